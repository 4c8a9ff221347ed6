using System.Diagnostics;

namespace Ironvale.App;

/// <summary>Runs the main loop on a virtual clock: one fixed frame time per frame, no window, no sound.</summary>
public static class HeadlessHost
{
    public static int Run(RunOptions options) => Run(options, null);

    public static int Run(RunOptions options, StopSignals? stop)
    {
        var wall = Stopwatch.StartNew();
        using var world = WorldSetup.Create(options);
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
        return GameRunner.Finish(world, options, wall, stop, script?.Finish() ?? 0);
    }
}
