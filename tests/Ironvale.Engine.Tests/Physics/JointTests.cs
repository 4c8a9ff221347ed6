/*
 * Checks hinge, fixed and configurable joints by the motion they allow, the load they report and
 * the way they break, and then joints on copied and pooled objects. Tests set up bodies and joints
 * in a PhysicsFixture world, step it until the motion has settled or a load has acted, and compare
 * with figures from simple statics. Arm supplies the hinged bar for the hinge tests, and
 * PendulumTemplate the two-body template for the pooling tests. Sleep is switched off in many of
 * them so that a body at rest stays in the simulation.
 */
using System.Numerics;
using Ironvale.Engine.Physics;

namespace Ironvale.Engine.Tests.Physics;

public class JointTests
{
    /// <summary>
    /// Builds a 10 kg bar, 2 m long, from z = 0 to z = 2 at height 5. The local anchor (0, 0, -1)
    /// is its near end, so it turns about (0, 5, 0) with its centre of mass 1 m out. No
    /// ConnectedBody is set. The caller takes over the fixture and must dispose it, which the tests
    /// do with `using var _ = f`.
    /// </summary>
    static (PhysicsFixture f, Rigidbody arm, HingeJoint hinge) Arm(float gravity = 0f)
    {
        var f = new PhysicsFixture();
        f.Physics.Gravity = new Vector3(0, gravity, 0);
        f.Physics.AllowSleeping = false;
        var arm = f.Box("Arm", new Vector3(0, 5, 1), new Vector3(0.2f, 0.2f, 2f), 10f);
        arm.MaxAngularVelocity = 100f;
        var hinge = arm.GameObject.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(0, 0, -1);
        hinge.Axis = Vector3.UnitX;
        return (f, arm, hinge);
    }

