using Ironvale.Engine.Services;
using static Raylib_cs.Raylib;

namespace Ironvale.Engine.Backends.Raylib;

/// <summary>
/// The display settings' way to the window. Requests are kept and applied by the main loop (<see cref="Apply"/>),
/// where the window's other calls are made.
/// </summary>
public sealed class RaylibWindowControl : IWindowControl
{
    bool? _fullscreen;
    (int W, int H)? _size;

    public bool FullScreen
    {
        get => _fullscreen ?? IsWindowFullscreen();
        set => _fullscreen = value;
    }

    public int Width => _size?.W ?? GetScreenWidth();
    public int Height => _size?.H ?? GetScreenHeight();

    public void SetSize(int width, int height) => _size = (Math.Max(320, width), Math.Max(200, height));

    /// <summary>Carries out what was asked since the last frame.</summary>
    public void Apply()
    {
        if (_fullscreen is { } full)
        {
            _fullscreen = null;
            if (full != IsWindowFullscreen()) ToggleFullscreen();
        }
        if (_size is { } s)
        {
            _size = null;
            if (!IsWindowFullscreen() && (s.W != GetScreenWidth() || s.H != GetScreenHeight())) SetWindowSize(s.W, s.H);
        }
    }
}
