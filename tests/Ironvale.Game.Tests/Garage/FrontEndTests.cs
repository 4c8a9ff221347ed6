/*
 * Tests the front end on worlds built by hand, with a few objects in place of the real menu scene.
 * NewWorld hands back the settings store and the device services that the components themselves
 * use, so a test arranges clock, memory and network through the device and reads results from
 * PlayerRecord keys in the store. The tests run a frame after building components and before
 * checking them, except for the calendar, whose day check is done when Calendar returns. Handlers
 * are called directly rather than by clicks.
 */
using System.Globalization;
using Ironvale.Engine;
using Ironvale.Engine.Audio;
using Ironvale.Engine.Services;
using Ironvale.Engine.Storage;
using Ironvale.Engine.UI;

namespace Ironvale.Game.Tests.Garage;

/// <summary>The splash, level select, calendar and name entry on small headless fixtures.</summary>
public class FrontEndTests
{
    static (GameWorld World, ISettingsStore Store, FixedDeviceServices Device) NewWorld()
    {
        var world = new GameWorld(1);
        var device = new FixedDeviceServices();
        // Must precede the components, which would otherwise work with whatever device services
        // the world had.
        world.SetService<IDeviceServices>(device);
        return (world, world.GetService<ISettingsStore>()!, device);
    }

    static void Run(GameWorld world, float seconds)
    {
        // Rounding keeps a quotient just under a whole number from losing a frame: 7 s gives 350
        // frames, 3.2 s gives 160.
        for (int i = 0; i < (int)MathF.Round(seconds / 0.02f); i++) world.Frame(0.02f);
    }

    [Theory]
    [InlineData(3000, 1)]
    [InlineData(2000, 0)]
    public void First_launch_writes_the_mode_the_first_time_flag_and_the_quality_from_memory(long memory, int quality)
    {
        var (world, store, device) = NewWorld();
        device.SystemMemoryMegabytes = memory;
        // This is a static member, so it is put to a known value before the component can read it.
        preload.firsttime = 0;
        world.CreateObject("splash").AddComponent<preload>();
        world.Frame(0.02f);
        Assert.Equal(1, PlayerRecord.Modeindex.Get(store));
        Assert.Equal(1, PlayerRecord.Firsttime.Get(store));
        Assert.Equal(quality, PlayerRecord.GfxGraphics.Get(store));
        // A later launch leaves a changed mode alone.
        PlayerRecord.Modeindex.Set(store, 3);
        // A second component on the same store plays the later launch; 3 differs from the 1
        // written at first launch, so an overwrite would show.
        world.CreateObject("splash again").AddComponent<preload>();
        world.Frame(0.02f);
        Assert.Equal(3, PlayerRecord.Modeindex.Get(store));
    }

    [Fact]
    public void The_splash_reaches_the_menu_when_no_advert_shows()
    {
        var (world, _, _) = NewWorld();
        bool menuLoaded = false;
        world.Scenes.Register(new SceneDefinition("menu", 1, _ => menuLoaded = true));
        world.CreateObject("splash").AddComponent<preload>();
        Run(world, 7f);
        Assert.True(menuLoaded);
    }

    /// <summary>
    /// Fills the locker's own arrays with fresh images and buttons, and returns them by campaign
    /// number. The caller still has to run a frame before the locks and buttons show what the store
    /// says.
    /// </summary>
    static (LevelLocker_UI Locker, Dictionary<int, (Image[] Locks, Button[] Buttons)> Rows) BuildLocker(GameWorld world)
    {
        var go = world.CreateObject("Levels");
        var locker = go.AddComponent<LevelLocker_UI>();
        var rows = new Dictionary<int, (Image[], Button[])>();
        foreach (var (mode, locks, buttons) in new[] { (1, locker.StoryModeLocks, locker.StoryModeButton), (2, locker.DesertModeLocks, locker.DesertModeButton),
                     (3, locker.SnowModeLocks, locker.SnowModeButton), (4, locker.ForestModeLocks, locker.ForestModeButton) })
        {
            var imgs = new Image[locks.Length];
            var btns = new Button[buttons.Length];
            for (int i = 0; i < locks.Length; i++)
            {
                imgs[i] = world.CreateObject($"lock {mode} {i}").AddComponent<Image>();
                btns[i] = world.CreateObject($"button {mode} {i}").AddComponent<Button>();
                // Starting closed means that an interactable button later was opened by the
                // locker.
                btns[i].Interactable = false;
                locks[i] = imgs[i];
                buttons[i] = btns[i];
            }
            rows[mode] = (imgs, btns);
        }
        return (locker, rows);
    }

