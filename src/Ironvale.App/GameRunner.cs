using Ironvale.Engine;

namespace Ironvale.App;

/// <summary>Sets up a world for the options and runs it headless or in the window.</summary>
public static class GameRunner
{
    public static int Run(RunOptions options)
    {
        if (options.Headless) return HeadlessHost.Run(options);
        return WindowHost.Run(options);
    }
}
