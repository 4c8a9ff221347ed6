using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.UI;
using static Ironvale.Engine.UI.SpriteRasterizer;

namespace Ironvale.Content.Hud;

/// <summary>
/// The battle display's own sprites, drawn by code in white so each image's colour tints them: the position
/// marker, the lead marks, the shell in the reload ring, the gun sight and the bar ends. Drawn once per world.
/// </summary>
public sealed class HudSprites
{
    const int Supersample = 2;

    public Sprite Marker { get; }
    public Sprite LeadRight { get; }
    public Sprite LeadWrong { get; }
    public Sprite Shell { get; }
    public Sprite SightReticle { get; }
    public Sprite SightWheel { get; }
    public Sprite Ring { get; }
    public Sprite RingTrack { get; }
    public Sprite Bar { get; }
    public Sprite Vignette { get; }
    public Sprite HitMarker { get; }
    public Sprite HitDirection { get; }

    HudSprites()
    {
        Marker = Icon("hud-marker", 64, (ras, c, u) =>
        {
            // A downward chevron with a solid tip: it points at the tank from above.
            Vector2[] body = [c + new Vector2(-24, -16) * u, c + new Vector2(24, -16) * u, c + new Vector2(0, 22) * u];
            ras.Fill(p => MathF.Max(Polygon(p, body) - 2 * u, -(Polygon(p, [c + new Vector2(-10, -16) * u, c + new Vector2(10, -16) * u, c + new Vector2(0, 2) * u]) + 1 * u)), Color.White);
        });
        LeadRight = Icon("hud-lead-right", 64, (ras, c, u) =>
        {
            ras.Fill(p => SpriteRasterizer.Ring(p, c, 20 * u, 4 * u), Color.White);
            Vector2[] diamond = [c + new Vector2(0, -9) * u, c + new Vector2(9, 0) * u, c + new Vector2(0, 9) * u, c + new Vector2(-9, 0) * u];
            ras.Fill(p => Polygon(p, diamond), Color.White);
        });
        LeadWrong = Icon("hud-lead-wrong", 64, (ras, c, u) =>
        {
            ras.Fill(p =>
            {
                float d = SpriteRasterizer.Ring(p, c, 20 * u, 3 * u);
                d = MathF.Min(d, Capsule(p, c + new Vector2(-8, -8) * u, c + new Vector2(8, 8) * u, 2.5f * u));
                return MathF.Min(d, Capsule(p, c + new Vector2(-8, 8) * u, c + new Vector2(8, -8) * u, 2.5f * u));
            }, Color.White);
        });
        Shell = Icon("hud-shell", 64, (ras, c, u) =>
        {
            // A shell standing upright: ogive nose, body and a darker band at the base.
            ras.Fill(p =>
            {
                float body = RoundedBox(p, c + new Vector2(0, 8) * u, new Vector2(8, 14) * u, 2 * u);
                float nose = Polygon(p, [c + new Vector2(-8, -6) * u, c + new Vector2(0, -24) * u, c + new Vector2(8, -6) * u]);
                return MathF.Min(body, nose);
            }, Color.White);
            ras.Erase(p => RoundedBox(p, c + new Vector2(0, 15) * u, new Vector2(9, 1.2f) * u, 0));
        });
        SightReticle = Icon("hud-sight", 512, (ras, c, u) =>
        {
            // Stadia: a centre chevron, a broken horizontal line with range ticks, a vertical post below.
            ras.Fill(p =>
            {
                float d = Capsule(p, c + new Vector2(-230, 0) * u, c + new Vector2(-30, 0) * u, 2f * u);
                d = MathF.Min(d, Capsule(p, c + new Vector2(30, 0) * u, c + new Vector2(230, 0) * u, 2f * u));
                d = MathF.Min(d, Capsule(p, c + new Vector2(0, 30) * u, c + new Vector2(0, 200) * u, 2f * u));
                d = MathF.Min(d, Capsule(p, c + new Vector2(-230, 0) * u, c + new Vector2(-160, 0) * u, 5f * u));
                d = MathF.Min(d, Capsule(p, c + new Vector2(160, 0) * u, c + new Vector2(230, 0) * u, 5f * u));
                d = MathF.Min(d, Capsule(p, c + new Vector2(0, 150) * u, c + new Vector2(0, 200) * u, 5f * u));
                for (int i = 1; i <= 6; i++)
                {
                    float x = (30 + 20 * i) * u, h = (i % 2 == 0 ? 14 : 8) * u;
                    d = MathF.Min(d, Capsule(p, c + new Vector2(x, 0), c + new Vector2(x, h), 1.6f * u));
                    d = MathF.Min(d, Capsule(p, c + new Vector2(-x, 0), c + new Vector2(-x, h), 1.6f * u));
                }
                for (int i = 1; i <= 4; i++)
                {
                    float y = (30 + 28 * i) * u, w = (12 - i * 2) * u;
                    d = MathF.Min(d, Capsule(p, c + new Vector2(-w, y), c + new Vector2(w, y), 1.6f * u));
                }
                return d;
            }, Color.White);
            Vector2[] chevron = [c + new Vector2(-16, 18) * u, c, c + new Vector2(16, 18) * u];
            ras.Fill(p => Polyline(p, chevron, 2.5f * u), Color.White);
        }, 1.5f);
        SightWheel = Icon("hud-wheel", 512, (ras, c, u) =>
        {
            ras.Fill(p => SpriteRasterizer.Ring(p, c, 248 * u, 2f * u), Color.White);
            ras.Fill(p =>
            {
                // Only the tick nearest in angle can be nearest in distance.
                var v = p - c;
                int i = (int)MathF.Round(MathF.Atan2(v.Y, v.X) / (MathF.PI / 36f));
                i = ((i % 72) + 72) % 72;
                float a = i * MathF.PI / 36f;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                float len = i % 6 == 0 ? 22 : i % 2 == 0 ? 12 : 7;
                return Capsule(p, c + dir * 246 * u, c + dir * (246 - len) * u, (i % 6 == 0 ? 2.2f : 1.4f) * u);
            }, Color.White);
        }, 1.5f);
        Ring = Icon("hud-ring", 128, (ras, c, u) => ras.Fill(p => SpriteRasterizer.Ring(p, c, 54 * u, 9 * u), Color.White));
        RingTrack = Icon("hud-ring-track", 128, (ras, c, u) => ras.Fill(p => SpriteRasterizer.Ring(p, c, 54 * u, 12 * u), Color.White));
        Bar = Rounded("hud-bar", 3);
        Vignette = MakeVignette();
        HitMarker = Icon("hud-hit", 64, (ras, c, u) =>
        {
            // Four diagonal ticks around an open centre, so the cross hair stays visible through it.
            ras.Fill(p =>
            {
                float d = float.MaxValue;
                foreach (var (x, y) in new[] { (1, 1), (1, -1), (-1, 1), (-1, -1) })
                    d = MathF.Min(d, Capsule(p, c + new Vector2(x * 9, y * 9) * u, c + new Vector2(x * 22, y * 22) * u, 3.2f * u));
                return d;
            }, Color.White);
        });
        HitDirection = Icon("hud-hit-direction", 128, (ras, c, u) =>
        {
            // A wedge pointing up, wide at the rim: the component turns it towards where the shot came from.
            Vector2[] wedge = [c + new Vector2(-40, 10) * u, c + new Vector2(0, -34) * u, c + new Vector2(40, 10) * u, c + new Vector2(0, -6) * u];
            ras.Fill(p => Polygon(p, wedge), Color.White);
        });
    }

