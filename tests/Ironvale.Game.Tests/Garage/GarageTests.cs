/*
 * Works the garage through UI script lines on the menu scene and then checks the record, the
 * interface and the tank models. Menu writes the starting record before the scene loads, since the
 * scene is to come up with it; Passes opens the garage first, while Then goes on from wherever the
 * menu stands. Both assert on the failure text from Run, which steps script and world together.
 * Two further classes use other scenes: one drives the firing range with scripted input and
 * compares measured figures, the other loads the mission and reads the look of the player's tank.
 */
using Ironvale.Content.Garage;
using Ironvale.Content.Menus;
using Ironvale.Content.Tanks;
using Ironvale.Engine;
using Ironvale.Engine.Rendering;
using Ironvale.Engine.Services;
using Ironvale.Engine.Storage;
using Ironvale.Engine.UI.Driver;
using Ironvale.Engine.Input;

namespace Ironvale.Game.Tests.Garage;

/// <summary>The garage worked by its buttons through the interface driver, on the real menu scene with a record in memory.</summary>
public class GarageTests
{
    /// <summary>
    /// Opens a quoted path and leaves the quote open: each use adds the rest and the closing quote,
    /// as in click "Menu Canvas/Garage Panel/Next". The quotes are needed because the names contain
    /// spaces.
    /// </summary>
    const string G = "\"Menu Canvas/Garage Panel";

    /// <summary>The menu on a fresh world; its ads manager runs on the house networks with the fill given.</summary>
    static (GameWorld World, ISettingsStore Store) Menu(Action<ISettingsStore> record, AdStandInMode adverts = AdStandInMode.None)
    {
        var world = new GameWorld(1);
        world.SetService<IDeviceServices>(new FixedDeviceServices { InternetReachable = true });
        var store = world.GetService<ISettingsStore>()!;
        // With the welcome bonus marked as paid, cash starts at what the test sets; a test that
        // sets none starts at 0.
        PlayerRecord.Welcomes.Set(store, 1);
        PlayerRecord.Tutorial.Set(store, 1);
        // Runs before the scene loads, so the menu finds the test's values in place; it may
        // overwrite the two keys above.
        record(store);
        // The stage is kept as a service so that a test can fetch it and close the sponsor's card.
        world.SetService(HouseAdStage.Install(world, new AdFillPolicy(adverts, 1), [new HouseAdCard("Card", "Body")]));
        FrontEndScenes.RegisterAll(world);
        world.Scenes.LoadNow(world.Scenes.Get(1)!);
        return (world, store);
    }

    /// <summary>Runs the script's lines after opening the garage; the failure text, or null when every step passed.</summary>
    static string? Play(GameWorld world, params string[] lines) => Run(world, "wait 0.5\nclick \"Menu Canvas/Main/Garage\"\nwait 0.2\n" + string.Join("\n", lines) + "\n");

    /// <summary>Runs more steps on a menu already open.</summary>
    static string? More(GameWorld world, params string[] lines) => Run(world, string.Join("\n", lines) + "\n");

    static string? Run(GameWorld world, string script)
    {
        var steps = UiScript.Parse(script);
        var runner = new UiScriptRunner(world, steps);
        // BeforeFrame comes first so the script's input is in place for the frame that handles it.
        // 20000 frames, 400 s of game time, bound a script that does not end.
        for (int i = 0; i < 20000 && runner.State == UiScriptState.Running; i++) { runner.BeforeFrame(); world.Frame(0.02f); }
        return runner.State == UiScriptState.Passed ? null : runner.Failure;
    }

    static GameObject Tank(GameWorld world, int n) => world.FindObjectOfType<TankManager>()!.Tanks[n - 1]!;

    static void Passes(GameWorld world, params string[] lines) { var f = Play(world, lines); Assert.True(f == null, f); }

    static void Then(GameWorld world, params string[] lines) { var f = More(world, lines); Assert.True(f == null, f); }

