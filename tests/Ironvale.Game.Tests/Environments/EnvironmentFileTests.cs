/*
 * Covers how an environment gets from its file into a world: which names are accepted, what is
 * reported for bad input, and what the sky, ground and props look like once built.
 * EnvironmentBuilder.Load gives a template that a test may change before it is built, and several
 * tests use that gap to set a value the file does not have. The second class leaves files aside
 * and checks the arithmetic of the ground features on single points.
 */
using System.Numerics;
using Ironvale.Content.Environments;
using Ironvale.Engine;
using Ironvale.Engine.Rendering;

namespace Ironvale.Game.Tests.Environments;

public class EnvironmentFileTests
{
    /// <summary>
    /// Besides paths and the empty name, a capital letter is refused too: skirmish exists, but
    /// Skirmish is not a valid name for it.
    /// </summary>
    [Theory]
    [InlineData("../scenes/skirmish")]
    [InlineData("Skirmish")]
    [InlineData("")]
    [InlineData("a/b")]
    [InlineData("/etc/passwd")]
    public void A_name_that_is_not_a_plain_file_name_is_refused_without_reading_a_file(string name)
    {
        using var t = new TestWorld();
        Assert.Null(EnvironmentBuilder.Load(t.World, name));
        Assert.Contains(t.World.Log.Texts(LogLevel.Error), e => e.Contains("is not valid"));
        // No template in the world shows that the name was turned down before anything was loaded.
        Assert.Empty(t.World.Templates);
    }

    [Fact]
    public void A_missing_environment_is_an_error_naming_the_ones_there_are()
    {
        using var t = new TestWorld();
        Assert.Null(EnvironmentBuilder.Load(t.World, "moon"));
        // Exactly one error, and it lists a name that would have worked, so a typing mistake can
        // be put right from the log alone.
        var e = Assert.Single(t.World.Log.Texts(LogLevel.Error));
        Assert.Contains("skirmish", e);
    }

    [Fact]
    public void The_skirmish_environment_builds_its_sky_sun_ground_and_props_as_the_skirmish_had_them()
    {
        using var t = new TestWorld();
        Assert.True(EnvironmentBuilder.Build(t.World, "skirmish"));
        Assert.Empty(t.World.Log.Texts(LogLevel.Error));
        Assert.Empty(t.World.Log.Texts(LogLevel.Warning));
        var rs = t.World.RenderSettings();
        Assert.Equal(0.0032f, rs.FogDensity);
        Assert.Equal(new Color(0.76f, 0.77f, 0.78f), rs.FogColor);
        Assert.Equal("Sun", rs.Sun!.GameObject.Name);
        var roots = t.World.RootObjects.Select(r => r.Name).ToList();
        Assert.Equal(["Sun", "Terrain", "Props"], roots);
        var ground = EnvironmentGround.Of(t.World)!;
        Assert.Equal(221, ground.Field.Resolution);
        // Compared without a tolerance: the built ground has to give the very same heights as the
        // recipe, also between whole metres.
        foreach (var (x, z) in new[] { (0f, 0f), (-135f, -55f), (37.3f, -151.9f) })
            Assert.Equal(SkirmishRecipe.Ground_Height(x, z), ground.Height(x, z));
        // Props stand on the ground, sunk 0.4 m, their file height above it.
        var wall = t.World.RootObjects.Single(r => r.Name == "Props").Transform.Find("Wall_1")!;
        Assert.Equal(SkirmishRecipe.Ground_Height(-18f, 8f) + 2f - 0.4f, wall.Position.Y, 4);
        Assert.NotNull(wall.GameObject.GetComponent<MeshRenderer>());
    }

    [Fact]
    public void The_ground_of_an_environment_goes_with_its_scene()
    {
        using var t = new TestWorld();
        // Two scenes that differ only in whether they build the environment, so a ground found
        // after the second load could only be left over from the first.
        t.World.Scenes.Register(new SceneDefinition("with", -1, w => EnvironmentBuilder.Build(w, "skirmish")));
        t.World.Scenes.Register(new SceneDefinition("without", -1, _ => { }));
        t.World.Scenes.LoadNow("with");
        t.Frames(2);
        Assert.NotNull(EnvironmentGround.Of(t.World));
        t.World.Scenes.LoadNow("without");
        t.Frames(2);
        Assert.Null(EnvironmentGround.Of(t.World));
    }

