/*
 * Steers a wheel by moving the spring target of its hinge. At Start the wheel picks an input type
 * and adds the matching handler component, which Prepare links back to the wheel. Each Update asks
 * the handler for input, the handler writes Horizontal_Input on the wheel, and Steer turns that
 * into a rate-limited angle. Type 10 is the AI, which steers without the tank being selected.
 */
using Ironvale.Engine;
using Ironvale.Engine.Physics;

namespace Quorvane.VRD;

/// <summary>Turns a steerable wheel's hinge by moving its spring target towards the steering input.</summary>
public class Steer_Wheel_CS : Behaviour
{
    /// <summary>−1 for wheels that steer the other way (rear wheels).</summary>
    public float Reverse = 1.0f;
    public float Max_Angle = 35f;
    /// <summary>Degrees per second.</summary>
    public float Rotation_Speed = 45f;
    public int inputType;
    [NonSerialized] public float Horizontal_Input;
    /// <summary>
    /// Smoothed steering angle in degrees, before Reverse is applied.
    /// </summary>
    [NonSerialized] public float currentAng;
    [NonSerialized] public HingeJoint? thisHingeJoint;
    /// <summary>
    /// Spring settings read from the hinge once; Steer changes the target alone and writes the
    /// whole value back, so the other settings stay as they were at Start.
    /// </summary>
    [NonSerialized] public JointSpring jointSpring;
    [NonSerialized] public Drive_Control_CS? driveControlScript;
    [NonSerialized] public Steer_Wheel_Input_00_Base_CS? inputScript;
    [NonSerialized] public bool isSelected;

    protected override void Start() => Initialize();

    void Initialize()
    {
        thisHingeJoint = GetComponent<HingeJoint>();
        if (thisHingeJoint != null) jointSpring = thisHingeJoint.Spring;
        driveControlScript = GetComponentInParent<Drive_Control_CS>();
        // Type 10 set beforehand survives; any other value is replaced by the global setting.
        if (inputType != 10) inputType = General_Settings_CS.Input_Type;
        Set_Input_Script(inputType);
    }

    public virtual void Set_Input_Script(int type)
    {
        // An unlisted type leaves no handler, and Update then returns before steering.
        inputScript = type switch
        {
            0 or 1 => AddComponent<Steer_Wheel_Input_01_Mouse_CS>(),
            2 => AddComponent<Steer_Wheel_Input_02_For_Single_Stick_Drive_CS>(),
            3 => AddComponent<Steer_Wheel_Input_03_For_Twin_Sticks_Drive_CS>(),
            4 => AddComponent<Steer_Wheel_Input_04_For_Triggers_Drive_CS>(),
            10 => AddComponent<Steer_Wheel_Input_99_AI_CS>(),
            _ => null,
        };
        inputScript?.Prepare(this);
    }

    protected override void Update()
    {
        // An unselected player tank keeps its last spring target instead of centring its wheels.
        if (!isSelected && inputType != 10) return;
        // A standing tank keeps its wheels where they are.
        if (driveControlScript == null || driveControlScript.IsDestroyed || driveControlScript.Stop_Flag) return;
        if (inputScript == null || inputScript.IsDestroyed) return;
        inputScript.Get_Input();
        Steer();
    }

    void Steer()
    {
        // With the default 45 degrees per second, a 0.02 s frame moves the angle by at most 0.9
        // degrees, so going from straight to the full 35 takes about 0.78 s even with on/off key
        // input.
        currentAng = Mathf.MoveTowardsAngle(currentAng, Max_Angle * Horizontal_Input, Rotation_Speed * Time.DeltaTime);
        jointSpring.TargetPosition = currentAng * Reverse;
        if (thisHingeJoint != null && !thisHingeJoint.IsDestroyed) thisHingeJoint.Spring = jointSpring;
    }

    /// <summary>
    /// Call before Start: the handler is chosen there, and changing the number later does not swap
    /// it.
    /// </summary>
    public void Get_AI_CS() => inputType = 10;

