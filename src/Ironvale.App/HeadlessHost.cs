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
        float frameTime = options.FrameTime > 0 ? options.FrameTime : 0.02f;
        int frames = (int)MathF.Round(options.Seconds / frameTime);
        using var trace = options.TracePosesFile != null ? new PoseTrace(options.TracePosesFile, options.TraceDetail) : null;
        for (int i = 0; i < frames && !world.QuitRequested && stop?.Requested != true; i++)
        {
            world.Frame(frameTime);
            trace?.Record(world);
        }
        return GameRunner.Finish(world, options, wall, stop, 0);
    }
}
