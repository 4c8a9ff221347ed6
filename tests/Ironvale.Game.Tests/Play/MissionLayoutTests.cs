/*
 * Starts a battle headless at a set screen size, brings up the small banner and compares the
 * panels' laid-out rectangles. Start runs the world and lays out the UI, ShowSmallBanner adds the
 * banner and lays out again, and Apart then reads the rectangles through Panel. That order
 * matters, since Rect values are read as the last layout left them.
 */
using Ironvale.App;
using Ironvale.Engine;
using Ironvale.Engine.Rendering;
using Ironvale.Engine.Services;
using Ironvale.Engine.UI;

namespace Ironvale.Game.Tests.Play;

/// <summary>
/// The mission's own displays (the minimap and the level's card), the AI state column and the small sponsor banner
/// keep clear of the battle display's panels and of each other.
/// </summary>
public class MissionLayoutTests
{
    /// <summary>
    /// The caller owns the returned world and disposes it. Both the screen and the UI get the size
    /// before the first scene loads, and ten frames pass before the layout.
    /// </summary>
    static GameWorld Start(RunOptions run, int width, int height)
    {
        var world = WorldSetup.Create(run);
        world.Log.EchoToConsole = false;
        world.Input.Backend = new Ironvale.Engine.Input.ScriptedInput();
        world.Screen().SetSize(width, height);
        world.Ui().SetScreenSize(width, height);
        Assert.True(WorldSetup.LoadFirstScene(world, run, out var error), error);
        for (int i = 0; i < 10; i++) world.Frame(0.02f);
        world.Ui().Layout();
        return world;
    }

    /// <summary>
    /// The first path segment is looked up in the world and the rest below it, as in "House
    /// Ads/Small Banner". If that yields no RectTransform the whole path is tried as one name, and
    /// a panel found neither way throws rather than passing unnoticed.
    /// </summary>
    static Rect Panel(GameWorld world, string path) =>
        (world.Find(path.Split('/')[0])?.Transform.Find(string.Join('/', path.Split('/').Skip(1)))?.GetComponent<RectTransform>()
         ?? world.Find(path)?.GetComponent<RectTransform>()
         ?? throw new InvalidOperationException("no " + path)).Rect;

    /// <summary>
    /// Only the placed panels are held to the screen's edges; the others are not compared with one
    /// another.
    /// </summary>
    static void Apart(GameWorld world, int width, int height, string[] placed, string[] others)
    {
        for (int i = 0; i < placed.Length; i++)
        {
            var r = Panel(world, placed[i]);
            Assert.True(r.XMin >= 0 && r.YMin >= 0 && r.XMax <= width && r.YMax <= height, $"{placed[i]} {r} leaves the screen");
            // Skipping the first i + 1 placed panels tests each pair once and never a panel
            // against itself. Four placed and six others make 24 + 6 = 30 pairs.
            foreach (var d in others.Concat(placed.Skip(i + 1)))
                Assert.False(r.Overlaps(Panel(world, d)), $"{placed[i]} {r} covers {d} {Panel(world, d)}");
        }
    }

    /// <summary>Shows the small banner where the battle put it, as a restart does once it has loaded.</summary>
    static void ShowSmallBanner(GameWorld world)
    {
        // Waits at most 200 frames of 0.02, or 4 s, for the banner to load. With no AdsManager the
        // pattern doesn't match, so the loop ends at once and the next line throws.
        for (int i = 0; i < 200 && AdsManager.Instance is { isBannerLoaded: false }; i++) world.Frame(0.02f);
        AdsManager.Instance!.ShowBanner();
        world.Frame(0.02f);
        world.Ui().Layout();
        Assert.True(world.Find("House Ads")!.Transform.Find("Small Banner")!.GameObject.ActiveInHierarchy, "no banner shown");
    }

    static readonly string[] Display = ["Help_Panel", "Own_Panel", "Speed_Panel", "FPS_Text", "Relocad_Circle", "Ammo_Panel"];
    const string SmallBanner = "House Ads/Small Banner";

    [Theory]
    [InlineData(1, 1280, 720)]
    [InlineData(0, 1280, 720)]
    [InlineData(1, 1920, 1080)]
    [InlineData(1, 1920, 1200)]
    public void The_level_card_minimap_AI_column_and_banner_cover_no_panel_of_the_battle_display(int mode, int width, int height)
    {
        var dir = Directory.CreateTempSubdirectory("ironvale-layout");
        // Mode 0 is started without a level, while mode 1 names level 1.
        var run = new RunOptions { Headless = true, DataDir = dir.FullName, Mode = mode, Level = mode == 0 ? null : "1" };
        using var world = Start(run, width, height);
        // A banner placed for battle, as a restart shows it.
        ShowSmallBanner(world);
        Apart(world, width, height, ["Mission_Card/Card", "Frame", "Canvas_AI_State/AI_State_Column", SmallBanner], Display);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1200)]
    public void In_the_firing_range_the_banner_frame_counter_score_and_AI_column_stay_apart(int width, int height)
    {
        var dir = Directory.CreateTempSubdirectory("ironvale-layout");
        var run = new RunOptions { Headless = true, DataDir = dir.FullName, Scene = "firing-range" };
        using var world = Start(run, width, height);
        ShowSmallBanner(world);
        Apart(world, width, height, ["Range_Score_Panel", "Canvas_AI_State/AI_State_Column", SmallBanner], Display);
    }
}
