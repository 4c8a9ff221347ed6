using Ironvale.Content.Environments;

namespace Ironvale.Bench;

/// <summary>
/// The skirmish render benchmark on each environment's sandbox (16 tanks, 1280×720, quality 1). Each environment is
/// measured right after the skirmish itself, so the pair sees the same load on a shared machine: each environment
/// should draw at least as fast as the skirmish beside it.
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
        var skirmishFps = new List<double>();
        foreach (var name in EnvironmentSandboxScene.Starts.Keys.Where(n => n != "skirmish"))
        {
            var yardstick = SkirmishRenderBenchmark.Measure(1280, 720, [1], frames, warmup, extras: false, scene: "skirmish")[0];
            var r = SkirmishRenderBenchmark.Measure(1280, 720, [1], frames, warmup, extras: false, scene: EnvironmentSandboxScene.Prefix + name)[0];
            skirmishFps.Add(yardstick.Fps);
            results.Add($"render_fps_env_{name}_q1", r.Fps, "fps",
                $"16 tanks on {name} at 1280x720, quality 1 ({r.LastFrame.DrawCalls} draw calls, {r.LastFrame.Triangles} triangles, {r.LastFrame.CulledRenderers} culled)");
            results.Add($"render_fps_env_{name}_vs_skirmish_q1", r.Fps / yardstick.Fps, "x",
                $"its frame rate over the skirmish's measured just before it ({yardstick.Fps:0.0} fps); goal ≥ 1");
            results.Add($"render_cpu_ms_env_{name}_vs_skirmish_q1", r.Cpu / yardstick.Cpu, "x",
                $"its processor time a frame on all threads over the skirmish's ({r.Cpu:0.0} against {yardstick.Cpu:0.0} ms; less swayed by the machine's load); goal ≤ 1");
            results.Add($"render_frame_ms_p99_env_{name}_q1", r.P99Ms, "ms", "its 99th-percentile frame");
        }
        results.Add("render_fps_env_skirmish_q1", skirmishFps.Average(), "fps",
            $"the skirmish itself, mean of the {skirmishFps.Count} yardstick runs ({string.Join(", ", skirmishFps.Select(f => f.ToString("0.0")))})");
    }
}
