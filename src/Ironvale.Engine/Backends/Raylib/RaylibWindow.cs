using Ironvale.Engine.Rendering;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Ironvale.Engine.Backends.Raylib;

/// <summary>The game window: opening (resizable, optionally full screen and multisampled), its size and frame clock.</summary>
public sealed class RaylibWindow : IDisposable
{
    int _targetFps = int.MinValue;
    bool _vsync;
    bool _open;

    RaylibWindow() { }

    /// <summary>Opens the window, or gives a one-line reason why it cannot.</summary>
    public static RaylibWindow? TryOpen(int width, int height, bool fullscreen, int msaaSamples, string title, out string? error)
    {
        error = null;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            error = "No display: run under xvfb-run or use --headless.";
            return null;
        }
        try
        {
            SetTraceLogLevel(Rl.TraceLogLevel.Warning);
            var flags = Rl.ConfigFlags.ResizableWindow;
            if (msaaSamples > 0) flags |= Rl.ConfigFlags.Msaa4xHint;
            SetConfigFlags(flags);
            InitWindow(Math.Max(320, width), Math.Max(200, height), title);
            if (!IsWindowReady())
            {
                error = "The window could not be opened (no usable OpenGL 3.3 display).";
                return null;
            }
            SetExitKey(Rl.KeyboardKey.Null);
            if (fullscreen) ToggleFullscreen();
            return new RaylibWindow { _open = true };
        }
        catch (DllNotFoundException e)
        {
            error = $"The window library could not be loaded ({e.Message}).";
            return null;
        }
    }

    public bool ShouldClose => WindowShouldClose();

    /// <summary>Real seconds the last frame took (between the last two frames the renderer presented).</summary>
    public float FrameTime => RaylibFrameClock.LastFrameSeconds;

    public int Width => GetScreenWidth();
    public int Height => GetScreenHeight();

    /// <summary>Keeps the screen service current (size and resize flag).</summary>
    public void UpdateScreen(Screen screen)
    {
        screen.SetSize(GetScreenWidth(), GetScreenHeight());
        screen.FullScreen = IsWindowFullscreen();
    }

    /// <summary>Applies the world's frame-rate cap and vertical sync request when they change.</summary>
    public void ApplyTiming(GameTime time, bool uncapped = false)
    {
        int fps = uncapped ? 0 : Math.Max(0, time.TargetFrameRate);
        if (fps != _targetFps) { RaylibFrameClock.SetCap(fps); _targetFps = fps; }
        bool vsync = !uncapped && time.VSync && time.TargetFrameRate <= 0;
        if (vsync != _vsync)
        {
            if (vsync) SetWindowState(Rl.ConfigFlags.VSyncHint); else ClearWindowState(Rl.ConfigFlags.VSyncHint);
            _vsync = vsync;
        }
    }

    public void SetTitle(string title) => SetWindowTitle(title);

    /// <summary>Sets the window's size in pixels (and waits for the window system to apply it).</summary>
    public void Resize(int width, int height)
    {
        SetWindowSize(width, height);
        for (int i = 0; i < 50 && (GetScreenWidth() != width || GetScreenHeight() != height); i++)
        {
            PollInputEvents();
            WaitTime(0.01);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        CloseWindow();
    }
}
