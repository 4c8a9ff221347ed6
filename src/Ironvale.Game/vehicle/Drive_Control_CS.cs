/*
 * Carries a hull's commands through two loops that share the fields of one component. Start
 * prepares the rates, curves and one input handler; each Update may let that handler write the
 * input fields, turns them into signed side rates, and derives Speed_Rate, brake drags and torques
 * from those. FixedUpdate measures the speed first, then runs the aids, which read the side rates
 * and can change them (parking brake) or Torque (slope limit) for the next Update. In the side
 * rates positive means forward on both sides, although L_Input_Rate carries the opposite sign.
 */
using System.Collections;
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Physics;

namespace Quorvane.VRD;

/// <summary>
/// Turns the input handler's commands into per-side speed rates, torques and brake drags each frame, and
/// applies the hull-level aids each physics step: parking brake, spin damping, anti-slip, slope torque
/// limiting and downforce. The wheels read the results (Drive_Wheel_Parent_CS).
/// </summary>
public class Drive_Control_CS : Behaviour
{
    public float Torque = 2000f;
    public float Max_Speed = 8f;
    public float Turn_Brake_Drag = 150f;
    public float Switch_Direction_Lag = 0.5f;
    public bool Allow_Pivot_Turn = false;
    public float Pivot_Turn_Rate = 0.3f;
    public bool Acceleration_Flag = false;
    /// <summary>
    /// Seconds for a side rate to go from 0 to 1: 4 gives 0.25 per second. Initialize converts it
    /// once, so a later change does not reach acceleRate.
    /// </summary>
    public float Acceleration_Time = 4.0f;
    public float Deceleration_Time = 0.1f;
    public KeyframeCurve Acceleration_Curve = new();
    public bool Torque_Limitter = false;
    public float Max_Slope_Angle = 45f;
    public float Parking_Brake_Velocity = 0.5f;
    public float Parking_Brake_Angular_Velocity = 0.1f;
    public bool Use_AntiSlip = false;
    public float Ray_Distance = 1.0f;
    public bool Use_Downforce = false;
    public float Downforce = 25000f;
    public KeyframeCurve Downforce_Curve = new();
    public bool Sync_Speed_Rate = false;
    public float Actual_Speed_Offset_Rate = 1.0f;
    public float Actual_Speed_Tolerance_Rate = 0.2f;

    /// <summary>Input type code; 10 once "Get_AI_CS" has arrived.</summary>
    public int inputType;

    // Written by the input handler each frame.
    [NonSerialized] public bool Stop_Flag = true;
    /// <summary>
    /// Negative drives the left side forward and positive the right, so L = -1 with R = 1 is
    /// straight ahead and equal non-zero values turn the sides against each other.
    /// </summary>
    [NonSerialized] public float L_Input_Rate;
    [NonSerialized] public float R_Input_Rate;
    [NonSerialized] public float Turn_Brake_Rate;
    [NonSerialized] public bool Pivot_Turn_Flag;
    [NonSerialized] public bool Apply_Brake;

    // Read by the wheels and displays.
    [NonSerialized] public float Speed_Rate;
    [NonSerialized] public float L_Brake_Drag;
    [NonSerialized] public float R_Brake_Drag;
    [NonSerialized] public float Left_Torque;
    [NonSerialized] public float Right_Torque;
    [NonSerialized] public bool Parking_Brake;
    [NonSerialized] public float Current_Velocity;

    [NonSerialized] public Transform? thisTransform;
    [NonSerialized] public Rigidbody? thisRigidbody;
    [NonSerialized] public float leftSpeedRate;
    [NonSerialized] public float rightSpeedRate;
    /// <summary>
    /// Torque as it stood at Start. Limit_Torque scales from this value, so its reductions do not
    /// pile up from step to step.
    /// </summary>
    [NonSerialized] public float defaultTorque;
    [NonSerialized] public float acceleRate;
    [NonSerialized] public float deceleRate;
    [NonSerialized] public int currentStep;
    [NonSerialized] public bool switchDirectionTimerFlag;
    /// <summary>
    /// Speed measured in FixedUpdate, for the parking brake and Synchronize_Speed_Rate;
    /// Current_Velocity is the same measure taken in Update.
    /// </summary>
    [NonSerialized] public float currentVelocityMagnutude;
    [NonSerialized] public bool isSelected;
    [NonSerialized] public Drive_Control_Input_00_Base_CS? inputScript;

    public const string Curve_Warning = "'Curve' is not set correctly in 'Drive_Control_CS'.";

