using System.Runtime.InteropServices;

namespace Ironvale.App;

/// <summary>
/// Opens the X display once before the window library is asked to: on a missing, unreachable or refusing
/// display that library crashes the process (a segfault) instead of failing, so the run ends here with a reason.
/// </summary>
public static unsafe class DisplayProbe
{
    const string Hint = "run under xvfb-run, or use --headless";

    /// <summary>Why no window can open on this machine, or null (always null where there is no X11 to check).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            // A Wayland session without XWayland gives the window nothing to open on either.
            return $"No display (DISPLAY is not set): {Hint}.";
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return $"The X11 library (libX11.so.6) is not installed: {Hint}.";
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return null;
            var xOpen = (delegate* unmanaged<byte*, IntPtr>)open;
            var xClose = (delegate* unmanaged<IntPtr, int>)close;
            // Null: the display DISPLAY names, with its authorisation, as the window library will open it.
            IntPtr handle = xOpen(null);
            if (handle == IntPtr.Zero) return $"The display '{display}' cannot be opened (not running, or not ours): {Hint}.";
            xClose(handle);
            return null;
        }
        finally { NativeLibrary.Free(x11); }
    }
}
