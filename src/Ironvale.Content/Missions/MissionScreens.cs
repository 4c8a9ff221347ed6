/*
 * Builds the mission's result screen, pause menu and corner card from code and hands their texts,
 * buttons and panels to the components that drive them. Each method takes a component that already
 * exists, creates a canvas and fills that component's fields, so the scene must add the component
 * before calling. No click handling or text updating happens here; that is left to the components
 * holding the references. The result and pause canvases are left hidden, while the card is left
 * showing from the start.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.UI;
using static Ironvale.Content.Menus.MenuKit;

namespace Ironvale.Content.Missions;

/// <summary>The mission scene's own screens: the result screen, the pause menu and the mission card.</summary>
public static class MissionScreens
{
    /// <summary>
    /// Shared by both modal screens; the alpha of 0.55 leaves the battle visible behind them.
    /// </summary>
    static readonly Color Dim = new(0.02f, 0.03f, 0.05f, 0.55f);

    /// <summary>The result screen, filled in and shown by the controller when the mission is decided.</summary>
    public static void Result(GameWorld world, LevelCompleteB_UI ui)
    {
        var canvas = UiBuilder.CreateCanvas(world, "Result_Screen", 45);
        canvas.Modal = true;
        var dim = UiBuilder.CreateImage("Dim", canvas.Transform, null, Dim);
        dim.RectTransform.Stretch();
        var panel = Panel("Panel", canvas.Transform, "", 600, 380, 0);
        ui.Title_Text = Place(Label("Title", panel.Transform, "MISSION ACCOMPLISHED", 38, Theme.Accent, TextAnchor.MiddleCenter, FontStyle.Bold), 20, 26, 560, 52);
        ui.Subtitle_Text = Place(Label("Subtitle", panel.Transform, "", Theme.BodySize, Theme.TextMuted, TextAnchor.MiddleCenter), 20, 80, 560, 30);
        ui.Kills_Text = Place(Label("Kills", panel.Transform, "", Theme.HeadingSize, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold), 20, 138, 560, 32);
        ui.Reward_Text = Place(Label("Reward", panel.Transform, "", 30, Theme.Success, TextAnchor.MiddleCenter, FontStyle.Bold), 20, 180, 560, 44);
        ui.Cash_Text = Place(Label("Cash", panel.Transform, "", Theme.BodySize, Theme.TextMuted, TextAnchor.MiddleCenter), 20, 228, 560, 28);
        // The three buttons fill one row of the 600-wide panel: 30 to 230, 246 to 396 and 412 to
        // 570, with gaps of 16 and a margin of 30 at each end. Widening one means moving those
        // after it.
        ui.Next = Place(UiBuilder.CreateButton("Next", panel.Transform, "NEXT LEVEL", ButtonStyle.Primary, Theme), 30, 292, 200, 56);
        // The caption is looked up among the button's children, so this must follow the button's
        // creation.
        ui.NextText = ui.Next.GetComponentInChildren<Text>();
        ui.Restart = Place(UiBuilder.CreateButton("Restart", panel.Transform, "RESTART", ButtonStyle.Secondary, Theme), 246, 292, 150, 56);
        ui.Home = Place(UiBuilder.CreateButton("Home", panel.Transform, "HOME", ButtonStyle.Secondary, Theme), 412, 292, 158, 56);
        ui.Result_Canvas = canvas;
        // Both the canvas and its object are switched off, so showing the screen means undoing
        // both. The references are stored first, which lets the controller reach the controls
        // while the object is inactive.
        canvas.Enabled = false;
        canvas.GameObject.SetActive(false);
    }

    /// <summary>The pause menu on its canvas (the game controller's pause canvas): a dim over the battle and its displays.</summary>
    public static Canvas Pause(GameWorld world, PauseMenu menu)
    {
        var canvas = UiBuilder.CreateCanvas(world, "Pause_Canvas", 50);
        canvas.Modal = true;
        var dim = UiBuilder.CreateImage("Dim", canvas.Transform, null, Dim);
        dim.RectTransform.Stretch();
        var main = Panel("Pause_Panel", canvas.Transform, "PAUSED", 360, 370, 0);
        menu.Main_Panel = main.GameObject;
        // The buttons step down by 66, each 52 high; the last ends at 334 in a panel 370 high, so
        // a fifth would need a taller panel.
        menu.Resume = Place(UiBuilder.CreateButton("Resume", main.Transform, "RESUME", ButtonStyle.Primary, Theme), 30, 84, 300, 52);
        menu.Restart = Place(UiBuilder.CreateButton("Restart", main.Transform, "RESTART LEVEL", ButtonStyle.Secondary, Theme), 30, 150, 300, 52);
        menu.Settings = Place(UiBuilder.CreateButton("Settings", main.Transform, "SETTINGS", ButtonStyle.Secondary, Theme), 30, 216, 300, 52);
        menu.Quit = Place(UiBuilder.CreateButton("Quit", main.Transform, "QUIT TO MENU", ButtonStyle.Secondary, Theme), 30, 282, 300, 52);
        // Shares the pause canvas with the main panel. Neither panel is hidden here, so which one
        // shows is up to the menu holding both.
        var settings = Panel("Settings_Panel", canvas.Transform, "SETTINGS", 460, 250, 0);
        var note = Place(Label("Note", settings.Transform, "Sound, music, controls and graphics are set in the main menu's settings.", Theme.BodySize, Theme.TextMuted, TextAnchor.UpperLeft), 30, 84, 400, 70);
        note.Wrap = true;
        menu.Settings_Panel = settings.GameObject;
        menu.Settings_Back = Place(UiBuilder.CreateButton("Back", settings.Transform, "BACK", ButtonStyle.Secondary, Theme), 30, 172, 150, 52);
        // Only the canvas is disabled and its object stays active, unlike the result screen. The
        // caller passes the returned canvas to the game controllers.
        canvas.Enabled = false;
        return canvas;
    }

    /// <summary>A card in the top right corner: the level, its reward and the player's cash; the team deathmatch's score.</summary>
    public static void Card(GameWorld world, SpawnController spawn, HpTankChecking score, string heading, bool teamDeathmatch)
    {
        var canvas = UiBuilder.CreateCanvas(world, "Mission_Card", 12);
        var card = UiBuilder.CreatePanel("Card", canvas.Transform, Theme, shadow: false);
        // The extra 32 makes room for the kills row, which ends at 112; without it the cash row is
        // the last and ends at 82.
        float h = teamDeathmatch ? 126 : 94;
        // Top right, under the frame counter: the left side holds the minimap and the controls card.
        card.RectTransform.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-16, -40), new Vector2(190, h));
        Place(Label("Heading", card.Transform, heading, 13, Theme.TextMuted, TextAnchor.MiddleLeft, FontStyle.Bold), 12, 8, 170, 20);
        var reward = Place(Label("Reward", card.Transform, "", 17, Theme.Success, TextAnchor.MiddleLeft, FontStyle.Bold), 12, 30, 170, 24);
        // Only the field for the current mode is set; the other keeps whatever the spawn
        // controller gave it.
        if (teamDeathmatch) spawn.TDMReward = reward;
        else spawn.LevelReward = reward;
        var cash = Place(Label("Cash", card.Transform, "0", 15, Color.White, TextAnchor.MiddleLeft), 58, 60, 124, 22);
        Place(Label("Cash Caption", card.Transform, "Cash", 15, Theme.TextMuted, TextAnchor.MiddleLeft), 12, 60, 44, 22);
        // Writes into an existing array, so the spawn controller must already hold at least one
        // cash slot or this throws.
        spawn.Cash[0] = cash;
        // Outside team deathmatch the score component receives no texts from this card.
        if (!teamDeathmatch) return;
        Place(Label("Kills Caption", card.Transform, "Kills", 15, Theme.TextMuted, TextAnchor.MiddleLeft), 12, 90, 44, 22);
        score.GameplayKill_Text = Place(Label("Kills", card.Transform, "0", 15, Color.White, TextAnchor.MiddleLeft, FontStyle.Bold), 58, 90, 30, 22);
        Place(Label("Deaths Caption", card.Transform, "Lost", 15, Theme.TextMuted, TextAnchor.MiddleLeft), 92, 90, 40, 22);
        score.GameplayPlayerDeath_Text = Place(Label("Deaths", card.Transform, "0", 15, Color.White, TextAnchor.MiddleLeft, FontStyle.Bold), 134, 90, 30, 22);
    }
}
