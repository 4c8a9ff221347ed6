using Ironvale.Engine.Backends.Raylib;

namespace Ironvale.Bench;

/// <summary>
/// The one window of a harness run: raylib does not reopen a window reliably in one process, so every render
/// benchmark draws into this one (opened on first use, multisampling as the first caller asked) and the harness
/// closes it at the end.
/// </summary>
public static class BenchWindow
{
    static RaylibWindow? _window;

    public static RaylibWindow Get(int width, int height, int msaaSamples)
    {
        if (_window != null) return _window;
        _window = RaylibWindow.TryOpen(width, height, false, msaaSamples, "Ironvale bench", out var error)
            ?? throw new InvalidOperationException(error);
        return _window;
    }

    public static void Close()
    {
        _window?.Dispose();
        _window = null;
    }
}