    [Fact]
    public void A_fresh_record_owns_and_selects_tank_1_with_its_upgrade_on_offer()
    {
        // No record is set up here, so the checks show what the menu itself writes for a new
        // player: tank 1 owned, selected and open to upgrade.
        var (world, store) = Menu(_ => { });
        Passes(world,
            $"expect-active {G}/Info/Tank 1/Owned\"",
            $"expect-active {G}/Info/Tank 1/Selected\"",
            $"expect-text {G}/Info/Tank 1/Upgrade Status\" \"Upgrade Available\"");
        Assert.Equal((1, 1, 1), (PlayerRecord.Btank(1).Get(store), PlayerRecord.Playertank.Get(store), PlayerRecord.Utank(1).Get(store)));
    }

    // The menu's tank is the selected one, and its own chase camera would draw the whole screen a second time.
    [Fact]
    public void The_menu_and_the_garage_draw_through_one_camera()
    {
        var (world, _) = Menu(_ => { });
        var cameras = new List<Ironvale.Engine.Rendering.Camera>();
        Passes(world, "wait 0.5");
        RenderSystem.Of(world).GetActiveCameras(cameras);
        Assert.Equal("Camera", Assert.Single(cameras).GameObject.Name);
        Assert.Same(cameras[0], world.MainCamera());
    }

    // tankowns counts the shop's purchases; the profile's tanks owned counts the free first tank as well.
    [Fact]
    public void The_profile_counts_the_free_first_tank_among_the_tanks_owned()
    {
        var (world, store) = Menu(s => PlayerRecord.Cash.Set(s, 2000));
        const string Tanks = "\"Menu Canvas/Profile/Stats/Tanks/Value\"";
        // Then is used and not Passes, which would open the garage before the profile is read.
        Then(world, "wait 0.5", "click \"Menu Canvas/Main/Profile\"", $"expect-text {Tanks} \"1\"", "click \"Menu Canvas/Profile/Back\"",
            "click \"Menu Canvas/Main/Garage\"", "wait 0.2", $"click {G}/Next\"", $"click {G}/Info/Tank 2/Buy\"", "wait 0.1",
            $"click {G}/Back\"", "wait 0.5", "click \"Menu Canvas/Main/Profile\"", $"expect-text {Tanks} \"2\"");
        Assert.Equal(1, PlayerRecord.Tankowns.Get(store));
    }

    [Theory]
    [InlineData(2, 1999, false)]
    [InlineData(2, 2000, true)]
    [InlineData(3, 2499, false)]
    [InlineData(4, 3000, true)]
    [InlineData(4, 5000, true)]
    public void A_tank_is_bought_exactly_when_the_cash_reaches_its_price(int tank, int cash, bool buys)
    {
        var (world, store) = Menu(s => PlayerRecord.Cash.Set(s, cash));
        // The garage opens on tank 1, so tank 4 is three presses of Next away.
        var browse = Enumerable.Repeat($"click {G}/Next\"", tank - 1);
        Passes(world, [.. browse, $"click {G}/Info/Tank {tank}/Buy\"", "wait 0.1",
            buys ? $"expect-active {G}/Info/Tank {tank}/Owned\"" : "expect-active \"Menu Canvas/Not Enough Cash\"",
            // The panel has no timer of its own; over the garage it goes after a moment, so the paint shop stays usable.
            "wait 2.7", "expect-inactive \"Menu Canvas/Not Enough Cash\""]);
        int price = TankManager.BuyPrices[tank - 1];
        // Either the whole purchase is recorded or none of it: with 2000 cash tank 2 leaves 0, is
        // owned, selected and open to upgrade; with 1999 the five keys keep their old values.
        Assert.Equal(buys ? cash - price : cash, PlayerRecord.Cash.Get(store));
        Assert.Equal(buys ? 1 : 0, PlayerRecord.Btank(tank).Get(store));
        Assert.Equal(buys ? tank : 1, PlayerRecord.Playertank.Get(store));
        Assert.Equal(buys ? 1 : 0, PlayerRecord.Utank(tank).Get(store));
        Assert.Equal(buys ? 1 : 0, PlayerRecord.Tankowns.Get(store));
    }

