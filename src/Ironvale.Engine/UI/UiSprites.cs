using System.Numerics;
using static Ironvale.Engine.UI.SpriteRasterizer;

namespace Ironvale.Engine.UI;

/// <summary>
/// The interface sprites we draw by code: rounded panels (nine-slice), shadows, circles, rings, icons
/// and reticles. Made on first use and kept. Most are white so an image's colour tints them; the coin
/// is drawn in its own colours. Icons are drawn at twice their nominal size for sharp downscaling.
/// </summary>
public sealed class UiSprites
{
    const int Supersample = 2;
    const int IconSize = 128;
    readonly Dictionary<string, Sprite> _cache = new(StringComparer.Ordinal);

    Sprite Cached(string key, Func<Sprite> make)
    {
        if (!_cache.TryGetValue(key, out var s)) _cache[key] = s = make();
        return s;
    }

    /// <summary>A white rounded rectangle for nine-slice panels; <paramref name="radius"/> in canvas units.</summary>
    public Sprite RoundedRect(int radius) => Cached("rounded" + radius, () =>
    {
        int r = Math.Max(1, radius) * Supersample;
        int side = r * 2 + 4;
        var ras = new SpriteRasterizer(side, side);
        var c = new Vector2(side / 2f);
        ras.Fill(p => RoundedBox(p, c, new Vector2(side / 2f), r), Color.White);
        float b = r + 2;
        return new Sprite(ras.ToTexture("rounded" + radius), border: new Vector4(b), pixelsPerUnit: Supersample, name: "rounded" + radius);
    });

    /// <summary>The outline of a rounded rectangle, <paramref name="thickness"/> canvas units wide, for frames and focus rings.</summary>
    public Sprite RoundedOutline(int radius, float thickness) => Cached($"outline{radius}/{thickness}", () =>
    {
        int r = Math.Max(1, radius) * Supersample;
        float t = thickness * Supersample;
        int side = r * 2 + 4;
        var ras = new SpriteRasterizer(side, side);
        var c = new Vector2(side / 2f);
        var half = new Vector2(side / 2f - 0.5f);
        ras.Fill(p => MathF.Max(RoundedBox(p, c, half, r), -(RoundedBox(p, c, half - new Vector2(t), MathF.Max(r - t, 0f)))), Color.White);
        float b = r + 2;
        return new Sprite(ras.ToTexture($"outline{radius}"), border: new Vector4(b), pixelsPerUnit: Supersample, name: $"outline{radius}");
    });

    /// <summary>A soft black shadow of a rounded rectangle; the nine-slice border includes the blur.</summary>
    public Sprite Shadow(int radius, int blur) => Cached($"shadow{radius}/{blur}", () =>
    {
        int r = radius * Supersample, s = blur * Supersample;
        int side = (r + s) * 2 + 8;
        var ras = new SpriteRasterizer(side, side);
        var c = new Vector2(side / 2f);
        ras.FillSoft(p => RoundedBox(p, c, new Vector2(side / 2f - s - 2), r) + s * 0.35f, Color.Black, s);
        float b = r + s + 4;
        return new Sprite(ras.ToTexture("shadow"), border: new Vector4(b), pixelsPerUnit: Supersample, name: "shadow");
    });

    /// <summary>A vertical white-to-transparent gradient, stretched as a sheen over bars and buttons.</summary>
    public Sprite VerticalFade => Cached("fade", () =>
    {
        var ras = new SpriteRasterizer(4, 64);
        ras.Fill(_ => -1f, p => Color.White.WithAlpha(1f - p.Y / 64f));
        return new Sprite(ras.ToTexture("fade"), name: "fade");
    });

    public Sprite Circle => Icon("circle", (ras, c, s) => ras.Fill(p => SpriteRasterizer.Circle(p, c, s * 0.5f - 1), Color.White));

    /// <summary>A thin ring (outline of a circle).</summary>
    public Sprite Ring => Icon("ring", (ras, c, s) => ras.Fill(p => SpriteRasterizer.Ring(p, c, s * 0.5f - 6, 8), Color.White));

    /// <summary>A thick ring; with a radial fill it makes reload and progress circles.</summary>
    public Sprite ThickRing => Icon("thickring", (ras, c, s) => ras.Fill(p => SpriteRasterizer.Ring(p, c, s * 0.5f - 12, 20), Color.White));