    protected override void Start() => Initialize();

    void Initialize()
    {
        thisTransform = Transform;
        thisRigidbody = GetComponent<Rigidbody>();
        defaultTorque = Torque;
        // A code of 10 set before Start is kept; any other value is replaced by the general
        // setting.
        if (inputType != 10) inputType = General_Settings_CS.Input_Type;
        if (Acceleration_Flag)
        {
            acceleRate = 1f / Acceleration_Time;
            deceleRate = 1f / Deceleration_Time;
        }
        if (Use_Downforce && Downforce_Curve.Length < 2) Downforce_Curve = Create_Curve();
        if (Acceleration_Flag && Acceleration_Curve.Length < 2) Acceleration_Curve = Create_Curve();
        Set_Input_Script(inputType);
    }

    KeyframeCurve Create_Curve()
    {
        World.Log.Warning(Curve_Warning);
        // Keys (0, 0) and (1, 1) with slopes of 1 make a straight line, so the curve returns its
        // input: 0.5 gives 0.5.
        return new KeyframeCurve(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 1f, 1f, 1f));
    }

    /// <summary>Adds the handler for <paramref name="type"/> to the hull (none for types without one).</summary>
    public virtual void Set_Input_Script(int type)
    {
        inputScript = type switch
        {
            0 => AddComponent<Drive_Control_Input_01_Keyboard_Stepwise_CS>(),
            1 => AddComponent<Drive_Control_Input_02_Keyboard_Pressing_CS>(),
            2 => AddComponent<Drive_Control_Input_03_Single_Stick_CS>(),
            3 => AddComponent<Drive_Control_Input_04_Twin_Sticks_CS>(),
            4 => AddComponent<Drive_Control_Input_05_Triggers_CS>(),
            10 => AddComponent<Drive_Control_Input_99_AI_CS>(),
            _ => null,
        };
        inputScript?.Prepare(this);
    }

    protected override void Update()
    {
        // When the handler is not called, the input fields keep their last values and
        // Set_Driving_Values goes on using them.
        if ((isSelected || inputType == 10) && inputScript != null && !inputScript.IsDestroyed) inputScript.Drive_Input();
        Set_Driving_Values();
        Current_Velocity = thisRigidbody != null ? thisRigidbody.Velocity.Length() : 0f;
    }

    void Set_Driving_Values()
    {
        if (Acceleration_Flag)
        {
            // Runs before the side rates are stepped, so Speed_Rate is still the previous frame's
            // value here. The product test requires both sides to be driven.
            if (Sync_Speed_Rate && !Pivot_Turn_Flag && L_Input_Rate * R_Input_Rate != 0f) Synchronize_Speed_Rate();
            leftSpeedRate = Calculate_Speed_Rate(leftSpeedRate, -L_Input_Rate);
            rightSpeedRate = Calculate_Speed_Rate(rightSpeedRate, R_Input_Rate);
            // Opposite inputs mean straight driving, so both sides take their mean and cannot
            // drift apart: 0.4 and 0.6 both become 0.5.
            if (inputType == 10 && !Stop_Flag && L_Input_Rate == -R_Input_Rate)
            {
                float mean = (leftSpeedRate + rightSpeedRate) * 0.5f;
                leftSpeedRate = mean;
                rightSpeedRate = mean;
            }
        }
        else
        {
            leftSpeedRate = -L_Input_Rate;
            rightSpeedRate = R_Input_Rate;
        }

        // One rate serves both sides and follows the faster one, whatever its direction.
        Speed_Rate = Acceleration_Curve.Evaluate(MathF.Max(MathF.Abs(leftSpeedRate), MathF.Abs(rightSpeedRate)));
        if (Pivot_Turn_Flag) Speed_Rate = Mathf.Clamp(Speed_Rate, 0f, Pivot_Turn_Rate);

        // The sign of Turn_Brake_Rate picks the side: with a drag of 150, a rate of -0.5 gives 75
        // on the left, while the clamp holds the right at 0.
        L_Brake_Drag = Mathf.Clamp(-Turn_Brake_Drag * Turn_Brake_Rate, 0f, Turn_Brake_Drag);
        R_Brake_Drag = Mathf.Clamp(Turn_Brake_Drag * Turn_Brake_Rate, 0f, Turn_Brake_Drag);

        // sign(0) counts as +1 and ceil(|0|) is 0: a side at rest gets no torque, any other rate the full torque.
        Left_Torque = -(Torque * Mathf.Sign(leftSpeedRate) * MathF.Ceiling(MathF.Abs(leftSpeedRate)));
        // The left torque is negated and this one is not, so equal rates give opposite signs: 0.3
        // on both sides with a Torque of 2000 gives -2000 left and 2000 right.
        Right_Torque = Torque * Mathf.Sign(rightSpeedRate) * MathF.Ceiling(MathF.Abs(rightSpeedRate));
    }

    /// <summary>
    /// Pulls the side rates back towards the real speed when the hull lags behind its command. At 4
    /// of 8 m/s, actual is 0.5; a Speed_Rate of 1 leaves a gap of 0.5, above the tolerance of 0.2,
    /// so each moving side heads for 0.5 with its own sign. A pitch of 5 degrees or more switches
    /// this off.
    /// </summary>
    void Synchronize_Speed_Rate()
    {
        float actual = Max_Speed > 0f ? currentVelocityMagnutude / Max_Speed : 0f;
        if (Speed_Rate * Actual_Speed_Offset_Rate - actual <= Actual_Speed_Tolerance_Rate) return;
        float pitch = thisTransform != null ? thisTransform.EulerAngles.X : 0f;
        if (MathF.Abs(Mathf.DeltaAngle(pitch, 0f)) >= 5f) return;
        float step = 40f * Time.DeltaTime;
        if (leftSpeedRate != 0f) leftSpeedRate = Mathf.MoveTowards(leftSpeedRate, actual * Mathf.Sign(leftSpeedRate), step);
        if (rightSpeedRate != 0f) rightSpeedRate = Mathf.MoveTowards(rightSpeedRate, actual * Mathf.Sign(rightSpeedRate), step);
    }

    /// <summary>
    /// Steps one side towards its target without overshooting. With the default times it gains 0.25
    /// per second, drops 10 per second, and moves 100 per second under the brake or when the signs
    /// differ.
    /// </summary>
    float Calculate_Speed_Rate(float current, float target)
    {
        if (switchDirectionTimerFlag) return 0f;
        if (current == target) return current;
        float rate;
        if (Apply_Brake) rate = 10f * deceleRate;
        else if (target == 0f) rate = deceleRate;
        else if (Mathf.Sign(current) == Mathf.Sign(target)) rate = MathF.Abs(target) > MathF.Abs(current) ? acceleRate : deceleRate;
        else
        {
            float moved = Mathf.MoveTowards(current, target, 10f * deceleRate * Time.DeltaTime);
            if (inputType == 10) return moved;
            // Passing through zero starts the lag. The flag is shared, so a reversal on one side
            // holds both at 0; input type 10 has already returned and gets no lag.
            if ((current > 0f && moved <= 0f) || (current <= 0f && moved > 0f)) StartCoroutine(Switch_Direction_Timer());
            return moved;
        }
        return Mathf.MoveTowards(current, target, rate * Time.DeltaTime);
    }

    /// <summary>Holds both sides at rate 0 for Switch_Direction_Lag seconds after a reversal.</summary>
    IEnumerator Switch_Direction_Timer()
    {
        switchDirectionTimerFlag = true;
        float count = 0f;
        while (count < Switch_Direction_Lag)
        {
            count += Time.DeltaTime;
            yield return null;
        }
        switchDirectionTimerFlag = false;
    }

    protected override void FixedUpdate()
    {
        if (thisRigidbody == null) return;
        // Must come first, because the parking brake compares this value with its threshold.
        currentVelocityMagnutude = thisRigidbody.Velocity.Length();
        Control_Parking_Brake();
        Anti_Spin();
        if (Use_AntiSlip) Anti_Slip();
        if (Torque_Limitter) Limit_Torque();
        if (Use_Downforce) Add_Downforce();
    }

    void Control_Parking_Brake()
    {
        var rb = thisRigidbody!;
        float w = rb.AngularVelocity.Length();
        if (Stop_Flag)
        {
            if (Parking_Brake)
            {
                // Either speed above its limit releases the brake, but both must be below to set
                // it; a value exactly on a limit changes nothing.
                if (currentVelocityMagnutude > Parking_Brake_Velocity || w > Parking_Brake_Angular_Velocity) Release_Parking_Brake();
            }
            else if (currentVelocityMagnutude < Parking_Brake_Velocity && w < Parking_Brake_Angular_Velocity)
            {
                Parking_Brake = true;
                // Vertical movement, pitch and roll stay free, so the held hull can still settle
                // on the ground.
                rb.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationY;
                leftSpeedRate = 0f;
                rightSpeedRate = 0f;
            }
        }
        else if (Parking_Brake) Release_Parking_Brake();
    }

    void Release_Parking_Brake()
    {
        Parking_Brake = false;
        // Clears every constraint on the body, including any that other code has set.
        thisRigidbody!.Constraints = RigidbodyConstraints.None;
    }

    void Anti_Spin()
    {
        // Equal inputs (a turn on the spot, or none) and brake turns keep their yaw; otherwise it
        // shrinks by a tenth each physics step, to about 35% after ten.
        if (L_Input_Rate == R_Input_Rate || Turn_Brake_Rate != 0f) return;
        var w = thisRigidbody!.AngularVelocity;
        // A write wakes the body; leave a resting hull alone.
        if (MathF.Abs(w.Y) < 1e-4f) return;
        w.Y *= 0.9f;
        thisRigidbody.AngularVelocity = w;
    }

    void Anti_Slip()
    {
        var t = thisTransform!;
        var physics = World.Physics();
        // Without ground within Ray_Distance below the hull, its velocity is left alone.
        if (!physics.Raycast(t.Position, -t.Up, out _, Ray_Distance, Layer_Settings_CS.Anti_Slipping_Layer_Mask)) return;
        var rb = thisRigidbody!;
        var v = rb.Velocity;
        float d;
        if (leftSpeedRate == 0f && rightSpeedRate == 0f)
        {
            // A write wakes the body; a resting hull is left to sleep.
            if (v.X * v.X + v.Z * v.Z < 1e-6f) return;
            v.X *= 0.9f;
            v.Z *= 0.9f;
            rb.Velocity = v;
            return;
        }
        if (leftSpeedRate == rightSpeedRate)
        {
            if (MathF.Abs(leftSpeedRate) < 0.2f) return;
            d = Mathf.Sign(leftSpeedRate);
        }
        else if (leftSpeedRate == -rightSpeedRate) d = 1f;
        else d = Mathf.Sign(leftSpeedRate + rightSpeedRate);
        // Bends the velocity towards the hull's forward axis at its present speed, which takes out
        // sideways sliding. The change is capped at 32 m/s per second, or 0.64 m/s in a 0.02 s
        // step.
        rb.Velocity = Mathf.MoveTowards(v, t.Forward * (d * Current_Velocity), 32f * Time.DeltaTime);
    }

    void Limit_Torque()
    {
        // With p = 0.5 and a default of 2000, two forward rates get 1000, while any other pair
        // clamps -0.5 to 0 and keeps 2000. Torque is overwritten on each call, so a lasting change
        // belongs in defaultTorque.
        float p = Mathf.DeltaAngle(thisTransform!.EulerAngles.X, 0f) / Max_Slope_Angle;
        Torque = leftSpeedRate > 0f && rightSpeedRate > 0f
            ? defaultTorque * (1f - Mathf.Clamp01(p))
            : defaultTorque * (1f - Mathf.Clamp01(-p));
    }

    void Add_Downforce()
    {
        // At 4 of 8 m/s on the straight-line curve f is 0.5, so the default 25000 presses with
        // 12500 along the hull's own down axis.
        float f = Downforce_Curve.Evaluate(Max_Speed > 0f ? Current_Velocity / Max_Speed : 0f);
        if (f == 0f) return;
        thisRigidbody!.AddForce(-thisTransform!.Up * (f * Downforce));
    }

    /// <summary>Announces this drive to the speed indicator when there is one.</summary>
    public void Call_Indicator() => Speed_Indicator.Instance?.Get_Drive_Script(this, General_Settings_CS.Input_Type == 0, currentStep);

    /// <summary>The stepwise keyboard scheme changed gear.</summary>
    public void Shift_Gear(int currentStep)
    {
        // The parameter hides the field, hence "this". The stored step lets Call_Indicator pass
        // the current gear when the hull is selected later.
        this.currentStep = currentStep;
        Speed_Indicator.Instance?.Get_Current_Step(currentStep);
    }

    /// <summary>
    /// Has to arrive before Start, since Initialize chooses the handler from inputType.
    /// </summary>
    public void Get_AI_CS() => inputType = 10;

    public void Selected(bool isSelected)
    {
        this.isSelected = isSelected;
        if (isSelected) Call_Indicator();
    }

    public void MainBody_Destroyed_Linkage()
    {
        // The handler is a separate component added by Set_Input_Script, so destroying only this
        // one would leave it on the hull.
        if (inputScript != null) Destroy(inputScript);
        Destroy(this);
    }

    public void Pause(bool isPaused) => Enabled = !isPaused;
}
