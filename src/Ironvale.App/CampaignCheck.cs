/*
 * Checks the campaigns' levels by playing every chosen level once per seed in child processes of
 * this same program and judging the reports they write. Create parses the command line into
 * Options and hands them to Run. Run finds the level files, describes them in a shared world, then
 * lets worker tasks take level and seed pairs from one queue; Play runs each pair and turns its
 * report into a RunResult. Once all workers are done, the sorted results feed the table, verdicts,
 * trend and clash check, which share one text buffer. The verdicts and clashes together decide the
 * exit code and the JSON report's passed flag.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ironvale.Content.Scenes;
using Ironvale.Content.Tanks;
using Ironvale.Engine;
using Ironvale.Engine.SceneFiles;
using Quorvane.VRD;

namespace Ironvale.App;

/// <summary>
/// `campaign-check`: plays the campaigns' levels headless with the player's tank on autopilot, each level and seed
/// in its own process with its own data folder, J at a time; prints a table, the trend per campaign and the levels'
/// distinctness, writes a JSON report, and exits 1 when any run fails (no result, a warning or an error, decided too
/// soon, a crash), when the autopilot wins too few runs or never wins a level, or when two levels share their start
/// and enemy set.
/// </summary>
public static class CampaignCheck
{
    /// <summary>Campaign folders under content/levels by mode code (0 team deathmatch, 1 story, 2 desert, 3 snow, 4 forest).</summary>
    public static readonly string[] Campaigns = ["tdm", "story", "desert", "snow", "forest"];

    /// <summary>
    /// Null Mode or Level means no filter. Seconds and MinSeconds count game time, MinWinRate is a
    /// fraction from 0 to 1, and WorkDir holds each run's data folder and report until Run deletes
    /// it at the end.
    /// </summary>
    public sealed record Options(int? Mode, int? Level, int[] Seeds, int Jobs, string Report, float Seconds, float MinSeconds, double MinWinRate, string WorkDir);

    /// <summary>What a level file says about itself: kind, enemies, the player's start and hit points.</summary>
    public sealed record LevelInfo(int Mode, int Number, string File, string Title, string Kind, IReadOnlyList<string> Enemies, float StartX, float StartZ, float StartHp, string? Problem)
    {
        /// <summary>
        /// Mode doubles as the index into Campaigns, so it must stay within that array, and the
        /// array's order must not change without the mode codes.
        /// </summary>
        public string Campaign => Campaigns[Mode];
        public string Name => $"{Campaign} {Number:00}";
        /// <summary>
        /// Grouping and ordinal sorting make the text independent of spawn order: enemies B, A, B
        /// give "1 A, 2 B". Clashes uses this text as part of its key, so two levels with the same
        /// tanks in another order still compare equal.
        /// </summary>
        public string EnemySet => string.Join(", ", Enemies.GroupBy(e => e).OrderBy(g => g.Key, StringComparer.Ordinal).Select(g => $"{g.Count()} {g.Key}"));
    }

    /// <summary>
    /// Seconds is the game time of the decision, while WallSeconds is real time. Result, Seconds
    /// and Hp are null when the child left no report or the report lacks them. Failure holds the
    /// reason a run counts as broken.
    /// </summary>
    public sealed record RunResult(LevelInfo Level, int Seed, string? Result, double? Seconds, double? Hp, int Kills, int Shots, int Hits,
        double LongestStuck, IReadOnlyList<string> Warnings, IReadOnlyList<string> Errors, int ExitCode, double WallSeconds, string? Failure)
    {
        public bool Won => Result == "won";
        /// <summary>
        /// Independent of Won: a lost battle with a clean report is not failed, and a won one with
        /// a warning is.
        /// </summary>
        public bool Failed => Failure != null;
    }

    /// <summary>
    /// Builds the command with its options and action. The action returns 2 for a malformed seed
    /// list, otherwise whatever Run returns.
    /// </summary>
    public static Command Create()
    {
        var mode = new Option<int?>("--mode") { Description = "Only this campaign: 0 team deathmatch, 1 story, 2 desert, 3 snow, 4 forest." }.InRange(0, 4);
        var level = new Option<int?>("--level") { Description = "Only this level number, 1 … 20 (with or without --mode)." }.InRange(1, 20);
        var seeds = new Option<string>("--seeds") { Description = "Comma-separated seeds, each level is played once per seed (default 1).", DefaultValueFactory = _ => "1" };
        // Integer division gives 0 on a single processor, so the default is lifted to 1; 8
        // processors give 4 jobs.
        var jobs = new Option<int>("--jobs") { Description = "Levels played at once, 1 … 64 (default: half the processors).", DefaultValueFactory = _ => Math.Max(1, Environment.ProcessorCount / 2) }.InRange(1, 64);
        var report = new Option<string?>("--report") { Description = "Write the JSON report here.", Required = true }.WritableFile();
        var seconds = new Option<float>("--seconds") { Description = "Game seconds a level may take before it counts as undecided, 1 … 86400 (default 900).", DefaultValueFactory = _ => 900f }.InRange(1f, 86_400f);
        var minSeconds = new Option<float>("--min-seconds") { Description = "A level decided sooner than this (game seconds) fails, 0 … 86400 (default 40).", DefaultValueFactory = _ => 40f }.InRange(0f, 86_400f);
        var minWin = new Option<double>("--min-win-rate") { Description = "Share of runs the autopilot must win, 0 … 1 (default 0.9).", DefaultValueFactory = _ => 0.9 }.InRange(0, 1);
        var command = new Command("campaign-check", "Play the campaigns' levels headless on autopilot, in parallel processes, and report each level's result.")
        {
            mode, level, seeds, jobs, report, seconds, minSeconds, minWin,
        };
        command.SetAction(parse =>
        {
            var seedText = parse.GetValue(seeds) ?? "1";
            var parsed = new List<int>();
            // Empty pieces are dropped and spaces trimmed, so "1, ,3" gives seeds 1 and 3. The
            // first piece that is no whole number ends the command before any level starts.
            foreach (var s in seedText.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
                {
                    Console.Error.WriteLine($"--seeds: '{s}' is not a whole number (give e.g. 1,2,3).");
                    return 2;
                }
                parsed.Add(v);
            }
            // The flags' ranges are checked while the command line is parsed (OptionChecks).
            int j = parse.GetValue(jobs);
            double w = parse.GetValue(minWin);
            float sec = parse.GetValue(seconds);
            // The process id in the folder name keeps two checks running at the same time out of
            // each other's files.
            var work = Path.Combine(Path.GetTempPath(), $"ironvale-campaign-check-{Environment.ProcessId}");
            // A seed text with nothing but separators, such as ",", parses to an empty list and
            // falls back to seed 1, so that each level is played at least once.
            var options = new Options(parse.GetValue(mode), parse.GetValue(level), parsed.Count > 0 ? parsed.ToArray() : [1], j,
                parse.GetValue(report)!, sec, parse.GetValue(minSeconds), w, work);
            return Run(options);
        });
        return command;
    }

    /// <summary>
    /// Returns 0 when there are no verdicts and no clashes, 1 when there is at least one of either,
    /// and 2 when no level file matches, in which case no report is written.
    /// </summary>
    public static int Run(Options options)
    {
        var levels = Find_Levels(options.Mode, options.Level);
        if (levels.Count == 0)
        {
            Console.Error.WriteLine("campaign-check: no level files match (content/levels/<campaign>/NN.yaml).");
            return 2;
        }
        var infos = Describe_All(levels);
        Directory.CreateDirectory(options.WorkDir);
        var wall = Stopwatch.StartNew();
        var runs = new List<RunResult>();
        // One entry per level and seed, all seeds of a level next to each other: 20 levels with 3
        // seeds make 60 runs. No more workers are started than there are entries.
        var queue = new Queue<(LevelInfo, int)>(infos.SelectMany(i => options.Seeds.Select(s => (i, s))));
        // Guards the queue, the result list and the progress line, which the workers share. After
        // WaitAll only this thread touches them, so the code below needs no lock.
        var gate = new object();
        var workers = Enumerable.Range(0, Math.Min(options.Jobs, queue.Count)).Select(_ => Task.Run(() =>
        {
            while (true)
            {
                (LevelInfo level, int seed) next;
                lock (gate)
                {
                    if (queue.Count == 0) return;
                    next = queue.Dequeue();
                }
                // Runs outside the lock; holding it here would let only one level play at a time.
                var r = Play(next.level, next.seed, options);
                lock (gate)
                {
                    runs.Add(r);
                    Console.Error.WriteLine($"  {r.Level.Name} seed {r.Seed}: {r.Result ?? "no result"} at {Fmt(r.Seconds)} s{(r.Failure != null ? " — FAILED: " + r.Failure : "")} ({r.WallSeconds:0} s wall)");
                }
            }
        })).ToArray();
        // Blocks until each worker has found the queue empty. An exception in a worker is rethrown
        // here, so no table or report is made from partial results.
        Task.WaitAll(workers);
        // Runs arrive in the order they finish, which varies, so they are sorted to keep the
        // output comparable. Mode 0 is ranked as 99 to place the deathmatch after the other
        // campaigns, as in Find_Levels.
        runs = runs.OrderBy(r => r.Level.Mode == 0 ? 99 : r.Level.Mode).ThenBy(r => r.Level.Number).ThenBy(r => r.Seed).ToList();

        var text = new StringBuilder();
        Table(text, runs);
        var verdicts = Verdicts(text, infos, runs, options);
        Trend(text, runs);
        var clashes = Distinctness(text, infos);
        text.AppendLine($"Wall time {wall.Elapsed.TotalSeconds:0} s with {options.Jobs} jobs.");
        Console.Write(text.ToString());

        // The trend is left out on purpose of this condition's inputs: it is printed for reading
        // and cannot fail the check.
        bool ok = verdicts.Count == 0 && clashes.Count == 0;
        Console.WriteLine(ok ? "campaign-check: passed" : "campaign-check: FAILED — " + string.Join("; ", verdicts.Concat(clashes)));
        RunReport.Write(options.Report, Report_Json(infos, runs, options, verdicts.Concat(clashes).ToList(), wall.Elapsed.TotalSeconds));
        // Comes last because the runs' reports and data live here. A folder that cannot be removed
        // is left behind without changing the exit code.
        try { Directory.Delete(options.WorkDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return ok ? 0 : 1;
    }

    /// <summary>The level files of the chosen campaigns, in campaign order (story, desert, snow, forest, then the deathmatch).</summary>
    public static List<(int Mode, int Number, string File)> Find_Levels(int? mode, int? level)
    {
        var found = new List<(int, int, string)>();
        // Sets the order in which levels are queued, described and reported; a campaign whose
        // folder does not exist is passed over silently.
        foreach (int m in new[] { 1, 2, 3, 4, 0 })
        {
            if (mode is int only && only != m) continue;
            var dir = Path.Combine(BattleScene.LevelsDirectory, Campaigns[m]);
            if (!Directory.Exists(dir)) continue;
            foreach (var f in Directory.GetFiles(dir, "*.yaml").Order(StringComparer.Ordinal))
                if (int.TryParse(Path.GetFileNameWithoutExtension(f), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && (level is null || level == n))
                    found.Add((m, n, f));
        }
        return found;
    }

    /// <summary>Describes each level in one throwaway world (the tank templates are built once).</summary>
    public static List<LevelInfo> Describe_All(IEnumerable<(int Mode, int Number, string File)> levels)
    {
        using var world = new GameWorld(0, Path.Combine(Path.GetTempPath(), "ironvale-campaign-describe"));
        world.Log.EchoToConsole = false;
        BattleScene.Prepare_World(world);
        // ToList makes the lazy Select run now, while the world still exists. Returned
        // unevaluated, it would describe levels in a world already disposed.
        return levels.Select(l => Describe(world, l.Mode, l.Number, l.File)).ToList();
    }

    /// <summary>Reads a level without playing it: its kind, its hostile spawn events' tanks, the player's start and hit points.</summary>
    public static LevelInfo Describe(GameWorld world, int mode, int number, string file)
    {
        // The world is shared by all the levels described, so whatever the load created is
        // destroyed again in the finally block, also when reading it throws.
        var load = SceneFileLoader.Load(world, file, BattleScene.Load_Options);
        try { return Describe(load, mode, number, file); }
        finally
        {
            foreach (var r in load.Roots) world.DestroyImmediate(r);
            foreach (var t in load.Templates) world.DestroyImmediate(t);
        }
    }

    /// <summary>
    /// Reads the facts from a loaded level. A level that did not load or has no LevelSetup still
    /// gets a LevelInfo, with Problem set; Play then turns it into a failed run without starting a
    /// process, so it shows up in the table instead of vanishing.
    /// </summary>
    static LevelInfo Describe(SceneLoadResult load, int mode, int number, string file)
    {
        if (!load.Succeeded) return new LevelInfo(mode, number, file, "", "", [], 0, 0, 0, load.Errors[0].ToString());
        var setup = load.Roots.Select(r => r.GetComponentInChildren<LevelSetup>(includeInactive: true)).FirstOrDefault(s => s != null);
        if (setup == null) return new LevelInfo(mode, number, file, "", "", [], 0, 0, 0, "no LevelSetup");
        // One name per matching spawn event, so repeats stay in the list and Enemies.Count is the
        // number of such events, not of tank types.
        var enemies = new List<string>();
        foreach (var root in load.Roots)
            foreach (var e in root.GetComponentsInChildren<Event_Controller_CS>(includeInactive: true))
                if (e.Event_Type == 0 && e.Relationship == 1 && e.Prefab_Object != null) enemies.Add(e.Prefab_Object.Name);
        // The first spawn that is not null stands for the player. Without one the start is
        // reported as (0, 0) and the hit points as 0.
        var player = setup.Player_Spawns.FirstOrDefault(p => p != null);
        var p0 = player?.Transform.Position ?? default;
        // Hull points times the spawn's defence multiplier, for instance 1000 × 1.5 = 1500. It
        // stays 0 when no damage component is found, and the percentage code treats 0 as unknown
        // to avoid dividing by it.
        float hp = 0f;
        if (player?.Prefab_Object?.GetComponentInChildren<Damage_Control_Center_CS>(includeInactive: true) is { } damage)
            hp = damage.MainBody_HP * player.Defence_Multiplier;
        return new LevelInfo(mode, number, file, setup.Title, setup.Kind.ToString(), enemies, p0.X, p0.Z, hp, null);
    }

    /// <summary>
    /// Plays one level with one seed in a child process and reads back the JSON report it wrote. A
    /// child that crashes or hangs costs only its own run, since the outcome comes back as a
    /// RunResult with Failure set.
    /// </summary>
    static RunResult Play(LevelInfo level, int seed, Options options)
    {
        var clock = Stopwatch.StartNew();
        if (level.Problem != null)
            return new RunResult(level, seed, null, null, null, 0, 0, 0, 0, [], [level.Problem], 2, 0, "the level does not load: " + level.Problem);
        // Names both the data folder and the report file, e.g. "story-03-seed1", so that parallel
        // runs of different levels or seeds do not share files.
        string tag = $"{level.Campaign}-{level.Number:00}-seed{seed}";
        string data = Path.Combine(options.WorkDir, tag);
        string reportFile = Path.Combine(options.WorkDir, tag + ".json");
        var psi = Self();
        foreach (var a in new[]
        {
            "--headless", "--autopilot", "--level", level.File, "--seed", seed.ToString(CultureInfo.InvariantCulture),
            "--seconds", options.Seconds.ToString(CultureInfo.InvariantCulture), "--data-dir", data, "--report", reportFile,
        }) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        // Redirecting the output streams requires starting the process directly, not through the
        // shell.
        psi.UseShellExecute = false;
        int code;
        string stderr;
        using (var p = Process.Start(psi)!)
        {
            // Read both streams while it runs, so a chatty child never blocks on a full pipe.
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            // A limit in real time, apart from the game seconds passed to the child, so that a
            // hung level cannot hold its worker forever.
            if (!p.WaitForExit(TimeSpan.FromMinutes(30)))
            {
                // The child may exit between the timeout and the kill, which throws
                // InvalidOperationException and is harmless here. The wait that follows is needed
                // because ExitCode can be read only after the process has ended.
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                p.WaitForExit();
            }
            code = p.ExitCode;
            stderr = error.Result;
            _ = output.Result;
        }
        double wall = clock.Elapsed.TotalSeconds;
        // With no report there is nothing to judge, so the last non-empty line of standard error
        // serves as the explanation, along with the exit code.
        if (!File.Exists(reportFile))
        {
            string last = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "";
            return new RunResult(level, seed, null, null, null, 0, 0, 0, 0, [], [last], code, wall, $"the run wrote no report (exit {code}) {last}");
        }
        var report = JsonNode.Parse(File.ReadAllText(reportFile))!.AsObject();
        string? result = (string?)report["result"];
        double? at = report["result_at"]?.GetValue<double>();
        var warnings = Strings(report["warnings"]);
        var errors = Strings(report["errors"]);
        JsonObject? player = null;
        // The player's tank is the entry with id 1 and relationship 0. If there is none, player
        // stays null, the counts below become 0 and the hit points stay null.
        foreach (var t in report["tanks"]?.AsArray() ?? [])
            if (t is JsonObject o && (int?)o["id"] == 1 && (int?)o["relationship"] == 0) { player = o; break; }
        double? hp = player?["hp"]?.GetValue<double>();
        // A destroyed tank counts as 0 whatever hit points the report gives for it.
        if (player != null && (bool?)player["alive"] == false) hp = 0;
        int kills = (int?)player?["kills"] ?? 0, shots = (int?)player?["shots"] ?? 0, hits = (int?)player?["hits"] ?? 0;
        double stuck = player?["longest_stuck_seconds"]?.GetValue<double>() ?? 0;

        string? failure = Failure_Of(result, at, warnings, errors, code, options);
        return new RunResult(level, seed, result, at, hp, kills, shots, hits, stuck, warnings, errors, code, wall, failure);
    }

    /// <summary>Why a run fails, or null: a loss is a result, but no result, any warning or error, a result sooner than the minimum or a bad exit is not.</summary>
    public static string? Failure_Of(string? result, double? at, IReadOnlyList<string> warnings, IReadOnlyList<string> errors, int exitCode, Options options)
    {
        // The order of the tests picks the reason shown when several apply: a run with a warning
        // and a bad exit code reports the warning. A null time compares as false below, so a
        // result without a time passes the minimum check.
        if (result == null) return $"no result within {options.Seconds:0} s";
        if (warnings.Count > 0) return $"{warnings.Count} warning(s), the first: {warnings[0]}";
        if (errors.Count > 0) return $"{errors.Count} error(s), the first: {errors[0]}";
        if (at < options.MinSeconds) return $"decided at {at:0.0} s, under {options.MinSeconds:0} s";
        if (exitCode != 0) return $"exit code {exitCode}";
        return null;
    }

    /// <summary>This same program, to start a level in a process of its own.</summary>
    static ProcessStartInfo Self()
    {
        // When the program runs from its own executable, that path is enough to start it again;
        // only the dotnet host needs the assembly as first argument, ahead of those Play adds.
        string host = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(host);
        // Started as `dotnet Ironvale.dll`: the child needs the assembly again.
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(typeof(CampaignCheck).Assembly.Location);
        return psi;
    }

    /// <summary>
    /// A missing array gives an empty list and a null entry an empty string, so callers can count
    /// and index without null checks.
    /// </summary>
    static List<string> Strings(JsonNode? node) => node?.AsArray().Select(n => (string?)n ?? "").ToList() ?? [];

    static string Fmt(double? v, string format = "0.0") => v is double d ? d.ToString(format, CultureInfo.InvariantCulture) : "-";

    static void Table(StringBuilder o, List<RunResult> runs)
    {
        o.AppendLine();
        o.AppendLine($"{"level",-10} {"seed",4} {"kind",-12} {"result",-6} {"seconds",7} {"hp",7} {"hp %",5} {"kills",5} {"shots",5} {"hits",4} {"stuck",5} {"warn",4} {"err",3}  title");
        foreach (var r in runs)
        {
            // Share of the starting hull left, e.g. 450 of 600 is 75. A dash appears when either
            // number is unknown.
            string pct = r.Hp is double hp && r.Level.StartHp > 0 ? (100 * hp / r.Level.StartHp).ToString("0", CultureInfo.InvariantCulture) : "-";
            o.AppendLine($"{r.Level.Name,-10} {r.Seed,4} {r.Level.Kind,-12} {r.Result ?? "none",-6} {Fmt(r.Seconds),7} {Fmt(r.Hp, "0"),7} {pct,5} {r.Kills,5} {r.Shots,5} {r.Hits,4} {Fmt(r.LongestStuck),5} {r.Warnings.Count,4} {r.Errors.Count,3}  {r.Level.Title}{(r.Failed ? "   <- " + r.Failure : "")}");
        }
        o.AppendLine();
    }

    /// <summary>
    /// Appends the summary lines to the text and returns the reasons to fail; an empty list means
    /// the runs pass. Lost and undecided runs both lower the win rate, but only the undecided ones
    /// also count as failed.
    /// </summary>
    internal static List<string> Verdicts(StringBuilder o, List<LevelInfo> infos, List<RunResult> runs, Options options)
    {
        var verdicts = new List<string>();
        int failed = runs.Count(r => r.Failed);
        int won = runs.Count(r => r.Won);
        double rate = runs.Count == 0 ? 0 : (double)won / runs.Count;
        o.AppendLine($"Runs: {runs.Count}; won {won} ({100 * rate:0.0} %), lost {runs.Count(r => r.Result == "lost")}, undecided {runs.Count(r => r.Result == null)}; failed {failed}.");
        var decided = runs.Where(r => r.Seconds != null).ToList();
        if (decided.Count > 0) o.AppendLine($"Shortest decided run: {decided.Min(r => r.Seconds):0.0} s ({decided.MinBy(r => r.Seconds)!.Level.Name}).");
        // LevelInfo is a record, and each run carries the very instance from infos, so the
        // comparison matches a run to its level.
        var never = infos.Where(i => !runs.Any(r => r.Level == i && r.Won)).Select(i => i.Name).ToList();
        if (never.Count > 0) o.AppendLine("Never won: " + string.Join(", ", never) + ".");
        if (failed > 0) verdicts.Add($"{failed} run(s) failed");
        // With 20 runs and a minimum of 0.9, 17 wins give 85 % and this verdict, while 18 wins
        // give exactly 90 % and pass.
        if (rate < options.MinWinRate) verdicts.Add($"the autopilot won {100 * rate:0.0} % of runs, under {100 * options.MinWinRate:0} %");
        // On one seed a level played once and lost is a loss, which the win rate already weighs; "never won" means
        // something only when every level had more than one try (runs differ from machine to machine).
        if (never.Count > 0 && options.Seeds.Length > 1) verdicts.Add($"{never.Count} level(s) never won");
        o.AppendLine();
        return verdicts;
    }

    /// <summary>Per campaign: seconds and hit points left, level by level (mean over seeds), and the early third against the late third.</summary>
    static void Trend(StringBuilder o, List<RunResult> runs)
    {
        o.AppendLine("Trend per campaign (mean over seeds; hp % is the player's hull left):");
        foreach (var campaign in runs.GroupBy(r => r.Level.Mode).OrderBy(g => g.Key == 0 ? 99 : g.Key))
        {
            // Averages over the level's seeds, counting a run without a decision time as 0 s and
            // one without known hit points as 0 %.
            var perLevel = campaign.GroupBy(r => r.Level.Number).OrderBy(g => g.Key)
                .Select(g => (Number: g.Key, Seconds: g.Average(r => r.Seconds ?? 0), Hp: g.Average(r => Hp_Pct(r)), Enemies: g.First().Level.Enemies.Count))
                .ToList();
            o.Append($"  {Campaigns[campaign.Key],-7}");
            foreach (var l in perLevel) o.Append($" {l.Number}:{l.Seconds:0}s/{l.Hp:0}%");
            o.AppendLine();
            if (perLevel.Count >= 3)
            {
                // Rounds down, so 20 levels compare the first 6 with the last 6 and leave the
                // middle 8 out. Campaigns with fewer than 3 chosen levels get no comparison.
                int third = Math.Max(1, perLevel.Count / 3);
                var early = perLevel.Take(third).ToList();
                var late = perLevel.Skip(perLevel.Count - third).ToList();
                // Either sign is enough for "harder": more seconds on average, or less hull left.
                // The enemy counts are shown but not weighed.
                o.AppendLine($"          first {third}: {early.Average(l => l.Seconds):0} s, {early.Average(l => l.Hp):0} % hp, {early.Average(l => l.Enemies):0.0} enemies;"
                    + $" last {third}: {late.Average(l => l.Seconds):0} s, {late.Average(l => l.Hp):0} % hp, {late.Average(l => l.Enemies):0.0} enemies"
                    + $" ({(late.Average(l => l.Seconds) > early.Average(l => l.Seconds) || late.Average(l => l.Hp) < early.Average(l => l.Hp) ? "harder" : "NOT harder")})");
            }
        }
        o.AppendLine();
    }

    static double Hp_Pct(RunResult r) => r.Hp is double hp && r.Level.StartHp > 0 ? 100 * hp / r.Level.StartHp : 0;

    /// <summary>Each level's kind, enemies and start; two levels with the same start and enemy set are a clash.</summary>
    static List<string> Distinctness(StringBuilder o, List<LevelInfo> infos)
    {
        o.AppendLine("Levels (kind, enemies, start):");
        foreach (var i in infos)
            o.AppendLine($"  {i.Name,-10} {i.Kind,-12} {i.Enemies.Count,2} enemies ({i.EnemySet}) start ({i.StartX:0}, {i.StartZ:0})  {i.Title}");
        var clashes = Clashes(infos);
        // Counts kinds over the campaigns only; the deathmatch, mode 0, is left out of this line
        // though its levels are listed above.
        var kinds = infos.Where(i => i.Mode != 0).GroupBy(i => i.Kind).OrderBy(g => g.Key).Select(g => $"{g.Key} {g.Count()}");
        o.AppendLine("Kinds: " + string.Join(", ", kinds) + ".");
        o.AppendLine(clashes.Count == 0 ? "No two levels share start position and enemy set." : string.Join("\n", clashes));
        o.AppendLine();
        return clashes;
    }

    /// <summary>Levels on one ground (the deathmatch shares the story's) with the same start, to the metre, and the same enemy set.</summary>
    public static List<string> Clashes(IEnumerable<LevelInfo> infos) =>
        infos.GroupBy(i => FormattableString.Invariant($"{(i.Mode == 0 ? 1 : i.Mode)}|{i.StartX:0}|{i.StartZ:0}|{i.EnemySet}"))
            .Where(g => g.Count() > 1)
            .Select(g => "same start and enemy set: " + string.Join(", ", g.Select(i => i.Name)))
            .ToList();

    /// <summary>
    /// Nests each level's runs under its description. The verdicts passed in already include the
    /// clashes, so an empty list gives passed = true in step with exit code 0.
    /// </summary>
    static JsonObject Report_Json(List<LevelInfo> infos, List<RunResult> runs, Options options, List<string> verdicts, double wall)
    {
        var levels = new JsonArray();
        foreach (var i in infos)
        {
            var rs = new JsonArray();
            foreach (var r in runs.Where(r => r.Level == i))
                rs.Add(new JsonObject
                {
                    ["seed"] = r.Seed,
                    ["result"] = r.Result,
                    ["seconds"] = r.Seconds,
                    ["hp"] = r.Hp,
                    ["kills"] = r.Kills,
                    ["shots"] = r.Shots,
                    ["hits"] = r.Hits,
                    ["longest_stuck_seconds"] = r.LongestStuck,
                    ["warnings"] = new JsonArray(r.Warnings.Select(w => (JsonNode?)w).ToArray()),
                    ["errors"] = new JsonArray(r.Errors.Select(w => (JsonNode?)w).ToArray()),
                    ["exit_code"] = r.ExitCode,
                    ["wall_seconds"] = Math.Round(r.WallSeconds, 1),
                    ["failure"] = r.Failure,
                });
            levels.Add(new JsonObject
            {
                ["campaign"] = i.Campaign,
                ["mode"] = i.Mode,
                ["level"] = i.Number,
                ["file"] = Path.GetRelativePath(TankCatalog.ContentDirectory, i.File).Replace('\\', '/'),
                ["title"] = i.Title,
                ["kind"] = i.Kind,
                ["enemy_count"] = i.Enemies.Count,
                ["enemy_types"] = new JsonArray(i.Enemies.Distinct().Order(StringComparer.Ordinal).Select(e => (JsonNode?)e).ToArray()),
                ["enemies"] = i.EnemySet,
                ["start"] = new JsonArray(Math.Round(i.StartX, 1), Math.Round(i.StartZ, 1)),
                ["player_start_hp"] = i.StartHp,
                ["runs"] = rs,
            });
        }
        int won = runs.Count(r => r.Won);
        return new JsonObject
        {
            ["seeds"] = new JsonArray(options.Seeds.Select(s => (JsonNode?)s).ToArray()),
            ["jobs"] = options.Jobs,
            ["runs"] = runs.Count,
            ["won"] = won,
            ["win_rate"] = runs.Count == 0 ? 0 : Math.Round((double)won / runs.Count, 4),
            ["failed"] = runs.Count(r => r.Failed),
            ["wall_seconds"] = Math.Round(wall, 1),
            ["passed"] = verdicts.Count == 0,
            ["problems"] = new JsonArray(verdicts.Select(v => (JsonNode?)v).ToArray()),
            ["levels"] = levels,
        };
    }
}
