/*
 * Drops, slides and teleports bodies in a small physics world and checks which collision and
 * trigger messages arrive, how often and with what figures. A test builds its scene with
 * PhysicsFixture, attaches an EventRecorder before the first step, runs whole 0.02 s steps and
 * then counts log entries such as "CollisionEnter:Ground", where the part after the colon names
 * the other collider. The expected ranges are worked out from speeds, distances and that step
 * length, so changing the step means working them out again. Each test has its own world, disposed
 * at its end.
 */
using System.Numerics;
using Ironvale.Engine.Physics;

namespace Ironvale.Engine.Tests.Physics;

public class EventTests
{
    [Fact]
    public void Ball_landing_reports_enter_once_then_stay_then_exit_with_impact_data()
    {
        using var f = new PhysicsFixture();
        f.Physics.AllowSleeping = false;
        f.Ground();
        var ball = f.Sphere("Ball", new Vector3(0, 3.5f, 0), 0.5f, 2f);
        var rec = ball.GameObject.AddComponent<EventRecorder>();
        // 75 steps. The 3 m fall takes about 0.78 s, or 39 steps, which leaves some 36 steps of
        // contact, well over the 20 stays asked for below.
        f.Seconds(1.5f);
        Assert.Equal(1, rec.Count("CollisionEnter:Ground"));
        Assert.True(rec.Count("CollisionStay:Ground") > 20);
        var enter = rec.Collisions.First(c => c.name == "CollisionEnter");
        // Fell 3 m: about 7.7 m/s downwards relative to the ground; normal up, out of the ground.
        Assert.InRange(enter.relativeVelocity.Y, -8f, -7.3f);
        Assert.True(enter.contacts > 0);
        Assert.True(enter.normal.Y > 0.99f);
        // The landing impulse takes the ball's momentum (2 kg × 7.7 m/s) upwards.
        Assert.InRange(enter.impulse.Y, 12f, 17f);
        var stay = rec.Collisions.Last(c => c.name == "CollisionStay");
        // 2 kg × 9.81 × 0.02 s is about 0.39 N·s, give or take 10%. The last stay is read because
        // by then the landing has died away.
        Assert.InRange(stay.impulse.Y, 2f * 9.81f * 0.02f * 0.9f, 2f * 9.81f * 0.02f * 1.1f);   // resting: its weight over one step

        // Lifts the ball clear without a bounce. In the seven steps that follow it falls only
        // about 0.1 m, so it can't land again and add a second enter or more stays.
        ball.Transform.Position = new Vector3(0, 5, 0);
        f.Step(2);
        Assert.Equal(1, rec.Count("CollisionExit:Ground"));
        int stays = rec.Count("CollisionStay:Ground");
        f.Step(5);
        Assert.Equal(stays, rec.Count("CollisionStay:Ground"));
    }

