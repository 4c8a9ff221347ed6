/*
 * Loads the registered scenes one by one in a fresh world and requires a clean log and at least
 * one root object after 100 frames.
 */
using Ironvale.Content.Scenes;
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Content;

public class SceneCatalogTests
{
    /// <summary>
    /// The names come from the catalogue itself, read through a short-lived world, so a newly
    /// registered scene is tested without a change here.
    /// </summary>
    public static TheoryData<string> SceneNames()
    {
        using var t = new TestWorld();
        SceneCatalog.RegisterAll(t.World, new SceneOptions());
        var data = new TheoryData<string>();
        foreach (var s in t.World.Scenes.All) data.Add(s.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Every_scene_loads_headless_and_runs_two_seconds_without_a_warning_or_error(string name)
    {
        using var t = new TestWorld();
        SceneCatalog.RegisterAll(t.World, new SceneOptions());
        t.World.Scenes.LoadNow(name);
        t.Frames(100);
        Assert.Empty(t.World.Log.Texts(LogLevel.Error));
        Assert.Empty(t.World.Log.Texts(LogLevel.Warning));
        Assert.NotEmpty(t.World.RootObjects);
    }
}
