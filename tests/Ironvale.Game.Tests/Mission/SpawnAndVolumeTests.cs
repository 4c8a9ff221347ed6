/*
 * Checks how spawn events and volume triggers behave: which tanks set a volume off, when an event
 * is used up, what a spawned tank takes from its event, and when a spawn must wait for room.
 * Levels are put together from Volume and the MissionFixture helpers and run for a second, so that
 * the tanks exist before Drive_Into moves a hull. Volumes reach 10 m to each side of their centre,
 * and tanks start well outside, so an entry happens just when a test causes it. Results are read
 * from the mission result, the object tags and whether the event still exists.
 */
using System.Numerics;
using Ironvale.Engine;
using Quorvane.VRD;
using static Ironvale.Game.Tests.Mission.MissionFixture;

namespace Ironvale.Game.Tests.Mission;

public class SpawnAndVolumeTests
{
    /// <summary>A volume 20 m across at (x, z) and one tank driven through it by setting its hull's pose.</summary>
    static string Volume(string name, float x, float z) =>
        $"{{ name: {name}, position: [{x}, 2, {z}], scale: [20, 6, 20], components: [ {{ type: BoxCollider }}, {{ type: Trigger_Collider_CS }} ] }}";

    /// <summary>
    /// The hull is set down at the place and not driven there, so it meets nothing on the way. The
    /// tank must have spawned already, or the lookup yields null and the next step throws.
    /// </summary>
    static void Drive_Into(MissionFixture m, string eventName, Vector3 at)
    {
        var hull = m.Tank(eventName)!.Transform.Find("MainBody")!;
        var body = hull.GameObject.GetComponent<Ironvale.Engine.Physics.Rigidbody>()!;
        // Body and transform get the same position, so that neither pulls the hull back to the
        // other. At 1.2 m up it lies inside a volume, which spans heights from -1 to 5.
        body.Position = at + new Vector3(0, 1.2f, 0);
        hull.Position = body.Position;
        // Half a second of simulation lets the volume notice the hull and the event act on it.
        m.Run(0.5f);
    }

    /// <summary>
    /// Each row runs as its own test; MemberData finds this by name and needs it public and static.
    /// The row hostile, 0, false says that a friendly tank entering a hostile volume gives no
    /// result.
    /// </summary>
    public static TheoryData<string, int, bool> AnyVolumeCases => new()
    {
        // setting type, relationship of the entrant, fires
        { "hostile", 1, true },
        { "hostile", 0, false },
        { "friendly", 0, true },
        { "friendly", 1, false },
        { "any", 1, true },
    };

    [Theory]
    [MemberData(nameof(AnyVolumeCases))]
    public void An_any_volume_trigger_fires_only_for_tanks_of_its_relationship(string setting, int relationship, bool fires)
    {
        using var m = new MissionFixture();
        m.Load(Level([
            Volume("Zone", 0, 0),
            Spawn("T", 60, 60, relationship),
            .. Result_Event("Win", $"Trigger_Type: volume, Trigger_Setting_Type: {setting}, Trigger_Collider_Scripts: [/Zone]"),
        ]));
        m.Run(1f);
        // Shows that nothing fired while the tank stood outside, so a result seen later comes from
        // the entry.
        Assert.Null(m.Result.At);
        Drive_Into(m, "T", Vector3.Zero);
        Assert.Equal(fires, m.Result.At != null);
    }

    [Fact]
    public void A_listed_AND_volume_trigger_needs_every_listed_tank_and_ignores_others()
    {
        using var m = new MissionFixture();
        m.Load(Level([
            Volume("Zone", 0, 0),
            Spawn("A", 60, 60), Spawn("B", -60, 60), Spawn("Other", 0, 90),
            .. Result_Event("Win", "Trigger_Type: volume, Trigger_Setting_Type: listed, Operator_Type: and, Trigger_Tanks: [/A, /B], Trigger_Collider_Scripts: [/Zone]"),
        ]));
        m.Run(1f);
        // Other goes in first and stays, so if it were counted, A's entry would make two and end
        // the wait too early.
        Drive_Into(m, "Other", new Vector3(0, 0, 0));
        Drive_Into(m, "A", new Vector3(6, 0, 6));
        Assert.Null(m.Result.At);
        // The places are offset to keep three hulls apart within the same 20 m square; A is still
        // inside when B completes the pair.
        Drive_Into(m, "B", new Vector3(-6, 0, -6));
        Assert.NotNull(m.Result.At);
    }