    public void Selected(bool isSelected) => this.isSelected = isSelected;

    public void MainBody_Destroyed_Linkage()
    {
        // The handler is a separate component, so it has to be destroyed along with the wheel
        // script.
        if (inputScript != null) Destroy(inputScript);
        Destroy(this);
    }

    public void Pause(bool isPaused) => Enabled = !isPaused;
}

/// <summary>Base of the steering input handlers.</summary>
public class Steer_Wheel_Input_00_Base_CS : Behaviour
{
    /// <summary>
    /// Set by Prepare, which must run before Get_Input because the handlers use it without a null
    /// check.
    /// </summary>
    [NonSerialized] public Steer_Wheel_CS? steerScript;

    public virtual void Prepare(Steer_Wheel_CS steerScript) => this.steerScript = steerScript;

    public virtual void Get_Input() { }
}

public class Steer_Wheel_Input_01_Mouse_CS : Steer_Wheel_Input_00_Base_CS
{
    public override void Get_Input()
    {
        var input = World.Input;
        // The left key wins when both are held.
        steerScript!.Horizontal_Input = input.GetKey(General_Settings_CS.Drive_Left_Key) ? -1f
            : input.GetKey(General_Settings_CS.Drive_Right_Key) ? 1f : 0f;
    }
}

public class Steer_Wheel_Input_02_For_Single_Stick_Drive_CS : Steer_Wheel_Input_00_Base_CS
{
    public override void Get_Input() => steerScript!.Horizontal_Input = World.Input.GetAxis("Horizontal");
}

public class Steer_Wheel_Input_03_For_Twin_Sticks_Drive_CS : Steer_Wheel_Input_00_Base_CS
{
    public override void Get_Input() => steerScript!.Horizontal_Input = World.Input.GetAxis("Horizontal2");
}

public class Steer_Wheel_Input_04_For_Triggers_Drive_CS : Steer_Wheel_Input_00_Base_CS
{
    public override void Get_Input()
    {
        var input = World.Input;
        float left = input.GetAxis("Trigger L") - Axis_Or_Button("Bumper L");
        float right = input.GetAxis("Trigger R") - Axis_Or_Button("Bumper R");
        float t = Mathf.Clamp(left - right, -1f, 1f);
        // Flips the sign when one side is idle and the other negative. Left bumper alone gives
        // left -1, right 0, so t goes from -1 to 1, the same as the left trigger alone. With left
        // -1 and right 1 there is no flip, and -2 is clamped to -1.
        if ((left == 0f || right == 0f) && (left < 0f || right < 0f)) t = -t;
        steerScript!.Horizontal_Input = t;
    }

    float Axis_Or_Button(string name)
    {
        var input = World.Input;
        float v = input.GetAxis(name);
        // Lets a bumper that reports as a plain button count as a fully pressed axis.
        if (v == 0f && input.GetButton(name)) v = 1f;
        return v;
    }
}

public class Steer_Wheel_Input_99_AI_CS : Steer_Wheel_Input_00_Base_CS
{
    [NonSerialized] public IDrive_Orders? aiScript;

    public override void Prepare(Steer_Wheel_CS steerScript)
    {
        base.Prepare(steerScript);
        var top = steerScript.GetComponentInParent<Drive_Control_CS>();
        // Looks for the orders from the drive control's object downwards first, then on the object
        // directly above it.
        aiScript = top?.GetComponentInChildren<IDrive_Orders>() ?? top?.Transform.Parent?.GameObject.GetComponent<IDrive_Orders>();
    }

    /// <summary>
    /// A destroyed component still leaves a non-null interface reference, hence the extra check;
    /// without a live source the wheel steers straight.
    /// </summary>
    public override void Get_Input() =>
        steerScript!.Horizontal_Input = aiScript == null || (aiScript is Component c && c.IsDestroyed) ? 0f : aiScript.Turn_Order;
}
