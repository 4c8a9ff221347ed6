using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Rendering;

namespace Ironvale.Content.Garage;

/// <summary>
/// The twelve camouflage schemes, three per tank, drawn as tiling textures: each tank's factory paint (scheme 1)
/// and two patterns of its own. One texture repeat covers <see cref="RepeatMetres"/> of hull.
/// </summary>
public static class CamouflagePatterns
{
    public const int Size = 256;
    /// <summary>Metres of hull one repeat of a pattern covers.</summary>
    public const float RepeatMetres = 4f;

    public sealed record Scheme(string Name, Func<float, float, Color> Shade);

    static Color H(string hex) => Color.FromHex(hex);

    /// <summary>Scheme c (1 … 3) of tank n (1 … 4).</summary>
    public static Scheme Of(int tank, int scheme) => _schemes[(tank - 1) * 3 + (scheme - 1)];

    static readonly Scheme[] _schemes =
    [
        // Warden: olive medium.
        new("Factory Olive", Factory(H("#5d6b3e"), 11)),
        new("Woodland", Blotches([H("#55633a"), H("#6b4f32"), H("#8a8456"), H("#1f211b")], 3, 21)),
        new("Winter Whitewash", Whitewash(H("#5d6b3e"), H("#e4e6e2"), 31)),
        // Lynx: light, sandy.
        new("Factory Drab", Factory(H("#7a7a52"), 12)),
        new("Tiger Stripes", Stripes(H("#c8b07a"), H("#6e5232"), 3, 1, 0.34f, 22)),
        new("Splinter", Splinter([H("#6f7a60"), H("#a4a88c"), H("#3c4432"), H("#6a4a35")], 14, 32)),
        // Bastion: heavy.
        new("Factory Green", Factory(H("#4f5a3d"), 13)),
        new("Urban Digital", Digital([H("#8b8e8f"), H("#5e6365"), H("#3a3d40"), H("#b5b7b3")], 32, 23)),
        new("Desert Dapple", Dapple(H("#c7ad78"), H("#8b6a42"), H("#6c6a45"), 33)),
        // Vanguard: main battle tank.
        new("Factory Khaki", Factory(H("#6d6a4f"), 14)),
        new("Forest Ambush", Ambush(H("#3e4a2c"), H("#6e4a30"), H("#a39a6a"), 24)),
        new("Arctic Splinter", ArcticStripes(H("#e6e8e6"), H("#7d8a96"), H("#4a5560"), 34)),
    ];

    /// <summary>The pixels of scheme c of tank n, rows from the top (cached: they never change).</summary>
    public static Color32[] Pixels(int tank, int scheme) => _pixels[(tank - 1) * 3 + (scheme - 1)].Value;

    static readonly Lazy<Color32[]>[] _pixels = Enumerable.Range(0, 12).Select(i => new Lazy<Color32[]>(() => Render(_schemes[i]))).ToArray();

    static Color32[] Render(Scheme s)
    {
        var px = new Color32[Size * Size];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                px[y * Size + x] = s.Shade((x + 0.5f) / Size, (y + 0.5f) / Size).ToColor32();
        return px;
    }

    // ---------- tiling noise ----------

