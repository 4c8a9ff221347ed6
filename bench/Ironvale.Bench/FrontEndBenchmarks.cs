using System.Diagnostics;
using Ironvale.App;
using Ironvale.Content.Menus;
using Ironvale.Content.Scenes;
using Ironvale.Engine;
using Ironvale.Engine.Storage;
using Ironvale.Engine.UI.Driver;
using Quorvane.VRD;

namespace Ironvale.Bench;

/// <summary>
/// The main menu drawn at 1280×720, quality 1, against the skirmish measured the same way in the same benchmark (the
/// menu should draw at least as fast). Named with the render benchmarks, so <c>--only render</c> runs it beside them.
/// </summary>
public sealed class MenuRenderBenchmark : IBenchmark
{
    public string Name => "render-menu";

    public void Run(BenchSettings settings, BenchResults results)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("render-menu: no display (run under xvfb-run); skipped");
            return;
        }
        int frames = settings.Quick ? 60 : 300, warmup = settings.Quick ? 40 : 60;
        // The menu as a returning player sees it (no welcome or tutorial over it), in the render benchmark's own data folder.
        string data = Path.Combine(Path.GetTempPath(), $"ironvale-bench-render-{Environment.ProcessId}");
        Directory.CreateDirectory(data);
        using (var store = SqliteSettingsStore.Open(data, new Log())) MissionLoadBenchmark.ReturningPlayer(store);
        var skirmish = SkirmishRenderBenchmark.Measure(1280, 720, [1], frames, warmup, extras: false, scene: SkirmishScene.Name)[0];
        var menu = SkirmishRenderBenchmark.Measure(1280, 720, [1], frames, warmup, extras: false, scene: FrontEndScenes.MenuName)[0];
        results.Add("render_fps_menu_q1", menu.Fps, "fps",
            $"the main menu (its tank, sky and panels) at 1280x720, quality 1 (mean over {menu.FrameCount} frames; {menu.Fps / skirmish.Fps:0.00}x the skirmish measured beside it; goal ≥ 1)");
        results.Add("render_fps_menu_skirmish_q1", skirmish.Fps, "fps", "the 16-tank skirmish measured the same way in this benchmark, the menu's yardstick");
        results.Add("render_frame_ms_p99_menu_q1", menu.P99Ms, "ms", "the menu's 99th-percentile frame");
        results.Add("render_world_ms_menu_q1", menu.World, "ms", $"the menu's world frame on its own thread (the skirmish's {skirmish.World:F1} ms)");
        results.Add("render_draw_ms_menu_q1", menu.Draw, "ms", $"drawing the menu's frame before meanwhile (the skirmish's {skirmish.Draw:F1} ms; {menu.LastFrame.DrawCalls} draw calls, {menu.LastFrame.Triangles} triangles)");
        results.Add("render_cpu_ms_menu_q1", menu.Cpu, "ms", $"the menu's processor time a frame on all threads ({menu.Cpu / skirmish.Cpu:0.00}x the skirmish's)");
    }
}

/// <summary>The way from a level button to a playable mission, on the wall clock at the game's 50 frames a second (headless).</summary>
public sealed class MissionLoadBenchmark : IBenchmark
{
    public string Name => "mission-load";

    public void Run(BenchSettings settings, BenchResults results) => MeasureMissionLoad(results);

    internal static void ReturningPlayer(ISettingsStore store)
    {
        PlayerRecord.Welcomes.Set(store, 1);
        PlayerRecord.Tutorial.Set(store, 1);
        PlayerRecord.Name.Set(store, "Bench");
        PlayerRecord.Modeindex.Set(store, 1);
    }

