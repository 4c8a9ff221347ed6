using Ironvale.Engine.Rendering;
using Rlgl = Raylib_cs.Rlgl;

namespace Ironvale.Engine.Backends.Raylib;

/// <summary>
/// Opt-in pass timing for the benchmark: each mark flushes raylib's batch and waits for the GPU, so a pass is
/// charged what it really cost, and reads the drawing thread's processor clock to show how much of it was waiting.
/// With no <see cref="Profile"/> set every call is one check.
/// </summary>
sealed class RenderPassProfiler
{
    public RenderProfile? Profile;

    long _passStart;
    double _passThreadMs;
    bool _finishWorks = true;
    bool _threadClockWorks = OperatingSystem.IsLinux();
    readonly Dictionary<string, string> _kindNames = new();
    readonly Dictionary<(string, string), string> _levelKinds = new();

    /// <summary>Ends the profiled pass that began at the last mark: flushes the batch and waits for the GPU.</summary>
    public void Mark(RenderPass pass)
    {
        if (Profile is not { } prof) return;
        Rlgl.DrawRenderBatchActive();
        long issued = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_finishWorks)
        {
            try { GlNative.Finish(); }
            catch (Exception e) when (GlNative.IsMissing(e)) { _finishWorks = false; }
        }
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        double thread = ThreadCpuMs();
        prof.Add(pass, now - _passStart, issued - _passStart, thread - _passThreadMs);
        // The next pass starts after the profile's own bookkeeping: reading the driver threads' clocks takes most of
        // a millisecond, which would otherwise be charged to whichever pass follows.
        _passStart = System.Diagnostics.Stopwatch.GetTimestamp();
        _passThreadMs = ThreadCpuMs();
    }

    public void StartMarks()
    {
        if (Profile == null) return;
        _passStart = System.Diagnostics.Stopwatch.GetTimestamp();
        _passThreadMs = ThreadCpuMs();
    }

    /// <summary>A timestamp for <see cref="Section"/>, or 0 when nothing is profiled.</summary>
    public long Start() => Profile != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;

    /// <summary>Charges the time since <paramref name="start"/> to a named section of the frame.</summary>
    public void Section(string name, long start) => Profile?.AddSection(name, System.Diagnostics.Stopwatch.GetTimestamp() - start);

    /// <summary>Processor time of the calling thread in ms (NaN off Linux): shows how much of a pass was waiting.</summary>
    double ThreadCpuMs()
    {
        if (!_threadClockWorks) return double.NaN;
        try
        {
            const int ThreadCpuClock = 3;
            if (GlNative.ClockGetTime(ThreadCpuClock, out var t) == 0) return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
        }
        catch (Exception e) when (GlNative.IsMissing(e)) { }
        _threadClockWorks = false;
        return double.NaN;
    }

    /// <summary>
    /// The kind of a renderer drawn with <paramref name="m"/> for the profile: with the level's name when that is not
    /// the renderer's own mesh (the level's name without grid coordinates, so the terrain's chunks go by level).
    /// </summary>
    public string KindOf(MeshRenderer r, Mesh m)
    {
        var kind = KindOf(r);
        if (ReferenceEquals(m, r.Mesh)) return kind;
        if (_levelKinds.TryGetValue((kind, m.Name), out var k)) return k;
        k = kind + " (" + System.Text.RegularExpressions.Regex.Replace(m.Name, @" ?\d+,\d+", "") + ")";
        _levelKinds[(kind, m.Name)] = k;
        return k;
    }

    /// <summary>The kind of a renderer for the profile: its object's name without numbers and side suffixes.</summary>
    public string KindOf(Renderer r)
    {
        var name = r.GameObject.Name;
        if (_kindNames.TryGetValue(name, out var k)) return k;
        var sb = new System.Text.StringBuilder();
        foreach (char c in name) if (!char.IsDigit(c)) sb.Append(c);
        k = sb.ToString().TrimEnd('_', ' ', '-');
        if (k.EndsWith("_L") || k.EndsWith("_R")) k = k[..^2];
        _kindNames[name] = k;
        return k;
    }
}