    [Theory]
    [InlineData(1, 6)]
    [InlineData(1, 19)]
    [InlineData(2, 1)]
    [InlineData(3, 9)]
    [InlineData(4, 1)]
    public void Only_the_level_after_a_set_unlock_key_opens_in_each_campaign(int mode, int key)
    {
        var (world, store, _) = NewWorld();
        // Written before the first frame, in which the locker reads it. UnlockKey may return null,
        // so the rows must name pairs that have a key.
        PlayerRecord.UnlockKey(mode, key)!.Set(store, 1);
        var (_, rows) = BuildLocker(world);
        world.Frame(0.02f);
        foreach (var (m, (locks, buttons)) in rows)
            for (int i = 0; i < locks.Length; i++)
            {
                // Level 1 has no lock, so index i is level i + 2, and key k opens level k + 1. Key
                // 6 therefore opens index 5, which is level 7.
                bool open = m == mode && i == key - 1;
                Assert.True(locks[i].Enabled != open, $"mode {m} level {i + 2}: lock {(open ? "shown for an unlocked" : "missing on a locked")} level");
                Assert.Equal(open, buttons[i].Interactable);
            }
    }

    [Theory]
    [InlineData(1, 6, 6)]    // story level 7 with LEVEL06 set: spanwer 7, LevelNumberUI 6
    [InlineData(0, 6, 4)]    // LEVEL06 not set: spanwer 7, LevelNumberUI keeps its value
    public void Story_level_7_writes_its_counter_and_the_level_number_only_when_unlocked(int level06, int expectedNumber, int before)
    {
        var (world, store, _) = NewWorld();
        PlayerRecord.LEVEL(6).Set(store, level06);
        // 4 is neither 0 nor the 6 an unlocked press writes, so an untouched value can be told
        // apart.
        PlayerRecord.LevelNumberUI.Set(store, 4);
        PlayerRecord.Modeindex.Set(store, 1);
        var (locker, _) = BuildLocker(world);
        world.Frame(0.02f);
        // Called past the button, so the handler also runs in the row where the level is locked.
        // It writes the counter in both rows, the level number in one.
        locker.SelectLevel07();
        Assert.Equal(7, PlayerRecord.Spanwer.Get(store));
        Assert.Equal(level06 == 1 ? expectedNumber : before, PlayerRecord.LevelNumberUI.Get(store));
        Assert.Equal(1, PlayerRecord.Modeindex.Get(store));
        // The desert's keys are untouched by a story button.
        Assert.Equal(0, PlayerRecord.Dspanwer.Get(store));
    }

    [Fact]
    public void The_first_level_resets_the_level_number_and_continue_does_nothing_in_deathmatch()
    {
        var (world, store, _) = NewWorld();
        PlayerRecord.FLevelNumberUI.Set(store, 5);
        var (locker, _) = BuildLocker(world);
        world.Frame(0.02f);
        locker.FSelectLevel01();
        Assert.Equal(1, PlayerRecord.Fspanwer.Get(store));
        Assert.Equal(0, PlayerRecord.FLevelNumberUI.Get(store));

        var (world2, store2, _) = NewWorld();
        // Mode 0 is deathmatch. Its own world and store keep the first half's writes out of the
        // zero checks.
        PlayerRecord.Modeindex.Set(store2, 0);
        var (locker2, _) = BuildLocker(world2);
        world2.Frame(0.02f);
        locker2.NextbtnPress();
        Assert.Equal(0, PlayerRecord.Loadads.Get(store2));
        Assert.Equal(0, PlayerRecord.TDMspanwer.Get(store2));
    }

