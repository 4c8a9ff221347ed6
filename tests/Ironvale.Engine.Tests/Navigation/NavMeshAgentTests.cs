/*
 * Checks how agents follow paths over a baked grid and how obstacles carve that grid while the
 * world runs. Each test owns a NavFixture, which holds the world and its navigation, and moves
 * time on with Run. SetDestination plans a list of corners at once, and the agent then follows
 * them frame by frame. Obstacles add to and take from a count on each cell, and an agent whose
 * path is affected plans again on a following frame. PlanCount and CornerCount make this visible:
 * two corners mean a straight way, and more mean a detour.
 */
using System.Numerics;
using Ironvale.Engine.Navigation;

namespace Ironvale.Engine.Tests.Navigation;

public class NavMeshAgentTests
{
    /// <summary>
    /// Drops the height, so the Y of the result is the world's z.
    /// </summary>
    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    [Theory]
    [InlineData(0f, true)]
    [InlineData(4f, true)]
    [InlineData(4f, false)]
    public void An_agent_arrives_within_its_stopping_distance_and_stays_stopped(float stoppingDistance, bool autoBraking)
    {
        using var f = new NavFixture(NavFixture.Flat());
        var agent = f.CreateAgent(new Vector3(10f, 0f, 10f), speed: 6f, acceleration: 10f);
        agent.StoppingDistance = stoppingDistance;
        agent.AutoBraking = autoBraking;
        Assert.True(agent.SetDestination(new Vector3(60f, 0f, 40f)));
        // Planning is finished when SetDestination returns, so no frame has to pass before the
        // path can be used.
        Assert.False(agent.PathPending);

        // The way is about 58 m, a little over 10 s at 6 m/s with speeding up and braking, so 15 s
        // leaves time to settle.
        f.Run(15f);
        float gap = Vector2.Distance(Flat(agent.Transform.Position), new Vector2(60f, 40f));
        // Bounded on both sides: the agent may neither stop short nor run on into the stopping
        // distance, with or without braking.
        Assert.InRange(gap, stoppingDistance - 0.05f, stoppingDistance + 0.05f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.RemainingDistance <= stoppingDistance + 0.05f);
        var parked = agent.Transform.Position;
        f.Run(2f);
        // Exact equality, so even a slow drift after arrival fails. The path is kept too, and
        // HasPath therefore does not tell whether the agent is still under way.
        Assert.Equal(parked, agent.Transform.Position);
        Assert.True(agent.HasPath);
    }

    [Fact]
    public void Speed_builds_at_the_acceleration_up_to_the_top_speed_and_brakes_before_the_end()
    {
        using var f = new NavFixture(NavFixture.Flat());
        var agent = f.CreateAgent(new Vector3(10f, 0f, 50f), speed: 5f, acceleration: 4f);
        agent.SetDestination(new Vector3(90f, 0f, 50f));

        f.Run(0.5f);
        // 4 m/s² for 0.5 s gives 2 m/s, and half of 4 times 0.25 gives 0.5 m, so x is near 10.5.
        Assert.Equal(2f, agent.Velocity.Length(), 0.1);
        Assert.Equal(10f + 0.5f * 4f * 0.25f, agent.Transform.Position.X, 0.1);
        // Top speed is reached after 5 / 4 = 1.25 s, and after 3.5 s the agent is still far from
        // where it has to brake.
        f.Run(3f);
        Assert.Equal(5f, agent.Velocity.Length(), 0.01);
        Assert.Equal(1f, agent.Velocity.X / agent.Velocity.Length(), 0.001);

        // Braking at 4 m/s² from 5 m/s needs 3.1 m: 2 m before the end it is already slower.
        while (agent.RemainingDistance > 2f) f.Run(NavFixture.Frame);
        // The speed that can still be shed in 2 m at 4 m/s² is the square root of 2 x 4 x 2, which
        // is 4 m/s. The range allows for the length of a frame.
        Assert.InRange(agent.Velocity.Length(), 3.5f, 4.3f);
    }

