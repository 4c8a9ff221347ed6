using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text.Json;
using Ironvale.App;
using Ironvale.Engine;

namespace Ironvale.Bench;

/// <summary>
/// A scene reloaded again and again headless, as the mission scene is after every won mission: the resident
/// memory after the last reload minus after the tenth (the first reloads fill caches and warm the runtime). Each
/// soak runs in a child process so it has its own memory, and once more under a 256 MB heap cap
/// (DOTNET_GCHeapHardLimit), where a leak ends in an out-of-memory error instead of a slow climb. By default it
/// soaks the skirmish and the mission scene (story level 1, as "mission"; "mission:M:N" picks mode M, level N); the
/// skirmish's figures keep their plain names, every other scene's carry its name.
/// </summary>
public sealed class ReloadSoakBenchmark : IBenchmark
{
    public const string ChildCommand = "reload-soak-child";
    const string HeapCap = "0x10000000";

    public string Name => "reload-soak";

    public void Run(BenchSettings settings, BenchResults results)
    {
        foreach (string scene in settings.ReloadScene.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            Soak(scene, settings, results);
    }

    static void Soak(string scene, BenchSettings settings, BenchResults results)
    {
        int reloads = 100;
        int frames = settings.Quick ? 5 : 50;
        string sceneSuffix = scene == "skirmish" ? "" : "_" + new string(scene.Select(c => char.IsLetterOrDigit(c) ? c : '_').ToArray());
        foreach (var (capSuffix, cap) in new[] { ("", (string?)null), ("_heap256", HeapCap) })
        {
            string suffix = sceneSuffix + capSuffix;
            var r = RunChild(scene, reloads, frames, cap);
            string what = cap == null ? "" : ", heap capped at 256 MB";
            if (r == null)
            {
                results.Add($"bench_reload_failed{suffix}", 1, "", $"{scene} reload soak did not finish{what} (see the messages above)");
                continue;
            }
            results.Add($"bench_reload_rss_growth_mb{suffix}", r.Value.Growth, "MB", $"{scene}: resident memory after reload {reloads} minus after reload 10 ({frames} frames each){what}");
            results.Add($"bench_reload_rss_mb{suffix}", r.Value.Last, "MB", $"{scene}: resident memory after reload {reloads}{what}");
            results.Add($"bench_reload_managed_growth_mb{suffix}", r.Value.ManagedGrowth, "MB", $"{scene}: managed heap after reload {reloads} minus after reload 10{what}");
            results.Add($"bench_reload_ms{suffix}", r.Value.MsPerReload, "ms", $"{scene}: mean time of one unload and load{what}");
        }
    }

    readonly record struct Figures(double Growth, double Last, double ManagedGrowth, double MsPerReload);

    static Figures? RunChild(string scene, int reloads, int frames, string? heapCap)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        // Run as "dotnet Ironvale.Bench.dll" when that is how this process was started.
        string entry = typeof(ReloadSoakBenchmark).Assembly.Location;
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(entry);
        foreach (var a in new[] { ChildCommand, scene, reloads.ToString(CultureInfo.InvariantCulture), frames.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        if (heapCap != null) psi.Environment["DOTNET_GCHeapHardLimit"] = heapCap;
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        string? last = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
        if (p.ExitCode != 0 || last == null || !last.StartsWith('{'))
        {
            Console.Error.WriteLine($"reload-soak: the child ended with exit code {p.ExitCode}");
            return null;
        }
        using var doc = JsonDocument.Parse(last);
        var root = doc.RootElement;
        return new Figures(root.GetProperty("growth_mb").GetDouble(), root.GetProperty("last_mb").GetDouble(),
            root.GetProperty("managed_growth_mb").GetDouble(), root.GetProperty("ms_per_reload").GetDouble());
    }

    /// <summary>The child: loads the scene, then runs <c>frames</c> frames and reloads, <c>reloads</c> times; prints one JSON line.</summary>
    public static int Child(string[] args)
    {
        string scene = args[0];
        int reloads = int.Parse(args[1], CultureInfo.InvariantCulture);
        int frames = int.Parse(args[2], CultureInfo.InvariantCulture);
        // "mission" or "mission:M:N": the mission scene on level N of mode M, as level select starts it.
        string[] parts = scene.Split(':');
        bool mission = parts[0] == "mission";
        var options = new RunOptions
        {
            Headless = true, Scene = mission ? null : scene, Autopilot = true, Seed = 1,
            Mode = mission ? (parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : 1) : null,
            Level = mission ? (parts.Length > 2 ? parts[2] : "1") : null,
            DataDir = Path.Combine(Path.GetTempPath(), $"ironvale-bench-reload-{Environment.ProcessId}"),
        };
        using var world = WorldSetup.Create(options);
        world.Log.EchoToConsole = false;
        if (!WorldSetup.LoadFirstScene(world, options, out var error))
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        double rss10 = 0, managed10 = 0, rss = 0, managed = 0;
        var clock = new Stopwatch();
        for (int i = 1; i <= reloads; i++)
        {
            for (int f = 0; f < frames; f++) world.Frame(0.02f);
            world.Scenes.ReloadActiveScene();
            clock.Start();
            world.Frame(0.02f);
            clock.Stop();
            if (i == 10 || i == reloads || i % 10 == 0)
            {
                (rss, managed) = Measure();
                if (i == 10) (rss10, managed10) = (rss, managed);
                Console.Error.WriteLine($"reload {i}: resident {rss:0.0} MB, managed {managed:0.0} MB");
            }
        }
        Console.Out.WriteLine(JsonSerializer.Serialize(new Dictionary<string, double>
        {
            ["growth_mb"] = Math.Round(rss - rss10, 2),
            ["last_mb"] = Math.Round(rss, 2),
            ["managed_growth_mb"] = Math.Round(managed - managed10, 2),
            ["ms_per_reload"] = Math.Round(clock.Elapsed.TotalMilliseconds / reloads, 2),
        }));
        return 0;
    }

    /// <summary>
    /// Resident and managed memory in MB after a full collection (what a reload left behind, not garbage waiting).
    /// The collection compacts the large-object heap too and hands the free memory back to the system: a mission's
    /// big arrays (the terrain's collision triangles) otherwise leave the resident figure 50 MB up or down from one
    /// reload to the next, with the managed heap flat.
    /// </summary>
    static (double Rss, double Managed) Measure()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return (self.WorkingSet64 / (1024.0 * 1024.0), GC.GetTotalMemory(false) / (1024.0 * 1024.0));
    }
}
