/*
 * Checks how a tank's tracks break, repair themselves over time and report both events. Tracked
 * builds a tank with two track colliders and a LinkageProbe on the hull, whose counters record the
 * destroyed and repaired notices for each side. A test runs two frames first so that the
 * components are set up, deals damage through a collider or the tank's centre, lets simulated time
 * pass, then reads the probe and the remaining hit points. Index 0 is the left track and 1 the
 * right.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Ironvale.Game.Tests.Weapons;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Damage;

public class TrackRepairTests
{
    /// <summary>A tank with a track system, a left and a right track collider and probes on both sides.</summary>
    static (TestTank tank, LinkageProbe probe, Collider left, Collider right) Tracked(CombatFixture f, bool trackSystem = true)
    {
        var tank = f.Tank("Tank", Vector3.Zero);
        var c = tank.Center;
        // 300 points let a single hit of 400 or 500 break a track, and with 20 s for a full repair
        // they return at 15 per second. The waits in the tests are chosen around these two
        // numbers.
        c.Left_Track_HP = c.Right_Track_HP = 300f;
        c.Track_Repairing_Time = 20f;
        if (trackSystem)
        {
            var track = f.World.CreateObject("Static_Track", tank.Hull.Transform).AddComponent<Static_Track_Parent_CS>();
            track.Reference_L = f.World.CreateObject("Wheel_L", tank.Hull.Transform).Transform;
            track.Reference_R = f.World.CreateObject("Wheel_R", tank.Hull.Transform).Transform;
        }
        var probe = tank.Hull.AddComponent<LinkageProbe>();
        Collider Track(string name, int index, float x)
        {
            // Built under a link holder; at run time it hangs from the holder's parent.
            var holder = f.World.CreateObject(name + "_Link", tank.Hull.Transform);
            var go = f.World.CreateObject(name, holder.Transform);
            go.Transform.LocalPosition = new Vector3(x, -0.3f, 0f);
            var box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.5f, 0.8f, 5f);
            go.AddComponent<Damage_Control_04_Track_Collider_CS>().Track_Index = index;
            return box;
        }
        var left = Track("Track_Collider_L", 0, -1.4f);
        var right = Track("Track_Collider_R", 1, 1.4f);
        return (tank, probe, left, right);
    }

    [Fact]
    public void Track_colliders_hang_from_the_hull_are_armour_and_follow_their_own_side_only()
    {
        using var f = new CombatFixture();
        f.Ground();
        var (tank, probe, left, right) = Tracked(f);
        f.Frames(2);
        Assert.Same(tank.Hull.Transform, left.Transform.Parent);
        Assert.Equal(Layer_Settings_CS.Armor_Collider_Layer, left.GameObject.Layer);

        Assert.True(left.GetComponent<Damage_Control_04_Track_Collider_CS>()!.Get_Damage(400f, 0));
        Assert.Equal((1, 0), (probe.TrackDestroyedLeft, probe.TrackDestroyedRight));
        Assert.False(left.Enabled);
        Assert.True(right.Enabled);
        Assert.Equal(300f, tank.Center.Right_Track_HP);
    }

    [Fact]
    public void A_broken_track_does_not_repair_while_the_tank_moves_and_repairs_after_standing_still()
    {
        using var f = new CombatFixture();
        f.Ground();
        var (tank, probe, left, _) = Tracked(f);
        f.Frames(2);
        tank.Center.Receive_Damage(500f, 3, 0);
        Assert.Equal(1, probe.TrackDestroyedLeft);

        f.Seconds(12f);   // standing: the hit points climb back
        // 12 s at 15 per second gives 180, provided the count starts from zero. Carrying over 300
        // - 500 = -200 would leave it at -20, outside the range.
        Assert.InRange(tank.Center.Left_Track_HP, 150f, 200f);
        var mover = tank.Hull.AddComponent<ConstantVelocity>();
        mover.Velocity = new Vector3(1f, 0f, 0f);
        // Longer than a whole 20 s repair, so a repair that ignored movement would have finished
        // by now.
        f.Seconds(25f);
        Assert.Equal(0, probe.TrackRepairedLeft);
        Assert.True(tank.Center.Left_Track_HP < 5f, $"moving, the repair should start over, not stand at {tank.Center.Left_Track_HP}");

        f.World.Destroy(mover);
        // 19 s and then 2 s more bracket the 20 s repair, counted from when the tank stops. The 12
        // s stood earlier must not count, or the repair would end after 8 s.
        f.Seconds(19f);
        Assert.Equal(0, probe.TrackRepairedLeft);
        f.Seconds(2f);
        Assert.Equal(1, probe.TrackRepairedLeft);
        Assert.Equal(0, probe.TrackRepairedRight);
        Assert.True(left.Enabled);
        Assert.InRange(tank.Center.Left_Track_HP, 299f, 302f);
    }

    [Theory]
    [InlineData(false, true)]    // not repairable
    [InlineData(true, false)]    // repairable, but no track system to repair
    public void A_track_stays_broken_without_repair(bool repairable, bool trackSystem)
    {
        using var f = new CombatFixture();
        var (tank, probe, _, _) = Tracked(f, trackSystem);
        tank.Center.Repairable_Track = repairable;
        f.Frames(2);
        tank.Center.Receive_Damage(500f, 2, 1);
        // Ten seconds more than a repair takes, so a missing notice means no repair rather than a
        // late one.
        f.Seconds(30f);
        Assert.Equal(1, probe.TrackDestroyedRight);
        Assert.Equal(0, probe.TrackRepairedRight);
        Assert.True(tank.Center.Right_Track_HP <= 0f);
    }

    [Fact]
    public void A_repair_that_ends_after_the_hull_was_destroyed_sends_nothing()
    {
        using var f = new CombatFixture();
        var (tank, probe, _, _) = Tracked(f);
        f.Frames(2);
        tank.Center.Receive_Damage(500f, 2, 0);
        // The repair is now a quarter done; the 20 s after the hull is lost carry it past its
        // normal end.
        f.Seconds(5f);
        tank.Center.Receive_Damage(5000f, 0, 0);
        f.Seconds(20f);
        Assert.Equal(0, probe.TrackRepairedLeft);
    }
}
