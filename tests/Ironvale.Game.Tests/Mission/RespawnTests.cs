/*
 * Checks what becomes of a destroyed or removed tank: its respawns, where it comes back, how its
 * wreck affects other spawns, and how attack and defence multipliers enter the damage sums. Each
 * test builds a MissionFixture, loads a short level made with its Level, Spawn and Event helpers,
 * runs a second so that the tanks exist, then kills tanks and runs on. The assertions depend on
 * where game time stands against the intervals in the level text, so changing a Run length or an
 * interval means redoing the sum. The tag on the event's object tells a wreck (Finish) from a live
 * tank (Untagged).
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Quorvane.VRD;
using static Ironvale.Game.Tests.Mission.MissionFixture;

namespace Ironvale.Game.Tests.Mission;

public class RespawnTests
{
    [Fact]
    public void A_tank_respawns_as_often_as_it_may_with_fresh_parts_then_its_wreck_is_removed()
    {
        using var m = new MissionFixture();
        m.Load(Level(
            "{ name: Route, children: [ { name: A, position: [40, 0, 40] }, { name: B, position: [-40, 0, 40] } ] }",
            Spawn("E", 0, 40, extra: "Respawn_Times: 2, Auto_Respawn_Interval: 3, Remove_After_Death: true, Remove_Interval: 2, WayPoint_Pack: /Route")));
        m.Run(1f);
        // The controller sits on the tank's top object, which outlasts a respawn, so this
        // reference serves for both lives while the parts below are replaced.
        var respawn = m.Tank("E")!.GetComponent<Respawn_Controller_CS>()!;
        for (int life = 0; life < 2; life++)
        {
            // Held from before the kill, because a later Find returns the new hull and could not
            // show that the old one was destroyed.
            var oldHull = m.Tank("E")!.Transform.Find("MainBody")!;
            m.Kill("E");
            // The respawn is due 3 s after the kill: at 2.5 s the tank is still a wreck, and at 4
            // s it is back.
            m.Run(2.5f);
            Assert.Equal("Finish", m.Object("E").Tag);
            m.Run(1.5f);
            Assert.Equal("Untagged", m.Object("E").Tag);
            Assert.True(oldHull.IsDestroyed);
            // Two respawns are allowed, so 1 is left after the first pass and 0 after the second.
            Assert.Equal(1 - life, respawn.Respawn_Times);
            Assert.False(m.Damage("E").isDead);
            // The new parts are the computer's again, and the headquarters sees the new hull.
            var top = m.Tank("E")!;
            Assert.NotNull(top.GetComponentInChildren<AI_CS>());
            Assert.Equal(10, top.GetComponentInChildren<Drive_Control_CS>()!.inputType);
            Assert.Same(top.Transform.Find("MainBody"), top.GetComponent<AI_Headquaters_Helper_CS>()!.Body_Transform);
        }
        Assert.Equal(2, respawn.respawnCount);
        // It drives its route on its new parts.
        var before = m.Tank("E")!.Transform.Find("MainBody")!.Position;
        m.Run(8f);
        Assert.True(System.Numerics.Vector3.Distance(before, m.Tank("E")!.Transform.Find("MainBody")!.Position) > 3f, "the respawned tank does not drive");
        // No respawn is left, so Remove_Interval counts instead: the wreck is there at 1.5 s and
        // gone, with its event object, at 2.5 s.
        m.Kill("E");
        m.Run(1.5f);
        Assert.NotNull(m.World.Find("E"));
        m.Run(1f);
        Assert.Null(m.World.Find("E"));
    }

    [Fact]
    public void A_respawned_tank_takes_its_defence_multiplier_again_from_the_templates_values()
    {
        using var m = new MissionFixture();
        m.Load(Level(Spawn("E", 0, 40, extra: "Respawn_Times: 1, Auto_Respawn_Interval: 1, Defence_Multiplier: 3")));
        m.Run(1f);
        // The template's own value is the yardstick. Multiplying the old tank's value again would
        // give 9 times the template after the respawn, where 3 times is wanted.
        float template = m.World.GetTemplate("Enemy_Scout")!.GetComponentInChildren<Damage_Control_Center_CS>(true)!.MainBody_HP;
        m.Kill("E");
        m.Run(3f);
        Assert.Equal(template * 3f, m.Damage("E").MainBody_HP, 3);
        Assert.Equal(template * 3f, m.Damage("E").Initial_Body_HP, 3);
    }

    [Fact]
    public void A_respawn_picks_the_farthest_free_point_from_its_target_and_skips_one_a_tank_stands_on()
    {
        // Seen from the target at (0, -20), Near is 80 m away and both far points about 156 m, so
        // the distances alone cannot decide between the two.
        using var m = new MissionFixture();
        m.Load(Level([
            "{ name: Points, children: [ { name: Near, position: [0, 0.9, 60] }, { name: Far_1, position: [-100, 0.9, 100] }, { name: Far_2, position: [100, 0.9, 100] } ] }",
            Spawn("Target", 0, -20, relationship: 0),
            Spawn("E", 0, 30, extra: "Respawn_Times: 2, Auto_Respawn_Interval: 3, Respawn_Point_Pack: /Points, Respawn_Target: /Target"),
        ]));
        m.Run(1f);
        var respawn = m.Tank("E")!.GetComponent<Respawn_Controller_CS>()!;
        // Ties keep the pack's order: the first of the two far points.
        Assert.Equal("Far_1", respawn.Get_Farthest_Point(new Vector3(0, 0.9f, -20)).Name);
        m.Kill("E");
        m.Run(3.5f);
        var hull = m.Tank("E")!.Transform.Find("MainBody")!;
        var far1 = new Vector3(-100, 0.9f, 100);
        var far2 = new Vector3(100, 0.9f, 100);
        // Finds out which far point was used instead of assuming it, so the second half holds for
        // either one.
        var first = Vector3.Distance(hull.Position, far1) < 2f ? far1 : far2;
        var other = first == far1 ? far2 : far1;
        Assert.InRange(Vector3.Distance(hull.Position, first), 0f, 2f);

        // A tank parks on that point: the next respawn goes to the other far point, not onto it and not waiting.
        var body = hull.GameObject.GetComponent<Ironvale.Engine.Physics.Rigidbody>()!;
        m.Kill("E");
        // The wreck is pushed off the point and a tank parks there before the respawn is due.
        body.Position = new Vector3(0, 1.5f, 150);
        hull.Position = body.Position;
        m.Run(1.1f);
        // A second Load adds to the running world; E and its pending respawn stay. Parked is in
        // place 1.6 s after the kill, well before the 3 s are up.
        m.Load(Level(Spawn("Parked", first.X, first.Z, relationship: 0)));
        m.Run(0.5f);
        Assert.NotNull(m.Tank("Parked"));
        m.Run(2f);
        var again = m.Tank("E")!.Transform.Find("MainBody")!;
        // Near is free as well, so landing here shows that the farthest of the free points is
        // taken.
        Assert.InRange(Vector3.Distance(again.Position, other), 0f, 2f);
        Assert.Equal(0, respawn.Respawn_Times);
    }

    [Fact]
    public void A_wreck_that_will_not_respawn_is_cleared_off_a_spawn_point_and_one_that_will_blocks_it()
    {
        using var m = new MissionFixture();
        // New and New2 each come due at 2 s, 1 m from a tank killed at 1 s. Keeper's 30 s interval
        // keeps it a wreck for the whole test, so only the right to respawn sets the two cases
        // apart.
        m.Load(Level([
            Spawn("Wreck", 0, 0),
            Spawn("Keeper", 60, 0, extra: "Respawn_Times: 1, Auto_Respawn_Interval: 30"),
            Spawn("New", 1, 0, extra: "Trigger_Time: 2"),
            Spawn("New2", 61, 0, extra: "Trigger_Time: 2"),
        ]));
        m.Run(1f);
        m.Kill("Wreck");
        m.Kill("Keeper");
        m.Run(2f);
        Assert.Null(m.World.Find("Wreck"));
        Assert.NotNull(m.Tank("New"));
        Assert.Null(m.Tank("New2"));
    }

    [Fact]
    public void A_removed_tank_leaves_the_headquarters_the_ID_manager_and_the_markers()
    {
        using var m = new MissionFixture();
        // The markers are attached before the level loads, so that they are there when the tank
        // registers.
        var markers = Ironvale.Content.Hud.BattleHud.AttachMarkers(m.Object("Game_Controller"), Ironvale.Content.Hud.BattleHud.Build(m.World));
        m.Load(Level([
            Spawn("E", 0, 40),
            Event("Remove", "Trigger_Type: timer, Trigger_Time: 2, Event_Type: remove, Target_Tanks: [/E]"),
        ]));
        m.Run(1f);
        // Taken while the tank lives, since it can no longer be looked up by name after the
        // removal, yet the lists must be searched for it.
        var id = m.Tank("E")!.GetComponent<ID_Settings_CS>()!;
        Assert.Contains(id, markers.idScriptsList);
        var hq = AI_Headquaters_CS.Instance!;
        Assert.Contains(hq.Hostile_Tanks_List, h => h.ID_Script == id);
        Assert.Contains(id, ID_Manager_CS.Instance!.ID_Scripts_List);
        m.Run(2f);
        Assert.Null(m.World.Find("E"));
        // Destroyed helpers are passed over before their ID_Script is read, so this speaks for the
        // live entries of the list.
        Assert.DoesNotContain(hq.Hostile_Tanks_List, h => !h.IsDestroyed && h.ID_Script == id);
        Assert.DoesNotContain(id, ID_Manager_CS.Instance!.ID_Scripts_List);
        Assert.DoesNotContain(id, Game_Controller_CS.Instance!.idScriptsList);
        Assert.DoesNotContain(id, markers.idScriptsList);
    }

    [Fact]
    public void The_selected_tank_is_never_removed()
    {
        using var m = new MissionFixture();
        m.Load(Level([
            Event("Player", "Trigger_Type: timer, Event_Type: spawn, Prefab_Object: 'template:Player1', Tank_ID: 1, AI_Driven: false", "position: [0, 0.9, 40]"),
            Event("Remove", "Trigger_Type: timer, Trigger_Time: 1, Event_Type: remove, Target_Tanks: [/Player]"),
        ]));
        // The removal is due at 1 s, so a tank still present at 3 s was spared and not merely
        // early.
        m.Run(3f);
        Assert.NotNull(m.Tank("Player"));
    }

    [Fact]
    public void A_respawn_without_a_template_logs_and_changes_nothing()
    {
        using var m = new MissionFixture();
        m.Load(Level(Spawn("E", 0, 40, extra: "Respawn_Times: 1, Auto_Respawn_Interval: 1")));
        m.Run(1f);
        var respawn = m.Tank("E")!.GetComponent<Respawn_Controller_CS>()!;
        // Cleared after the spawn, which needs the template itself, and before the kill, so that
        // just the respawn meets the null.
        respawn.This_Prefab = null;
        m.Kill("E");
        m.Run(3f);
        // The whole log entry must match, including its opening quote mark.
        Assert.Contains("'The prefab for respawning is not assigned.", m.World.Log.Texts(LogLevel.Error));
        // A failed attempt must not use up the respawn, and the tank stays a wreck.
        Assert.Equal(1, respawn.Respawn_Times);
        Assert.Equal("Finish", m.Object("E").Tag);
    }

    /// <summary>One shell from a player tank 30 m off a scout's flank: the hull and turret hit points the scout started with and lost.</summary>
    static (float Start, float Lost) One_Shell(float attack, float defence)
    {
        using var m = new MissionFixture();
        // The target is written with Event because Spawn sets a position but no rotation, and the
        // quarter turn is what shows the shooter its flank.
        m.Load(Level([
            Spawn("Shooter", 0, 0, relationship: 0, extra: $"Attack_Multiplier: {attack}", template: "Player1"),
            Event("Target", $"Trigger_Type: timer, Event_Type: spawn, Prefab_Object: 'template:Enemy_Scout', Relationship: 1, Tank_ID: 0, No_Attack: true, AI_Driven: false, Defence_Multiplier: {defence}",
                "position: [0, 0.9, 30], rotation: [0, 90, 0]"),
        ]));
        m.Run(1f);
        var target = m.Damage("Target");
        float start = target.MainBody_HP;
        var gun = m.Tank("Shooter")!.GetComponentInChildren<Bullet_Generator_CS>()!;
        // The gun is aimed straight at a point 0.9 m above the hull's origin, so the shot does not
        // wait for the turret to turn.
        gun.Transform.LookAt(m.Tank("Target")!.Transform.Find("MainBody")!.Position + new Vector3(0, 0.9f, 0));
        // Hull and turret are added up before the shot and again after it, so the loss is right
        // whichever of them the shell strikes.
        start += target.Turret_Props[0].hitPoints;
        gun.Generate_Bullet();
        m.Run(1f);
        return (start, start - target.MainBody_HP - target.Turret_Props[0].hitPoints);
    }

    [Fact]
    public void The_attack_multiplier_scales_the_damage_dealt_and_the_defence_multiplier_the_hit_points_that_take_it()
    {
        var plain = One_Shell(1f, 1f);
        // Small enough that the hit does not destroy the turret, which would cap what it loses.
        var strong = One_Shell(1.1f, 1f);
        var armoured = One_Shell(1f, 4f);
        Assert.True(plain.Lost > 0f, "the shell must hit the scout");
        // The 2% tolerance is well below the 10% step, so a multiplier that had no effect would
        // fail here.
        Assert.Equal(plain.Lost * 1.1f, strong.Lost, plain.Lost * 0.02f);
        // Defence enlarges the hit points and leaves the damage alone: a scout with 100 points
        // that loses 20 would, at 4, start with 400 and still lose 20.
        Assert.Equal(plain.Start * 4f, armoured.Start, 0.01f);
        // The same hit takes a quarter of the share of the armoured tank's hit points.
        Assert.Equal(plain.Lost, armoured.Lost, plain.Lost * 0.02f);
    }
}
