using Ironvale.Engine;
using Ironvale.Engine.Rendering;

namespace Ironvale.Content.Tanks;

/// <summary>
/// The materials one tank is drawn with, one per paint role, plus the track texture. Copies of the template
/// share them; the garage's camouflage makes its own copy of the base paint.
/// </summary>
public sealed class TankAssets
{
    readonly Dictionary<PaintRole, Material> _paint = new();

    public TankAssets(string tankName, PaintDefinition paint)
    {
        // Detail meshes carry their colours per vertex, so their material stays white.
        Details = new Material(Color.White) { Name = tankName + " details" };
        foreach (var role in Enum.GetValues<PaintRole>())
            _paint[role] = new Material(ColourOf(paint, role)) { Name = $"{tankName} {role}" };
        TrackTexture = TrackTextures.Tread(paint.Track);
        ScrollTrack = new Material(Color.White) { Name = tankName + " scroll track", MainTexture = TrackTexture };
        Paint = paint;
    }

    public PaintDefinition Paint { get; }

    /// <summary>White material for meshes coloured per vertex.</summary>
    public Material Details { get; }

    /// <summary>Textured material of the far-view scrolling tracks (each track takes its own copy to scroll).</summary>
    public Material ScrollTrack { get; }

    public Texture TrackTexture { get; }

    public Material Material(PaintRole role) => _paint[role];

    public static Color ColourOf(PaintDefinition p, PaintRole role) => role switch
    {
        PaintRole.Base => p.Base,
        PaintRole.Dark => p.Dark,
        PaintRole.Accent => p.Accent,
        PaintRole.Metal => p.Metal,
        PaintRole.Track => p.Track,
        _ => p.Rubber,
    };
}

/// <summary>Generated track textures.</summary>
public static class TrackTextures
{
    /// <summary>
    /// A tread seen from outside: one link per 32 rows along v, with a raised grouser bar, worn edges and
    /// the centre guide. The scrolling track maps one texture repeat to one link.
    /// </summary>
    public static Texture Tread(Color baseColour)
    {
        const int w = 32, h = 32;
        var t = new Texture(w, h) { Name = "Track tread", Filter = TextureFilter.Bilinear };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float shade = 0.85f;
                if (y >= 4 && y <= 11) shade = 1.25f;                   // grouser bar
                if (y == 0 || y == h - 1) shade = 0.45f;                // gap between links
                if (x < 2 || x >= w - 2) shade *= 0.8f;                 // worn edges
                if (x >= 14 && x <= 17 && y > 14 && y < 28) shade = 1.4f; // centre guide horn
                float n = ((x * 37 + y * 91) % 13) / 13f * 0.12f;        // grit
                var c = baseColour * (shade + n);
                t.SetPixel(x, y, c with { A = 1f });
            }
        return t;
    }
}