    /// <summary>Notes the battle's clock when the mission's objects start, and the real time its clock first moves.</summary>
    sealed class StartProbe : Behaviour
    {
        /// <summary>
        /// -1 marks a time not noted yet, since 0 is a possible clock reading.
        /// </summary>
        public float StartedAtScaled = -1f, RunningAt = -1f;
        protected override void Start() => StartedAtScaled = Time.Time;
        protected override void Update()
        {
            // The first frame with a non-zero step is kept; while the curtain holds the time scale
            // at 0, DeltaTime stays 0.
            if (RunningAt < 0f && Time.DeltaTime > 0f) RunningAt = Time.UnscaledTime;
        }
    }

    [Fact]
    public void The_mission_builds_and_starts_under_the_loading_bar_which_ends_at_100_percent_never_beyond_and_holds_it_till_then()
    {
        var (world, store, _) = NewWorld();
        int built = 0;
        StartProbe? probe = null;
        world.Scenes.Register(new SceneDefinition("mission", 2, w => { built++; probe = w.CreateObject("battle").AddComponent<StartProbe>(); }));
        var (locker, _) = BuildLocker(world);
        // The screen the bar is on goes with it onto the curtain, over the scene load.
        locker.Loading = world.CreateObject("Loading");
        locker.filler = world.CreateObject("fill").AddComponent<Image>();
        locker.filler.Transform.SetParent(locker.Loading.Transform, false);
        locker.Counter = world.CreateObject("counter").AddComponent<Text>();
        locker.Counter.Transform.SetParent(locker.Loading.Transform, false);
        locker.Loading.SetActive(false);
        world.Frame(0.02f);
        float pressed = world.Time.UnscaledTime, pressedScaled = world.Time.Time;
        locker.SelectLevel01();
        int highest = -1;
        float builtAt = -1f, released = -1f;
        // 500 frames are 10 s, well past the latest release allowed below, so a stuck curtain ends
        // in a failed assertion.
        for (int i = 0; i < 500; i++)
        {
            world.Frame(0.02f);
            float now = world.Time.UnscaledTime - pressed;
            if (built == 1 && builtAt < 0f) builtAt = now;
            // SingleOrDefault throws on two curtains. None ends the loop, so the curtain has to
            // exist after the first frame or released stays at -1 and fails its range.
            var curtain = world.FindObjectsOfType<LoadingCurtain>().SingleOrDefault();
            if (curtain == null) break;
            if (curtain.Holding)
            {
                Assert.Equal(0f, world.Time.TimeScale);
                Assert.InRange(curtain.filler!.FillAmount, 0f, 1f);
                int shown = int.Parse(curtain.Counter!.Content.TrimEnd('%'), CultureInfo.InvariantCulture);
                Assert.True(shown >= highest, "the percentage went back");
                highest = shown;
            }
            else if (released < 0f) released = now;
        }
        // Built and started at once, under the bar, its clock still till the bar was full and 0.1 s more; the screen gone after its fade.
        Assert.Equal(1, built);
        Assert.InRange(builtAt, 0f, 0.1f);
        Assert.Equal(100, highest);
        Assert.InRange(released, 5.1f, 6.2f);
        Assert.InRange(probe!.StartedAtScaled - pressedScaled, 0f, 0.05f);
        // RunningAt is absolute and released counts from the press, hence both subtractions. The
        // clock may move in the release frame or up to two frames after; -0.001 absorbs float
        // rounding.
        Assert.InRange(probe.RunningAt - pressed - released, -0.001f, 0.05f);
        Assert.Equal(1f, world.Time.TimeScale);
        Assert.Empty(world.FindObjectsOfType<LoadingCurtain>(includeInactive: true));
        Assert.Equal(1, PlayerRecord.Loadads.Get(store));
        // Values outside 0 to 1 are clamped before they become text.
        Assert.Equal("100%", LoadingBar.Percent(1.7f));
        Assert.Equal("0%", LoadingBar.Percent(-0.2f));
    }

    /// <summary>
    /// Makes a new manager, as opening the calendar again would; what carries over between calls is
    /// in the store.
    /// </summary>
    static DailyRewardManager Calendar(GameWorld world)
    {
        // The scope stays open until the seven days have their objects. Callers read the store
        // straight after this method, with no frame in between, so the day check has run by then.
        using (world.BeginCreation())
        {
            var go = world.CreateObject("Daily");
            var d = go.AddComponent<DailyRewardManager>();
            for (int n = 1; n <= 7; n++) d.SetDay(n, world.CreateObject("got" + n), world.CreateObject("collect" + n));
            return d;
        }
    }

