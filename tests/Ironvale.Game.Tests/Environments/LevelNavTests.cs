/*
 * Builds small levels on the skirmish environment from generated YAML and inspects the navigation
 * grid each world ends up with. Wall and Level write the text, Build loads it into a new world
 * that uses the test's own cache, and Current fetches the resulting grid. The first level built on
 * an empty cache makes the environment's bake, and later ones reuse it, so the order of the Build
 * calls matters. Results are checked against a fresh bake of the whole scene or against a level
 * without obstacles.
 */
using Ironvale.Content.Environments;
using Ironvale.Content.Navigation;
using Ironvale.Content.Scenes;
using Ironvale.Content.Tanks;
using Ironvale.Engine;
using Ironvale.Engine.Navigation;

namespace Ironvale.Game.Tests.Environments;

/// <summary>Levels take their environment's shared bake and stamp their own obstacles onto their world's copy.</summary>
public class LevelNavTests : IDisposable
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "ironvale-levelnav-" + Guid.NewGuid().ToString("N"));
    readonly EnvironmentNavCache _cache;
    /// <summary>
    /// Build hands out only the GameWorld, so the owners are kept here and stay alive while a test
    /// compares grids of several worlds.
    /// </summary>
    readonly List<TestWorld> _worlds = new();

    // A cache of the tests' own, so what other tests bake in this process cannot answer for these.
    public LevelNavTests() => _cache = new EnvironmentNavCache([Path.Combine(_data, "nav")]);

    public void Dispose()
    {
        foreach (var w in _worlds) w.Dispose();
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// One entry for the objects list that Level writes, hence the leading indent. The position is
    /// the middle of the box: x 30 with sx 12 covers x from 24 to 36, and y 2 with height 4 covers
    /// 0 to 4.
    /// </summary>
    static string Wall(string name, float x, float z, float sx, float sz, float yaw = 0f) =>
        $"  - {{ name: {name}, position: [{x}, 2, {z}], rotation: [0, {yaw}, 0], scale: [{sx}, 4, {sz}], components: [ {{ type: EnvironmentProp, Look: stone }}, {{ type: BoxCollider }} ] }}";

    // A pen whose inside, less the tanks' clearance, is a 6 m square: too small to keep, so a bake drops it.
    static readonly string[] Pen =
    [
        Wall("Pen_N", -100, 106.5f, 15, 2), Wall("Pen_S", -100, 93.5f, 15, 2),
        Wall("Pen_E", -93.5f, 100, 2, 15), Wall("Pen_W", -106.5f, 100, 2, 15),
    ];

    static string Level(params string[] objects) => string.Join("\n",
    [
        "include: [../frame/mission.yaml]",
        "objects:",
        "  - { name: Level, components: [ { type: LevelSetup, Environment: skirmish } ] }",
        "  - { name: Win, components: [ { type: Event_Controller_CS, Trigger_Type: timer, Trigger_Time: 60, Event_Type: result, Result_Canvas: /Result_Won } ] }",
        .. objects,
    ]) + "\n";

    /// <summary>
    /// The data folder and the cache must be set before Build_Level, because the navigation grid is
    /// made during that call. The path lies in the content's levels folder, where the relative
    /// include in the text has its starting point.
    /// </summary>
    GameWorld Build(string text)
    {
        var t = new TestWorld();
        _worlds.Add(t);
        t.World.DataDirectory = _data;
        t.World.SetService(_cache);
        BattleScene.Build_Level(t.World, Path.Combine(TankCatalog.ContentDirectory, "levels", "navwire-fixture.yaml"), text);
        return t.World;
    }

    /// <summary>
    /// Throws on a missing grid, so a level that baked nothing fails here with a clear message.
    /// </summary>
    static NavGrid Current(GameWorld world) => world.Navigation().Grid ?? throw new InvalidOperationException("nothing baked");

    static void Assert_Same_Cells(NavGrid expected, NavGrid actual)
    {
        // Size and origin come first, since equal indices mean the same ground only when these
        // match.
        Assert.Equal((expected.CellsX, expected.CellsZ, expected.Origin), (actual.CellsX, actual.CellsZ, actual.Origin));
        Assert.Equal(expected.StaticWalkableCellCount, actual.StaticWalkableCellCount);
        // Gathers the differing cells instead of stopping at the first, so a failure shows where
        // the grids part.
        var differ = new List<(int, int)>();
        for (int z = 0; z < expected.CellsZ; z++)
            for (int x = 0; x < expected.CellsX; x++)
                if (expected.IsStaticWalkable(x, z) != actual.IsStaticWalkable(x, z) || expected.IsWalkable(x, z) != actual.IsWalkable(x, z))
                    differ.Add((x, z));
        Assert.Empty(differ);
    }

    [Fact]
    public void A_level_on_a_cached_environment_gets_the_walkable_area_of_a_fresh_bake_of_the_whole_scene()
    {
        _cache.ClearMemory();
        var first = Build(Level());
        Assert.Equal("bake", EnvironmentNav.LastSourceOf(first));
        var plain = Current(first);

        var world = Build(Level([Wall("Block", 30, 30, 12, 12), Wall("Slant", 60, -40, 24, 2, 35), .. Pen]));
        Assert.Equal("memory", EnvironmentNav.LastSourceOf(world));
        var grid = Current(world);
        // The reference includes the level's walls and bypasses the cache, so stamping onto a copy
        // must give the same cells as baking everything together.
        Assert_Same_Cells(NavGrid.Bake(SceneNavBaker.Collect(world, SceneNavSettings.Default)), grid);
        Assert.True(grid.StaticWalkableCellCount < plain.StaticWalkableCellCount);

        // The pen's inside was open ground before the level walled it in, and is dropped with the walls.
        Assert.True(plain.IsWalkable(new System.Numerics.Vector3(-100, 0, 100)));
        // The point is the pen's middle, 5.5 m from each inner wall face. The clearance alone does
        // not reach it; it is blocked only because the small area left inside is dropped.
        Assert.False(grid.IsWalkable(new System.Numerics.Vector3(-100, 0, 100)));
        Assert.Equal(plain.GetHeight(12.3f, -45.6f), grid.GetHeight(12.3f, -45.6f));
    }

    [Theory]
    [InlineData(30f, 30f, 12f, 12f, 0f)]
    [InlineData(-50f, -60f, 30f, 2f, 0f)]
    [InlineData(60f, -40f, 24f, 2f, 35f)]
    public void A_level_prop_blocks_the_cells_it_stands_on_and_its_clearance_only(float x, float z, float sx, float sz, float yaw)
    {
        var plain = Current(Build(Level()));
        var grid = Current(Build(Level(Wall("Prop", x, z, sx, sz, yaw))));
        // At turns prop axes into world axes. With yaw 35, sin is about 0.574 and cos 0.819, so
        // At(11.5, 0) on the prop at (60, -40) gives about (69.4, -46.6).
        var (sin, cos) = MathF.SinCos(yaw * MathF.PI / 180f);
        // Along the prop's own axes: its middle, its ends, and a little beyond the clearance on every side.
        System.Numerics.Vector3 At(float along, float across) => new(x + along * cos + across * sin, 0f, z - along * sin + across * cos);
        float clear = SceneNavSettings.Default.AgentRadius;
        // The first three points are on the prop; the last is 1 m short of the clearance's outer
        // edge.
        foreach (var p in new[] { At(0, 0), At(sx / 2 - 0.5f, 0), At(-sx / 2 + 0.5f, 0), At(0, sz / 2 + clear - 1f) })
        {
            Assert.True(plain.IsWalkable(p), $"open ground at {p} before the prop");
            Assert.False(grid.IsWalkable(p), $"blocked at {p}");
        }
        foreach (var p in new[] { At(sx / 2 + clear + 1.5f, 0), At(0, -sz / 2 - clear - 1.5f), At(0, sz / 2 + clear + 1.5f) })
            Assert.True(grid.IsWalkable(p), $"still open at {p}");
    }

    [Fact]
    public void The_second_level_on_an_environment_takes_its_bake_from_memory_and_not_the_first_level_s_walls()
    {
        _cache.ClearMemory();
        var walled = Build(Level(Wall("Block", 30, 30, 12, 12)));
        Assert.Equal("bake", EnvironmentNav.LastSourceOf(walled));
        var open = Build(Level());
        Assert.Equal("memory", EnvironmentNav.LastSourceOf(open));
        Assert.Contains(open.Log.Texts(LogLevel.Info), t => t.Contains("Walkable area of 'skirmish' (memory)"));
        // This world made the environment's bake itself, yet its log must have no line with this
        // beginning.
        Assert.DoesNotContain(walled.Log.Texts(LogLevel.Info), t => t.StartsWith("Walkable area baked"));
        Assert.True(Current(open).IsWalkable(new System.Numerics.Vector3(30, 0, 30)));
        Assert.False(Current(walled).IsWalkable(new System.Numerics.Vector3(30, 0, 30)));

        // A new process finds it on disk, the same cells as a fresh bake.
        _cache.ClearMemory();
        var again = Build(Level(Wall("Block", 30, 30, 12, 12)));
        Assert.Equal("disk", EnvironmentNav.LastSourceOf(again));
        // Both levels have the same block, so the grid from disk must equal the one stamped on the
        // first bake.
        Assert_Same_Cells(Current(walled), Current(again));
    }
}
