/*
 * Shapes, colours and furnishes one map by overriding EnvironmentRecipe. Height levels the
 * settlements into the relief from Raw and then adds the edge bank, Tint paints over a palette
 * colour, and Scatter appends props to the caller's list. They share the static centres and Roads,
 * so moving a centre takes its flat ground, houses and tree-free area along. Scatter draws from
 * one seeded random stream, so the order of its steps decides the layout.
 */
using System.Numerics;
using Ironvale.Engine;
using static Ironvale.Content.Environments.RecipeTools;

namespace Ironvale.Content.Environments;

/// <summary>
/// Green hills: rolling grassland with a long ridge in the west, a hill country in the east, a ruined village in
/// the middle and a hamlet in the north on dirt roads, woods in the north-east and lone trees and rocks over the fields.
/// </summary>
public sealed class GreenHillsRecipe : EnvironmentRecipe
{
    public override string Name => "green_hills";

    public static readonly Vector2 Village = new(0f, 0f);
    public static readonly Vector2 Hamlet = new(120f, 380f);
    public static readonly Vector2 Woods = new(330f, 310f);
    public static readonly Vector2 Farm = new(-380f, -360f);

    /// <summary>
    /// Tint and Scatter read these lines but Height does not, so a road follows the ground as it
    /// lies. The third line starts on the second's vertex (-150, -150); move both together or the
    /// junction opens.
    /// </summary>
    static readonly Vector2[][] Roads =
    [
        [new(0, -590), new(-20, -300), new(-10, -120), Village, new(60, 160), Hamlet, new(140, 590)],
        [new(-590, 40), new(-330, -60), new(-150, -150), Village, new(220, -60), new(420, 40), new(590, 20)],
        [new(-150, -150), new(-300, -280), Farm],
    ];

    /// <summary>
    /// The noise seeds are constants, so the terrain's seed moves props, not hills. The ridge's
    /// crest runs along x = -330 - 0.12 z, at full strength for z from -140 to 210 and gone by -260
    /// and 330.
    /// </summary>
    float Raw(float x, float z)
    {
        float h = 9f * Fbm(x / 330f, z / 330f, 11, 3) + 2.4f * Fbm(x / 95f, z / 95f, 23, 2);
        // The western ridge and the eastern hill country.
        h += 24f * MathF.Exp(-Sq((x + 330f + 0.12f * z) / 55f)) * Window(z, -260f, 330f, 120f);
        h += SkirmishRecipe.Hill(x, z, 320f, -200f, 18f, 70f) + SkirmishRecipe.Hill(x, z, 430f, -40f, 12f, 55f) + SkirmishRecipe.Hill(x, z, 250f, -380f, 10f, 50f);
        h += SkirmishRecipe.Hill(x, z, -160f, 260f, 11f, 60f);
        return h;
    }

    public override float Height(EnvironmentTerrain t, float x, float z)
    {
        float h = Raw(x, z);
        // The three discs do not overlap, so their order is free; if they did, the later one would
        // win. The bank comes after them so that levelling cannot flatten it.
        h = Level(h, x, z, Village, 75f, 60f);
        h = Level(h, x, z, Hamlet, 45f, 40f);
        h = Level(h, x, z, Farm, 35f, 40f);
        return h + EdgeBank(t, x, z);
    }

    /// <summary>
    /// Pulls h towards the centre's own unlevelled height, so a plateau sits at its natural level.
    /// The Village is flat out to 75 m and unaffected from 135 m.
    /// </summary>
    float Level(float h, float x, float z, Vector2 centre, float radius, float blend) =>
        Mathf.LerpUnclamped(h, Raw(centre.X, centre.Y), Disc(x, z, centre, radius, blend));

    static float Sq(float v) => v * v;
    static float Window(float v, float from, float to, float blend) =>
        GroundFeatures.Smooth((v - from) / blend) * GroundFeatures.Smooth((to - v) / blend);

    public override bool Tints => true;

    public override Color Tint(float x, float z, Color palette)
    {
        float d = DistanceToRoads(Roads, x, z);
        var dirt = new Color(0.48f, 0.40f, 0.28f);
        // Pure dirt up to 2.5 m from the road's line, half at 3.75 m, none from 5 m.
        var c = Mix(palette, dirt, 1f - GroundFeatures.Smooth((d - 2.5f) / 2.5f));
        // Trodden ground in the village.
        return Mix(c, new Color(0.50f, 0.46f, 0.34f), 0.55f * Disc(x, z, Village, 40f, 25f));
    }

    public override void Scatter(EnvironmentTerrain t, Func<float, float, float> ground, (Vector2 Centre, float Radius)[] clear, List<PropPlacement> into)
    {
        var r = new SeededRandom(t.Seed * 7919 + 1);
        RecipeTools.Village(r, Village, 62f, 16, "plaster", "stone", into);
        RecipeTools.Village(r, Hamlet, 34f, 7, "plaster", "stone", into);
        RecipeTools.Village(r, Farm, 26f, 4, "plaster", "stone", into);
        float half = t.Size * 0.5f - 50f;
        (Vector2, float)[] open = [(Village, 80f), (Hamlet, 50f), (Farm, 40f)];
        // Jittered is lazy and shares r with the loop body, so their draws interleave: a tree
        // dropped for its slope skips its draws and changes everything after it.
        foreach (var p in Jittered(r, half, 16f, (x, z) =>
                 {
                     if (NearAny(open, x, z) || NearAny(clear, x, z) || DistanceToRoads(Roads, x, z) < 9f) return 0f;
                     float woods = Disc(x, z, Woods, 110f, 40f);
                     // Lone trees and copses over the fields, dense woods in the north-east.
                     float copse = MathF.Max(0f, Fbm(x / 70f, z / 70f, 77, 2) - 0.15f) * 0.9f;
                     // The floor of 0.012 leaves about one tree per 83 grid cells in open fields.
                     return MathF.Max(woods * 0.85f, MathF.Max(copse, 0.012f));
                 }))
        {
            if (Slope(ground, p.X, p.Y) > 22f) continue;
            float s = r.Range(7f, 11f);
            into.Add(new PropPlacement("tree", p.X, p.Y, r.Range(0f, 360f), new Vector3(s * r.Range(0.85f, 1.1f), s, s * r.Range(0.85f, 1.1f))));
        }
        // 140 is the number of tries, not of rocks: a rejected spot is not retried.
        for (int i = 0; i < 140; i++)
        {
            float x = r.Range(-half, half), z = r.Range(-half, half);
            if (NearAny(open, x, z) || NearAny(clear, x, z) || DistanceToRoads(Roads, x, z) < 8f) continue;
            float s = r.Range(1.5f, 4.5f);
            into.Add(new PropPlacement("rock", x, z, r.Range(0f, 360f), new Vector3(s * r.Range(1f, 1.8f), s * r.Range(0.6f, 1f), s)));
        }
    }
}
