/*
 * Builds two linked scenes, a set-up menu and the battle it leads to, whose buttons open one
 * another by scene name. In the menu, every row tags its tank chooser and its two sliders with the
 * slot's key, and the menu state object is created before them. The battle scene is built from a
 * level file, then gets a canvas with a way back to the menu and a roster label. The roster
 * component polls each frame until every spawn event has its tank, then reports once, reading each
 * slot's key from its event controller.
 */
using System.Globalization;
using System.Numerics;
using Ironvale.Content.Ads;
using Ironvale.Content.Menus;
using Ironvale.Content.Scenes;
using Ironvale.Content.Tanks;
using Ironvale.Engine;
using Ironvale.Engine.UI;
using Quorvane.VRD;
using static Ironvale.Content.Menus.MenuKit;

namespace Ironvale.Content.SetupMenu;

/// <summary>
/// The custom battle: a set-up menu scene where the player picks each spawn slot's tank and its attack and defence
/// multipliers, and the battle scene it feeds (its name derived from the menu's), five tanks a side.
/// </summary>
public static class CustomBattleScenes
{
    /// <summary>
    /// This and the battle name are separate literals, so renaming one means changing the other by
    /// hand.
    /// </summary>
    public const string MenuSceneName = "TDM_00_Custom_Menu";
    /// <summary>The menu's name with "_Menu" removed and "_00_" made "_01_".</summary>
    public const string BattleSceneName = "TDM_01_Custom";
    public const string CanvasName = "Setup Canvas";

    /// <summary>The templates a slot can take (their names are what the choosers show).</summary>
    public static readonly string[] Templates = ["Player1", "Player2", "Player3", "Player4"];

    public static string LevelFile => Path.Combine(BattleScene.LevelsDirectory, "custom", "tdm-5v5.yaml");

    /// <summary>
    /// Passes the two build methods as delegates, so registering builds nothing by itself.
    /// </summary>
    public static void RegisterAll(GameWorld world)
    {
        world.Scenes.Register(new SceneDefinition(MenuSceneName, -1, BuildMenu, "Custom battle set-up: each slot's tank and its attack and defence multipliers."));
        world.Scenes.Register(new SceneDefinition(BattleSceneName, -1, BuildBattle, "The custom battle: five against five with the set-up menu's choices."));
    }

    // The slots of the level file, by Key_Name, with the template each starts with.
    static readonly (string Key, string Label, int Default)[] Blue =
        [("Blue_1", "Blue 1 (you)", 0), ("Blue_2", "Blue 2", 1), ("Blue_3", "Blue 3", 2), ("Blue_4", "Blue 4", 3), ("Blue_5", "Blue 5", 1)];
    /// <summary>
    /// Default is a zero-based index into Templates, not a player number: Red_1's 2 starts as
    /// "Player3". Keep it within 0 to 3, and remember that reordering Templates changes every
    /// slot's starting tank.
    /// </summary>
    static readonly (string Key, string Label, int Default)[] Red =
        [("Red_1", "Red 1", 2), ("Red_2", "Red 2", 3), ("Red_3", "Red 3", 0), ("Red_4", "Red 4", 1), ("Red_5", "Red 5", 2)];

