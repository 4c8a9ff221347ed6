namespace Ironvale.Bench;

/// <summary>
/// The mission scene drawn as it is played (level 1 of each campaign on its environment, with the minimap's second
/// view, the mission card and the battle display), at 1280×720, quality 1, beside the skirmish in the same run.
/// </summary>
public sealed class MissionRenderBenchmark : IBenchmark
{
    public string Name => "render-mission";

    static readonly (int Mode, string Name)[] Campaigns = [(1, "story"), (2, "desert"), (3, "snow"), (4, "forest")];

    public void Run(BenchSettings settings, BenchResults results)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("render-mission: no display (run under xvfb-run); skipped");
            return;
        }
        int frames = settings.Quick ? 60 : 300, warmup = settings.Quick ? 40 : 60;
        var skirmish = SkirmishRenderBenchmark.Measure(1280, 720, [1], frames, warmup, extras: false, scene: "skirmish")[0];
        results.Add("render_fps_mission_skirmish_q1", skirmish.Fps, "fps", $"the 16-tank skirmish as the yardstick of this benchmark ({skirmish.FrameCount} frames)");
        foreach (var (mode, name) in Campaigns)
        {
            var r = SkirmishRenderBenchmark.Measure(1280, 720, [1], frames, warmup, extras: false, scene: "mission", mode: mode)[0];
            results.Add($"render_fps_mission_{name}_q1", r.Fps, "fps",
                $"{name} level 1 in the mission scene with the minimap, 1280x720, quality 1 ({r.Fps / skirmish.Fps:0.00}x the skirmish; {r.LastFrame.DrawCalls} draw calls)");
            results.Add($"render_cpu_ms_mission_{name}_q1", r.Cpu, "ms", $"its processor time a frame on all threads ({r.Cpu / skirmish.Cpu:0.00}x the skirmish's)");
        }
    }
}