    [Fact]
    public void A_purchase_pressed_twice_charges_once_and_cash_never_goes_below_zero()
    {
        // Exactly the tank and its upgrade, so a second charge for either would take the cash
        // below zero.
        var (world, store) = Menu(s => PlayerRecord.Cash.Set(s, 2000 + 700));
        Passes(world, $"click {G}/Next\"", $"click {G}/Info/Tank 2/Buy\"", "wait 0.1",
            // The buy button is gone once the tank is bought: a second press cannot reach it.
            $"expect-inactive {G}/Info/Tank 2/Buy\"",
            $"click {G}/Info/Tank 2/Upgrade\"", "wait 0.1", $"expect-inactive {G}/Info/Tank 2/Upgrade\"");
        var shop = world.FindObjectOfType<TankManager>()!;
        // The operations behind the buttons refuse a second go as well (a press landing in the same frame).
        shop.BuyTank2();
        shop.UpgradePlayer2();
        Assert.Equal(0, PlayerRecord.Cash.Get(store));
        Assert.Equal(1, PlayerRecord.Tankowns.Get(store));
        // Utank goes from 0 for a tank not owned to 1 on purchase and 2 once upgraded.
        Assert.Equal((1, 2), (PlayerRecord.Ctank(2).Get(store), PlayerRecord.Utank(2).Get(store)));
    }

    /// <summary>
    /// Cash is plentiful in both rows, so the missing purchase is what refuses the upgrade.
    /// </summary>
    [Theory]
    [InlineData(3, 5000)]
    [InlineData(4, 100000)]
    public void No_upgrade_is_offered_or_sold_for_a_tank_not_owned(int tank, int cash)
    {
        var (world, store) = Menu(s => PlayerRecord.Cash.Set(s, cash));
        var browse = Enumerable.Repeat($"click {G}/Next\"", tank - 1);
        Passes(world, [.. browse, $"expect-text {G}/Info/Tank {tank}/Upgrade Status\" \"Upgrade Not Available\""]);
        // Here the step has to fail. More returns null on success, which becomes an empty text and
        // fails the Contains.
        Assert.Contains("not interactable", More(world, $"click {G}/Info/Tank {tank}/Upgrade\"") ?? "");
        // Nor does the operation behind it sell one.
        var shop = world.FindObjectOfType<TankManager>()!;
        if (tank == 3) shop.UpgradePlayer3(); else shop.UpgradePlayer4();
        Assert.Equal(cash, PlayerRecord.Cash.Get(store));
        Assert.Equal(0, PlayerRecord.Ctank(tank).Get(store));
    }

    [Theory]
    // videos watched before, a video ready, presses → owned after, videos after
    [InlineData(0, false, 1, false, 0)]
    [InlineData(1, false, 2, false, 1)]
    [InlineData(1, true, 1, false, 2)]
    [InlineData(1, true, 2, true, 2)]
    [InlineData(0, true, 2, false, 2)]
    [InlineData(2, false, 1, true, 2)]
    public void A_video_unlock_needs_two_paid_videos_and_one_more_press(int before, bool ready, int presses, bool owned, int after)
    {
        // House puts a video on offer; None leaves the press with nothing to show, so no count is
        // added.
        var (world, store) = Menu(s => PlayerRecord.Freetank(3).Set(s, before), ready ? AdStandInMode.House : AdStandInMode.None);
        var stage = world.GetService<HouseAdStage>()!;
        Passes(world, $"click {G}/Next\"", $"click {G}/Next\"", "wait 1");
        // The press that finds two videos paid does the unlock. From 1 with a video ready, press
        // one raises the count to 2 and press two grants the tank; from 0, both presses go on
        // videos and the tank stays locked.
        for (int i = 0; i < presses; i++)
        {
            // 5.5 s let the video run to its end; no card is showing if none was ready, hence the
            // null check after it.
            Then(world, $"click {G}/Info/Tank 3/Video\"", "wait 5.5");
            // The video has run its course: the player closes the sponsor's card and it pays.
            stage.ShowingCard?.Close();
            Then(world, "wait 1");
        }
        Assert.Equal(owned ? 1 : 0, PlayerRecord.Btank(3).Get(store));
        Assert.Equal(after, PlayerRecord.Freetank(3).Get(store));
        Assert.Equal(0, PlayerRecord.Cash.Get(store));
        if (after >= 2) Assert.True(world.FindObjectOfType<TankManager>()!.VideoCompleted_[1]!.ActiveSelf);
        if (owned) Assert.Equal((3, 1, 1), (PlayerRecord.Playertank.Get(store), PlayerRecord.Tankowns.Get(store), PlayerRecord.Utank(3).Get(store)));
    }

