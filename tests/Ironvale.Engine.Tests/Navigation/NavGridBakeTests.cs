/*
 * Checks NavGrid.Bake, which turns a NavBakeInput into a grid of walkable and blocked cells. Each
 * test starts from NavFixture.Flat, changes the ground, obstacles or limits, bakes, and compares
 * cells with an answer worked out independently. Several tests set the agent radius or the minimum
 * region area to zero so that only the rule under test can block a cell. The later tests compare
 * two ways of reaching the same grid: stamping obstacles onto a copy against a full bake, and a
 * sampled height field against a function.
 */
using System.Numerics;
using Ironvale.Engine.Navigation;

namespace Ironvale.Engine.Tests.Navigation;

public class NavGridBakeTests
{
    [Theory]
    [InlineData(10f, true)]
    [InlineData(29f, true)]
    [InlineData(31f, false)]
    [InlineData(60f, false)]
    public void Ground_is_walkable_up_to_the_slope_limit(float slopeDegrees, bool walkable)
    {
        // A plane rising along a diagonal: the slope is as steep as stated, each cell edge alone is gentler.
        float rise = MathF.Tan(slopeDegrees * Mathf.Deg2Rad) / MathF.Sqrt(2f);
        var input = NavFixture.Flat(size: 20f, agentRadius: 0f);
        // The gradient is (rise, rise), whose length is rise times the square root of 2, which is
        // the tangent of the stated slope. At 31 degrees rise is about 0.425, so along x or z
        // alone the ground climbs only 23 degrees, and a check of single edges would wrongly pass
        // it.
        input.GroundHeight = (x, z) => (x + z) * rise;
        input.MaxSlopeDegrees = 30f;
        input.MinRegionArea = 0f;
        var grid = NavGrid.Bake(input);
        Assert.Equal(walkable, grid.IsWalkable(10, 10));
        // With no agent radius and no minimum region the border costs nothing, so the whole plane
        // passes or none of it does.
        Assert.Equal(walkable ? grid.CellCount : 0, grid.WalkableCellCount);
    }

    [Fact]
    public void A_twisted_cell_with_a_flat_average_is_still_steep()
    {
        // Saddle: the plane through the corners is level, but every edge climbs 45 degrees.
        var input = NavFixture.Flat(size: 10f, agentRadius: 0f);
        // Neighbouring corners alternate between 0 and 1 like a chessboard, so opposite corners of
        // a cell match. Rounding comes before the cast because truncation would turn a coordinate
        // of 2.9999 into 2 and flip its height.
        input.GroundHeight = (x, z) => ((int)MathF.Round(x) + (int)MathF.Round(z)) % 2 == 0 ? 0f : 1f;
        input.MinRegionArea = 0f;
        Assert.Equal(0, NavGrid.Bake(input).WalkableCellCount);
    }

    [Fact]
    public void Clearance_keeps_cell_centres_an_agent_radius_away_from_steep_ground_obstacles_and_the_edge()
    {
        // 2.2 m is 4.4 cells, so clearance counted in whole cells would miss the limit that is
        // checked below.
        const float radius = 2.2f, cs = 0.5f;
        var box = NavObstacleShape.Box(new Vector2(30f, 30f), new Vector2(4f, 2f), 35f);
        var disc = NavObstacleShape.Circle(new Vector2(12f, 40f), 3f);
        var input = NavFixture.Flat(size: 50f, cellSize: cs, agentRadius: radius, box, disc);
        // A cliff: ground rises 10 m between x = 40 and x = 40.5.
        input.GroundHeight = (x, z) => x < 40f ? 0f : x > 40.5f ? 10f : (x - 40f) * 20f;
        input.MinRegionArea = 0f;
        var grid = NavGrid.Bake(input);

        for (int z = 0; z < grid.CellsZ; z++)
        for (int x = 0; x < grid.CellsX; x++)
        {
            var c = grid.CellCenter(x, z);
            // Distance to the steep strip between 40 and 40.5, zero inside it: a centre at x =
            // 39.25 is 0.75 m away.
            float cliff = MathF.Max(0f, MathF.Max(40f - c.X, c.X - 40.5f));
            float edge = MathF.Min(MathF.Min(c.X, 50f - c.X), MathF.Min(c.Z, 50f - c.Z));
            float clearance = MathF.Min(MathF.Min(box.DistanceTo(c.X, c.Z), disc.DistanceTo(c.X, c.Z)), MathF.Min(cliff, edge));
            // Both directions are checked, since a bake that blocked everything would satisfy the
            // first alone. The small tolerance covers rounding for centres right on the limit.
            if (grid.IsWalkable(x, z))
                Assert.True(clearance >= radius - 1e-3f, $"cell ({x}, {z}) is walkable {clearance:0.00} m from an obstruction");
            else
                // Nothing with the required clearance is blocked.
                Assert.True(clearance < radius + 1e-3f, $"cell ({x}, {z}) is blocked with {clearance:0.00} m of clearance");
        }
    }

