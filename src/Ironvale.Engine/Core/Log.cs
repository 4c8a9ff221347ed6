namespace Ironvale.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Text, float GameTime);

/// <summary>
/// The game's log: info, warnings and errors. Every entry is kept for the run report and tests,
/// and written to the console and, when set, to a log file.
/// </summary>
public sealed class Log : IDisposable
{
    readonly List<LogEntry> _entries = new();
    LogFile? _file;
    static readonly int ProcessId = Environment.ProcessId;
    readonly HashSet<string> _onceKeys = new();

    public IReadOnlyList<LogEntry> Entries => _entries;

    /// <summary>Echo entries at or above this level to the console (warnings by default).</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Warning;
    public bool EchoToConsole { get; set; } = true;

    internal Func<float>? Clock;

    /// <summary>Raised for every entry; tests and the on-screen console listen here.</summary>
    public event Action<LogEntry>? Written;

    /// <summary>Appends every entry to this file from now on (shared safely with other processes; rotated by size).</summary>
    public void OpenFile(string path)
    {
        _file?.Dispose();
        _file = new LogFile(path);
    }

    /// <summary>The file entries go to, or null.</summary>
    public string? FilePath => _file?.Path;

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Logs a text only the first time this key is seen (for conditions that repeat every frame).</summary>
    public void Once(LogLevel level, string key, string text)
    {
        if (_onceKeys.Add(key)) Write(level, text);
    }

    public void Write(LogLevel level, string text)
    {
        var e = new LogEntry(level, text, Clock?.Invoke() ?? 0f);
        _entries.Add(e);
        string line = $"[{e.GameTime,8:0.00}] {LevelName(level)}: {text}";
        // The file is shared by every process on the data folder: each line says whose it is.
        if (_file != null) WriteToFile($"[pid {ProcessId}] {line}");
        if (EchoToConsole && level >= ConsoleLevel)
            (level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(line);
        Written?.Invoke(e);
    }

    // A full disk or a vanished folder ends the log file, never the game.
    void WriteToFile(string line)
    {
        try { _file!.WriteLine(line); }
        catch (IOException e)
        {
            try { _file!.Dispose(); } catch (IOException) { }
            _file = null;
            Console.Error.WriteLine($"The log file cannot be written any more ({e.Message}); the log goes to the console only.");
        }
    }

    public IEnumerable<string> Texts(LogLevel level)
    {
        foreach (var e in _entries) if (e.Level == level) yield return e.Text;
    }

    public bool Contains(LogLevel level, string text)
    {
        foreach (var e in _entries) if (e.Level == level && e.Text == text) return true;
        return false;
    }

    static string LevelName(LogLevel l) => l switch { LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" };

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
