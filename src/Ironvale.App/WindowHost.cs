using Ironvale.Content.Scenes;
using Ironvale.Engine;
using Ironvale.Engine.Audio;
using Ironvale.Engine.Backends.Raylib;
using Ironvale.Engine.Input;
using Ironvale.Engine.Rendering;
using Ironvale.Engine.UI;

namespace Ironvale.App;

/// <summary>
/// The windowed main loop: read input, run the world's frame (physics steps, frame callbacks, after-frame),
/// play sound, draw. <c>--screenshot</c> renders a fixed number of frames on a fixed clock, saves a PNG
/// and exits; F12 saves a screenshot to the data folder.
/// </summary>
public static class WindowHost
{
    /// <summary>Seconds per frame in screenshot runs, so the picture does not depend on the machine's speed.</summary>
    public const float ScreenshotFrameTime = 1f / 60f;

    public static int Run(RunOptions options, StopSignals? stop = null)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        using var world = WorldSetup.Create(options);
        var quality = new QualitySettings(options.Quality);
        world.SetService(quality);

        using var window = RaylibWindow.TryOpen(options.Width, options.Height, options.Fullscreen, quality.AntiAliasingSamples, "Ironvale", out var error);
        if (window == null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        window.UpdateScreen(world.Screen());
        var windowControl = new RaylibWindowControl();
        world.SetService<Ironvale.Engine.Services.IWindowControl>(windowControl);
        RenderSystem.Of(world);
        var audio = world.Audio();
        // A screenshot run is silent on purpose.
        if (options.ScreenshotFile != null) audio.UseBackend(new SilentAudioBackend(), announce: false);
        else audio.UseBackend(RaylibAudioBackend.TryOpen());
        var input = new RaylibInput(world.Log);
        world.Input.Backend = input;

        using var renderer = new RaylibRenderBackend();
        world.SetService<IRenderBackend>(renderer);
        world.SetService(renderer);

        // The interface draws over the 3D view through its own painter.
        using var uiPainter = new UiPainterRaylib();
        renderer.Interface = uiPainter;

        if (!WorldSetup.LoadFirstScene(world, options, out var sceneError))
        {
            Console.Error.WriteLine(sceneError);
            return 2;
        }

        if (!UiScriptHost.TryCreate(world, options, renderer.RequestScreenshot, out var script, out var scriptError))
        {
            Console.Error.WriteLine(scriptError);
            return 1;
        }
        int exitCode;
        // A script owns the input and steps between frames, so it runs in the plain loop too.
        if (options.ScreenshotFile != null || script != null) exitCode = Loop(world, window, windowControl, renderer, options, stop, script);
        else
        {
            using var pipeline = new FramePipeline(renderer, world) { Input = input };
            exitCode = PipelinedLoop(world, window, windowControl, renderer, pipeline, stop);
        }
        return GameRunner.Finish(world, options, wall, stop, exitCode);
    }

    static int Loop(GameWorld world, RaylibWindow window, RaylibWindowControl windowControl, RaylibRenderBackend renderer, RunOptions options, StopSignals? stop, UiScriptHost? script)
    {
        bool shotMode = options.ScreenshotFile != null;
        int framesLeft = Math.Max(1, options.Frames);
        int exitCode = 0;
        bool shotDone = false;
        while (!window.ShouldClose && !world.QuitRequested && stop?.Requested != true)
        {
            windowControl.Apply();
            window.ApplyTiming(world.Time, uncapped: shotMode);
            window.UpdateScreen(world.Screen());
            UiPainterRaylib.SyncScreen(world.Ui());
            float dt = shotMode ? ScreenshotFrameTime : window.FrameTime;
            if (dt <= 0f) dt = ScreenshotFrameTime;

            script?.BeforeFrame();
            if (script is { Finished: true }) { exitCode = script.Finish(); break; }
            world.Frame(dt);

            if (world.Input.GetKeyDown(KeyCode.F12)) SaveScreenshot(world, renderer);
            if (shotMode && --framesLeft == 0)
            {
                string path = options.ScreenshotFile!;
                renderer.RequestScreenshot(path, ok =>
                {
                    shotDone = true;
                    exitCode = ok ? 0 : 1;
                    if (ok) Console.WriteLine($"Screenshot saved: {Path.GetFullPath(path)}");
                    else Console.Error.WriteLine($"The screenshot could not be saved to '{path}'.");
                });
            }
            renderer.Render(world);
            if (shotDone) break;
        }
        return exitCode;
    }

    /// <summary>
    /// The game's loop: the world's frame runs on its own thread while this one draws the frame before. Screenshot
    /// runs keep the plain loop above, so their picture is of the frame just simulated.
    /// </summary>
    static int PipelinedLoop(GameWorld world, RaylibWindow window, RaylibWindowControl windowControl, RaylibRenderBackend renderer, FramePipeline pipeline, StopSignals? stop)
    {
        Action<GameWorld, float> frame = (w, dt) =>
        {
            w.Frame(dt);
            if (w.Input.GetKeyDown(KeyCode.F12)) SaveScreenshot(w, renderer);
        };
        while (!window.ShouldClose && !world.QuitRequested && stop?.Requested != true)
        {
            windowControl.Apply();
            window.ApplyTiming(world.Time);
            window.UpdateScreen(world.Screen());
            UiPainterRaylib.SyncScreen(world.Ui());
            float dt = window.FrameTime;
            if (dt <= 0f) dt = ScreenshotFrameTime;
            pipeline.Step(dt, frame);
        }
        return 0;
    }

    static void SaveScreenshot(GameWorld world, RaylibRenderBackend renderer)
    {
        var dir = Path.Combine(world.DataDirectory, "screenshots");
        string path;
        int n = 1;
        do path = Path.Combine(dir, $"ironvale-{n++:0000}.png"); while (File.Exists(path));
        renderer.RequestScreenshot(path, ok =>
        {
            if (ok) world.Log.Info($"Screenshot saved: {path}");
            else world.Log.Warning($"The screenshot could not be saved to '{path}'.");
        });
    }
}
