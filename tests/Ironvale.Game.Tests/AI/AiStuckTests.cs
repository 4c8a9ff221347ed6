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
}
