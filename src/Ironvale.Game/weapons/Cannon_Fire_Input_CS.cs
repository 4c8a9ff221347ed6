using Ironvale.Engine;

namespace Quorvane.VRD;

/// <summary>Base of the firing input family: one member per control scheme, polled while the gun is loaded.</summary>
public class Cannon_Fire_Input_00_Base_CS : Behaviour
{
    public Cannon_Fire_CS? cannonFireScript;

    public virtual void Prepare(Cannon_Fire_CS cannonFireScript) => this.cannonFireScript = cannonFireScript;

    public virtual void Get_Input() { }

    /// <summary>Fire while <paramref name="fireHeld"/>; otherwise switch ammunition when asked.</summary>
    protected void Fire_Or_Switch(bool fireHeld, bool switchPressed)
    {
        var c = cannonFireScript;
        if (!Alive(c)) return;
        if (fireHeld) c!.Fire();
        else if (switchPressed) c!.Switch_Bullet_Type();
    }
}

/// <summary>Mouse: fire while the fire key is held and the turret is on target; V switches the shell type.</summary>
public class Cannon_Fire_Input_01_Mouse_CS : Cannon_Fire_Input_00_Base_CS
{
    public Turret_Horizontal_CS? turretScript;
    /// <summary>Seconds a click keeps asking to fire while the turret comes onto the aim.</summary>
    public float Fire_Latch_Time = 0.6f;
    /// <summary>What is left of the latest click's request to fire, s.</summary>
    [NonSerialized] public float fireRequest;
    int lastPolledFrame = -1;

    public override void Prepare(Cannon_Fire_CS cannonFireScript)
    {
        base.Prepare(cannonFireScript);
        turretScript = cannonFireScript.GetComponentInParent<Turret_Horizontal_CS>();
    }

    public override void Get_Input()
    {
        var input = World.Input;
        // Polled only while loaded: a request left from before the last shot does not carry over.
        if (lastPolledFrame != Time.FrameCount - 1) fireRequest = 0f;
        lastPolledFrame = Time.FrameCount;
        // A click shorter than the turret's swing onto the aim still fires, once it gets there.
        if (input.GetKeyDown(General_Settings_CS.Fire_Key)) fireRequest = Fire_Latch_Time;
        else fireRequest = MathF.Max(0f, fireRequest - Time.DeltaTime);
        // A gun without a traversing turret (a fixed mount) has nothing to wait for.
        bool ready = !Alive(turretScript) || turretScript!.Is_Ready;
        bool fire = (input.GetKey(General_Settings_CS.Fire_Key) || fireRequest > 0f) && ready;
        if (fire) fireRequest = 0f;
        Fire_Or_Switch(fire, input.GetKeyDown(General_Settings_CS.Switch_Bullet_Key));
    }
}

/// <summary>Gamepad with stick drive: the fire pad button, no readiness check.</summary>
public class Cannon_Fire_Input_02_For_Sticks_Drive_CS : Cannon_Fire_Input_00_Base_CS
{
    public override void Get_Input()
    {
        var input = World.Input;
        Fire_Or_Switch(input.GetKey(General_Settings_CS.Fire_Pad_Button), input.GetKeyDown(General_Settings_CS.Switch_Bullet_Pad_Button));
    }
}

/// <summary>Gamepad with triggers drive: the triggers drive, so the gun fires on "Fire2".</summary>
public class Cannon_Fire_Input_03_For_Triggers_Drive_CS : Cannon_Fire_Input_00_Base_CS
{
    public override void Get_Input()
    {
        var input = World.Input;
        Fire_Or_Switch(input.GetButton("Fire2"), input.GetKeyDown(General_Settings_CS.Switch_Bullet_Pad_Button));
    }
}

/// <summary>
/// The AI gunner: fires once turret and gun have stayed on target for the AI's Fire_Count seconds with a clear line of
/// fire, and picks a new aim point and lead after each shot or when it cannot get on target.
/// </summary>
public class Cannon_Fire_Input_99_AI_CS : Cannon_Fire_Input_00_Base_CS
{
    public AI_CS? aiScript;
    public Turret_Horizontal_CS? turretScript;
    public Cannon_Vertical_CS? cannonScript;
    public Aiming_Control_CS? aimingScript;
    public float obstacleCount;
    public float waitingCount;
    public float aimingCount;

    public override void Prepare(Cannon_Fire_CS cannonFireScript)
    {
        base.Prepare(cannonFireScript);
        aiScript = cannonFireScript.Transform.Root.GameObject.GetComponentInChildren<AI_CS>(true);
        turretScript = cannonFireScript.GetComponentInParent<Turret_Horizontal_CS>();
        cannonScript = cannonFireScript.GetComponent<Cannon_Vertical_CS>();
        aimingScript = cannonFireScript.GetComponentInParent<Aiming_Control_CS>();
    }

    public override void Get_Input()
    {
        var ai = aiScript;
        var c = cannonFireScript;
        if (!Alive(ai) || !Alive(c) || !ai!.OpenFire_Flag) return;
        float dt = Time.DeltaTime;
        bool turretReady = !Alive(turretScript) || turretScript!.Is_Ready;
        bool cannonReady = !Alive(cannonScript) || cannonScript!.Is_Ready;
        if (!turretReady || !cannonReady)
        {
            aimingCount = 0f;
            if (ai.Direct_Fire)
            {
                waitingCount += dt;
                if (waitingCount > 2.0f)
                {
                    waitingCount = 0f;
                    Random_Offset();
                }
            }
            return;
        }
        if (ai.Direct_Fire)
        {
            bool clear = true;
            foreach (var g in c!.Bullet_Generator_Scripts)
                if (Alive(g) && !g.Can_Aim) { clear = false; break; }
            if (!clear)
            {
                obstacleCount += dt;
                if (obstacleCount > 1.0f)
                {
                    obstacleCount = 0f;
                    Random_Offset();
                }
                return;
            }
            obstacleCount = 0f;
        }
        aimingCount += dt;
        if (aimingCount > ai.Fire_Count)
        {
            c!.Fire();
            aimingCount = 0f;
            Random_Offset();
        }
    }

    void Random_Offset()
    {
        if (Alive(aimingScript)) aimingScript!.AI_Random_Offset();
    }
}
