/*
 * Builds small physics scenes and checks, by downward rays and by the height at which bodies come
 * to rest, that collider shapes are where their transforms and sizes put them. Every test creates
 * its own PhysicsFixture, changes a collider or its object, and compares the outcome with geometry
 * worked out by hand. Moved or resized shapes are stepped before they are checked, while the new
 * terrain and the disabled ground are queried with no step in between, so those changes must show
 * at once.
 */
using System.Numerics;
using Ironvale.Engine.Physics;

namespace Ironvale.Engine.Tests.Physics;

public class ColliderTests
{
    [Fact]
    public void Child_collider_turns_with_its_object_on_the_body()
    {
        using var f = new PhysicsFixture();
        // There is no ground here, so without this the hull would fall and the heights and offsets
        // below would drift.
        f.Physics.Gravity = Vector3.Zero;
        var hull = f.Box("Hull", new Vector3(0, 5, 0), new Vector3(2, 1, 2), 100f);
        var turret = f.World.CreateObject("Turret", hull.Transform);
        turret.Transform.LocalPosition = new Vector3(0, 1, 0);
        var barrel = turret.AddComponent<BoxCollider>();
        barrel.Size = new Vector3(0.3f, 0.3f, 4f);
        // The barrel reaches from z = 0.5 to 4.5 in the turret's frame, so the ray at z = 3 passes
        // clear of the hull and can only meet the barrel.
        barrel.Center = new Vector3(0, 0, 2.5f);
        f.Step();
        Assert.Same(hull, barrel.AttachedRigidbody);
        Assert.True(f.Physics.Raycast(new Vector3(0, 20, 3), -Vector3.UnitY, out var hit));
        Assert.Same(barrel, hit.Collider);
        // The hit names the child's collider but the body's transform, not the turret's.
        Assert.Same(hull.Transform, hit.Transform);

        turret.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);   // turn right: barrel to +X
        f.Step();
        // A miss or a hit on something else both pass; the next ray shows that the barrel has
        // moved and not vanished.
        Assert.False(f.Physics.Raycast(new Vector3(0, 20, 3), -Vector3.UnitY, out hit) && hit.Collider == barrel);
        Assert.True(f.Physics.Raycast(new Vector3(3, 20, 0), -Vector3.UnitY, out hit));
        Assert.Same(barrel, hit.Collider);
        // After the turn the far end lies along +X at 2.5 + 4 / 2 = 4.5.
        Assert.InRange(barrel.Bounds.Max.X, 4.4f, 4.6f);
    }

    [Fact]
    public void Parts_moved_on_a_body_with_a_set_centre_of_mass_are_found_at_their_new_place_and_the_body_stays_put()
    {
        // A turret turning and a sensor trigger growing on a hull whose centre of mass is fixed: the shapes move
        // in the body's frame without the body being re-placed, and queries see them where they are now. The rays
        // pass 5 cm inside the far ends, so a shape placed about the wrong centre (off by 0.3 or 0.1 m) is missed.
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vector3.Zero;
        var hull = f.Box("Hull", new Vector3(0, 5, 0), new Vector3(2, 1, 2), 100f);
        // Off centre on every axis, so that mixing up the body's origin and its centre of mass
        // shifts a shape measurably.
        hull.CenterOfMass = new Vector3(0.3f, -0.2f, 0.1f);
        var turret = f.World.CreateObject("Turret", hull.Transform);
        turret.Transform.LocalPosition = new Vector3(0, 1, 0);
        var barrel = turret.AddComponent<BoxCollider>();
        barrel.Size = new Vector3(0.3f, 0.3f, 4f);
        barrel.Center = new Vector3(0, 0, 2.5f);
        var sensorObject = f.World.CreateObject("Sensor", hull.Transform);
        sensorObject.Transform.LocalPosition = new Vector3(0, 0, -3f);
        var sensor = sensorObject.AddComponent<BoxCollider>();
        sensor.IsTrigger = true;
        f.Step();
        var start = hull.Position;
        // The sensor is still 1 m long and ends at z = -3.5, so this miss makes the later hit at
        // the same spot proof that it grew.
        Assert.False(f.Physics.Raycast(new Vector3(0, 20, -4.95f), -Vector3.UnitY, out _, 100f, -1, QueryTriggerInteraction.Collide));

        for (int i = 1; i <= 10; i++)
        {
            turret.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * MathF.PI / 20f);   // to +X in ten steps
            f.Step();
        }
        for (int i = 1; i <= 10; i++)
        {
            sensorObject.Transform.LocalScale = new Vector3(1f, 1f, 1f + 0.3f * i);                              // to 4 m long
            f.Step();
        }
        // The ray at x = 0.55 is above the hull too, but meets the barrel first because its top is
        // higher, at y = 6.15.
        Assert.True(f.Physics.Raycast(new Vector3(0.55f, 20, 0), -Vector3.UnitY, out var hit));
        Assert.Same(barrel, hit.Collider);
        Assert.True(f.Physics.Raycast(new Vector3(4.45f, 20, 0), -Vector3.UnitY, out hit));
        Assert.Same(barrel, hit.Collider);
        Assert.False(f.Physics.Raycast(new Vector3(0, 20, 3), -Vector3.UnitY, out hit) && hit.Collider == barrel);
        Assert.True(f.Physics.Raycast(new Vector3(0, 20, -4.95f), -Vector3.UnitY, out hit, 100f, -1, QueryTriggerInteraction.Collide));
        Assert.Same(sensor, hit.Collider);
        Assert.True(Vector3.Distance(start, hull.Position) < 1e-4f, $"the hull moved from {start} to {hull.Position}");
        // Moving and growing shapes must not replace a centre of mass that was set by hand.
        Assert.Equal(new Vector3(0.3f, -0.2f, 0.1f), hull.CenterOfMass);
    }

    [Fact]
    public void Resizing_a_wheel_collider_by_radius_or_scale_takes_effect()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var wheel = f.Sphere("Wheel", new Vector3(0, 0.5f, 0), 0.5f, 30f);
        f.Seconds(1);
        Assert.InRange(wheel.Position.Y, 0.47f, 0.51f);
        wheel.GetComponent<SphereCollider>()!.Radius = 0.25f;     // a broken track: the wheel drops onto its rim
        f.Seconds(1);
        Assert.InRange(wheel.Position.Y, 0.22f, 0.26f);
        // Scale multiplies the radius: 0.25 * 4 = 1. The sphere now starts about 0.75 m deep in
        // the ground and has to be pushed up to rest at y = 1.
        wheel.Transform.LocalScale = new Vector3(4f);              // grown by scale
        f.Seconds(1);
        Assert.InRange(wheel.Position.Y, 0.97f, 1.01f);
    }

    [Fact]
    public void Ball_rests_on_a_height_field_at_the_sampled_height()
    {
        using var f = new PhysicsFixture();
        var field = HeightField.FromFunction(33, 64f, (x, z) => 0.05f * x + 2f * MathF.Sin(z * 0.1f));
        var terrain = f.World.CreateObject("Terrain");
        // The field's own coordinates start at its corner, so world x and z need 32 added before
        // sampling: the probe at (3.3, 7.9) reads the field at (35.3, 39.9).
        terrain.Transform.Position = new Vector3(-32, 0, -32);
        terrain.AddComponent<TerrainCollider>().HeightField = field;
        var probeAt = new Vector3(3.3f, 50, 7.9f);
        Assert.True(f.Physics.Raycast(probeAt, -Vector3.UnitY, out var hit));
        Assert.Equal(field.SampleHeight(probeAt.X + 32, probeAt.Z + 32), hit.Point.Y, 3);
        var n = field.SampleNormal(probeAt.X + 32, probeAt.Z + 32);
        Assert.True(Vector3.Dot(n, hit.Normal) > 0.999f, $"{n} vs {hit.Normal}");
        // A sphere resting on the 0.05 slope sits on the surface (the field is flat enough to hold it).
        var ball = f.Sphere("Ball", new Vector3(0, 6, -20), 0.5f, 1f);
        // Keeps the ball from rolling down the slope.
        ball.AngularDrag = float.PositiveInfinity;
        f.Seconds(2);
        // Sampled under the ball's final position, so a little sliding does not upset the
        // comparison with its 0.5 radius.
        float ground = field.SampleHeight(ball.Position.X + 32, ball.Position.Z + 32);
        Assert.InRange(ball.Position.Y - ground, 0.45f, 0.52f);
    }

    [Theory]
    [InlineData(1, 1.0f)]   // standing: half its height
    [InlineData(0, 0.4f)]   // lying along X: its radius
    [InlineData(2, 0.4f)]
    public void Capsule_rests_on_its_axis_as_set(int direction, float restHeight)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var go = f.World.CreateObject("Capsule");
        go.Transform.Position = new Vector3(0, 2, 0);
        var cap = go.AddComponent<CapsuleCollider>();
        // Height includes the round caps: standing, the centre rests at 2 / 2 = 1, not at 1.4.
        cap.Radius = 0.4f; cap.Height = 2f; cap.Direction = direction;
        var rb = go.AddComponent<Rigidbody>();
        // A standing capsule could otherwise topple and come to rest at its radius.
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        f.Seconds(2);
        Assert.InRange(rb.Position.Y, restHeight - 0.03f, restHeight + 0.01f);
    }

    [Fact]
    public void Convex_mesh_collider_rests_where_its_vertices_are()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var go = f.World.CreateObject("Wedge");
        go.Transform.Position = new Vector3(0, 3, 0);
        // A unit cube whose vertices sit 0.5 m above the object's origin.
        var v = new List<Vector3>();
        // The bits of i choose the corner: i = 5 (binary 101) gives (0.5, 0, 0.5). The cube thus
        // spans y = 0 to 1.
        for (int i = 0; i < 8; i++) v.Add(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) + 0.0f, ((i >> 2) & 1) - 0.5f));
        var mc = go.AddComponent<MeshCollider>();
        mc.Convex = true;
        // These four triangles cover only the faces at z = -0.5 and 0.5, so the bottom it rests on
        // has to come from the convex hull of the vertices.
        mc.SetMesh(v.ToArray(), [0, 1, 2, 1, 3, 2, 4, 6, 5, 5, 6, 7]);
        var rb = go.AddComponent<Rigidbody>();
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        f.Seconds(2);
        // The bottom vertices are level with the origin, so the body rests at y = 0; a shape
        // recentred on the origin would rest at 0.5.
        Assert.InRange(rb.Position.Y, -0.03f, 0.01f);
        Assert.Equal(0.5f, rb.CenterOfMass.Y, 2);
    }

    [Fact]
    public void Bounciness_makes_a_ball_bounce_and_its_absence_does_not()
    {
        float Peak(float bounce)
        {
            using var f = new PhysicsFixture();
            f.Ground();
            var ball = f.Sphere("Ball", new Vector3(0, 3, 0), 0.25f);
            ball.GetComponent<SphereCollider>()!.Material = new PhysicMaterial { Bounciness = bounce };
            float landed = -1, peak = 0;
            for (int i = 0; i < 150; i++)
            {
                f.Step();
                // The drop from 3 m must not count as the peak, so heights are recorded only once
                // the ball first moves upward. A ball that never does returns 0.
                if (landed < 0 && ball.Velocity.Y > 0.1f) landed = i;
                if (landed >= 0) peak = MathF.Max(peak, ball.Position.Y);
            }
            return peak;
        }
        // An ideal 0.9 bounce returns 0.81 of the 2.75 m fall, putting the centre near 2.5 m, so
        // 1.5 leaves room for losses. At rest the centre is at 0.25, just under the other limit.
        Assert.True(Peak(0.9f) > 1.5f);
        Assert.True(Peak(0f) < 0.4f);
    }

    [Fact]
    public void Disabled_collider_stops_colliding_and_being_found()
    {
        using var f = new PhysicsFixture();
        var ground = f.Ground();
        var ball = f.Sphere("Ball", new Vector3(0, 0.5f, 0), 0.5f);
        f.Seconds(0.5f);
        ground.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(f.Physics.Raycast(new Vector3(3, 5, 3), -Vector3.UnitY, out _));
        // The ball was already resting, so it must start to fall when its support goes; one second
        // of free fall is about 4.9 m, well past the limit.
        f.Seconds(1);
        Assert.True(ball.Position.Y < -2f);
    }

    [Fact]
    public void Static_collider_moved_by_code_is_found_at_its_new_place()
    {
        using var f = new PhysicsFixture();
        var wall = f.World.CreateObject("Wall");
        wall.AddComponent<BoxCollider>();
        // Lets the wall exist at the origin first, so that the move changes a shape already in the
        // simulation.
        f.Step();
        wall.Transform.Position = new Vector3(10, 0, 0);
        f.Step();
        Assert.True(f.Physics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(wall.GetComponent<BoxCollider>(), hit.Collider);
        Assert.False(f.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
    }
}
