using System.Numerics;
using Ironvale.Engine.Physics;
using Jitter2.LinearMath;

namespace Ironvale.Engine.Tests.Physics;

/// <summary>
/// Spheres on terrain and mesh triangles: the closed-form contact, and where it helps, the library's own path
/// (<see cref="PhysicsWorld.ExactSphereContacts"/> off) run beside it as the reference.
/// </summary>
public class SphereTerrainContactTests
{
    const float Radius = 0.4f;

    /// <summary>A 40 m terrain of 2 m cells, tilted about Z by <paramref name="slopeDegrees"/> (down towards +X).</summary>
    static TerrainCollider Terrain(PhysicsFixture f, float slopeDegrees = 0f, float friction = 0.6f)
    {
        float tan = MathF.Tan(slopeDegrees * MathF.PI / 180f);
        var go = f.World.CreateObject("Terrain");
        go.Transform.Position = new Vector3(-20f, 0f, -20f);
        var t = go.AddComponent<TerrainCollider>();
        t.HeightField = HeightField.FromFunction(21, 40f, (x, z) => -(x - 20f) * tan);
        t.Material = new PhysicMaterial { StaticFriction = friction, DynamicFriction = friction };
        return t;
    }

    static Rigidbody Ball(PhysicsFixture f, Vector3 position, float friction = 0.6f, bool spin = true)
    {
        var rb = f.Sphere("Ball", position, Radius, 30f);
        rb.GetComponent<SphereCollider>()!.Material = new PhysicMaterial { StaticFriction = friction, DynamicFriction = friction };
        if (!spin) rb.AngularDrag = float.PositiveInfinity;
        return rb;
    }

