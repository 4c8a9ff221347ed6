using static Raylib_cs.Raylib;

namespace Ironvale.Engine.Backends.Raylib;

/// <summary>
/// The window's frame clock: the real time between presented frames and the frame-rate cap. The renderer presents
/// a frame at the start of the next one (so software GL rasterises while the world simulates), which is why it
/// keeps this instead of raylib's end-of-drawing clock. One per process, like raylib's window.
/// </summary>
internal static class RaylibFrameClock
{
    static double _lastPresent = double.NaN;
    static double _capSeconds;

    /// <summary>Real seconds between the last two presented frames (0 before the second).</summary>
    public static float LastFrameSeconds { get; private set; }

    /// <summary>Frames per second to hold the loop to; 0 or less runs uncapped.</summary>
    public static void SetCap(int fps) => _capSeconds = fps > 0 ? 1.0 / fps : 0;

    /// <summary>
    /// Called right after a frame reaches the screen: waits out the cap and takes the frame's time. The wait is cut
    /// into slices of at most 2 ms with <paramref name="whileWaiting"/> between them, when given.
    /// </summary>
    public static void Presented(Action? whileWaiting = null)
    {
        double now = GetTime();
        if (!double.IsNaN(_lastPresent) && _capSeconds > 0 && now - _lastPresent < _capSeconds)
        {
            double end = _lastPresent + _capSeconds;
            if (whileWaiting == null) WaitTime(end - now);
            else
                for (; now < end; now = GetTime())
                {
                    whileWaiting();
                    WaitTime(Math.Min(0.002, end - GetTime()));
                }
            now = GetTime();
        }
        if (!double.IsNaN(_lastPresent)) LastFrameSeconds = (float)(now - _lastPresent);
        _lastPresent = now;
    }
}
