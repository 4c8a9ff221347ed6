using Ironvale.Content.Environments;
using Ironvale.Content.Navigation;
using Ironvale.Engine;
using Ironvale.Engine.Navigation;

namespace Ironvale.Game.Tests.Environments;

public class EnvironmentNavTests : IDisposable
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "ironvale-envnav-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        EnvironmentNav.ClearMemory();
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    (GameWorld World, NavGrid Grid, string Source, TestWorld Owner) BakeSkirmish(Action<GameWorld>? change = null)
    {
        var t = new TestWorld();
        t.World.DataDirectory = _data;
        Assert.True(EnvironmentBuilder.Build(t.World, "skirmish"));
        change?.Invoke(t.World);
        var grid = EnvironmentNav.Bake(t.World, "skirmish");
        return (t.World, grid, EnvironmentNav.LastSource, t);
    }

    [Fact]
    public void An_environment_is_baked_once_then_reused_from_memory_and_from_disk_with_the_same_walkable_cells()
    {
        EnvironmentNav.ClearMemory();
        var first = BakeSkirmish();
        var second = BakeSkirmish();
        EnvironmentNav.ClearMemory();
        var third = BakeSkirmish();
        Assert.Equal(["bake", "memory", "disk"], new[] { first.Source, second.Source, third.Source });
        var fresh = NavGrid.Bake(SceneNavBaker.Collect(first.World, SceneNavSettings.Default));
        foreach (var g in new[] { first.Grid, second.Grid, third.Grid })
        {
            Assert.Equal(fresh.StaticWalkableCellCount, g.StaticWalkableCellCount);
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
        EnvironmentNav.ClearMemory();
        BakeSkirmish().Owner.Dispose();
        // The same environment with a prop moved is other content: its own bake, in memory and on disk.
        var moved = BakeSkirmish(w => w.RootObjects.Single(r => r.Name == "Props").Transform.GetChild(0).Position += new System.Numerics.Vector3(30f, 0f, 0f));
        Assert.Equal("bake", moved.Source);
        moved.Owner.Dispose();
        EnvironmentNav.ClearMemory();
        var original = BakeSkirmish();
        Assert.Equal("bake", original.Source);   // the file on disk now holds the moved one's bake
        original.Owner.Dispose();
    }

    [Fact]
    public void A_damaged_cache_file_is_baked_again_without_an_error()
    {
        EnvironmentNav.ClearMemory();
        BakeSkirmish().Owner.Dispose();
        var file = Directory.GetFiles(Path.Combine(_data, "cache", "nav"), "*.nav").Single();
        var bytes = File.ReadAllBytes(file);
        File.WriteAllBytes(file, bytes.AsSpan(0, bytes.Length / 2).ToArray());
        EnvironmentNav.ClearMemory();
        var again = BakeSkirmish();
        Assert.Equal("bake", again.Source);
        Assert.Empty(again.World.Log.Texts(LogLevel.Error));
        Assert.True(again.Grid.StaticWalkableCellCount > 100_000);
        again.Owner.Dispose();
    }
}
