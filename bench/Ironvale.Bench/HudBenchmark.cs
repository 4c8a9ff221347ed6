using System.Diagnostics;
using Ironvale.Content.Scenes;
using Ironvale.Engine;
using Ironvale.Engine.Input;
using Ironvale.Engine.UI;
using Quorvane.VRD;

namespace Ironvale.Bench;

/// <summary>
/// The battle display's share of a frame: the staged skirmish (8 tanks, every display live) run headless in
/// alternating blocks with the displays on and with every display component and canvas switched off.
/// </summary>
public sealed class HudBenchmark : IBenchmark
{
    public string Name => "hud";

    public void Run(BenchSettings settings, BenchResults results)
    {
        int blocks = settings.Quick ? 4 : 12, frames = 100;
        General_Settings_CS.Reset_To_Defaults();
        using var world = new GameWorld(7, Path.Combine(Path.GetTempPath(), "ironvale-bench"));
        world.Log.EchoToConsole = false;
        world.Input.Backend = new ScriptedInput();
        SceneCatalog.RegisterAll(world, new SceneOptions());
        world.Scenes.LoadNow(world.Scenes.Get("skirmish-hud")!);
        for (int i = 0; i < 300; i++) world.Frame(1f / 60f);   // past the staging and the first reload

        // Blocks with the displays on and off alternate in the same battle, so its drift falls on both alike.
        double msOn = 0, msOff = 0, bytesOn = 0, bytesOff = 0;
        var saved = new List<(Behaviour b, bool enabled)>();
        for (int block = 0; block < blocks * 2; block++)
        {
            bool on = block % 2 == 0;
            if (on) foreach (var (b, enabled) in saved) b.Enabled = enabled;
            else Switch_Off_Displays(world, saved);
            world.Frame(1f / 60f);
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) world.Frame(1f / 60f);
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            if (block < 2) continue;                            // the first pair warms both paths up
            if (on) { msOn += sw.Elapsed.TotalMilliseconds; bytesOn += bytes; }
            else { msOff += sw.Elapsed.TotalMilliseconds; bytesOff += bytes; }
        }
        int counted = (blocks - 1) * frames;
        results.Add("hud_frame_ms_on", msOn / counted, "ms", $"staged skirmish frame with the battle display (8 tanks, headless, {counted} frames)");
        results.Add("hud_frame_ms_off", msOff / counted, "ms", "the same battle with every display component and canvas switched off");
        results.Add("hud_share_ms", (msOn - msOff) / counted, "ms", "the display's cost per frame (difference of the two)");
        // The battle's own allocations (shots, effects) vary block to block, so both figures are given as they stand.
        results.Add("hud_alloc_bytes_per_frame_on", bytesOn / counted, "B", "bytes allocated per frame with the display");
        results.Add("hud_alloc_bytes_per_frame_off", bytesOff / counted, "B", "bytes allocated per frame without it");
    }

    static readonly Type[] DisplayTypes =
    [
        typeof(UI_HP_Bars_Self_CS), typeof(UI_HP_Bars_Target_CS), typeof(UI_Position_Marker_Control_CS), typeof(UI_Aim_Marker_Control_CS),
        typeof(UI_Lead_Marker_Control_CS), typeof(Reticle_Control_CS), typeof(ReticleWheel_Control_CS), typeof(UI_Reloading_Circle_CS),
        typeof(UI_Speed_Indicator_Control_CS), typeof(UI_AIState_Control_CS), typeof(UI_Text_Control_CS), typeof(FPS_Counter_CS),
        typeof(Fade_Control_CS), typeof(UI_Canvas_Control_CS),
    ];

    static void Switch_Off_Displays(GameWorld world, List<(Behaviour b, bool enabled)> saved)
    {
        saved.Clear();
        foreach (var b in world.FindObjectsOfType<Behaviour>(includeInactive: true))
            if (b is Canvas || Array.IndexOf(DisplayTypes, b.GetType()) >= 0)
            {
                saved.Add((b, b.Enabled));
                b.Enabled = false;
            }
    }
}
