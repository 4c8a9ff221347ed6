using Ironvale.Engine;

namespace Quorvane.VRD;

/// <summary>Base of the drive input handlers: the drive control calls <see cref="Drive_Input"/> once per frame.</summary>
public class Drive_Control_Input_00_Base_CS : Behaviour
{
    [NonSerialized] public Drive_Control_CS? controlScript;
    [NonSerialized] public int speedStep;

    public virtual void Prepare(Drive_Control_CS controlScript) => this.controlScript = controlScript;

    public virtual void Drive_Input() { }

    /// <summary>An axis the input package may carry as a button only ("Bumper L"): the axis, else 1 while the button is held.</summary>
    protected float Axis_Or_Button(string name)
    {
        var input = World.Input;
        float v = input.GetAxis(name);
        if (v == 0f && input.GetButton(name)) v = 1f;
        return v;
    }
}

/// <summary>Keyboard in gear steps: up and down keys shift through reverse and forward steps, brake returns to neutral.</summary>
public class Drive_Control_Input_01_Keyboard_Stepwise_CS : Drive_Control_Input_00_Base_CS
{
    [NonSerialized] public float vertical;
    [NonSerialized] public float horizontal;
    public float brakingTime = 0.25f;
    public int reverseStepCount = 2;
    public int forwardStepCount = 4;

    public override void Drive_Input()
    {
        var c = controlScript!;
        var input = World.Input;
        if (input.GetKeyDown(General_Settings_CS.Drive_Up_Key) && speedStep < forwardStepCount)
        {
            speedStep++;
            c.Shift_Gear(speedStep);
        }
        else if (input.GetKeyDown(General_Settings_CS.Drive_Down_Key) && speedStep > -reverseStepCount)
        {
            speedStep--;
            c.Shift_Gear(speedStep);
        }
        else if (input.GetKeyDown(General_Settings_CS.Drive_Brake_Key) && speedStep != 0)
        {
            speedStep = 0;
            c.Shift_Gear(0);
        }
        vertical = (float)speedStep / forwardStepCount;
        horizontal = Keyboard_Horizontal();
        c.Apply_Brake = input.GetKey(General_Settings_CS.Drive_Brake_Key);
        Set_Values();
    }

    protected float Keyboard_Horizontal()
    {
        var input = World.Input;
        if (input.GetKey(General_Settings_CS.Drive_Left_Key)) return -1f;
        if (input.GetKey(General_Settings_CS.Drive_Right_Key)) return 1f;
        return 0f;
    }

    public virtual void Set_Values()
    {
        var c = controlScript!;
        if (vertical == 0f && horizontal == 0f)
        {
            Stop(c);
            return;
        }
        c.Stop_Flag = false;
        if (horizontal == 0f) Straight(c);
        else if (!c.Allow_Pivot_Turn || vertical != 0f || c.Pivot_Turn_Rate < c.Speed_Rate)
        {
            c.Pivot_Turn_Flag = false;
            Brake_Turn();
        }
        else Pivot(c);
    }

    protected void Stop(Drive_Control_CS c)
    {
        c.Stop_Flag = true;
        c.L_Input_Rate = 0f;
        c.R_Input_Rate = 0f;
        c.Turn_Brake_Rate = 0f;
        c.Pivot_Turn_Flag = false;
    }

    protected void Straight(Drive_Control_CS c)
    {
        c.L_Input_Rate = -vertical;
        c.R_Input_Rate = vertical;
        c.Turn_Brake_Rate = 0f;
        c.Pivot_Turn_Flag = false;
    }

    protected void Pivot(Drive_Control_CS c)
    {
        horizontal *= c.Pivot_Turn_Rate;
        c.L_Input_Rate = -horizontal;
        c.R_Input_Rate = -horizontal;
        c.Turn_Brake_Rate = 0f;
        c.Pivot_Turn_Flag = true;
    }

    /// <summary>Drives the outer side only and brakes the inner one, the brake building up faster the slower the tank goes.</summary>
    public virtual void Brake_Turn()
    {
        var c = controlScript!;
        Brake_Turn_Rates(c);
        float increment = Time.DeltaTime * (1f / brakingTime);
        if (increment == 0f) return;
        // At Speed_Rate 0 the division runs to infinity and the clamp takes the rate straight to its limit.
        c.Turn_Brake_Rate = Mathf.Clamp(c.Turn_Brake_Rate + increment / MathF.Abs(c.Speed_Rate) * Mathf.Sign(horizontal), -1f, 1f);
    }

    protected void Brake_Turn_Rates(Drive_Control_CS c)
    {
        if (horizontal >= 0f)
        {
            c.L_Input_Rate = -vertical;
            c.R_Input_Rate = 0f;
        }
        else
        {
            c.L_Input_Rate = 0f;
            c.R_Input_Rate = vertical;
        }
    }
}

/// <summary>Keyboard held to drive: forward at full rate, reverse at half, turning from standstill drives forward.</summary>
public class Drive_Control_Input_02_Keyboard_Pressing_CS : Drive_Control_Input_01_Keyboard_Stepwise_CS
{
    public override void Drive_Input()
    {
        var c = controlScript!;
        var input = World.Input;
        if (input.GetKey(General_Settings_CS.Drive_Up_Key)) vertical = 1f;
        else if (input.GetKey(General_Settings_CS.Drive_Down_Key)) vertical = -0.5f;
        else vertical = 0f;
        horizontal = Keyboard_Horizontal();
        c.Apply_Brake = input.GetKey(General_Settings_CS.Drive_Brake_Key);
        Set_Values();
    }