    [Fact]
    public void A_video_press_without_internet_shows_the_message_and_grants_nothing()
    {
        // Two videos are already paid, so the press would unlock the tank were it not for the
        // network.
        var (world, store) = Menu(s => PlayerRecord.Freetank(2).Set(s, 2), AdStandInMode.House);
        ((FixedDeviceServices)world.GetService<IDeviceServices>()!).InternetReachable = false;
        Passes(world, $"click {G}/Next\"", $"click {G}/Info/Tank 2/Video\"", "wait 0.1", "expect-active \"Menu Canvas/No Internet\"");
        Assert.Equal(0, PlayerRecord.Btank(2).Get(store));
    }

    [Theory]
    // tank owned, cash, scheme, presses → cash after, bought key, scheme code
    [InlineData(true, 200, 2, 2, 0, 1, 1)]
    [InlineData(true, 199, 2, 1, 199, 0, 0)]
    [InlineData(true, 300, 3, 3, 0, 1, 2)]
    [InlineData(true, 1000, 3, 2, 700, 1, 2)]
    [InlineData(false, 1000, 2, 1, 1000, 0, 0)]
    public void A_camouflage_is_charged_once_and_only_for_an_owned_tank(bool owned, int cash, int scheme, int presses, int cashAfter, int bought, int code)
    {
        var (world, store) = Menu(s =>
        {
            PlayerRecord.Cash.Set(s, cash);
            if (owned) PlayerRecord.Btank(2).Set(s, 1);
        });
        var lines = new List<string> { $"click {G}/Next\"" };
        for (int i = 0; i < presses; i++)
            lines.AddRange([i > 0 && bought == 1 ? "wait 1.2" : "wait 0.1", $"click {G}/Paint/Camo Tank 2/Camo {scheme}\""]);
        lines.Add("wait 0.1");
        // The row for a tank not owned has cash to spare, so the message must be the one about
        // ownership.
        if (!owned) lines.Add("expect-active \"Menu Canvas/Buy First\"");
        else if (bought == 0) lines.Add("expect-active \"Menu Canvas/Not Enough Cash\"");
        else lines.Add($"expect-inactive {G}/Paint/Camo Tank 2/Camo {scheme}/Buy\"");
        Passes(world, [.. lines]);
        // Scheme 2 costs 200 and scheme 3 costs 300: 1000 cash and two presses on scheme 3 leave
        // 700, since the second press is not charged.
        Assert.Equal(cashAfter, PlayerRecord.Cash.Get(store));
        Assert.Equal(bought, (scheme == 2 ? PlayerRecord.Bc2t(2) : PlayerRecord.Bc3t(2)).Get(store));
        // The stored code is the scheme less one, and stays 0 when nothing was bought.
        Assert.Equal(code, PlayerRecord.Skintank(2).Get(store));
    }

    [Fact]
    public void The_chosen_scheme_and_flag_are_stored_and_painted_on_the_garage_tank()
    {
        var (world, store) = Menu(s => { PlayerRecord.Cash.Set(s, 300); PlayerRecord.Btank(2).Set(s, 1); });
        Passes(world, $"click {G}/Next\"", $"click {G}/Paint/Camo Tank 2/Camo 3\"", $"click {G}/Paint/Flags/Flag 7\"", "wait 0.1",
            $"expect-active {G}/Paint/Flags/Flag 7/Selected\"", $"expect-inactive {G}/Paint/Flags/Flag 1/Selected\"", $"expect-active {G}/Continue\"");
        // Codes count from 0: scheme 3 is stored as 2 and flag 7 as 6.
        Assert.Equal((2, 6), (PlayerRecord.Skintank(2).Get(store), PlayerRecord.Flags.Get(store)));
        var skins = TankSkins.Of(world);
        var tank = Tank(world, 2);
        Assert.Same(skins.Body(2, 3), tank.Transform.Find("MainBody")!.GameObject.GetComponent<MeshRenderer>()!.Material);
        Assert.Same(skins.Flag(7), skins.FlagRenderer(tank)!.Material);
        // Every garage tank flies the common flag.
        Assert.Same(skins.Flag(7), skins.FlagRenderer(Tank(world, 4))!.Material);
    }

