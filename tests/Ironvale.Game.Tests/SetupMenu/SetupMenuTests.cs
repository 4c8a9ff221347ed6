/*
 * Checks the set-up menu at several levels. The theories call static helpers directly, while the
 * choice and scene-opener tests build menus inside a GameWorld and drive them from the test. The
 * advert test starts the built game as child processes through Game, with paths found from the
 * test's own output folder, then reads the log and the record each run left in its data folder. In
 * the choice test BuildMenu runs on each load of the menu scene and appends its widgets to a list,
 * which is how the test reaches the menu built by a reload.
 */
using System.Diagnostics;
using Ironvale.Engine;
using Ironvale.Engine.UI;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.SetupMenu;

/// <summary>The battle set-up menu's rules, and the whole advert and custom-battle flow driven by its script.</summary>
public class SetupMenuTests
{
    /// <summary>
    /// In tenths, the ties 12.5, 13.5 and 17.5 become 12, 14 and 18, while 29.6 is no tie and
    /// rounds to 30. The comparison is exact, so the result must be the very float the literal
    /// gives.
    /// </summary>
    [Theory]
    [InlineData(1.25f, 1.2f)]
    [InlineData(1.35f, 1.4f)]
    [InlineData(1.0f, 1.0f)]
    [InlineData(1.75f, 1.8f)]
    [InlineData(2.96f, 3.0f)]
    public void A_slider_snaps_to_tenths_with_halves_to_the_even_tenth(float moved, float shown) =>
        Assert.Equal(shown, Menu_Slider_CS.Snap(moved));

    [Theory]
    [InlineData("Player1", "Player1")]
    [InlineData("Enemy_Scout_Mk2", "Enemy")]
    [InlineData(null, "Empty")]
    public void A_chooser_names_a_template_up_to_its_first_underscore_and_an_empty_entry_Empty(string? template, string shown)
    {
        using var world = new GameWorld(1);
        // The null row creates no template, so Option_Text itself has to cope with null.
        var t = template == null ? null : world.CreateTemplate(template);
        Assert.Equal(shown, Menu_Dropdown_CS.Option_Text(t));
    }

    /// <summary>
    /// Type 0 takes the name passed in and type 1 the active scene. Type 3 turns 00 into 01 and
    /// drops Garage, type 2 does the reverse, and 7, which has no rule, gives null.
    /// </summary>
    [Theory]
    [InlineData(3, "Tank_00_Garage", "Tank_01_")]
    [InlineData(2, "Tank_01_", "Tank_00_Garage")]
    [InlineData(3, "Desert_00_Base_Garage", "Desert_01_Base_")]
    [InlineData(1, "Desert_01_Base_", "Desert_01_Base_")]
    [InlineData(0, "anything", "named")]
    [InlineData(7, "anything", null)]
    public void The_scene_opener_derives_garage_and_battle_names(int type, string active, string? expected) =>
        Assert.Equal(expected, Scene_Open_CS.Target_Scene(type, "named", active));

    [Fact]
    public void A_menu_scene_name_leads_to_its_battle_scene()
    {
        using var world = new GameWorld(1);
        var state = world.CreateObject("state").AddComponent<Menu_Dictionary_CS>();
        Assert.Equal("TDM_01_Custom", state.Set_Battle_Scene_Name("TDM_00_Custom_Menu"));
        // Replacement is not tied to the end of the name: _Menu goes from the middle, and both 00
        // parts become 01.
        Assert.Equal("A_01_B_01_", state.Set_Battle_Scene_Name("A_Menu_00_B_00_"));
    }

