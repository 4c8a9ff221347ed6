/*
 * Checks the skirmish scene in two ways: a whole battle judged from the JSON report it leaves
 * behind, and a freshly loaded world whose tanks are inspected directly. The first goes through
 * HeadlessHost.Run with autopilot on and reads the report back from a temporary folder; the second
 * registers the scenes in a TestWorld, loads the skirmish and steps a few frames. Friends counts
 * the player's own tank, so 2 against 2 makes four tanks and 3 against 2 makes five.
 */
using System.Text.Json.Nodes;
using Ironvale.App;
using Ironvale.Content.Scenes;
using Ironvale.Engine;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.AI;

public class SkirmishTests
{
    [Fact]
    public void A_headless_skirmish_is_fought_to_a_finish_with_shells_hitting_and_nobody_stuck()
    {
        var dir = Directory.CreateTempSubdirectory("ironvale-skirmish");
        var reportPath = Path.Combine(dir.FullName, "r.json");
        int rc = HeadlessHost.Run(new RunOptions
        {
            Headless = true, Scene = SkirmishScene.Name, Friends = 2, Enemies = 2, Autopilot = true,
            Seconds = 400, Seed = 3, ReportFile = reportPath, DataDir = dir.FullName,
        });
        Assert.Equal(0, rc);
        var report = JsonNode.Parse(File.ReadAllText(reportPath))!.AsObject();
        // The lists must be present and empty: a missing key would be null and throw here.
        Assert.Empty(report["errors"]!.AsArray());
        Assert.Empty(report["warnings"]!.AsArray());

        // The skirmish is a level: its result is the battle's outcome.
        string outcome = (string)report["outcome"]!;
        // Either side may win, but the battle must be decided.
        Assert.Contains(outcome, new[] { "won", "lost" });
        Assert.Equal(outcome, (string)report["result"]!);
        // The level's result may trail the battle's decision by at most 0.1 s and may not come
        // before it.
        Assert.InRange((double)report["result_at"]!, (double)report["decided_at"]!, (double)report["decided_at"]! + 0.1);
        double decidedAt = (double)report["decided_at"]!;
        // The run ends a few seconds after the decision, well before the time is up.
        Assert.InRange((double)report["game_seconds"]!, decidedAt, decidedAt + SkirmishScene.Linger_Seconds + 0.5);

        var tanks = report["tanks"]!.AsArray().Select(t => t!.AsObject()).ToList();
        Assert.Equal(4, tanks.Count);
        int shots = tanks.Sum(t => (int)t["shots"]!), hits = tanks.Sum(t => (int)t["hits"]!);
        // At least a quarter must hit, so 40 shots need 10 hits. Without the shots > 0 check, a
        // battle with no firing would pass as 0 >= 0.
        Assert.True(shots > 0 && hits >= 0.25 * shots, $"{hits} hits from {shots} shots");
        foreach (var t in tanks) Assert.True((double)t["longest_stuck_seconds"]! < 30.0, $"{t["name"]} stuck for {t["longest_stuck_seconds"]} s");

        // The losing side is dead with times of death; the kills add up to the dead.
        int winner = outcome == "won" ? 0 : 1;
        // Relationship 0 is the player's side, so "won" makes the tanks of relationship 1 the
        // losers.
        var losers = tanks.Where(t => (int)t["relationship"]! != winner).ToList();
        Assert.All(losers, t => Assert.False((bool)t["alive"]!));
        Assert.All(losers, t => Assert.InRange((double)t["died_at"]!, 1.0, decidedAt + 0.01));
        int dead = tanks.Count(t => !(bool)t["alive"]!);
        // One death may lack a credited kill: with 3 dead, 2 or 3 kills pass.
        Assert.InRange(tanks.Sum(t => (int)t["kills"]!), dead - 1, dead);
        Assert.All(tanks.Where(t => (bool)t["alive"]!), t => Assert.Null(t["died_at"]));
    }

    [Fact]
    public void Without_autopilot_the_players_tank_is_left_to_the_player_and_the_others_are_computer_driven()
    {
        using var t = new TestWorld();
        SceneCatalog.RegisterAll(t.World, new SceneOptions { Friends = 3, Enemies = 2 });
        t.World.Scenes.LoadNow(SkirmishScene.Name);
        t.Frames(5);
        var ids = t.World.FindObjectsOfType<ID_Settings_CS>();
        Assert.Equal(5, ids.Length);
        var player = Assert.Single(ids, i => i.GameObject.Name == "Player");
        Assert.True(player.Is_Selected);
        Assert.Equal(0, player.Relationship);
        Assert.Null(player.GetComponentInChildren<AI_CS>());
        // The player's tank follows the input type in the general settings, while the
        // computer-driven tanks below must have 10.
        Assert.Equal(General_Settings_CS.Input_Type, player.GetComponentInChildren<Drive_Control_CS>()!.inputType);
        foreach (var other in ids.Where(i => i != player))
        {
            var ai = other.GetComponentInChildren<AI_CS>();
            Assert.NotNull(ai);
            Assert.NotNull(other.GetComponent<AI_Settings_CS>()!.WayPoint_Pack);
            Assert.Equal(10, other.GetComponentInChildren<Drive_Control_CS>()!.inputType);
        }
        Assert.Equal(3, ids.Count(i => i.Relationship == 0));
        Assert.Equal(2, AI_Headquaters_CS.Instance!.Hostile_Tanks_List.Count);
        Assert.Equal(3, AI_Headquaters_CS.Instance.Friendly_Tanks_List.Count);
    }
}