    [Fact]
    public void Out_of_range_stored_schemes_and_flags_change_nothing()
    {
        // Scheme codes run from 0 to 2 and flag codes from 0 to 15, so 3, -1 and 16 lie just
        // outside.
        var (world, _) = Menu(s => { PlayerRecord.Skintank(1).Set(s, 3); PlayerRecord.Skintank(2).Set(s, -1); PlayerRecord.Flags.Set(s, 16); });
        Passes(world, "wait 0.1");
        var skins = TankSkins.Of(world);
        for (int n = 1; n <= 2; n++)
        {
            var hull = Tank(world, n).Transform.Find("MainBody")!.GameObject.GetComponent<MeshRenderer>()!.Material!;
            Assert.DoesNotContain(hull, Enumerable.Range(1, 3).Select(c => skins.Body(n, c)));
        }
        var flag = skins.FlagRenderer(Tank(world, 1))!.Material;
        // Flags 2 to 16 are ruled out; flag 1 is left out of the comparison, so a tank showing it
        // passes.
        Assert.DoesNotContain(flag, Enumerable.Range(2, 15).Select(skins.Flag));
        // The mission painter ignores the same codes.
        var spawned = world.Instantiate(world.GetTemplate("Player1")!, new System.Numerics.Vector3(0, 5, 60), System.Numerics.Quaternion.Identity);
        var before = spawned.Transform.Find("MainBody")!.GameObject.GetComponent<MeshRenderer>()!.Material;
        var paint = new GarageTankPaint(world);
        paint.Camouflage(spawned, 1, 3);
        paint.Flag(spawned, 16);
        Assert.Same(before, spawned.Transform.Find("MainBody")!.GameObject.GetComponent<MeshRenderer>()!.Material);
        Assert.Null(spawned.Transform.Find("MainBody/Turret_Objects/Turret_Base/Flag_Holder"));
    }

    [Fact]
    public void The_mission_painter_puts_the_records_scheme_and_flag_on_a_spawned_tank()
    {
        var world = new GameWorld(1);
        // The tank below is instantiated from a template, so the templates have to be built before
        // Player2 can be fetched.
        TankCatalog.BuildTemplates(world);
        var skins = TankSkins.Of(world);
        var paint = new GarageTankPaint(world);
        var tank = world.Instantiate(world.GetTemplate("Player2")!, new System.Numerics.Vector3(0, 1, 0), System.Numerics.Quaternion.Identity);
        // The painter takes stored codes, so 2 means scheme 3 here and 6 below means flag 7.
        paint.Camouflage(tank, 2, 2);
        paint.Flag(tank, 6);
        var hull = tank.Transform.Find("MainBody")!.GameObject;
        Assert.Same(skins.Body(2, 3), hull.GetComponent<MeshRenderer>()!.Material);
        Assert.Same(skins.Turret(2, 3), tank.Transform.Find("MainBody/Turret_Objects/Turret_Base")!.GameObject.GetComponent<MeshRenderer>()!.Material);
        Assert.Same(skins.Flag(7), tank.Transform.Find("MainBody/Turret_Objects/Turret_Base/Flag_Holder/Flag")!.GameObject.GetComponent<MeshRenderer>()!.Material);
        // The pattern keeps its scale: texture coordinates are metres over the repeat, not 0 … 1 per face.
        var mesh = hull.GetComponent<MeshFilter>()!.Mesh!;
        // The span times RepeatMetres is the length the texture covers, and must come to between
        // 4.5 and 9 metres. A mapping of 0 to 1 per face would give a span of 1 whatever the
        // hull's size.
        float span = mesh.Uv.Max(u => u.X) - mesh.Uv.Min(u => u.X);
        Assert.InRange(span, 4.5f / CamouflagePatterns.RepeatMetres, 9f / CamouflagePatterns.RepeatMetres);
        // The template keeps its own mesh and paint.
        Assert.NotSame(mesh, world.GetTemplate("Player2")!.Transform.Find("MainBody")!.GameObject.GetComponent<MeshFilter>()!.Mesh);
    }