    /// <summary>
    /// Climbs from the output folder until a folder holds Ironvale.slnx; above the drive's root
    /// Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    static string Root()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Ironvale.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Repository root not found");
    }

    static string Dll()
    {
        // The output folder ends in configuration and framework, as in bin/Debug/net10.0, so its
        // parent's name selects the game build of the same configuration.
        var config = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
        return Path.Combine(Root(), "src", "Ironvale.App", "bin", config, "net10.0", "Ironvale.dll");
    }

    /// <summary>
    /// Runs the game to its end and returns its exit code with standard output followed by errors.
    /// Both streams are read while it runs, since a full pipe would stall it; after three minutes
    /// the whole process tree is killed and the test fails.
    /// </summary>
    static (int Code, string Output) Game(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Dll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000)) { p.Kill(true); throw new TimeoutException("the game did not exit"); }
        return (p.ExitCode, output.Result + errors.Result);
    }

    [Fact]
    public void Flaky_adverts_over_several_seeds_pay_300_per_completed_card_and_the_custom_battle_keeps_its_choices()
    {
        var script = Path.Combine(Root(), "tests", "ui-scripts", "ads-custom-battle.txt");
        // The seeds run side by side, which works because each has its own data folder. ToList
        // waits for them all, and the seed travels with its result because a parallel query need
        // not keep the order.
        var runs = new[] { 1, 2, 3, 4 }.AsParallel().Select(seed =>
        {
            var data = Directory.CreateTempSubdirectory("ironvale-ads").FullName;
            var (code, output) = Game("--headless", "--ads", "flaky", "--seed", seed.ToString(), "--data-dir", data, "--ui-script", script);
            return (seed, code, output, data);
        }).ToList();
        foreach (var (seed, code, output, data) in runs)
        {
            Assert.True(code == 0, $"seed {seed}: {output}");
            var log = File.ReadAllLines(Path.Combine(data, "logs", "ironvale.log"));
            // The two counts rest on different log messages, one for the payment and one for the
            // finished card, each matched letter for letter.
            int paid = log.Count(l => l.Contains("Rewareded Player Succesfully", StringComparison.Ordinal));
            int completed = log.Count(l => l.Contains("a rewarded card counted down and paid", StringComparison.Ordinal));
            // Flaky adverts may leave a seed without any payment, so 0 is accepted.
            Assert.InRange(paid, 0, 3);
            Assert.Equal(completed, paid);
            // The record is read by a second process, after the first has exited and let go of the
            // folder.
            var (_, record) = Game("record", "show", "--data-dir", data);
            // The space after cash keeps out longer keys that begin with the same word. With two
            // payments the line must end in 3100.
            var cash = record.Split('\n').First(l => l.TrimStart().StartsWith("cash ", StringComparison.Ordinal));
            // The welcome bonus, then exactly 300 per completed card.
            Assert.EndsWith((2500 + 300 * paid).ToString(), cash.TrimEnd());
            Assert.Contains(log, l => l.Contains("Custom battle: Blue_1 Player3 x1.8/x1.8", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Handles to the controls of one built menu, so a test can set them and read them back.
    /// </summary>
    sealed record Widgets(Dropdown Tank, Slider Attack, Slider Defence);

    /// <summary>
    /// Chooser and sliders share the key Slot, the one the battle's event must carry to receive
    /// their values; slider type 0 is attack and 1 is defence.
    /// </summary>
    static Widgets BuildMenu(GameWorld world, GameObject?[] templates, List<Widgets> made)
    {
        // Each load creates another state object, yet the test requires that just one is left
        // after the menu is reloaded.
        world.CreateObject("state").AddComponent<Menu_Dictionary_CS>().Scene_Type = 1;
        var canvas = UiBuilder.CreateCanvas(world, "Canvas");
        var dropdown = UiBuilder.CreateDropdown("Tank", canvas.Transform, [], 0);
        var chooser = dropdown.GameObject.AddComponent<Menu_Dropdown_CS>();
        chooser.Key_Name = "Slot";
        chooser.Prefabs_Array = templates;
        chooser.Default_Value = 0;
        Slider MakeSlider(string name, int type)
        {
            var slider = UiBuilder.CreateSlider(name, canvas.Transform, 0.5f, 3f, 1f);
            var s = slider.GameObject.AddComponent<Menu_Slider_CS>();
            s.Key_Name = "Slot";
            s.Type = type;
            s.Initial_Value = 1f;
            return slider;
        }
        var w = new Widgets(dropdown, MakeSlider("Attack", 0), MakeSlider("Defence", 1));
        made.Add(w);
        return w;
    }

    [Fact]
    public void The_choices_reach_the_battle_s_spawn_event_by_key_and_come_back_to_the_reloaded_menu()
    {
        using var world = new GameWorld(1);
        var a = world.CreateTemplate("Alpha_Tank");
        var b = world.CreateTemplate("Bravo");
        var made = new List<Widgets>();
        Event_Controller_CS? spawn = null, other = null;
        GameObject? battleBravo = null;
        // The null in the middle must keep its place as an entry, so that index 2 still means
        // Bravo.
        world.Scenes.Register(new SceneDefinition("Test_00_Range_Menu", -1, w => BuildMenu(w, [a, null, b], made)));
        world.Scenes.Register(new SceneDefinition("Test_01_Range", -1, w =>
        {
            // Scenes make their templates anew: the battle must spawn its own, not the menu's.
            battleBravo = w.CreateTemplate("Bravo");
            spawn = w.CreateObject("Slot event").AddComponent<Event_Controller_CS>();
            spawn.Key_Name = "Slot";
            // Starts as the Alpha template, so finding Bravo here later proves that the choice was
            // applied.
            spawn.Prefab_Object = a;
            other = w.CreateObject("Unchosen").AddComponent<Event_Controller_CS>();
            // No menu control uses this key, so this event must keep its own template and a
            // multiplier of 1.
            other.Key_Name = "Nobody";
            other.Prefab_Object = a;
        }));
        world.Scenes.Register(new SceneDefinition("elsewhere", -1, _ => { }));

        world.Scenes.LoadNow("Test_00_Range_Menu");
        var first = made[0];
        Assert.Equal(["Alpha", "Empty", "Bravo"], first.Tank.Options.Select(o => o.Text));
        first.Tank.Value = 2;
        // Both values lie on a half and snap as they are set: 12.5 tenths to 12, 23.5 to 24.
        first.Attack.Value = 1.25f;
        first.Defence.Value = 2.35f;
        Assert.Equal(1.2f, first.Attack.Value);
        Assert.Equal(2.4f, first.Defence.Value);

        world.Scenes.LoadNow("Test_01_Range");
        // Two templates are named Bravo by now; comparing references lets only the battle's own
        // one pass.
        Assert.Same(battleBravo, spawn!.Prefab_Object);
        Assert.Equal(1.2f, spawn.Attack_Multiplier);
        Assert.Equal(2.4f, spawn.Defence_Multiplier);
        Assert.Same(a, other!.Prefab_Object);
        Assert.Equal(1f, other.Attack_Multiplier);

        world.Scenes.LoadNow("Test_00_Range_Menu");
        // The reload built new widgets from default values, so what they show now can only have
        // come from the kept state.
        var again = made[1];
        Assert.Equal(2, again.Tank.Value);
        Assert.Equal(1.2f, again.Attack.Value);
        Assert.Equal(2.4f, again.Defence.Value);
        Assert.Single(world.FindObjectsOfType<Menu_Dictionary_CS>());

        // Any other scene ends the menu state.
        world.Scenes.LoadNow("elsewhere");
        // A frame runs before the check, so the state may end in the frame after the load as well
        // as during it.
        world.Frame(0.02f);
        Assert.Empty(world.FindObjectsOfType<Menu_Dictionary_CS>());
    }

    [Fact]
    public void A_scene_opener_that_leads_nowhere_gives_every_button_back()
    {
        using var world = new GameWorld(1);
        var canvas = UiBuilder.CreateCanvas(world, "Canvas");
        var go = UiBuilder.CreateButton("Go", canvas.Transform, "GO");
        var other = UiBuilder.CreateButton("Other", canvas.Transform, "OTHER");
        var open = go.GameObject.AddComponent<Scene_Open_CS>();
        open.Scene_Name = "no such scene";
        var fade = UiBuilder.CreateImage("Fade", canvas.Transform, null, Color.Black);
        fade.GameObject.AddComponent<Fade_Control_CS>().Fade_Image = fade;
        // Lets 1.2 s of frames pass before the push, so that the components have started.
        for (int i = 0; i < 60; i++) world.Frame(0.02f);
        open.Button_Push();
        // Checked before another frame runs: the push itself must disable the other button and
        // stop time.
        Assert.False(other.Enabled);
        Assert.Equal(0f, world.Time.TimeScale);
        // Recovery has to come about while the time scale is 0, so it cannot wait on scaled time.
        for (int i = 0; i < 60; i++) world.Frame(0.02f);
        Assert.True(other.Enabled);
        Assert.True(go.Interactable);
        Assert.Equal(1f, world.Time.TimeScale);
    }
}
