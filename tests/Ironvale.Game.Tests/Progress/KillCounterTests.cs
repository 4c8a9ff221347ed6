/*
 * Plays small battles through the mission fixture and checks what HpTankChecking adds to the
 * settings store and writes on its labels. Load stores the mode and the selected tank, loads a
 * level with a player, a friend and two enemies, then adds the score component with its labels.
 * The tests destroy tanks by event name and run the world on before reading the counters, because
 * the counting happens while frames pass.
 */
using Ironvale.Content.Missions;
using Ironvale.Engine.Storage;
using Ironvale.Engine.UI;
using Ironvale.Game.Tests.Mission;

namespace Ironvale.Game.Tests.Progress;

/// <summary>Kill and death counters: each destruction counted once, a friend's loss never a kill, the deathmatch score.</summary>
public class KillCounterTests : IDisposable
{
    readonly MissionFixture _f = new();
    ISettingsStore Store => _f.World.GetService<ISettingsStore>()!;
    HpTankChecking _score = null!;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The store must be filled before the level loads, so that the mode and player tank are in
    /// place when the battle starts. The enemyExtra text goes into Enemy_1's event alone, which
    /// lets one test make that tank respawn.
    /// </summary>
    void Load(int mode, string enemyExtra = "")
    {
        Store.SetInt("Modeindex", mode);
        Store.SetInt("playertank", 1);
        MissionScene.Add_Player_Tank_Parts(_f.World);
        _f.Load(MissionFixture.Level(
            MissionFixture.Event("Player_1", "Trigger_Type: timer, Event_Type: spawn, Prefab_Object: 'template:Player1', Relationship: 0, Tank_ID: 1, AI_Driven: false, WayPoint_Pack: ~", "position: [0, 0.9, 0]"),
            MissionFixture.Spawn("Friend_2", 20, 0, relationship: 0),
            MissionFixture.Spawn("Enemy_1", 0, 60, extra: enemyExtra),
            MissionFixture.Spawn("Enemy_2", 30, 60)));
        var go = _f.World.CreateObject("Score");
        _score = go.AddComponent<HpTankChecking>();
        var canvas = UiBuilder.CreateCanvas(_f.World, "Labels");
        _score.GameplayKill_Text = UiBuilder.CreateText("Kills", canvas.Transform, "", 12, Ironvale.Engine.Color.White);
        _score.GameplayPlayerDeath_Text = UiBuilder.CreateText("Deaths", canvas.Transform, "", 12, Ironvale.Engine.Color.White);
        _score.CompletedKill_this = UiBuilder.CreateText("Result Kills", canvas.Transform, "", 12, Ironvale.Engine.Color.White);
        _f.Run(0.5f);
    }

    [Fact]
    public void An_enemy_destroyed_counts_once_a_friend_never_and_the_players_tank_as_a_death()
    {
        Load(mode: 1);
        _f.Kill("Enemy_1");
        // Three seconds with the wreck lying there show that the kill is not counted again on
        // later frames.
        _f.Run(3f);
        Assert.Equal(1, Store.GetInt("TotalEnemyKills"));
        _f.Kill("Friend_2");
        _f.Run(2f);
        Assert.Equal(1, Store.GetInt("TotalEnemyKills"));
        Assert.Equal(0, Store.GetInt("totaldeath"));
        _f.Kill("Player_1");
        _f.Run(2f);
        Assert.Equal(1, Store.GetInt("totaldeath"));
        Assert.Equal(1, Store.GetInt("TotalEnemyKills"));
        Assert.Equal(1, _score.Mission_Kills);
        Assert.Equal(1, _score.Mission_Deaths);
        // Outside the deathmatch the match score stays still.
        Assert.Equal(0f, _score.EnemyKill);
        // Mode 1 still raises TotalEnemyKills and the mission counts; just the deathmatch score
        // and its stored best are left alone.
        Assert.Equal(0f, Store.GetFloat("topEnemykill"));
    }

    [Fact]
    public void The_deathmatch_score_shows_each_kill_and_keeps_the_best_as_a_float()
    {
        // The old best of 1 is stored before loading. The first kill only equals it, so it stays
        // at 1, and the second raises it to 2.
        Store.SetFloat("topEnemykill", 1f);
        Load(mode: 0);
        Assert.Equal("0", _score.GameplayKill_Text!.Content);
        _f.Kill("Enemy_1");
        _f.Run(1f);
        Assert.Equal("1", _score.GameplayKill_Text.Content);
        Assert.Equal("1", _score.CompletedKill_this!.Content);
        Assert.Equal(1f, Store.GetFloat("topEnemykill"));
        _f.Kill("Enemy_2");
        _f.Run(1f);
        Assert.Equal("2", _score.GameplayKill_Text.Content);
        Assert.Equal(2f, Store.GetFloat("topEnemykill"));
        // The kind is checked because the best must stay a float entry, although the kills it
        // records are whole numbers.
        Assert.Equal(SettingsKind.Float, Store.Entries().Single(e => e.Key == "topEnemykill").Value.Kind);
        Assert.Equal(2, Store.GetInt("TotalEnemyKills"));
        _f.Kill("Player_1");
        _f.Run(1f);
        Assert.Equal("1", _score.GameplayPlayerDeath_Text!.Content);
    }

    [Fact]
    public void A_tank_that_comes_back_is_counted_again_at_its_next_destruction_and_only_then()
    {
        Load(mode: 0, enemyExtra: "Respawn_Times: 1, Auto_Respawn_Interval: 1");
        _f.Kill("Enemy_1");
        // Four seconds leave room for the 1 s respawn interval. The count must still be 1
        // afterwards: coming back is no kill, and the first destruction isn't counted twice.
        _f.Run(4f);
        Assert.Equal(1, Store.GetInt("TotalEnemyKills"));
        // Makes sure the second Kill hits a living tank; otherwise a count of 2 would prove
        // nothing about respawning.
        Assert.True(_f.Damage("Enemy_1").MainBody_HP > 0f, "the enemy respawned");
        _f.Kill("Enemy_1");
        _f.Run(2f);
        Assert.Equal(2, Store.GetInt("TotalEnemyKills"));
        Assert.Equal(2f, _score.EnemyKill);
    }
}