    static void BuildMenu(GameWorld world)
    {
        FrontEndScenes.AddSoundPlayer(world);
        // Must come before the GetTemplate lookups below, which go by name.
        TankCatalog.BuildTemplates(world);
        // The menu state first: every chooser and slider registers with it as it is made.
        var stateObject = world.CreateObject("Menu_Dictionary");
        var state = stateObject.AddComponent<Menu_Dictionary_CS>();
        state.Scene_Type = 1;

        var canvas = UiBuilder.CreateCanvas(world, CanvasName);
        var root = canvas.Transform;
        var back = UiBuilder.CreateImage("Backdrop", root, MenuArt.Dusk(), Color.White);
        back.RectTransform.Stretch();
        var title = Label("Title", root, "CUSTOM BATTLE", 34, Color.White, TextAnchor.MiddleLeft, FontStyle.Bold);
        title.Shadow = true;
        Place(title, 40, 20, 600, 48);
        var sub = Label("Subtitle", root, "Five against five on the skirmish ground. Choose every tank and how hard it hits and holds.", Theme.BodySize - 1, Theme.TextMuted);
        Place(sub, 42, 66, 1000, 26);

        // A name that isn't found leaves a null in its place, so the positions still match
        // Templates and the slots' default indices. Both sides share this one array.
        var templates = Templates.Select(n => world.GetTemplate(n)).ToArray();
        Side(world, root, "Blue", "BLUE — YOUR SIDE", 40, Blue, templates, Color.FromHex("#4CC3E0"));
        // The blue panel spans 40 to 628; starting at 652 leaves a gap of 24 and ends this one at
        // 1240, level with the right edge of the start button.
        Side(world, root, "Red", "RED — THE ENEMY", 652, Red, templates, Color.FromHex("#FF4A3D"));

        // The click handler is empty because the Scene_Open_CS added to the same object carries
        // the target scene.
        var toMenu = Button("Back", root, "BACK", () => { }, ButtonStyle.Secondary);
        Place(toMenu, 40, 640, 180, 52);
        var backOpen = toMenu.GameObject.AddComponent<Scene_Open_CS>();
        backOpen.Scene_Type = 0;
        backOpen.Scene_Name = FrontEndScenes.MenuName;
        var start = Button("Start Battle", root, "START BATTLE", () => { });
        Place(start, 1000, 640, 240, 52);
        var startOpen = start.GameObject.AddComponent<Scene_Open_CS>();
        startOpen.Scene_Type = 0;
        startOpen.Scene_Name = BattleSceneName;
        AddFade(world);
    }

    static void Side(GameWorld world, Transform root, string name, string heading, float x, (string Key, string Label, int Default)[] slots, GameObject?[] templates, Color color)
    {
        var panel = UiBuilder.CreatePanel(name, root, Theme);
        Place(panel, x, 108, 588, 512);
        var band = UiBuilder.CreateImage("Band", panel.Transform, world.Ui().Sprites.RoundedRect(3), color);
        Place(band, 20, 18, 548, 5);
        var h = Label("Heading", panel.Transform, heading, Theme.SmallSize + 1, color, TextAnchor.MiddleLeft, FontStyle.Bold);
        Place(h, 20, 28, 300, 26);
        // Captions are placed in the panel but the controls in rows inset by 20, so each x here is
        // the control's x plus 20: 110, 280 and 424 become 130, 300 and 444.
        foreach (var (caption, cx) in new[] { ("TANK", 130f), ("ATTACK", 300f), ("DEFENCE", 444f) })
            Place(Label("Column " + caption, panel.Transform, caption, Theme.SmallSize - 2, Theme.TextMuted, TextAnchor.MiddleLeft, FontStyle.Bold), cx, 56, 120, 20);
        for (int i = 0; i < slots.Length; i++)
        {
            var (key, label, def) = slots[i];
            var row = UiBuilder.CreateRect(key, panel.Transform);
            // Rows are 72 high at a pitch of 84. The fifth runs from 418 to 490, inside the
            // panel's 512; a sixth would end at 574 and overflow.
            Place(row, 20, 82 + i * 84, 548, 72);
            Place(Label("Name", row.Transform, label, Theme.BodySize - 1, Theme.Text, TextAnchor.MiddleLeft, FontStyle.Bold), 0, 16, 110, 40);

            // Created with no options: the chooser below receives the templates and the starting
            // index.
            var dropdown = UiBuilder.CreateDropdown("Tank", row.Transform, [], 0, Theme);
            Place(dropdown, 110, 16, 160, 40);
            var chooser = dropdown.GameObject.AddComponent<Menu_Dropdown_CS>();
            chooser.Key_Name = key;
            chooser.Prefabs_Array = templates;
            chooser.Default_Value = def;

            Multiplier(row.Transform, "Attack", key, 0, 280);
            Multiplier(row.Transform, "Defence", key, 1, 424);
        }
    }

    /// <summary>
    /// Both sliders of a row carry the same key, so type alone tells them apart: 0 for attack, 1
    /// for defence.
    /// </summary>
    static void Multiplier(Transform row, string name, string key, int type, float x)
    {
        var value = Label(name + " Value", row, "1", Theme.BodySize, Color.White, TextAnchor.MiddleRight, FontStyle.Bold);
        Place(value, x + 84, 16, 40, 40);
        // The starting 1 appears three times, here, in the label's text and in Initial_Value;
        // change them together.
        var slider = UiBuilder.CreateSlider(name, row, 0.5f, 3f, 1f, false, Theme);
        Place(slider, x, 16, 86, 40);
        var s = slider.GameObject.AddComponent<Menu_Slider_CS>();
        s.Value_Text = value;
        s.Key_Name = key;
        s.Type = type;
        s.Initial_Value = 1f;
    }

