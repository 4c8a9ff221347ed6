using System.Diagnostics;

namespace Ironvale.Engine.Rendering;

/// <summary>The passes of a rendered frame that <see cref="RenderProfile"/> times.</summary>
public enum RenderPass
{
    Shadow,
    Opaque,
    Sky,
    Blended,
    Particles,
    Overlays,
    /// <summary>Showing the frame before (it is handed over at the end of drawing and swapped when the next one starts).</summary>
    Present,
}

/// <summary>
/// Opt-in timing of the render backend's passes and a count of draws per kind (set one on the backend; with
/// none the backend pays a null check per pass). On software GL the driver queues work and rasterises later,
/// so a backend that profiles waits for the GPU at each pass boundary: the figures then say where the pixels
/// are shaded, at the price of some overlap the unprofiled frame would have.
/// </summary>
public sealed class RenderProfile
{
    static readonly int PassCount = Enum.GetValues<RenderPass>().Length;
    readonly long[] _ticks = new long[PassCount];
    readonly long[] _cpuTicks = new long[PassCount];
    readonly double[] _driverMs = new double[PassCount];
    readonly double[] _threadMs = new double[PassCount];

    /// <summary>
    /// Optional clock of the processor time (ms) the GL driver's own threads have used so far (the benchmark
    /// reads it from the OS); read at every pass boundary, so software GL's work is charged to its pass.
    /// </summary>
    public Func<double>? DriverCpuClock { get; set; }

    double _lastDriverMs = double.NaN;
    readonly Dictionary<string, (int draws, long triangles)> _kinds = new();

    /// <summary>Frames added since the last <see cref="Reset"/>.</summary>
    public int Frames { get; private set; }

    /// <summary>
    /// A pass took <paramref name="ticks"/> in all, <paramref name="cpuTicks"/> of them before waiting for the GPU, and
    /// <paramref name="threadMs"/> milliseconds of the drawing thread's own processor time (NaN where the OS does not say).
    /// </summary>
    public void Add(RenderPass pass, long ticks, long cpuTicks, double threadMs = double.NaN)
    {
        _ticks[(int)pass] += ticks;
        _cpuTicks[(int)pass] += cpuTicks;
        if (!double.IsNaN(threadMs)) _threadMs[(int)pass] += threadMs;
        if (DriverCpuClock is { } clock)
        {
            double now = clock();
            if (!double.IsNaN(_lastDriverMs)) _driverMs[(int)pass] += now - _lastDriverMs;
            _lastDriverMs = now;
        }
    }

    /// <summary>Mean milliseconds per frame of driver-thread processor time spent on <paramref name="pass"/> (needs <see cref="DriverCpuClock"/>).</summary>
    public double MeanDriverCpuMs(RenderPass pass) => Frames == 0 ? 0 : _driverMs[(int)pass] / Frames;

    /// <summary>
    /// Mean milliseconds per frame of the drawing thread's processor time in <paramref name="pass"/>: issuing time less
    /// this is time the thread slept, waiting for software GL's rasterisers.
    /// </summary>
    public double MeanThreadCpuMs(RenderPass pass) => Frames == 0 ? 0 : _threadMs[(int)pass] / Frames;

    /// <summary>One draw of <paramref name="kind"/> (the renderer's kind name) with <paramref name="triangles"/> triangles.</summary>
    public void Count(string kind, int triangles)
    {
        _kinds.TryGetValue(kind, out var k);
        _kinds[kind] = (k.draws + 1, k.triangles + triangles);
    }

    readonly Dictionary<string, long> _sections = new();

    /// <summary>CPU time of a named piece of work inside a pass (batch building, culling).</summary>
    public void AddSection(string name, long ticks)
    {
        _sections.TryGetValue(name, out var t);
        _sections[name] = t + ticks;
    }

    /// <summary>Mean milliseconds per frame of each named section.</summary>
    public IEnumerable<(string name, double ms)> Sections() =>
        _sections.Select(s => (s.Key, Frames == 0 ? 0.0 : s.Value * 1000.0 / Stopwatch.Frequency / Frames));

    public void EndFrame() => Frames++;

    /// <summary>Mean milliseconds per frame spent in <paramref name="pass"/>.</summary>
    public double MeanMs(RenderPass pass) => Frames == 0 ? 0 : _ticks[(int)pass] * 1000.0 / Stopwatch.Frequency / Frames;

    /// <summary>Mean milliseconds per frame the CPU spent issuing <paramref name="pass"/> (the rest is waiting for the GPU).</summary>
    public double MeanCpuMs(RenderPass pass) => Frames == 0 ? 0 : _cpuTicks[(int)pass] * 1000.0 / Stopwatch.Frequency / Frames;

    /// <summary>Mean draws and triangles per frame by kind, most draws first.</summary>
    public IEnumerable<(string kind, double draws, double triangles)> Kinds() =>
        _kinds.OrderByDescending(k => k.Value.triangles)
            .Select(k => (k.Key, Frames == 0 ? 0.0 : (double)k.Value.draws / Frames, Frames == 0 ? 0.0 : (double)k.Value.triangles / Frames));

    public void Reset()
    {
        Array.Clear(_ticks);
        Array.Clear(_cpuTicks);
        Array.Clear(_driverMs);
        Array.Clear(_threadMs);
        _kinds.Clear();
        _sections.Clear();
        Frames = 0;
    }
}
