using Ironvale.Content.Tanks;
using Ironvale.Engine.Rendering;

namespace Ironvale.Content.Environments;

/// <summary>
/// The ground of an environment: a square height field centred on the world's origin, shaped by a height recipe
/// made in code (<see cref="Shape"/>, one of <see cref="EnvironmentRecipes"/>) and the features listed on top,
/// coloured by height and slope, drawn in chunks with coarser levels far away and solid as the same height field.
/// </summary>
[Serializable]
public sealed class EnvironmentTerrain
{
    /// <summary>Name of the height recipe: "flat", "skirmish", "green_hills", "desert", "snow", "forest".</summary>
    public string Shape = "flat";
    /// <summary>Metres per side; the ground runs from −Size/2 to Size/2 on both axes.</summary>
    public float Size = 440f;
    /// <summary>Metres between height samples (the picture and the physics alike).</summary>
    public float Cell_Size = 2f;
    /// <summary>Cells per chunk side: each chunk is culled and drops to coarser levels on its own.</summary>
    public int Chunk_Cells = 20;
    /// <summary>
    /// Share of the usual distance at which the drawn ground drops to its coarser levels: below 1 they come in nearer,
    /// for a big field whose far ground fills the view (the solid ground keeps every sample either way).
    /// </summary>
    public float Detail_Distance = 1f;
    /// <summary>Seed of the colour variation.</summary>
    public int Seed = 1;
    /// <summary>Seed, contrast and repeat (m) of the greyscale detail over the colours.</summary>
    public int Detail_Seed = 5;
    public float Detail_Contrast = 0.18f;
    public float Detail_Tiling = 6f;

    public Paint Grass = new(0.33f, 0.47f, 0.20f);
    public Paint Dry_Grass = new(0.52f, 0.53f, 0.28f);
    public Paint Sand = new(0.76f, 0.68f, 0.48f);
    public Paint Rock = new(0.45f, 0.42f, 0.39f);
    public Paint Snow = new(0.93f, 0.95f, 0.98f);
    /// <summary>Below this height (m) the ground turns to sand.</summary>
    public float Sand_Height = -5f;
    /// <summary>Above this height (m) snow settles on flat enough ground.</summary>
    public float Snow_Height = 60f;
    /// <summary>Slopes steeper than this (degrees) show bare rock.</summary>
    public float Rock_Slope = 24f;

    /// <summary>Ramps, ditches, hills, ridges, mesas and levelled areas on top of the recipe's shape.</summary>
    public List<GroundFeature> Features = new();

    /// <summary>Height samples per side.</summary>
    public int Samples => (int)MathF.Round(Size / Cell_Size) + 1;

    public TerrainPalette Palette() => new()
    {
        Grass = Grass, DryGrass = Dry_Grass, Sand = Sand, Rock = Rock, Snow = Snow,
        SandHeight = Sand_Height, SnowHeight = Snow_Height, RockSlope = Rock_Slope,
    };

    /// <summary>What is wrong with these settings, or null.</summary>
    public string? Problem()
    {
        if (!(Size >= 16f) || Size > 4096f) return $"Size {Size} m is outside 16 … 4096.";
        if (!(Cell_Size >= 0.5f) || Cell_Size > 16f) return $"Cell_Size {Cell_Size} m is outside 0.5 … 16.";
        if (Chunk_Cells < 4 || Chunk_Cells > 128) return $"Chunk_Cells {Chunk_Cells} is outside 4 … 128.";
        if (!(Detail_Distance >= 0.25f) || Detail_Distance > 4f) return $"Detail_Distance {Detail_Distance} is outside 0.25 … 4.";
        if (EnvironmentRecipes.Get(Shape) == null) return $"unknown terrain shape '{Shape}' (known: {string.Join(", ", EnvironmentRecipes.Names)}).";
        return null;
    }
}