    static void BuildBattle(GameWorld world)
    {
        // The with expression copies the options and overrides three values, so other settings
        // carry through and the registered object stays unchanged.
        var options = world.GetService<SceneOptions>() ?? new SceneOptions();
        var battle = options with { Tank = 1, Friends = 5, Enemies = 5 };
        // Built straight into this world, so the canvases added afterwards belong to the same
        // scene.
        BattleScene.Definition(BattleSceneName, LevelFile, battle).Build(world);
        var canvas = UiBuilder.CreateCanvas(world, "Custom Battle Canvas", 20);
        var toSetup = Button("Set-up", canvas.Transform, "SET-UP", () => { }, ButtonStyle.Secondary);
        Place(toSetup, 20, 18, 150, 42);
        var open = toSetup.GameObject.AddComponent<Scene_Open_CS>();
        open.Scene_Type = 0;
        open.Scene_Name = MenuSceneName;
        var roster = Label("Roster", canvas.Transform, "", Theme.SmallSize, Theme.TextMuted, TextAnchor.UpperLeft);
        roster.Wrap = true;
        Place(roster, 190, 14, 700, 52);
        // Must sit on the label's own object, since it finds its Text with GetComponent.
        roster.GameObject.AddComponent<Custom_Battle_Roster>();
        AddFade(world);
    }

    static void AddFade(GameWorld world)
    {
        var canvas = UiBuilder.CreateCanvas(world, "Fade Canvas", 1000);
        var img = UiBuilder.CreateImage("Fade", canvas.Transform, null, new Color(0, 0, 0, 1));
        img.RectTransform.Stretch();
        // The image covers the whole screen, so as a raycast target it would catch clicks meant
        // for the buttons beneath.
        img.RaycastTarget = false;
        img.GameObject.AddComponent<Fade_Control_CS>().Fade_Image = img;
    }
}

/// <summary>
/// Names what each spawned tank of the custom battle carries (its template and multipliers) once the spawns are
/// done: on screen for the player, and in the log.
/// </summary>
public sealed class Custom_Battle_Roster : Behaviour
{
    bool _done;

    protected override void Update()
    {
        if (_done) return;
        var spawns = World.FindObjectsOfType<Event_Event_01_Spawn_Tank_CS>();
        // The length test matters because Any is false on an empty array, which would finish with
        // an empty roster. A single slot still without a tank holds back the whole report.
        if (spawns.Length == 0 || spawns.Any(s => s.spawnedTank == null)) return;
        // Set before the lines are built, so the report is attempted only once even if a later
        // step throws.
        _done = true;
        var lines = spawns
            .Select(s => (Key: s.GetComponent<Event_Controller_CS>()?.Key_Name ?? s.Name, Tank: s.spawnedTank!, Template: s.GetComponent<Event_Controller_CS>()?.Prefab_Object?.Name ?? "?"))
            .OrderBy(p => p.Key, StringComparer.Ordinal)
            .Select(p =>
            {
                // Includes inactive children, so settings on a switched-off object still count.
                var special = p.Tank.GetComponentInChildren<Special_Settings_CS>(includeInactive: true);
                string template = p.Template;
                string a = special == null ? "none" : special.Attack_Multiplier.ToString(CultureInfo.InvariantCulture);
                string d = special == null ? "none" : special.Defence_Multiplier.ToString(CultureInfo.InvariantCulture);
                // For example "Blue_1 Player1 x1.5/x1", attack first; a tank without settings
                // reads "xnone/xnone".
                return $"{p.Key} {template} x{a}/x{d}";
            })
            .ToList();
        foreach (var l in lines) World.Log.Info("Custom battle: " + l);
        var text = GetComponent<Text>();
        // The log lines are already written, so a missing Text loses only the on-screen copy.
        if (text != null) text.Content = string.Join("   ", lines);
    }
}
