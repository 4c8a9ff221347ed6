using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Content.Environments;

/// <summary>
/// What a stretch of ground does: rise as a ramp, sink as a ditch, swell as a hill, rim the edge as a berm, run
/// as a ridge, stand up as a flat-topped mesa, or lie level (a village square, a clearing, a base).
/// </summary>
public enum GroundFeatureKind { Ramp, Ditch, Hill, Berm, Ridge, Mesa, Flatten }

/// <summary>
/// One feature of the ground. Ramp: from <see cref="Position"/> (the foot, centred) it climbs along +Z turned by
/// <see cref="Yaw"/> at <see cref="Angle"/> to <see cref="Height"/>, runs flat for <see cref="Length"/> and comes
/// down at <see cref="Down_Angle"/>, <see cref="Width"/> wide. Ditch: centred on Position, <see cref="Length"/> long
/// along the yawed Z, <see cref="Width"/> across at the top, <see cref="Height"/> deep, sides at Angle. Hill: a
/// smooth mound of Height with radius Width/2. Berm: a rim Height high and Width wide along the terrain's edge.
/// Ridge: a long mound of Height, Length along the yawed Z and Width across. Mesa: a flat top Height above the
/// ground, Width across the top, sides at Angle. Flatten: the ground within Width/2 of Position brought to
/// Height, blending back over Length.
/// </summary>
[Serializable]
public sealed class GroundFeature
{
    public GroundFeatureKind Kind = GroundFeatureKind.Ramp;
    /// <summary>World (x, z) of the feature's anchor, m.</summary>
    public Vector2 Position;
    /// <summary>Turn of the feature's own +Z from world +Z, degrees.</summary>
    public float Yaw;
    public float Width = 12f;
    public float Length = 10f;
    public float Height = 5f;
    public float Angle = 25f;
    public float Down_Angle = 12f;
}

/// <summary>The height a list of ground features gives, over a square terrain centred on the origin.</summary>
public static class GroundFeatures
{
    /// <summary>
    /// Ground height at (x, z), relative to the terrain's centre, of <paramref name="ground"/> shaped by the features
    /// on a terrain <paramref name="size"/> metres a side. Ramps and mesas raise to their height, hills and ridges add,
    /// ditches cut below, and flattened areas are levelled last.
    /// </summary>
    public static float Height(IReadOnlyList<GroundFeature> features, float size, float x, float z, float ground = 0f)
    {
        float h = ground;
        float low = 0f;
        bool flatten = false;
        for (int i = 0; i < features.Count; i++)
        {
            var f = features[i];
            float yaw = f.Yaw * Mathf.Deg2Rad;
            float dx = x - f.Position.X, dz = z - f.Position.Y;
            // Into the feature's own frame: u along its +Z, v across.
            float u = dz * MathF.Cos(yaw) + dx * MathF.Sin(yaw);
            float v = dx * MathF.Cos(yaw) - dz * MathF.Sin(yaw);
            switch (f.Kind)
            {
                case GroundFeatureKind.Ramp:
                    h = MathF.Max(h, Ramp(f, u, v));
                    break;
                case GroundFeatureKind.Ditch:
                    low = MathF.Min(low, Ditch(f, u, v));
                    break;
                case GroundFeatureKind.Hill:
                    float r = f.Width * 0.5f;
                    h += f.Height * MathF.Exp(-(dx * dx + dz * dz) / (r * r * 0.5f));
                    break;
                case GroundFeatureKind.Berm:
                    float edge = size * 0.5f - MathF.Max(MathF.Abs(x), MathF.Abs(z));
                    if (edge < f.Width) h = MathF.Max(h, f.Height * Smooth(1f - edge / f.Width));
                    break;
                case GroundFeatureKind.Ridge:
                {
                    float along = MathF.Max(0f, MathF.Abs(u) - f.Length * 0.5f);
                    float across = f.Width * 0.5f;
                    h += f.Height * MathF.Exp(-(v * v + along * along) / (across * across * 0.5f));
                    break;
                }
                case GroundFeatureKind.Mesa:
                {
                    float d = MathF.Sqrt(dx * dx + dz * dz) - f.Width * 0.5f;
                    float run = f.Height / MathF.Tan(Math.Clamp(f.Angle, 5f, 85f) * Mathf.Deg2Rad);
                    float top = d <= 0f ? 1f : 1f - Smooth(d / run);
                    h = MathF.Max(h, ground + f.Height * top);
                    break;
                }
                case GroundFeatureKind.Flatten:
                    flatten = true;
                    break;
            }
        }
        h += low;
        if (!flatten) return h;
        for (int i = 0; i < features.Count; i++)
        {
            var f = features[i];
            if (f.Kind != GroundFeatureKind.Flatten) continue;
            float dx = x - f.Position.X, dz = z - f.Position.Y;
            float d = MathF.Sqrt(dx * dx + dz * dz) - f.Width * 0.5f;
            float keep = d <= 0f ? 0f : Smooth(d / MathF.Max(1f, f.Length));
            h = f.Height + (h - f.Height) * keep;
        }
        return h;
    }

    static float Ramp(GroundFeature f, float u, float v)
    {
        if (MathF.Abs(v) > f.Width * 0.5f || u < 0f) return 0f;
        float up = f.Height / MathF.Tan(f.Angle * Mathf.Deg2Rad);
        float down = f.Height / MathF.Tan(MathF.Max(1f, f.Down_Angle) * Mathf.Deg2Rad);
        if (u <= up) return u / up * f.Height;
        if (u <= up + f.Length) return f.Height;
        float d = u - up - f.Length;
        return d >= down ? 0f : f.Height * (1f - d / down);
    }

    static float Ditch(GroundFeature f, float u, float v)
    {
        if (MathF.Abs(u) > f.Length * 0.5f) return 0f;
        float slope = f.Height / MathF.Tan(f.Angle * Mathf.Deg2Rad);
        float halfTop = f.Width * 0.5f;
        float a = MathF.Abs(v);
        if (a >= halfTop) return 0f;
        float bottomHalf = MathF.Max(0f, halfTop - slope);
        if (a <= bottomHalf) return -f.Height;
        return -f.Height * (halfTop - a) / slope;
    }

    /// <summary>Smoothstep of t clamped to 0 … 1.</summary>
    public static float Smooth(float t)
    {
        t = Mathf.Clamp01(t);
        return t * t * (3f - 2f * t);
    }
}
