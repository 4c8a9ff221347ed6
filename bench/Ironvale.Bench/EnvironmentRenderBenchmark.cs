using Ironvale.Content.Environments;

namespace Ironvale.Bench;

/// <summary>
/// The skirmish render benchmark on each environment's sandbox (16 tanks, 1280×720, quality 1), with the skirmish
/// itself measured in the same run as the yardstick: each environment should draw at least as fast.
/// </summary>
public sealed class EnvironmentRenderBenchmark : IBenchmark
{
    public string Name => "render-env";

    public void Run(BenchSettings settings, BenchResults results)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("render-env: no display (run under xvfb-run); skipped");
            return;
        }
        int frames = settings.Quick ? 60 : 300, warmup = settings.Quick ? 40 : 60;
        var skirmish = SkirmishRenderBenchmark.Measure(1280, 720, [1], frames, warmup, extras: false, scene: "skirmish")[0];
        results.Add("render_fps_env_skirmish_q1", skirmish.Fps, "fps", $"the skirmish measured by this benchmark as the yardstick (mean over {skirmish.FrameCount} frames)");
        results.Add("render_cpu_ms_env_skirmish_q1", skirmish.Cpu, "ms", "its processor time a frame on all threads (less swayed by the machine's load than the frame rate)");
        foreach (var name in EnvironmentSandboxScene.Starts.Keys.Where(n => n != "skirmish"))
        {
            var r = SkirmishRenderBenchmark.Measure(1280, 720, [1], frames, warmup, extras: false, scene: EnvironmentSandboxScene.Prefix + name)[0];
            results.Add($"render_fps_env_{name}_q1", r.Fps, "fps",
                $"16 tanks on {name} at 1280x720, quality 1 ({r.Fps / skirmish.Fps:0.00}x the skirmish; {r.LastFrame.DrawCalls} draw calls, {r.LastFrame.Triangles} triangles, {r.LastFrame.CulledRenderers} culled)");
            results.Add($"render_frame_ms_p99_env_{name}_q1", r.P99Ms, "ms", $"its 99th-percentile frame");
            results.Add($"render_cpu_ms_env_{name}_q1", r.Cpu, "ms", $"its processor time a frame on all threads ({r.Cpu / skirmish.Cpu:0.00}x the skirmish's)");
        }
    }
}
