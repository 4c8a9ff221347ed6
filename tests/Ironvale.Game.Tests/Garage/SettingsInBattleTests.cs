using System.Numerics;
using Ironvale.Content.Scenes;
using Ironvale.Engine;
using Ironvale.Engine.Input;
using Ironvale.Engine.Storage;
using Ironvale.Engine.UI.Driver;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Garage;

/// <summary>
/// What the player sets in the menu's settings, through its widgets, is what the battle plays with: the mouse's
/// turn rate and invert, the frame limit and the control scheme; with nothing set the battle keeps its own.
/// </summary>
public class SettingsInBattleTests
{
    const string Controls = "Menu Canvas/Settings/Controls";
    const string Display = "Menu Canvas/Settings/Display";

    static GameWorld NewGame()
    {
        var world = new GameWorld(3) { Headless = true };
        world.Time.FixedDeltaTime = 0.02f;
        SceneCatalog.RegisterAll(world, new SceneOptions());
        // A returning player: no welcome, name or tutorial panel over the menu.
        var store = world.GetService<ISettingsStore>()!;
        PlayerRecord.Welcomes.Set(store, 1);
        PlayerRecord.Tutorial.Set(store, 1);
        PlayerRecord.Name.Set(store, "Tester");
        return world;
    }

    static void Frames(GameWorld world, int n)
    {
        for (int i = 0; i < n; i++) world.Frame(0.02f);
    }

    /// <summary>Opens the menu and works its widgets by the script, as a player would.</summary>
    static void InMenu(GameWorld world, string script)
    {
        world.Scenes.LoadNow(world.Scenes.Get(1)!);
        Frames(world, 5);
        var runner = new UiScriptRunner(world, UiScript.Parse("wait 1\nclick \"Menu Canvas/Main/Settings\"\nwait 0.5\n" + script));
        for (int i = 0; i < 2000 && runner.State == UiScriptState.Running; i++)
        {
            runner.BeforeFrame();
            world.Frame(0.02f);
        }
        Assert.True(runner.State == UiScriptState.Passed, $"line {runner.FailedLine}: {runner.Failure}");
    }

    /// <summary>The mission scene at story level 1 with the player's tank; its camera rig once set up.</summary>
    static Camera_Rotation_CS IntoBattle(GameWorld world)
    {
        var store = world.GetService<ISettingsStore>()!;
        PlayerRecord.Modeindex.Set(store, 1);
        PlayerRecord.Spanwer.Set(store, 1);
        PlayerRecord.Playertank.Set(store, 1);
        world.Scenes.LoadNow(world.Scenes.Get(2)!);
        Frames(world, 10);
        var rig = world.FindObjectsOfType<Camera_Rotation_CS>().SingleOrDefault(r => r.Camera_Enabled);
        Assert.NotNull(rig);
        return rig!;
    }

    /// <summary>Heading and tilt the rig's target turns for a mouse movement, in degrees.</summary>
    static (float Yaw, float Tilt) Turn(GameWorld world, Camera_Rotation_CS rig, Vector2 move)
    {
        var mouse = new ScriptedInput();
        world.Input.Backend = mouse;
        world.Frame(0.02f);
        var before = rig.targetAngles;
        for (int i = 0; i < 4; i++)
        {
            mouse.MoveMouse(move / 4f);
            world.Frame(0.02f);
        }
        Frames(world, 3);
        return (Mathf.DeltaAngle(before.Y, rig.targetAngles.Y), rig.targetAngles.Z - before.Z);
    }

    [Fact]
    public void Mouse_frame_limit_and_scheme_set_in_the_menu_reach_the_battle_and_nothing_set_keeps_its_defaults()
    {
        using var world = NewGame();
        var move = new Vector2(120f, -40f);

        // Nothing set: the battle's own fixed 50 frames without v-sync, held keys, the game's mouse speed.
        var rig = IntoBattle(world);
        Assert.Equal(1, General_Settings_CS.Input_Type);
        Assert.Equal(50, world.Time.TargetFrameRate);
        Assert.False(world.Time.VSync);
        Assert.IsType<Camera_Rotation_Input_01_Mouse_CS>(rig.inputScript);
        var plain = Turn(world, rig, move);
        Assert.True(MathF.Abs(plain.Yaw) > 1f && MathF.Abs(plain.Tilt) > 0.3f, $"the mouse did not turn the view ({plain})");

        // The slider's middle is 1.6 (of 0.2 … 3); invert on; 120 frames.
        InMenu(world, $"""
            click "{Controls}/Sensitivity"
            expect-text "{Controls}/Sensitivity Value" "1.6"
            click "{Controls}/Invert"
            click "{Display}/Frame Limit"
            click "Dropdown List/List/Viewport/Content/Item 2"
            expect-text "{Display}/Frame Limit" "120 fps"
            """);
        var store = world.GetService<ISettingsStore>()!;
        Assert.Equal(1.6f, DesktopSettings.MouseSensitivity.Get(store), 2);
        // A fresh start of the battle's settings, as a new launch would have: the record is what carries them.
        General_Settings_CS.Reset_To_Defaults();
        world.Time.TargetFrameRate = -1;
        rig = IntoBattle(world);
        var set = Turn(world, rig, move);
        Assert.Equal(plain.Yaw * 1.6f, set.Yaw, 1);
        Assert.Equal(-plain.Tilt * 1.6f, set.Tilt, 1);
        Assert.Equal(120, world.Time.TargetFrameRate);

        // Two sticks: the menu's option manager comes along and the battle's own type gives way to it.
        InMenu(world, """
            click "Menu Canvas/Settings/Controls/Control Scheme"
            click "Dropdown List/List/Viewport/Content/Item 3"
            """);
        Assert.Equal(3, DesktopSettings.ControlScheme.Get(store));
        rig = IntoBattle(world);
        Assert.Equal(3, General_Settings_CS.Input_Type);
        Assert.IsType<Camera_Rotation_Input_03_For_Twin_Sticks_Drive_CS>(rig.inputScript);
        Assert.Equal(120, world.Time.TargetFrameRate);
    }
}
