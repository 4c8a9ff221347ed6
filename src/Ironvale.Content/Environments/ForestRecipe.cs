using System.Numerics;
using Ironvale.Engine;
using static Ironvale.Content.Environments.RecipeTools;

namespace Ironvale.Content.Environments;

/// <summary>
/// Forest: gently rolling ground under dense mixed woods, opened by clearings (a large central one, a logging camp,
/// a lake shore, a ranger station and a few smaller ones) joined by forest roads. The trees stop tanks, shells and
/// sight lines alike, so fights happen in the clearings and along the roads.
/// </summary>
public sealed class ForestRecipe : EnvironmentRecipe
{
    public override string Name => "forest";

    /// <summary>The clearings: centre and radius.</summary>
    public static readonly (Vector2 Centre, float Radius)[] Clearings =
    [
        (new(0f, 0f), 95f),            // central clearing
        (new(-330f, 250f), 70f),       // logging camp
        (new(300f, 330f), 80f),        // lake shore
        (new(320f, -260f), 60f),       // ranger station
        (new(-280f, -330f), 65f),      // south-west clearing
        (new(-40f, -420f), 50f),       // south clearing
        (new(40f, 420f), 50f),         // north clearing
        (new(-450f, -20f), 45f),       // west glade
        (new(460f, 30f), 45f),         // east glade
    ];

    static readonly Vector2[][] Roads =
    [
        [new(0, -590), new(-40, -420), new(-20, -200), new(0, 0), new(20, 200), new(40, 420), new(30, 590)],
        [new(-590, -20), new(-450, -20), new(-220, 10), new(0, 0), new(240, 10), new(460, 30), new(590, 40)],
        [new(0, 0), new(-160, 130), new(-330, 250)],
        [new(0, 0), new(170, 180), new(300, 330)],
        [new(0, 0), new(160, -140), new(320, -260)],
        [new(-20, -200), new(-150, -270), new(-280, -330)],
    ];

    public static readonly Vector2 Lake = new(330f, 370f);

    public override float Height(EnvironmentTerrain t, float x, float z)
    {
        float h = 7f * Fbm(x / 260f, z / 260f, 13, 3) + 1.6f * Fbm(x / 70f, z / 70f, 19, 2);
        h += SkirmishRecipe.Hill(x, z, -150f, 380f, 12f, 70f) + SkirmishRecipe.Hill(x, z, 180f, -420f, 10f, 60f);
        // The lake is a hollow by the shore clearing.
        h -= 5f * Disc(x, z, Lake, 35f, 25f);
        return h + EdgeBank(t, x, z, 40f, 20f);
    }

    public override bool Tints => true;

    public override Color Tint(float x, float z, Color palette)
    {
        float road = 1f - GroundFeatures.Smooth((DistanceToRoads(Roads, x, z) - 3f) / 2.5f);
        float inWood = 1f;
        foreach (var (c, radius) in Clearings) inWood = MathF.Min(inWood, 1f - Disc(x, z, c, radius - 10f, 20f));
        // Under the trees: dark moss and needles; the clearings keep the palette's grass.
        var c2 = Mix(palette, new Color(0.20f, 0.26f, 0.13f), 0.75f * inWood);
        c2 = Mix(c2, new Color(0.42f, 0.34f, 0.24f), road);
        return Mix(c2, new Color(0.18f, 0.30f, 0.36f), Disc(x, z, Lake, 28f, 5f));
    }

    /// <summary>Whether a tree may stand at (x, z): not in a clearing, on a road or in the lake.</summary>
    public static bool Wooded(float x, float z) =>
        !NearAny(Clearings, x, z) && DistanceToRoads(Roads, x, z) >= 8f && Vector2.Distance(new Vector2(x, z), Lake) > 40f;

    public override void Scatter(EnvironmentTerrain t, Func<float, float, float> ground, (Vector2 Centre, float Radius)[] clear, List<PropPlacement> into)
    {
        var r = new SeededRandom(t.Seed * 3571 + 7);
        RecipeTools.Village(r, Clearings[3].Centre, 30f, 5, "timber", "timber", into);
        RecipeTools.Village(r, Clearings[1].Centre, 34f, 4, "timber", "log_pile", into);
        float half = t.Size * 0.5f - 40f;
        foreach (var p in Jittered(r, half, 13f, (x, z) => Wooded(x, z) && !NearAny(clear, x, z) ? 0.9f : 0f))
        {
            bool pine = Fbm(p.X / 150f, p.Y / 150f, 83, 2) + r.Range(-0.25f, 0.25f) > 0f;
            float s = r.Range(10f, 16f);
            into.Add(pine
                ? new PropPlacement("pine", p.X, p.Y, r.Range(0f, 360f), new Vector3(s * 0.5f, s, s * 0.5f))
                : new PropPlacement("tree", p.X, p.Y, r.Range(0f, 360f), new Vector3(s * 0.75f, s * 0.9f, s * 0.75f)));
        }
        // A few lone trees and stumps at the clearings' edges for cover.
        foreach (var (c, radius) in Clearings)
            for (int i = 0; i < 6; i++)
            {
                float a = r.Range(0f, MathF.Tau), d = radius * r.Range(0.55f, 0.85f);
                float x = c.X + MathF.Sin(a) * d, z = c.Y + MathF.Cos(a) * d;
                if (DistanceToRoads(Roads, x, z) < 9f) continue;
                float s = r.Range(1.5f, 3f);
                into.Add(new PropPlacement("rock", x, z, r.Range(0f, 360f), new Vector3(s * 1.4f, s * 0.8f, s)));
            }
    }
}
