using System.Numerics;
using Ironvale.Engine.Navigation;

namespace Ironvale.Engine.Tests.Navigation;

public class NavPathTests
{
    const float Radius = 1.5f;

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(90f)]
    public void A_path_around_a_box_never_enters_it_and_keeps_the_agent_clear(float yaw)
    {
        var box = NavObstacleShape.Box(new Vector2(50f, 50f), new Vector2(5f, 20f), yaw);
        using var f = new NavFixture(NavFixture.Flat(agentRadius: Radius, obstacles: box));
        var path = new NavPath();

        Assert.True(f.Nav.CalculatePath(new Vector3(15f, 0f, 50f), new Vector3(85f, 0f, 50f), path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        var corners = NavFixture.Corners(path);
        foreach (var p in NavFixture.Sample(corners))
        {
            // Walkable cells keep their centres a radius away; a point inside a cell may be up to half a diagonal nearer.
            Assert.True(box.DistanceTo(p.X, p.Y) > Radius - 0.71f, $"({p.X:0.00}, {p.Y:0.00}) is {box.DistanceTo(p.X, p.Y):0.00} m from the box");
            Assert.True(f.Nav.Grid!.IsWalkable(new Vector3(p.X, 0f, p.Y)));
        }
        Assert.Equal(new Vector3(15f, 0f, 50f), corners[0]);
        Assert.Equal(new Vector3(85f, 0f, 50f), corners[^1]);
        // Smoothed: a turn or two at the box's corners, not a staircase of cells.
        Assert.InRange(corners.Count, 3, 5);
        float shortest = ShortestAroundBox(box, new Vector2(15f, 50f), new Vector2(85f, 50f), Radius);
        Assert.True(NavFixture.Length(corners) < shortest * 1.02f, $"path {NavFixture.Length(corners):0.0} m, around the box {shortest:0.0} m: {string.Join(" ", corners)}");
    }

    /// <summary>
    /// Shortest route from a to b that keeps <paramref name="clearance"/> from the box: a visibility graph over the
    /// corners of the box grown by that clearance (square corners, so a little longer than the true optimum).
    /// </summary>
    static float ShortestAroundBox(NavObstacleShape box, Vector2 a, Vector2 b, float clearance)
    {
        var (s, c) = MathF.SinCos(box.YawDegrees * Mathf.Deg2Rad);
        var right = new Vector2(c, -s);
        var fwd = new Vector2(s, c);
        var h = box.HalfExtents + new Vector2(clearance + 0.01f, clearance + 0.01f);
        var nodes = new List<Vector2> { a, b };
        foreach (var (kx, kz) in new[] { (1, 1), (1, -1), (-1, -1), (-1, 1) })
            nodes.Add(box.Center + right * (kx * h.X) + fwd * (kz * h.Y));
        bool Clear(Vector2 p, Vector2 q)
        {
            for (int k = 0; k <= 200; k++)
            {
                var x = Vector2.Lerp(p, q, k / 200f);
                if (box.DistanceTo(x.X, x.Y) < clearance - 0.01f) return false;
            }
            return true;
        }
        var dist = nodes.Select(_ => float.PositiveInfinity).ToArray();
        var done = new bool[nodes.Count];
        dist[0] = 0f;
        for (int round = 0; round < nodes.Count; round++)
        {
            int u = -1;
            for (int k = 0; k < nodes.Count; k++) if (!done[k] && (u < 0 || dist[k] < dist[u])) u = k;
            done[u] = true;
            for (int v = 0; v < nodes.Count; v++)
                if (!done[v] && Clear(nodes[u], nodes[v]))
                    dist[v] = MathF.Min(dist[v], dist[u] + Vector2.Distance(nodes[u], nodes[v]));
        }
        return dist[1];
    }

    /// <summary>
    /// Low ground (z &lt; 40) and a plateau 10 m up (z &gt; 42), joined by a cliff everywhere except a 20 m wide ramp at
    /// 70 ≤ x ≤ 90 that climbs over 40 m (about 14 degrees). The ramp's sides are cliffs too.
    /// </summary>
    static float Plateau(float x, float z)
    {
        bool onRamp = x >= 70f && x <= 90f;
        float run = onRamp ? 40f : 2f;
        return 10f * Math.Clamp((z - 40f) / run, 0f, 1f);
    }

    [Fact]
    public void A_slope_too_steep_to_climb_is_not_crossed_while_a_gentle_ramp_exists()
    {
        var input = NavFixture.Flat(size: 120f, agentRadius: Radius);
        input.GroundHeight = Plateau;
        input.MaxSlopeDegrees = 30f;
        using var f = new NavFixture(input);
        var path = new NavPath();

        Assert.True(f.Nav.CalculatePath(new Vector3(20f, 0f, 20f), new Vector3(20f, 10f, 100f), path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        var corners = NavFixture.Corners(path);
        bool climbed = false;
        foreach (var p in NavFixture.Sample(corners))
        {
            Assert.True(f.Nav.Grid!.IsWalkable(new Vector3(p.X, 0f, p.Y)), $"({p.X:0.0}, {p.Y:0.0}) is not walkable");
            // Crossing the cliff line happens on the ramp, away from its steep sides.
            if (p.Y > 40f && p.Y < 42f) { Assert.InRange(p.X, 70f + Radius, 90f - Radius); climbed = true; }
        }
        Assert.True(climbed);
        // Corners sit on the ground.
        foreach (var c in corners) Assert.Equal(Plateau(c.X, c.Z), c.Y, 0.3);

        // Control: allow any slope and the same trip goes straight up the cliff.
        input.MaxSlopeDegrees = 89.9f;
        f.Nav.Bake(input);
        Assert.True(f.Nav.CalculatePath(new Vector3(20f, 0f, 20f), new Vector3(20f, 10f, 100f), path));
        Assert.Equal(2, path.CornerCount);
    }

    public static TheoryData<string> Enclosures => new() { "static walls", "carved walls", "cliffs" };

    [Theory]
    [MemberData(nameof(Enclosures))]
    public void An_enclosed_goal_gives_only_a_partial_path_that_stays_outside(string enclosure)
    {
        // A square ring of walls, 20 m across inside, around the goal at (70, 50).
        var walls = new[]
        {
            NavObstacleShape.Box(new Vector2(70f, 61f), new Vector2(12f, 1f)),
            NavObstacleShape.Box(new Vector2(70f, 39f), new Vector2(12f, 1f)),
            NavObstacleShape.Box(new Vector2(59f, 50f), new Vector2(1f, 12f)),
            NavObstacleShape.Box(new Vector2(81f, 50f), new Vector2(1f, 12f)),
        };
        var input = NavFixture.Flat(agentRadius: Radius);
        if (enclosure == "static walls") input.Obstacles.AddRange(walls);
        if (enclosure == "cliffs") input.GroundHeight = (x, z) => walls.Any(w => w.DistanceTo(x, z) <= 0f) ? 8f : 0f;
        using var f = new NavFixture(input);
        if (enclosure == "carved walls")
            foreach (var w in walls)
                f.CreateBoxObstacle(new Vector3(w.Center.X, 0f, w.Center.Y), new Vector3(w.HalfExtents.X * 2f, 2f, w.HalfExtents.Y * 2f));

        var path = new NavPath();
        Assert.True(f.Nav.CalculatePath(new Vector3(10f, 0f, 50f), new Vector3(70f, 0f, 50f), path));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        foreach (var p in NavFixture.Sample(NavFixture.Corners(path)))
            Assert.False(p.X > 58f && p.X < 82f && p.Y > 38f && p.Y < 62f, $"({p.X:0.0}, {p.Y:0.0}) is inside the ring");
        // It ends at the nearest reachable point: just outside the middle of a wall, 12 m from the goal plus clearance.
        var end = path.GetCorner(path.CornerCount - 1);
        Assert.InRange(Vector2.Distance(new Vector2(end.X, end.Z), new Vector2(70f, 50f)), 12f + Radius - 0.71f, 12f + Radius + 1f);
    }

    [Fact]
    public void Corners_are_the_turning_points_of_the_smoothed_path()
    {
        // An L-shaped corridor: south along x = 10, then east along z = 10. Everything else is wall.
        var input = NavFixture.Flat(size: 60f, agentRadius: 1f);
        input.Obstacles.Add(NavObstacleShape.Box(new Vector2(35f, 35f), new Vector2(21f, 21f)));
        using var f = new NavFixture(input);
        var path = new NavPath();

        Assert.True(f.Nav.CalculatePath(new Vector3(5f, 0f, 5f), new Vector3(5f, 0f, 50f), path));
        Assert.Equal(2, path.CornerCount);       // straight up the open western strip

        Assert.True(f.Nav.CalculatePath(new Vector3(5f, 0f, 50f), new Vector3(50f, 0f, 5f), path));
        var corners = NavFixture.Corners(path);
        Assert.Equal(3, corners.Count);          // one turn, at the inside corner of the L
        Assert.InRange(corners[1].X, 11f, 13.5f);
        Assert.InRange(corners[1].Z, 11f, 13.5f);
    }

    [Fact]
    public void Start_and_goal_off_the_walkable_area_move_to_the_nearest_walkable_points()
    {
        var box = NavObstacleShape.Box(new Vector2(50f, 50f), new Vector2(10f, 10f));
        using var f = new NavFixture(NavFixture.Flat(agentRadius: Radius, obstacles: box));
        var path = new NavPath();

        // From inside the box, near its west face, to a point beyond the area's east edge.
        Assert.True(f.Nav.CalculatePath(new Vector3(42f, 0f, 50f), new Vector3(130f, 0f, 50f), path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        var start = path.GetCorner(0);
        var end = path.GetCorner(path.CornerCount - 1);
        Assert.InRange(start.X, 40f - Radius - 1f, 40f - Radius + 0.5f);
        Assert.Equal(50f, start.Z, 0.01);
        Assert.InRange(end.X, 100f - Radius - 1f, 100f - Radius + 0.5f);
    }

    [Fact]
    public void Sample_position_and_raycast_see_the_obstacle_where_it_is()
    {
        var box = NavObstacleShape.Box(new Vector2(50f, 50f), new Vector2(5f, 5f));
        using var f = new NavFixture(NavFixture.Flat(agentRadius: Radius, obstacles: box));

        Assert.True(f.Nav.SamplePosition(new Vector3(20f, 3f, 20f), 1f, out var same));
        Assert.Equal(new Vector3(20f, 0f, 20f), same);
        Assert.True(f.Nav.SamplePosition(new Vector3(50f, 0f, 46f), 10f, out var edge));
        Assert.InRange(50f - edge.Z, 5f + Radius - 0.5f, 5f + Radius + 1f);
        Assert.False(f.Nav.SamplePosition(new Vector3(50f, 0f, 50f), 2f, out _));

        Assert.False(f.Nav.Raycast(new Vector3(20f, 0f, 20f), new Vector3(80f, 0f, 30f), out _));
        Assert.True(f.Nav.Raycast(new Vector3(20f, 0f, 50f), new Vector3(80f, 0f, 50f), out var hit));
        Assert.InRange(hit.X, 45f - Radius - 0.5f, 45f - Radius + 0.5f);
        // Squeezing diagonally between two blocked cells counts as blocked.
        var pinch = new NavFixture(NavFixture.Flat(size: 20f, agentRadius: 0f,
            obstacles: [NavObstacleShape.Box(new Vector2(9.5f, 10.5f), new Vector2(0.2f, 0.2f)), NavObstacleShape.Box(new Vector2(10.5f, 9.5f), new Vector2(0.2f, 0.2f))]));
        using (pinch) Assert.True(pinch.Nav.Raycast(new Vector3(8.5f, 0f, 8.5f), new Vector3(12.5f, 0f, 12.5f), out _));
    }

    [Fact]
    public void Planning_again_with_the_same_path_object_allocates_nothing()
    {
        var box = NavObstacleShape.Box(new Vector2(50f, 50f), new Vector2(5f, 20f), 20f);
        using var f = new NavFixture(NavFixture.Flat(agentRadius: Radius, obstacles: box));
        var path = new NavPath();
        var from = new Vector3(15f, 0f, 50f);
        var to = new Vector3(85f, 0f, 52f);
        // Warm the same calls first: the runtime's tiered compilation allocates while it settles.
        for (int round = 0; round < 3; round++)
            for (int i = 0; i < 20; i++) f.Nav.CalculatePath(from, to + new Vector3(0f, 0f, i * 0.3f), path);

        Assert.Equal(0, Allocations.Fewest(() =>
        {
            for (int i = 0; i < 20; i++) f.Nav.CalculatePath(from, to + new Vector3(0f, 0f, i * 0.3f), path);
        }));
        Assert.True(f.Nav.LastSearchExpanded > 0, "the box should have needed a search");
    }

    [Fact]
    public void Planning_after_the_first_carve_of_a_grid_allocates_nothing()
    {
        var box = NavObstacleShape.Box(new Vector2(50f, 50f), new Vector2(5f, 20f), 20f);
        using var f = new NavFixture(NavFixture.Flat(agentRadius: Radius, obstacles: box));
        var grid = f.Nav.Grid!;
        var path = new NavPath();
        var from = new Vector3(15f, 0f, 50f);
        var to = new Vector3(85f, 0f, 52f);
        for (int round = 0; round < 3; round++)
            for (int i = 0; i < 20; i++) f.Nav.CalculatePath(from, to + new Vector3(0f, 0f, i * 0.3f), path);
        // The first obstacle of a battle (away from the route): the regions are labelled again for carved walkability.
        var cells = new List<int>(4096);
        grid.Carve(NavObstacleShape.Box(new Vector2(50f, 90f), new Vector2(3f, 3f)), cells);
        Assert.True(grid.WalkableCellCount < grid.StaticWalkableCellCount);

        Assert.Equal(0, Allocations.Fewest(() =>
        {
            for (int i = 0; i < 20; i++) f.Nav.CalculatePath(from, to + new Vector3(0f, 0f, i * 0.3f), path);
        }));
        Assert.True(f.Nav.LastSearchExpanded > 0, "the box should have needed a search");
    }
}
