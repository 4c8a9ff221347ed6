using System.Diagnostics;
using Ironvale.App;
using Ironvale.Engine;
using Ironvale.Engine.Audio;
using Ironvale.Engine.Backends.Raylib;
using Ironvale.Engine.Rendering;
using Ironvale.Engine.UI;

namespace Ironvale.Bench;

/// <summary>
/// Frames per second of the 16-tank skirmish drawn at 1280×720 in a real window (Xvfb and llvmpipe here), frame
/// cap and vertical sync off, each frame the whole loop as the game's window runs it (world frame, the 3D view,
/// the battle display over it), at quality levels 0, 1 and 2 in turn on one 1/60 s clock.
/// </summary>
public sealed class SkirmishRenderBenchmark : IBenchmark
{
    public string Name => "render-skirmish";

    public void Run(BenchSettings settings, BenchResults results)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("render-skirmish: no display (run under xvfb-run); skipped");
            return;
        }
        // The first level measured also pays for the JIT tiering up: a quick run still warms up long enough for that.
        int frames = settings.Quick ? 60 : 300, warmup = settings.Quick ? 40 : 60;
        // Quality 2 at 1920x1080 (the virtual screen must be that big: xvfb-run -s "-screen 0 1920x1080x24").
        foreach (var r in Measure(1920, 1080, [2], frames, warmup, extras: false))
        {
            results.Add("render_fps_q2_1080", r.Fps, "fps", $"16-tank skirmish at 1920x1080, quality 2 (mean over {r.FrameCount} frames; goal ≥ 45; multisampling as the first window opened it)");
            results.Add("render_world_ms_q2_1080", r.World, "ms", "the world's frame on its own thread, quality 2 at 1920x1080");
            results.Add("render_draw_ms_q2_1080", r.Draw, "ms", "drawing the frame before meanwhile, quality 2 at 1920x1080");
        }
        double serialFps = 0;
        foreach (var r in Measure(1280, 720, [1, 0, 2], frames, warmup))
        {
            if (r.Serial)
            {
                serialFps = r.Fps;
                results.Add("render_fps_q1_serial", r.Fps, "fps", $"quality 1 with the world's frame and the drawing one after the other on one thread, as before (mean over {r.FrameCount} frames, in blocks alternating with the next row's)");
                results.Add("render_world_ms_q1_serial", r.World, "ms", "of which the world's frame, one after the other");
                results.Add("render_draw_ms_q1_serial", r.Draw, "ms", "of which the drawing, one after the other");
                continue;
            }
            if (r.Paired)
            {
                results.Add("render_fps_q1_paired", r.Fps, "fps", $"quality 1 the game's way (the world's frame on its own thread while the frame before is drawn), in the blocks alternating with the row above ({r.FrameCount} frames)");
                results.Add("render_pipeline_speedup_q1", r.Fps / serialFps, "x", "the game's way over the old way, frames per second in the alternating blocks");
                continue;
            }
            results.Add($"render_fps_q{r.Quality}", r.Fps, "fps", $"16-tank skirmish at 1280x720, quality {r.Quality} (mean over {r.FrameCount} frames; goals ≥ 90 at 0, ≥ 72 at 1)");
            results.Add($"render_frame_ms_p99_q{r.Quality}", r.P99Ms, "ms", $"its 99th-percentile frame, quality {r.Quality}");
            results.Add($"render_world_ms_q{r.Quality}", r.World, "ms", $"the world's frame (simulation, interface layout, taking the frame to draw) on its own thread, quality {r.Quality}");
            results.Add($"render_draw_ms_q{r.Quality}", r.Draw, "ms", $"drawing and presenting the frame before (shadow pass, cameras, interface) meanwhile, quality {r.Quality}");
            results.Add($"render_draw_calls_q{r.Quality}", r.LastFrame.DrawCalls, "", $"draw calls in the last frame ({r.LastFrame.Triangles} triangles, {r.LastFrame.CulledRenderers} culled), quality {r.Quality}");
            results.Add($"render_cpu_ms_q{r.Quality}", r.Cpu, "ms", $"processor time a frame on all threads (software GL's too): the work, less swayed by the machine's load than the frame time, quality {r.Quality}");
            if (r.Quality == 1)
                foreach (var (name, ms) in ThreadsQ1.OrderByDescending(t => t.Value).Take(3))
                    results.Add($"render_cpu_ms_q1_threads_{name.Replace(' ', '_')}", ms, "ms", "processor time a frame of these threads, quality 1");
        }
        if (Profile is { } prof)
        {
            foreach (var pass in Enum.GetValues<RenderPass>())
                results.Add($"render_pass_ms_q1_{pass.ToString().ToLowerInvariant()}", prof.MeanMs(pass), "ms",
                    $"profiled frames at quality 1 (waiting for the GPU at each pass): {pass}, {prof.MeanCpuMs(pass):F2} ms of it issuing ({prof.MeanThreadCpuMs(pass):F2} ms of the drawing thread's processor time), {prof.MeanDriverCpuMs(pass):F1} ms of software GL's threads");
            foreach (var (name, ms) in prof.Sections())
                results.Add($"render_section_ms_q1_{name.Replace(' ', '_')}", ms, "ms", "profiled frames at quality 1: CPU time of this part of a pass");
            foreach (var (kind, draws, tris) in prof.Kinds().Take(40))
                results.Add($"render_kind_q1_{kind.Replace(' ', '_').Replace(":", "")}", draws, "draws", $"draws a frame of this kind ({tris:F0} triangles)");
        }
    }

    /// <summary>
    /// Milliseconds a frame for each thread-name group, replaced whenever Measure times level 1.
    /// </summary>
    static Dictionary<string, double> ThreadsQ1 = new();

    /// <summary>The pass profile of the last run (quality 1, measured after the plain runs), or null.</summary>
    static RenderProfile? Profile;

    /// <summary>One window; the battle measured at each quality level in turn (anti-aliasing stays as the first level opened it).</summary>
    public sealed record Result(RenderBenchResult Frames, double World, double Draw, double Cpu)
    {
        /// <summary>Measured with the world's frame and the drawing one after the other on one thread.</summary>
        public bool Serial { get; init; }

        /// <summary>Measured in blocks alternating with the <see cref="Serial"/> ones.</summary>
        public bool Paired { get; init; }
        public int Quality => Frames.Quality;
        public double Fps => Frames.Fps;
        public double P99Ms => Frames.P99Ms;
        public RenderStats LastFrame => Frames.LastFrame;
        public int FrameCount => Frames.Frames;
    }

    static void Frame(GameWorld world, float dt) => world.Frame(dt);

    /// <param name="extras">Also quality 1 the old way (world, then drawing, on one thread) and the pass profile.</param>
    public static Result[] Measure(int width, int height, int[] qualities, int frames, int warmup, bool extras = true, string scene = "skirmish", int? mode = null)
    {
        var options = new RunOptions
        {
            Scene = scene, Friends = 8, Enemies = 8, Autopilot = true, Seed = 1, Width = width, Height = height, Mode = mode, Level = mode is >= 1 ? "1" : null,
            Quality = qualities.Length > 0 ? qualities[0] : 1,
            DataDir = Path.Combine(Path.GetTempPath(), $"ironvale-bench-render-{Environment.ProcessId}"),
        };
        using var world = WorldSetup.Create(options);
        world.Log.EchoToConsole = false;
        var q = new QualitySettings(options.Quality);
        world.SetService(q);
        var window = BenchWindow.Get(width, height, q.AntiAliasingSamples);
        if (window.Width != width || window.Height != height) window.Resize(width, height);
        if (window.Width != width || window.Height != height)
            throw new InvalidOperationException($"the window could not be made {width}x{height} (the screen is smaller?)");
        window.ApplyTiming(world.Time, uncapped: true);
        window.UpdateScreen(world.Screen());
        RenderSystem.Of(world);
        world.Audio().UseBackend(new SilentAudioBackend(), announce: false);
        using var renderer = new RaylibRenderBackend();
        world.SetService<IRenderBackend>(renderer);
        world.SetService(renderer);
        using var uiPainter = new UiPainterRaylib();
        renderer.Interface = uiPainter;
        if (!WorldSetup.LoadFirstScene(world, options, out var sceneError)) throw new InvalidOperationException(sceneError);

        // Each level drawn as the game's window does: the world's frame on its own thread while the frame before is drawn.
        using var pipeline = new FramePipeline(renderer, world);
        var results = new List<Result>();
        var sw = new Stopwatch();

        // Frames of one kind; times[i] is each frame's whole time, and the world's and the drawing's parts are summed.
        (double[] times, double worldMs, double drawMs) Block(bool serial, int count, int warm)
        {
            var times = new double[count];
            double worldMs = 0, drawMs = 0;
            for (int i = -warm; i < count; i++)
            {
                sw.Restart();
                window.UpdateScreen(world.Screen());
                UiPainterRaylib.SyncScreen(world.Ui());
                double w, d;
                if (serial)
                {
                    world.Frame(1f / 60f);
                    w = sw.Elapsed.TotalMilliseconds;
                    renderer.Render(world);
                    d = sw.Elapsed.TotalMilliseconds - w;
                }
                else
                {
                    pipeline.Step(1f / 60f, Frame);
                    w = pipeline.LastWorldMs;
                    d = pipeline.LastDrawMs;
                }
                sw.Stop();
                if (i < 0) continue;
                times[i] = sw.Elapsed.TotalMilliseconds;
                worldMs += w;
                drawMs += d;
            }
            if (!serial) pipeline.DrawLast();
            return (times, worldMs, drawMs);
        }

        foreach (int level in qualities)
        {
            q.Level = level;
            var cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
            var threadsStart = ThreadCpu.Sample();
            var (times, worldMs, drawMs) = Block(false, frames, warmup);
            double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds / (frames + warmup);
            if (level == 1) ThreadsQ1 = ThreadCpu.Delta(threadsStart, ThreadCpu.Sample()).ToDictionary(kv => kv.Key, kv => kv.Value / (frames + warmup));
            results.Add(Summary(times, level, worldMs, drawMs, cpuMs, serial: false));
        }

        if (extras)
        {
            // Quality 1 the old way (the world's frame, then the drawing, on one thread) against the game's way, in
            // alternating blocks, so that the machine's load falls on both alike.
            q.Level = 1;
            var serialTimes = new List<double>(); var pipedTimes = new List<double>();
            double sw0 = 0, sd0 = 0, pw0 = 0, pd0 = 0;
            for (int c = 0; c < 4; c++)
            {
                var s1 = Block(true, frames / 2, 10);
                var p1 = Block(false, frames / 2, 10);
                serialTimes.AddRange(s1.times); sw0 += s1.worldMs; sd0 += s1.drawMs;
                pipedTimes.AddRange(p1.times); pw0 += p1.worldMs; pd0 += p1.drawMs;
            }
            results.Add(Summary(serialTimes.ToArray(), 1, sw0, sd0, 0, serial: true));
            results.Add(Summary(pipedTimes.ToArray(), 1, pw0, pd0, 0, serial: false) with { Paired = true });
        }

        Result Summary(double[] times, int level, double worldMs, double drawMs, double cpuMs, bool serial)
        {
            int n = times.Length;
            var sorted = (double[])times.Clone();
            Array.Sort(sorted);
            double p99 = sorted[Math.Min(n - 1, (int)(n * 0.99))];
            return new Result(new RenderBenchResult(scene, width, height, level, n, sorted.Average(), p99, renderer.LastStats), worldMs / n, drawMs / n, cpuMs) { Serial = serial };
        }

        if (!extras) return results.ToArray();

        // Where the drawing time goes at quality 1 (slower frames: the profile waits for the GPU per pass).
        q.Level = 1;
        var prof = new RenderProfile { DriverCpuClock = () => ThreadCpu.Sample().GetValueOrDefault("llvmpipe") };
        renderer.Profile = prof;
        for (int i = -warmup; i < frames; i++)
        {
            if (i == 0) prof.Reset();
            window.UpdateScreen(world.Screen());
            UiPainterRaylib.SyncScreen(world.Ui());
            world.Frame(1f / 60f);
            renderer.Render(world);
        }
        renderer.Profile = null;
        Profile = prof;
        return results.ToArray();
    }
}
