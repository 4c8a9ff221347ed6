using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Rendering;

namespace Quorvane.VRD;

/// <summary>Base of the aiming input family: one member per control scheme turns input into aiming orders.</summary>
public class Aiming_Control_Input_00_Base_CS : Behaviour
{
    public Aiming_Control_CS? aimingScript;

    /// <summary>
    /// Has to run before Get_Input does anything: the schemes return early while aimingScript is
    /// not alive.
    /// </summary>
    public virtual void Prepare(Aiming_Control_CS aimingScript) => this.aimingScript = aimingScript;

    public virtual void Get_Input() { }
}

/// <summary>Mouse and keyboard: free aiming through the screen centre, reticle lock-on in the gun sight, the cancel key.</summary>
public class Aiming_Control_Input_01_Mouse_Keyboard_CS : Aiming_Control_Input_00_Base_CS
{
    public Gun_Camera_CS? gunCameraScript;
    public int thisRelationship;
    public Vector3 screenCenter;

    public override void Prepare(Aiming_Control_CS aimingScript)
    {
        this.aimingScript = aimingScript;
        aimingScript.Use_Auto_Turn = true;
        gunCameraScript = Find_Gun_Camera(aimingScript);
        // Falls back to 0 when no ID_Settings_CS is found above the hull. Reticle_Aiming skips
        // hulls that have this same value.
        thisRelationship = aimingScript.GetComponentInParent<ID_Settings_CS>()?.Relationship ?? 0;
        aimingScript.Mode = 1;
        aimingScript.Switch_Mode();
        var hull = aimingScript.Transform;
        // A starting point 128 m ahead of the hull, so the guns have something to lay on until the
        // first free-aiming ray replaces it.
        aimingScript.Target_Position = hull.Position + hull.Forward * 128f;
    }

    /// <summary>
    /// Takes the first gun camera found while going through the hull's direct children in order. A
    /// null result keeps Gun_Sight_On false, so input then follows the normal view.
    /// </summary>
    static Gun_Camera_CS? Find_Gun_Camera(Aiming_Control_CS aiming)
    {
        foreach (var child in aiming.Transform.Children)
        {
            var g = child.GameObject.GetComponentInChildren<Gun_Camera_CS>(true);
            if (g != null) return g;
        }
        return null;
    }

    protected bool Gun_Sight_On => Alive(gunCameraScript) && gunCameraScript!.Gun_Camera is { IsDestroyed: false, Enabled: true };

    public override void Get_Input()
    {
        var a = aimingScript;
        if (!Alive(a)) return;
        var input = World.Input;
        if (input.GetKeyDown(General_Settings_CS.Aim_Mode_Switch_Key))
        {
            a!.Mode = a.Mode == 0 || a.Mode == 2 ? 1 : 0;
            a.Switch_Mode();
        }
        if (Gun_Sight_On)
        {
            // The player's sensitivity and invert hold in the sight as on the orbit.
            float k = General_Settings_CS.Aiming_Sensibility * General_Settings_CS.Mouse_Sensitivity;
            a!.Adjust_Angle.X += input.GetAxis("Mouse X") * k;
            a.Adjust_Angle.Y += input.GetAxis("Mouse Y") * k * (General_Settings_CS.Camera_Invert_Flag ? -1f : 1f);
            Gun_Sight_Lock(General_Settings_CS.Turret_Cancel_Key);
        }
        else
        {
            Normal_View(General_Settings_CS.Turret_Cancel_Key);
        }
    }

    /// <summary>In the gun sight: drop the target on cancel, otherwise look for one under the reticle.</summary>
    protected void Gun_Sight_Lock(int cancelKey)
    {
        var a = aimingScript!;
        var input = World.Input;
        // A held target stops the search, so the reticle does not jump to another tank until this
        // one is cancelled or lost.
        if (a.Target_Transform != null)
        {
            if (input.GetKeyDown(cancelKey))
            {
                a.Target_Transform = null;
                a.Target_Rigidbody = null;
            }
            a.reticleAimingFlag = false;
        }
        else
        {
            // Tests the held key, not just the press, so the tank dropped by that press is not
            // locked again until the key is released.
            if (!input.GetKey(cancelKey))
            {
                var s = World.Screen();
                screenCenter = new Vector3(s.Width * 0.5f, s.Height * 0.5f, 0f);
                a.Reticle_Aiming(screenCenter, thisRelationship);
            }
            a.reticleAimingFlag = true;
        }
        // Undoes any slowing left over from Normal_View, which would otherwise stay in force in
        // the gun sight.
        a.Turret_Speed_Multiplier = 1f;
    }