    [Fact]
    public void Small_islands_are_dropped_and_large_ones_kept()
    {
        // Everything is a cliff except a 2 x 2 m flat speck and a 12 x 12 m flat field.
        var input = NavFixture.Flat(size: 40f, agentRadius: 0f);
        // Outside the flats, one metre along x changes the height by +2 or -3 and one along z by
        // +3 or -2, so a cell touching that ground is too steep.
        input.GroundHeight = (x, z) =>
            (x >= 4f && x <= 6f && z >= 4f && z <= 6f) || (x >= 20f && x <= 32f && z >= 20f && z <= 32f) ? 0f : (x * 7f + z * 13f) % 5f;
        input.MinRegionArea = 10f;
        var grid = NavGrid.Bake(input);
        Assert.False(grid.IsWalkable(4, 4));
        Assert.True(grid.IsWalkable(25, 25));
        // The field's 12 x 12 cells of 1 m² and nothing else; the speck's 4 m² is under the
        // minimum of 10.
        Assert.Equal(144, grid.WalkableCellCount);
    }

    [Fact]
    public void Obstacles_stamped_onto_a_copy_give_the_bake_with_them_among_its_own_and_leave_the_original_as_it_was()
    {
        // Builds a new input on each call, so the bakes compared below differ in their obstacles
        // alone.
        static NavBakeInput Input(params NavObstacleShape[] obstacles)
        {
            var input = NavFixture.Flat(size: 60f, cellSize: 0.5f, agentRadius: 1.5f, obstacles);
            // A steep knoll to keep clear of, beside the ground the obstacles stand on.
            input.GroundHeight = (x, z) => 8f * MathF.Exp(-((x - 45f) * (x - 45f) + (z - 15f) * (z - 15f)) / 20f);
            input.MinRegionArea = 20f;
            return input;
        }
        var own = new[] { NavObstacleShape.Box(new Vector2(10f, 10f), new Vector2(3f, 1f), 20f) };
        // A ring of walls round (30, 45) whose inside, less the clearance, is under 20 m²: the bake drops it.
        var level = new[]
        {
            NavObstacleShape.Box(new Vector2(30f, 49f), new Vector2(5f, 0.5f), 0f), NavObstacleShape.Box(new Vector2(30f, 41f), new Vector2(5f, 0.5f), 0f),
            NavObstacleShape.Box(new Vector2(34f, 45f), new Vector2(0.5f, 5f), 0f), NavObstacleShape.Box(new Vector2(26f, 45f), new Vector2(0.5f, 5f), 0f),
            NavObstacleShape.Circle(new Vector2(12f, 40f), 2f), NavObstacleShape.Box(new Vector2(10f, 11f), new Vector2(2f, 2f), 45f),
        };
        var shared = NavGrid.Bake(Input(own));
        int before = shared.StaticWalkableCellCount;
        // The 20 repeats the MinRegionArea set in Input, so both grids are held to the same limit
        // for small islands.
        var stamped = shared.CopyBake(level, 20f);
        var fresh = NavGrid.Bake(Input([.. own, .. level]));

        Assert.True(shared.IsWalkable(60, 90), "the ring's inside is open before the walls");
        // The walls' inner faces are 7 m apart. Less 1.5 m of clearance on each side that leaves 4
        // x 4 = 16 m², under the 20 m² limit.
        Assert.False(fresh.IsWalkable(60, 90));
        Assert.Equal(fresh.StaticWalkableCellCount, stamped.StaticWalkableCellCount);
        // Equal counts could hide cells that differ in opposite ways, so each cell is compared.
        for (int z = 0; z < fresh.CellsZ; z++)
            for (int x = 0; x < fresh.CellsX; x++)
                Assert.True(fresh.IsStaticWalkable(x, z) == stamped.IsStaticWalkable(x, z), $"cell ({x}, {z}) differs");
        Assert.Equal(fresh.GetHeight(44.2f, 16.1f), stamped.GetHeight(44.2f, 16.1f));
        Assert.Equal(before, shared.StaticWalkableCellCount);
        Assert.Equal(before, shared.WalkableCellCount);
    }

