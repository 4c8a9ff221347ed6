/*
 * Checks how tanks register with the headquarters and how the player's aiming cycles through the
 * registered enemies. Entry adds the helper component that puts a tank on a side's list, and a few
 * frames must pass before the lists and looked-up parts can be read. Later changes arrive as
 * messages to the tank's top object or as direct calls. The cycling tests also need a main camera,
 * since targets are ordered by their bearing from it.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Game.Tests.Weapons;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.AI;

public class TeamEntryTests
{
    /// <summary>
    /// Counts calls to Reset_Settings. Nothing here calls that method directly; it is reached by
    /// its name, so renaming it would leave the count at 0.
    /// </summary>
    sealed class ResetProbe : Behaviour
    {
        public int Count;
        public void Reset_Settings() => Count++;
    }

    /// <summary>
    /// The helper goes on the top object, beside the ID settings and above the hull, where it also
    /// receives the messages sent there.
    /// </summary>
    static AI_Headquaters_Helper_CS Entry(TestTank tank) => tank.Top.AddComponent<AI_Headquaters_Helper_CS>();

    [Fact]
    public void Team_entries_join_their_side_find_their_hull_and_AI_and_leave_on_removal()
    {
        using var f = new CombatFixture();
        var hq = f.World.CreateObject("Headquarters").AddComponent<AI_Headquaters_CS>();
        var player = f.Tank("Player", Vector3.Zero, tankId: 1, relationship: 0);
        var enemy = f.Tank("Enemy", new Vector3(0f, 0f, 50f), relationship: 1, ai: true);
        var landmark = f.Tank("Landmark", new Vector3(50f, 0f, 0f), relationship: 2);
        var (p, e, l) = (Entry(player), Entry(enemy), Entry(landmark));
        f.Frames(2);

        // Relationship 2 joins the friendly side along with 0. The lists keep the order in which
        // the entries were added.
        Assert.Equal([p, l], hq.Friendly_Tanks_List);
        Assert.Equal([e], hq.Hostile_Tanks_List);
        Assert.Same(player.Hull.Transform, p.Body_Transform);
        Assert.Null(p.AI_Script);
        Assert.Same(enemy.AI, e.AI_Script);
        Assert.Same(enemy.Top.GetComponent<ID_Settings_CS>(), e.ID_Script);

        // No frame runs before the next check, so the entry has to leave the list while the
        // message is being handled.
        enemy.Top.SendMessage("Prepare_Removing");
        Assert.Empty(hq.Hostile_Tanks_List);
    }

    [Fact]
    public void A_respawned_tank_keeps_its_place_and_looks_up_its_new_parts()
    {
        using var f = new CombatFixture();
        var hq = f.World.CreateObject("Headquarters").AddComponent<AI_Headquaters_CS>();
        var tank = f.Tank("Enemy", Vector3.Zero, relationship: 1);
        var entry = Entry(tank);
        f.Frames(2);
        // The hull goes but the top object with its entry stays, so the entry is left with a
        // reference to a destroyed part until the respawn message makes it look again.
        f.World.Destroy(tank.Hull);
        var hull = f.World.CreateObject("MainBody", tank.Top.Transform);
        hull.AddComponent<Ironvale.Engine.Physics.Rigidbody>();
        f.Frames(1);
        tank.Top.SendMessage("Respawned");
        Assert.Same(hull.Transform, entry.Body_Transform);
        // Exactly one entry: looking up the parts again must not register the tank a second time.
        Assert.Equal([entry], hq.Hostile_Tanks_List);
    }

    [Fact]
    public void A_mission_change_of_AI_settings_resets_the_AI_driver()
    {
        using var f = new CombatFixture();
        var tank = f.Tank("Enemy", Vector3.Zero, relationship: 1, ai: true);
        var settings = tank.Top.AddComponent<AI_Settings_CS>();
        // The probe sits on the AI's own object, because that is where the reset has to arrive.
        var probe = tank.AI!.GameObject.AddComponent<ResetProbe>();
        f.Frames(2);
        settings.Changed_By_Event();
        Assert.Equal(1, probe.Count);
    }

    [Theory]
    [InlineData(2, "Ahead")]      // nearest the view centre
    [InlineData(0, "Left")]       // nearest to the left of the current target
    [InlineData(1, "Right")]
    public void Target_cycling_picks_the_tank_by_its_bearing_from_the_camera(int direction, string expected)
    {
        using var f = new CombatFixture();
        f.World.CreateObject("Headquarters").AddComponent<AI_Headquaters_CS>();
        var player = f.Tank("Player", Vector3.Zero, tankId: 1);
        // Seen from the camera at z = -10, the bearings are about 3° for Ahead, -29° for Left,
        // -73° for FarLeft and 29° for Right. FarLeft is closer than Left in metres, so choosing
        // by distance would give the wrong tank.
        var tanks = new Dictionary<string, TestTank>
        {
            ["Ahead"] = f.Tank("Ahead", new Vector3(5f, 0f, 100f), relationship: 1),
            ["Left"] = f.Tank("Left", new Vector3(-60f, 0f, 100f), relationship: 1),
            ["FarLeft"] = f.Tank("FarLeft", new Vector3(-100f, 0f, 20f), relationship: 1),
            ["Right"] = f.Tank("Right", new Vector3(60f, 0f, 100f), relationship: 1),
        };
        Entry(player);
        foreach (var t in tanks.Values) Entry(t);
        f.MainCamera(new Vector3(0f, 3f, -10f), new Vector3(0f, 3f, 100f));
        f.Frames(2);
        var aiming = player.Aiming;
        // Left and right are relative to a current target, so one is locked first. Direction 2
        // goes by the view centre and starts without one.
        if (direction != 2)
        {
            aiming.AI_Lock_On(tanks["Ahead"].Hull.Transform);
            f.Frames(1);
        }
        aiming.Auto_Lock(direction, 0);
        Assert.Same(tanks[expected].Hull.Transform, aiming.Target_Transform);
        Assert.Equal(2, aiming.Mode);
    }

    [Fact]
    public void Cycling_left_with_nothing_further_left_wraps_to_the_farthest_on_the_right()
    {
        using var f = new CombatFixture();
        f.World.CreateObject("Headquarters").AddComponent<AI_Headquaters_CS>();
        var player = f.Tank("Player", Vector3.Zero, tankId: 1);
        var a = f.Tank("A", new Vector3(-50f, 0f, 100f), relationship: 1);
        var b = f.Tank("B", new Vector3(20f, 0f, 100f), relationship: 1);
        var c = f.Tank("C", new Vector3(80f, 0f, 60f), relationship: 1);
        // Bearings from the camera are about -24° for A, 10° for B and 49° for C. With A locked
        // nothing lies further left, so the choice wraps past B to C.
        foreach (var t in new[] { player, a, b, c }) Entry(t);
        f.MainCamera(new Vector3(0f, 3f, -10f), new Vector3(0f, 3f, 100f));
        f.Frames(2);
        player.Aiming.AI_Lock_On(a.Hull.Transform);
        f.Frames(1);
        player.Aiming.Auto_Lock(0, 0);
        Assert.Same(c.Hull.Transform, player.Aiming.Target_Transform);
    }
}
