using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Input;
using Ironvale.Engine.Rendering;

namespace Ironvale.Content.Scenes;

/// <summary>
/// A free orbit camera for the viewer: drag with a mouse button to turn, scroll to zoom, W A S D or the
/// arrows to move, Q and E to turn, the left stick and right stick of a pad likewise.
/// </summary>
public sealed class ViewerOrbitCamera : Behaviour
{
    public Vector3 Target = new(0, 1, 8);
    public float Distance = 24f;
    /// <summary>Heading, degrees (0 looks along +Z).</summary>
    public float Yaw;
    /// <summary>Look-down angle, degrees.</summary>
    public float Pitch = 16f;
    public float MoveSpeed = 14f;
    public Terrain? Ground;

    protected override void LateUpdate()
    {
        var input = World.Input;
        float dt = Time.UnscaledDeltaTime;
        bool drag = input.GetKey(KeyCode.Mouse0) || input.GetKey(KeyCode.Mouse1);
        if (drag)
        {
            Yaw += input.MouseDelta.X * 0.3f;
            Pitch -= input.MouseDelta.Y * 0.3f;
        }
        Yaw += (input.GetAxis("Horizontal2") * 90f + (input.GetKey(KeyCode.E) ? 60f : 0f) - (input.GetKey(KeyCode.Q) ? 60f : 0f)) * dt;
        Pitch += input.GetAxis("Vertical2") * -60f * dt;
        Pitch = Mathf.Clamp(Pitch, -5f, 85f);
        Distance = Mathf.Clamp(Distance * (1f - input.MouseScroll * 0.1f), 3f, 200f);

        var flat = Euler.ToQuaternion(0, Yaw, 0);
        var move = new Vector3(input.GetAxis("Horizontal"), 0, input.GetAxis("Vertical"));
        Target += Vector3.Transform(move, flat) * MoveSpeed * dt * MathF.Max(1f, Distance / 24f);
        if (Ground != null) Target.Y = Ground.SampleHeight(Target) + 1f;

        var rot = Euler.ToQuaternion(Pitch, Yaw, 0);
        var pos = Target - Vector3.Transform(Vector3.UnitZ, rot) * Distance;
        if (Ground != null) pos.Y = MathF.Max(pos.Y, Ground.SampleHeight(pos) + 1.5f);
        Transform.SetPositionAndRotation(pos, Mathf.LookRotation(Target - pos));
    }
}

/// <summary>Makes a point light flicker like a fire.</summary>
public sealed class FireFlicker : Behaviour
{
    public float BaseIntensity = 2.2f;
    Light? _light;
    float _t;

    protected override void Start() => _light = GetComponent<Light>();

    protected override void Update()
    {
        if (_light == null) return;
        _t += Time.DeltaTime;
        _light.Intensity = BaseIntensity * (0.8f + 0.12f * MathF.Sin(_t * 23f) + 0.08f * MathF.Sin(_t * 57f + 1.3f));
    }
}
