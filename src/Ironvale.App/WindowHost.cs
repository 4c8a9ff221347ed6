using Ironvale.Content.Scenes;
using Ironvale.Engine;
using Ironvale.Engine.Audio;
using Ironvale.Engine.Backends.Raylib;
using Ironvale.Engine.Input;
using Ironvale.Engine.Rendering;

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

    public static int Run(RunOptions options)
    {
        using var world = new GameWorld(options.Seed, options.DataDir ?? DefaultDataDirectory()) { Headless = false };
        var quality = new QualitySettings(options.Quality);
        world.SetService(quality);

        using var window = RaylibWindow.TryOpen(options.Width, options.Height, options.Fullscreen, quality.AntiAliasingSamples, "Ironvale", out var error);
        if (window == null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        window.UpdateScreen(world.Screen());
        RenderSystem.Of(world);
        var audio = world.Audio();
        audio.UseBackend(options.ScreenshotFile != null ? null : RaylibAudioBackend.TryOpen());
        world.Input.Backend = new RaylibInput(world.Log);

        using var renderer = new RaylibRenderBackend();
        world.SetService<IRenderBackend>(renderer);
        world.SetService(renderer);

        SandboxScenes.RegisterAll(world);
        var scene = ChooseScene(world, options.Scene);
        if (scene == null) return 2;
        world.Scenes.LoadNow(scene);

        return Loop(world, window, renderer, options);
    }

    static SceneDefinition? ChooseScene(GameWorld world, string? wanted)
    {
        if (wanted == null) return world.Scenes.Get(0) ?? world.Scenes.Get(ViewerScene.Name);
        var s = int.TryParse(wanted, out int index) ? world.Scenes.Get(index) : world.Scenes.Get(wanted);
        if (s != null) return s;
        Console.Error.WriteLine($"There is no scene '{wanted}'. Scenes: {string.Join(", ", world.Scenes.All.Select(x => x.Name).Order())}.");
        return null;
    }

    static int Loop(GameWorld world, RaylibWindow window, RaylibRenderBackend renderer, RunOptions options)
    {
        bool shotMode = options.ScreenshotFile != null;
        int framesLeft = Math.Max(1, options.Frames);
        int exitCode = 0;
        bool shotDone = false;
        while (!window.ShouldClose && !world.QuitRequested)
        {
            window.ApplyTiming(world.Time, uncapped: shotMode);
            window.UpdateScreen(world.Screen());
            float dt = shotMode ? ScreenshotFrameTime : window.FrameTime;
            if (dt <= 0f) dt = ScreenshotFrameTime;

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

    /// <summary>The platform's per-user data folder for the game.</summary>
    public static string DefaultDataDirectory() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Ironvale");
}