    [Fact]
    public void The_agent_keeps_to_the_ground_and_turns_at_its_angular_speed()
    {
        var input = NavFixture.Flat();
        // Rises by at most 0.2 per metre along each axis, about 16 degrees together, so the ground
        // varies but stays gentle.
        input.GroundHeight = (x, z) => 0.2f * x + 2f * MathF.Sin(z * 0.1f);
        using var f = new NavFixture(input);
        // Created about 40 m above the ground to show that the starting height is corrected. The
        // high acceleration gets it to full speed almost at once.
        var agent = f.CreateAgent(new Vector3(10f, 50f, 50f), speed: 4f, acceleration: 100f);
        agent.AngularSpeed = 90f;
        Assert.Equal(input.GroundHeight(10f, 50f), agent.Transform.Position.Y, 0.05);   // placed on the ground at once

        agent.SetDestination(new Vector3(90f, 0f, 50f));   // due +X: a quarter turn from facing +Z
        // Half a second at 90 degrees per second gives 45 degrees.
        f.Run(0.5f);
        Assert.Equal(45f, agent.Transform.EulerAngles.Y, 1.5);
        // Height is checked on each frame, since a check at the end alone would miss an agent that
        // cuts through a rise on the way.
        for (int i = 0; i < 120; i++)
        {
            f.Run(NavFixture.Frame);
            var p = agent.Transform.Position;
            Assert.Equal(input.GroundHeight(p.X, p.Z), p.Y, 0.05);
        }
        // The quarter turn takes 1 s in all, and the turning has to stop there.
        Assert.Equal(90f, agent.Transform.EulerAngles.Y, 0.5);
    }

