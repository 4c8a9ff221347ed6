/*
 * Checks how a Rigidbody answers drag, forces, torques, constraints, sleep and direct moves by
 * stepping a small world and comparing the motion with values worked out by hand. Tests that need
 * a push from inside the step hand their body to a Pusher, whose FixedUpdate applies it; others
 * call the body directly and then step. FreeBody supplies a lone body without gravity or sleep, so
 * that little but the effect under test changes its motion.
 */
using System.Numerics;
using Ironvale.Engine.Physics;

namespace Ironvale.Engine.Tests.Physics;

/// <summary>Pushes one body each physics step from FixedUpdate, as game components do.</summary>
public sealed class Pusher : Behaviour
{
    public Rigidbody? Body;
    public Vector3 Force, Torque, ForcePoint;
    public bool AtPoint;
    public int Steps = int.MaxValue;

    protected override void FixedUpdate()
    {
        // The null test comes first, so steps are not used up while there is no body. With Steps =
        // 1 the first call pushes and leaves 0, and the next one returns.
        if (Body == null || Steps-- <= 0) return;
        // The point is in world space and stays put while the body moves.
        if (AtPoint) Body.AddForceAtPosition(Force, ForcePoint);
        else if (Force != Vector3.Zero) Body.AddForce(Force);
        if (Torque != Vector3.Zero) Body.AddTorque(Torque);
    }
}

public class RigidbodyTests
{
    /// <summary>
    /// Switches off gravity and sleep for the whole world, not just this body, and lifts the spin
    /// cap out of the way. Tests of the cap must set their own after this call.
    /// </summary>
    static Rigidbody FreeBody(PhysicsFixture f, float mass = 1f)
    {
        f.Physics.Gravity = Vector3.Zero;
        f.Physics.AllowSleeping = false;
        var rb = f.Box("Body", new Vector3(0, 10, 0), Vector3.One, mass);
        rb.MaxAngularVelocity = 1000f;
        return rb;
    }

    [Theory]
    [InlineData(0.02f, false)]
    [InlineData(0.01f, false)]
    [InlineData(0.05f, false)]
    [InlineData(0.02f, true)]
    [InlineData(0.01f, true)]
    public void Drag_decays_speed_per_second_whatever_the_step(float step, bool angular)
    {
        using var f = new PhysicsFixture();
        f.World.Time.FixedDeltaTime = step;
        var rb = FreeBody(f);
        if (angular) { rb.AngularDrag = 0.5f; rb.AngularVelocity = new Vector3(0, 4, 0); }
        else { rb.Drag = 0.5f; rb.AngularDrag = 0f; rb.Velocity = new Vector3(4, 0, 0); }
        // Covers 2 s of simulated time in 40, 100 or 200 steps.
        int steps = (int)MathF.Round(2f / step);
        for (int i = 0; i < steps; i++) f.World.Frame(step);
        // Drag applied as a plain factor of 1 − 0.5 × step would fail at 0.05 s: 4 × 0.975^40 is
        // 1.453, below the lower bound of 1.464.
        float speed = angular ? rb.AngularVelocity.Length() : rb.Velocity.Length();
        // e^(−0.5 × 2 s) of the start speed, within half a percent.
        Assert.InRange(speed, 4f * MathF.Exp(-1f) * 0.995f, 4f * MathF.Exp(-1f) * 1.005f);
    }

    [Fact]
    public void Infinite_angular_drag_locks_rotation_against_torque()
    {
        using var f = new PhysicsFixture();
        var rb = FreeBody(f);
        rb.AngularDrag = float.PositiveInfinity;
        var q0 = rb.Transform.Rotation;
        var push = f.World.CreateObject("Pusher").AddComponent<Pusher>();
        push.Body = rb; push.Torque = new Vector3(500, 300, -200);
        f.Seconds(1);
        Assert.True(rb.AngularVelocity.Length() < 1e-5f);
        // q and −q are the same rotation, hence the absolute value. The limit allows a turn of
        // about 0.003 rad.
        Assert.True(MathF.Abs(Quaternion.Dot(q0, rb.Transform.Rotation)) > 0.999999f);
    }