    [Fact]
    public void An_armed_destroy_volume_destroys_each_hostile_entrant_and_stays_armed()
    {
        using var m = new MissionFixture();
        // The event's target is null (~), which here stands for the tank that entered: no tank is
        // named, yet H1 and H2 are destroyed.
        m.Load(Level([
            Volume("Minefield", 0, 0),
            Spawn("H1", 60, 60), Spawn("H2", -60, 60), Spawn("F", 0, 90, relationship: 0),
            Event("Mines", "Trigger_Type: volume, Trigger_Setting_Type: hostile, Trigger_Collider_Scripts: [/Minefield], Event_Type: destroy, Target_Tanks: [~]"),
        ]));
        m.Run(1f);
        Drive_Into(m, "H1", new Vector3(5, 0, 5));
        Assert.Equal("Finish", m.Object("H1").Tag);
        // The friendly tank enters between the two hostile ones, which shows that it is spared
        // while the volume is armed.
        Drive_Into(m, "F", new Vector3(-5, 0, 5));
        Assert.NotEqual("Finish", m.Object("F").Tag);
        Drive_Into(m, "H2", new Vector3(0, 0, -5));
        Assert.Equal("Finish", m.Object("H2").Tag);
        // A timed event is spent once it has acted; this one must outlive two kills to catch later
        // entrants.
        Assert.NotNull(m.World.Find("Mines"));
    }

    [Fact]
    public void A_listed_OR_volume_with_both_flags_gives_each_entrant_new_AI_values_and_is_used_up_by_the_last()
    {
        using var m = new MissionFixture();
        // Here too the null target means the entrant, so A and B each get the new values on their
        // own entry, not both on the first.
        m.Load(Level([
            Volume("Gate", 0, 0),
            "{ name: Route, children: [ { name: WP, position: [0, 0, -80] } ] }",
            Spawn("A", 60, 60, extra: "AI_Driven: true"), Spawn("B", -60, 60),
            Event("Redirect", "Trigger_Type: volume, Trigger_Setting_Type: listed, Operator_Type: or, Trigger_Tanks: [/A, /B], Trigger_Collider_Scripts: [/Gate], Event_Type: ai_change, Target_Tanks: [~], New_WayPoint_Pack: /Route, New_Visibility_Radius: 77"),
        ]));
        m.Run(1f);
        Drive_Into(m, "A", new Vector3(5, 0, 5));
        Assert.Equal(77f, m.Tank("A")!.GetComponent<AI_Settings_CS>()!.Visibility_Radius);
        // B has yet to come, so the event must remain; after B's entry the list is exhausted and
        // the event object is removed.
        Assert.NotNull(m.World.Find("Redirect"));
        Drive_Into(m, "B", new Vector3(-5, 0, -5));
        Assert.Equal(77f, m.Tank("B")!.GetComponent<AI_Settings_CS>()!.Visibility_Radius);
        Assert.Equal("Route", m.Tank("B")!.GetComponent<AI_Settings_CS>()!.WayPoint_Pack!.Name);
        Assert.Null(m.World.Find("Redirect"));
    }

    [Fact]
    public void A_volume_reports_a_tank_again_only_after_Store_Count_others_have_entered()
    {
        using var m = new MissionFixture();
        // The check is called directly on plain objects, without colliders or physics, so the
        // order of entries is exact.
        var volume = m.World.CreateObject("V").AddComponent<Trigger_Collider_CS>();
        // With 2 places the memory runs: a is stored, a is refused, b is stored, a is refused, c
        // pushes a out, and a counts as new again. A true answer also records the object, so the
        // order of these calls matters.
        volume.Store_Count = 2;
        var a = m.World.CreateObject("a");
        var b = m.World.CreateObject("b");
        var c = m.World.CreateObject("c");
        Assert.True(volume.Check_DetectedObjects(a));
        Assert.False(volume.Check_DetectedObjects(a));
        Assert.True(volume.Check_DetectedObjects(b));
        Assert.False(volume.Check_DetectedObjects(a));
        Assert.True(volume.Check_DetectedObjects(c));
        Assert.True(volume.Check_DetectedObjects(a));
    }

