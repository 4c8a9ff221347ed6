/*
 * Checks that the walkable area of the skirmish environment is baked once and then served from
 * memory or disk, without mixing up content. The tests go through BakeSkirmish, which builds the
 * environment in a new world, lets the caller alter it, bakes, and returns the grid with its
 * source: "bake", "memory" or "disk". The worlds of one test share _cache, so the order of the
 * calls decides which source is expected. ClearMemory leaves the files alone, so the next bake
 * behaves like one in a new process.
 */
using Ironvale.Content.Environments;
using Ironvale.Content.Navigation;
using Ironvale.Engine;
using Ironvale.Engine.Navigation;

namespace Ironvale.Game.Tests.Environments;

public class EnvironmentNavTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the random name starts each test with an empty
    /// disk cache.
    /// </summary>
    readonly string _data = Path.Combine(Path.GetTempPath(), "ironvale-envnav-" + Guid.NewGuid().ToString("N"));
    readonly EnvironmentNavCache _cache;

    // A cache of the tests' own, so what other tests bake in this process cannot answer for these.
    public EnvironmentNavTests() => _cache = new EnvironmentNavCache([Path.Combine(_data, "blocker", "nav"), Path.Combine(_data, "cache", "nav")]);

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    (GameWorld World, NavGrid Grid, string Source, TestWorld Owner) BakeSkirmish(Action<GameWorld>? change = null)
    {
        var t = new TestWorld();
        t.World.DataDirectory = _data;
        // The first choice cannot be made (a file stands where its folder would be): the bakes go to the second.
        Directory.CreateDirectory(_data);
        File.WriteAllText(Path.Combine(_data, "blocker"), "");
        t.World.SetService(_cache);
        Assert.True(EnvironmentBuilder.Build(t.World, "skirmish"));
        // Runs after the build and before the bake, so whatever it moves or adds is in the scene
        // that the bake sees.
        change?.Invoke(t.World);
        var grid = EnvironmentNav.Bake(t.World, "skirmish");
        // LastSource is shared by all worlds and must be read before another bake replaces it.
        return (t.World, grid, EnvironmentNav.LastSource, t);
    }

    [Fact]
    public void An_environment_is_baked_once_then_reused_from_memory_and_from_disk_with_the_same_walkable_cells()
    {
        _cache.ClearMemory();
        var first = BakeSkirmish();
        var second = BakeSkirmish();
        _cache.ClearMemory();
        var third = BakeSkirmish();
        Assert.Equal(["bake", "memory", "disk"], new[] { first.Source, second.Source, third.Source });
        // Baked straight from the scene without the cache, as the reference for all three grids.
        var fresh = NavGrid.Bake(SceneNavBaker.Collect(first.World, SceneNavSettings.Default));
        foreach (var g in new[] { first.Grid, second.Grid, third.Grid })
        {
            Assert.Equal(fresh.StaticWalkableCellCount, g.StaticWalkableCellCount);
            // Compares every seventh cell in each direction, about one in 49; the total count
            // above covers the whole grid.
            for (int z = 0; z < fresh.CellsZ; z += 7)
                for (int x = 0; x < fresh.CellsX; x += 7)
                    Assert.Equal(fresh.IsStaticWalkable(x, z), g.IsStaticWalkable(x, z));
        }
        // Each world carves its own copy.
        Assert.NotSame(first.Grid, second.Grid);
        foreach (var b in new[] { first, second, third }) b.Owner.Dispose();
    }

    [Fact]
    public void A_bake_of_other_content_is_never_taken_for_this_one()
    {
        _cache.ClearMemory();
        BakeSkirmish().Owner.Dispose();
        // The same environment with a prop moved is other content: its own bake, in memory and on disk.
        var moved = BakeSkirmish(w => w.RootObjects.Single(r => r.Name == "Props").Transform.GetChild(0).Position += new System.Numerics.Vector3(30f, 0f, 0f));
        // Memory still holds the unmoved bake under the same environment name, so "bake" shows
        // that the content is compared too.
        Assert.Equal("bake", moved.Source);
        moved.Owner.Dispose();
        _cache.ClearMemory();
        var original = BakeSkirmish();
        Assert.Equal("bake", original.Source);   // the file on disk now holds the moved one's bake
        original.Owner.Dispose();
    }

    [Fact]
    public void A_level_s_objects_beside_the_environment_block_its_world_s_copy_and_leave_the_shared_bake_as_it_is()
    {
        _cache.ClearMemory();
        var plain = BakeSkirmish();
        var withWall = BakeSkirmish(w =>
        {
            var wall = w.CreateObject("Level wall");
            wall.Transform.Position = new System.Numerics.Vector3(0f, 3f, 60f);
            wall.AddComponent<Ironvale.Engine.Physics.BoxCollider>().Size = new System.Numerics.Vector3(30f, 6f, 2f);
        });
        // The wall is not among the environment's own objects, so the shared bake still matches
        // and only this world's copy loses cells.
        Assert.Equal("memory", withWall.Source);
        Assert.True(withWall.Grid.StaticWalkableCellCount < plain.Grid.StaticWalkableCellCount);
        var after = BakeSkirmish();
        Assert.Equal("memory", after.Source);
        Assert.Equal(plain.Grid.StaticWalkableCellCount, after.Grid.StaticWalkableCellCount);
        plain.Owner.Dispose();
        withWall.Owner.Dispose();
        after.Owner.Dispose();
    }

    [Fact]
    public void A_damaged_cache_file_is_baked_again_without_an_error()
    {
        _cache.ClearMemory();
        BakeSkirmish().Owner.Dispose();
        var file = Directory.GetFiles(Path.Combine(_data, "cache", "nav"), "*.nav").Single();
        var bytes = File.ReadAllBytes(file);
        // Keeps only the first half of the file; with memory cleared next, the cache has to meet
        // the damaged file.
        File.WriteAllBytes(file, bytes.AsSpan(0, bytes.Length / 2).ToArray());
        _cache.ClearMemory();
        var again = BakeSkirmish();
        Assert.Equal("bake", again.Source);
        Assert.Empty(again.World.Log.Texts(LogLevel.Error));
        // A grid with hardly any walkable cells would pass the checks above, so a lower bound is
        // needed too.
        Assert.True(again.Grid.StaticWalkableCellCount > 100_000);
        again.Owner.Dispose();
    }
}