    [Theory]
    [InlineData(30f, 200f, 20f)]
    [InlineData(-45f, 200f, 20f)]
    [InlineData(30f, 400000f, 40000f)]    // a very stiff spring stays stable
    [InlineData(170f, 50f, 40f)]
    public void Hinge_spring_settles_at_its_target_angle(float target, float spring, float damper)
    {
        var (f, arm, hinge) = Arm();
        using var _ = f;
        hinge.UseSpring = true;
        // The constructor takes stiffness, damper, target, while the test data lists the target
        // first.
        hinge.Spring = new JointSpring(spring, damper, target);
        f.Seconds(8);
        Assert.InRange(hinge.Angle, target - 0.5f, target + 0.5f);
        Assert.True(MathF.Abs(hinge.Velocity) < 1f);
        // Positive angles turn like a positive rotation about the axis (+X pitches the arm's end down).
        var expected = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitX, target * MathF.PI / 180f));
        // Compares the bar's real direction with the angle the hinge reports, so a flipped sign
        // can't pass. For a target of 30° the expected direction is (0, -0.5, 0.866); a dot
        // product above 0.999 allows about 2.6° of error.
        Assert.True(Vector3.Dot(expected, arm.Transform.Forward) > 0.999f);
    }

    [Fact]
    public void Hinge_spring_holds_against_gravity_with_the_expected_sag()
    {
        var (f, arm, hinge) = Arm(gravity: -9.81f);
        using var _ = f;
        hinge.UseSpring = true;
        // With a target of 0, the angle left at rest is the sag. Stiffness counts per radian but
        // Angle is in degrees: 98.1 / 2000 = 0.049 rad, which is 2.81°. The damper affects only
        // how soon the bar comes to rest.
        hinge.Spring = new JointSpring(2000f, 200f, 0f);
        f.Seconds(6);
        // Weight 98.1 N at 1 m: the spring gives 98.1 N·m at 2.81°.
        Assert.InRange(hinge.Angle, 2.6f, 3.0f);
    }

    [Fact]
    public void Hinge_limits_hold_and_motor_reaches_its_speed()
    {
        var (f, arm, hinge) = Arm(gravity: -9.81f);
        using var _ = f;
        hinge.UseLimits = true;
        hinge.Limits = new JointLimits(-20f, 20f);
        f.Seconds(2);
        Assert.InRange(hinge.Angle, 19f, 21.5f);   // hangs on its limit (the arm's end falls: positive about +X)

        // The limits go off before the motor runs: the bar is resting on its 20° stop and the
        // motor drives it further the same way, so the stop would hold it.
        hinge.UseLimits = false;
        hinge.UseMotor = true;
        hinge.Motor = new JointMotor(90f, 5000f);
        f.Seconds(2);
        // Gravity helps the bar on one half of the turn and hinders it on the other, with up to
        // 98.1 N·m, hence a range about 90 and not an exact speed.
        Assert.InRange(hinge.Velocity, 85f, 95f);
        Assert.NotNull(arm);
    }

    [Theory]
    [InlineData(5f, false, 100f)]     // 49 N on a 100 N joint
    [InlineData(20f, true, 100f)]     // 196 N
    [InlineData(20f, false, float.PositiveInfinity)]     // an unbreakable joint still reports its load
    public void Joint_breaks_above_its_break_force_and_says_so(float mass, bool breaks, float breakForce)
    {
        using var f = new PhysicsFixture();
        var weight = f.Box("Weight", new Vector3(0, 5, 0), new Vector3(0.5f, 0.5f, 0.5f), mass);
        var rec = weight.GameObject.AddComponent<EventRecorder>();
        var joint = weight.GameObject.AddComponent<FixedJoint>();
        joint.BreakForce = breakForce;
        f.Seconds(1);
        Assert.Equal(breaks ? 1 : 0, rec.Count("JointBreak"));
        // A weight that has come loose drops about 4.9 m in a second, and there is no ground to
        // stop it, so being below 4 separates falling from hanging.
        Assert.Equal(breaks, weight.Position.Y < 4f);
        Assert.Equal(breaks, joint.IsDestroyed);
        // The two branches read different sources: a broken joint is judged by the force its
        // message carried, a whole one by its live load. For 5 kg that load must lie between about
        // 44 and 54 N.
        if (breaks) Assert.InRange(rec.LastBreakForce, 100f, 400f);
        else Assert.InRange(joint.CurrentForce, mass * 9.81f * 0.9f, mass * 9.81f * 1.1f);
    }

    [Fact]
    public void Hinge_breaks_on_torque_with_notification_once()
    {
        var (f, arm, hinge) = Arm();
        using var _ = f;
        var rec = arm.GameObject.AddComponent<EventRecorder>();
        // Arm has no gravity here, so the hinge carries next to nothing until the torque comes,
        // 2000 against a limit of 50. The same torque about X would merely spin the bar. Running
        // five steps afterwards shows that the message isn't repeated.
        hinge.BreakTorque = 50f;
        f.Step(2);
        arm.AddTorque(new Vector3(0, 2000, 0));   // about an axis the hinge holds
        f.Step(5);
        Assert.Equal(1, rec.Count("JointBreak"));
        Assert.True(hinge.IsDestroyed);
    }

    [Fact]
    public void Connected_bodies_do_not_collide_unless_asked()
    {
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vector3.Zero;
        var a = f.Box("A", new Vector3(0, 0, 0), Vector3.One, 1f);
        // The 1 m cubes overlap by half a metre along X, so if they collided at all they would be
        // pushed apart.
        var b = f.Box("B", new Vector3(0.5f, 0, 0), Vector3.One, 1f);   // overlapping
        var j = b.GameObject.AddComponent<HingeJoint>();
        j.ConnectedBody = a;
        j.Axis = Vector3.UnitY;
        f.Step(20);
        Assert.True(a.Velocity.Length() < 1e-3f && b.Velocity.Length() < 1e-3f);
        // Set on a joint that has already been running, so the change has to reach the live pair
        // and not only joints made later.
        j.EnableCollision = true;
        f.Step(20);
        // The hinge still ties the boxes together while the overlap pushes them, so the push may
        // show as spin and not as travel. Either one counts.
        Assert.True(a.Velocity.Length() + b.Velocity.Length() > 1e-2f || a.AngularVelocity.Length() > 1e-2f);
    }

    [Fact]
    public void Configurable_joint_holds_a_ball_on_a_spring_along_one_axis()
    {
        using var f = new PhysicsFixture();
        f.Physics.AllowSleeping = false;
        var holder = f.Box("Holder", new Vector3(0, 5, 0), Vector3.One, 100f);
        holder.IsKinematic = true;
        var ball = f.Sphere("Ball", new Vector3(0, 3, 0), 0.1f, 10f);
        var cj = ball.GameObject.AddComponent<ConfigurableJoint>();
        cj.ConnectedBody = holder;
        // The joint's X is now the world's Y. XMotion, XDrive and LinearLimit therefore act
        // vertically, and the locked Y and Z motions hold the ball in the horizontal plane.
        cj.Axis = Vector3.UnitY;
        cj.XMotion = ConfigurableJointMotion.Limited;
        cj.YMotion = ConfigurableJointMotion.Locked;
        cj.ZMotion = ConfigurableJointMotion.Locked;
        // Must stay above the 0.196 m sag checked below, or the ball would rest on the end stop
        // and not on its spring.
        cj.LinearLimit = 0.3f;
        cj.XDrive = new JointDrive(500f, 100f);
        // 500 N·s on 10 kg would send a free ball off at 50 m/s, a hard test for the two locked
        // axes.
        ball.AddForce(new Vector3(400, 0, 300), ForceMode.Impulse);   // knock it sideways too
        f.Seconds(5);
        // Sag m g / k = 98.1 / 500 = 0.196 m along the axis, nothing sideways.
        Assert.Equal(-0.196f, ball.Position.Y - 3f, 2);
        Assert.Equal(0f, ball.Position.X, 2);
        Assert.Equal(0f, ball.Position.Z, 2);
        ball.AddForce(new Vector3(0, -40, 0), ForceMode.Impulse);   // 4 m/s down: the end stop catches it within a substep of travel
        // Looks after every step because an overshoot would be brief. The ball starts about 0.1 m
        // above its limit and covers 0.08 m in a whole step, so the 0.05 m allowance leaves no
        // room for a stop that acts a step late.
        for (int i = 0; i < 50; i++) { f.Step(); Assert.True(ball.Position.Y > 3f - 0.3f - 0.05f, $"{ball.Position.Y}"); }
    }

    [Fact]
    public void Joint_built_on_a_copy_of_a_template_joins_the_copy_bodies()
    {
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vector3.Zero;
        var tpl = f.World.CreateTemplate("Pendulum");
        var pivot = f.World.CreateObject("Pivot", tpl.Transform);
        pivot.AddComponent<BoxCollider>();
        var prb = pivot.AddComponent<Rigidbody>();
        prb.IsKinematic = true;
        var bob = f.World.CreateObject("Bob", tpl.Transform);
        bob.Transform.LocalPosition = new Vector3(0, -2, 0);
        bob.AddComponent<SphereCollider>();
        bob.AddComponent<Rigidbody>();
        var h = bob.AddComponent<HingeJoint>();
        // Points at the template's own pivot. Copying must swap this for the copy's pivot;
        // otherwise the bob would be tied to a body 10 m away.
        h.ConnectedBody = prb;
        h.Anchor = new Vector3(0, 2, 0);
        h.Axis = Vector3.UnitZ;
        var copy = f.World.Instantiate(tpl, new Vector3(10, 0, 0), Quaternion.Identity);
        var bobCopy = copy.Transform.Find("Bob")!.GetComponent<Rigidbody>()!;
        f.Step();
        // Sideways to the hanging bob and square to the Z axis, so the hinge lets it swing.
        // Gravity is off, so only the joint keeps it at 2 m.
        bobCopy.AddForce(new Vector3(50, 0, 0), ForceMode.Impulse);
        f.Seconds(1);
        // It swings on a 2 m radius about the copy's pivot.
        Assert.Equal(2f, Vector3.Distance(bobCopy.Position, new Vector3(10, 0, 0)), 1);
        Assert.Same(copy.Transform.Find("Pivot")!.GetComponent<Rigidbody>(), copy.Transform.Find("Bob")!.GetComponent<HingeJoint>()!.ConnectedBody);
    }

    /// <summary>A template of a 2 kg bob hinged 2 m below a kinematic pivot, swinging about Z.</summary>
    static GameObject PendulumTemplate(PhysicsFixture f)
    {
        // Each copy holds two bodies, a number the body counts in the prewarming test rely on. The
        // hinge anchor (0, 2, 0) is in the bob's space and cancels its offset of -2, which puts it
        // on the pivot's origin.
        var tpl = f.World.CreateTemplate("Pendulum");
        var pivot = f.World.CreateObject("Pivot", tpl.Transform);
        pivot.AddComponent<BoxCollider>();
        pivot.AddComponent<Rigidbody>().IsKinematic = true;
        var bob = f.World.CreateObject("Bob", tpl.Transform);
        bob.Transform.LocalPosition = new Vector3(0, -2, 0);
        bob.AddComponent<SphereCollider>().Radius = 0.2f;
        bob.AddComponent<Rigidbody>().Mass = 2f;
        var h = bob.AddComponent<HingeJoint>();
        h.ConnectedBody = pivot.GetComponent<Rigidbody>();
        h.Anchor = new Vector3(0, 2, 0);
        h.Axis = Vector3.UnitZ;
        return tpl;
    }

    [Fact]
    public void A_pooled_joint_comes_back_built_at_its_new_place_with_no_load_from_its_last_life()
    {
        using var f = new PhysicsFixture();
        f.Physics.AllowSleeping = false;
        var tpl = PendulumTemplate(f);

        var first = f.World.InstantiatePooled(tpl, new Vector3(10, 5, 0), Quaternion.Identity);
        var joint = first.Transform.Find("Bob")!.GetComponent<HingeJoint>()!;
        f.Seconds(1);
        // Zero decimals: 19.62 rounds to 20, so a load from about 19.5 to 20.5 passes.
        Assert.Equal(2f * 9.81f, joint.CurrentForce, 0);    // holding the bob up
        f.World.Destroy(first);
        f.Step();

        var again = f.World.InstantiatePooled(tpl, new Vector3(-10, 5, 0), Quaternion.Identity);
        // Destroy gave the object back to the pool, so the same one returns. That is why `joint`,
        // fetched in the first life, can be read again in the second.
        Assert.Same(first, again);
        // Read before any step of the new life, so a zero here comes from the reset and not from a
        // fresh solve.
        Assert.Equal(0f, joint.CurrentForce);
        Assert.Equal(0f, joint.Angle);
        var bobBody = again.Transform.Find("Bob")!.GetComponent<Rigidbody>()!;
        f.Step();
        // 4 N·s on 2 kg gives 2 m/s, enough to lift the bob about 0.2 m: a swing of some 26°, far
        // from going over the top.
        bobBody.AddForce(new Vector3(4, 0, 0), ForceMode.Impulse);
        f.Seconds(1);
        // It swings on its 2 m about the new pivot, and carries the load of this life only.
        Assert.Equal(2f, Vector3.Distance(bobBody.Position, new Vector3(-10, 5, 0)), 1);
        Assert.True(joint.CurrentForce > 0f);
    }

    [Fact]
    public void A_prewarmed_copy_waits_with_its_bodies_parked_and_swings_like_a_copy_made_on_demand()
    {
        using var f = new PhysicsFixture();
        f.Physics.AllowSleeping = false;
        var tpl = PendulumTemplate(f);

        f.World.PrewarmPool(tpl, 1);
        Assert.Equal(1, f.World.PooledCount(tpl));
        f.Step();
        // Taken after the prewarmed copy exists, so its two parked bodies are already in the
        // number. Counting earlier would make the later comparisons fail.
        int libraryBodies = f.Physics.Raw.RigidBodies.Count;
        var onDemand = f.World.Instantiate(tpl, new Vector3(-10, 5, 0), Quaternion.Identity);
        f.Step();
        Assert.Equal(libraryBodies + 2, f.Physics.Raw.RigidBodies.Count);

        var pooled = f.World.InstantiatePooled(tpl, new Vector3(10, 5, 0), Quaternion.Identity);
        var bodies = pooled.GetComponentsInChildren<Rigidbody>();
        // Has to come before the next step, since it is that step that takes the bodies out of
        // parking.
        Assert.All(bodies, b => Assert.True(b.HasParkedBody));
        f.Step();
        // Its first use takes up the parked bodies: the library has no new one, and none is parked any more.
        Assert.Equal(libraryBodies + 2, f.Physics.Raw.RigidBodies.Count);
        Assert.All(bodies, b => Assert.False(b.HasParkedBody));

        Rigidbody Bob(GameObject go) => go.Transform.Find("Bob")!.GetComponent<Rigidbody>()!;
        // Both bobs get the same push between the same two steps, and each is measured from its
        // own pivot. The on-demand copy has hung still for one step longer, so the results are
        // compared with a tolerance and not bit for bit.
        Bob(pooled).AddForce(new Vector3(4, 0, 0), ForceMode.Impulse);
        Bob(onDemand).AddForce(new Vector3(4, 0, 0), ForceMode.Impulse);
        f.Seconds(1);
        var swing = Bob(pooled).Position - new Vector3(10, 5, 0);
        var swingOnDemand = Bob(onDemand).Position - new Vector3(-10, 5, 0);
        Assert.True(Vector3.Distance(swing, swingOnDemand) < 0.01f, $"{swing} against {swingOnDemand}");
        Assert.Equal(onDemand.Transform.Find("Bob")!.GetComponent<HingeJoint>()!.CurrentForce,
            pooled.Transform.Find("Bob")!.GetComponent<HingeJoint>()!.CurrentForce, 1);
    }
}