    /// <summary>The upper half of a thick ring (twice as wide as high); with a radial 180 fill from the bottom it makes a gauge.</summary>
    public Sprite Arch => Cached("arch", () =>
    {
        const int w = 256, h = 128;
        var ras = new SpriteRasterizer(w, h);
        var c = new Vector2(w / 2f, h);
        ras.Fill(p => MathF.Max(SpriteRasterizer.Ring(p, c, h - 16, 26), p.Y - h + 1), Color.White);
        return new Sprite(ras.ToTexture("arch"), pixelsPerUnit: Supersample, name: "arch");
    });

    public Sprite Lock => Icon("lock", (ras, c, s) =>
    {
        float u = s / 128f;
        var body = new Vector2(c.X, c.Y + 18 * u);
        var hoop = new Vector2(c.X, c.Y - 12 * u);
        ras.Fill(p =>
        {
            float arc = MathF.Max(SpriteRasterizer.Ring(p, hoop, 24 * u, 11 * u), p.Y - hoop.Y);
            float left = Capsule(p, hoop + new Vector2(-24 * u, 0), hoop + new Vector2(-24 * u, 14 * u), 5.5f * u);
            float right = Capsule(p, hoop + new Vector2(24 * u, 0), hoop + new Vector2(24 * u, 14 * u), 5.5f * u);
            return MathF.Min(arc, MathF.Min(left, right));
        }, Color.White);
        ras.Fill(p => RoundedBox(p, body, new Vector2(40 * u, 32 * u), 9 * u), Color.White);
        ras.Erase(p => MathF.Min(SpriteRasterizer.Circle(p, new Vector2(c.X, body.Y - 6 * u), 8 * u),
                                 Capsule(p, new Vector2(c.X, body.Y - 4 * u), new Vector2(c.X, body.Y + 14 * u), 4 * u)));
    });

    public Sprite Tick => Icon("tick", (ras, c, s) =>
    {
        float u = s / 128f;
        Vector2[] pts = [c + new Vector2(-36, 2) * u, c + new Vector2(-10, 28) * u, c + new Vector2(38, -26) * u];
        ras.Fill(p => Polyline(p, pts, 10 * u), Color.White);
    });

    public Sprite Cross => Icon("cross", (ras, c, s) =>
    {
        float u = s / 128f;
        ras.Fill(p => MathF.Min(Capsule(p, c + new Vector2(-30, -30) * u, c + new Vector2(30, 30) * u, 9 * u),
                                Capsule(p, c + new Vector2(-30, 30) * u, c + new Vector2(30, -30) * u, 9 * u)), Color.White);
    });

    /// <summary>A gold coin in its own colours (use a white image colour).</summary>
    public Sprite Coin => Icon("coin", (ras, c, s) =>
    {
        float u = s / 128f;
        var rim = Color.FromHex("#B7791F");
        var face = Color.FromHex("#F6C244");
        var light = Color.FromHex("#FFE9A3");
        ras.Fill(p => SpriteRasterizer.Circle(p, c + new Vector2(0, 3 * u), 58 * u), Color.FromHex("#8A5A12"));
        ras.Fill(p => SpriteRasterizer.Circle(p, c, 58 * u), rim);
        ras.Fill(p => SpriteRasterizer.Circle(p, c, 50 * u), p => Color.Lerp(light, face, (p.Y - (c.Y - 50 * u)) / (60 * u)));
        ras.Fill(p => SpriteRasterizer.Ring(p, c, 39 * u, 4 * u), rim.WithAlpha(0.8f));
        var star = StarPoints(c, 26 * u, 11 * u);
        ras.Fill(p => Polygon(p, star), rim);
    });

    public Sprite Star => Icon("star", (ras, c, s) =>
    {
        float u = s / 128f;
        var pts = StarPoints(c + new Vector2(0, 4 * u), 60 * u, 25 * u);
        ras.Fill(p => Polygon(p, pts) - 2 * u, Color.White);
    });

    public Sprite ArrowLeft => Chevron("arrowleft", new Vector2(-1, 0));
    public Sprite ArrowRight => Chevron("arrowright", new Vector2(1, 0));
    public Sprite ArrowUp => Chevron("arrowup", new Vector2(0, -1));
    public Sprite ArrowDown => Chevron("arrowdown", new Vector2(0, 1));

