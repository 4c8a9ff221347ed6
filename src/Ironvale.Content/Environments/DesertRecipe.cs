/*
 * Shapes, colours and furnishes the desert ground from fixed sites and from noise. The environment
 * builder calls Height for the terrain's samples and again between them when it stands props,
 * passes Tint to the drawn terrain, and lets Scatter append placements to a list that it turns
 * into objects. Height starts from the dunes of Raw, then levels the sites and raises the mesas.
 * The same site and track tables steer all three, so moving a site moves its ground, colour and
 * props together.
 */
using System.Numerics;
using Ironvale.Engine;
using static Ironvale.Content.Environments.RecipeTools;

namespace Ironvale.Content.Environments;

/// <summary>
/// Desert: a sea of dunes in the west and south-west, hard flats in the south-east, flat-topped rock mesas in the
/// north and north-east with a canyon between two of them, an oasis with palms by a pool and sand-coloured ruins.
/// </summary>
public sealed class DesertRecipe : EnvironmentRecipe
{
    public override string Name => "desert";

    public static readonly Vector2 Oasis = new(-180f, 110f);
    public static readonly Vector2 Ruins = new(220f, -80f);
    public static readonly Vector2 Fort = new(-60f, -330f);

    /// <summary>Mesas: centre, top radius, height.</summary>
    public static readonly (Vector2 Centre, float Radius, float Height)[] Mesas =
    [
        (new(330f, 300f), 55f, 34f), (new(430f, 120f), 38f, 26f), (new(190f, 430f), 42f, 30f),
        (new(-420f, 390f), 62f, 40f), (new(-60f, 330f), 30f, 22f), (new(470f, -330f), 35f, 24f),
    ];

    /// <summary>
    /// Must stay below Oasis, Ruins and Fort: static fields initialise in textual order, so placed
    /// above them the tracks would run through (0, 0).
    /// </summary>
    static readonly Vector2[][] Tracks =
    [
        [new(-590, 160), Oasis, new(0, 20), Ruins, new(420, -200), new(590, -260)],
        [Oasis, new(-120, -150), Fort, new(-40, -590)],
    ];

    float Raw(float x, float z)
    {
        // Dunes run across the wind (from the south-west), their crests wander; they die away on the flats.
        float u = x * 0.8f + z * 0.6f;
        float wander = 14f * Fbm(x / 160f, z / 160f, 5, 2);
        // The direction (0.8, 0.6) has length one, so crests lie about 115 m apart. Squaring crest
        // below narrows the ridges and widens the troughs: halfway up the sine it gives 1.6 m of
        // the full 6.5 m.
        float crest = 0.5f + 0.5f * MathF.Sin((u + wander) / 115f * MathF.Tau);
        float dunes = crest * crest * 6.5f + 2f * Fbm(x / 60f, z / 60f, 9, 2);
        // x - z grows towards the south-east; the ramp's input is 0 at 150 m and 1 at 500 m. A
        // full ramp leaves 15% of the dunes, while the broad swell keeps its height.
        float flats = GroundFeatures.Smooth((x - z - 150f) / 350f);
        float h = dunes * (1f - 0.85f * flats) + 5f * Fbm(x / 420f, z / 420f, 3, 2);
        return h;
    }

    /// <summary>
    /// Has to depend on its arguments alone, because the solid ground and the props' heights come
    /// from separate calls.
    /// </summary>
    public override float Height(EnvironmentTerrain t, float x, float z)
    {
        float h = Raw(x, z);
        // Blending towards the one height at the site's centre levels the ground there for
        // buildings.
        h = Mathf.LerpUnclamped(h, Raw(Ruins.X, Ruins.Y), Disc(x, z, Ruins, 70f, 50f));
        h = Mathf.LerpUnclamped(h, Raw(Fort.X, Fort.Y), Disc(x, z, Fort, 35f, 35f));
        // The oasis lies in a hollow round its pool.
        h = Mathf.LerpUnclamped(h, Raw(Oasis.X, Oasis.Y) - 2f, Disc(x, z, Oasis, 55f, 45f));
        h -= 1.2f * Disc(x, z, Oasis, 12f, 10f);
        foreach (var (c, radius, height) in Mesas)
        {
            // Noise stretches or shrinks the distance, so the rim is not a true circle.
            float d = Vector2.Distance(new Vector2(x, z), c) * (1f + 0.12f * Noise(x / 18f, z / 18f, 41));
            float top = d <= radius ? 1f : 1f - GroundFeatures.Smooth((d - radius) / (height * 0.45f));
            // Two steps of layered rock on the way down.
            float terraced = top > 0.999f ? 1f : MathF.Floor(top * 3f) / 3f * 0.5f + top * 0.5f;
            // Taking the higher value keeps overlapping mesas from adding up.
            h = MathF.Max(h, Raw(c.X, c.Y) + height * terraced);
        }
        return h + EdgeBank(t, x, z, 45f, 18f);
    }

