using Ironvale.Engine.Backends.Raylib;

namespace Ironvale.Engine.Tests.Window;

/// <summary>
/// The one window of the test process. Raylib cannot open a second window after closing the first
/// (it crashes under Xvfb), so every in-process window test draws into this one, one test at a time.
/// </summary>
public static class TestWindowSession
{
    static readonly object Gate = new();
    static RaylibWindow? _window;
    static string? _error;

    public const int Width = 1280, Height = 720;

    public static RaylibWindow? Open(out string? error)
    {
        lock (Gate)
        {
            _window ??= RaylibWindow.TryOpen(Width, Height, false, 0, "Ironvale window tests", out _error);
            error = _error;
            return _window;
        }
    }
}

/// <summary>In-process window tests share the session's window, so they never run side by side.</summary>
[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection;