    [Fact]
    public void A_nearer_detail_distance_brings_only_the_drawn_grounds_coarser_levels_in_sooner()
    {
        // Builds the ground with the given detail distance in a world of its own and returns the
        // screen sizes at which one chunk changes to coarser meshes, with the height at a fixed
        // point.
        static (float[] Levels, float Height) Ground(float share)
        {
            using var t = new TestWorld();
            var env = EnvironmentBuilder.Load(t.World, "skirmish")!;
            // Has to be changed between loading and building, because the levels are made when the
            // ground is built.
            env.Terrain!.Detail_Distance = share;
            var ground = EnvironmentBuilder.Ground(t.World, env)!;
            var levels = new List<float>();
            // Follows the chain from the finest mesh to the coarsest. A mesh holds the size at
            // which the next one takes over, so the last adds nothing and three meshes give two
            // numbers.
            for (var m = ground.Drawn.Chunks[60].GetComponent<MeshFilter>()!.Mesh; m?.LowDetail != null; m = m.LowDetail)
                levels.Add(m.LowDetailScreenSize);
            return ([.. levels], ground.Height(37.3f, -151.9f));
        }
        var usual = Ground(1f);
        var near = Ground(0.5f);
        Assert.Equal(2, usual.Levels.Length);   // steps 2 and 4: 8 does not divide its 20-cell chunks
        // At half the distance a chunk looks twice as large, so each change must come at double
        // the screen size: a level that came in at 0.2 would now come in at 0.4.
        Assert.Equal(usual.Levels.Select(s => s * 2f), near.Levels);
        // Only the drawing may differ; the height that is asked for at a point must not.
        Assert.Equal(usual.Height, near.Height);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    [InlineData(5f)]
    public void A_detail_distance_out_of_range_is_a_problem(float share)
    {
        // NaN is among the cases because it compares false with any bound, so a plain check for
        // too small or too large would let it through.
        var t = new EnvironmentTerrain { Detail_Distance = share };
        Assert.Contains("Detail_Distance", t.Problem());
    }

    [Fact]
    public void A_prop_of_an_unknown_look_is_drawn_as_stone_with_a_warning()
    {
        using var t = new TestWorld();
        var env = EnvironmentBuilder.Load(t.World, "skirmish")!;
        // Spoils the first prop after the file is loaded and before the build, which is where
        // looks are turned into something drawn.
        env.Transform.Find("Props")!.GetChild(0).GameObject.GetComponent<EnvironmentProp>()!.Look = "marble";
        EnvironmentBuilder.Build(t.World, env);
        Assert.Contains(t.World.Log.Texts(LogLevel.Warning), w => w.Contains("unknown prop look 'marble'"));
    }
}

public class GroundFeatureTests
{
    /// <summary>
    /// Height at one point with a single feature over flat ground, 3 m high unless told otherwise.
    /// It is not 0 so that a feature which adds to the ground can be told from one which replaces
    /// it.
    /// </summary>
    static float H(GroundFeature f, float x, float z, float ground = 3f) => GroundFeatures.Height([f], 1000f, x, z, ground);

    [Theory]
    // kind, width, length, height, angle, x, z, expected
    [InlineData(GroundFeatureKind.Flatten, 40f, 20f, 7f, 25f, 0f, 0f, 7f)]       // levelled inside
    [InlineData(GroundFeatureKind.Flatten, 40f, 20f, 7f, 25f, 10f, 15f, 7f)]
    [InlineData(GroundFeatureKind.Flatten, 40f, 20f, 7f, 25f, 45f, 0f, 3f)]      // back to the ground beyond the blend
    [InlineData(GroundFeatureKind.Mesa, 60f, 0f, 20f, 60f, 10f, 0f, 23f)]        // the flat top, above the ground
    [InlineData(GroundFeatureKind.Mesa, 60f, 0f, 20f, 60f, 60f, 0f, 3f)]         // beyond its sides
    [InlineData(GroundFeatureKind.Ridge, 30f, 200f, 12f, 0f, 0f, 80f, 15f)]      // along its crest
    [InlineData(GroundFeatureKind.Ridge, 30f, 200f, 12f, 0f, 0f, 200f, 3f)]      // well past its end
    public void Each_feature_shapes_the_ground_where_it_says(GroundFeatureKind kind, float width, float length, float height, float angle, float x, float z, float expected)
    {
        // The mesa and the ridge add to the ground, 3 + 20 = 23 and 3 + 12 = 15, while Flatten
        // sets its own height, 7, whatever was there.
        var f = new GroundFeature { Kind = kind, Width = width, Length = length, Height = height, Angle = angle };
        Assert.Equal(expected, H(f, x, z), 2);
    }

    [Fact]
    public void A_flattened_area_levels_a_hill_under_it_and_is_applied_after_the_others()
    {
        // Flatten comes first in the list on purpose: applied in list order, the hill would then
        // be put on top of the levelled ground.
        var features = new List<GroundFeature>
        {
            new() { Kind = GroundFeatureKind.Flatten, Position = new Vector2(0, 0), Width = 30, Length = 10, Height = 1 },
            new() { Kind = GroundFeatureKind.Hill, Position = new Vector2(0, 0), Width = 60, Height = 15 },
        };
        // At (5, 5) the hill alone would be about 13.4 m high, 15 × exp(-50/450), yet the result
        // must be the levelled 1 m.
        Assert.Equal(1f, GroundFeatures.Height(features, 500f, 5f, 5f), 4);
        // 40 m out, beyond the levelled area and its blend, the bare hill is left: 40² = 1600,
        // which gives about 0.43 m.
        Assert.Equal(15f * MathF.Exp(-1600f / 450f), GroundFeatures.Height(features, 500f, 40f, 0f), 4);
    }
}