    [Fact]
    public void A_height_field_bakes_the_same_ground_as_the_function_it_samples()
    {
        static float Hill(float x, float z) => 6f * MathF.Exp(-((x - 25f) * (x - 25f) + (z - 25f) * (z - 25f)) / 60f);
        var fromFunction = NavFixture.Flat(size: 50f);
        fromFunction.GroundHeight = Hill;
        // 50 cells of 1 m have 51 corners along a side, stored row by row with x running fastest.
        var heights = new float[51 * 51];
        for (int z = 0; z <= 50; z++) for (int x = 0; x <= 50; x++) heights[z * 51 + x] = Hill(x, z);
        var fromField = NavFixture.Flat(size: 50f);
        fromField.HeightField = new NavHeightField(heights, 51, 51, Vector2.Zero, 1f);

        var a = NavGrid.Bake(fromFunction);
        var b = NavGrid.Bake(fromField);
        // The hill is steepest about 5.5 m from its top, near 34 degrees. Without blocked cells
        // the comparison below would say little about slopes.
        Assert.True(a.WalkableCellCount < a.CellCount, "the hill's flanks should be too steep");
        for (int z = 0; z < 50; z++)
        for (int x = 0; x < 50; x++)
        {
            Assert.Equal(a.IsWalkable(x, z), b.IsWalkable(x, z));
            Assert.Equal(a.CellCenter(x, z).Y, b.CellCenter(x, z).Y, 4);
        }
        // Between samples the height is interpolated from the cell's corners.
        Assert.Equal(Hill(25.5f, 25.5f), a.GetHeight(25.5f, 25.5f), 0.1);
    }

    /// <summary>
    /// Each case spoils an otherwise valid input, so the refusal can only come from what it
    /// changed. The oversized one asks for 10 billion cells, more than an int can count.
    /// </summary>
    public static TheoryData<string, Action<NavBakeInput>> BadInputs => new()
    {
        { "zero cell size", i => i.CellSize = 0f },
        { "negative size", i => i.Size = new Vector2(-5f, 10f) },
        { "NaN corner", i => i.Min = new Vector2(float.NaN, 0f) },
        { "too many cells", i => { i.Size = new Vector2(100000f, 100000f); i.CellSize = 1f; } },
        { "negative radius", i => i.AgentRadius = -1f },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_is_refused_with_a_reason(string what, Action<NavBakeInput> spoil)
    {
        var input = NavFixture.Flat(size: 10f);
        spoil(input);
        // Assert.Throws accepts this exact type only, so an ArgumentOutOfRangeException would fail
        // the test.
        var e = Assert.Throws<ArgumentException>(() => NavGrid.Bake(input));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
    }
}
