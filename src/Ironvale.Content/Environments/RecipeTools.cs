using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Content.Environments;

/// <summary>Smooth noise, road and area helpers the environment recipes share. Everything is a pure function of its inputs.</summary>
public static class RecipeTools
{
    /// <summary>Smooth value noise in −1 … 1 with features about one unit apart.</summary>
    public static float Noise(float x, float z, int seed)
    {
        int ix = (int)MathF.Floor(x), iz = (int)MathF.Floor(z);
        float fx = x - ix, fz = z - iz;
        fx = fx * fx * (3f - 2f * fx);
        fz = fz * fz * (3f - 2f * fz);
        float a = Lattice(ix, iz, seed), b = Lattice(ix + 1, iz, seed), c = Lattice(ix, iz + 1, seed), d = Lattice(ix + 1, iz + 1, seed);
        return Mathf.LerpUnclamped(Mathf.LerpUnclamped(a, b, fx), Mathf.LerpUnclamped(c, d, fx), fz);
    }

    static float Lattice(int x, int z, int seed)
    {
        uint h = (uint)(x * 374761393 + z * 668265263 + seed * 144665);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFF) / 32767.5f - 1f;
    }

    /// <summary>Fractal noise: <paramref name="octaves"/> layers, each twice as fine and half as strong; about −1 … 1.</summary>
    public static float Fbm(float x, float z, int seed, int octaves = 4)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (int i = 0; i < octaves; i++)
        {
            sum += amp * Noise(x, z, seed + i * 31);
            norm += amp;
            x = x * 2.03f + 17.1f; z = z * 2.03f - 9.7f;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>Distance from (x, z) to the nearest segment of the polyline, m.</summary>
    public static float DistanceToPath(ReadOnlySpan<Vector2> path, float x, float z)
    {
        var p = new Vector2(x, z);
        float best = float.MaxValue;
        for (int i = 0; i + 1 < path.Length; i++)
        {
            var a = path[i]; var ab = path[i + 1] - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }

    /// <summary>Distance to the nearest of several polylines, m.</summary>
    public static float DistanceToRoads(Vector2[][] roads, float x, float z)
    {
        float best = float.MaxValue;
        foreach (var r in roads) best = MathF.Min(best, DistanceToPath(r, x, z));
        return best;
    }

    /// <summary>1 inside <paramref name="radius"/> of the centre, 0 beyond radius + blend, smooth between.</summary>
    public static float Disc(float x, float z, Vector2 centre, float radius, float blend)
    {
        float d = Vector2.Distance(new Vector2(x, z), centre) - radius;
        return d <= 0f ? 1f : 1f - GroundFeatures.Smooth(d / MathF.Max(1e-3f, blend));
    }

    /// <summary>The bank that keeps tanks on the map: rising from <paramref name="margin"/> m inside the edge.</summary>
    public static float EdgeBank(EnvironmentTerrain t, float x, float z, float margin = 45f, float height = 22f)
    {
        float edge = MathF.Max(MathF.Abs(x), MathF.Abs(z)) - (t.Size * 0.5f - margin);
        return edge > 0f ? height * (edge / margin) * (edge / margin) : 0f;
    }

    /// <summary>Slope of the ground at (x, z), degrees, from differences 2 m apart.</summary>
    public static float Slope(Func<float, float, float> ground, float x, float z)
    {
        float dx = ground(x + 1f, z) - ground(x - 1f, z), dz = ground(x, z + 1f) - ground(x, z - 1f);
        return MathF.Atan(MathF.Sqrt(dx * dx + dz * dz) * 0.5f) * Mathf.Rad2Deg;
    }

    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// Points on a jittered grid of <paramref name="spacing"/> m over the square of half-edge <paramref name="half"/>,
    /// each kept with the probability <paramref name="density"/> gives there (0 … 1).
    /// </summary>
    public static IEnumerable<Vector2> Jittered(SeededRandom r, float half, float spacing, Func<float, float, float> density)
    {
        for (float z = -half + spacing * 0.5f; z < half; z += spacing)
            for (float x = -half + spacing * 0.5f; x < half; x += spacing)
            {
                float px = x + r.Range(-0.45f, 0.45f) * spacing, pz = z + r.Range(-0.45f, 0.45f) * spacing;
                float keep = r.Range(0f, 1f);
                if (keep < density(px, pz)) yield return new Vector2(px, pz);
            }
    }

    /// <summary>A ruined block of houses and walls round a centre: the houses at a distance, walls between, some broken low.</summary>
    public static void Village(SeededRandom r, Vector2 centre, float radius, int houses, string houseLook, string wallLook, List<PropPlacement> into)
    {
        for (int i = 0; i < houses; i++)
        {
            float a = i * MathF.Tau / houses + r.Range(-0.25f, 0.25f);
            float d = radius * r.Range(0.45f, 0.95f);
            var p = centre + new Vector2(MathF.Sin(a), MathF.Cos(a)) * d;
            float yaw = a * Mathf.Rad2Deg + r.Range(-12f, 12f);
            bool ruin = r.Range(0f, 1f) < 0.45f;
            var size = new Vector3(r.Range(7f, 11f), ruin ? r.Range(2.2f, 3.5f) : r.Range(4.5f, 6.5f), r.Range(6f, 10f));
            into.Add(new PropPlacement(houseLook, p.X, p.Y, yaw, size));
            // A garden wall beside it.
            var side = new Vector2(MathF.Cos(a), -MathF.Sin(a)) * (size.X * 0.5f + 5f);
            into.Add(new PropPlacement(wallLook, p.X + side.X, p.Y + side.Y, yaw + 90f + r.Range(-20f, 20f), new Vector3(r.Range(8f, 14f), r.Range(1.4f, 3.2f), 1.1f)));
        }
        // Rubble in the square.
        for (int i = 0; i < houses / 2; i++)
        {
            var p = centre + new Vector2(r.Range(-0.3f, 0.3f), r.Range(-0.3f, 0.3f)) * radius;
            into.Add(new PropPlacement(wallLook, p.X, p.Y, r.Range(0f, 180f), new Vector3(r.Range(3f, 6f), r.Range(1f, 2f), r.Range(1.5f, 3f))));
        }
    }

    /// <summary>Whether (x, z) is within <paramref name="clear"/> m of any of the discs' edges.</summary>
    public static bool NearAny((Vector2 Centre, float Radius)[] discs, float x, float z, float clear = 0f)
    {
        foreach (var (c, rad) in discs)
            if (Vector2.Distance(c, new Vector2(x, z)) < rad + clear) return true;
        return false;
    }
}
