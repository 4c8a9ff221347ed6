namespace Ironvale.Engine.Backends.Raylib;

/// <summary>
/// The few GL and C library entry points raylib does not wrap. Each caller keeps a flag that turns its call off
/// where the library or the symbol is missing, so a platform without them draws the same, only less tuned.
/// </summary>
static class GlNative
{
    public const uint Texture2D = 0x0DE1, TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, TextureCompareMode = 0x884C,
        TextureCompareFunc = 0x884D;
    public const int Nearest = 0x2600, Linear = 0x2601, CompareRefToTexture = 0x884E, Lequal = 0x0203;

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFinish")]
    public static extern void Finish();

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFlush")]
    public static extern void Flush();

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    public static extern void TexParameteri(uint target, uint pname, int param);

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    public struct TimeSpec { public long Seconds, Nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    public static extern int ClockGetTime(int clock, out TimeSpec t);

    /// <summary>True when <paramref name="e"/> says a native library or symbol is not there.</summary>
    public static bool IsMissing(Exception e) => e is DllNotFoundException or EntryPointNotFoundException;
}