    public override void Set_Values()
    {
        var c = controlScript!;
        if (vertical == 0f && horizontal == 0f)
        {
            Stop(c);
            return;
        }
        c.Stop_Flag = false;
        if (horizontal == 0f) Straight(c);
        else if (c.Allow_Pivot_Turn && vertical == 0f && c.Speed_Rate <= c.Pivot_Turn_Rate) Pivot(c);
        else
        {
            c.Pivot_Turn_Flag = false;
            if (!c.Allow_Pivot_Turn && vertical == 0f) vertical = 1f;
            Brake_Turn();
        }
    }
}

/// <summary>One stick: forward and back (reverse at most half) and steering; the stick sets the braking directly.</summary>
public class Drive_Control_Input_03_Single_Stick_CS : Drive_Control_Input_02_Keyboard_Pressing_CS
{
    public override void Drive_Input()
    {
        var input = World.Input;
        vertical = Mathf.Clamp(input.GetAxis("Vertical"), -0.5f, 1f);
        horizontal = input.GetAxis("Horizontal");
        Set_Values();
    }

    public override void Brake_Turn()
    {
        var c = controlScript!;
        Brake_Turn_Rates(c);
        c.Turn_Brake_Rate = horizontal;
    }
}

/// <summary>Twin sticks: left stick drives, right stick steers, the left bumper holds everything.</summary>
public class Drive_Control_Input_04_Twin_Sticks_CS : Drive_Control_Input_03_Single_Stick_CS
{
    public override void Drive_Input()
    {
        var input = World.Input;
        if (input.GetButton("Bumper L"))
        {
            vertical = 0f;
            horizontal = 0f;
        }
        else
        {
            vertical = input.GetAxis("Vertical");
            horizontal = input.GetAxis("Horizontal2");
        }
        Set_Values();
    }
}

/// <summary>Triggers drive each side forward, bumpers drive it back, like a tank's two levers.</summary>
public class Drive_Control_Input_05_Triggers_CS : Drive_Control_Input_00_Base_CS
{
    public override void Drive_Input()
    {
        var c = controlScript!;
        var input = World.Input;
        float l = Axis_Or_Button("Bumper L") - input.GetAxis("Trigger L");
        float r = input.GetAxis("Trigger R") - Axis_Or_Button("Bumper R");
        c.L_Input_Rate = l;
        c.R_Input_Rate = r;
        c.Stop_Flag = l == 0f && r == 0f;
        if (c.Stop_Flag) return;
        if (l == r)
        {
            c.L_Input_Rate = l * c.Pivot_Turn_Rate;
            c.R_Input_Rate = r * c.Pivot_Turn_Rate;
            c.Turn_Brake_Rate = 0f;
        }
        else if (l + r == 0f) c.Turn_Brake_Rate = 0f;
        else
        {
            float t = Mathf.Clamp(-l - r, -1f, 1f);
            // A side driven backwards turns the tank the other way.
            if ((l == 0f || r == 0f) && (l > 0f || r < 0f)) t = -t;
            c.Turn_Brake_Rate = t;
        }
    }
}

/// <summary>Computer control: the AI driver's speed and turn orders.</summary>
public class Drive_Control_Input_99_AI_CS : Drive_Control_Input_00_Base_CS
{
    [NonSerialized] public float vertical;
    [NonSerialized] public float horizontal;
    [NonSerialized] public IDrive_Orders? aiScript;

    public override void Prepare(Drive_Control_CS controlScript)
    {
        base.Prepare(controlScript);
        // The AI object hangs below the hull; a tank may also be driven by orders on its top object. A dormant AI
        // object (switched off in the template) gives no orders.
        aiScript = controlScript.GetComponentInChildren<IDrive_Orders>()
                   ?? controlScript.Transform.Parent?.GameObject.GetComponent<IDrive_Orders>();
    }

    public override void Drive_Input()
    {
        var c = controlScript!;
        if (aiScript == null || (aiScript is Component comp && comp.IsDestroyed))
        {
            vertical = 0f;
            horizontal = 0f;
        }
        else
        {
            vertical = aiScript.Speed_Order;
            horizontal = aiScript.Turn_Order;
        }
        if (vertical == 0f && horizontal == 0f)
        {
            c.Stop_Flag = true;
            c.L_Input_Rate = 0f;
            c.R_Input_Rate = 0f;
            c.Turn_Brake_Rate = 0f;
            c.Pivot_Turn_Flag = false;
            return;
        }
        c.Stop_Flag = false;
        if (horizontal == 0f)
        {
            c.L_Input_Rate = -vertical;
            c.R_Input_Rate = vertical;
            c.Turn_Brake_Rate = 0f;
            c.Pivot_Turn_Flag = false;
        }
        else if (vertical == 0f)
        {
            float h = horizontal * c.Pivot_Turn_Rate;
            c.L_Input_Rate = -h;
            c.R_Input_Rate = -h;
            c.Turn_Brake_Rate = 0f;
            c.Pivot_Turn_Flag = true;
        }
        else
        {
            c.L_Input_Rate = Mathf.Clamp(-vertical - horizontal, -1f, 1f);
            c.R_Input_Rate = Mathf.Clamp(vertical - horizontal, -1f, 1f);
            c.Turn_Brake_Rate = horizontal;
            c.Pivot_Turn_Flag = false;
        }
    }
}
