/*
 * Bakes navigation grids from small hand-built worlds and checks which ground comes out walkable
 * and how paths run over it. RidgeWorld builds the scene that three of the tests share, and
 * RidgeHeight serves both as its terrain and as the yardstick for expected slopes and heights. The
 * other two tests build their own worlds, for a turned wall and for ground without terrain. Where
 * a route is wanted, SceneNavBaker.Bake has to run before world.Navigation() is asked for it,
 * because the search works on the baked result.
 */
using System.Numerics;
using Ironvale.Content.Navigation;
using Ironvale.Engine;
using Ironvale.Engine.Navigation;
using Ironvale.Engine.Physics;

namespace Ironvale.Game.Tests.AI;

public class SceneNavBakeTests
{
    /// <summary>
    /// 200 m square terrain: flat at 0 with a ridge across it at z = 100 (steep, 45°, 10 m high) that has a gentle
    /// ramp saddle at x 150 … 190, and a static wall standing on the flat at x 60 … 100, z 40 … 42.
    /// </summary>
    static float RidgeHeight(float x, float z)
    {
        float across = MathF.Abs(z - 100f);
        float steep = MathF.Max(0f, 10f - across);              // 45°: 1 m per m
        float gentle = MathF.Max(0f, 10f - across * 0.2f);     // about 11°
        // Weight between the two profiles: 0 gives the steep one and 1 the gentle one, with 10 m
        // of blending at x 140 to 150 and again at 190 to 200.
        float gap = Mathf.InverseLerp(140f, 150f, x) * (1f - Mathf.InverseLerp(190f, 200f, x));
        float h = Mathf.Lerp(steep, gentle, gap);
        // The cap sets the final height at 4 m. The steep profile reaches it 6 m from the centre
        // line (10 - 6), the gentle one 30 m away (10 - 30 × 0.2), so the saddle's ramps lie at z
        // 50 to 70 and 130 to 150.
        return MathF.Min(h, 4f);                                // a flat-topped ridge
    }

    /// <summary>
    /// Passing false drops the wall and leaves the rest as it was, which is what makes the control
    /// test comparable. The caller owns the world and disposes of it.
    /// </summary>
    static GameWorld RidgeWorld(bool wall = true)
    {
        var world = new GameWorld(1);
        world.Log.EchoToConsole = false;
        var ground = world.CreateObject("Terrain");
        ground.AddComponent<TerrainCollider>().HeightField = HeightField.FromFunction(201, 200f, RidgeHeight);
        if (wall)
        {
            var w = world.CreateObject("Wall");
            w.Transform.Position = new Vector3(80f, 2f, 41f);
            w.AddComponent<BoxCollider>().Size = new Vector3(40f, 4f, 2f);
        }
        var kerb = world.CreateObject("Kerb");
        // A position is the centre of the box, so the kerb reaches from the ground to 0.3 m, low
        // enough to step over.
        kerb.Transform.Position = new Vector3(30f, 0.15f, 160f);
        kerb.AddComponent<BoxCollider>().Size = new Vector3(20f, 0.3f, 20f);
        var arch = world.CreateObject("Arch");
        // The underside hangs at 8 - 1 = 7 m, which leaves room to drive beneath.
        arch.Transform.Position = new Vector3(30f, 8f, 30f);
        arch.AddComponent<BoxCollider>().Size = new Vector3(20f, 2f, 20f);
        var loose = world.CreateObject("Crate");
        loose.Transform.Position = new Vector3(30f, 1f, 60f);
        loose.AddComponent<BoxCollider>().Size = new Vector3(6f, 2f, 6f);
        // The crate stands 2 m high on the ground as a wall would; the Rigidbody is what makes it
        // movable and keeps it out of the bake.
        loose.AddComponent<Rigidbody>();
        return world;
    }

    [Fact]
    public void Paths_go_round_walls_and_over_the_gentle_saddle_never_up_the_steep_ridge()
    {
        using var world = RidgeWorld();
        var grid = SceneNavBaker.Bake(world, new SceneNavSettings { AgentRadius = 2f, MaxSlopeDegrees = 26f });
        var nav = world.Navigation();
        var path = new NavPath();

        // Start and goal share x = 80, so the straight line would meet both the wall (x 60 to 100)
        // and the steep part of the ridge.
        Assert.True(nav.CalculatePath(new Vector3(80f, 0f, 20f), new Vector3(80f, 0f, 180f), path));
        Assert.Equal(NavPathStatus.Complete, path.Status);

        // Walk the path in 0.25 m steps: never within the wall's footprint (plus clearance), never on steep ground.
        var pts = new List<Vector3>(); path.GetCorners(pts);
        bool crossedRidgeInSaddle = false;
        for (int i = 1; i < pts.Count; i++)
        {
            var a = pts[i - 1]; var b = pts[i];
            // Rounding down makes steps a little longer than 0.25 m, but they stay under 0.5 m, so
            // the 2 m band tested at the ridge can't be jumped over. At least one step avoids
            // dividing by zero on a very short leg.
            int steps = Math.Max(1, (int)(Vector3.Distance(a, b) / 0.25f));
            for (int k = 0; k <= steps; k++)
            {
                var p = Vector3.Lerp(a, b, k / (float)steps);
                // The margin of 2 m repeats the AgentRadius given to the bake.
                bool inWall = p.X > 60f - 2f && p.X < 100f + 2f && p.Z > 40f - 2f && p.Z < 42f + 2f;
                Assert.False(inWall, $"path point ({p.X:0.0}, {p.Z:0.0}) is inside the wall");
                // Height differences over 1 m centred on the point give the gradient directly. The
                // ramp measures about 11° and the steep side 45°, so the 30° limit below tells
                // them apart with some slack over the baked 26°.
                float gx = RidgeHeight(p.X + 0.5f, p.Z) - RidgeHeight(p.X - 0.5f, p.Z);
                float gz = RidgeHeight(p.X, p.Z + 0.5f) - RidgeHeight(p.X, p.Z - 0.5f);
                float slope = MathF.Atan(MathF.Sqrt(gx * gx + gz * gz)) * Mathf.Rad2Deg;
                Assert.True(slope < 30f, $"path point ({p.X:0.0}, {p.Z:0.0}) is on a {slope:0}° slope");
                if (MathF.Abs(p.Z - 100f) < 1f && p.X > 145f && p.X < 195f) crossedRidgeInSaddle = true;
            }
        }
        Assert.True(crossedRidgeInSaddle, "the path should cross the ridge at the saddle");
        // A route can exist even when much of the flat has been lost, so the walkable area is
        // checked as well.
        Assert.True(grid.StaticWalkableCellCount > 30000);
    }

