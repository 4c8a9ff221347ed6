/*
 * Builds a winter map by overriding EnvironmentRecipe: Height gives the ground, Tint the colour
 * over the palette, and Scatter the buildings, pines and rocks. The lake, settlements and pass are
 * static centres that all these steps measure from, each with its own radius, so a change to one
 * radius must be checked against the others. Height and Tint draw no random numbers; Scatter's
 * result depends on the terrain's seed, the ground passed in and the order of its draws.
 */
using System.Numerics;
using Ironvale.Engine;
using static Ironvale.Content.Environments.RecipeTools;

namespace Ironvale.Content.Environments;

/// <summary>
/// Snow: white hills under a high northern ridge, a frozen lake in the south-west, a timber village by the road
/// in the east, a pass through the ridge, and dark pine woods in bands along the slopes.
/// </summary>
public sealed class SnowRecipe : EnvironmentRecipe
{
    public override string Name => "snow";

    public static readonly Vector2 Lake = new(-220f, -170f);
    public static readonly Vector2 Village = new(230f, 80f);
    public static readonly Vector2 Pass = new(60f, 400f);
    public static readonly Vector2 Depot = new(-300f, 260f);

    /// <summary>
    /// The second line starts on a vertex of the first and the third on one of the second; these
    /// shared points form the junctions and must move together.
    /// </summary>
    static readonly Vector2[][] Roads =
    [
        [new(590, 40), Village, new(90, 0), new(-40, -120), new(-140, -320), new(-200, -590)],
        [new(90, 0), new(70, 220), Pass, new(40, 590)],
        [new(70, 220), new(-120, 250), Depot],
    ];

    float Raw(float x, float z)
    {
        float h = 11f * Fbm(x / 300f, z / 300f, 17, 3) + 2f * Fbm(x / 80f, z / 80f, 29, 2);
        // The northern ridge, broken by the pass.
        float ridge = 34f * MathF.Exp(-Sq((z - 430f + 30f * MathF.Sin(x / 140f)) / 70f));
        // Scales the ridge alone, before it joins the hills, so the noise survives in the gap. At
        // the Pass's centre the ridge drops from about 32 m to 6.4 m; the cut fades out 100 m
        // away.
        ridge *= 1f - 0.8f * Disc(x, z, Pass, 30f, 70f);
        h += ridge;
        h += SkirmishRecipe.Hill(x, z, 380f, -300f, 16f, 70f) + SkirmishRecipe.Hill(x, z, -40f, 120f, 9f, 45f);
        return h;
    }

    public override float Height(EnvironmentTerrain t, float x, float z)
    {
        float h = Raw(x, z);
        // The lake is frozen flat a little below the shore.
        h = Mathf.LerpUnclamped(h, Raw(Lake.X, Lake.Y) - 3f, Disc(x, z, Lake, 85f, 45f));
        // Both settlements settle at their own Raw height, whereas the lake lies 3 m below its
        // centre's. Raw must stay free of levelling, since these targets are read from it.
        h = Mathf.LerpUnclamped(h, Raw(Village.X, Village.Y), Disc(x, z, Village, 60f, 45f));
        h = Mathf.LerpUnclamped(h, Raw(Depot.X, Depot.Y), Disc(x, z, Depot, 35f, 35f));
        return h + EdgeBank(t, x, z, 45f, 24f);
    }

    static float Sq(float v) => v * v;

    public override bool Tints => true;

    public override Color Tint(float x, float z, Color palette)
    {
        var c = Mix(palette, new Color(0.66f, 0.66f, 0.66f), 0.8f * (1f - GroundFeatures.Smooth((DistanceToRoads(Roads, x, z) - 3f) / 3f)));
        // Ice is mixed last so it covers any road colour. It ends at 84 m, just inside the 85 m of
        // level lake bed, so no ice climbs the shore.
        return Mix(c, new Color(0.62f, 0.74f, 0.84f), Disc(x, z, Lake, 78f, 6f));
    }

    public override void Scatter(EnvironmentTerrain t, Func<float, float, float> ground, (Vector2 Centre, float Radius)[] clear, List<PropPlacement> into)
    {
        var r = new SeededRandom(t.Seed * 4813 + 5);
        RecipeTools.Village(r, Village, 50f, 12, "timber", "stone", into);
        RecipeTools.Village(r, Depot, 26f, 5, "timber", "timber", into);
        float half = t.Size * 0.5f - 50f;
        (Vector2, float)[] open = [(Lake, 92f), (Village, 65f), (Depot, 40f), (Pass, 25f)];
        foreach (var p in Jittered(r, half, 14f, (x, z) =>
                 {
                     // Zero density rules a spot out, as a draw of 0 or more is never below it.
                     // The lake's 92 m keeps pines off the ice and the lowest shore.
                     if (NearAny(open, x, z) || NearAny(clear, x, z) || DistanceToRoads(Roads, x, z) < 9f) return 0f;
                     // Pines in bands along the slopes, thinning on the open snowfields.
                     float band = Fbm(x / 110f, z / 110f, 61, 2);
                     // A hard threshold instead of a blend gives the woods sharp edges: three
                     // cells in four inside a band, about one in 33 outside.
                     return band > 0.05f ? 0.75f : 0.03f;
                 }))
        {
            // Tested after the density draw but before the size draws, so reshaping the ground can
            // alter later pines and all the rocks.
            if (Slope(ground, p.X, p.Y) > 24f) continue;
            float s = r.Range(8f, 14f);
            into.Add(new PropPlacement("snow_pine", p.X, p.Y, r.Range(0f, 360f), new Vector3(s * 0.55f, s, s * 0.55f)));
        }
        for (int i = 0; i < 120; i++)
        {
            float x = r.Range(-half, half), z = r.Range(-half, half);
            // Rocks skip the slope test, so they can lie on steep faces where pines are dropped.
            if (NearAny(open, x, z) || NearAny(clear, x, z) || DistanceToRoads(Roads, x, z) < 8f) continue;
            float s = r.Range(1.5f, 4f);
            into.Add(new PropPlacement("rock", x, z, r.Range(0f, 360f), new Vector3(s * r.Range(1f, 1.6f), s * r.Range(0.6f, 1f), s)));
        }
    }
}
