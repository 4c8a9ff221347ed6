using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Ironvale.App;

/// <summary>
/// Checks of flag values, run while the command line is parsed, before any run starts. A value out of range is
/// refused with the flag, the range and exit code 2 (see <see cref="CommandLine.Run"/>); nothing is clamped
/// quietly. A new flag takes its check in one line where it is declared:
/// <code>
/// var tank = new Option&lt;int&gt;("--tank") { ... }.InRange(1, 4);
/// var report = new Option&lt;string?&gt;("--report") { ... }.WritableFile();
/// </code>
/// </summary>
public static class OptionChecks
{
    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Option<int> InRange(this Option<int> option, int min, int max)
    {
        option.Validators.Add(r =>
        {
            if (!Converted(r, out int v)) return;
            if (v < min || v > max) r.AddError($"{option.Name} must be a whole number from {min} to {max}; got {v}.");
        });
        return option;
    }

    /// <summary>A finite number from <paramref name="min"/> to <paramref name="max"/> (NaN and infinity refused).</summary>
    public static Option<float> InRange(this Option<float> option, float min, float max)
    {
        option.Validators.Add(r =>
        {
            if (!Converted(r, out float v)) return;
            if (!float.IsFinite(v) || v < min || v > max)
                r.AddError($"{option.Name} must be a number from {min.ToString(Invariant)} to {max.ToString(Invariant)}; got {v.ToString(Invariant)}.");
        });
        return option;
    }

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>, when given at all.</summary>
    public static Option<int?> InRange(this Option<int?> option, int min, int max)
    {
        option.Validators.Add(r =>
        {
            if (!Converted(r, out int? v) || v is not int n) return;
            if (n < min || n > max) r.AddError($"{option.Name} must be a whole number from {min} to {max}; got {n}.");
        });
        return option;
    }

    /// <summary>A finite number from <paramref name="min"/> to <paramref name="max"/> (NaN and infinity refused).</summary>
    public static Option<double> InRange(this Option<double> option, double min, double max)
    {
        option.Validators.Add(r =>
        {
            if (!Converted(r, out double v)) return;
            if (!double.IsFinite(v) || v < min || v > max)
                r.AddError($"{option.Name} must be a number from {min.ToString(Invariant)} to {max.ToString(Invariant)}; got {v.ToString(Invariant)}.");
        });
        return option;
    }

    /// <summary>
    /// The option's value, or false when its text is not of the option's type ("abc" for a number): the parser
    /// reports that itself, with the flag, and asking for the value then would throw.
    /// </summary>
    public static bool Converted<T>(OptionResult r, out T value)
    {
        try { value = r.GetValueOrDefault<T>()!; return true; }
        catch (InvalidOperationException) { value = default!; return false; }
    }

    /// <summary>A file this process can create or replace (its folder is made if missing); checked by writing a probe beside it.</summary>
    public static Option<string?> WritableFile(this Option<string?> option)
    {
        option.Validators.Add(r =>
        {
            var path = r.GetValueOrDefault<string?>();
            if (path != null && WritableFileProblem(path) is { } problem) r.AddError($"{option.Name} '{path}' {problem}.");
        });
        return option;
    }

    /// <summary>An existing regular file with something in it (not a folder, a pipe or a device) that can be opened for reading.</summary>
    public static Option<string?> ReadableFile(this Option<string?> option)
    {
        option.Validators.Add(r =>
        {
            var path = r.GetValueOrDefault<string?>();
            if (path != null && ReadableFileProblem(path) is { } problem) r.AddError($"{option.Name} '{path}' {problem}.");
        });
        return option;
    }

    /// <summary>Why <paramref name="path"/> cannot be read as a file, or null when it can.</summary>
    public static string? ReadableFileProblem(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "names no file";
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return "is not a valid path"; }
        if (Directory.Exists(full)) return "is a folder, not a file";
        if (!File.Exists(full)) return "does not exist";
        // A pipe or a device reports no length, and opening a pipe would wait for a writer: neither is opened.
        if (new FileInfo(full).Length == 0) return "is empty or not a regular file";
        try
        {
            using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
            return null;
        }
        catch (UnauthorizedAccessException) { return "cannot be read (permission denied)"; }
        catch (IOException e) { return "cannot be read (" + e.Message.TrimEnd('.') + ")"; }
    }

    /// <summary>A folder this process can create and write in.</summary>
    public static Option<string?> WritableFolder(this Option<string?> option)
    {
        option.Validators.Add(r =>
        {
            var path = r.GetValueOrDefault<string?>();
            if (path != null && WritableFolderProblem(path) is { } problem) r.AddError($"{option.Name} '{path}' {problem}.");
        });
        return option;
    }

    /// <summary>A path that is or can become a folder (nothing is created or written: for commands that only read there).</summary>
    public static Option<string?> FolderPath(this Option<string?> option)
    {
        option.Validators.Add(r =>
        {
            var path = r.GetValueOrDefault<string?>();
            if (path != null && FolderPathProblem(path) is { } problem) r.AddError($"{option.Name} '{path}' {problem}.");
        });
        return option;
    }

    /// <summary>Why <paramref name="path"/> can never be a folder (it, or a folder above it, is a file), or null.</summary>
    public static string? FolderPathProblem(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "names no folder";
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return "is not a valid path"; }
        if (File.Exists(full)) return "is a file, not a folder";
        for (string? up = Path.GetDirectoryName(full); up != null; up = Path.GetDirectoryName(up))
            if (File.Exists(up)) return $"cannot be a folder: '{up}' is a file";
        return null;
    }

    /// <summary>Why nothing can be written at <paramref name="path"/>, or null when it can.</summary>
    public static string? WritableFileProblem(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "names no file";
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return "is not a valid path"; }
        if (Directory.Exists(full)) return "is a folder, not a file";
        string dir = Path.GetDirectoryName(full)!;
        return WritableFolderProblem(dir) is { } problem ? $"cannot be written: the folder '{dir}' {problem}" : null;
    }

    /// <summary>Why <paramref name="path"/> cannot be used as a folder to write in, or null when it can (it is created if missing).</summary>
    public static string? WritableFolderProblem(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "names no folder";
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return "is not a valid path"; }
        if (File.Exists(full)) return "is a file, not a folder";
        try
        {
            Directory.CreateDirectory(full);
            string probe = Path.Combine(full, $".ironvale-probe-{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (UnauthorizedAccessException) { return "cannot be written (permission denied)"; }
        catch (IOException e) { return "cannot be written (" + e.Message.TrimEnd('.') + ")"; }
    }
}
