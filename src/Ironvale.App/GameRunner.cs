using Ironvale.Engine;

namespace Ironvale.App;

/// <summary>Sets up a world for the options and runs it headless or in the window.</summary>
public static class GameRunner
{
    /// <summary>Exit code when another instance holds the data folder's record.</summary>
    public const int RecordInUseExitCode = 3;

    public static int Run(RunOptions options)
    {
        try
        {
            if (options.Headless) return HeadlessHost.Run(options);
            return WindowHost.Run(options);
        }
        catch (Ironvale.Engine.Storage.RecordInUseException e)
        {
            Console.Error.WriteLine(e.Message);
            return RecordInUseExitCode;
        }
    }
}