    [Fact]
    public void Contact_messages_go_to_the_collider_object_and_the_body_object()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var body = f.World.CreateObject("Body");
        body.Transform.Position = new Vector3(0, 2, 0);
        var rb = body.AddComponent<Rigidbody>();
        // The collider sits on the child and the Rigidbody on its parent, so one contact concerns
        // two objects. The ground, for its part, must hear the name of the collider's object,
        // "Foot", and not "Body".
        var child = f.World.CreateObject("Foot", body.Transform);
        child.AddComponent<BoxCollider>();
        var onBody = body.AddComponent<EventRecorder>();
        var onChild = child.AddComponent<EventRecorder>();
        var onGround = f.World.RootObjects.First(o => o.Name == "Ground").AddComponent<EventRecorder>();
        f.Seconds(1);
        Assert.Equal(1, onBody.Count("CollisionEnter:Ground"));
        Assert.Equal(1, onChild.Count("CollisionEnter:Ground"));
        Assert.Equal(1, onGround.Count("CollisionEnter:Foot"));
        Assert.True(onGround.Collisions[0].normal.Y < -0.99f);   // for the ground the normal points down, out of the foot
        Assert.NotNull(rb);
    }

    [Fact]
    public void Trigger_reports_enter_stay_and_exit_once_each_for_a_body_passing_through()
    {
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vector3.Zero;
        var zone = f.World.CreateObject("Zone");
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 4, 4);
        box.IsTrigger = true;
        var zoneRec = zone.AddComponent<EventRecorder>();
        var ball = f.Sphere("Ball", new Vector3(-6, 0, 0), 0.5f);
        var ballRec = ball.GameObject.AddComponent<EventRecorder>();
        ball.Velocity = new Vector3(5, 0, 0);
        // The ball touches the zone at x = -2.5 after 0.7 s and leaves it at x = 2.5 after 1.7 s.
        // The remaining 1.3 s would show up a repeated enter or exit.
        f.Seconds(3);
        Assert.Equal(1, zoneRec.Count("TriggerEnter:Ball"));
        Assert.Equal(1, zoneRec.Count("TriggerExit:Ball"));
        // Inside for (4 + 1) m at 5 m/s: about 50 steps, the first of them the enter.
        Assert.InRange(zoneRec.Count("TriggerStay:Ball"), 45, 52);
        Assert.Equal(1, ballRec.Count("TriggerEnter:Zone"));
        Assert.Equal(1, ballRec.Count("TriggerExit:Zone"));
        Assert.Equal(5f, ball.Velocity.X, 3);   // a trigger does not stop anything
        // IndexOf finds the first match, so the first stay must be the very next entry after the
        // enter, with nothing between them.
        Assert.Equal(zoneRec.Log.IndexOf("TriggerEnter:Ball") + 1, zoneRec.Log.IndexOf("TriggerStay:Ball"));
    }

    [Fact]
    public void Trigger_on_a_moving_body_child_meets_static_colliders()
    {
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vector3.Zero;
        f.Physics.AllowSleeping = false;
        var hull = f.Box("Hull", new Vector3(0, 0, 0), Vector3.One, 100f);
        var hand = f.World.CreateObject("Hand", hull.Transform);
        hand.Transform.LocalPosition = new Vector3(0, 0, 2);
        var t = hand.AddComponent<SphereCollider>();
        t.IsTrigger = true;
        var rec = hand.AddComponent<EventRecorder>();
        var rock = f.World.CreateObject("Rock");
        rock.Transform.Position = new Vector3(0, 0, 5);
        rock.AddComponent<BoxCollider>();
        hull.Velocity = new Vector3(0, 0, 2);
        // In 60 steps the hull travels 2.4 m, which takes the hand from z = 2 to 4.4, up to the
        // rock at 5. The hull's own front face only reaches 2.9, so it never meets the rock
        // itself.
        f.Seconds(1.2f);
        Assert.Equal(1, rec.Count("TriggerEnter:Rock"));
        Assert.Equal(100f, hull.Mass);
        Assert.True(hull.Position.Z > 2.3f);   // the trigger part did not block the hull
    }

    [Fact]
    public void Disabling_a_collider_inside_a_trigger_reports_exit()
    {
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vector3.Zero;
        f.Physics.AllowSleeping = false;
        var zone = f.World.CreateObject("Zone");
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 4, 4); box.IsTrigger = true;
        var rec = zone.AddComponent<EventRecorder>();
        var ball = f.Sphere("Ball", Vector3.Zero, 0.5f);
        f.Step(3);
        Assert.Equal(1, rec.Count("TriggerEnter:Ball"));
        // With no gravity the ball hasn't moved, so the exit can only come from the collider being
        // switched off.
        ball.GetComponent<SphereCollider>()!.Enabled = false;
        f.Step(2);
        Assert.Equal(1, rec.Count("TriggerExit:Ball"));
    }

    [Fact]
    public void A_body_falling_asleep_inside_a_trigger_does_not_exit()
    {
        using var f = new PhysicsFixture();
        f.Physics.SleepThreshold = 0.5f;
        f.Ground();
        var zone = f.World.CreateObject("Zone");
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 4, 4); box.IsTrigger = true;
        var rec = zone.AddComponent<EventRecorder>();
        var ball = f.Box("Crate", new Vector3(0, 0.6f, 0), Vector3.One);
        f.Seconds(3);
        // This must hold before the counts mean anything: a crate still awake would not show that
        // sleep keeps the overlap alive.
        Assert.True(ball.IsSleeping());
        Assert.Equal(1, rec.Count("TriggerEnter:Crate"));
        Assert.Equal(0, rec.Count("TriggerExit:Crate"));
        // Moves the sleeping crate out of the zone, which reaches only to x = 2. The exit held
        // back during sleep must now come within two steps.
        ball.Transform.Position = new Vector3(10, 0.6f, 0);
        f.Step(2);
        Assert.Equal(1, rec.Count("TriggerExit:Crate"));
    }
}
