namespace Ironvale.App;

/// <summary>Runs the main loop on a virtual clock: one fixed frame time per frame, no window, no sound.</summary>
public static class HeadlessHost
{
    public static int Run(RunOptions options)
    {
        return 0;
    }
}
