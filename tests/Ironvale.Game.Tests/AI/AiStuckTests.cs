using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.AI;

public class AiStuckTests
{
    [Fact]
    public void A_tank_with_its_nose_against_a_wall_the_planner_does_not_know_backs_off_and_goes_round()
    {
        using var f = new BattleFixture();
        // Put up after the bake, so the planned path runs straight through it.
        var wall = f.World.CreateObject("Late wall");
        wall.Transform.Position = new Vector3(150f, 2f, 108f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(30f, 4f, 1f);
        var pack = f.WaypointPack("Route", new Vector2(150f, 200f), new Vector2(150f, 240f));
        var tank = f.Spawn("Player1", 150f, 100f, 0f, 1, configure: s => s.WayPoint_Pack = pack);

        bool pressed = false;
        float reachedAt = -1f, t = 0f;
        f.Run(60f, () =>
        {
            t += 0.02f;
            pressed |= tank.AI!.handScript!.Is_Working;
            if (reachedAt < 0f && tank.Position.Z > 190f) reachedAt = t;
        });
        Assert.True(pressed, "the tank never touched the wall: the test shows nothing");
        Assert.True(reachedAt > 0f, $"still stuck at {tank.Position}");
        // The report's stuck measure saw the stop against the wall, and that it did not last.
        var stuck = f.Record.RecordOf(tank.Top.GetComponent<ID_Settings_CS>()!)!.Longest_Stuck_Seconds;
        Assert.InRange(stuck, 1f, 15f);
    }

    [Fact]
    public void A_tank_blocked_by_a_parked_tank_gets_past_it()
    {
        using var f = new BattleFixture();
        var pack = f.WaypointPack("Route", new Vector2(150f, 220f), new Vector2(150f, 260f));
        // The parked tank is a friend of the driver, so nobody shoots; it only stands in the way.
        var parked = f.Spawn("Player1", 150f, 112f, 90f, 1, ai: false);
        var tank = f.Spawn("Player1", 150f, 100f, 0f, 1, configure: s => s.WayPoint_Pack = pack);
        float reachedAt = -1f, t = 0f;
        f.Run(60f, () =>
        {
            t += 0.02f;
            if (reachedAt < 0f && tank.Position.Z > 200f) reachedAt = t;
        });
        Assert.True(reachedAt > 0f, $"still stuck at {tank.Position}");
        _ = parked;
    }

    [Fact]
    public void A_tank_pinned_along_a_wall_that_cannot_pivot_drives_out_and_goes_on()
    {
        // The flank 1.8 m from a long wall: turning on the spot swings a corner into it either way. The hand in front
        // feels nothing, and a pivot gives no speed order, so only the progress check can see the tank is stuck.
        using var f = new BattleFixture(props: w =>
        {
            var wall = w.CreateObject("Long wall");
            wall.Transform.Position = new Vector3(152.3f, 2f, 100f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 4f, 40f);
        });
        var pack = f.WaypointPack("Route", new Vector2(110f, 100f), new Vector2(110f, 140f));
        var tank = f.Spawn("Player1", 150f, 100f, 0f, 1, configure: s => s.WayPoint_Pack = pack);
        float reachedAt = -1f, t = 0f;
        f.Run(60f, () =>
        {
            t += 0.02f;
            if (reachedAt < 0f && Vector2.Distance(new Vector2(tank.Position.X, tank.Position.Z), new Vector2(110f, 100f)) < 12f) reachedAt = t;
        });
        Assert.True(reachedAt > 0f, $"still pinned at {tank.Position}");
        var stuck = f.Record.RecordOf(tank.Top.GetComponent<ID_Settings_CS>()!)!.Longest_Stuck_Seconds;
        Assert.True(stuck < 12f, $"stood {stuck:0.0} s before it got out");
    }

    [Fact]
    public void A_tank_with_a_broken_track_stands_for_the_repair_then_drives_on()
    {
        using var f = new BattleFixture();
        var pack = f.WaypointPack("Route", new Vector2(150f, 220f), new Vector2(150f, 260f));
        var tank = f.Spawn("Player1", 150f, 100f, 0f, 1, configure: s => s.WayPoint_Pack = pack);
        var damage = tank.Hull.GetComponent<Damage_Control_Center_CS>()!;
        f.Run(4f);
        Assert.True(tank.Position.Z > 103f, "the tank did not set off: the test shows nothing");
        damage.Track_Destroyed(true);

        float maxOrder = 0f, t = 0f, repairedAt = -1f, zAtRepair = 0f, z = tank.Position.Z;
        bool wantedToMove = false;
        f.Run(damage.Track_Repairing_Time + 8f, () =>
        {
            t += 0.02f;
            if (tank.AI!.Track_Broken)
            {
                maxOrder = MathF.Max(maxOrder, MathF.Max(MathF.Abs(tank.AI.Speed_Order), MathF.Abs(tank.AI.Turn_Order)));
                wantedToMove |= tank.AI.Wants_To_Move;
            }
            else if (repairedAt < 0f)
            {
                repairedAt = t;
                zAtRepair = tank.Position.Z;
            }
        });
        Assert.Equal(0f, maxOrder);
        Assert.False(wantedToMove, "a tank that cannot drive counts as ordered to move");
        // Standing still lets the repair run its course in one go.
        Assert.InRange(repairedAt, damage.Track_Repairing_Time - 1f, damage.Track_Repairing_Time + 3f);
        // It coasts to a stop and stays there.
        Assert.InRange(zAtRepair, z - 3f, z + 12f);
        Assert.True(tank.Position.Z > zAtRepair + 10f, $"the repaired tank did not drive on: {zAtRepair:0.0} to {tank.Position.Z:0.0}");
    }
}