    /// <summary>
    /// Story level 1 pressed in the menu, headless, each frame's time the wall clock's (the game's 50 frames a second,
    /// slower frames as they come): seconds until the mission's first frame with the player's tank in it.
    /// </summary>
    static void MeasureMissionLoad(BenchResults results)
    {
        var options = new RunOptions
        {
            Headless = true, Seed = 1,
            DataDir = Path.Combine(Path.GetTempPath(), $"ironvale-bench-load-{Environment.ProcessId}"),
        };
        if (Directory.Exists(options.DataDir)) Directory.Delete(options.DataDir, true);
        using var world = WorldSetup.Create(options);
        world.Log.EchoToConsole = false;
        ReturningPlayer(world.GetService<ISettingsStore>()!);
        // Until the mission scene takes build index 2, the battle scene that plays a level file stands in for it.
        string what = "the mission scene";
        if (world.Scenes.Get(2) is not { } mission || mission.Name == FrontEndScenes.StandInName)
        {
            var level = BattleScene.Definition("mission-level", Path.Combine(BattleScene.LevelsDirectory, "skirmish.yaml"));
            world.Scenes.Register(level with { BuildIndex = 2 });
            what = "the battle scene of levels/skirmish.yaml (the mission scene is not in yet)";
        }
        world.Scenes.LoadNow(world.Scenes.Get(1)!);

        var script = new UiScriptRunner(world, UiScript.Parse("""
            wait 1
            click "Menu Canvas/Main/Play"
            wait 0.5
            click "Menu Canvas/Modes/Story"
            wait 0.5
            """));
        var clock = Stopwatch.StartNew();
        double last = 0;
        void Step()
        {
            // The frame limit of the game's window: 50 frames a second, a slower frame as long as it takes.
            double next = last + 0.02;
            SpinWait.SpinUntil(() => clock.Elapsed.TotalSeconds >= next);
            double now = clock.Elapsed.TotalSeconds;
            world.Frame((float)(now - last));
            last = now;
        }
        while (script.State == UiScriptState.Running) { script.BeforeFrame(); Step(); }
        if (script.State != UiScriptState.Passed) throw new InvalidOperationException("mission-load: the menu script failed: " + script.Failure);

        var press = new UiScriptRunner(world, UiScript.Parse("click \"Menu Canvas/Story Levels/Pages/Page 1/Level 01\"\n"));
        double pressed = clock.Elapsed.TotalSeconds, built = 0, buildSeconds = 0, barFull = 0;
        var menuScene = world.Scenes.ActiveScene;
        while (clock.Elapsed.TotalSeconds - pressed < 60)
        {
            double before = clock.Elapsed.TotalSeconds;
            if (press.State == UiScriptState.Running) press.BeforeFrame();
            else if (press.State == UiScriptState.Failed) throw new InvalidOperationException("mission-load: the level button: " + press.Failure);
            Step();
            var curtain = world.FindObjectsOfType<LoadingCurtain>().FirstOrDefault();
            if (barFull == 0 && curtain != null && curtain.Progress >= 1f) barFull = clock.Elapsed.TotalSeconds - pressed;
            if (world.Scenes.ActiveScene != menuScene && built == 0)
            {
                built = clock.Elapsed.TotalSeconds;
                buildSeconds = built - before;
            }
            // Playable: the battle runs (the loading screen no longer holds it) with the player's tank in it.
            bool held = curtain is { Holding: true };
            if (built > 0 && !held && world.FindObjectsOfType<Camera_Rotation_CS>().Any(r => r.Main_Camera is { Enabled: true })) break;
        }
        double total = clock.Elapsed.TotalSeconds - pressed;
        if (built == 0) throw new InvalidOperationException("mission-load: the mission did not load within 60 s");
        results.Add("mission_load_seconds", total, "s", $"level button to the first frame of a playable mission ({what}), wall clock at 50 frames a second; the mission is built under the loading bar; goal ≤ the bar (5 or 6 s) + 0.1 s");
        results.Add("mission_load_bar_seconds", barFull, "s", "of which the loading bar, from the press to 100 %");
        results.Add("mission_build_seconds", buildSeconds, "s", "the frame that built the mission scene (under the bar)");
    }
}