    /// <summary>Third-person view: the cancel key slows the laying to a stop; free aiming follows the cross hair.</summary>
    protected void Normal_View(int cancelKey)
    {
        var a = aimingScript!;
        a.Adjust_Angle = Vector3.Zero;
        float change = World.Input.GetKey(cancelKey) ? -2f : 2f;
        // Changes by 2 per second within 0 to 1, so a full stop or a full recovery takes half a
        // second; a frame of 0.02 s moves it by 0.04.
        a.Turret_Speed_Multiplier = Mathf.Clamp01(a.Turret_Speed_Multiplier + change * Time.DeltaTime);
        // Only free aiming casts the ray; in hold or lock-on it would replace the target and point
        // those modes rely on.
        if (a.Mode == 1)
        {
            var s = World.Screen();
            // Aiming_Offset is a share of the screen height: 0.1 on a 1000 pixel screen gives y =
            // 600, which is above the centre because y counts from the bottom.
            screenCenter = new Vector3(s.Width * 0.5f, s.Height * (0.5f + General_Settings_CS.Aiming_Offset), 0f);
            a.Cast_Ray_Free(screenCenter);
        }
        a.reticleAimingFlag = false;
    }
}

/// <summary>Gamepad with single-stick drive: the right stick fine-tunes the gun sight, finer when zoomed in.</summary>
public class Aiming_Control_Input_02_For_Single_Stick_Drive_CS : Aiming_Control_Input_01_Mouse_Keyboard_CS
{
    public override void Get_Input()
    {
        var a = aimingScript;
        if (!Alive(a)) return;
        var input = World.Input;
        if (input.GetKeyDown(General_Settings_CS.Aim_Mode_Switch_Pad_Button))
        {
            a!.Mode = a.Mode == 1 ? 0 : 1;
            a.Switch_Mode();
        }
        if (Gun_Sight_On)
        {
            float fov = World.MainCamera()?.FieldOfView ?? 10f;
            // Full sensitivity from a field of view of 10 upwards, falling in a straight line to 5
            // percent at 0. A view of 2 gives 0.05 + 0.95 * 0.2 = 0.24. With no main camera the
            // fallback of 10 gives full sensitivity.
            float fine = General_Settings_CS.Aiming_Sensibility * (0.05f + 0.95f * Mathf.Clamp01(fov / 10f));
            a!.Adjust_Angle.X += input.GetAxis("Horizontal2") * fine;
            a.Adjust_Angle.Y += input.GetAxis("Vertical2") * fine * 0.5f;
            Gun_Sight_Lock(General_Settings_CS.Turret_Cancel_Pad_Button);
        }
        else
        {
            Normal_View(General_Settings_CS.Turret_Cancel_Pad_Button);
        }
    }
}

/// <summary>Gamepad with twin-stick drive: manual laying with the right stick while the left bumper is held.</summary>
public class Aiming_Control_Input_03_For_Twin_Sticks_Drive_CS : Aiming_Control_Input_00_Base_CS
{
    public override void Prepare(Aiming_Control_CS aimingScript)
    {
        this.aimingScript = aimingScript;
        // Mode is not set and Switch_Mode is not called here, unlike in the mouse scheme, because
        // this scheme steers by turn rates and not by an aimed point.
        aimingScript.Use_Auto_Turn = false;
    }

    public override void Get_Input()
    {
        var a = aimingScript;
        if (!Alive(a)) return;
        var input = World.Input;
        if (input.GetButton("Bumper L"))
        {
            a!.Turret_Turn_Rate = input.GetAxis("Horizontal2");
            a.Cannon_Turn_Rate = -input.GetAxis("Vertical2");
        }
        else
        {
            // The rates keep their last value until written again, so they must be zeroed when the
            // bumper is released or the turret would go on turning.
            a!.Turret_Turn_Rate = 0f;
            a.Cannon_Turn_Rate = 0f;
        }
    }
}

/// <summary>Gamepad with triggers drive: the left stick lays turret and gun directly.</summary>
public class Aiming_Control_Input_04_For_Triggers_Drive_CS : Aiming_Control_Input_03_For_Twin_Sticks_Drive_CS
{
    /// <summary>
    /// Needs no zeroing branch: both rates are rewritten on each call, so a centred stick brings
    /// them back to zero. Prepare is inherited, which keeps automatic turning off.
    /// </summary>
    public override void Get_Input()
    {
        var a = aimingScript;
        if (!Alive(a)) return;
        var input = World.Input;
        a!.Turret_Turn_Rate = input.GetAxis("Horizontal");
        a.Cannon_Turn_Rate = -input.GetAxis("Vertical");
    }
}
