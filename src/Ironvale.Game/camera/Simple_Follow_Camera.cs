using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Quorvane.VRD;

/// <summary>
/// A plain third-person camera for sandbox scenes: it trails its target from behind and above, turns with
/// the target's heading, swings round with the mouse (or the gamepad's D-pad) and zooms with the wheel.
/// It keeps out of the ground. The full camera rig replaces it in battles.
/// </summary>
public class Simple_Follow_Camera : Behaviour
{
    public Transform? Target;
    /// <summary>Metres behind the target.</summary>
    public float Distance = 11f;
    public float Min_Distance = 4f;
    public float Max_Distance = 40f;
    /// <summary>Degrees above the horizon the camera looks down from.</summary>
    public float Pitch = 16f;
    /// <summary>Height above the target's origin the camera looks at.</summary>
    public float Look_Height = 1.6f;
    /// <summary>How quickly the camera catches up with the target's heading (per second).</summary>
    public float Follow_Sharpness = 3f;
    /// <summary>Degrees per unit of mouse motion.</summary>
    public float Orbit_Speed = 2.5f;

    /// <summary>What the camera keeps out of: everything but tank parts, shells and cast-ignoring objects.</summary>
    const int Scenery_Mask = ~((1 << Layer_Settings_CS.Ignore_Raycast_Layer) | (1 << Layer_Settings_CS.Wheels_Layer) | (1 << Layer_Settings_CS.Reinforce_Layer)
        | (1 << Layer_Settings_CS.Body_Layer) | (1 << Layer_Settings_CS.Bullet_Layer) | (1 << Layer_Settings_CS.Armor_Collider_Layer) | (1 << Layer_Settings_CS.Extra_Collider_Layer));

    [NonSerialized] public float orbitYaw;
    [NonSerialized] public float currentYaw;
    bool _placed;
    RaycastHit _hit;

    protected override void LateUpdate()
    {
        var t = Target;
        if (t == null || t.IsDestroyed) return;
        var input = World.Input;
        float dt = Time.DeltaTime;
        orbitYaw += (input.GetAxis("Mouse X") + input.GetAxis("Horizontal3")) * Orbit_Speed * (dt > 0f ? 1f : 0f);
        Pitch = Mathf.Clamp(Pitch - input.GetAxis("Mouse Y") * Orbit_Speed * 0.5f - input.GetAxis("Vertical3") * 60f * dt, -5f, 70f);
        Distance = Mathf.Clamp(Distance * (1f - input.GetAxis("Mouse ScrollWheel") * 0.5f), Min_Distance, Max_Distance);

        var fwd = t.Forward;
        float heading = MathF.Atan2(fwd.X, fwd.Z) * Mathf.Rad2Deg;
        currentYaw = _placed ? Mathf.LerpAngle(currentYaw, heading, 1f - MathF.Exp(-Follow_Sharpness * dt)) : heading;
        var look = t.Position + new Vector3(0f, Look_Height, 0f);
        var rot = Euler.ToQuaternion(Pitch, currentYaw + orbitYaw, 0f);
        var back = Vector3.Transform(-Vector3.UnitZ, rot);
        float dist = Distance;
        // Pull in in front of the ground or a wall between the target and the camera.
        if (World.Physics().Raycast(look, back, out _hit, Distance, Scenery_Mask))
            dist = MathF.Max(Min_Distance * 0.5f, _hit.Distance - 0.4f);
        var pos = look + back * dist;
        Transform.SetPositionAndRotation(pos, Mathf.LookRotation(look - pos));
        _placed = true;
    }
}
