/*
 * Gives physics tests a ready world, short ways to build bodies, and a recorder for the messages
 * those bodies receive. A test creates a PhysicsFixture, adds bodies and recorders, advances with
 * Step or Seconds and reads the results; disposing the fixture disposes the world and everything
 * the test built in it.
 */
using System.Numerics;
using Ironvale.Engine.Physics;

namespace Ironvale.Engine.Tests.Physics;

/// <summary>A world with physics, a 0.02 s step and helpers to build bodies and run whole steps.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public readonly GameWorld World;
    public readonly PhysicsWorld Physics;

    public PhysicsFixture(int seed = 1)
    {
        World = new GameWorld(seed);
        // Must equal the frame time in Step and the divisor in Seconds, or a frame would no longer
        // run exactly one physics step.
        World.Time.FixedDeltaTime = 0.02f;
        Physics = World.Physics();
    }

    /// <summary>Runs <paramref name="steps"/> frames of exactly one physics step each.</summary>
    public void Step(int steps = 1)
    {
        for (int i = 0; i < steps; i++) World.Frame(0.02f);
    }

    /// <summary>
    /// Rounds because the float quotient may land just under a whole number, and the cast alone
    /// would then drop a step. 1.5 s gives 75 steps; 0.01 s or less gives none.
    /// </summary>
    public void Seconds(float seconds) => Step((int)MathF.Round(seconds / 0.02f));

    /// <summary>
    /// A slab 1 m thick centred at y = -0.5, so its top lies at y = 0 and heights in tests read as
    /// heights above ground. It has no Rigidbody.
    /// </summary>
    public GameObject Ground(float size = 100f, int layer = 0)
    {
        var g = World.CreateObject("Ground");
        g.Layer = layer;
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        return g;
    }

    /// <summary>
    /// The size is the full edge length, so a 1 m box rests with its centre at 0.5. The position is
    /// set in world space after parenting, so a parent doesn't shift it.
    /// </summary>
    public Rigidbody Box(string name, Vector3 position, Vector3 size, float mass = 1f, Transform? parent = null)
    {
        var go = World.CreateObject(name, parent);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public Rigidbody Sphere(string name, Vector3 position, float radius, float mass = 1f, Transform? parent = null)
    {
        var go = World.CreateObject(name, parent);
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>().Radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public void Dispose() => World.Dispose();
}

/// <summary>Records the physics messages an object receives.</summary>
public sealed class EventRecorder : Behaviour
{
    public readonly List<string> Log = new();
    /// <summary>
    /// Holds collision messages only, so its indexes don't match those of Log once triggers or
    /// joint breaks are recorded.
    /// </summary>
    public readonly List<(string name, Vector3 relativeVelocity, Vector3 impulse, int contacts, Vector3 normal, string other)> Collisions = new();
    /// <summary>
    /// NaN until a break arrives, so a range check can't pass by accident.
    /// </summary>
    public float LastBreakForce = float.NaN;

    public void OnCollisionEnter(Collision c) => Note("CollisionEnter", c);
    public void OnCollisionStay(Collision c) => Note("CollisionStay", c);
    public void OnCollisionExit(Collision c) => Note("CollisionExit", c);

    void Note(string name, Collision c)
    {
        Log.Add(name + ":" + c.Collider.Name);
        // The count is checked first because a message without contacts has no first normal; zero
        // is stored instead.
        Collisions.Add((name, c.RelativeVelocity, c.Impulse, c.ContactCount, c.ContactCount > 0 ? c.Contacts[0].Normal : Vector3.Zero, c.Collider.Name));
    }

    public void OnTriggerEnter(Collider other) => Log.Add("TriggerEnter:" + other.Name);
    public void OnTriggerStay(Collider other) => Log.Add("TriggerStay:" + other.Name);
    public void OnTriggerExit(Collider other) => Log.Add("TriggerExit:" + other.Name);
    public void OnJointBreak(float force) { Log.Add("JointBreak"); LastBreakForce = force; }

    /// <summary>
    /// Matches the whole entry, so collisions and triggers need the ":Name" part, while
    /// "JointBreak" stands alone.
    /// </summary>
    public int Count(string entry) => Log.Count(e => e == entry);
}
