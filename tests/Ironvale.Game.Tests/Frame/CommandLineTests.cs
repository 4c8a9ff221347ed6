using System.Diagnostics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Ironvale.Game.Tests.Frame;

/// <summary>
/// The game's command line as a player types it, in a process of its own: values out of range are refused with
/// the flag, the range and exit code 2 before anything runs (they were once clamped quietly, or ran 0 frames and
/// exited 0); outputs that cannot be written are refused up front instead of crashing after the whole run; the
/// shared log keeps every process's lines whole; SIGTERM still ends with the report and the log's last line.
/// </summary>
public class CommandLineTests
{
    // The one locator of the built game, shared with the reproducibility and record tests.
    static string AppDll() => ReproducibilityTests.AppDll();

    static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    static (int Code, string Output) Finish(Process p, int seconds = 120)
    {
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(seconds * 1000)) { p.Kill(true); throw new TimeoutException("the game did not exit"); }
        p.WaitForExit();
        return (p.ExitCode, output.Result + errors.Result);
    }

    static readonly string Scratch = Directory.CreateTempSubdirectory("ironvale-cli").FullName;
    static readonly string AFile = Touch(Path.Combine(Scratch, "a-file"));

    static string Touch(string path) { File.WriteAllText(path, ""); return path; }

    public static TheoryData<string[], string> Refused => new()
    {
        { ["--seconds", "-5"], "--seconds must be a number from 0.02 to 604800; got -5." },
        { ["--seconds", "NaN"], "--seconds must be a number from 0.02 to 604800; got NaN." },
        { ["--seconds", "0"], "--seconds must be a number from 0.02 to 604800; got 0." },
        { ["--tank", "9"], "--tank must be a whole number from 1 to 4; got 9." },
        { ["--quality", "7"], "--quality must be a whole number from 0 to 2; got 7." },
        { ["--width", "0"], "--width must be a whole number from 320 to 7680; got 0." },
        { ["--height", "100000"], "--height must be a whole number from 240 to 4320; got 100000." },
        { ["--friends", "-2"], "--friends must be a whole number from 1 to 32; got -2." },
        { ["--friends", "200"], "--friends must be a whole number from 1 to 32; got 200." },
        { ["--enemies", "0"], "--enemies must be a whole number from 1 to 32; got 0." },
        { ["--frames", "0"], "--frames must be a whole number from 1 to 100000; got 0." },
        { ["--data-dir", AFile], $"--data-dir '{AFile}' is a file, not a folder." },
        { ["--data-dir", AFile + "/data"], $"--data-dir '{AFile}/data' cannot be written" },
        { ["--report", AFile + "/r.json"], $"--report '{AFile}/r.json' cannot be written: the folder '{AFile}' is a file, not a folder." },
        { ["--report", Scratch], $"--report '{Scratch}' is a folder, not a file." },
        { ["--screenshot", AFile + "/s.png"], $"--screenshot '{AFile}/s.png' cannot be written: the folder '{AFile}' is a file, not a folder." },
        { ["--trace-poses", AFile + "/t.txt"], $"--trace-poses '{AFile}/t.txt' cannot be written" },
        { ["--scene", "9"], "No scene has build index 9" },
        { ["--mode", "5"], "--mode must be a whole number from 0 to 4; got 5." },
        { ["--mode", "2", "--level", "11"], "--level with --mode 2 must be a whole number from 1 to 10; got '11'." },
        { ["--mode", "1", "--level", "content/levels/story/01.yaml"], "--level with --mode 1 must be a whole number from 1 to 20; got 'content/levels/story/01.yaml'." },
        { ["--mode", "1"], "--mode 1 needs --level N, a whole number from 1 to 20." },
        { ["--no-such-flag"], "Unrecognized command or argument '--no-such-flag'" },
        // Text that is not a number at all once ended in an unhandled exception (exit code 134) in the range checks.
        { ["--tank", "abc"], "Cannot parse argument 'abc' for option '--tank'" },
        { ["--seconds", "abc"], "Cannot parse argument 'abc' for option '--seconds'" },
        { ["--mode", "x"], "Cannot parse argument 'x' for option '--mode'" },
        { ["--mode", "1.5", "--level", "1"], "Cannot parse argument '1.5' for option '--mode'" },
        { ["--ui-script", Path.Combine(Scratch, "no-such-script.txt")], $"--ui-script '{Path.Combine(Scratch, "no-such-script.txt")}' does not exist." },
        { ["--ui-script", Scratch], $"--ui-script '{Scratch}' is a folder, not a file." },
        { ["--ui-script", AFile], $"--ui-script '{AFile}' is empty or not a regular file." },
        { ["--level", AFile], $"--level: '{AFile}' is not inside a content folder" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_bad_value_is_refused_before_the_run_with_the_flag_and_its_range(string[] flag, string message)
    {
        string data = Path.Combine(Scratch, "data-" + Guid.NewGuid().ToString("N"));
        string report = Path.Combine(data, "report.json");
        var args = new List<string> { "--headless", "--scene", "battle-frame", "--seconds", "1", "--data-dir", data, "--report", report };
        // The flag under test replaces the default given above.
        int same = args.IndexOf(flag[0]);
        if (same >= 0) args.RemoveRange(same, 2);
        args.AddRange(flag);

        var (code, output) = Finish(Start([.. args]));

        Assert.True(code == 2, $"exit code {code}: {output}");
        Assert.Contains(message, output);
        if (flag[0] != "--report" && flag[0] != "--scene") Assert.False(File.Exists(report), "the run went ahead");
    }

    [Theory]
    [InlineData("--seconds", "NaN", "--seconds must be a number from 1 to 86400; got NaN.")]
    [InlineData("--min-seconds", "-1", "--min-seconds must be a number from 0 to 86400; got -1.")]
    [InlineData("--min-win-rate", "NaN", "--min-win-rate must be a number from 0 to 1; got NaN.")]
    [InlineData("--jobs", "0", "--jobs must be a whole number from 1 to 64; got 0.")]
    [InlineData("--mode", "9", "--mode must be a whole number from 0 to 4; got 9.")]
    [InlineData("--level", "0", "--level must be a whole number from 1 to 20; got 0.")]
    [InlineData("--report", "{file}/r.json", "--report '{file}/r.json' cannot be written: the folder '{file}' is a file, not a folder.")]
    public void Campaign_check_refuses_a_bad_value_before_playing_anything(string flag, string value, string message)
    {
        // NaN and negative limits once went through and played every level, each run failing or passing for nothing.
        value = value.Replace("{file}", AFile);
        var args = new List<string> { "campaign-check" };
        if (flag != "--report") args.AddRange(["--report", Path.Combine(Scratch, "campaign-" + Guid.NewGuid().ToString("N") + ".json")]);
        args.AddRange([flag, value]);

        var (code, output) = Finish(Start([.. args]), seconds: 60);

        Assert.True(code == 2, $"exit code {code}: {output}");
        Assert.Contains(message.Replace("{file}", AFile), output);
    }

    [Theory]
    [InlineData("show")]
    [InlineData("set", "cash", "5")]
    [InlineData("reset", "--yes")]
    public void Record_refuses_a_data_folder_that_is_a_file(params string[] command)
    {
        // It once read such a folder as a fresh install (exit 0), or "played on" with a record in memory.
        var (code, output) = Finish(Start(["record", .. command, "--data-dir", AFile]));
        Assert.True(code == 2, $"exit code {code}: {output}");
        Assert.Contains($"--data-dir '{AFile}' is a file, not a folder.", output);

        (code, output) = Finish(Start(["record", .. command, "--data-dir", Path.Combine(AFile, "below")]));
        Assert.True(code == 2, $"exit code {code}: {output}");
        Assert.Contains($"cannot be a folder: '{AFile}' is a file.", output);
    }

    [Fact]
    public void Lint_of_a_level_lists_a_broken_tank_file_of_its_content_as_a_problem()
    {
        // Checking a level builds its content's tanks; a tank file that cannot be read once ended lint in a stack trace.
        string content = Path.Combine(Scratch, "lint-" + Guid.NewGuid().ToString("N"), "content");
        Directory.CreateDirectory(Path.Combine(content, "tanks"));
        Directory.CreateDirectory(Path.Combine(content, "levels"));
        File.WriteAllBytes(Path.Combine(content, "tanks", "bad.yaml"), [.. "Name: x\nA: \""u8, 0xFF, .. "\"\n"u8]);
        string level = Path.Combine(content, "levels", "l.yaml");
        File.WriteAllText(level, "Name: l\n");

        var (code, output) = Finish(Start("lint", level));

        Assert.True(code == 1, $"exit code {code}: {output}");
        Assert.Contains("tanks/bad.yaml:2:5: the file is not valid UTF-8 (byte 0xFF)", output);
        Assert.DoesNotContain("Unhandled exception", output);
    }

    [Fact]
    public void Three_processes_logging_to_one_data_folder_keep_every_line_whole()
    {
        string data = Path.Combine(Scratch, "shared-" + Guid.NewGuid().ToString("N"));
        var runs = Enumerable.Range(0, 3).Select(_ => Start("--headless", "--scene", "skirmish", "--friends", "1", "--enemies", "1", "--seconds", "2", "--data-dir", data)).ToList();
        var pids = runs.Select(p => p.Id).ToList();
        // One of them plays; the others find the record in use and stop (exit code 3), all at the same moment.
        var codes = runs.Select(p => Finish(p).Code).ToList();
        Assert.All(codes, c => Assert.Contains(c, new[] { 0, 3 }));
        Assert.Contains(0, codes);

        var lines = File.ReadAllLines(Path.Combine(data, "logs", "ironvale.log"));
        var shape = new Regex(@"^\[pid (\d+)\] \[ *\d+\.\d\d\] (info|warning|error): \S.*$");
        Assert.All(lines, l => Assert.Matches(shape, l));
        for (int i = 0; i < runs.Count; i++)
        {
            var mine = lines.Where(l => l.StartsWith($"[pid {pids[i]}] ", StringComparison.Ordinal)).ToList();
            Assert.Contains(mine, l => l.Contains("info: Ironvale starting:"));
            Assert.EndsWith($"xit code {codes[i]}.", mine[^1]);
            if (codes[i] == 0) Assert.Contains(mine, l => l.Contains("info: Walkable area"));
        }
    }

    [Fact]
    public async Task Sigterm_ends_a_headless_run_with_its_report_and_the_logs_last_line()
    {
        if (OperatingSystem.IsWindows()) return;
        string data = Path.Combine(Scratch, "term-" + Guid.NewGuid().ToString("N"));
        string report = Path.Combine(data, "report.json");
        string log = Path.Combine(data, "logs", "ironvale.log");
        var game = Start("--headless", "--scene", "skirmish", "--friends", "1", "--enemies", "1", "--seconds", "3600", "--data-dir", data, "--report", report);
        // Running once the scene has been built and baked.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60) && !(File.Exists(log) && File.ReadAllText(log).Contains("Walkable area"))) await Task.Delay(50);
        await Task.Delay(1500);
        using (var kill = Process.Start("kill", ["-TERM", game.Id.ToString()])) kill.WaitForExit();

        var (code, output) = Finish(game, 60);

        Assert.True(code == 143, $"exit code {code}: {output}");
        var json = JsonNode.Parse(File.ReadAllText(report))!.AsObject();
        Assert.Equal("SIGTERM", (string?)json["stopped_by"]);
        Assert.True((int)json["frames"]! > 0);
        Assert.Equal(2, json["tanks"]!.AsArray().Count);
        Assert.Matches(@"info: Ironvale stopped by SIGTERM: \d+ frames, \d+ physics steps, exit code 143\.$", File.ReadAllLines(log)[^1]);
    }

    // Regression: a level's enemies spawn through events, so the combat record saw "one side left" in the first
    // frame and the report said the battle was decided at 0.04 s while it was still being fought.
    [Fact]
    public void A_level_not_yet_decided_reports_no_decision_time()
    {
        string data = Path.Combine(Scratch, "undecided-" + Guid.NewGuid().ToString("N"));
        string report = Path.Combine(data, "report.json");
        var (code, output) = Finish(Start("--headless", "--mode", "3", "--level", "4", "--seconds", "2", "--data-dir", data, "--report", report));

        Assert.True(code == 0, $"exit code {code}: {output}");
        var json = JsonNode.Parse(File.ReadAllText(report))!.AsObject();
        Assert.Null(json["result"]);
        Assert.Null(json["decided_at"]);
    }
}
