/*
 * Measures what the engine's physics layer costs over bare Jitter2 by building one scene three
 * times and timing the copies against each other. Run warms up two OurRig worlds, which differ in
 * the exact-contact switch, and one RawRig, then steps them in blocks through IRig and reports
 * medians, ratios and allocation. In OurRig the BenchWheelDriver supplies wheel torque and spin
 * cap; RawRig does so itself in Step and ClampSpin. A change to one side needs the same change on
 * the other, or the ratio compares different work.
 */
using System.Diagnostics;
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JHingeJoint = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Ironvale.Bench;

/// <summary>
/// The physics floor: 16 tank-like rigs (a 2000 kg box hull, six sphere wheels per side on hinges, driven by
/// wheel torque under an angular-speed cap) on a triangle-mesh terrain, stepped through our layer (the game
/// world's frame with one 0.02 s step) and the same bodies stepped on Jitter2 directly, in one run, in
/// alternating blocks (ours also once with the library's own sphere-triangle test). Reports the time ratios and the
/// bytes allocated per step by each.
/// </summary>
public sealed class PhysicsFloorBenchmark : IBenchmark
{
    public string Name => "physics_floor";

    const int Tanks = 16;
    /// <summary>
    /// Cap is the spin at which a rolling wheel covers 8 m/s: 8 / 0.35 ≈ 22.9 rad/s.
    /// BenchWheelDriver repeats the 2000, 8 and 0.35 as literals, so change both places together.
    /// </summary>
    const float Dt = 0.02f, WheelRadius = 0.35f, WheelTorque = 2000f, Cap = 8f / WheelRadius;
    const float TerrainSize = 2000f;
    const int TerrainResolution = 201;
    /// <summary>
    /// A turn of −90° about Z carries a wheel's local Y onto +X, across the hull, and spin about
    /// that axis rolls the tank towards +Z.
    /// </summary>
    static readonly Quaternion Axle = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);

    /// <summary>
    /// A four by four grid, 16 m apart: tank 5 stands at x = −8, z = −884. The full run's 4500
    /// steps at 8 m/s cover about 720 m, which fits on terrain that ends at z = 1000.
    /// </summary>
    static Vector3 TankPosition(int i) => new(-24f + (i % 4) * 16f, 0.05f, -900f + (i / 4) * 16f);
    static Vector3 WheelOffset(int side, int i) => new(side == 0 ? -1.7f : 1.7f, -0.6f, -2.2f + i * 0.88f);

    public void Run(BenchSettings settings, BenchResults results)
    {
        int warm = settings.Quick ? 150 : 500, block = settings.Quick ? 100 : 250, blocks = settings.Quick ? 8 : 16;
        using var ours = new OurRig(exactContacts: true);
        using var oursLib = new OurRig(exactContacts: false);
        using var raw = new RawRig();
        for (int i = 0; i < warm; i++) { ours.Step(); oursLib.Step(); raw.Step(); }

        var oursTimes = new List<double>(); var rawTimes = new List<double>(); var libTimes = new List<double>();
        long oursAlloc = 0, rawAlloc = 0, libAlloc = 0; int allocSteps = 0;
        for (int b = 0; b < blocks; b++)
        {
            // Rotate which goes first so drift in the machine's state hits all alike.
            for (int k = 0; k < 3; k++)
                switch ((b + k) % 3)
                {
                    case 0: oursTimes.Add(Time(ours, block, ref oursAlloc)); break;
                    case 1: rawTimes.Add(Time(raw, block, ref rawAlloc)); break;
                    default: libTimes.Add(Time(oursLib, block, ref libAlloc)); break;
                }
            // Added once per round because each rig runs one block in it, so this counts steps per
            // rig: 16 × 250 = 4000 in a full run.
            allocSteps += block;
        }
        double oursMs = Median(oursTimes), rawMs = Median(rawTimes), libMs = Median(libTimes);
        float speed = ours.HullSpeed();
        results.Add("physics_floor_ratio", oursMs / rawMs, "x", "our layer's step over Jitter2 alone, same 16 rigs (goal ≤ 1.1)");
        results.Add("physics_layer_ms_per_step", oursMs, "ms", "16 driving rigs through our layer, one thread (median block)");
        results.Add("physics_floor_ms_per_step", rawMs, "ms", "the same bodies on Jitter2 directly (median block)");
        results.Add("physics_layer_library_contacts_ms_per_step", libMs, "ms", "our layer with the library's own sphere-triangle test (closed-form contact off)");
        results.Add("physics_layer_library_contacts_ratio", libMs / rawMs, "x", "that over Jitter2 alone: the layer's own cost without the fast contact");
        results.Add("physics_alloc_bytes_per_step", (double)oursAlloc / allocSteps, "B", "allocated per step through our layer (goal: no more than the floor)");
        results.Add("floor_alloc_bytes_per_step", (double)rawAlloc / allocSteps, "B", "allocated per step by Jitter2 alone");
        results.Add("physics_floor_rig_speed", speed, "m/s", "mean hull speed through our layer at the end (cap implies 8)");
    }

    /// <summary>
    /// Runs one block and returns milliseconds per step, adding the bytes allocated to alloc. The
    /// counter covers the calling thread only, so allocation on another thread would not show.
    /// </summary>
    static double Time(IRig rig, int steps, ref long alloc)
    {
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) rig.Step();
        sw.Stop();
        alloc += GC.GetAllocatedBytesForCurrentThread() - a0;
        return sw.Elapsed.TotalMilliseconds / steps;
    }

    static double Median(List<double> xs)
    {
        // OrderBy makes a sorted copy, so the caller's list keeps its order. An even count
        // averages the middle two: 1, 2, 3, 10 gives 2.5, so one slow block hardly moves the
        // result. The list must not be empty.
        var s = xs.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : 0.5 * (s[s.Length / 2 - 1] + s[s.Length / 2]);
    }

    static float Flat(float x, float z) => 0.4f * MathF.Sin(x * 0.05f) * MathF.Sin(z * 0.05f);

    interface IRig : IDisposable { void Step(); }

    /// <summary>The rigs as game objects with our components, stepped by the game world's frame.</summary>
    sealed class OurRig : IRig
    {
        readonly GameWorld _world = new(1);
        readonly List<Rigidbody> _hulls = new();

        public OurRig(bool exactContacts)
        {
            _world.Time.FixedDeltaTime = Dt;
            var physics = _world.Physics();
            physics.ExactSphereContacts = exactContacts;
            physics.SleepThreshold = 0.5f;
            var m = _world.Layers;
            // Layer 9 is the wheels and 11 the hulls. A wheel's centre lies about 0.22 m from its
            // hull's box, less than its 0.35 m radius, so the two overlap from the start and
            // contacts between them would push against the hinges. Hulls still collide with one
            // another.
            m.IgnoreLayerCollision(9, 9);
            m.IgnoreLayerCollision(9, 11);
            var terrain = _world.CreateObject("Terrain");
            terrain.Transform.Position = new Vector3(-TerrainSize / 2, 0, -TerrainSize / 2);
            // The object is shifted by −1000 on x and z, so the function takes off the same 1000
            // to sample Flat in world coordinates: field x = 1000 is world x = 0.
            terrain.AddComponent<TerrainCollider>().HeightField = HeightField.FromFunction(TerrainResolution, TerrainSize, (x, z) => Flat(x - TerrainSize / 2, z - TerrainSize / 2));
            var driver = _world.CreateObject("Driver").AddComponent<BenchWheelDriver>();
            for (int t = 0; t < Tanks; t++)
            {
                var root = _world.CreateObject("Tank" + t);
                // The root only places the tank and has no body. Above the ground sampled under
                // the tank's centre, the wheel centres sit at 0.05 + 0.95 − 0.6 = 0.4 m, so a 0.35
                // m wheel starts 0.05 m clear and drops into contact.
                root.Transform.Position = TankPosition(t) + new Vector3(0, Flat(TankPosition(t).X, TankPosition(t).Z), 0);
                var hull = _world.CreateObject("MainBody", root.Transform);
                hull.Layer = 11;
                hull.Transform.LocalPosition = new Vector3(0, 0.95f, 0);
                hull.AddComponent<BoxCollider>().Size = new Vector3(3f, 1f, 6f);
                var hrb = hull.AddComponent<Rigidbody>();
                hrb.Mass = 2000f;
                hrb.SolverIterations = 14;
                _hulls.Add(hrb);
                for (int side = 0; side < 2; side++)
                    for (int i = 0; i < 6; i++)
                    {
                        var w = _world.CreateObject("Wheel", hull.Transform);
                        w.Layer = 9;
                        w.Transform.LocalPosition = WheelOffset(side, i);
                        w.Transform.LocalRotation = Axle;
                        w.AddComponent<SphereCollider>().Radius = WheelRadius;
                        var rb = w.AddComponent<Rigidbody>();
                        rb.Mass = 30f;
                        var h = w.AddComponent<Ironvale.Engine.Physics.HingeJoint>();
                        h.ConnectedBody = hrb;
                        h.Axis = Vector3.UnitY;
                        driver.Wheels.Add(rb);
                    }
            }
        }

        public void Step() => _world.Frame(Dt);

        public float HullSpeed() => _hulls.Average(h => h.Velocity.Length());

        public void Dispose() => _world.Dispose();
    }

    /// <summary>The same bodies, shapes, hinges, filter, torques and cap written directly against Jitter2.</summary>
    sealed class RawRig : IRig
    {
        readonly World _world = new();
        readonly List<(JRigidBody body, JVector axisLocal)> _wheels = new();

        sealed class Layers : IBroadPhaseFilter
        {
            /// <summary>
            /// Returns false to drop a pair. Tag 9 against 9 or 11 is dropped whichever comes
            /// first, while 11 against 11 and 0 against 9 are kept. A body without an int tag
            /// counts as 0, and proxies that are not body shapes pass.
            /// </summary>
            public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
            {
                if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
                int la = sa.RigidBody.Tag is int x ? x : 0, lb = sb.RigidBody.Tag is int y ? y : 0;
                return !(la == 9 && (lb == 9 || lb == 11)) && !(lb == 9 && la == 11);
            }
        }

        public RawRig()
        {
            // Two substeps of 0.01 s with 7 solver iterations each make 14 a step, the number
            // OurRig sets on its hulls.
            _world.SubstepCount = 2;
            _world.SolverIterations = (7, 4);
            _world.Gravity = new JVector(0, -9.81f, 0);
            _world.BroadPhaseFilter = new Layers();
            var field = HeightField.FromFunction(TerrainResolution, TerrainSize, (x, z) => Flat(x - TerrainSize / 2, z - TerrainSize / 2)).ToMesh();
            var verts = field.Vertices.Select(v => (JVector)(v - new Vector3(TerrainSize / 2, 0, TerrainSize / 2))).ToArray();
            var mesh = new TriangleMesh(verts, field.Indices);
            var terrain = _world.CreateRigidBody();
            terrain.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);
            terrain.MotionType = MotionType.Static;
            terrain.Friction = 0.6f;
            terrain.Tag = 0;
            // Jitter2 takes damping as a fraction per step, not scaled by time, so a rate of 0.05
            // per second is converted for this step length: 1 − e^(−0.001) ≈ 0.001.
            float angularDamping = 1f - MathF.Exp(-0.05f * Dt);
            for (int t = 0; t < Tanks; t++)
            {
                var basePos = TankPosition(t) + new Vector3(0, Flat(TankPosition(t).X, TankPosition(t).Z), 0);
                var hull = _world.CreateRigidBody();
                hull.Position = basePos + new Vector3(0, 0.95f, 0);
                hull.AddShape(new BoxShape(3f, 1f, 6f));
                // Works out the inertia from the shapes already attached, so it must follow
                // AddShape.
                hull.SetMassInertia(2000f);
                hull.Friction = 0.6f; hull.Damping = (0f, angularDamping); hull.Tag = 11;
                hull.DeactivationTime = TimeSpan.FromSeconds(0.4);
                for (int side = 0; side < 2; side++)
                    for (int i = 0; i < 6; i++)
                    {
                        var w = _world.CreateRigidBody();
                        w.Position = hull.Position + (JVector)WheelOffset(side, i);
                        w.Orientation = Axle;
                        w.AddShape(new SphereShape(WheelRadius));
                        w.SetMassInertia(30f);
                        w.Friction = 0.6f; w.Damping = (0f, angularDamping); w.Tag = 9;
                        w.DeactivationTime = TimeSpan.FromSeconds(0.4);
                        // The hinge axis is given in world space: X is where Axle has put the
                        // wheel's local Y, the axis that _wheels keeps for the torque.
                        _ = new JHingeJoint(_world, hull, w, w.Position, JVector.UnitX, AngularLimit.Full, Jitter2.Dynamics.Constraints.JointDrive.None);
                        _wheels.Add((w, JVector.UnitY));
                    }
            }
            // Hooked to the substep and not the step, so the cap is applied twice in each call to
            // Step.
            _world.PostSubStep += ClampSpin;
        }

        void ClampSpin(TimeStep ts)
        {
            foreach (var (w, _) in _wheels)
            {
                ref var d = ref w.Data;
                float l = d.AngularVelocity.Length();
                // Scales the whole vector, so its direction stays: at twice the cap the factor is
                // 0.5. At or below the cap nothing is written, so zero spin never reaches the
                // division.
                if (l > Cap) d.AngularVelocity *= Cap / l;
            }
        }

        public void Step()
        {
            foreach (var (w, axis) in _wheels)
            {
                // A sleeping wheel is not moved by the solver, so it is woken before the torque
                // goes on.
                if (!w.IsActive) w.SetActivationState(true);
                // Jitter2 clears a body's torque after each step, so it is added anew here. The
                // axis is stored in the wheel's own frame and has to be turned into world space
                // with the wheel's current orientation.
                w.Torque += JVector.Transform(axis, w.Orientation) * WheelTorque;
            }
            _world.Step(Dt, false);
        }

        public void Dispose() => _world.Dispose();
    }
}

/// <summary>Drives the rigs' wheels from the physics step, as the game's wheels do.</summary>
public sealed class BenchWheelDriver : Behaviour
{
    public List<Rigidbody> Wheels = new();

    /// <summary>
    /// Runs inside the physics step, so the torque goes on once per step, as in RawRig.Step. It is
    /// given about the wheel's local Y, which Axle laid across the hull.
    /// </summary>
    protected override void FixedUpdate()
    {
        var torque = new Vector3(0f, 2000f, 0f);
        for (int i = 0; i < Wheels.Count; i++)
        {
            var w = Wheels[i];
            w.MaxAngularVelocity = 8f / 0.35f;
            w.AddRelativeTorque(torque);
        }
    }
}