    [Fact]
    public void Warp_puts_the_agent_down_at_rest_and_plans_on_from_there()
    {
        var box = NavObstacleShape.Box(new Vector2(50f, 20f), new Vector2(5f, 5f));
        using var f = new NavFixture(NavFixture.Flat(obstacles: box));
        var agent = f.CreateAgent(new Vector3(10f, 0f, 80f));
        agent.SetDestination(new Vector3(90f, 0f, 80f));
        f.Run(2f);
        Assert.True(agent.Velocity.Length() > 1f);

        Assert.True(agent.Warp(new Vector3(20f, 0f, 20f)));
        Assert.Equal(new Vector3(20f, 0f, 20f), agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // The destination survives the warp: with no frame run, the path already starts at the new
        // place and still ends at the old goal.
        var corners = NavFixture.Corners(agent);
        Assert.Equal(new Vector3(20f, 0f, 20f), corners[0]);
        Assert.Equal(new Vector3(90f, 0f, 80f), corners[^1]);

        // Into the obstacle: onto the nearest walkable ground instead.
        Assert.True(agent.Warp(new Vector3(50f, 0f, 23f)));
        // The box's face is at z = 20 + 5 = 25 and the bake keeps 1.5 m clear of it, so the
        // nearest open ground begins around 26.5. The slack is for whole cells.
        Assert.InRange(agent.Transform.Position.Z, 25f + 1.5f - 0.5f, 25f + 1.5f + 1f);
        Assert.True(f.Nav.IsWalkable(agent.Transform.Position));
    }

    [Fact]
    public void Setting_the_next_position_keeps_speed_and_path_or_re_plans_when_the_next_corner_is_hidden()
    {
        // The wall covers x from 48 to 52 and z from 20 to 80, so the straight way along z = 50 is
        // shut and the path has to bend.
        var wall = NavObstacleShape.Box(new Vector2(50f, 50f), new Vector2(2f, 30f));
        using var f = new NavFixture(NavFixture.Flat(obstacles: wall));
        var agent = f.CreateAgent(new Vector3(10f, 0f, 50f), speed: 5f, acceleration: 50f);
        agent.SetDestination(new Vector3(90f, 0f, 50f));
        f.Run(1f);
        // Corner 0 is the agent's own position, so the corner it is heading for is number 1.
        var next = agent.GetCorner(1);
        int plans = agent.PlanCount;

        // Pulled back a little: same next corner, same speed, no new plan.
        agent.NextPosition = new Vector3(12f, 0f, 52f);
        Assert.Equal(new Vector3(12f, 0f, 52f), agent.GetCorner(0));
        Assert.Equal(next, agent.GetCorner(1));
        Assert.Equal(5f, agent.Velocity.Length(), 0.01);
        Assert.Equal(plans, agent.PlanCount);
        Assert.Equal(new Vector3(12f, 0f, 52f), agent.Transform.Position);

        // Put behind the wall's far side: the old next corner is out of sight, so it plans again from there.
        agent.NextPosition = new Vector3(60f, 0f, 50f);
        // From x = 60 nothing stands between the agent and its goal, so the new path is a straight
        // line of two corners.
        Assert.Equal(2, agent.CornerCount);
        Assert.Equal(new Vector3(90f, 0f, 50f), agent.GetCorner(1));
        Assert.Equal(plans + 1, agent.PlanCount);

        // Moving the object itself moves the agent too.
        agent.Transform.Position = new Vector3(70f, 0f, 40f);
        Assert.Equal(new Vector3(70f, 0f, 40f), agent.NextPosition);
    }

    [Fact]
    public void An_agent_re_plans_around_a_new_wreck_across_its_path_and_takes_the_short_way_once_it_is_gone()
    {
        using var f = new NavFixture(NavFixture.Flat());
        var agent = f.CreateAgent(new Vector3(10f, 0f, 50f), speed: 4f, acceleration: 50f);
        agent.SetDestination(new Vector3(90f, 0f, 50f));
        f.Run(1f);
        Assert.Equal(2, agent.CornerCount);
        int plans = agent.PlanCount;

        var wreck = f.CreateBoxObstacle(new Vector3(50f, 0f, 50f), new Vector3(4f, 2f, 30f), yawDegrees: 10f);
        // A single frame has to be enough to notice the carving, and it must cost exactly one new
        // plan.
        f.Run(NavFixture.Frame);
        Assert.Equal(plans + 1, agent.PlanCount);
        var around = NavFixture.Corners(agent);
        Assert.True(around.Count >= 3);
        // Samples are taken along the whole path, since a leg between two clear corners could
        // still cut through the wreck. They are flat points, so p.Y is the world's z.
        foreach (var p in NavFixture.Sample(around))
            Assert.True(wreck.Footprint.DistanceTo(p.X, p.Y) > 0.8f, $"the path runs through the wreck at ({p.X:0.0}, {p.Y:0.0})");

        // It drives the detour without touching the wreck.
        for (int i = 0; i < 300; i++)
        {
            f.Run(NavFixture.Frame);
            var p = agent.Transform.Position;
            Assert.True(wreck.Footprint.DistanceTo(p.X, p.Z) > 0.8f);
        }

        f.World.Destroy(wreck.GameObject);
        f.Run(NavFixture.Frame);
        // Freed ground also counts as a change for an agent on a detour, although nothing blocks
        // the path it has.
        Assert.Equal(2, agent.CornerCount);
        Assert.Equal(new Vector3(90f, 0f, 50f), agent.GetCorner(1));
    }

    /// <summary>
    /// The path runs along z = 50 from x = 10 to 90. Each wreck is 6 m wide, so the one behind the
    /// agent reaches x = 7, or 8.5 with 1.5 m of clearance, and stays short of the start. The one
    /// around the destination leaves the goal itself on blocked ground.
    /// </summary>
    public static TheoryData<string, Vector3, bool> WreckPlaces => new()
    {
        { "across the path", new Vector3(50f, 0f, 50f), true },
        { "beside the path", new Vector3(50f, 0f, 20f), false },
        { "behind the agent", new Vector3(4f, 0f, 50f), false },
        { "around the destination", new Vector3(90f, 0f, 50f), true },
    };

    [Theory]
    [MemberData(nameof(WreckPlaces))]
    public void Only_carving_that_touches_the_path_ahead_makes_the_agent_re_plan(string where, Vector3 at, bool replans)
    {
        using var f = new NavFixture(NavFixture.Flat());
        var agent = f.CreateAgent(new Vector3(10f, 0f, 50f), speed: 4f);
        agent.SetDestination(new Vector3(90f, 0f, 50f));
        f.Run(1f);
        int plans = agent.PlanCount;

        var wreck = f.CreateBoxObstacle(at, new Vector3(6f, 2f, 6f));
        f.Run(0.2f);
        // Only whether a new plan was made is compared, not how many, as the number is not part of
        // the rule.
        Assert.True(replans == (agent.PlanCount > plans), $"{where}: {agent.PlanCount - plans} new plans");

        // Removing one that never touched the path does not make it plan again either.
        plans = agent.PlanCount;
        wreck.Enabled = false;
        f.Run(0.2f);
        // Where the wreck did touch the path, its removal may well lead to a new plan, so nothing
        // is asserted for those cases.
        if (!replans) Assert.Equal(plans, agent.PlanCount);
    }

    /// <summary>
    /// The rectangle enclosing a 6.5 x 9 m footprint is 58.5 m² unturned and about 120 m² at 45
    /// degrees. What Reserve sets aside must therefore do for other angles than the one at set-up.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    [InlineData(30f)]
    public void A_reserved_obstacle_switched_on_later_carves_without_allocating(float yawThen)
    {
        using var f = new NavFixture(NavFixture.Flat());
        // Several carving already, so the system's list is full up to its capacity.
        for (int i = 0; i < 4; i++) f.CreateBoxObstacle(new Vector3(10f + 8f * i, 0f, 10f), new Vector3(2f, 2f, 2f));
        // The object is inactive while the component is added, and the component is disabled
        // before the object is switched on, so it does not carve during set-up. Reserve comes
        // last, when Size has its final value.
        NavMeshObstacle SetUpOff(Vector3 at)
        {
            var go = f.World.CreateObject("Wreck");
            go.SetActive(false);
            go.Transform.Position = at;
            var o = go.AddComponent<NavMeshObstacle>();
            o.Enabled = false;
            o.Size = new Vector3(6.5f, 2f, 9f);
            go.SetActive(true);
            o.Reserve();
            return o;
        }
        var first = SetUpOff(new Vector3(20f, 0f, 80f));
        var wreck = SetUpOff(new Vector3(50.3f, 0f, 50.6f));
        f.Run(NavFixture.Frame);
        first.Enabled = true;        // the code the switch runs, run once
        // It is switched on where it stands by then, turned another way.
        wreck.Transform.Rotation = Euler.ToQuaternion(0f, yawThen, 0f);
        wreck.Transform.Position = new Vector3(55.7f, 0f, 44.2f);
        f.Run(NavFixture.Frame);
        // Counts this thread's allocations only, and the difference is taken before the assertions
        // so that theirs are left out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        wreck.Enabled = true;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(wreck.IsCarving);
        // No frame has run since Enabled was set, so the setter itself must do the carving, at the
        // obstacle's present place and angle.
        Assert.False(f.Nav.Grid!.IsWalkable(new Vector3(55.7f, 0f, 44.2f)));
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Carving_is_reference_counted_and_follows_enable_disable_destroy_and_moves()
    {
        using var f = new NavFixture(NavFixture.Flat());
        var grid = f.Nav.Grid!;
        // The count before any carving, compared again at the end to show that no cell stays
        // blocked by mistake.
        int open = grid.WalkableCellCount;
        var a = f.CreateBoxObstacle(new Vector3(40f, 0f, 40f), new Vector3(6f, 2f, 6f));
        var b = f.CreateBoxObstacle(new Vector3(43f, 0f, 40f), new Vector3(6f, 2f, 6f));
        Assert.True(a.IsCarving && b.IsCarving);
        // The first obstacle covers x from 37 to 43 and the second from 40 to 46, so 41.5 lies in
        // both.
        Assert.False(grid.IsWalkable(new Vector3(41.5f, 0f, 40f)));     // covered by both
        Assert.Equal(2, grid.CarveCount(41, 40));

        a.Enabled = false;
        Assert.False(grid.IsWalkable(new Vector3(41.5f, 0f, 40f)));     // still covered by b
        // With 1.5 m of clearance the second obstacle reaches down to x = 38.5 and the first to
        // 35.5, so 36 belongs to the first alone.
        Assert.True(grid.IsWalkable(new Vector3(36f, 0f, 40f)));        // a's own part is open again
        a.Enabled = true;
        Assert.False(grid.IsWalkable(new Vector3(36f, 0f, 40f)));

        // Below the move threshold nothing happens; beyond it the obstacle carves its new place.
        a.CarvingMoveThreshold = 0.5f;
        // Moves of 0.3 and then 0.4 from the carved x of 40 both stay under the threshold of 0.5,
        // so the grid's version must not change.
        a.Transform.Position = new Vector3(40.3f, 0f, 40f);
        f.Run(NavFixture.Frame);
        int version = grid.Version;
        a.Transform.Position = new Vector3(40.4f, 0f, 40f);
        f.Run(NavFixture.Frame);
        Assert.Equal(version, grid.Version);
        // 30 m is past the threshold: one frame frees the old cells and blocks the new ones.
        a.Transform.Position = new Vector3(40f, 0f, 70f);
        f.Run(NavFixture.Frame);
        Assert.True(grid.IsWalkable(new Vector3(36f, 0f, 40f)));
        Assert.False(grid.IsWalkable(new Vector3(40f, 0f, 70f)));

        a.Carving = false;
        f.Run(NavFixture.Frame);
        Assert.True(grid.IsWalkable(new Vector3(40f, 0f, 70f)));
        b.GameObject.SetActive(false);
        // This obstacle gave its cells back when Carving was switched off, so destroying it must
        // not release them a second time.
        f.World.Destroy(a.GameObject);
        f.Run(NavFixture.Frame);
        Assert.Equal(open, grid.WalkableCellCount);

        // A re-bake keeps what is still carving.
        b.GameObject.SetActive(true);
        var rebaked = f.Nav.Bake(NavFixture.Flat());
        // The returned grid is asked, because the local one was fetched before this bake.
        Assert.False(rebaked.IsWalkable(new Vector3(43f, 0f, 40f)));
    }

    [Fact]
    public void Without_a_baked_area_an_agent_cannot_plan_and_says_why_once()
    {
        // The fixture is made without an input, so no area is baked yet.
        using var f = new NavFixture();
        var agent = f.CreateAgent(new Vector3(1f, 2f, 3f));
        Assert.False(agent.SetDestination(new Vector3(10f, 0f, 10f)));
        Assert.False(agent.SetDestination(new Vector3(20f, 0f, 10f)));
        Assert.False(agent.HasPath);
        Assert.Equal(0, agent.CornerCount);
        // Two destinations were refused but only one warning is logged, so an agent that keeps
        // asking does not flood the log.
        Assert.Single(f.World.Log.Texts(LogLevel.Warning));
        // It can still be placed by hand, and finds its feet once an area is baked.
        Assert.True(agent.Warp(new Vector3(5f, 7f, 5f)));
        // With no ground to snap to, the height of 7 is kept as given. The first plan after the
        // bake starts at height 0 instead.
        Assert.Equal(new Vector3(5f, 7f, 5f), agent.Transform.Position);
        f.Nav.Bake(NavFixture.Flat());
        Assert.True(agent.SetDestination(new Vector3(20f, 0f, 10f)));
        Assert.Equal(new Vector3(5f, 0f, 5f), agent.GetCorner(0));
    }

    [Fact]
    public void Copies_of_agent_and_obstacle_templates_work_on_their_own()
    {
        using var f = new NavFixture(NavFixture.Flat());
        var hare = f.World.CreateTemplate("Hare");
        var template = hare.AddComponent<NavMeshAgent>();
        template.Speed = 7f;
        template.StoppingDistance = 1f;
        var block = f.World.CreateTemplate("Block");
        var blockObstacle = block.AddComponent<NavMeshObstacle>();
        blockObstacle.Size = new Vector3(4f, 2f, 4f);

        // Two copies of one template are sent to different places, so shared path state would show
        // as a wrong destination on one of them or a path on the template.
        var a = f.World.Instantiate(hare, new Vector3(10f, 0f, 10f), Quaternion.Identity).GetComponent<NavMeshAgent>()!;
        var b = f.World.Instantiate(hare, new Vector3(10f, 0f, 90f), Quaternion.Identity).GetComponent<NavMeshAgent>()!;
        Assert.Equal(7f, b.Speed);
        Assert.True(a.SetDestination(new Vector3(90f, 0f, 10f)));
        Assert.True(b.SetDestination(new Vector3(90f, 0f, 90f)));
        Assert.Equal(new Vector3(90f, 0f, 10f), a.Destination);
        Assert.Equal(new Vector3(90f, 0f, 90f), b.Destination);
        Assert.False(template.HasPath);

        var copy = f.World.Instantiate(block, new Vector3(50f, 0f, 50f), Quaternion.Identity).GetComponent<NavMeshObstacle>()!;
        Assert.True(copy.IsCarving);
        // A template is not part of the running world, so its obstacle must not block ground even
        // while its copy does.
        Assert.False(blockObstacle.IsCarving);
        Assert.False(f.Nav.IsWalkable(new Vector3(50f, 0f, 50f)));
        f.World.Destroy(copy.GameObject);
        f.Run(NavFixture.Frame);
        Assert.True(f.Nav.IsWalkable(new Vector3(50f, 0f, 50f)));
    }

    [Fact]
    public void A_pooled_obstacle_frees_its_cells_when_put_away_and_carves_its_template_footprint_when_dropped_again()
    {
        using var f = new NavFixture(NavFixture.Flat());
        var grid = f.Nav.Grid!;
        var block = f.World.CreateTemplate("Block");
        block.AddComponent<NavMeshObstacle>().Size = new Vector3(4f, 2f, 4f);
        // Both places are on whole metres, so the footprint lies on the cells in the same way and
        // the two lives can be compared by cell count.
        var a = new Vector3(30f, 0f, 30f);
        var b = new Vector3(70f, 0f, 60f);

        var first = f.World.InstantiatePooled(block, a, Quaternion.Identity).GetComponent<NavMeshObstacle>()!;
        f.Run(NavFixture.Frame);
        int cells = first.CarvedCellCount;
        Assert.True(cells > 0);
        Assert.False(f.Nav.IsWalkable(a));
        // Its life grew it; the next life must not inherit that.
        first.Size = new Vector3(12f, 2f, 12f);
        f.Run(NavFixture.Frame);
        Assert.True(first.CarvedCellCount > cells);

        f.World.Destroy(first.GameObject);
        f.Run(NavFixture.Frame);
        // Destroying a pooled object puts it back for reuse. No other obstacle exists, so the
        // walkable count must equal the static one again.
        Assert.Equal(1, f.World.PooledCount(block));
        Assert.Equal(grid.StaticWalkableCellCount, grid.WalkableCellCount);
        Assert.False(first.IsCarving);

        var again = f.World.InstantiatePooled(block, b, Quaternion.Identity).GetComponent<NavMeshObstacle>()!;
        // The very same component comes back, so a size of 12 left over from its first life would
        // show in the cell count below.
        Assert.Same(first, again);
        f.Run(NavFixture.Frame);
        Assert.Equal(cells, again.CarvedCellCount);
        Assert.True(f.Nav.IsWalkable(a));
        Assert.False(f.Nav.IsWalkable(b));
        Assert.Equal(grid.StaticWalkableCellCount - cells, grid.WalkableCellCount);
    }

    [Fact]
    public void Sending_the_same_destination_again_keeps_the_path_while_a_new_one_plans_anew()
    {
        // Blocks the straight way from x = 45 to 55, so the agent follows a path with bends rather
        // than a single line.
        var box = NavObstacleShape.Box(new Vector2(50f, 50f), new Vector2(5f, 20f));
        using var f = new NavFixture(NavFixture.Flat(obstacles: box));
        var agent = f.CreateAgent(new Vector3(10f, 0f, 50f));
        agent.SetDestination(new Vector3(90f, 0f, 50f));
        int plans = agent.PlanCount;
        // The agent has moved on each time, yet the repeated order must not cost a plan. Game code
        // can therefore send its target again and again.
        for (int i = 0; i < 5; i++) { f.Run(1f); agent.SetDestination(new Vector3(90f, 0f, 50f)); }
        Assert.Equal(plans, agent.PlanCount);
        Assert.Equal(new Vector3(90f, 0f, 50f), agent.Destination);

        agent.SetDestination(new Vector3(90f, 0f, 60f));
        Assert.Equal(plans + 1, agent.PlanCount);
        // Once moved by hand, the same destination plans again from where it now is.
        agent.NextPosition = new Vector3(30f, 0f, 80f);
        agent.SetDestination(new Vector3(90f, 0f, 60f));
        // The count rises by one over the last two statements together, so moving the agent by
        // hand and sending the order again must not both plan.
        Assert.Equal(plans + 2, agent.PlanCount);
    }

    [Fact]
    public void Following_reading_corners_and_re_planning_allocate_nothing_once_warmed_up()
    {
        var box = NavObstacleShape.Box(new Vector2(50f, 50f), new Vector2(5f, 20f));
        using var f = new NavFixture(NavFixture.Flat(obstacles: box));
        var agent = f.CreateAgent(new Vector3(10f, 0f, 50f), speed: 8f);
        // Room for 16 corners up front, so that filling the list does not make it grow while
        // allocations are measured.
        var corners = new List<Vector3>(16);
        var targets = new[] { new Vector3(90f, 0f, 50f), new Vector3(90f, 0f, 60f) };
        f.Run(NavFixture.Frame);
        // Forty steps reach every branch of Step before measuring: both targets, at steps 0 and
        // 20, and the move by hand at step 25.
        for (int i = 0; i < 40; i++) Step(i);

        Assert.Equal(0, Allocations.Fewest(() =>
        {
            for (int i = 0; i < 200; i++) Step(i);
        }));

        void Step(int i)
        {
            // The target changes every 20 steps: steps 0 to 19 use the first, 20 to 39 the second,
            // then the first again. Sending a different target is what forces a new plan.
            if (i % 20 == 0) agent.SetDestination(targets[i / 20 % 2]);
            if (i % 50 == 25) agent.NextPosition = agent.NextPosition - new Vector3(0.5f, 0f, 0f);
            // The agent is updated directly rather than through Run, so the rest of the world's
            // frame does not enter the measurement.
            agent.CallUpdate();
            agent.GetCorners(corners);
            _ = agent.RemainingDistance;
        }
    }

    /// <summary>
    /// Only the Battle set-up bakes, and Menu does not touch navigation. The area must therefore go
    /// because its scene was left, not because another bake replaced it.
    /// </summary>
    [Fact]
    public void The_walkable_area_belongs_to_the_scene_that_baked_it()
    {
        using var f = new NavFixture();
        var battle = new SceneDefinition("Battle", 2, w => w.Navigation().Bake(NavFixture.Flat()));
        var menu = new SceneDefinition("Menu", 1, w => w.CreateObject("Menu"));
        f.World.Scenes.Register(battle);
        f.World.Scenes.Register(menu);

        f.World.Scenes.LoadNow("Battle");
        Assert.True(f.Nav.IsBaked);
        f.World.Scenes.LoadNow("Menu");
        Assert.False(f.Nav.IsBaked);
        f.World.Scenes.LoadNow("Battle");
        Assert.True(f.Nav.IsBaked);
        f.World.Scenes.LoadNow("Battle");     // a reload bakes again and keeps its own
        Assert.True(f.Nav.IsBaked);
    }
}
