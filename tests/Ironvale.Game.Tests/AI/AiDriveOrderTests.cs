using System.Numerics;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.AI;

public class AiDriveOrderTests
{
    public static TheoryData<float, float, float, float, float> Orders => new()
    {
        // heading error, distance to drive, next-corner angle → turn order, speed order
        { 0f, 100f, 0f, 0f, 1f },          // clear straight: full speed
        { 2.5f, 100f, 0f, 0f, 1f },        // within the dead band: no turn
        { -2.5f, 0f, 0f, 0f, 0f },         // nowhere to go
        { 45f, 100f, 0f, 1f, 0f },         // exactly the pivot angle: still a driving turn (full turn, so no speed)
        { 45.01f, 100f, 0f, 1f, 0f },      // just above: pivot on the spot
        { -90f, 100f, 0f, -1f, 0f },
        { 22.5f, 100f, 0f, 0.5f, 0.5f },   // half the pivot angle: half turn, half speed
        { -22.5f, 100f, 0f, -0.5f, 0.5f }, // left turns slow the tank the same as right turns
        { 22.5f, 0f, 0f, 0.5f, 0f },       // turning to face: no forward drive
        { 0f, 7.5f, 180f, 0f, 0.5f },      // half the slow-down range before a hairpin: half speed
        { 0f, 0.1f, 30f, 0f, 0.0067f },    // right at a corner of 30° or more: crawl
        { 10f, 7.5f, 45f, 0.2222f, 0.3889f }, // turning and slowing together
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Heading_error_and_distance_become_the_documented_orders(float angle, float distance, float corner, float turn, float speed)
    {
        using var f = new AiFixture();
        var tank = f.AddTank("Tank", 1, new Vector3(150f, 0f, 150f));
        f.Run(0.1f);
        var ai = tank.AI!;
        ai.drivingTargetAngle = angle;
        ai.drivingTargetDistance = distance;
        ai.drivingNextCornerAngle = corner;
        ai.Auto_Drive();
        Assert.Equal(turn, ai.Turn_Order, 3);
        Assert.Equal(speed, ai.Speed_Order, 3);
    }

    [Fact]
    public void The_combat_speed_rate_caps_the_speed_once_a_target_is_seen()
    {
        using var f = new AiFixture();
        var tank = f.AddTank("Tank", 1, new Vector3(150f, 0f, 150f), configure: s =>
        {
            s.Patrol_Speed_Rate = 0.5f;
            s.Combat_Speed_Rate = 0.8f;
        });
        f.AddTank("Enemy", 0, new Vector3(150f, 0f, 280f), ai: false);
        f.Run(0.5f);
        Assert.Equal(0.5f, tank.AI!.currentMaxSpeedRate, 4);
        f.Run(5f);
        Assert.Equal(1, tank.AI.Action_Type);
        Assert.Equal(0.8f, tank.AI.currentMaxSpeedRate, 4);
        Assert.True(tank.AI.Speed_Order <= 0.8f);
    }
}
