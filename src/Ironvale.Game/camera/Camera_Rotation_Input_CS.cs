/*
 * Turns mouse, gamepad or scripted motion into the Horizontal_Input and Vertical_Input demands of
 * a Camera_Rotation_CS. Prepare has to hand over that script first; until then the Get_Input
 * overrides return without writing anything. The player-driven variants scale their demand by the
 * field of view, and the twin-stick variant reuses the single-stick one's hull lookup and
 * look-forward button. The demo variant reads no player input.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Physics;

namespace Quorvane.VRD;

/// <summary>Input family of the camera rotation: writes the heading and tilt demands once per frame.</summary>
public class Camera_Rotation_Input_00_Base_CS : Behaviour
{
    protected Camera_Rotation_CS? rotationScript;
    internal float multiplier;

    public virtual void Prepare(Camera_Rotation_CS rotationScript) => this.rotationScript = rotationScript;

    public virtual void Get_Input() { }

    /// <summary>Slower turning when zoomed in: 0.1 at 0° up to 2 at 15° and wider.</summary>
    protected float Fov_Multiplier()
    {
        // With no rotation script or main camera this falls back to 15°, which gives the full
        // multiplier of 2. A 7.5° view gives 0.1 + 1.9 * 0.5 = 1.05.
        float fov = rotationScript?.Main_Camera?.FieldOfView ?? 15f;
        return Mathf.Lerp(0.1f, 2f, fov / 15f);
    }
}

public class Camera_Rotation_Input_01_Mouse_CS : Camera_Rotation_Input_00_Base_CS
{
    public override void Get_Input()
    {
        if (rotationScript == null) return;
        // The player's sensitivity in degrees per pixel, slower as the view zooms in (1 at 15° and wider).
        multiplier = Fov_Multiplier() * 0.5f;
        float perPixel = General_Settings_CS.Mouse_Degrees_Per_Pixel(HudScreen.Width(World)) * multiplier;
        var delta = World.Input.MouseDelta;
        // Dividing by the turning speed cancels the rig's own multiplication, so changing that
        // speed leaves the mouse's degrees per pixel alone.
        rotationScript.Horizontal_Input = delta.X * perPixel / Speed(General_Settings_CS.Camera_Horizontal_Speed);
        rotationScript.Vertical_Input = delta.Y * perPixel / Speed(General_Settings_CS.Camera_Vertical_Speed);
    }

    // The rig multiplies by its turning speed; the mouse's degrees per pixel already are the player's choice.
    static float Speed(float s) => MathF.Abs(s) > 1e-4f ? s : 1f;
}

public class Camera_Rotation_Input_02_For_Single_Stick_Drive_CS : Camera_Rotation_Input_00_Base_CS
{
    protected Transform? bodyTransform;

    public override void Prepare(Camera_Rotation_CS rotationScript)
    {
        base.Prepare(rotationScript);
        // Takes the first Rigidbody found from the root down; if there is none this stays null and
        // Look_Forward does nothing.
        bodyTransform = rotationScript.Transform.Root.GameObject.GetComponentInChildren<Rigidbody>()?.Transform;
    }

    public override void Get_Input()
    {
        if (rotationScript == null) return;
        if (!rotationScript.Camera_Enabled)
        {
            // Written as zero instead of just returning, so the last stick demand does not stay in
            // the rotation script while the camera is disabled.
            rotationScript.Horizontal_Input = 0f;
            rotationScript.Vertical_Input = 0f;
            return;
        }
        Look_Forward();
        multiplier = Fov_Multiplier();
        rotationScript.Horizontal_Input = World.Input.GetAxis("Horizontal2") * multiplier;
        rotationScript.Vertical_Input = World.Input.GetAxis("Vertical2") * multiplier * 0.5f;
    }

    protected void Look_Forward()
    {
        if (bodyTransform == null || bodyTransform.IsDestroyed) return;
        // Acts on the press alone, not while held, and aims at a point 64 units ahead of the body.
        if (World.Input.GetKeyDown(General_Settings_CS.Camera_Look_Forward_Pad_Button))
            rotationScript!.Look_At_Target(bodyTransform.Position + bodyTransform.Forward * 64f);
    }
}

public class Camera_Rotation_Input_03_For_Twin_Sticks_Drive_CS : Camera_Rotation_Input_02_For_Single_Stick_Drive_CS
{
    public override void Get_Input()
    {
        if (rotationScript == null) return;
        if (!rotationScript.Camera_Enabled)
        {
            rotationScript.Horizontal_Input = 0f;
            rotationScript.Vertical_Input = 0f;
            return;
        }
        // Runs before the bumper check, so looking forward still works while the bumper holds the
        // camera still.
        Look_Forward();
        if (World.Input.GetButton("Bumper L"))
        {
            rotationScript.Horizontal_Input = 0f;
            rotationScript.Vertical_Input = 0f;
            return;
        }
        multiplier = Fov_Multiplier();
        rotationScript.Horizontal_Input = World.Input.GetAxis("Horizontal") * multiplier;
        rotationScript.Vertical_Input = World.Input.GetAxis("Vertical2") * multiplier;
    }
}

/// <summary>The demonstration camera: a slow drift round the tank with gentle changes of tilt.</summary>
public class Camera_Rotation_Input_99_Demo_CS : Camera_Rotation_Input_00_Base_CS
{
    /// <summary>
    /// Tilt in degrees being steered towards; starts at 0 and is redrawn between 0 and 10 on
    /// arrival.
    /// </summary>
    internal float targetVerticalAngle;

    public override void Get_Input()
    {
        if (rotationScript == null) return;
        // Swings between -0.1 and 0.1, one full cycle taking about 3142 frames, so its pace
        // follows the frame rate.
        rotationScript.Horizontal_Input = MathF.Sin(Time.FrameCount * 0.002f) * 0.1f;
        float d = Mathf.DeltaAngle(rotationScript.Transform.EulerAngles.Z, targetVerticalAngle);
        if (MathF.Abs(d) < 0.1f)
        {
            targetVerticalAngle = World.Random.Range(0f, 10f);
            rotationScript.Vertical_Input = 0f;
        }
        else
        {
            // The demand has the opposite sign to the remaining angle and shrinks with it: 2.5° to
            // go gives -0.5 * DeltaTime, -2.5° gives +0.5 * DeltaTime.
            rotationScript.Vertical_Input = Mathf.Lerp(0f, -1f, MathF.Abs(d) / 5f) * Mathf.Sign(d) * Time.DeltaTime;
        }
    }
}
