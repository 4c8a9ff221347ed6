using Ironvale.Engine;

namespace Ironvale.App;

/// <summary>Sets up a world for the options and runs it headless or in the window.</summary>
public static class GameRunner
{
    /// <summary>Exit code when another instance holds the data folder's record.</summary>
    public const int RecordInUseExitCode = 3;

    public static int Run(RunOptions options)
    {
        // --data-dir was checked with the flags; the default folder is checked here, before anything is written.
        string data = DataFolders.Resolve(options.DataDir);
        if (OptionChecks.WritableFolderProblem(data) is { } noData)
        {
            Console.Error.WriteLine($"The data folder '{data}' {noData}.");
            return options.DataDir != null ? CommandLineRunner.BadUsage : 1;
        }
        // The window library crashes the process on a display it cannot reach; say so before asking it.
        if (!options.Headless && DisplayProbe.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return 1;
        }
        using var stop = StopSignals.Listen();
        try
        {
            if (options.Headless) return HeadlessHost.Run(options, stop);
            return WindowHost.Run(options, stop);
        }
        catch (Ironvale.Engine.Storage.RecordInUseException e)
        {
            Console.Error.WriteLine(e.Message);
            // The world that opened the log is gone; the refusal is still the run's last line there.
            using var log = new Log { EchoToConsole = false };
            log.OpenFile(DataFolders.LogFile(data));
            log.Error($"{e.Message} Exit code {RecordInUseExitCode}.");
            return RecordInUseExitCode;
        }
    }

    /// <summary>The end of every run: the report (when asked for) and the log's last line.</summary>
    public static int Finish(GameWorld world, RunOptions options, System.Diagnostics.Stopwatch wall, StopSignals? stop, int exitCode)
    {
        if (stop?.Requested == true) exitCode = stop.ExitCode;
        if (options.ReportFile != null)
        {
            try { RunReport.Write(options.ReportFile, RunReport.Build(world, options, wall, stop?.Signal)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                world.Log.Error($"The report could not be written to '{options.ReportFile}': {e.Message}");
                if (exitCode == 0) exitCode = 1;
            }
        }
        string how = stop?.Signal is { } s ? $"stopped by {s}" : "done";
        world.Log.Info($"Ironvale {how}: {world.Time.FrameCount} frames, {world.Time.PhysicsStepCount} physics steps, exit code {exitCode}.");
        return exitCode;
    }
}
