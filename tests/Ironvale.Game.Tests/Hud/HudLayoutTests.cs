/*
 * Builds the battle display on its own in a test world and checks its geometry, its starting state
 * and the text of its controls card. Each test makes a fresh world, builds the display through
 * BattleHud.Build and runs a frame or two before it looks at anything. Results are then read from
 * the returned parts or from objects found by name. The HUD singletons are static, so they are the
 * one piece of state here that outlives a test's world.
 */
using Ironvale.Content.Hud;
using Ironvale.Engine;
using Ironvale.Engine.Rendering;
using Ironvale.Engine.UI;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Hud;

public class HudLayoutTests
{
    // The fixed panels of the display, by object name.
    static readonly string[] Panels = ["Own_Panel", "Speed_Panel", "Help_Panel", "Relocad_Circle", "Ammo_Panel", "Message_Text", "AI_State_Column", "FPS_Text"];

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    [InlineData(1280, 800)]
    [InlineData(1680, 1050)]
    [InlineData(1920, 1200)]
    public void The_panels_stay_on_screen_apart_from_each_other_and_readable_at_16_9_and_16_10(int width, int height)
    {
        using var t = new TestWorld();
        t.World.Screen().SetSize(width, height);
        var ui = t.World.Ui();
        ui.SetScreenSize(width, height);
        var hud = BattleHud.Build(t.World);
        // Loads the AI column with eight long lines, so the edge and overlap checks below meet it
        // full, not empty.
        for (int i = 0; i < 8; i++) BattleHud.AddAIStateText(hud, "AI_State_" + i).GetComponent<Text>()!.Content = "Enemy_Assault_" + i + " = Lost 12";
        t.Frames(1);
        // The rectangles are read straight after this, so the layout has to be brought up to date
        // with the new texts first.
        ui.Layout();

        var screen = new Rect(0, 0, width, height);
        var rects = Panels.ToDictionary(n => n, n => t.World.Find(n)!.GetComponent<RectTransform>()!.Rect);
        foreach (var (name, r) in rects)
        {
            Assert.True(r.XMin >= 0 && r.YMin >= 0 && r.XMax <= width && r.YMax <= height, $"{name} {r} leaves the {width}×{height} screen");
            Assert.True(r.Width > 0 && r.Height > 0, name);
        }
        var names = rects.Keys.ToArray();
        // Starting j at i + 1 compares each pair once and no panel with itself: eight panels give
        // 28 pairs.
        for (int i = 0; i < names.Length; i++)
            for (int j = i + 1; j < names.Length; j++)
                Assert.False(rects[names[i]].Overlaps(rects[names[j]]), $"{names[i]} {rects[names[i]]} overlaps {names[j]} {rects[names[j]]}");

        // The smallest label is still at least 10 px tall on screen, and the display grows with the width.
        float g = width / 1280f;
        // Scale follows the width alone, with 1280 as 1. At 1920 wide g is 1.5, so Own_Panel must
        // be 450 px wide from x = 36 and Speed_Panel must end at 1884. The last argument compares
        // to one decimal place.
        var smallest = t.World.FindObjectsOfType<Text>().Min(x => x.FontSize);
        Assert.True(smallest * g >= 10f, $"text of {smallest * g} px");
        Assert.Equal(300f * g, rects["Own_Panel"].Width, 1);
        Assert.Equal(24f * g, rects["Own_Panel"].XMin, 1);
        Assert.Equal(width - 24f * g, rects["Speed_Panel"].XMax, 1);
    }

    [Fact]
    public void The_display_starts_hidden_where_nothing_drives_it_yet()
    {
        using var t = new TestWorld();
        var hud = BattleHud.Build(t.World);
        t.Frames(2);
        Assert.False(hud.OwnBars.This_Canvas!.Enabled);              // no selected tank has handed over its damage centre
        Assert.False(hud.TargetBars.This_Canvas!.Enabled);
        foreach (var image in new[] { hud.AimMarker, hud.LeadMarker, hud.Reticle, hud.ReticleWheel, hud.ReloadCircle })
            Assert.False(image.Enabled, image.Name);
        // A display with nothing to drive it must also stay quiet: a part that logs a warning
        // about its missing source fails here.
        Assert.Empty(t.World.Log.Texts(LogLevel.Warning));
        UI_HP_Bars_Self_CS.Instance = null;
        UI_HP_Bars_Target_CS.Instance = null;
        UI_Speed_Indicator_Control_CS.Instance = null;
        Speed_Indicator.Instance = null;
    }

    // Escape opens the pause menu where the battle has one and quits only in a sandbox without one; the card says so.
    [Theory]
    [InlineData(true, true, "Esc", "pause menu")]
    [InlineData(true, false, "Esc", "pause menu")]
    [InlineData(false, true, "Esc", "quit")]
    [InlineData(false, false, "", "")]
    public void The_controls_card_says_what_Escape_does_in_this_scene(bool pauseMenu, bool instantQuit, string keys, string action)
    {
        using var t = new TestWorld();
        General_Settings_CS.Allow_Instant_Quit = instantQuit;
        // The pause canvas is assigned after Build, yet the card must still mention it, so the
        // Escape row has to be settled later than Build. That is why the texts are read only after
        // a frame.
        using (t.World.BeginCreation())
        {
            var gc = t.World.CreateObject("Controller").AddComponent<Game_Controller_CS>();
            BattleHud.Build(t.World);
            if (pauseMenu) gc.Pause_Canvas = t.World.CreateObject("Pause_Canvas").AddComponent<Canvas>();
        }
        t.Frames(1);
        // The Escape row is the last on the card, and its two texts are children named by row
        // index, so the index follows the card's length.
        int last = BattleHud.ControlsCard.Length - 1;
        var panel = t.World.Find("Help_Panel")!.Transform;
        Assert.Equal(keys, panel.Find("Keys_" + last)!.GetComponent<Text>()!.Content);
        Assert.Equal(action, panel.Find("Line_" + last)!.GetComponent<Text>()!.Content);
    }
}
