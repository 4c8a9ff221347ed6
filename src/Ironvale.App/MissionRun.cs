using System.CommandLine;
using System.Globalization;
using System.Text.Json.Nodes;
using Ironvale.Content.Missions;
using Ironvale.Engine;
using Ironvale.Engine.Storage;

namespace Ironvale.App;

/// <summary>
/// `--mode M --level N`: starts the mission scene directly on campaign level N of mode M (0 team deathmatch, 1 story,
/// 2 desert, 3 snow, 4 forest), with the record's keys set as level select sets them. The report then carries
/// <c>mode</c>, <c>level</c>, <c>result</c>, <c>reward</c> and the record's <c>cash</c> after the run.
/// </summary>
public static class MissionRun
{
    public static Option<int?> CreateOption()
    {
        var mode = new Option<int?>("--mode") { Description = "Start the mission scene on a campaign level: mode 0 team deathmatch, 1 story, 2 desert, 3 snow, 4 forest; --level N picks the level (1 … 20 story, 1 … 10 the others; the deathmatch has one map)." };
        mode.Validators.Add(r =>
        {
            if (OptionChecks.Converted(r, out int? value) && value is int v && v is < 0 or > 4) r.AddError($"--mode must be a whole number from 0 to 4; got {v}.");
        });
        return mode;
    }

    /// <summary>With --mode, --level is a level number in that campaign's range (and is needed, but for the deathmatch).</summary>
    public static void AddChecks(RootCommand root, Option<int?> mode, Option<string?> level)
    {
        root.Validators.Add(r =>
        {
            // A --mode that is not a number is the parser's to report.
            if (r.GetResult(mode) is not { } given || !OptionChecks.Converted(given, out int? value) || value is not int m || m is < 0 or > 4) return;
            string? text = r.GetValue(level);
            if (Level_Problem(m, text) is { } problem) r.AddError(problem);
        });
    }

    public static string? Level_Problem(int mode, string? text)
    {
        int last = mode switch { 0 => 1, 1 => 20, _ => 10 };
        if (text == null) return mode == 0 ? null : $"--mode {mode} needs --level N, a whole number from 1 to {last}.";
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > last)
            return $"--level with --mode {mode} must be a whole number from 1 to {last}; got '{text}'.";
        return null;
    }

    /// <summary>Sets the record as level select would for that mode and level, then loads the mission scene.</summary>
    public static bool Start(GameWorld world, RunOptions options, out string error)
    {
        error = "";
        int mode = options.Mode!.Value;
        int n = options.Level == null ? 1 : int.Parse(options.Level, CultureInfo.InvariantCulture);
        var store = world.GetService<ISettingsStore>()!;
        PlayerRecord.Modeindex.Set(store, mode);
        if (mode == 0) PlayerRecord.TDMspanwer.Set(store, 1);
        else
        {
            var counter = PlayerRecord.LevelCounter(mode)!;
            var number = PlayerRecord.LevelNumberKey(mode)!;
            counter.Set(store, n);
            if (n == 1) number.Set(store, 0);
            else if (PlayerRecord.UnlockKey(mode, n - 1)!.Get(store) == 1) number.Set(store, n - 1);
        }
        // A record with no tank chosen would have no player tank; the command line's tank (1 by default) stands in.
        if (options.TankGiven || PlayerRecord.Playertank.Get(store) is < 1 or > 4) PlayerRecord.Playertank.Set(store, options.Tank);
        var scene = world.Scenes.Get(MissionScene.Build_Index);
        if (scene == null)
        {
            error = "--mode: the mission scene is not registered.";
            return false;
        }
        world.Scenes.LoadNow(scene);
        return true;
    }

    /// <summary>The mission's fields of the report, when the run played the mission scene.</summary>
    public static void AddReport(GameWorld world, JsonObject report)
    {
        if (MissionSummary.Of(world) is not { } s) return;
        report["mode"] = s.Mode;
        report["level"] = s.Level;
        report["result"] = s.Result ?? MissionResult.For(world).Text;
        report["reward"] = s.Reward;
        report["cash"] = world.GetService<ISettingsStore>() is { } store ? PlayerRecord.Cash.Get(store) : null;
    }
}
