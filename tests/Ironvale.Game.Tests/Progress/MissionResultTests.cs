/*
 * Drives LevelCompleteB_UI through a small scene that Build registers under the mission scene's
 * build index. A test writes the record into the settings store, decides the mission through
 * MissionResult, presses Next and reads the store again. The payout is written at the press, while
 * the scene load follows after a loading label, so most tests need just a frame or two. Loading
 * the scene again runs Build anew, which resets the result and replaces the controller.
 */
using Ironvale.Engine;
using Ironvale.Engine.Rendering;
using Ironvale.Engine.Audio;
using Ironvale.Engine.Storage;
using Ironvale.Engine.UI;

namespace Ironvale.Game.Tests.Progress;

/// <summary>
/// The result screen's controller on a bare mission scene (build index 2): the payout and unlock key of every row of
/// the payout tables, the team deathmatch, and no reward for a lost mission, a second press or a reload mid-way.
/// </summary>
public class MissionResultTests : IDisposable
{
    readonly TestWorld _t = new(seed: 5);
    GameWorld World => _t.World;
    ISettingsStore Store => World.GetService<ISettingsStore>()!;

    public MissionResultTests()
    {
        // The scene takes the mission's own build index.
        World.Scenes.Register(new SceneDefinition("result-test", LevelCompleteB_UI.Mission_Scene, Build));
        World.Scenes.LoadNow("result-test");
        _t.Frames(2);
    }

    public void Dispose() => _t.Dispose();

    static void Build(GameWorld world)
    {
        // Runs at every load, before the controller exists, so that a new controller never starts
        // with the last mission's result.
        MissionResult.Reset(world);
        var canvas = UiBuilder.CreateCanvas(world, "Result");
        var ui = world.CreateObject("Result_Controller").AddComponent<LevelCompleteB_UI>();
        ui.Next = UiBuilder.CreateButton("Next", canvas.Transform, "NEXT LEVEL");
        ui.NextText = ui.Next.GetComponentInChildren<Text>();
        ui.Restart = UiBuilder.CreateButton("Restart", canvas.Transform, "RESTART");
        ui.Home = UiBuilder.CreateButton("Home", canvas.Transform, "HOME");
        ui.Result_Canvas = canvas;
        ui.GameplayMusic = world.CreateObject("Gameplay_Music").AddComponent<AudioSource>();
    }

    /// <summary>
    /// Looked up at each use, because a reload puts a new controller in the old one's place and a
    /// kept reference would point at the old one.
    /// </summary>
    static LevelCompleteB_UI Ui => LevelCompleteB_UI.instance!;

    /// <summary>
    /// Writes whole numbers only; the volume sliders are floats and are stored with SetFloat
    /// instead.
    /// </summary>
    void Record(params (string Key, int Value)[] keys)
    {
        foreach (var (k, v) in keys) Store.SetInt(k, v);
    }

    int Key(string name) => Store.GetInt(name);

    /// <summary>
    /// The two frames let the controller notice the result before a test presses a button or reads
    /// the screen.
    /// </summary>
    void Decide(bool won)
    {
        MissionResult.For(World).Decide(won, won ? "Win" : "Lose");
        _t.Frames(2);
    }

    /// <summary>
    /// One frame is enough for the payout to reach the store, yet too short for the loading label
    /// to end, so the old scene is still there when the test looks.
    /// </summary>
    void Press_Next()
    {
        Ui.Next!.Click();
        _t.Frames(1);
    }

    /// <summary>The unlock keys that hold 1, by name.</summary>
    string[] Unlocked() => Store.Entries().Where(e => e.Key.Contains("LEVEL", StringComparison.Ordinal) && !e.Key.Contains("Number", StringComparison.Ordinal) && Store.GetInt(e.Key) == 1)
        .Select(e => e.Key).ToArray();

    /// <summary>
    /// The cash for level n is at index n - 1: level 1 pays 300, level 4 pays 1000, and from level
    /// 9 on it is 1500. All four campaigns are checked against this one list, the terrain ones up
    /// to level 9.
    /// </summary>
    static readonly int[] Cash = [300, 500, 800, 1000, 1200, 1250, 1300, 1400, 1500, 1500, 1500, 1500, 1500, 1500, 1500, 1500, 1500, 1500, 1500, 1500];

