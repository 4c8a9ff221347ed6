using System.Globalization;

namespace Ironvale.Bench;

/// <summary>Processor time of this process's threads, grouped by thread name (Linux /proc; empty elsewhere).</summary>
public static class ThreadCpu
{
    /// <summary>Milliseconds of processor time per thread-name group ("llvmpipe-3" counts as "llvmpipe").</summary>
    public static Dictionary<string, double> Sample()
    {
        var result = new Dictionary<string, double>();
        try
        {
            long hz = 100;   // USER_HZ on Linux
            foreach (var dir in Directory.GetDirectories("/proc/self/task"))
            {
                string stat;
                try { stat = File.ReadAllText(Path.Combine(dir, "stat")); }
                catch (IOException) { continue; }
                int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
                if (open < 0 || close < open) continue;
                string name = stat[(open + 1)..close];
                int dash = name.LastIndexOfAny(['-', ':']);
                if (dash > 0 && dash < name.Length - 1 && name[(dash + 1)..].All(char.IsDigit)) name = name[..dash];
                name = name.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9', ' ');
                var fields = stat[(close + 2)..].Split(' ');
                double ms = (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) * 1000.0 / hz;
                result[name] = result.GetValueOrDefault(name) + ms;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return result;
    }

    /// <summary>Per group, the difference between two samples.</summary>
    public static Dictionary<string, double> Delta(Dictionary<string, double> before, Dictionary<string, double> after) =>
        after.ToDictionary(kv => kv.Key, kv => kv.Value - before.GetValueOrDefault(kv.Key));
}
