using System.Runtime.InteropServices;

namespace Ironvale.App;

/// <summary>
/// SIGINT (Ctrl+C) and SIGTERM ask the run to stop at the end of its frame instead of killing the process, so
/// the report and the log's last line are still written. A second signal while stopping ends the process.
/// </summary>
public sealed class StopSignals : IDisposable
{
    readonly List<PosixSignalRegistration> _registrations = new();
    volatile string? _signal;

    /// <summary>The signal that asked to stop ("SIGINT", "SIGTERM"), or null.</summary>
    public string? Signal => _signal;

    public bool Requested => _signal != null;

    /// <summary>The exit code a run stopped by the signal ends with (128 + its number, as shells expect).</summary>
    public int ExitCode => _signal == "SIGINT" ? 130 : 143;

    StopSignals() { }

    public static StopSignals Listen()
    {
        var s = new StopSignals();
        foreach (var (signal, name) in new[] { (PosixSignal.SIGINT, "SIGINT"), (PosixSignal.SIGTERM, "SIGTERM") })
        {
            try
            {
                s._registrations.Add(PosixSignalRegistration.Create(signal, ctx =>
                {
                    if (s._signal != null) return;     // the second one is not cancelled: the process ends
                    s._signal = name;
                    ctx.Cancel = true;
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        return s;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