    // Every row but a campaign's last: (mode, counter key, level-number key, unlock prefix, level n).
    public static TheoryData<int, string, string, string, int> Rows()
    {
        // Gives 19 story rows and 9 for each of three terrain campaigns, 46 in all. The last
        // levels are left out because their counter doesn't move on by one; they have tests of
        // their own.
        var rows = new TheoryData<int, string, string, string, int>();
        for (int n = 1; n <= 19; n++) rows.Add(1, "spanwer", "LevelNumberUI", "LEVEL", n);
        foreach (var (mode, counter, number, prefix) in new[] { (2, "Dspanwer", "DLevelNumberUI", "DLEVEL"), (3, "Sspanwer", "SLevelNumberUI", "SLEVEL"), (4, "Fspanwer", "FLevelNumberUI", "FLEVEL") })
            for (int n = 1; n <= 9; n++) rows.Add(mode, counter, number, prefix, n);
        return rows;
    }

    /// <summary>
    /// For mode 2 and level 4, Dspanwer goes from 4 to 5, DLevelNumberUI from 3 to 4, cash from 40
    /// to 1040, and DLEVEL04 is unlocked. The cash, LevelNumber and playerlevels start above zero
    /// to show that the win adds to them and doesn't overwrite them.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void A_won_level_pays_its_row_unlocks_the_next_level_and_moves_the_counter_on(int mode, string counter, string number, string prefix, int n)
    {
        // As level select leaves the record for level n that is open to the player.
        Record(("Modeindex", mode), (counter, n), (number, n - 1), ("cash", 40), ("LevelNumber", 3), ("playerlevels", 7));
        Decide(true);
        Press_Next();
        Assert.Equal(n + 1, Key(counter));
        Assert.Equal(n, Key(number));
        Assert.Equal(40 + Cash[n - 1], Key("cash"));
        // Compares the whole list, so a key unlocked in another campaign or for another level
        // fails too. The number has two digits, as in LEVEL04.
        Assert.Equal([prefix + n.ToString("00")], Unlocked());
        Assert.Equal(4, Key("LevelNumber"));
        Assert.Equal(8, Key("playerlevels"));
        Assert.Equal("Loading..", Ui.NextText!.Content);
    }

    /// <summary>
    /// After level 10 the counter steps back from 10 to 9, while the level number still rises from
    /// 9 to 10 and the tenth key is unlocked.
    /// </summary>
    [Theory]
    [InlineData(2, "Dspanwer", "DLevelNumberUI", "DLEVEL10")]
    [InlineData(3, "Sspanwer", "SLevelNumberUI", "SLEVEL10")]
    [InlineData(4, "Fspanwer", "FLevelNumberUI", "FLEVEL10")]
    public void A_terrain_campaigns_last_level_sends_the_player_back_to_level_9(int mode, string counter, string number, string key)
    {
        Record(("Modeindex", mode), (counter, 10), (number, 9));
        Decide(true);
        Press_Next();
        Assert.Equal(9, Key(counter));
        Assert.Equal(10, Key(number));
        Assert.Equal(1500, Key("cash"));
        Assert.Equal([key], Unlocked());
    }