    [Fact]
    public void Angular_speed_cap_holds_inside_the_step_against_a_large_torque()
    {
        using var f = new PhysicsFixture();
        var rb = FreeBody(f, mass: 2f);
        rb.MaxAngularVelocity = 3f;
        var push = f.World.CreateObject("Pusher").AddComponent<Pusher>();
        push.Body = rb; push.Torque = new Vector3(0, 1e5f, 0);
        var fwd = rb.Transform.Forward;
        float turned = 0f;
        for (int i = 0; i < 25; i++)
        {
            f.Step();
            Assert.True(rb.AngularVelocity.Length() <= 3f * 1.0001f, $"step {i}: {rb.AngularVelocity.Length()}");
            var now = rb.Transform.Forward;
            // Rounding can push the dot product past 1, where Acos gives NaN, so it is clamped.
            // Summing the turns catches a cap that limits the reported speed but not the motion. A
            // step at the cap is 0.06 rad, so 25 steps give 1.5 and the lower bound leaves no room
            // for an idle one.
            turned += MathF.Acos(Math.Clamp(Vector3.Dot(fwd, now), -1f, 1f));
            fwd = now;
        }
        // 0.5 s at no more than 3 rad/s.
        Assert.InRange(turned, 1.45f, 1.5001f);
    }

    [Fact]
    public void Without_a_cap_the_same_torque_spins_far_faster()
    {
        using var f = new PhysicsFixture();
        var rb = FreeBody(f, mass: 2f);
        // Control for the capped case: a 2 kg unit cube has an inertia of 1/3, so each 0.02 s step
        // adds about 6000 rad/s before drag.
        rb.MaxAngularVelocity = 1e6f;
        var push = f.World.CreateObject("Pusher").AddComponent<Pusher>();
        push.Body = rb; push.Torque = new Vector3(0, 1e5f, 0);
        f.Step(3);
        Assert.True(rb.AngularVelocity.Length() > 100f);
    }

    [Fact]
    public void A_force_added_in_FixedUpdate_acts_in_that_same_physics_step()
    {
        using var f = new PhysicsFixture();
        var rb = FreeBody(f, mass: 4f);
        rb.AngularDrag = 0f;
        var push = f.World.CreateObject("Pusher").AddComponent<Pusher>();
        // A single push, so the second step must neither repeat the force nor lose the speed it
        // gave.
        push.Body = rb; push.Force = new Vector3(40, 0, 0); push.Steps = 1;
        f.World.Frame(0.0f);   // start the components
        f.Step();
        Assert.Equal(40f / 4f * 0.02f, rb.Velocity.X, 4);
        f.Step();
        Assert.Equal(0.2f, rb.Velocity.X, 4);
    }