    [Fact]
    public void Dragging_turns_the_garage_view_the_wheel_zooms_it_and_the_right_stick_turns_it_too()
    {
        var (world, _) = Menu(_ => { });
        Passes(world, "wait 0.1");
        var cam = world.FindObjectOfType<GarageCamera>()!;
        Assert.True(cam.Active);
        var input = new ScriptedInput { MousePosition = new System.Numerics.Vector2(900, 300) };
        world.Input.Backend = input;
        void Frames(int n) { for (int i = 0; i < n; i++) world.Frame(0.02f); }
        // Two frames on the new input come before the readings, so the pointer's jump to its start
        // position is not counted as a drag.
        Frames(2);
        float yaw = cam.Yaw, distance = cam.Distance;
        var before = cam.Transform.Position;
        input.Hold(KeyCode.Mouse0);
        // The press gets a frame of its own, so the ten moves after it happen with the button
        // down.
        Frames(1);
        for (int i = 0; i < 10; i++) { input.MoveMouse(new System.Numerics.Vector2(20, 0)); Frames(1); }
        input.Release(KeyCode.Mouse0);
        Frames(1);
        // Ten moves of 20 pixels are 200 pixels of drag; one degree of slack is left on either
        // side.
        Assert.InRange(cam.Yaw - yaw, 200 * cam.Drag_Degrees - 1f, 200 * cam.Drag_Degrees + 1f);
        Assert.True(System.Numerics.Vector3.Distance(before, cam.Transform.Position) > 1f);
        // Moving the pointer without the button held turns nothing.
        yaw = cam.Yaw;
        for (int i = 0; i < 5; i++) { input.MoveMouse(new System.Numerics.Vector2(20, 0)); Frames(1); }
        Assert.InRange(cam.Yaw - yaw, -0.01f, 0.2f);
        input.Scroll(2f);
        Frames(1);
        Assert.True(cam.Distance < distance - 1f);
        yaw = cam.Yaw;
        input.PadConnected = true;
        input.SetPadAxis(GamepadAxis.RightX, 1f);
        Frames(25);
        // 25 frames are 0.5 s at full deflection, so the turn is about half of Stick_Speed.
        Assert.InRange(cam.Yaw - yaw, 0.4f * cam.Stick_Speed, 0.6f * cam.Stick_Speed);
    }

    [Fact]
    public void Each_tanks_schemes_are_patterns_of_their_own()
    {
        // Two colours or more in real proportions: a pattern, not a tint; and no two schemes alike.
        var all = new List<Color32[]>();
        for (int n = 1; n <= 4; n++)
            for (int c = 2; c <= 3; c++)
            {
                var px = CamouflagePatterns.Pixels(n, c);
                // Dividing by 48 sorts each channel into six steps, 0 to 5, so near shades count
                // as one colour. The shares are sorted from the largest, and the second must pass
                // 8 %, which a tint with a few stray pixels would not.
                var buckets = px.GroupBy(p => (p.R / 48, p.G / 48, p.B / 48)).Select(g => g.Count() / (float)px.Length).OrderDescending().ToList();
                Assert.True(buckets.Count >= 2 && buckets[1] > 0.08f, $"tank {n} scheme {c} is one colour");
                all.Add(px);
            }
        // Four tanks with two schemes give 28 pairs. Pixels at the same place differ when their
        // channel differences add up to more than 40, and over a fifth of them must.
        for (int a = 0; a < all.Count; a++)
            for (int b = a + 1; b < all.Count; b++)
                Assert.True(all[a].Zip(all[b]).Count(p => Math.Abs(p.First.R - p.Second.R) + Math.Abs(p.First.G - p.Second.G) + Math.Abs(p.First.B - p.Second.B) > 40) > all[a].Length / 5,
                    $"schemes {a} and {b} look alike");
    }
}

/// <summary>The test drive measures what the upgrade changes, on the real firing range.</summary>
public class TestDriveTests
{
    /// <summary>
    /// Runs one drive on the firing range and returns its figures. The seed is the same for each
    /// call, so two runs differ by their arguments alone.
    /// </summary>
    static DriveFigures Drive(int tank, bool upgraded, float seconds)
    {
        var world = new GameWorld(3);
        world.SetService<IDeviceServices>(new FixedDeviceServices());
        Ironvale.Content.Scenes.SceneCatalog.RegisterAll(world, new Ironvale.Content.Scenes.SceneOptions());
        // Begin comes before the load, because the scene is built for the tank chosen there.
        TestDrives.Of(world).Begin(tank, upgraded);
        world.Scenes.LoadNow(TestDriveScene.Name);
        var input = new Ironvale.Engine.Input.ScriptedInput();
        world.Input.Backend = input;
        input.Hold('w');
        // 14 s are about 700 frames, with shots at frames 100, 250, 400 and 550.
        for (int i = 0; i < (int)(seconds / 0.02f); i++)
        {
            // A shot now and then, so a reload is measured.
            if (i % 150 == 100) input.PressAndRelease(Ironvale.Engine.Input.KeyCode.Mouse0);
            // Swing the aim round, so the turret traverses as fast as it can.
            if (i > 50) input.MoveMouse(new System.Numerics.Vector2(60f, 0f));
            world.Frame(0.02f);
        }
        var meter = world.FindObjectOfType<TestDriveMeter>()!;
        meter.BackToGarage();
        // What the garage keeps is what was measured.
        Assert.Equal(meter.Measured, TestDrives.Of(world).Last(tank, upgraded));
        return meter.Measured;
    }

