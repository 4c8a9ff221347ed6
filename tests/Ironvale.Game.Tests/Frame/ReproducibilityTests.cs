/*
 * Starts the built game twice with the same arguments apart from the output paths, then compares
 * what the two runs wrote. AppDll finds the program, Start launches it with its own data folder,
 * and Finish waits for a clean exit, after which the trace and report files can be read. The
 * traces are compared line by line and the reports as whole JSON texts.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Ironvale.Game.Tests.Frame;

/// <summary>
/// The same seed gives the same battle in two separate processes. Runs inside one process cannot show this:
/// hash seeds (strings, HashCode) are fixed for a process and change between processes.
/// </summary>
public class ReproducibilityTests
{
    internal static string AppDll()
    {
        var here = AppContext.BaseDirectory;
        var dir = new DirectoryInfo(here);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Ironvale.slnx"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("Repository root not found from " + here);
        // The test's own output path ends in configuration and framework, so bin/Debug/net10.0
        // gives "Debug", and the game is taken from the same configuration. It must have been
        // built already.
        var config = new DirectoryInfo(here.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
        return Path.Combine(dir.FullName, "src", "Ironvale.App", "bin", config, "net10.0", "Ironvale.dll");
    }

    static Process Start(string dataDir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        return Process.Start(psi)!;
    }

    static void Finish(Process p)
    {
        // Both streams are read while waiting; a child that fills an unread pipe would block and
        // never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not exit"); }
        Assert.True(p.ExitCode == 0, output.Result + errors.Result);
    }

    [Fact]
    public void A_skirmish_with_the_same_seed_is_the_same_step_for_step_in_two_processes()
    {
        var dir = Directory.CreateTempSubdirectory("ironvale-repro");
        // Names the data folder and is also the stem of the output files: run0, run0.trace and
        // run0.json.
        string Run(int i) => Path.Combine(dir.FullName, $"run{i}");
        string[] Args(int i) =>
        [
            "--headless", "--scene", "skirmish", "--friends", "4", "--enemies", "4", "--autopilot", "--seconds", "8", "--seed", "3",
            "--trace-poses", Run(i) + ".trace", "--report", Run(i) + ".json",
        ];
        // Side by side: same seed, separate processes.
        var a = Start(Run(0), Args(0));
        var b = Start(Run(1), Args(1));
        Finish(a);
        Finish(b);

        var first = File.ReadAllLines(Run(0) + ".trace");
        var second = File.ReadAllLines(Run(1) + ".trace");
        // 8 simulated seconds give 400 lines, 50 per second; the fixed count also rules out two
        // equally short traces.
        Assert.Equal(400, first.Length);
        Assert.Equal(first.Length, second.Length);
        for (int i = 0; i < first.Length; i++)
            Assert.True(first[i] == second[i], $"the runs part at frame {i + 1}: {first[i]} / {second[i]}");
        // Control: the battle moves, so equal traces mean equal poses and not a stalled scene.
        Assert.True(first.Select(l => l.Split(' ')[2]).Distinct().Count() > 390);

        var reports = new[] { Run(0), Run(1) }.Select(r => JsonNode.Parse(File.ReadAllText(r + ".json"))!.AsObject()).ToList();
        // Real elapsed time differs between runs, so it is removed before the comparison.
        foreach (var r in reports) r.Remove("wall_seconds");
        Assert.Equal(reports[0].ToJsonString(), reports[1].ToJsonString());
    }
}
