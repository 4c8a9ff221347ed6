using Ironvale.App;
using Ironvale.Engine;
using Ironvale.Engine.Rendering;
using Ironvale.Engine.UI;

namespace Ironvale.Game.Tests.Play;

/// <summary>The mission's own displays (the minimap and the level's card) keep clear of the battle display's panels.</summary>
public class MissionLayoutTests
{
    [Theory]
    [InlineData(1, 1280, 720)]
    [InlineData(0, 1280, 720)]
    [InlineData(1, 1920, 1200)]
    public void The_level_card_and_minimap_cover_no_panel_of_the_battle_display(int mode, int width, int height)
    {
        var dir = Directory.CreateTempSubdirectory("ironvale-layout");
        var run = new RunOptions { Headless = true, DataDir = dir.FullName, Mode = mode, Level = mode == 0 ? null : "1" };
        using var world = WorldSetup.Create(run);
        world.Log.EchoToConsole = false;
        world.Input.Backend = new Ironvale.Engine.Input.ScriptedInput();
        world.Screen().SetSize(width, height);
        world.Ui().SetScreenSize(width, height);
        Assert.True(WorldSetup.LoadFirstScene(world, run, out var error), error);
        for (int i = 0; i < 10; i++) world.Frame(0.02f);
        world.Ui().Layout();

        RectTransform Panel(string path) =>
            world.Find(path.Split('/')[0])?.Transform.Find(string.Join('/', path.Split('/').Skip(1)))?.GetComponent<RectTransform>()
            ?? world.Find(path)?.GetComponent<RectTransform>()
            ?? throw new InvalidOperationException("no " + path);
        var mission = new[] { "Mission_Card/Card", "Frame" };
        var display = new[] { "Help_Panel", "Own_Panel", "Speed_Panel", "FPS_Text", "Relocad_Circle", "Ammo_Panel" };
        foreach (var m in mission)
        {
            var r = Panel(m).Rect;
            Assert.True(r.XMin >= 0 && r.YMin >= 0 && r.XMax <= width && r.YMax <= height, $"{m} {r} leaves the screen");
            foreach (var d in display)
                Assert.False(r.Overlaps(Panel(d).Rect), $"{m} {r} covers {d} {Panel(d).Rect}");
        }
        Assert.False(Panel(mission[0]).Rect.Overlaps(Panel(mission[1]).Rect));
    }
}