    [Theory]
    [InlineData(RigidbodyConstraints.FreezePositionX)]
    [InlineData(RigidbodyConstraints.FreezePositionY)]
    [InlineData(RigidbodyConstraints.FreezePositionZ)]
    [InlineData(RigidbodyConstraints.FreezeRotationX)]
    [InlineData(RigidbodyConstraints.FreezeRotationY)]
    [InlineData(RigidbodyConstraints.FreezeRotationZ)]
    [InlineData(RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationY)]
    public void A_frozen_axis_gets_no_motion_from_forces_torques_or_collisions(RigidbodyConstraints frozen)
    {
        using var f = new PhysicsFixture();
        f.Physics.AllowSleeping = false;
        f.Ground();
        var rb = f.Box("Body", new Vector3(0, 0.6f, 0), new Vector3(1, 1, 2), mass: 5f);
        rb.Constraints = frozen;
        var p0 = rb.Transform.Position;
        // Off-centre pushes on every axis, and a heavy ball striking the corner.
        var push = f.World.CreateObject("Pusher").AddComponent<Pusher>();
        push.Body = rb; push.Force = new Vector3(30, 60, -20); push.Torque = new Vector3(5, -7, 9);
        push.AtPoint = true; push.ForcePoint = p0 + new Vector3(0.4f, 0.4f, 0.9f);
        // The gap to the box is 3 − 0.5 − 0.3 = 2.2 m, about 0.18 s at this speed, so the blow
        // lands well inside the 60 steps.
        var ball = f.Sphere("Ball", p0 + new Vector3(-3, 0.3f, 0.6f), 0.3f, mass: 20f);
        ball.Velocity = new Vector3(12, 0, 0);
        for (int i = 0; i < 60; i++)
        {
            f.Step();
            var p = rb.Transform.Position;
            var w = rb.AngularVelocity;
            // Separate checks, as the last case freezes three axes at once. Frozen positions are
            // held to the start, frozen rotations to zero spin.
            if ((frozen & RigidbodyConstraints.FreezePositionX) != 0) Assert.Equal(p0.X, p.X, 4);
            if ((frozen & RigidbodyConstraints.FreezePositionY) != 0) Assert.Equal(p0.Y, p.Y, 4);
            if ((frozen & RigidbodyConstraints.FreezePositionZ) != 0) Assert.Equal(p0.Z, p.Z, 4);
            if ((frozen & RigidbodyConstraints.FreezeRotationX) != 0) Assert.Equal(0f, w.X, 4);
            if ((frozen & RigidbodyConstraints.FreezeRotationY) != 0) Assert.Equal(0f, w.Y, 4);
            if ((frozen & RigidbodyConstraints.FreezeRotationZ) != 0) Assert.Equal(0f, w.Z, 4);
        }
        // Control: the pushes did move it on the axes left free.
        Assert.True(Vector3.Distance(rb.Transform.Position, p0) > 0.05f || rb.AngularVelocity.Length() > 0.05f);
    }