    /// <summary>A solid triangle pointing up, for position markers.</summary>
    public Sprite TriangleUp => Icon("triangle", (ras, c, s) =>
    {
        float u = s / 128f;
        Vector2[] pts = [c + new Vector2(0, -46) * u, c + new Vector2(46, 38) * u, c + new Vector2(-46, 38) * u];
        ras.Fill(p => Polygon(p, pts) - 6 * u, Color.White);
    });

    /// <summary>A crosshair with a centre gap and dot: the aim marker.</summary>
    public Sprite ReticleCross => Icon("reticlecross", (ras, c, s) =>
    {
        float u = s / 128f;
        ras.Fill(p =>
        {
            float d = SpriteRasterizer.Circle(p, c, 4 * u);
            d = MathF.Min(d, Capsule(p, c + new Vector2(0, -56) * u, c + new Vector2(0, -18) * u, 3 * u));
            d = MathF.Min(d, Capsule(p, c + new Vector2(0, 18) * u, c + new Vector2(0, 56) * u, 3 * u));
            d = MathF.Min(d, Capsule(p, c + new Vector2(-56, 0) * u, c + new Vector2(-18, 0) * u, 3 * u));
            return MathF.Min(d, Capsule(p, c + new Vector2(18, 0) * u, c + new Vector2(56, 0) * u, 3 * u));
        }, Color.White);
    }, 128);

    /// <summary>A gun-sight reticle: outer ring, stadia ticks and a centre chevron.</summary>
    public Sprite ReticleSight => Icon("reticlesight", (ras, c, s) =>
    {
        float u = s / 256f;
        ras.Fill(p => SpriteRasterizer.Ring(p, c, 118 * u, 3 * u), Color.White);
        ras.Fill(p =>
        {
            float d = Capsule(p, c + new Vector2(-110, 0) * u, c + new Vector2(-24, 0) * u, 2 * u);
            d = MathF.Min(d, Capsule(p, c + new Vector2(24, 0) * u, c + new Vector2(110, 0) * u, 2 * u));
            d = MathF.Min(d, Capsule(p, c + new Vector2(0, 24) * u, c + new Vector2(0, 110) * u, 2 * u));
            for (int i = 1; i <= 4; i++)
            {
                float x = 22 * i * u;
                d = MathF.Min(d, Capsule(p, c + new Vector2(x, 0), c + new Vector2(x, 8 * u), 2 * u));
                d = MathF.Min(d, Capsule(p, c + new Vector2(-x, 0), c + new Vector2(-x, 8 * u), 2 * u));
            }
            return d;
        }, Color.White);
        Vector2[] chevron = [c + new Vector2(-14, 16) * u, c, c + new Vector2(14, 16) * u];
        ras.Fill(p => Polyline(p, chevron, 2.5f * u), Color.White);
    }, 256);

    /// <summary>A ring of range ticks that the range wheel turns.</summary>
    public Sprite RangeWheel => Icon("rangewheel", (ras, c, s) =>
    {
        float u = s / 256f;
        ras.Fill(p => SpriteRasterizer.Ring(p, c, 120 * u, 2 * u), Color.White);
        ras.Fill(p =>
        {
            float d = float.MaxValue;
            for (int i = 0; i < 36; i++)
            {
                float a = i * MathF.PI / 18f;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                float len = i % 3 == 0 ? 16 : 8;
                d = MathF.Min(d, Capsule(p, c + dir * 120 * u, c + dir * (120 - len) * u, 1.6f * u));
            }
            return d;
        }, Color.White);
    }, 256);

    Sprite Chevron(string key, Vector2 dir) => Icon(key, (ras, c, s) =>
    {
        float u = s / 128f;
        var side = new Vector2(-dir.Y, dir.X);
        Vector2[] pts = [c - dir * 14 * u + side * 32 * u, c + dir * 18 * u, c - dir * 14 * u - side * 32 * u];
        ras.Fill(p => Polyline(p, pts, 10 * u), Color.White);
    });

    Sprite Icon(string key, Action<SpriteRasterizer, Vector2, float> draw, int size = IconSize) => Cached(key, () =>
    {
        int px = size * Supersample / 2;
        var ras = new SpriteRasterizer(px, px);
        draw(ras, new Vector2(px / 2f), px);
        return new Sprite(ras.ToTexture(key), pixelsPerUnit: Supersample, name: key);
    });
}
