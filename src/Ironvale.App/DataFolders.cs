namespace Ironvale.App;

/// <summary>Where the player's record, logs and screenshots live.</summary>
public static class DataFolders
{
    /// <summary>--data-dir when given, else the platform's user data folder (XDG_DATA_HOME on Linux).</summary>
    public static string Resolve(string? dataDir)
    {
        if (!string.IsNullOrWhiteSpace(dataDir)) return Path.GetFullPath(dataDir);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath());
        return Path.Combine(baseDir, "ironvale");
    }

    public static string LogFile(string dataDir) => Path.Combine(dataDir, "logs", "ironvale.log");
}