    static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0x1000000;
        }
    }

    /// <summary>Value noise with <paramref name="period"/> cells across the repeat, tiling at the edges.</summary>
    static float Noise(float u, float v, int period, int seed)
    {
        float gx = u * period, gy = v * period;
        int x0 = (int)MathF.Floor(gx), y0 = (int)MathF.Floor(gy);
        float fx = gx - x0, fy = gy - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        int W(int a) => ((a % period) + period) % period;
        float a00 = Hash(W(x0), W(y0), seed), a10 = Hash(W(x0 + 1), W(y0), seed);
        float a01 = Hash(W(x0), W(y0 + 1), seed), a11 = Hash(W(x0 + 1), W(y0 + 1), seed);
        return Mathf.LerpUnclamped(Mathf.LerpUnclamped(a00, a10, fx), Mathf.LerpUnclamped(a01, a11, fx), fy);
    }

    static float Fbm(float u, float v, int period, int seed, int octaves = 4)
    {
        float sum = 0, amp = 0.5f, total = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Noise(u, v, period << o, seed + o * 101) * amp;
            total += amp;
            amp *= 0.5f;
        }
        return sum / total;
    }

    static float Smooth(float e0, float e1, float x) { float t = Mathf.Clamp01((x - e0) / (e1 - e0)); return t * t * (3 - 2 * t); }

    // Fine grain and wear on every paint, so no scheme reads as flat plastic.
    static Color Weather(Color c, float u, float v, int seed)
    {
        float grain = Fbm(u, v, 32, seed + 7, 2);
        float streak = Noise(u * 1f, v * 0.15f, 24, seed + 9);
        float k = 0.9f + grain * 0.16f - Smooth(0.72f, 0.95f, streak) * 0.12f;
        return new Color(c.R * k, c.G * k, c.B * k, 1f);
    }

    // ---------- the patterns ----------

    static Func<float, float, Color> Factory(Color paint, int seed) => (u, v) =>
    {
        float mottled = Fbm(u, v, 4, seed);
        var c = Color.Lerp(paint * 0.9f, paint * 1.08f, mottled);
        return Weather(c, u, v, seed);
    };

    /// <summary>Disruptive blotches: palette[0] ground, then layers of the others on thresholds of their own noise.</summary>
    static Func<float, float, Color> Blotches(Color[] p, int period, int seed) => (u, v) =>
    {
        var c = p[0];
        if (Fbm(u, v, period, seed) > 0.53f) c = p[1];
        if (Fbm(u, v, period, seed + 40) > 0.58f) c = p[2];
        if (Fbm(u, v, period + 1, seed + 80) > 0.62f) c = p[3];
        return Weather(c, u, v, seed);
    };

    /// <summary>White distemper brushed over the factory paint, worn through in patches and streaks.</summary>
    static Func<float, float, Color> Whitewash(Color under, Color white, int seed) => (u, v) =>
    {
        float cover = Fbm(u, v, 3, seed) + (Noise(u * 0.3f, v, 48, seed + 5) - 0.5f) * 0.25f;
        var c = cover > 0.48f ? Color.Lerp(white * 0.93f, white, Fbm(u, v, 16, seed + 3, 2)) : under;
        return Weather(c, u, v, seed);
    };

    /// <summary>Tiger stripes: wavy bands, kx and ky whole numbers so the bands tile.</summary>
    static Func<float, float, Color> Stripes(Color ground, Color stripe, int kx, int ky, float width, int seed) => (u, v) =>
    {
        float warp = (Fbm(u, v, 3, seed) - 0.5f) * 0.9f;
        float t = kx * u + ky * v + warp;
        t -= MathF.Floor(t);
        float w = width * (0.55f + Fbm(u, v, 5, seed + 17) * 0.9f);
        var c = t < w ? stripe : ground;
        return Weather(c, u, v, seed);
    };

    /// <summary>Splinter: hard-edged polygons of the palette (cells of a tiling Voronoi), with fine rain lines.</summary>
    static Func<float, float, Color> Splinter(Color[] p, int cells, int seed)
    {
        var pts = new Vector2[cells];
        var colour = new int[cells];
        for (int i = 0; i < cells; i++) { pts[i] = new Vector2(Hash(i, 1, seed), Hash(i, 2, seed)); colour[i] = i % p.Length; }
        return (u, v) =>
        {
            int best = 0; float bestD = float.MaxValue;
            for (int i = 0; i < cells; i++)
            {
                float dx = MathF.Abs(u - pts[i].X), dy = MathF.Abs(v - pts[i].Y);
                dx = MathF.Min(dx, 1 - dx); dy = MathF.Min(dy, 1 - dy);
                // A stretched metric makes the cells long and angular.
                float d = MathF.Max(dx * 0.6f + dy * 0.4f, MathF.Abs(dx - dy) * 0.8f);
                if (d < bestD) { bestD = d; best = i; }
            }
            var c = p[colour[best]];
            float rain = (u * 64f + v * 16f) % 1f;
            if (rain < 0.12f && Noise(u, v, 8, seed + 3) > 0.5f) c = c * 0.82f;
            return Weather(c, u, v, seed);
        };
    }

    /// <summary>Digital: square pixels of the palette, thresholds on noise sampled per block.</summary>
    static Func<float, float, Color> Digital(Color[] p, int blocks, int seed) => (u, v) =>
    {
        float bu = (MathF.Floor(u * blocks) + 0.5f) / blocks, bv = (MathF.Floor(v * blocks) + 0.5f) / blocks;
        float n = Fbm(bu, bv, 4, seed) + (Hash((int)(u * blocks), (int)(v * blocks), seed) - 0.5f) * 0.12f;
        var c = n < 0.38f ? p[2] : n < 0.5f ? p[1] : n < 0.62f ? p[0] : p[3];
        return Weather(c, u, v, seed);
    };

    /// <summary>Soft-edged spots of two colours over a sand ground.</summary>
    static Func<float, float, Color> Dapple(Color ground, Color spot, Color second, int seed) => (u, v) =>
    {
        var c = Color.Lerp(ground, spot, Smooth(0.54f, 0.6f, Fbm(u, v, 5, seed)));
        c = Color.Lerp(c, second, Smooth(0.6f, 0.66f, Fbm(u, v, 4, seed + 50)));
        return Weather(c, u, v, seed);
    };

    /// <summary>Large dark blotches edged in a second colour, with small light "ambush" dots scattered over both.</summary>
    static Func<float, float, Color> Ambush(Color green, Color brown, Color dots, int seed) => (u, v) =>
    {
        float n = Fbm(u, v, 3, seed);
        var c = n > 0.5f ? brown : green;
        if (MathF.Abs(n - 0.5f) < 0.025f) c = c * 0.6f;
        int gx = (int)(u * 48), gy = (int)(v * 48);
        float cx = (gx + 0.5f) / 48f + (Hash(gx, gy, seed) - 0.5f) / 64f, cy = (gy + 0.5f) / 48f + (Hash(gy, gx, seed) - 0.5f) / 64f;
        if (Hash(gx, gy, seed + 9) > 0.55f && (new Vector2(u - cx, v - cy)).Length() < 0.0055f) c = dots;
        return Weather(c, u, v, seed);
    };

    /// <summary>White with hard diagonal splinter bands of blue-grey and slate.</summary>
    static Func<float, float, Color> ArcticStripes(Color white, Color blue, Color slate, int seed) => (u, v) =>
    {
        float jag = MathF.Floor(Fbm(u, v, 4, seed) * 6f) / 6f * 0.35f;
        float t = 2 * u - 3 * v + jag;
        t -= MathF.Floor(t);
        var c = t < 0.22f ? blue : t < 0.3f ? slate : white;
        if (t > 0.55f && t < 0.62f && Fbm(u, v, 3, seed + 4) > 0.5f) c = blue;
        return Weather(c, u, v, seed);
    };
}
