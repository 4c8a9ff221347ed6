/*
 * Wraps the navigation and viewer measurements as benchmarks the harness can run. Each Run calls a
 * static measuring class, NavBench or RenderBench, and turns the numbers it returns into named
 * results.
 */
namespace Ironvale.Bench;

/// <summary>The walkable-area bake of a 1 km map and path queries on it.</summary>
public sealed class NavigationBenchmark : IBenchmark
{
    public string Name => "navigation";

    public void Run(BenchSettings settings, BenchResults results)
    {
        results.Add("nav_bake_1km_ms", NavBench.Measure(), "ms", "bake of a 1 km map at 1 m cells (hills, cliffs, 600 obstacles)");
        results.Add("nav_path_ms_mean", NavBench.MeasurePaths(), "ms", "mean path query between random points on that map");
    }
}

/// <summary>Frames per second of the viewer at 1280×720 under the current display (skipped without one).</summary>
public sealed class ViewerRenderBenchmark : IBenchmark
{
    public string Name => "render-viewer";

    public void Run(BenchSettings settings, BenchResults results)
    {
        // Checked before any window is opened; returning here adds no results and lets the next
        // benchmark run.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("render-viewer: no display (run under xvfb-run); skipped");
            return;
        }
        int frames = settings.Quick ? 60 : 300;
        // The window opens with the anti-aliasing of the first level listed, so level 1 sets it
        // and levels 0 and 2 are measured with the same.
        foreach (var r in RenderBench.MeasureLevels(1280, 720, [1, 0, 2], frames, settings.Quick ? 15 : 60))
        {
            results.Add($"viewer_fps_q{r.Quality}", r.Fps, "fps", $"viewer at 1280x720, quality {r.Quality} (mean over {r.Frames} frames)");
            results.Add($"viewer_frame_ms_p99_q{r.Quality}", r.P99Ms, "ms", $"viewer 99th-percentile frame time, quality {r.Quality}");
        }
    }
}
