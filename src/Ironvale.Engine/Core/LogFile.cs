using System.Text;

namespace Ironvale.Engine;

/// <summary>
/// The log file several game processes may share (two instances on one data folder): every line goes in
/// whole at the end of the file under a lock all of them take, so no process writes over another's line;
/// past <see cref="MaxBytes"/> the file is moved to ironvale.log.1 (the older ones to .2, .3) and a new one begun.
/// </summary>
public sealed class LogFile : IDisposable
{
    readonly string _path;
    readonly Mutex? _lock;
    readonly object _gate = new();
    bool _disposed;

    /// <summary>Size at which the file is rotated, in bytes (4 MiB).</summary>
    public long MaxBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>Old files kept beside the current one.</summary>
    public int Keep { get; init; } = 3;

    public string Path => _path;

    public LogFile(string path)
    {
        _path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(_path)!);
        // One lock per log file, across processes; without one (no shared memory) each write is still one append.
        try { _lock = new Mutex(false, "ironvale-log-" + Fnv(_path).ToString("x16")); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or WaitHandleCannotBeOpenedException) { _lock = null; }
    }

    /// <summary>Appends one line (a newline is added). A failing disk never takes the game down: the line is dropped.</summary>
    public void WriteLine(string line)
    {
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        lock (_gate)
        {
            if (_disposed) return;
            bool held = Acquire();
            try
            {
                RotateIfFull();
                using var fs = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                fs.Write(bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            finally
            {
                if (held) _lock!.ReleaseMutex();
            }
        }
    }

    bool Acquire()
    {
        if (_lock == null) return false;
        try { return _lock.WaitOne(TimeSpan.FromSeconds(2)); }
        // A process that died holding the lock hands it over abandoned; the file itself is fine.
        catch (AbandonedMutexException) { return true; }
    }

    void RotateIfFull()
    {
        var info = new FileInfo(_path);
        if (!info.Exists || info.Length < MaxBytes) return;
        for (int i = Keep - 1; i >= 1; i--)
        {
            string from = $"{_path}.{i}";
            if (File.Exists(from)) File.Move(from, $"{_path}.{i + 1}", overwrite: true);
        }
        if (Keep >= 1) File.Move(_path, $"{_path}.1", overwrite: true);
        else File.Delete(_path);
    }

    static ulong Fnv(string s)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in s) { h ^= c; h *= 1099511628211UL; }
        return h;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _lock?.Dispose();
        }
    }
}