    [Fact]
    public void An_upgraded_Warden_is_measured_faster_quicker_to_reload_and_to_traverse_than_the_base_one()
    {
        var base1 = Drive(1, upgraded: false, 14f);
        var up1 = Drive(1, upgraded: true, 14f);
        // The base tank runs into its 10 m/s cap; the upgraded one goes past it.
        Assert.InRange(base1.Top_Speed, 7f, 10.6f);
        Assert.True(up1.Top_Speed > base1.Top_Speed + 1.5f, $"base {base1.Top_Speed:0.0} m/s, upgraded {up1.Top_Speed:0.0} m/s");
        // Null means that no reload was measured, so this comes before Value is read.
        Assert.NotNull(base1.Reload_Seconds);
        Assert.NotNull(up1.Reload_Seconds);
        Assert.InRange(base1.Reload_Seconds!.Value, 3.8f, 4.3f);
        Assert.InRange(up1.Reload_Seconds!.Value, 1.8f, 2.3f);
        // 120 against 180 °/s of traverse: the measured full turn is clearly shorter.
        Assert.True(up1.Turret_Turn_Seconds < base1.Turret_Turn_Seconds * 0.85f, $"turret turn {base1.Turret_Turn_Seconds:0.00} s, upgraded {up1.Turret_Turn_Seconds:0.00} s");
    }
}

/// <summary>The record's camouflage and flag on the player's tank of a real mission.</summary>
public class MissionLookTests
{
    [Theory]
    // tank, skintank n, flags → scheme worn, flag flown (null: the template's own look, no flag)
    [InlineData(1, 0, 0, 1, 1)]
    [InlineData(2, 2, 6, 3, 7)]
    [InlineData(4, 1, 15, 2, 16)]
    [InlineData(3, 3, 16, null, null)]
    [InlineData(2, -1, -1, null, null)]
    public void The_records_scheme_and_flag_reach_the_mission_tank(int tank, int skin, int flag, int? scheme, int? flown)
    {
        var world = new GameWorld(2);
        world.SetService<IDeviceServices>(new FixedDeviceServices());
        var store = world.GetService<ISettingsStore>()!;
        // Mode 1 with spanwer 1 is the first story level; the keys have to be written before the
        // scene loads and reads them.
        PlayerRecord.Modeindex.Set(store, 1);
        PlayerRecord.Spanwer.Set(store, 1);
        PlayerRecord.Playertank.Set(store, tank);
        PlayerRecord.Skintank(tank).Set(store, skin);
        PlayerRecord.Flags.Set(store, flag);
        Ironvale.Content.Scenes.SceneCatalog.RegisterAll(world, new Ironvale.Content.Scenes.SceneOptions());
        world.Scenes.LoadNow(world.Scenes.Get(2)!);
        // One second, in which the player's tank is spawned and painted.
        for (int i = 0; i < 50; i++) world.Frame(0.02f);
        // Picks the part under the parent named for the chosen tank; Single throws if there is
        // none or more than one.
        var cus = world.FindObjectsOfType<PlayerCus>().Single(c => c.Transform.Parent?.GameObject.Name == "Player_" + tank);
        // Codes in range come back one higher, 2 as scheme 3 and 6 as flag 7; codes out of range
        // give null.
        Assert.Equal(scheme, PlayerLook.Scheme(world, cus.GameObject, tank));
        Assert.Equal(flown, PlayerLook.Flag(world, cus.GameObject));
    }
}