    [Fact]
    public void A_spawned_tank_carries_the_events_identity_respawn_AI_settings_and_multipliers()
    {
        using var m = new MissionFixture();
        m.Load(Level([
            "{ name: Route, children: [ { name: WP, position: [0, 0, -80] } ] }",
            "{ name: Points, children: [ { name: P1, position: [100, 0, 100] } ] }",
            Event("Spawner", "Trigger_Type: timer, Event_Type: spawn, Prefab_Object: 'template:Enemy_Medium', Tank_ID: 7, Relationship: hostile, " +
                "Respawn_Times: 2, Auto_Respawn_Interval: 4, Remove_After_Death: false, Remove_Interval: 3, Respawn_Point_Pack: /Points, " +
                "Attack_Multiplier: 1.5, Defence_Multiplier: 2, WayPoint_Pack: /Route, Patrol_Type: in_order, Visibility_Radius: 123, " +
                "OpenFire_Distance: 99, Tank_Name: Brute", "position: [0, 0.9, 40]"),
        ]));
        m.Run(1f);
        var top = m.Tank("Spawner")!;
        // The tank hangs under the event's object, which is why the fixture can find it by the
        // event's name.
        Assert.Same(m.Object("Spawner").Transform, top.Transform.Parent);
        var id = top.GetComponent<ID_Settings_CS>()!;
        // The word hostile in the level text becomes relationship 1, just as in_order becomes
        // patrol type 0 below.
        Assert.Equal((7, 1), (id.Tank_ID, id.Relationship));
        var r = top.GetComponent<Respawn_Controller_CS>()!;
        Assert.Equal((2, 4f, false), (r.Respawn_Times, r.Auto_Respawn_Interval, r.Remove_After_Death));
        Assert.Equal(30f, r.Remove_Interval);      // copied only with Remove_After_Death
        Assert.Equal("Points", r.Respawn_Point_Pack!.Name);
        Assert.Same(m.World.GetTemplate("Enemy_Medium"), r.This_Prefab);
        var s = top.GetComponent<AI_Settings_CS>()!;
        Assert.Equal(("Route", 0, 123f, 99f, "Brute"), (s.WayPoint_Pack!.Name, s.Patrol_Type, s.Visibility_Radius, s.OpenFire_Distance, s.Tank_Name));
        Assert.NotNull(top.GetComponentInChildren<AI_CS>());
        // Each gun of the tank must carry the multiplier, not just the first one found.
        Assert.All(top.GetComponentsInChildren<Bullet_Generator_CS>(), g => Assert.Equal(1.5f, g.Attack_Multiplier));
        // Hit points are compared with the template, so the test holds when the tank's file is
        // rebalanced.
        var template = m.World.GetTemplate("Enemy_Medium")!.GetComponentInChildren<Damage_Control_Center_CS>(true)!;
        var dcc = top.GetComponentInChildren<Damage_Control_Center_CS>()!;
        Assert.Equal(template.MainBody_HP * 2f, dcc.MainBody_HP, 3);
        Assert.Equal(template.MainBody_HP * 2f, dcc.Initial_Body_HP, 3);
        // The controller goes once it has spawned the tank, but its object stays as the tank's
        // parent.
        Assert.Null(m.Object("Spawner").GetComponent<Event_Controller_CS>());
    }

    [Fact]
    public void A_spawn_event_without_a_template_warns_and_stays_inert()
    {
        using var m = new MissionFixture();
        m.Load(Level(Event("Empty", "Trigger_Type: timer, Event_Type: spawn")));
        m.Run(1f);
        Assert.Contains("The event (Empty) cannot be executed, because the 'Tank Prefab' is not assigned.", m.World.Log.Texts(LogLevel.Warning));
        // Object throws if the name is missing, so this also shows that the object stays while its
        // controller is gone and cannot try again.
        Assert.Null(m.Object("Empty").GetComponent<Event_Controller_CS>());
    }

    [Fact]
    public void A_spawn_waits_while_a_live_tank_stands_on_its_point_and_spawns_once_it_has_left()
    {
        using var m = new MissionFixture();
        m.Load(Level([
            Spawn("Parked", 0, 0),
            Spawn("Late", 4, 0, extra: "Trigger_Time: 2"),
        ]));
        // Late is due at 2 s, 4 m from Parked. At 5 s it is still held back, so the spawn is put
        // off and not dropped.
        m.Run(5f);
        Assert.Null(m.Tank("Late"));
        Drive_Into(m, "Parked", new Vector3(40, 0, 40));
        // Together with the half second inside Drive_Into this gives the waiting event 3 s to find
        // its point free.
        m.Run(2.5f);
        Assert.NotNull(m.Tank("Late"));
    }

    [Fact]
    public void Two_spawn_events_on_one_point_in_one_frame_do_not_make_two_tanks_inside_each_other()
    {
        using var m = new MissionFixture();
        // Both are due on the first frame, 1 m apart. The second must notice a tank made earlier
        // in that same frame, or both would appear.
        m.Load(Level([Spawn("First", 0, 0), Spawn("Second", 1, 0)]));
        m.Run(1f);
        Assert.NotNull(m.Tank("First"));
        Assert.Null(m.Tank("Second"));
    }
}
