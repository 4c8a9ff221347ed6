using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Rendering;

namespace Ironvale.Content.Environments;

/// <summary>
/// Keeps its object a little above and ahead of the main camera, so weather particles fall wherever the player
/// looks; the particles themselves live in world space and drift down past the camera as it moves.
/// </summary>
public sealed class FollowMainCamera : Behaviour
{
    /// <summary>Height above the camera, m.</summary>
    public float Height = 14f;
    /// <summary>How far ahead of the camera along its flat forward, m.</summary>
    public float Ahead = 12f;

    protected override void LateUpdate()
    {
        var cam = World.MainCamera();
        if (cam == null) return;
        var t = cam.Transform;
        var f = t.Forward;
        var flat = new Vector3(f.X, 0f, f.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.Zero;
        Transform.Position = t.Position + flat * Ahead + Vector3.UnitY * Height;
    }
}

/// <summary>The weather's particle systems: falling snow, or drifting dust in the desert's heat.</summary>
public static class WeatherParticles
{
    public static GameObject Create(GameWorld world, WeatherKind kind, float rate, Transform? parent)
    {
        var go = world.CreateObject("Weather", parent);
        // The emitter's +Z points down (snow) or across the wind (dust).
        go.Transform.Rotation = kind == WeatherKind.Snow
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f)
            : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI * 0.47f);
        go.AddComponent<FollowMainCamera>();
        var ps = go.AddComponent<ParticleSystem>();
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.Loop = true;
        ps.Emission.RateOverTime = new MinMaxCurve(MathF.Max(0f, rate));
        if (kind == WeatherKind.Snow)
        {
            ps.ShapeSettings = new ShapeModule { Shape = ParticleShape.Cone, Angle = 12f, Radius = 30f };
            ps.StartSpeed = new MinMaxCurve(1.6f, 2.6f);
            ps.StartLifetime = new MinMaxCurve(7f, 9f);
            // Big enough to read as flakes a few tens of metres off; the near ones pass the camera quickly.
            ps.StartSize = new MinMaxCurve(0.24f, 0.42f);
            ps.StartColor = new Color(0.97f, 0.98f, 1f, 0.95f);
            ps.GravityModifier = 0.01f;
            ps.MaxParticles = 1600;
            ps.ColorOverLifetime = new ParticleGradient((0f, new Color(1f, 1f, 1f, 0f)), (0.08f, Color.White), (0.9f, Color.White), (1f, new Color(1f, 1f, 1f, 0f)));
        }
        else
        {
            ps.ShapeSettings = new ShapeModule { Shape = ParticleShape.Cone, Angle = 30f, Radius = 40f };
            ps.StartSpeed = new MinMaxCurve(1.5f, 3.5f);
            ps.StartLifetime = new MinMaxCurve(6f, 9f);
            ps.StartSize = new MinMaxCurve(0.3f, 0.8f);
            ps.StartColor = new Color(0.80f, 0.70f, 0.52f, 0.35f);
            ps.MaxParticles = 1500;
            ps.ColorOverLifetime = new ParticleGradient((0f, new Color(1f, 1f, 1f, 0f)), (0.2f, new Color(1f, 1f, 1f, 0.5f)), (1f, new Color(1f, 1f, 1f, 0f)));
        }
        return go;
    }
}
