using System.Diagnostics;
using Ironvale.Content.Scenes;
using Ironvale.Engine;
using Ironvale.Engine.Backends.Raylib;
using Ironvale.Engine.Rendering;

namespace Ironvale.Bench;

/// <summary>Frame times of one windowed run.</summary>
public sealed record RenderBenchResult(string Scene, int Width, int Height, int Quality, int Frames, double MeanMs, double P99Ms, RenderStats LastFrame)
{
    public double Fps => MeanMs > 0 ? 1000.0 / MeanMs : 0;
}

/// <summary>
/// Rendering cost: the viewer scene drawn in a real window (Xvfb and Mesa's llvmpipe on CI), frame cap and
/// vertical sync off, each frame the whole loop (world frame and drawing). Needs a display.
/// </summary>
public static class RenderBench
{
    /// <summary>
    /// Frames per second of the viewer at the given size and quality (mean over <paramref name="frames"/> after a warm-up).
    /// Draws into the harness's one window (<see cref="BenchWindow"/>).
    /// </summary>
    public static double Measure(int width = 1280, int height = 720, int quality = 1, int frames = 300, int warmup = 60) =>
        MeasureLevels(width, height, [quality], frames, warmup)[0].Fps;

    /// <summary>One window, the viewer measured at each quality level in turn (anti-aliasing stays as the first level opened it).</summary>
    public static RenderBenchResult[] MeasureLevels(int width, int height, int[] qualities, int frames = 300, int warmup = 60)
    {
        using var world = new GameWorld(1);
        var q = new QualitySettings(qualities.Length > 0 ? qualities[0] : 1);
        world.SetService(q);
        var window = BenchWindow.Get(width, height, q.AntiAliasingSamples);
        window.ApplyTiming(world.Time, uncapped: true);
        window.UpdateScreen(world.Screen());
        using var renderer = new RaylibRenderBackend();
        SandboxScenes.RegisterAll(world);
        world.Scenes.LoadNow(ViewerScene.Name);
        var orbit = world.MainCamera()?.GetComponent<ViewerOrbitCamera>();

        var results = new RenderBenchResult[qualities.Length];
        for (int k = 0; k < qualities.Length; k++)
        {
            q.Level = qualities[k];
            var times = new double[frames];
            var sw = new Stopwatch();
            for (int i = -warmup; i < frames; i++)
            {
                // Circle the camera so culling, shadows and uploads see a moving view, as in play.
                if (orbit != null) orbit.Yaw += 0.6f;
                sw.Restart();
                world.Frame(1f / 60f);
                renderer.Render(world);
                sw.Stop();
                if (i >= 0) times[i] = sw.Elapsed.TotalMilliseconds;
            }
            Array.Sort(times);
            double mean = times.Average();
            double p99 = times[Math.Min(times.Length - 1, (int)(times.Length * 0.99))];
            results[k] = new RenderBenchResult(ViewerScene.Name, width, height, q.Level, frames, mean, p99, renderer.LastStats);
        }
        return results;
    }
}