    /// <summary>Height of the ball's centre above the tilted plane, along the plane's normal.</summary>
    static float Clearance(Vector3 p, float slopeDegrees)
    {
        float a = slopeDegrees * MathF.PI / 180f;
        var n = new Vector3(MathF.Sin(a), MathF.Cos(a), 0f);
        return Vector3.Dot(p, n);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0f, false)]
    [InlineData(20f, true)]
    [InlineData(20f, false)]
    public void A_ball_rests_on_flat_and_sloped_terrain_without_sinking_or_jitter(float slope, bool exact)
    {
        // A ball that cannot spin stands on the slope by friction (0.6 > tan 20°); one placed off the grid's lines
        // and one on a vertex where six triangles meet.
        using var f = new PhysicsFixture();
        f.Physics.ExactSphereContacts = exact;
        Terrain(f, slope);
        var balls = new[] { new Vector3(0.7f, 0f, 0.3f), new Vector3(2f, 0f, 2f) }
            .Select(p => Ball(f, p + new Vector3(0f, Radius + 0.05f - p.X * MathF.Tan(slope * MathF.PI / 180f), 0f), spin: false))
            .ToArray();
        f.Seconds(1.5f);
        var settled = balls.Select(b => b.Position).ToArray();
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 100; i++)
        {
            f.Step();
            foreach (var b in balls)
            {
                float c = Clearance(b.Position, slope);
                lo = MathF.Min(lo, c); hi = MathF.Max(hi, c);
            }
        }
        Assert.InRange(lo, Radius - 0.015f, Radius + 0.002f);     // the library lets in at most ~1 cm
        Assert.True(hi - lo < 0.003f, $"clearance varied by {hi - lo:F4} m");
        for (int i = 0; i < balls.Length; i++)
            Assert.True(Vector3.Distance(settled[i], balls[i].Position) < 0.01f, $"ball {i} crept from {settled[i]} to {balls[i].Position}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ball_that_cannot_spin_slides_down_a_slope_its_friction_cannot_hold(bool exact)
    {
        // Control for the resting case: friction 0.2 on both sides against tan 20° = 0.36.
        using var f = new PhysicsFixture();
        f.Physics.ExactSphereContacts = exact;
        Terrain(f, 20f, friction: 0.2f);
        var ball = Ball(f, new Vector3(-5f, Radius + 0.05f + 5f * MathF.Tan(20f * MathF.PI / 180f), 0.3f), friction: 0.2f, spin: false);
        f.Seconds(2f);
        // Sliding with friction 0.2: a = g (sin 20° − 0.2 cos 20°) = 1.51 m/s², 3.0 m/s after 2 s.
        Assert.InRange(ball.Velocity.X, 2.5f, 3.5f);
        Assert.InRange(Clearance(ball.Position, 20f), Radius - 0.015f, Radius + 0.01f);
    }

    /// <summary>Rolls a ball at 6 m/s over flat 2 m terrain for 3 s; the largest vertical and sideways speeds, the height's range, the end speed.</summary>
    static (float up, float side, float range, float speed) Roll(float headingDegrees, float offset, bool exact)
    {
        using var f = new PhysicsFixture();
        f.Physics.ExactSphereContacts = exact;
        Terrain(f);
        float h = headingDegrees * MathF.PI / 180f;
        var dir = new Vector3(MathF.Cos(h), 0f, MathF.Sin(h));
        var side = new Vector3(-dir.Z, 0f, dir.X);
        var start = new Vector3(-12f, Radius, -6f) + new Vector3(0f, 0f, offset);
        if (headingDegrees == 0f) start.Z = offset;
        var ball = Ball(f, start);
        ball.MaxAngularVelocity = 50f;
        ball.Velocity = dir * 6f;
        ball.AngularVelocity = Vector3.Cross(Vector3.UnitY, dir) * (6f / Radius);   // rolling from the start
        float maxUp = 0f, maxSide = 0f, lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 150; i++)           // some 18 m
        {
            f.Step();
            var v = ball.Velocity;
            maxSide = MathF.Max(maxSide, MathF.Abs(Vector3.Dot(v, side)));
            if (i < 5) continue;                 // the first steps settle it into the ground
            maxUp = MathF.Max(maxUp, MathF.Abs(v.Y));
            lo = MathF.Min(lo, ball.Position.Y); hi = MathF.Max(hi, ball.Position.Y);
        }
        return (maxUp, maxSide, hi - lo, Vector3.Dot(ball.Velocity, dir));
    }

    [Theory]
    [InlineData(0f, 0.3f)]      // along the rows: across the cell edges and every diagonal
    [InlineData(0f, 2f)]        // along a grid line: through a vertex every 2 m
    [InlineData(45f, 0f)]       // along the diagonals' direction, across both kinds of edge
    [InlineData(30f, 0.5f)]
    public void A_ball_rolls_across_triangle_edges_of_flat_terrain_without_a_kick(float headingDegrees, float offset)
    {
        var (up, side, range, speed) = Roll(headingDegrees, offset, exact: true);
        Assert.True(up < 0.02f, $"vertical speed reached {up:F3} m/s");
        Assert.True(side < 0.005f, $"sideways speed reached {side:F4} m/s");
        Assert.True(range < 0.003f, $"height varied by {range:F4} m");
        Assert.True(speed > 5.5f, $"the ball slowed to {speed} m/s");
    }

    [Fact]
    public void The_librarys_own_test_kicks_the_same_ball_at_the_joins()
    {
        // Control for the case above: the general convex test finds the neighbours' edges as contacts of their own.
        var (up, side, _, _) = Roll(0f, 0.3f, exact: false);
        Assert.True(up > 0.1f || side > 0.05f, $"no kick on the library's path (vertical {up:F3}, sideways {side:F3} m/s)");
    }

    /// <summary>One triangle facing up (its solid side is below it), as a mesh collider.</summary>
    static MeshCollider Plate(PhysicsFixture f, float size = 6f)
    {
        var go = f.World.CreateObject("Plate");
        var m = go.AddComponent<MeshCollider>();
        m.SetMesh([new Vector3(-size, 0, -size), new Vector3(-size, 0, size), new Vector3(size, 0, 0)], [0, 1, 2]);
        return m;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_triangle_stops_a_ball_from_its_front_and_lets_one_through_from_behind(bool exact)
    {
        using var f = new PhysicsFixture();
        f.Physics.ExactSphereContacts = exact;
        Plate(f);
        var falling = Ball(f, new Vector3(0f, 2f, 0f));
        var rising = Ball(f, new Vector3(0f, -2f, 3f));
        rising.UseGravity = false;
        rising.Velocity = new Vector3(0f, 4f, 0f);
        f.Seconds(1.5f);
        Assert.InRange(falling.Position.Y, Radius - 0.015f, Radius + 0.005f);
        Assert.True(rising.Position.Y > 2f, $"the rising ball stopped at {rising.Position.Y}");
        Assert.InRange(rising.Velocity.Y, 3.99f, 4.01f);
    }

    /// <summary>The contact of a ball at <paramref name="centre"/> with the plate's one triangle, computed directly.</summary>
    static bool Contact(MeshCollider plate, Vector3 centre, out Vector3 normal, out float depth)
    {
        var tri = (ColliderTriangle)plate.Shapes[0];
        bool hit = SphereTriangleContact.Collide((JVector)centre, Radius, tri, out _, out _, out var n, out depth);
        normal = n;
        return hit;
    }

    [Fact]
    public void The_contact_takes_the_face_the_open_edge_or_nothing_by_where_the_centre_is()
    {
        using var f = new PhysicsFixture();
        var plate = Plate(f);
        f.Step();

        Assert.True(Contact(plate, new Vector3(0f, 0.3f, 0f), out var n, out float depth));
        Assert.True(Vector3.Distance(n, Vector3.UnitY) < 1e-5f);
        Assert.Equal(0.1f, depth, 4);

        Assert.False(Contact(plate, new Vector3(0f, 0.45f, 0f), out _, out _));          // clear of it
        Assert.False(Contact(plate, new Vector3(0f, -0.1f, 0f), out _, out _));          // behind its solid side

        // Past the open edge at x = −6: the edge's own direction, half up and half out.
        var past = new Vector3(-6f - 0.2f, 0.2f, 0f);
        Assert.True(Contact(plate, past, out n, out depth));
        Assert.True(Vector3.Distance(n, Vector3.Normalize(new Vector3(-1f, 1f, 0f))) < 1e-4f, $"normal {n}");
        Assert.Equal(Radius - MathF.Sqrt(0.08f), depth, 4);
    }

    [Fact]
    public void Across_a_coplanar_neighbours_edge_the_contact_keeps_the_face_normal_and_a_fold_keeps_its_edge()
    {
        // Two triangles sharing the edge x = 0: flat, then the second folded down by 30° (a ridge).
        using var f = new PhysicsFixture();
        var flat = f.World.CreateObject("Flat").AddComponent<MeshCollider>();
        flat.SetMesh([new(-4, 0, -4), new(-4, 0, 4), new(0, 0, 4), new(0, 0, -4), new(4, 0, 4), new(4, 0, -4)], [0, 1, 2, 0, 2, 3, 3, 2, 4, 3, 4, 5]);
        float drop = 4f * MathF.Tan(MathF.PI / 6f);
        var ridge = f.World.CreateObject("Ridge").AddComponent<MeshCollider>();
        ridge.Transform.Position = new Vector3(0, 0, 100);
        ridge.SetMesh([new(-4, 0, -4), new(-4, 0, 4), new(0, 0, 4), new(0, 0, -4), new(4, -drop, 4), new(4, -drop, -4)], [0, 1, 2, 0, 2, 3, 3, 2, 4, 3, 4, 5]);
        f.Step();

        // Centre 0.1 m past the shared edge, 0.3 m up: the left triangle's nearest point is on that edge.
        var left = (ColliderTriangle)flat.Shapes[1];
        Assert.True(SphereTriangleContact.Collide(new JVector(0.1f, 0.3f, 0f), Radius, left, out _, out _, out var n, out float depth));
        Assert.True(Vector3.Distance(n, Vector3.UnitY) < 1e-5f, $"flat join gave {n}");
        Assert.Equal(0.1f, depth, 4);

        // On the ridge, a centre right above the edge's outside sees the edge itself.
        var top = (ColliderTriangle)ridge.Shapes[1];
        var centre = new JVector(0.1f, 0.3f, 100f);
        Assert.True(SphereTriangleContact.Collide(centre, Radius, top, out _, out _, out n, out _));
        var expected = Vector3.Normalize(new Vector3(0.1f, 0.3f, 0f));
        Assert.True(Vector3.Distance(n, expected) < 1e-4f, $"ridge gave {n}, not {expected}");
    }

    /// <summary>The contacts every triangle of <paramref name="mesh"/> gives a ball at <paramref name="centre"/>: all of them, and those kept on shared flat joins.</summary>
    static (int all, int owned, float deepest, float deepestOwned) Contacts(Collider mesh, Vector3 centre)
    {
        int all = 0, owned = 0;
        float deepest = 0f, deepestOwned = 0f;
        foreach (var shape in mesh.Shapes)
        {
            var tri = (ColliderTriangle)shape;
            if (SphereTriangleContact.Collide((JVector)centre, Radius, tri, false, out _, out _, out _, out float d))
            {
                all++;
                deepest = MathF.Max(deepest, d);
            }
            if (SphereTriangleContact.Collide((JVector)centre, Radius, tri, true, out _, out _, out var n, out d))
            {
                owned++;
                deepestOwned = MathF.Max(deepestOwned, d);
            }
        }
        return (all, owned, deepest, deepestOwned);
    }

    [Theory]
    [InlineData(1f, 0f, 2)]         // on a grid line between two cells
    [InlineData(1f, 1f, 2)]         // on a cell's diagonal
    [InlineData(2f, 2f, 6)]         // over a vertex where six triangles meet
    [InlineData(2.05f, 1.97f, 6)]   // just off that vertex
    [InlineData(1.5f, 0.2f, 2)]     // over a face, within reach of its neighbour across the grid line
    public void Over_a_flat_join_or_corner_exactly_one_triangle_keeps_the_contact(float x, float z, int reached)
    {
        using var f = new PhysicsFixture();
        var terrain = Terrain(f);
        f.Step();
        var (all, owned, deepest, deepestOwned) = Contacts(terrain, new Vector3(x, 0.3f, z));
        Assert.True(all >= reached, $"only {all} triangles reached");
        Assert.Equal(1, owned);
        Assert.Equal(deepest, deepestOwned);
        Assert.Equal(0.1f, deepestOwned, 4);
    }

    [Fact]
    public void Anywhere_over_flat_terrain_one_contact_holds_the_ball_and_over_gentle_bumps_none_is_lost()
    {
        using var f = new PhysicsFixture();
        var flat = Terrain(f);
        // Bumps of 5 cm over 20 m: neighbouring triangles lie within the flat-join angle of each other.
        var go = f.World.CreateObject("Bumps");
        go.Transform.Position = new Vector3(-20f, 0f, 80f);
        var bumps = go.AddComponent<TerrainCollider>();
        bumps.HeightField = HeightField.FromFunction(21, 40f, (x, z) => 0.05f * MathF.Sin(x * 0.31f) * MathF.Cos(z * 0.27f + 0.4f));
        f.Step();

        var random = new Random(7);
        int bumpAll = 0, bumpOwned = 0;
        for (int i = 0; i < 2000; i++)
        {
            float x = -15f + 30f * random.NextSingle(), z = -15f + 30f * random.NextSingle(), h = Radius * random.NextSingle();
            var (all, owned, deepest, deepestOwned) = Contacts(flat, new Vector3(x, h, z));
            Assert.True(all >= 1 && owned == 1, $"at ({x}, {h}, {z}): {owned} of {all} contacts kept");
            Assert.Equal(deepest, deepestOwned);

            // At least as deep as the ball reaches into the plane of the triangle under it, which the true surface
            // never lies below (the dropped contacts ran along a neighbour's plane, a few mm deeper on a bump).
            var field = bumps.HeightField!;
            var centre = new Vector3(x, field.SampleHeight(x + 20f, z + 20f) + h, z + 100f);
            float reach = Radius - h * field.SampleNormal(x + 20f, z + 20f).Y;
            (all, owned, deepest, deepestOwned) = Contacts(bumps, centre);
            Assert.True(owned >= 1 && owned <= all, $"over the bumps at {centre}: {owned} of {all} contacts kept");
            Assert.True(deepestOwned > reach - 1e-4f, $"over the bumps at {centre}: kept {deepestOwned} deep, the ball reaches {reach} into the ground");
            bumpAll += all; bumpOwned += owned;
        }
        Assert.True(bumpOwned * 2 < bumpAll, $"{bumpOwned} of {bumpAll} contacts kept over the bumps");
    }

    [Fact]
    public void A_ridge_and_a_valley_keep_a_contact_on_each_side()
    {
        using var f = new PhysicsFixture();
        MeshCollider Folded(string name, float z, float rise)
        {
            var m = f.World.CreateObject(name).AddComponent<MeshCollider>();
            m.Transform.Position = new Vector3(0, 0, z);
            m.SetMesh([new(-4, 0, -4), new(-4, 0, 4), new(0, 0, 4), new(0, 0, -4), new(4, rise, 4), new(4, rise, -4)], [0, 1, 2, 0, 2, 3, 3, 2, 4, 3, 4, 5]);
            return m;
        }
        var ridge = Folded("Ridge", 0f, -4f * MathF.Tan(MathF.PI / 6f));
        var valley = Folded("Valley", 100f, 4f * MathF.Tan(MathF.PI / 6f));
        f.Step();
        Assert.Equal(2, Contacts(ridge, new Vector3(0.05f, 0.3f, 0f)).owned);
        Assert.Equal(2, Contacts(valley, new Vector3(0.05f, 0.35f, 100f)).owned);
    }

    [Theory]
    [InlineData(2f, 2f)]
    [InlineData(1f, 0.3f)]
    [InlineData(0.7f, 0f)]
    public void A_ball_resting_on_a_flat_join_touches_the_terrain_at_one_point(float x, float z)
    {
        using var f = new PhysicsFixture();
        Terrain(f);
        var ball = Ball(f, new Vector3(x, Radius + 0.02f, z), spin: false);
        f.Seconds(1f);
        int points = 0;
        foreach (var arbiter in ball.J!.Contacts)
            points += System.Numerics.BitOperations.PopCount(arbiter.Handle.Data.UsageMask & 0xFu);
        Assert.Equal(1, points);
        Assert.InRange(ball.Position.Y, Radius - 0.015f, Radius + 0.002f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Landing_on_terrain_sends_the_collision_messages_and_a_trigger_ball_its_trigger_messages(bool exact)
    {
        using var f = new PhysicsFixture();
        f.Physics.ExactSphereContacts = exact;
        Terrain(f);
        var ball = Ball(f, new Vector3(0.7f, 1f, 0.3f));
        var log = ball.GameObject.AddComponent<EventRecorder>();
        var probe = Ball(f, new Vector3(5.3f, 1f, 0.3f));
        probe.GetComponent<SphereCollider>()!.IsTrigger = true;
        var probeLog = probe.GameObject.AddComponent<EventRecorder>();
        f.Seconds(1f);
        Assert.Equal(1, log.Count("CollisionEnter:Terrain"));
        Assert.True(log.Count("CollisionStay:Terrain") > 10);
        var enter = log.Collisions.First(c => c.name == "CollisionEnter");
        Assert.True(Vector3.Distance(enter.normal, Vector3.UnitY) < 0.01f, $"normal {enter.normal}");
        Assert.True(enter.relativeVelocity.Y < -2f, $"landing speed {enter.relativeVelocity}");
        Assert.Equal(1, probeLog.Count("TriggerEnter:Terrain"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ball_on_a_layer_that_ignores_the_terrain_falls_through(bool exact)
    {
        using var f = new PhysicsFixture();
        f.Physics.ExactSphereContacts = exact;
        f.World.Layers.IgnoreLayerCollision(0, 9);
        Terrain(f);
        var ball = Ball(f, new Vector3(0.7f, 1f, 0.3f));
        ball.GameObject.Layer = 9;
        f.Seconds(1f);
        Assert.True(ball.Position.Y < -2f, $"the ball stopped at {ball.Position.Y}");
    }
}