    public override bool Tints => true;

    public override Color Tint(float x, float z, Color palette)
    {
        // Later mixes cover earlier ones: track, then grass, then water.
        var c = Mix(palette, new Color(0.62f, 0.52f, 0.38f), 0.7f * (1f - GroundFeatures.Smooth((DistanceToRoads(Tracks, x, z) - 3f) / 3f)));
        c = Mix(c, new Color(0.36f, 0.46f, 0.20f), Disc(x, z, Oasis, 28f, 18f));
        return Mix(c, new Color(0.20f, 0.36f, 0.40f), Disc(x, z, Oasis, 9f, 4f));
    }

    public override void Scatter(EnvironmentTerrain t, Func<float, float, float> ground, (Vector2 Centre, float Radius)[] clear, List<PropPlacement> into)
    {
        // One random stream feeds everything below, so an added or removed draw shifts all later
        // props.
        var r = new SeededRandom(t.Seed * 6271 + 3);
        RecipeTools.Village(r, Ruins, 58f, 14, "mud_brick", "sandstone", into);
        RecipeTools.Village(r, Fort, 26f, 6, "mud_brick", "mud_brick", into);
        // Palms round the pool.
        for (int i = 0; i < 22; i++)
        {
            float a = r.Range(0f, MathF.Tau), d = r.Range(15f, 32f);
            float s = r.Range(8f, 12f);
            into.Add(new PropPlacement("tree", Oasis.X + MathF.Sin(a) * d, Oasis.Y + MathF.Cos(a) * d, r.Range(0f, 360f), new Vector3(s * 0.7f, s, s * 0.7f)));
        }
        float half = t.Size * 0.5f - 50f;
        (Vector2, float)[] keepClear = [(Oasis, 40f), (Ruins, 75f), (Fort, 35f)];
        // These are tries, not a count of boulders, as rejected spots are not drawn again.
        for (int i = 0; i < 260; i++)
        {
            float x = r.Range(-half, half), z = r.Range(-half, half);
            if (NearAny(keepClear, x, z) || NearAny(clear, x, z) || DistanceToRoads(Tracks, x, z) < 8f) continue;
            // Boulders gather round the mesas' feet.
            bool nearMesa = false;
            // The first mesa reaches 55 + 34 * 1.6 = 109.4 m; beyond every mesa's reach about 60%
            // of the candidates are dropped.
            foreach (var (c, radius, height) in Mesas) nearMesa |= Vector2.Distance(c, new Vector2(x, z)) < radius + height * 1.6f;
            if (!nearMesa && r.Range(0f, 1f) < 0.6f) continue;
            float s = r.Range(2f, 6f);
            into.Add(new PropPlacement("sandstone", x, z, r.Range(0f, 360f), new Vector3(s * r.Range(1f, 1.7f), s * r.Range(0.6f, 1.1f), s)));
        }
        for (int i = 0; i < 50; i++)
        {
            float x = r.Range(-half, half), z = r.Range(-half, half);
            if (NearAny(keepClear, x, z) || NearAny(clear, x, z) || Slope(ground, x, z) > 15f) continue;
            float s = r.Range(3f, 5f);
            into.Add(new PropPlacement("dead_tree", x, z, r.Range(0f, 360f), new Vector3(s, s, s)));
        }
    }
}