    [Fact]
    public void The_calendar_opens_one_day_a_day_and_never_pays_a_day_twice()
    {
        var (world, store, device) = NewWorld();
        var start = new DateTime(2027, 3, 1, 9, 0, 0);
        device.LocalNow = start;
        var d = Calendar(world);
        Assert.Equal(1, PlayerRecord.DAY(1).Get(store));
        d._ReceiveDailyRewardButton();
        d._ReceiveDailyRewardButton();
        Assert.Equal(100, PlayerRecord.Cash.Get(store));
        Assert.Equal(2, PlayerRecord.NEXTDAY.Get(store));

        // 23 hours later nothing; 25 hours later day 2, once; three more days away still only day 2.
        device.LocalNow = start.AddHours(23);
        Calendar(world);
        Assert.Equal(0, PlayerRecord.DAY(2).Get(store));
        device.LocalNow = start.AddHours(25);
        Calendar(world);
        Assert.Equal(1, PlayerRecord.DAY(2).Get(store));
        device.LocalNow = start.AddDays(4);
        Calendar(world);
        // Day 2 is still uncollected, so NEXTDAY has not moved on and day 3 stays shut.
        Assert.Equal(0, PlayerRecord.DAY(3).Get(store));

        // The clock set back a week opens nothing and moves nothing; collecting pays day 2 once.
        var stamp = store.GetString("PLAYDATE");
        device.LocalNow = start.AddDays(-7);
        var back = Calendar(world);
        Assert.Equal(stamp, store.GetString("PLAYDATE"));
        back._ReceiveDailyRewardButton();
        back._ReceiveDailyRewardButton();
        // 100 for day 1 and 200 for day 2; the repeated press adds nothing.
        Assert.Equal(300, PlayerRecord.Cash.Get(store));
        Assert.Equal(3, PlayerRecord.NEXTDAY.Get(store));
    }

    [Fact]
    public void Day_seven_pays_1200_and_starts_the_week_over()
    {
        var (world, store, _) = NewWorld();
        var d = Calendar(world);
        // Calendar has just opened day 1 on the empty store, so its value is overwritten here and
        // day 7 is left as the open one. Values other than 0 also make the reset below visible.
        for (int n = 1; n <= 6; n++) PlayerRecord.DAY(n).Set(store, -1);
        PlayerRecord.DAY(7).Set(store, 1);
        d._ReceiveDailyRewardButton();
        Assert.Equal(1200, PlayerRecord.Cash.Get(store));
        for (int n = 1; n <= 7; n++) Assert.Equal(0, PlayerRecord.DAY(n).Get(store));
        Assert.Equal(1, PlayerRecord.NEXTDAY.Get(store));
    }

    /// <summary>
    /// The cultures order the parts of a date differently, and ar-SA counts years in the Hijri
    /// calendar, so text read by the wrong culture's rules gives another day or no date.
    /// </summary>
    [Theory]
    [InlineData("de-DE")]
    [InlineData("ar-SA")]
    [InlineData("ja-JP")]
    public void A_date_written_in_another_culture_still_counts_days(string culture)
    {
        var (world, store, device) = NewWorld();
        var ci = CultureInfo.GetCultureInfo(culture);
        var last = new DateTime(2027, 5, 10, 20, 30, 0);
        PlayerRecord.FIRSTTIMEREWARD.Set(store, 1);
        PlayerRecord.NEXTDAY.Set(store, 4);
        store.SetString("PLAYDATE", last.ToString(ci));
        device.Culture = ci;
        device.LocalNow = last.AddHours(30);
        Calendar(world);
        Assert.Equal(1, PlayerRecord.DAY(4).Get(store));
        // A text no culture reads starts the count again instead of stopping the calendar.
        store.SetString("PLAYDATE", "not a date");
        PlayerRecord.DAY(4).Set(store, 0);
        Calendar(world);
        Assert.Equal(0, PlayerRecord.DAY(4).Get(store));
        Assert.NotNull(PlayerRecord.PLAYDATE.Get(store));
    }

