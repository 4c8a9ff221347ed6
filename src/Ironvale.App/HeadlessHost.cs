using System.Diagnostics;
using Ironvale.Engine;

namespace Ironvale.App;

/// <summary>Runs the main loop on a virtual clock: one fixed frame time per frame, no window, no sound.</summary>
public static class HeadlessHost
{
    public static int Run(RunOptions options) => Run(options, null);

    public static int Run(RunOptions options, StopSignals? stop)
    {
        var wall = Stopwatch.StartNew();
        using var world = WorldSetup.Create(options);
        // Nothing to play: stop at once rather than run the clock on an empty world.
        world.Scenes.BuildFailed += (_, _) => world.Quit();
        if (!WorldSetup.LoadFirstScene(world, options, out var error))
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        if (!UiScriptHost.TryCreate(world, options, screenshot: null, out var script, out var scriptError))
        {
            Console.Error.WriteLine(scriptError);
            return 1;
        }
        float frameTime = options.FrameTime > 0 ? options.FrameTime : 0.02f;
        // A script runs to its end instead of for --seconds.
        int frames = script != null ? int.MaxValue : (int)MathF.Round(options.Seconds / frameTime);
        using var trace = options.TracePosesFile != null ? new PoseTrace(options.TracePosesFile, options.TraceDetail) : null;
        for (int i = 0; i < frames && !world.QuitRequested && stop?.Requested != true; i++)
        {
            script?.BeforeFrame();
            if (script is { Finished: true }) break;
            world.Frame(frameTime);
            trace?.Record(world);
        }
        int code = GameRunner.Finish(world, options, wall, stop, script?.Finish() ?? 0);
        // A run whose log holds errors did not go as it should: say so to whoever started it.
        var errors = world.Log.Texts(LogLevel.Error).ToList();
        if (errors.Count > 0 && code == 0)
        {
            Console.Error.WriteLine($"The run logged {errors.Count} error{(errors.Count == 1 ? "" : "s")}; the first: {errors[0]}");
            code = 1;
        }
        return code;
    }
}