    [Fact]
    public void The_story_finale_pays_1500_and_sends_the_player_to_a_random_level_from_5_to_14()
    {
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 120; seed++)
        {
            // A new seed for each round makes the random next level vary, and repeatable seeds
            // keep the outcome the same on every run.
            World.Random.Reseed(seed);
            Record(("Modeindex", 1), ("spanwer", 20), ("LevelNumberUI", 19), ("cash", 0));
            // Loading afresh clears the result of the round before; without it the next win would
            // already count as paid.
            World.Scenes.LoadNow("result-test");
            _t.Frames(2);
            Decide(true);
            Press_Next();
            int next = Key("spanwer");
            Assert.InRange(next, 5, 14);
            seen.Add(next);
            Assert.Equal(20, Key("LevelNumberUI"));
            Assert.Equal(1500, Key("cash"));
        }
        // Range(5, 10) is ten values starting at 5, so 5 to 14. Over the 120 seeds each of them
        // must turn up, which also proves both ends can be drawn.
        Assert.Equal(Enumerable.Range(5, 10), seen.Order());
        Assert.Equal(1, Key("LEVEL20"));
        // The following win writes the key after the last one.
        Record(("spanwer", 7), ("LevelNumberUI", 20));
        World.Scenes.LoadNow("result-test");
        _t.Frames(2);
        Decide(true);
        Press_Next();
        // The key's number comes from LevelNumberUI, 20 + 1 = 21, and not from the counter, which
        // says level 7.
        Assert.Equal(1, Key("LEVEL21"));
    }

    /// <summary>
    /// The story has levels 1 to 20, so 0 and 21 fall outside; a terrain campaign ends at 10, so 11
    /// does. Mode 7 is no campaign at all, whatever its counter says.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(1, 21)]
    [InlineData(2, 11)]
    [InlineData(7, 3)]
    public void A_counter_outside_the_campaign_pays_and_moves_nothing_but_the_player_level(int mode, int n)
    {
        string counter = mode == 1 ? "spanwer" : "Dspanwer";
        Record(("Modeindex", mode), (counter, n));
        Decide(true);
        Press_Next();
        Assert.Equal(n, Key(counter));
        Assert.Equal(0, Key("cash"));
        Assert.Equal(1, Key("LevelNumber"));
        Assert.Equal(1, Key("playerlevels"));
    }

    /// <summary>
    /// LevelNumberUI is set to 4 so that an unlock made by mistake would have a number to use. The
    /// payment is 1500, not the 300 that a campaign's first level earns.
    /// </summary>
    [Fact]
    public void A_team_deathmatch_win_pays_what_its_start_promised_and_unlocks_nothing()
    {
        Record(("Modeindex", 0), ("TDMspanwer", 1), ("LevelNumberUI", 4));
        Decide(true);
        Press_Next();
        Assert.Equal(1500, Key("cash"));
        Assert.Empty(Unlocked());
        Assert.Equal(1, Key("LevelNumber"));
    }

    [Fact]
    public void A_lost_mission_offers_no_next_level_and_pays_nothing_even_when_asked_directly()
    {
        Record(("Modeindex", 1), ("spanwer", 3), ("LevelNumberUI", 2));
        Decide(false);
        Assert.False(Ui.Next!.GameObject.ActiveSelf);
        Assert.True(Ui.Restart!.GameObject.ActiveInHierarchy && Ui.Home!.GameObject.ActiveInHierarchy);
        // Goes round the hidden button, first through its handler and then by stepping the payout
        // routine by hand. Both must refuse on their own, since hiding the button only stops the
        // mouse.
        Ui.NextLevelButton();
        Ui.CheckCompleteStatus().MoveNext();
        _t.Frames(200);
        Assert.Equal(0, Key("cash"));
        Assert.Equal(3, Key("spanwer"));
        Assert.Equal(2, Key("LevelNumberUI"));
        Assert.Empty(Unlocked());
        Assert.Equal(0, Key("LevelNumber"));
    }

    [Fact]
    public void A_mission_still_running_pays_nothing_for_a_press()
    {
        Record(("Modeindex", 1), ("spanwer", 3));
        // No result has been decided yet, so the press has nothing to pay for.
        Ui.NextLevelButton();
        _t.Frames(10);
        Assert.Equal(0, Key("cash"));
        Assert.Equal(3, Key("spanwer"));
    }

    /// <summary>
    /// Level 4 pays 1000 and moves the counter to 5. A second payment would then follow level 5's
    /// row, adding 1200 and moving the counter to 6, so the totals at the end would show it.
    /// </summary>
    [Fact]
    public void A_double_press_and_a_reload_during_the_loading_label_pay_once()
    {
        Record(("Modeindex", 1), ("spanwer", 4), ("LevelNumberUI", 3));
        Decide(true);
        Ui.Next!.Click();
        Ui.NextLevelButton();
        _t.Frames(1);
        // Everything the win earns is in the record before the loading label's wait.
        Assert.Equal(1000, Key("cash"));
        Assert.Equal(5, Key("spanwer"));
        Ui.Next.Click();
        // Reloads while the first press is still waiting on its label. The new controller has no
        // decided result, so pressing it must pay nothing.
        World.Scenes.ReloadActiveScene();
        _t.Frames(3);
        Ui.NextLevelButton();
        _t.Frames(150);
        Assert.Equal(1000, Key("cash"));
        Assert.Equal(5, Key("spanwer"));
        Assert.Equal(4, Key("LevelNumberUI"));
        Assert.Equal(1, Key("LevelNumber"));
        Assert.Equal(["LEVEL04"], Unlocked());
    }

    [Fact]
    public void After_the_loading_label_the_mission_scene_loads_again_onto_the_next_level()
    {
        Record(("Modeindex", 1), ("spanwer", 1));
        Decide(true);
        // Taken before the press so the scene's earlier loads don't matter.
        int loads = World.Scenes.LoadCount;
        Press_Next();
        // The load must not have happened 1.5 s after the press but must have by 2.5 s, and
        // exactly once.
        _t.Run(1.5f);
        Assert.Equal(loads, World.Scenes.LoadCount);
        _t.Run(1f);
        Assert.Equal(loads + 1, World.Scenes.LoadCount);
        // The controller of the new scene starts undecided.
        Assert.Null(LevelCompleteB_UI.instance!.Won);
    }

    // The music rule by the switch and the slider, before and under the result (won or lost); the lowering holds
    // frame after frame while the result shows, and music off stays near silent.
    [Theory]
    [InlineData(0, 0.8f, true, 0.16f, 0.08f)]
    [InlineData(0, 0.5f, false, 0.1f, 0.05f)]
    [InlineData(0, 0f, true, 0f, 0f)]
    [InlineData(1, 1f, true, 0.01f, 0.01f)]
    public void The_mission_music_follows_the_switch_and_slider_and_is_lowered_under_the_result(int music, float slider, bool won, float running, float result)
    {
        // MUSIC 0 means on. Then the volume is 0.2 times the slider, 0.8 * 0.2 = 0.16, and half of
        // that, 0.08, under the result. With MUSIC at 1 it is 0.01 in both states, whatever the
        // slider says.
        Record(("MUSIC", music));
        Store.SetFloat("VolumeMusic", slider);
        _t.Frames(1);
        Assert.Equal(running, Ui.GameplayMusic!.Volume, 3);
        Decide(won);
        // Halving the current volume again on each frame would have sunk far below the expected
        // value by now, so the lowering must be worked out from the slider every time.
        _t.Frames(5);
        Assert.Equal(result, Ui.GameplayMusic!.Volume, 3);
    }

    [Theory]
    [InlineData(0, 0.6f, 0.6f)]
    [InlineData(1, 0.6f, 0f)]
    public void The_effects_slider_sets_the_listener_volume_in_a_mission_unless_sound_is_off(int sound, float slider, float listener)
    {
        // SOUND 0 means on and passes the slider through; 1 forces the listener to 0 although the
        // slider stays at 0.6.
        Record(("SOUND", sound));
        Store.SetFloat("VolumeEffects", slider);
        _t.Frames(1);
        Assert.Equal(listener, World.Audio().ListenerVolume, 3);
    }

    // On the real screen: a lost result closes its two buttons up in the middle, gives the no-reward line no reward
    // colour and hides the mission's message line that would show through above the panel; a won one keeps all three.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_result_screen_reads_as_a_loss_or_a_win(bool won)
    {
        // Uses a world of its own, because the scene the constructor loads has bare buttons
        // without the panel, reward line or message.
        using var t = new TestWorld(seed: 5);
        var w = t.World;
        LevelCompleteB_UI? ui = null;
        Text? message = null;
        w.Scenes.Register(new SceneDefinition("result-screen", LevelCompleteB_UI.Mission_Scene, world =>
        {
            MissionResult.Reset(world);
            message = UiBuilder.CreateText("Message_Text", UiBuilder.CreateCanvas(world, "Canvas_Messages").Transform, "Clear the village.", 20, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
            message.GameObject.AddComponent<Quorvane.VRD.UI_Text_Control_CS>();
            ui = world.CreateObject("Result_Controller").AddComponent<LevelCompleteB_UI>();
            Ironvale.Content.Missions.MissionScreens.Result(world, ui);
        }));
        w.Scenes.LoadNow("result-screen");
        t.Frames(2);
        // The colour and positions are read before the result is decided, as the look to compare
        // with afterwards.
        var reward = ui!.Reward_Text!.Color;
        float restartX = ui.Restart!.GetComponent<RectTransform>()!.AnchoredPosition.X, homeX = ui.Home!.GetComponent<RectTransform>()!.AnchoredPosition.X;
        MissionResult.For(w).Decide(won, won ? "Win" : "Lose");
        t.Frames(2);
        Assert.False(message!.Enabled);
        // The colour must be unchanged after a win and changed after a loss.
        Assert.Equal(won, ui.Reward_Text.Color == reward);
        var restart = ui.Restart.GetComponent<RectTransform>()!;
        var home = ui.Home.GetComponent<RectTransform>()!;
        if (won) Assert.Equal((restartX, homeX), (restart.AnchoredPosition.X, home.AnchoredPosition.X));
        else
        {
            // Centred: the pair's middle is the panel's middle.
            var panel = ui.Result_Canvas!.Transform.Find("Panel")!.GetComponent<RectTransform>()!;
            // The buttons have just moved, and Rect holds their new places only after a layout.
            w.Ui().Layout();
            // Restart is the left button and Home the right one, so the pair spans from Restart's
            // left edge to Home's right edge.
            float middle = (restart.Rect.XMin + home.Rect.XMax) / 2f;
            Assert.Equal(panel.Rect.XMin + panel.Rect.Width / 2f, middle, 1);
        }
    }
}