    // Pixels only, never changed once drawn, so one set serves every world of the process.
    static readonly Lazy<HudSprites> Shared = new(() => new HudSprites());

    /// <summary>The display's sprites, drawn on first use.</summary>
    public static HudSprites Of(GameWorld world) => Shared.Value;

    /// <summary>An icon drawn in a <paramref name="size"/>-unit box (the drawing's units), rasterised at <paramref name="scale"/> pixels per unit.</summary>
    static Sprite Icon(string name, int size, Action<SpriteRasterizer, Vector2, float> draw, float scale = Supersample)
    {
        int px = (int)(size * scale);
        var ras = new SpriteRasterizer(px, px);
        draw(ras, new Vector2(px / 2f), scale);
        return new Sprite(ras.ToTexture(name), pixelsPerUnit: scale, name: name);
    }

    static Sprite Rounded(string name, int radius)
    {
        int r = radius * Supersample;
        int side = r * 2 + 4;
        var ras = new SpriteRasterizer(side, side);
        var c = new Vector2(side / 2f);
        ras.Fill(p => RoundedBox(p, c, new Vector2(side / 2f), r), Color.White);
        return new Sprite(ras.ToTexture(name), border: new Vector4(r + 2), pixelsPerUnit: Supersample, name: name);
    }

    // Dark corners for the gun sight's round view.
    static Sprite MakeVignette()
    {
        const int w = 256, h = 160;
        var ras = new SpriteRasterizer(w, h);
        var c = new Vector2(w / 2f, h / 2f);
        ras.Fill(_ => -1f, p =>
        {
            float d = Vector2.Distance(p, c) / (h * 0.5f);
            float a = Mathf.Clamp01((d - 0.78f) / 0.3f);
            return new Color(0, 0, 0, a * 0.92f);
        });
        return new Sprite(ras.ToTexture("hud-vignette"), name: "hud-vignette");
    }
}
