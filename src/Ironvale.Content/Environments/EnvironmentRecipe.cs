using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Content.Environments;

/// <summary>
/// The part of an environment made in code: the shape of its ground, any colouring the height and slope alone do
/// not give (roads, sand round a well), and the props it scatters. Files pick one by name and add features on top.
/// </summary>
public abstract class EnvironmentRecipe
{
    public abstract string Name { get; }

    /// <summary>Ground height at world (x, z) before the file's features, m.</summary>
    public abstract float Height(EnvironmentTerrain terrain, float x, float z);

    /// <summary>Ground colour at world (x, z) given the palette's; the default keeps it.</summary>
    public virtual Color Tint(float x, float z, Color palette) => palette;

    /// <summary>Whether <see cref="Tint"/> changes anything (so the plain ones skip the per-vertex call).</summary>
    public virtual bool Tints => false;

    /// <summary>
    /// Props placed by code, on top of those the file lists. <paramref name="ground"/> is the finished height;
    /// <paramref name="clear"/> are the discs (the environment's open areas) where no tree or rock may stand.
    /// </summary>
    public virtual void Scatter(EnvironmentTerrain terrain, Func<float, float, float> ground, (Vector2 Centre, float Radius)[] clear, List<PropPlacement> into) { }
}

/// <summary>One prop a recipe places: its look, where it stands (x, z on the ground), its turn and its size.</summary>
public readonly record struct PropPlacement(string Look, float X, float Z, float Yaw, Vector3 Size);

/// <summary>The recipes environments can name.</summary>
public static class EnvironmentRecipes
{
    static readonly Dictionary<string, EnvironmentRecipe> All = new(StringComparer.Ordinal)
    {
        ["flat"] = new FlatRecipe(),
        ["skirmish"] = new SkirmishRecipe(),
        ["green_hills"] = new GreenHillsRecipe(),
        ["desert"] = new DesertRecipe(),
        ["snow"] = new SnowRecipe(),
        ["forest"] = new ForestRecipe(),
    };

    public static EnvironmentRecipe? Get(string? name) => name != null && All.TryGetValue(name, out var r) ? r : null;

    public static IEnumerable<string> Names => All.Keys;
}

/// <summary>Level ground at height 0: the features make all of it.</summary>
public sealed class FlatRecipe : EnvironmentRecipe
{
    public override string Name => "flat";
    public override float Height(EnvironmentTerrain terrain, float x, float z) => 0f;
}

/// <summary>
/// The skirmish field: rolling ground that is the same seen from either base (turned half round the centre), two
/// big hills on the flanks, smaller ones between, flat bases, and a bank all round the edge.
/// </summary>
public sealed class SkirmishRecipe : EnvironmentRecipe
{
    public override string Name => "skirmish";

    public override float Height(EnvironmentTerrain terrain, float x, float z) => Ground_Height(x, z);

    public static float Ground_Height(float x, float z)
    {
        float h = 0.5f * (Rolling(x, z) + Rolling(-x, -z));
        h += Hill(x, z, -135f, -55f, 13f, 28f) + Hill(x, z, 135f, 55f, 13f, 28f);
        h += Hill(x, z, -60f, 125f, 9f, 22f) + Hill(x, z, 60f, -125f, 9f, 22f);
        h += Hill(x, z, -75f, 15f, 4.5f, 12f) + Hill(x, z, 75f, -15f, 4.5f, 12f);
        // The bases are level ground.
        float fromBase = MathF.Min(MathF.Abs(z - 182f), MathF.Abs(z + 182f));
        float level = Mathf.Clamp01((fromBase - 12f) / 25f);
        h *= level * level * (3f - 2f * level);
        float edge = MathF.Max(MathF.Abs(x), MathF.Abs(z)) - 200f;
        if (edge > 0f) h += 18f * (edge / 20f) * (edge / 20f);
        return h;
    }

    static float Rolling(float x, float z) =>
        2.2f * MathF.Sin(x * 0.018f + 0.3f) * MathF.Cos(z * 0.021f - 0.5f)
        + 1.1f * MathF.Sin(x * 0.047f - z * 0.033f + 1.2f)
        + 0.45f * MathF.Sin(x * 0.11f + z * 0.09f);

    internal static float Hill(float x, float z, float cx, float cz, float height, float sigma)
    {
        float d2 = (x - cx) * (x - cx) + (z - cz) * (z - cz);
        return height * MathF.Exp(-d2 / (2f * sigma * sigma));
    }
}
