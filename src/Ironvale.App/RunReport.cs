using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ironvale.Content.Scenes;
using Ironvale.Engine;
using Quorvane.VRD;

namespace Ironvale.App;

/// <summary>The JSON summary a run writes with --report (schema in the README).</summary>
public static class RunReport
{
    /// <param name="stoppedBy">The signal that ended the run early ("SIGINT", "SIGTERM"), or null.</param>
    public static JsonObject Build(GameWorld world, RunOptions options, Stopwatch wall, string? stoppedBy = null)
    {
        var report = new JsonObject
        {
            ["scene"] = world.Scenes.ActiveScene?.Name,
            ["seed"] = options.Seed,
            ["frames"] = world.Time.FrameCount,
            ["physics_steps"] = world.Time.PhysicsStepCount,
            ["game_seconds"] = Math.Round(world.Time.Time, 3),
            ["wall_seconds"] = Math.Round(wall.Elapsed.TotalSeconds, 3),
            ["stopped_by"] = stoppedBy,
            ["warnings"] = Texts(world, LogLevel.Warning),
            ["errors"] = Texts(world, LogLevel.Error),
            ["tanks"] = Tanks(world),
        };
        AddCombat(world, report);
        AddMission(world, report);
        MissionRun.AddReport(world, report);
        PlayerLookReport.Add(world, report);
        if (world.GetService<DriveTestResult>() is { } drive) report["drive_test"] = DriveTest(drive);
        return report;
    }

    // ---- the proving ground's drive test (--drive-test) ----

    static JsonObject DriveTest(DriveTestResult r)
    {
        var legs = new JsonArray();
        foreach (var leg in r.Legs)
        {
            var figures = new JsonObject();
            foreach (var (k, v) in leg.Figures) figures[k] = double.IsFinite(v) ? v : null;
            legs.Add(new JsonObject
            {
                ["name"] = leg.Name,
                ["goal"] = leg.Goal,
                ["finished"] = leg.Finished,
                ["achieved"] = leg.Achieved,
                ["figures"] = figures,
            });
        }
        return new JsonObject
        {
            ["tank"] = r.Tank,
            ["max_speed"] = Finite(r.Max_Speed, 3),
            ["finished"] = r.Finished,
            ["legs"] = legs,
        };
    }

    static JsonArray Texts(GameWorld world, LogLevel level)
    {
        var a = new JsonArray();
        foreach (var t in world.Log.Texts(level)) a.Add(t);
        return a;
    }

    static JsonArray Tanks(GameWorld world)
    {
        var a = new JsonArray();
        var stats = world.GetSystem<BattleStats>();
        if (stats == null) return a;
        foreach (var id in stats.Tanks)
        {
            bool destroyed = id.IsDestroyed || id.Transform.Root.GameObject.Tag == "Finish";
            var p = id.IsDestroyed ? default : BattleStats.HullOf(id).Position;
            var damage = id.IsDestroyed ? null : id.Transform.Root.GameObject.GetComponentInChildren<Damage_Control_Center_CS>(includeInactive: true);
            a.Add(new JsonObject
            {
                ["name"] = id.IsDestroyed ? "(removed)" : id.GameObject.Name,
                ["id"] = id.Tank_ID,
                ["relationship"] = id.Relationship,
                ["alive"] = !destroyed,
                ["hp"] = damage == null ? null : Finite(Math.Max(0f, damage.MainBody_HP), 1),
                ["position"] = new JsonArray(Finite(p.X, 3), Finite(p.Y, 3), Finite(p.Z, 3)),
                ["distance"] = Finite(stats.DistanceOf(id), 3),
                ["top_speed"] = Finite(stats.TopSpeedOf(id), 3),
            });
        }
        return a;
    }

    // ---------- combat: shots, hits, kills, deaths, stuck time and the battle's outcome ----------

    /// <summary>
    /// Adds each tank's <c>shots</c>, <c>hits</c> (shells that struck a living enemy), <c>kills</c>, <c>died_at</c>
    /// (game seconds or null) and <c>longest_stuck_seconds</c>, and the battle's <c>outcome</c> ("friends",
    /// "enemies" or "none") with <c>decided_at</c> (game seconds or null).
    /// </summary>
    static void AddCombat(GameWorld world, JsonObject report)
    {
        var record = world.GetSystem<CombatRecord>();
        var stats = world.GetSystem<BattleStats>();
        if (report["tanks"] is JsonArray tanks && stats != null)
        {
            // Entry i belongs to stats.Tanks[i] because Tanks adds one entry per tank without
            // skipping any, removed ones included.
            for (int i = 0; i < tanks.Count && i < stats.Tanks.Count; i++)
            {
                if (tanks[i] is not JsonObject o) continue;
                // With no combat record the counts fall back to 0 and died_at to null, so the keys
                // are present either way.
                var r = record?.RecordOf(stats.Tanks[i]);
                o["shots"] = r?.Shots ?? 0;
                o["hits"] = r?.Hits ?? 0;
                o["kills"] = r?.Kills ?? 0;
                o["died_at"] = r?.Died_At is float t ? Math.Round(t, 2) : null;
                o["longest_stuck_seconds"] = Math.Round(r?.Longest_Stuck_Seconds ?? 0f, 2);
            }
        }
        report["outcome"] = record?.Outcome ?? "none";
        report["decided_at"] = record?.Decided_At is float d ? Math.Round(d, 2) : null;
    }

    /// <summary>
    /// Adds the level's <c>result</c> ("won", "lost" or null) and <c>result_at</c>, and each tank's <c>respawns</c>.
    /// A level's result is also the battle's <c>outcome</c>.
    /// </summary>
    static void AddMission(GameWorld world, JsonObject report)
    {
        var mission = world.GetService<MissionResult>();
        report["result"] = mission?.Text;
        report["result_at"] = mission?.At is float at ? Math.Round(at, 2) : null;
        if (mission?.Text is { } text) report["outcome"] = text;
        // A level is decided by its result event: its sides spawn through events, so "one side has no tanks" can
        // hold in the first frame before the other side has spawned.
        if (mission != null) report["decided_at"] = report["result_at"]?.DeepClone();
        var stats = world.GetSystem<BattleStats>();
        if (report["tanks"] is not JsonArray tanks || stats == null) return;
        for (int i = 0; i < tanks.Count && i < stats.Tanks.Count; i++)
        {
            if (tanks[i] is not JsonObject o) continue;
            var id = stats.Tanks[i];
            o["respawns"] = id.IsDestroyed ? 0 : id.GetComponent<Respawn_Controller_CS>()?.respawnCount ?? 0;
        }
    }

    /// <summary>
    /// A figure rounded, or null when the simulation produced no number (NaN or infinity cannot be written as
    /// JSON, and a report that cannot be written loses the whole run).
    /// </summary>
    static double? Finite(double v, int digits) => double.IsFinite(v) ? Math.Round(v, digits) : null;

    /// <summary>Writes the report whole: to a temporary file beside it, then renamed over it.</summary>
    public static void Write(string path, JsonObject report)
    {
        string full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = $"{full}.{Environment.ProcessId}.tmp";
        try
        {
            File.WriteAllText(temp, report.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