    [Fact]
    public void The_name_field_takes_ten_printable_characters_and_the_welcome_bonus_pays_once()
    {
        var (world, store, _) = NewWorld();
        var canvas = UiBuilder.CreateCanvas(world, "c");
        // The editor is not handed this field; the limit check below shows that it finds the field
        // in the world by itself.
        var field = UiBuilder.CreateInputField("InputField", canvas.Transform, "", 0);
        var editor = world.CreateObject("editor").AddComponent<NameEditor>();
        editor.WelcomePanel = world.CreateObject("welcome");
        editor.NamePanel = world.CreateObject("name");
        world.Frame(0.02f);
        Assert.Equal(NameEditor.MaxLength, field.CharacterLimit);
        // Typed one key at a time: format, control and private characters never reach the name, the 11th letter is refused.
        foreach (char c in "Ab\u200Bc\u0007d\uE000eFghijkLMN") field.Text += c;
        Assert.Equal("AbcdeFghij", field.Text);
        Assert.Equal("Tank", NameEditor.Printable("Ta\u202Enk"));

        // Two presses before a frame, then one after 3.2 s, cover both a double press and a late
        // one; the total must be a single bonus.
        editor.CollectAll();
        editor.CollectAll();
        Run(world, 3.2f);
        editor.CollectAll();
        Run(world, 3.2f);
        Assert.Equal(NameEditor.WelcomeCash, PlayerRecord.Cash.Get(store));
        Assert.Equal(1, PlayerRecord.Playerlevels.Get(store));
        Assert.Equal(1, PlayerRecord.Welcomes.Get(store));

        editor.savePlayerName();
        Assert.Equal("AbcdeFghij", PlayerRecord.Name.Get(store));
        field.Text = "   ";
        editor.savePlayerName();
        Assert.Equal("AbcdeFghij", PlayerRecord.Name.Get(store));
    }

    [Fact]
    public void Cheat_pays_nothing_and_links_open_only_https_with_a_network()
    {
        var (world, store, device) = NewWorld();
        var menu = world.CreateObject("menu").AddComponent<MainMenuManager>();
        menu.ErrorNet = world.CreateObject("no net");
        menu.ErrorNet.SetActive(false);
        world.Frame(0.02f);
        menu.Cheat();
        Assert.Equal(MainMenuManager.DeveloperBuild ? 10000 : 0, PlayerRecord.Cash.Get(store));

        device.InternetReachable = false;
        Assert.False(menu.OpenLink("https://ironvale.example.com/"));
        world.Frame(0.02f);
        Assert.True(menu.ErrorNet.ActiveSelf);
        Assert.Empty(device.Opened);
        // Long enough for the message to hide itself; nothing in the test closes it.
        Run(world, 3.1f);
        Assert.False(menu.ErrorNet.ActiveSelf);

        device.InternetReachable = true;
        Assert.True(menu.OpenLink("https://ironvale.example.com/privacy"));
        // The network is on here, so a refusal comes from the address: wrong scheme, a space in
        // the host, a leading dash, or user information before the host.
        foreach (var bad in new[] { "http://ironvale.example.com/", "file:///etc/passwd", "javascript:alert(1)", "https://a b.com", "-https://x.com", "https://user@x.com/" })
            Assert.False(menu.OpenLink(bad), bad);
        // A refused address that still reached the device would make this more than the one
        // privacy link.
        Assert.Single(device.Opened);
    }

    [Fact]
    public void Sound_off_twice_writes_once_and_music_off_mutes_the_interface_sounds()
    {
        var (world, store, _) = NewWorld();
        var player = world.CreateObject("audio");
        var source = player.AddComponent<Ironvale.Engine.Audio.AudioSource>();
        var audio = player.AddComponent<MyAudioManager>();
        audio.AudioManager = source;
        var menu = world.CreateObject("menu").AddComponent<MainMenuManager>();
        world.Frame(0.02f);
        menu._SoundOF();
        Assert.Equal(1, PlayerRecord.SOUND.Get(store));
        Assert.Equal(0f, world.Audio().ListenerVolume);
        menu._SoundOF();
        Assert.Equal(1, PlayerRecord.SOUND.Get(store));
        menu._MusicOf();
        // The mute is checked after nextSound, so the music setting has to hold when an interface
        // sound plays.
        audio.nextSound();
        Assert.True(source.Mute);
        menu._MusicOn();
        audio.nextSound();
        Assert.False(source.Mute);
    }
}
