/*
 * Draws the garage's sixteen flags into pixel arrays from small shading functions. Each table
 * entry pairs a name with a function from a point (u, v) to a colour, built largely on the
 * yes-or-no shape tests further down. Pixels asks a lazy cell for a flag; on first use the cell
 * runs Render, and later calls get the same array back. Flags are numbered from 1 but stored from
 * 0, so a number outside 1 … 16 throws.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Rendering;

namespace Ironvale.Content.Garage;

/// <summary>
/// The sixteen flags of the garage, invented for Ironvale's world: tricolours, bands and emblems of the valley's
/// regiments and free cities. Drawn at 3:2, u from the hoist (the mast) to the fly, v from the top.
/// </summary>
public static class FlagEmblems
{
    /// <summary>
    /// The 3:2 ratio is tied to the 1.5 in P; change one without the other and discs turn into
    /// ellipses.
    /// </summary>
    public const int Width = 96, Height = 64;

    public sealed record Flag(string Name, Func<float, float, Color> Shade);

    static Color H(string hex) => Color.FromHex(hex);

    /// <summary>Flag k (1 … 16).</summary>
    public static Flag Of(int k) => _flags[k - 1];

    /// <summary>
    /// The first test that holds gives the colour, so an emblem is asked before the field behind
    /// it: the centre of Free City of Aster is disc, not middle stripe. The order here sets the
    /// flag numbers.
    /// </summary>
    static readonly Flag[] _flags =
    [
        new("Ironvale Standard", (u, v) => Star(u, v, 0.5f, 0.5f, 0.22f, 0f) ? H("#E8B33C") : Chevron(u, v, 0.42f) ? H("#C9A227") : H("#39424E")),
        new("Free City of Aster", (u, v) => Disc(u, v, 0.5f, 0.5f, 0.16f) ? H("#1B1B1B") : u < 1 / 3f ? H("#1F7A78") : u < 2 / 3f ? H("#EFE6CF") : H("#B5532C")),
        new("Corvan Marches", (u, v) => Star(u, v, 0.2f, 0.3f, 0.14f, 0f) ? H("#F5F1E6") : v < 0.5f ? H("#7A1F2B") : H("#D09A2E")),
        new("Thessary League", (u, v) => MathF.Abs((u - v * 1.5f) + 0.25f) < 0.09f ? H("#F4F4F4") : u - v * 1.5f + 0.25f < 0 ? H("#1F2F5C") : H("#E0762B")),
        new("Holmgard", (u, v) => Ring(u, v, 0.5f, 0.5f, 0.17f, 0.045f) ? H("#E2B340") : v < 1 / 3f ? H("#2E6B3A") : v < 2 / 3f ? H("#F2F2EC") : H("#5B2A6E")),
        new("Sarn Protectorate", (u, v) => Diamond(u, v, 0.5f, 0.5f, 0.16f) ? H("#151515") : (u < 0.5f) == (v < 0.5f) ? H("#6E7442") : H("#D8C9A0")),
        new("Vellmark Lancers", (u, v) =>
            Star(u, v, 0.17f, 0.5f, 0.08f, 0f) || Star(u, v, 0.6f, 0.3f, 0.07f, 0f) || Star(u, v, 0.6f, 0.7f, 0.07f, 0f) ? H("#FFFFFF")
            : u < 0.42f * (1 - MathF.Abs(v - 0.5f) * 2) + 0.05f ? H("#B3202B") : H("#7DB6D9")),
        new("Order of the Dawn", (u, v) => Rays(u, v, 0.02f, 0.98f, 12) ? H("#E7B53A") : H("#202225")),
        new("Tarrow Bridge", (u, v) => Tower(u, v, 0.5f, 0.5f) ? H("#FFFFFF") : u < 0.5f ? H("#1D4E9E") : H("#F0C419")),
        new("Merrow Isles", (u, v) => u < 0.4f && v < 0.5f ? H("#1E8C8C") : ((int)(v * 5)) % 2 == 0 ? H("#6A2D5B") : H("#C8CBD0")),
        new("Ostral Rangers", (u, v) => MathF.Abs(u - v) < 0.07f || MathF.Abs(u - (1 - v)) < 0.07f ? H("#A8462A") : H("#A9C9A0")),
        new("Grael Commonwealth", (u, v) => Disc(u, v, 0.5f, 0.5f, 0.13f) ? H("#F6F3EA") : u < 0.3f || u > 0.7f ? H("#141414") : H("#C0392B")),
        new("Saltwater Fleet", (u, v) => MathF.Abs(v - 0.5f - MathF.Sin(u * MathF.PI * 4) * 0.08f) < 0.08f ? H("#F4F7FA") : v < 0.5f ? H("#1B2B4B") : H("#2C5C8C")),
        new("Dunmere Free Riders", (u, v) => { float t = u * 0.8f + v; return t < 0.6f ? H("#D9C08C") : t < 1.2f ? H("#7A4E2D") : H("#D9C08C"); }),
        new("Crimson Guard", (u, v) => Ring(u, v, 0.5f, 0.5f, 0.22f, 0.035f) || Blades(u, v) ? H("#F0C03E") : H("#8E1B22")),
        new("Greywatch", (u, v) =>
        {
            bool border = u < 0.08f || u > 0.92f || v < 0.12f || v > 0.88f;
            if (border) return (((int)(u * 24)) + ((int)(v * 16))) % 2 == 0 ? H("#F2F2F2") : H("#1C1C1C");
            return Star(u, v, 0.5f, 0.5f, 0.2f, 0f) ? H("#F2F2F2") : H("#2F5E3A");
        }),
    ];

    /// <summary>The pixels of flag k, rows from the top (cached: they never change).</summary>
    public static Color32[] Pixels(int k) => _pixels[k - 1].Value;

    /// <summary>
    /// The count must match _flags, which is read when a cell is first asked for. Callers share the
    /// array, so writing to it would change the flag for all of them.
    /// </summary>
    static readonly Lazy<Color32[]>[] _pixels = Enumerable.Range(0, 16).Select(i => new Lazy<Color32[]>(() => Render(_flags[i]))).ToArray();

    static Color32[] Render(Flag f)
    {
        var px = new Color32[Width * Height];
        // Four samples a pixel so the emblems' edges are smooth.
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var sum = new Vector4();
                // s & 1 picks the column and s >> 1 the row, at 0.25 and 0.75 of the pixel: s = 2
                // samples (x + 0.25, y + 0.75). Two samples out of four on the emblem give an even
                // mix.
                for (int s = 0; s < 4; s++)
                {
                    var c = f.Shade((x + 0.25f + (s & 1) * 0.5f) / Width, (y + 0.25f + (s >> 1) * 0.5f) / Height);
                    sum += new Vector4(c.R, c.G, c.B, 1f);
                }
                sum /= 4f;
                px[y * Width + x] = new Color(sum.X, sum.Y, sum.Z, 1f).ToColor32();
            }
        return px;
    }

    // ---------- emblems (in flag units: u across, v down; aspect 3:2 corrected) ----------

    static Vector2 P(float u, float v, float cu, float cv) => new((u - cu) * 1.5f, v - cv);

    static bool Disc(float u, float v, float cu, float cv, float r) => P(u, v, cu, cv).Length() < r;

    static bool Ring(float u, float v, float cu, float cv, float r, float w) { float d = P(u, v, cu, cv).Length(); return d < r && d > r - w; }

    static bool Diamond(float u, float v, float cu, float cv, float r) { var p = P(u, v, cu, cv); return MathF.Abs(p.X) + MathF.Abs(p.Y) < r; }

    /// <summary>
    /// Works on plain u and v. With depth 0.42 the band covers u 0.26 to 0.42 at mid-height and
    /// shifts 0.35 towards the hoist at top and bottom, so it points to the fly.
    /// </summary>
    static bool Chevron(float u, float v, float depth) => u < depth - MathF.Abs(v - 0.5f) * 0.7f && u > depth - 0.16f - MathF.Abs(v - 0.5f) * 0.7f;

    /// <summary>A five-pointed star of outer radius r, one point up.</summary>
    static bool Star(float u, float v, float cu, float cv, float r, float turn)
    {
        var p = P(u, v, cu, cv);
        float d = p.Length();
        if (d > r) return false;
        float a = MathF.Atan2(p.X, -p.Y) + turn;
        float sector = MathF.PI * 2 / 5;
        a = ((a % sector) + sector) % sector - sector / 2;
        // Distance to the star's edge along this angle: between the inner radius (0.38 r) and the point.
        float inner = r * 0.38f;
        // t is 0 in mid-sector, where edge equals r, and 1 at the sector's borders, where the
        // formula gives about 0.35 r and the Max lifts it to 0.38 r.
        float t = MathF.Abs(a) / (sector / 2);
        float edge = r * inner / (inner + (r - inner) * t * 1.15f);
        return d < MathF.Max(edge, inner);
    }

    static bool Rays(float u, float v, float cu, float cv, int count)
    {
        var p = P(u, v, cu, cv);
        if (p.Length() < 0.18f) return true;
        float a = MathF.Atan2(-p.Y, p.X);
        // With count 12 a quarter turn holds 24 wedges of 3.75 degrees, the even ones lit. Floor
        // rather than a plain cast keeps the wedges either side of angle 0 distinct.
        return ((int)MathF.Floor(a / (MathF.PI / 2) * count * 2)) % 2 == 0;
    }

    static bool Tower(float u, float v, float cu, float cv)
    {
        var p = P(u, v, cu, cv);
        bool body = MathF.Abs(p.X) < 0.1f && p.Y > -0.12f && p.Y < 0.22f;
        // The 0.28 width splits into five slots of 0.056, and slots 0, 2 and 4 are solid. The row
        // reaches 0.02 into the body, so no gap shows between them.
        bool crenels = MathF.Abs(p.X) < 0.14f && p.Y > -0.22f && p.Y < -0.1f && ((int)MathF.Floor((p.X + 0.14f) / 0.056f)) % 2 == 0;
        bool door = MathF.Abs(p.X) < 0.035f && p.Y > 0.1f;
        return (body || crenels) && !door;
    }

    static bool Blades(float u, float v)
    {
        var p = P(u, v, 0.5f, 0.5f);
        if (p.Length() > 0.2f) return false;
        // Two crossed diagonal bars. Their reach of 0.2 runs past the 0.185 inner radius of the
        // Crimson Guard's ring, so they join it.
        return MathF.Abs(p.X - p.Y) < 0.025f || MathF.Abs(p.X + p.Y) < 0.025f;
    }
}