    [Fact]
    public void The_wall_is_the_only_reason_for_the_detour_control_without_it_runs_straight()
    {
        using var world = RidgeWorld(wall: false);
        SceneNavBaker.Bake(world, new SceneNavSettings { AgentRadius = 2f });
        var path = new NavPath();
        Assert.True(world.Navigation().CalculatePath(new Vector3(80f, 0f, 20f), new Vector3(80f, 0f, 60f), path));
        // Two corners are just the start and the goal. The goal at z = 60 lies short of the ridge,
        // whose foot at x = 80 is at z = 90.
        Assert.Equal(2, path.CornerCount);
    }

    [Fact]
    public void Low_kerbs_high_arches_and_loose_bodies_do_not_block_walls_do()
    {
        using var world = RidgeWorld();
        var input = SceneNavBaker.Collect(world, new SceneNavSettings());
        // Kerb, arch and crate must all be left out for a single obstacle to remain, and its
        // centre and half size are those of the wall.
        var obstacle = Assert.Single(input.Obstacles);
        Assert.Equal(new Vector2(80f, 41f), obstacle.Center);
        Assert.Equal(new Vector2(20f, 1f), obstacle.HalfExtents);
        Assert.Equal(new Vector2(0f, 0f), input.Min);
        Assert.Equal(new Vector2(200f, 200f), input.Size);
        // Three metres from the centre line the ramp profile gives 9.4, which the cap turns into 4
        // m.
        Assert.Equal(RidgeHeight(170f, 97f), input.GroundHeight!(170f, 97f), 0.05);
    }

    [Fact]
    public void A_turned_wall_blocks_its_own_footprint()
    {
        using var world = new GameWorld(1);
        var ground = world.CreateObject("Terrain");
        ground.Transform.Position = new Vector3(-50f, 3f, -50f);
        ground.AddComponent<TerrainCollider>().HeightField = HeightField.FromFunction(101, 100f, (x, z) => 0f);
        var w = world.CreateObject("Wall");
        w.Transform.Position = new Vector3(0f, 5f, 0f);
        // Turned by 45°, the 30 m wall would fill an upright bounding box of about 11 m either
        // way, which also covers (8, 8). The free points below therefore fail if the bake uses
        // that box instead of the turned shape.
        w.Transform.Rotation = Euler.ToQuaternion(0f, 45f, 0f);
        w.AddComponent<BoxCollider>().Size = new Vector3(30f, 4f, 1f);
        var grid = SceneNavBaker.Bake(world, new SceneNavSettings { AgentRadius = 1f });

        Assert.Equal(3f, grid.GetHeight(10f, 10f), 0.01);
        // Along the wall's length (its local X, turned 45° to the right) the ground is blocked; across it, free.
        Assert.False(grid.IsWalkable(new Vector3(8f, 3f, -8f)));
        Assert.False(grid.IsWalkable(new Vector3(-8f, 3f, 8f)));
        // About 11.3 m from the wall's centre line, far beyond its half thickness of 0.5 m plus
        // the clearance of 1 m.
        Assert.True(grid.IsWalkable(new Vector3(8f, 3f, 8f)));
        Assert.True(grid.IsWalkable(new Vector3(-8f, 3f, -8f)));
    }

    [Fact]
    public void Without_terrain_the_ground_comes_from_the_static_colliders_and_blocks_stand_out_as_cliffs()
    {
        using var world = new GameWorld(1);
        var floor = world.CreateObject("Floor");
        // Half the 1 m thickness puts the top of the floor at height 0, the level the path has to
        // start on.
        floor.Transform.Position = new Vector3(50f, -0.5f, 50f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
        var block = world.CreateObject("Block");
        block.Transform.Position = new Vector3(50f, 3f, 50f);
        block.AddComponent<BoxCollider>().Size = new Vector3(8f, 6f, 8f);
        var grid = SceneNavBaker.Bake(world, new SceneNavSettings { AgentRadius = 1.5f });

        Assert.True(grid.IsWalkable(new Vector3(20f, 0f, 20f)));
        Assert.Equal(6f, grid.GetHeight(50f, 50f), 0.01);
        Assert.False(grid.IsWalkable(new Vector3(50f, 0f, 50f)));   // the roof is too small an island to keep
        // The side of the block is at x = 54, so this point is 1 m away, inside the radius of 1.5
        // m.
        Assert.False(grid.IsWalkable(new Vector3(55f, 0f, 50f)));   // within the clearance of the block's side
        var path = new NavPath();
        Assert.True(world.Navigation().CalculatePath(new Vector3(50f, 0f, 30f), new Vector3(50f, 0f, 70f), path));
        Assert.True(path.CornerCount > 2, "the path goes round the block");
        Assert.Equal(0f, path.GetCorner(0).Y, 0.05);
    }
}
