/*
 * Plays levels through HeadlessHost.Run and judges them by the exit code and the JSON report, then
 * checks in a bare TestWorld how a scene whose build throws is handled. The constructor copies the
 * content tree to a temporary folder, so a test can add a level or spoil a tank file there without
 * touching the shared content. Run plays a level from that copy and hands back code and report
 * together. Dispose resets the catalogue's content folder before the copy is deleted.
 */
using System.Text.Json.Nodes;
using Ironvale.App;
using Ironvale.Content.Tanks;
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Mission;

/// <summary>`--level` runs, headless, on a copy of the content with a small level (or a broken file) in it.</summary>
public sealed class LevelRunTests : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("ironvale-level");
    /// <summary>
    /// Read in the initialiser, before the constructor body or a run, so it holds the folder in use
    /// beforehand; it is both the source of the copy and the prefix swapped for Content.
    /// </summary>
    readonly string _oldContent = TankCatalog.ContentDirectory;
    string Content => Path.Combine(_dir.FullName, "content");

    public LevelRunTests()
    {
        // Folders come first because File.Copy does not create a missing one; making a subfolder
        // also makes content itself.
        foreach (var d in Directory.GetDirectories(_oldContent, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(_oldContent, Content));
        foreach (var f in Directory.GetFiles(_oldContent, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(_oldContent, Content));
    }

    public void Dispose()
    {
        TankCatalog.UseContentHere(null);
        _dir.Delete(true);
    }

    (int Code, JsonObject Report) Run(string level, float seconds)
    {
        string report = Path.Combine(_dir.FullName, "r.json");
        // Seconds is an upper limit: the duel is given 60 and stops near 10. The report is parsed
        // whatever the exit code, so a failed run must still write one or the read throws.
        int rc = HeadlessHost.Run(new RunOptions
        {
            Headless = true, Level = level, Seconds = seconds, Seed = 1, ReportFile = report, DataDir = _dir.FullName,
        });
        return (rc, JsonNode.Parse(File.ReadAllText(report))!.AsObject());
    }

    /// <summary>
    /// The scout has one respawn after 1 s. Strike_1 destroys it at 2 s, it returns at about 3 s,
    /// and Strike_2 destroys it for good at 5 s. Win must ignore the first death, so the result is
    /// due at about 5 s.
    /// </summary>
    const string Duel = """
        include: [../frame/mission.yaml]
        objects:
          - { name: Level, components: [ { type: LevelSetup, Environment: skirmish, Player_Spawns: [/Player_1] } ] }
          - { name: Player_1, position: [0, 0, -150], components: [ { type: Event_Controller_CS, Trigger_Type: timer, Event_Type: spawn, Prefab_Object: 'template:Player1', Tank_ID: 1, AI_Driven: false } ] }
          - { name: Enemy, position: [0, 0, 150], rotation: [0, 180, 0], components: [ { type: Event_Controller_CS, Trigger_Type: timer, Event_Type: spawn, Prefab_Object: 'template:Enemy_Scout', Relationship: hostile, Tank_ID: 0, No_Attack: true, Respawn_Times: 1, Auto_Respawn_Interval: 1 } ] }
          - { name: Strike_1, components: [ { type: Event_Controller_CS, Trigger_Type: timer, Trigger_Time: 2, Event_Type: destroy, Target_Tanks: [/Enemy] } ] }
          - { name: Strike_2, components: [ { type: Event_Controller_CS, Trigger_Type: timer, Trigger_Time: 5, Event_Type: destroy, Target_Tanks: [/Enemy] } ] }
          - { name: Win, components: [ { type: Event_Controller_CS, Trigger_Type: destroyed, Trigger_Tanks: [/Enemy], Event_Type: result, Result_Type: won, Result_Canvas: /Result_Won } ] }
        """;

    [Fact]
    public void A_level_played_headless_reports_its_result_when_it_came_and_each_tanks_respawns()
    {
        string level = Path.Combine(Content, "levels", "duel.yaml");
        File.WriteAllText(level, Duel);
        var (rc, r) = Run(level, 60f);
        Assert.Equal(0, rc);
        Assert.Empty(r["errors"]!.AsArray());
        Assert.Empty(r["warnings"]!.AsArray());
        Assert.Equal("levels/duel.yaml", (string?)r["scene"]);
        Assert.Equal("won", (string?)r["result"]);
        Assert.Equal("won", (string?)r["outcome"]);
        Assert.InRange((double)r["result_at"]!, 4.9, 5.2);
        // The run ends a few seconds after the result.
        Assert.InRange((double)r["game_seconds"]!, 9.9, 10.5);
        var tanks = r["tanks"]!.AsArray().Select(t => t!.AsObject()).ToList();
        // Sorted by relationship, the player (0) comes first with no respawns, then the hostile
        // scout (1) with its one.
        Assert.Equal([0, 1], tanks.OrderBy(t => (int)t["relationship"]!).Select(t => (int)t["respawns"]!));
    }

    [Fact]
    public void A_level_whose_tank_file_is_broken_is_not_played_and_the_run_exits_non_zero_naming_the_line()
    {
        string tank = Path.Combine(Content, "tanks", "enemy_scout.yaml");
        // The searched text must stand in the template exactly; Replace leaves a file without it
        // unchanged, and there would be no error to report.
        File.WriteAllText(tank, File.ReadAllText(tank).Replace("Max_Speed: 14", "Max_Speed: fast"));
        var (rc, r) = Run(Path.Combine(Content, "levels", "skirmish.yaml"), 60f);
        Assert.NotEqual(0, rc);
        Assert.Contains(r["errors"]!.AsArray(), e => ((string)e!).StartsWith("tanks/enemy_scout.yaml:", StringComparison.Ordinal) && ((string)e!).Contains("'Max_Speed' expects a number"));
        Assert.True((double)r["game_seconds"]! < 1.0, "a scene that failed to build is not run");
    }

    [Fact]
    public void A_level_naming_an_unknown_environment_fails_with_the_line_of_the_name()
    {
        string level = Path.Combine(Content, "levels", "nowhere.yaml");
        File.WriteAllText(level, Duel.Replace("Environment: skirmish", "Environment: moon"));
        var (rc, r) = Run(level, 10f);
        Assert.NotEqual(0, rc);
        // The line and column of the field that names it.
        string text = File.ReadAllText(level);
        // Index 2 is the file's third line, the Level object. IndexOf counts from 0 and the
        // report's columns from 1: the name starts at index 53, so the message must begin
        // levels/nowhere.yaml:3:54.
        string line3 = text.Split('\n')[2];
        string expected = $"levels/nowhere.yaml:3:{line3.IndexOf("Environment", StringComparison.Ordinal) + 1}: Level: the environment 'moon' cannot be loaded (known: ";
        Assert.True(r["errors"]!.AsArray().Any(e => ((string)e!).StartsWith(expected, StringComparison.Ordinal)), r["errors"]!.ToJsonString());
    }

    [Fact]
    public void A_scene_that_throws_while_it_is_built_is_logged_and_the_world_falls_back()
    {
        using var t = new TestWorld();
        var fallback = new SceneDefinition("fallback", -1, w => w.CreateObject("Menu"));
        t.World.Scenes.Register(fallback);
        t.World.Scenes.FallbackScene = fallback;
        SceneDefinition? failed = null;
        t.World.Scenes.BuildFailed += (s, _) => failed = s;
        // The object is created before the throw, so there is something half built for the scene
        // manager to clear away.
        var broken = new SceneDefinition("broken", -1, w =>
        {
            w.CreateObject("Half_Built");
            throw new KeyNotFoundException("The given key 'Props' was not present in the dictionary.");
        });
        // LoadNow must not let the exception out; the failure shows through the event, the log and
        // the active scene instead.
        t.World.Scenes.LoadNow(broken);
        Assert.Same(broken, failed);
        Assert.Null(t.World.Find("Half_Built"));
        Assert.NotNull(t.World.Find("Menu"));
        Assert.Equal("fallback", t.World.Scenes.ActiveScene?.Name);
        var errors = t.World.Log.Texts(LogLevel.Error).ToList();
        // On a list this matches a whole log entry, while the predicate below looks for a part of
        // one.
        Assert.Contains("The scene 'broken' could not be built:", errors);
        Assert.Contains(errors, e => e.Contains("KeyNotFoundException at"));
    }
}
