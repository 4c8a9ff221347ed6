namespace Ironvale.Bench;

/// <summary>
/// The garage drawn at 1280×720, quality 1 (the menu with the four tanks on the turntable and the shop's panels),
/// measured right after the skirmish so the pair sees the same load: the garage should draw at least as fast.
/// </summary>
public sealed class GarageRenderBenchmark : IBenchmark
{
    public string Name => "render-garage";

    public void Run(BenchSettings settings, BenchResults results)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("render-garage: no display (run under xvfb-run); skipped");
            return;
        }
        int frames = settings.Quick ? 60 : 300, warmup = settings.Quick ? 40 : 60;
        var yardstick = SkirmishRenderBenchmark.Measure(1280, 720, [1], frames, warmup, extras: false, scene: "skirmish")[0];
        var r = SkirmishRenderBenchmark.Measure(1280, 720, [1], frames, warmup, extras: false, scene: "garage")[0];
        var menu = SkirmishRenderBenchmark.Measure(1280, 720, [1], frames, warmup, extras: false, scene: "menu")[0];
        // The menu row proper is the front end benchmark's; this one is the menu measured beside the garage.
        results.Add("render_fps_menu_beside_garage_q1", menu.Fps, "fps", $"the main menu at 1280x720, quality 1, measured beside the garage ({menu.LastFrame.DrawCalls} draw calls)");
        results.Add("render_fps_garage_q1", r.Fps, "fps",
            $"the garage at 1280x720, quality 1 ({r.LastFrame.DrawCalls} draw calls, {r.LastFrame.Triangles} triangles)");
        results.Add("render_fps_garage_vs_skirmish_q1", r.Fps / yardstick.Fps, "x",
            $"its frame rate over the skirmish's measured just before it ({yardstick.Fps:0.0} fps); goal ≥ 1");
        results.Add("render_cpu_ms_garage_vs_skirmish_q1", r.Cpu / yardstick.Cpu, "x",
            $"its processor time a frame over the skirmish's ({r.Cpu:0.0} against {yardstick.Cpu:0.0} ms); goal ≤ 1");
    }
}