    [Fact]
    public void Sleeping_body_wakes_on_torque_and_turns_in_the_next_step()
    {
        using var f = new PhysicsFixture();
        f.Physics.SleepThreshold = 0.5f;
        f.Ground();
        var rb = f.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One, mass: 10f);
        f.Seconds(2);
        Assert.True(rb.IsSleeping());
        Assert.Equal(Vector3.Zero, rb.Velocity);
        // An inertia of 10/6 gives about 4.8 rad/s in one step before friction, far over the 0.1
        // asked for.
        rb.AddTorque(new Vector3(0, 400, 0));
        f.Step();
        Assert.False(rb.IsSleeping());
        Assert.True(rb.AngularVelocity.Y > 0.1f);
    }

    [Fact]
    public void Centre_of_mass_follows_the_colliders_until_set_and_forces_there_do_not_turn_the_body()
    {
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vector3.Zero;
        var go = f.World.CreateObject("Body");
        go.Transform.Position = new Vector3(0, 5, 0);
        var a = f.World.CreateObject("A", go.Transform); a.Transform.LocalPosition = new Vector3(-1, 0, 0);
        a.AddComponent<BoxCollider>().Size = Vector3.One;
        var b = f.World.CreateObject("B", go.Transform); b.Transform.LocalPosition = new Vector3(2, 0, 0);
        b.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 3);   // three times the volume
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 10f;
        f.Step();
        // Weighted by volume: (−1 × 1 + 2 × 3) / 4 = 1.25.
        Assert.Equal(1.25f, rb.CenterOfMass.X, 4);
        Assert.Equal(1.25f, rb.WorldCenterOfMass.X, 4);

        rb.CenterOfMass = new Vector3(0, -0.5f, 0);
        f.Step();
        Assert.Equal(new Vector3(0, 4.5f, 0), rb.WorldCenterOfMass);
        // Setting the centre of mass must not shift the body itself.
        Assert.Equal(new Vector3(0, 5, 0), rb.Position);
        rb.AddForceAtPosition(new Vector3(0, 0, 50), rb.WorldCenterOfMass);
        f.Step(5);
        Assert.True(rb.AngularVelocity.Length() < 1e-4f);
        // The centre is read again because the body has drifted along Z by now. An arm along +Y
        // with a force along +Z gives a torque about +X.
        rb.AddForceAtPosition(new Vector3(0, 0, 50), rb.WorldCenterOfMass + new Vector3(0, 1, 0));
        f.Step();
        Assert.True(rb.AngularVelocity.X > 0.01f);   // a push above the centre pitches it forward
    }

    [Fact]
    public void Kinematic_body_moved_with_MovePosition_pushes_a_dynamic_one()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var pusher = f.Box("Pusher", new Vector3(-2, 0.5f, 0), Vector3.One, 100f);
        pusher.IsKinematic = true;
        var box = f.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One, 1f);
        for (int i = 0; i < 100; i++)
        {
            // The target builds on the position the last step reached, so each move needs its own
            // step. 100 moves of 0.02 m take the pusher from −2 to 0.
            pusher.MovePosition(pusher.Position + new Vector3(0.02f, 0, 0));
            f.Step();
        }
        Assert.Equal(0f, pusher.Position.X, 3);
        // The pusher's front ends at 0.5, so the box's centre belongs near 1.0; 0.9 allows for
        // some overlap.
        Assert.True(box.Position.X > 0.9f, $"box at {box.Position.X}");
    }

    [Fact]
    public void Explosion_force_falls_off_linearly_and_spares_bodies_out_of_range()
    {
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vector3.Zero;
        var near = f.Box("Near", new Vector3(2, 0, 0), Vector3.One, 1f);
        var far = f.Box("Far", new Vector3(6, 0, 0), Vector3.One, 1f);
        var outside = f.Box("Outside", new Vector3(0, 0, 12), Vector3.One, 1f);
        f.Step();
        foreach (var rb in new[] { near, far, outside }) rb.AddExplosionForce(1000f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);
        f.Step();
        // 1000 × (1 − 2/10) = 800, and with a mass of 1 the impulse equals the speed. Distance
        // runs to the body's centre; its near face at 1.5 would give 850.
        Assert.Equal(800f, near.Velocity.X, 1);
        Assert.Equal(400f, far.Velocity.X, 1);
        Assert.Equal(Vector3.Zero, outside.Velocity);
    }

    [Fact]
    public void Point_velocity_adds_the_spin()
    {
        using var f = new PhysicsFixture();
        var rb = FreeBody(f);
        rb.AngularDrag = 0f;
        rb.Velocity = new Vector3(1, 0, 0);
        rb.AngularVelocity = new Vector3(0, 2, 0);
        // Spin × arm is (0, 2, 0) × (0, 0, 1) = (2, 0, 0), added to the centre's 1 m/s.
        var v = rb.GetPointVelocity(rb.WorldCenterOfMass + new Vector3(0, 0, 1));
        Assert.Equal(3f, v.X, 4);
    }

    [Fact]
    public void Moving_the_transform_teleports_the_body_and_keeps_its_velocity()
    {
        using var f = new PhysicsFixture();
        var rb = FreeBody(f);
        rb.Velocity = new Vector3(0, 0, 3);
        f.Step();
        // The velocity points along Z, so X must still read 50 after the next step.
        rb.Transform.Position = new Vector3(50, 10, 0);
        f.Step();
        Assert.Equal(50f, rb.Position.X, 4);
        Assert.Equal(3f, rb.Velocity.Z, 4);
        // Drawing does not smear the jump: the interpolated pose starts at the new place.
        Assert.Equal(50f, rb.InterpolatedPosition.X, 4);
    }
}
