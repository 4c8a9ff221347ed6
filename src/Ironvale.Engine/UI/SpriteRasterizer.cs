using System.Numerics;

namespace Ironvale.Engine.UI;

/// <summary>
/// Draws anti-aliased shapes into a pixel buffer from signed distance functions (negative inside, in
/// pixels), for the interface sprites we make by code. Coordinates are texture pixels, origin top-left.
/// </summary>
public sealed class SpriteRasterizer
{
    readonly float[] _rgba;     // premultiplied while drawing

    public int Width { get; }
    public int Height { get; }

    public SpriteRasterizer(int width, int height)
    {
        Width = width;
        Height = height;
        _rgba = new float[width * height * 4];
    }

    /// <summary>Composites <paramref name="color"/> over what is there, with coverage from the distance at each pixel centre.</summary>
    public void Fill(Func<Vector2, float> distance, Color color) => Fill(distance, _ => color);

    public void Fill(Func<Vector2, float> distance, Func<Vector2, Color> color)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float cov = Mathf.Clamp01(0.5f - distance(p));
                if (cov <= 0f) continue;
                Blend(x, y, color(p), cov);
            }
    }

    /// <summary>A soft shape: full inside, fading to nothing over <paramref name="softness"/> pixels outside (drop shadows, glows).</summary>
    public void FillSoft(Func<Vector2, float> distance, Color color, float softness)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float d = distance(new Vector2(x + 0.5f, y + 0.5f));
                float t = 1f - Mathf.Clamp01(d / softness);
                float cov = t * t * (3f - 2f * t);
                if (cov > 0f) Blend(x, y, color, cov);
            }
    }

    /// <summary>Removes coverage where the shape is (punches holes such as a keyhole).</summary>
    public void Erase(Func<Vector2, float> distance)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float cov = Mathf.Clamp01(0.5f - distance(new Vector2(x + 0.5f, y + 0.5f)));
                if (cov <= 0f) continue;
                int i = (y * Width + x) * 4;
                float k = 1f - cov;
                _rgba[i] *= k; _rgba[i + 1] *= k; _rgba[i + 2] *= k; _rgba[i + 3] *= k;
            }
    }

    void Blend(int x, int y, Color c, float coverage)
    {
        int i = (y * Width + x) * 4;
        float a = c.A * coverage, k = 1f - a;
        _rgba[i] = c.R * a + _rgba[i] * k;
        _rgba[i + 1] = c.G * a + _rgba[i + 1] * k;
        _rgba[i + 2] = c.B * a + _rgba[i + 2] * k;
        _rgba[i + 3] = a + _rgba[i + 3] * k;
    }

    /// <summary>
    /// The finished pixels as a texture (straight alpha). Fully transparent pixels take the shape's
    /// average colour, so smooth scaling does not pull dark fringes in from the empty surround.
    /// </summary>
    public PixelTexture ToTexture(string name)
    {
        var bytes = new byte[Width * Height * 4];
        double sr = 0, sg = 0, sb = 0, sa = 0;
        for (int i = 0; i < _rgba.Length; i += 4) { sr += _rgba[i]; sg += _rgba[i + 1]; sb += _rgba[i + 2]; sa += _rgba[i + 3]; }
        var fill = sa > 1e-6 ? ((float)(sr / sa), (float)(sg / sa), (float)(sb / sa)) : (1f, 1f, 1f);
        for (int i = 0; i < bytes.Length; i += 4)
        {
            float a = _rgba[i + 3];
            if (a <= 1e-6f)
            {
                bytes[i] = ToByte(fill.Item1); bytes[i + 1] = ToByte(fill.Item2); bytes[i + 2] = ToByte(fill.Item3); bytes[i + 3] = 0;
                continue;
            }
            float inv = 1f / a;
            bytes[i] = ToByte(_rgba[i] * inv);
            bytes[i + 1] = ToByte(_rgba[i + 1] * inv);
            bytes[i + 2] = ToByte(_rgba[i + 2] * inv);
            bytes[i + 3] = ToByte(a);
        }
        return new PixelTexture(Width, Height, bytes, name);
    }

    static byte ToByte(float v) => (byte)MathF.Round(Mathf.Clamp01(v) * 255f);

    // ---------- distance functions ----------

    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    public static float Ring(Vector2 p, Vector2 c, float r, float thickness) => MathF.Abs(Vector2.Distance(p, c) - r) - thickness * 0.5f;

    /// <summary>A box centred on <paramref name="c"/> with half size <paramref name="half"/> and corner radius <paramref name="r"/>.</summary>
    public static float RoundedBox(Vector2 p, Vector2 c, Vector2 half, float r)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    /// <summary>A line from <paramref name="a"/> to <paramref name="b"/> with round caps and half width <paramref name="r"/>.</summary>
    public static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a; var ba = b - a;
        float h = Mathf.Clamp01(Vector2.Dot(pa, ba) / MathF.Max(ba.LengthSquared(), 1e-9f));
        return (pa - ba * h).Length() - r;
    }

    /// <summary>A round-jointed stroke through the points.</summary>
    public static float Polyline(Vector2 p, ReadOnlySpan<Vector2> pts, float r)
    {
        float d = float.MaxValue;
        for (int i = 0; i + 1 < pts.Length; i++) d = MathF.Min(d, Capsule(p, pts[i], pts[i + 1], r));
        return d;
    }

    /// <summary>A filled polygon (any simple outline, even-odd rule).</summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Mathf.Clamp01(Vector2.Dot(w, e) / MathF.Max(e.LengthSquared(), 1e-9f));
            d = MathF.Min(d, b.Length());
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        }
        return inside ? -d : d;
    }

    /// <summary>Points of an n-pointed star centred on <paramref name="c"/>, first point straight up.</summary>
    public static Vector2[] StarPoints(Vector2 c, float outer, float inner, int points = 5)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = MathF.PI * i / points - MathF.PI / 2f;
            float r = (i & 1) == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return pts;
    }
}
