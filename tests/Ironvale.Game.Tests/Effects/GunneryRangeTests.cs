using Ironvale.Content.Effects;
using Ironvale.Content.Scenes;
using Ironvale.Engine;
using Ironvale.Engine.Rendering;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Effects;

public class GunneryRangeTests
{
    [Theory]
    [InlineData(GunneryRangeScene.Name, "Main_Camera")]
    [InlineData(GunneryRangeScene.SightName, "Gun_Camera_Point")]
    public void The_range_fires_by_itself_destroys_a_target_and_shows_it_through_the_right_view(string scene, string view)
    {
        using var t = new TestWorld();
        SandboxScenes.RegisterAll(t.World);
        t.World.Scenes.LoadNow(t.World.Scenes.Get(scene)!);
        t.Frames(3);
        Assert.Equal(view, t.World.MainCamera()?.GameObject.Name);
        t.Frames(50 * 20);
        var destroyed = t.World.FindGameObjectsWithTag("Finish");
        Assert.NotEmpty(destroyed);
        Assert.Empty(t.World.Log.Texts(LogLevel.Warning));
        Assert.Empty(t.World.Log.Texts(LogLevel.Error));
    }
}
