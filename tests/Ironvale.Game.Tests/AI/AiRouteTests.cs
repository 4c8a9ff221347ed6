/*
 * Checks where AI tanks drive: along a patrol route, back to a guarded spot, round a wreck, behind
 * a leader and past an enemy. Each test sets up waypoints and settings on an AiFixture before the
 * tank starts, runs simulated time and asserts on what it saw. A callback passed to Run samples
 * positions and destinations every frame, so a brief stray or a passing waypoint is not missed.
 * The hulls obey Turn_Order and Speed_Order through OrderFollowingHull without running gear, so
 * the paths reflect the AI's decisions.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Navigation;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.AI;

/// <summary>
/// Compares points on the ground plane: X and Z may each differ by up to the tolerance, and height
/// is ignored.
/// </summary>
sealed class AiVectorComparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;
    /// <summary>
    /// Points that count as equal must share a hash code, and with a tolerance no hash made from
    /// the coordinates could promise that.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}

public class AiRouteTests
{
    /// <summary>
    /// Projects p onto the line through a and b and clamps to the ends. With a = (0, 0), b = (10,
    /// 0) and p = (13, 4), t is 1.3, clamped to 1, and the distance is 5. The ends must differ,
    /// because their squared distance is the divisor.
    /// </summary>
    static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>
    /// Drops the height; the Y of the result is the world's Z.
    /// </summary>
    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_patrol_visits_its_waypoints_and_never_leaves_the_loop(int patrolType)
    {
        using var f = new AiFixture();
        var square = new[] { new Vector2(100f, 100f), new Vector2(200f, 100f), new Vector2(200f, 200f), new Vector2(100f, 200f) };
        var pack = f.WaypointPack("Route", square);
        // Starts in the middle of the first side, already facing waypoint 0.
        var tank = f.AddTank("Patrol", 1, new Vector3(150f, 0f, 100f), yaw: -90f, configure: s =>
        {
            s.WayPoint_Pack = pack;
            s.Patrol_Type = patrolType;
        });
        var visited = new List<int>();
        float worst = 0f;
        f.Run(240f, () =>
        {
            var ai = tank.AI!;
            // Records a destination only when it changes, so the list is the order of visits and
            // not one entry per frame.
            if (visited.Count == 0 || visited[^1] != ai.nextWayPoint) visited.Add(ai.nextWayPoint);
            var p = Flat(tank.Position);
            float d = float.MaxValue;
            // The modulo adds the closing side from the last corner back to the first. The nearest
            // of the four sides counts.
            for (int i = 0; i < 4; i++) d = MathF.Min(d, DistanceToSegment(p, square[i], square[(i + 1) % 4]));
            // A random patrol may cut across the square: then the diagonals count as the route too.
            if (patrolType == 1) d = MathF.Min(d, MathF.Min(DistanceToSegment(p, square[0], square[2]), DistanceToSegment(p, square[1], square[3])));
            worst = MathF.Max(worst, d);
        });

        Assert.True(worst < 12f, $"the tank strayed {worst:0.0} m from its route");
        if (patrolType == 0)
        {
            // In order, wrapping: the first destination is waypoint 0, then 1, 2, 3, 0, ...
            Assert.True(visited.Count >= 8, $"only {visited.Count} waypoints in 240 s");
            // The sixth destination, index 5, must be waypoint 1 again.
            for (int i = 0; i < visited.Count; i++) Assert.Equal(i % 4, visited[i]);
        }
        else
        {
            // A random order cannot be predicted, so it is enough that three of the four waypoints
            // were chosen.
            Assert.True(visited.Distinct().Count() >= 3, string.Join(",", visited));
        }
    }

    [Fact]
    public void Two_waypoints_in_order_shuttle_back_and_forth()
    {
        using var f = new AiFixture();
        var pack = f.WaypointPack("Route", new Vector2(60f, 150f), new Vector2(160f, 150f));
        var tank = f.AddTank("Shuttle", 1, new Vector3(110f, 0f, 150f), yaw: -90f, configure: s => s.WayPoint_Pack = pack);
        var visited = new List<int>();
        f.Run(120f, () =>
        {
            if (visited.Count == 0 || visited[^1] != tank.AI!.nextWayPoint) visited.Add(tank.AI!.nextWayPoint);
        });
        Assert.True(visited.Count >= 4);
        // Destinations must alternate 0, 1, 0, 1: after the last waypoint the order wraps to the
        // first, which with two points means driving back.
        for (int i = 0; i < visited.Count; i++) Assert.Equal(i % 2, visited[i]);
    }

    [Fact]
    public void Without_a_route_the_tank_guards_its_start_facing_its_first_heading()
    {
        using var f = new AiFixture();
        var tank = f.AddTank("Guard", 1, new Vector3(150f, 0f, 150f), yaw: 90f);
        f.Run(5f);
        // Taken after the tank has settled, so the later checks measure from the spot it really
        // holds.
        var start = tank.Position;
        Assert.True(tank.AI!.isStaying);
        // With no pack given, the AI still has one waypoint, its guard post.
        Assert.Single(tank.AI.wayPoints);
        Assert.Equal("Waypoint (1)", tank.AI.wayPoints[0].GameObject.Name);

        // Pushed 30 m away, it drives back and holds again, nose to the east.
        tank.Hull.Transform.Position += new Vector3(0f, 0f, 30f);
        // The new heading is wrong both for the way back and for the guard, so the tank has to
        // turn for each.
        tank.Hull.Transform.Rotation = Euler.ToQuaternion(0f, 200f, 0f);
        f.Run(1f);
        Assert.False(tank.AI.isStaying);
        f.Run(40f);
        Assert.True(tank.AI.isStaying);
        Assert.True(Vector3.Distance(tank.Position, start) < tank.AI.WayPoint_Radius + 5f);
        f.Run(10f);
        // It faces a point 100 m east of where it started, on the spot.
        Assert.Equal(start + new Vector3(100f, 0f, 0f), tank.AI.lookAtPosition, new AiVectorComparer(0.5f));
        // The AI gives no turn order inside its dead band, so the nose may rest anywhere within
        // Min_Target_Angle; half a degree is added as slack.
        Assert.InRange(MathF.Abs(tank.AI.Calculate_2D_Angle(tank.AI.lookAtPosition)), 0f, tank.AI.Min_Target_Angle + 0.5f);
        Assert.Equal(0f, tank.AI.Speed_Order);
    }

    [Fact]
    public void A_wreck_dropped_on_the_path_makes_the_agent_plan_round_it_and_the_tank_follows()
    {
        // A corridor 30 m wide between two long walls; the patrol runs down its middle.
        using var f = new AiFixture(props: w =>
        {
            AiFixture.Wall(w, 150f, 120f, 2f, 140f);
            AiFixture.Wall(w, 180f, 120f, 2f, 140f);
        });
        var pack = f.WaypointPack("Route", new Vector2(165f, 60f), new Vector2(165f, 250f));
        var tank = f.AddTank("Runner", 1, new Vector3(165f, 0f, 40f), configure: s => s.WayPoint_Pack = pack);
        // Stands in the middle of the corridor at z = 130, right on the line between the two
        // waypoints.
        var wreck = f.AddTank("Wreck", 0, new Vector3(165f, 0f, 130f), ai: false);
        var damage = wreck.Hull.AddComponent<Damage_Control_Center_CS>();
        damage.Wreck_Obstacle_Size = new Vector3(12f, 2f, 8f);   // a wide wreck: only a 7 m gap each side
        // Lets the tank set off before the way is blocked. At the hull's top speed of 8 it covers
        // at most 24 m in this time and is still far short of the wreck.
        f.Run(3f);

        damage.MainBody_Destroyed();
        f.Run(0.1f);
        var obstacle = wreck.Hull.GetComponent<NavMeshObstacle>();
        Assert.NotNull(obstacle);
        // A carving obstacle cuts its footprint out of the walkable area, which is what forces a
        // new path.
        Assert.True(obstacle!.IsCarving);

        var footprint = obstacle.Footprint;
        float closest = float.MaxValue;
        var corners = new List<Vector3>();
        bool agentPathClear = true;
        float furthest = 0f;
        f.Run(40f, () =>
        {
            furthest = MathF.Max(furthest, tank.Position.Z);
            // Measured from the hull's centre point, not from its side.
            closest = MathF.Min(closest, footprint.DistanceTo(tank.Position.X, tank.Position.Z));
            tank.AI!.navAgent!.GetCorners(corners);
            for (int i = 1; i < corners.Count; i++)
            {
                var a = Flat(corners[i - 1]); var b = Flat(corners[i]);
                // Two corners can both be clear while the leg between them crosses the wreck, so
                // 21 points are tested on each leg, ends included. On a leg of 100 m they are 5 m
                // apart, less than the wreck's depth of 8 m.
                for (int k = 0; k <= 20; k++)
                {
                    var p = Vector2.Lerp(a, b, k / 20f);
                    if (footprint.DistanceTo(p.X, p.Y) < 1f) agentPathClear = false;
                }
            }
        });
        Assert.True(agentPathClear, "the agent's path ran through the wreck");
        Assert.True(closest > 0.5f, $"the tank drove {closest:0.0} m from the wreck's edge (into it)");
        // The far waypoint is at z = 250, so this shows that the tank got past the wreck and did
        // not merely stop in front of it.
        Assert.True(furthest > 240f, $"the tank got no further than z = {furthest:0}");
    }
}

public class AiFollowTests
{
    [Fact]
    public void A_follower_keeps_close_behind_its_leader_holds_when_it_stops_and_moves_on_when_it_pulls_away()
    {
        using var f = new AiFixture();
        var pack = f.WaypointPack("Route", new Vector2(100f, 100f), new Vector2(220f, 100f), new Vector2(220f, 220f));
        var leader = f.AddTank("Leader", 1, new Vector3(100f, 0f, 80f), configure: s => s.WayPoint_Pack = pack);
        // The follower is given the leader's top object; the AI has to find the moving hull
        // beneath it, as checked below.
        var follower = f.AddTank("Follower", 1, new Vector3(80f, 0f, 60f), configure: s => s.Follow_Target = leader.Top.Transform);
        float worst = 0f;
        f.Run(60f, () => worst = MathF.Max(worst, Vector3.Distance(leader.Position, follower.Position)));
        Assert.Equal(1, follower.AI!.defensiveType);
        Assert.Same(leader.Hull.Transform, follower.AI.followBodyTransform);
        // The tanks start about 28 m apart, so the limit leaves some 17 m for falling behind in
        // the turns.
        Assert.True(worst < 45f, $"the follower fell {worst:0} m behind");

        // The leader stops for good: the follower closes up, holds short of it and faces the leader's way.
        leader.AI!.Enabled = false;
        // The mover goes on applying the last orders even while the AI is disabled, so both must
        // be switched off to stop the leader.
        leader.Hull.GetComponent<OrderFollowingHull>()!.Enabled = false;
        f.Run(20f);
        float gap = Vector3.Distance(leader.Position, follower.Position);
        Assert.True(follower.AI.isStaying, $"not holding at {gap:0.0} m");
        // The lower bound shows that the follower stops short of the leader, the upper one that it
        // closed up.
        Assert.InRange(gap, 5f, follower.AI.followDistance + 5f);
        Assert.Equal(0f, follower.AI.Speed_Order);
    }

    [Fact]
    public void A_leader_without_a_body_is_an_error_and_the_tank_keeps_to_its_route()
    {
        using var f = new AiFixture();
        // A plain object with no hull beneath it, so there is nothing to follow.
        var bodiless = f.World.CreateObject("Signpost");
        var pack = f.WaypointPack("Route", new Vector2(100f, 100f), new Vector2(200f, 100f));
        var tank = f.AddTank("Tank", 1, new Vector3(150f, 0f, 100f), configure: s =>
        {
            s.Follow_Target = bodiless.Transform;
            s.WayPoint_Pack = pack;
        });
        f.Run(0.5f);
        Assert.Contains(AI_CS.No_Follow_Body_Error, f.World.Log.Texts(LogLevel.Error));
        // Following is given up and both waypoints of the pack are loaded, so the mistake in the
        // settings does not leave the tank without orders.
        Assert.Equal(0, tank.AI!.defensiveType);
        Assert.Equal(2, tank.AI.wayPoints.Length);
    }

    [Fact]
    public void In_breakthrough_a_tank_engages_and_fires_on_the_move_but_keeps_to_its_route()
    {
        using var f = new AiFixture();
        var pack = f.WaypointPack("Route", new Vector2(100f, 100f), new Vector2(200f, 100f));
        var tank = f.AddTank("Runner", 1, new Vector3(150f, 0f, 100f), yaw: 90f, configure: s =>
        {
            s.WayPoint_Pack = pack;
            s.Breakthrough = true;
        });
        // Stands 60 m to the side of the route, so closing in on it would mean leaving the line
        // between the waypoints.
        var enemy = f.AddTank("Enemy", 0, new Vector3(150f, 0f, 160f), ai: false);
        var visited = new HashSet<int>();
        f.Run(40f, () => visited.Add(tank.AI!.nextWayPoint));
        Assert.Equal(1, tank.AI!.Action_Type);
        Assert.True(tank.AI.Detect_Flag);
        // This is leave to fire, not a shot: the fixture's tanks carry no gun.
        Assert.True(tank.AI.OpenFire_Flag);
        Assert.Equal(enemy.Hull.Transform, tank.Aiming!.Target_Transform);
        Assert.Equal(2, visited.Count);   // still shuttling between its waypoints
    }
}
