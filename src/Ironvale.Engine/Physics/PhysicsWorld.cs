using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JParallel = Jitter2.Parallelization.Parallel;
using JThreadPool = Jitter2.Parallelization.ThreadPool;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Ironvale.Engine.Physics;

/// <summary>
/// The world's rigid-body simulation (Jitter2). Steps once per fixed step of the game world, on the main
/// thread: bodies and colliders changed since the last step are built, moved objects are pushed in, the
/// library steps (in <see cref="SubstepCount"/> substeps), poses are written back into the transforms, joints
/// that carried too much break, and contact and trigger messages go out. Stepping is deterministic for the
/// same start and inputs, in every process, single-threaded or with <see cref="MultiThreaded"/>.
/// </summary>
public sealed partial class PhysicsWorld : WorldSystem
{
    readonly JWorld _world;
    readonly GameWorld _game;
    readonly uint[] _layerMasks = new uint[32];

    readonly List<Rigidbody> _bodies = new();
    readonly List<Rigidbody> _live = new();
    readonly List<Collider> _colliders = new();
    readonly List<Collider> _staticColliders = new();
    readonly List<Collider> _dirtyColliders = new();
    readonly List<Joint> _joints = new();
    readonly List<Rigidbody> _forceBodies = new();
    readonly List<Collider> _scratchColliders = new();
    readonly Dictionary<ulong, Collider> _shapeOwners = new();
    readonly List<Arbiter> _arbiterScratch = new();

    bool _structureDirty, _iterationsDirty = true, _layersDirty, _treePairsDirty;
    readonly List<Collider> _relayered = new();
    readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> _treePairFilter;
    long _bodyOrder;
    int _substepIndex;
    float _dampingDt = -1f;
    float _stepDt = 0.02f;
    bool _inStep;

    int _substeps = 2;
    int _solverIterations = 6;
    int _relaxationIterations = 4;
    float _sleepThreshold = 0.005f;
    float _sleepTime = 0.4f;
    bool _multiThreaded;

    public PhysicsWorld(GameWorld world)
    {
        _game = world;
        _world = new JWorld();
        _world.Gravity = new JVector(0f, -9.81f, 0f);
        _world.SubstepCount = _substeps;
        // The library's regular solver works through contacts in the order its broad phase found them, and that
        // order follows a pair hash seeded afresh in every process (HashCode): the same seed would give another
        // battle in the next process. The deterministic mode solves in a fixed order that does not depend on it.
        _world.SolveMode = SolveMode.Deterministic;
        _treePairFilter = TreePairFilter;
        _world.DynamicTree.Filter = _treePairFilter;
        _world.BroadPhaseFilter = new LayerBroadPhaseFilter(this);
        _world.NarrowPhaseFilter = new TriggerNarrowPhaseFilter(this, _world.NarrowPhaseFilter);
        _world.PreSubStep += OnPreSubStep;
        _world.PostSubStep += OnPostSubStep;
        _preSubStepBatch = PreSubStepBatch;
        _postSubStepBatch = PostSubStepBatch;
        _stepDt = world.Time.FixedDeltaTime;
        RefreshLayerMatrix();
        world.Layers.Changed += () => { RefreshLayerMatrix(); _layersDirty = true; _treePairsDirty = true; _structureDirty = true; };
        world.LayerChanged += OnObjectLayerChanged;
        world.ComponentsChanged += _ => _eventListDirty = true;
        InitQueries();
    }

    /// <summary>The simulation library's world, for the benchmark and tests; game code never touches it.</summary>
    internal JWorld Raw => _world;

    public Vector3 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    /// <summary>Substeps per physics step (2 keeps the library's step at 0.01 s for the game's 0.02 s step).</summary>
    public int SubstepCount
    {
        get => _substeps;
        set { _substeps = Math.Max(1, value); _world.SubstepCount = _substeps; _iterationsDirty = true; }
    }

    /// <summary>Solver iterations per substep for every island; bodies that ask for more raise it (see <see cref="Rigidbody.SolverIterations"/>).</summary>
    public int SolverIterations
    {
        get => _solverIterations;
        set { _solverIterations = Math.Max(1, value); _iterationsDirty = true; }
    }

    /// <summary>Relaxation iterations per substep (the library's second pass that removes overshoot).</summary>
    public int RelaxationIterations
    {
        get => _relaxationIterations;
        set { _relaxationIterations = Math.Max(0, value); _iterationsDirty = true; }
    }

    /// <summary>Mass-normalised kinetic energy (J/kg) below which bodies fall asleep; the game sets 0.5.</summary>
    public float SleepThreshold
    {
        get => _sleepThreshold;
        set
        {
            _sleepThreshold = MathF.Max(0f, value);
            foreach (var b in _live) b.ApplySleepThreshold();
        }
    }

    /// <summary>Seconds a body (its whole island) must stay under the threshold before it sleeps.</summary>
    public float SleepTime
    {
        get => _sleepTime;
        set
        {
            _sleepTime = MathF.Max(0f, value);
            foreach (var b in _live) if (b.J != null) b.J.DeactivationTime = TimeSpan.FromSeconds(_sleepTime);
        }
    }

    /// <summary>Off: nothing falls asleep (bodies already asleep stay so until woken).</summary>
    public bool AllowSleeping
    {
        get => _world.AllowDeactivation;
        set => _world.AllowDeactivation = value;
    }

    /// <summary>Step on several threads (same results as one thread: the solve mode is deterministic either way).</summary>
    public bool MultiThreaded
    {
        get => _multiThreaded;
        set => _multiThreaded = value;
    }

    /// <summary>Whether queries report triggers when they say <see cref="QueryTriggerInteraction.UseGlobal"/>. Off by default.</summary>
    public bool QueriesHitTriggers { get; set; }

    /// <summary>Length of the step being run, or of the next one (seconds).</summary>
    public float StepDeltaTime => _inStep ? _stepDt : _game.Time.FixedDeltaTime;

    /// <summary>Bodies in the simulation now (awake or asleep).</summary>
    public int BodyCount => _live.Count;

    // ---------- layers ----------

    void RefreshLayerMatrix()
    {
        for (int i = 0; i < 32; i++) _layerMasks[i] = _game.Layers.MaskOf(i);
    }

    internal bool LayersCollide(int a, int b) => (_layerMasks[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>
    /// Which overlapping pairs the library's tree keeps as candidates: never two shapes of one body, never two
    /// static bodies (nothing can bring them into contact), and only layers that collide. Without it the tree
    /// holds, and walks every step, tens of thousands of pairs that the layer filter throws away one by one
    /// (a tank's wheels against its own sensors, static props against the terrain). Called on worker threads.
    /// </summary>
    bool TreePairFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is RigidBodyShape sa && b is RigidBodyShape sb)
        {
            var ba = sa.RigidBody; var bb = sb.RigidBody;
            if (ba == bb) return false;
            if (ba != null && bb != null && ba.MotionType == MotionType.Static && bb.MotionType == MotionType.Static) return false;
        }
        var ca = OwnerOf(a); var cb = OwnerOf(b);
        return ca == null || cb == null || LayersCollide(ca.LayerCache, cb.LayerCache);
    }

    /// <summary>The tree keeps its pairs as the filter said when they formed: after a layer change they are found again.</summary>
    void RefreshTreePairs()
    {
        if (_treePairsDirty)
        {
            _treePairsDirty = false;
            _relayered.Clear();
            _world.DynamicTree.Filter = _treePairFilter;     // setting it rebuilds every pair
            return;
        }
        var tree = _world.DynamicTree;
        foreach (var c in _relayered)
        {
            if (!c.Live || c.Physics != this) continue;
            foreach (var s in c.Shapes) tree.Update(s);
        }
        _relayered.Clear();
    }

    void OnObjectLayerChanged(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider col && col.Physics == this)
            {
                if (col.LayerCache == go.Layer) continue;
                col.LayerCache = go.Layer;
                if (!_relayered.Contains(col)) _relayered.Add(col);
                _layersDirty = true;
                _structureDirty = true;
            }
    }

    /// <summary>After a layer or matrix change: contacts between pairs that no longer collide go at once.</summary>
    void DropFilteredArbiters()
    {
        _arbiterScratch.Clear();
        foreach (var rb in _live)
        {
            var j = rb.J!;
            foreach (var arb in j.Contacts)
            {
                if (!TryOwners(arb, out var a, out var b)) continue;
                if (!LayersCollide(a.LayerCache, b.LayerCache) && !_arbiterScratch.Contains(arb)) _arbiterScratch.Add(arb);
            }
        }
        foreach (var arb in _arbiterScratch) _world.Remove(arb);
        _arbiterScratch.Clear();
    }

    // ---------- registration ----------

    internal void Register(Rigidbody rb)
    {
        if (rb.Physics == this) return;
        rb.Physics = this;
        rb.Order = _bodyOrder++;
        _bodies.Add(rb);
        MarkStructureDirty();
    }

    internal void Unregister(Rigidbody rb)
    {
        DestroyBody(rb);
        if (rb.TakeParkedLink() is { } parked && !_world.IsDisposed) _world.Remove(parked.J);
        _bodies.Remove(rb);
        rb.Physics = null;
        MarkStructureDirty();
    }

    internal void ActiveChanged(Rigidbody rb, bool active) => MarkStructureDirty();

    /// <summary>Builds the prewarmed copy's bodies and shapes now; going into its pool parks them for its first use.</summary>
    protected internal override void PoolCopyPrewarmed(GameObject copy) => FlushStructure();

    /// <summary>A pooled body went back to its pool: park it now, so its next life starts without this one's contacts or speeds.</summary>
    internal void ReturnedToPool(Rigidbody rb)
    {
        if (!_inStep) DestroyBody(rb);
        rb.ForgetMotion();
    }

    internal void Register(Collider c)
    {
        if (c.Physics == this) return;
        c.Physics = this;
        c.LayerCache = c.GameObject.Layer;
        _colliders.Add(c);
        ColliderChanged(c);
    }

    internal void Unregister(Collider c)
    {
        DetachCollider(c);
        _colliders.Remove(c);
        _dirtyColliders.Remove(c);
        c.Physics = null;
    }

    internal void ColliderChanged(Collider c)
    {
        c.ShapeDirty = true;
        if (!_dirtyColliders.Contains(c)) _dirtyColliders.Add(c);
        _structureDirty = true;
    }

    internal void Register(Joint j)
    {
        if (j.Physics == this) return;
        j.Physics = this;
        _joints.Add(j);
        j.Dirty = true;
        _structureDirty = true;
    }

    internal void Unregister(Joint j)
    {
        j.Teardown();
        _joints.Remove(j);
        j.Physics = null;
    }

    internal void MarkStructureDirty() => _structureDirty = true;
    internal void MarkIterationsDirty() => _iterationsDirty = true;

    internal void QueueForces(Rigidbody rb)
    {
        if (rb.InForceList) return;
        rb.InForceList = true;
        _forceBodies.Add(rb);
        // A sleeping body that is pushed wakes (the library does not wake on torque alone).
        var j = rb.J;
        if (j != null && !j.IsActive && j.MotionType != MotionType.Static) j.SetActivationState(true);
    }


    // ---------- stepping ----------

    protected override void BeforeFixedUpdate()
    {
        FlushStructure();
        PushMovedObjects();
    }

    protected override void Step(float dt)
    {
        if (dt <= 0f) return;
        var prof = _game.Profiler;
        long b0 = prof != null ? Stopwatch.GetTimestamp() : 0;
        FlushStructure();
        PushMovedObjects();
        FlushStructure();
        if (dt != _dampingDt)
        {
            _stepDt = dt; _dampingDt = dt;
            foreach (var rb in _live) rb.ApplyDamping();
        }
        _stepDt = dt;
        PrepareKinematicMoves(dt);
        PrepareEvents();

        _inStep = true;
        _substepIndex = 0;
        long a0 = 0, t0 = 0;
        if (prof != null) { _callbackTicks = 0; a0 = GC.GetAllocatedBytesForCurrentThread(); t0 = Stopwatch.GetTimestamp(); prof.Section(FramePhase.Step, BeforeSection, t0 - b0, 0); }
        try { _world.Step(dt, _multiThreaded); }
        finally { _inStep = false; }
        if (prof != null)
        {
            long ticks = Stopwatch.GetTimestamp() - t0, bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            prof.Section(FramePhase.Step, LibrarySection, ticks - _callbackTicks, bytes);
            prof.Section(FramePhase.Step, CallbackSection, _callbackTicks, 0);
        }

        long p0 = prof != null ? Stopwatch.GetTimestamp() : 0;
        FinishForces();
        PullPoses();
        CheckJointBreaks();
        if (prof != null) prof.Section(FramePhase.Step, AfterSection, Stopwatch.GetTimestamp() - p0, 0);
        DeliverEvents();
    }

    /// <summary>Bodies and static colliders whose transforms were moved by code: teleport them before the step.</summary>
    void PushMovedObjects()
    {
        bool resort = false;
        // Depths change only when something changes parent.
        bool depths = _game.HierarchyVersion != _hierarchySeen;
        _hierarchySeen = _game.HierarchyVersion;
        for (int i = 0; i < _live.Count; i++)
        {
            var rb = _live[i];
            var t = rb.Transform;
            if (depths)
            {
                int depth = DepthOf(t);
                if (depth != rb.Depth) { rb.Depth = depth; resort = true; }
            }
            if (t.Version != rb.SyncedVersion) PushPose(rb);
            var cols = rb.Colliders;
            for (int k = 0; k < cols.Count; k++)
            {
                var c = cols[k];
                if (c.Transform.Version == c.SeenVersion) continue;
                c.SeenVersion = c.Transform.Version;
                if (!c.Transform.IsChildOf(rb.Transform)) { ColliderChanged(c); continue; }
                RelativePose(c.Transform, rb.Transform, out var p, out var q, out var s);
                if (p == c.RelPosition && q == c.RelRotation && s == c.RelScale) continue;
                bool rescaled = s != c.RelScale;
                c.RelPosition = p; c.RelRotation = q; c.RelScale = s;
                if (rescaled && !ResizeShape(c)) { ColliderChanged(c); continue; }
                rb.J!.SetActivationState(true);
                // A trigger has no mass: it only moves (or resizes) its own shape. Rebuilding the mass would also set
                // the body's position, which re-inserts every shape in the tree and drops the body's contact cache.
                if (c.TriggerCache && !rb.MassDirty && c.Shapes.Count == 1 && c.Shapes[0] is ColliderShape ts)
                {
                    PlaceShape(ts, c, rb.ComLocal);
                    // Queries before the step cull by the tree's boxes: re-insert only a shape that left its box.
                    var tree = _world.DynamicTree;
                    if (!tree.Nodes[((IDynamicTreeProxy)ts).NodePtr].ExpandedBox.Contains(ts.WorldBoundingBox)) tree.Update(ts);
                    continue;
                }
                rb.MassDirty = true;
                _structureDirty = true;
            }
        }
        if (resort) SortLive();
        for (int i = 0; i < _staticColliders.Count; i++)
        {
            var c = _staticColliders[i];
            var t = c.Transform;
            if (t.Version == c.SeenVersion) continue;
            c.SeenVersion = t.Version;
            // It may have come under a body; otherwise move (and resize) the static shape.
            var owner = c.GameObject.GetComponentInParent<Rigidbody>();
            if (owner != null && owner.Link != null) { ColliderChanged(c); continue; }
            var s = t.LossyScale;
            if (s != c.RelScale)
            {
                c.RelScale = s;
                if (!ResizeShape(c)) { ColliderChanged(c); continue; }
                if (c.Shapes[0] is ColliderShape cs) PlaceShape(cs, c, Vector3.Zero);
            }
            var j = c.StaticBody!;
            j.Position = t.Position;
            j.Orientation = t.Rotation;
            foreach (var sh in j.Shapes) { sh.UpdateWorldBoundingBox(); _world.DynamicTree.Update(sh); }
        }
    }

    bool ResizeShape(Collider c)
    {
        if (c.IsMesh || c.Shapes.Count != 1 || c.Shapes[0] is not ColliderShape cs) return false;
        c.MassOf = null; c.PlacedShape = null;      // the primitive changed size in place
        if (!c.ResizePrimitive(cs.OriginalShape, c.RelScale, out var off, out var rot)) return false;
        c.PrimitiveOffset = off; c.PrimitiveRotation = rot;
        return true;
    }

    /// <summary>Teleports the body to its transform (velocities kept).</summary>
    internal void PushPose(Rigidbody rb)
    {
        var j = rb.J;
        var t = rb.Transform;
        if (j == null) return;
        var rot = t.Rotation;
        j.Orientation = rot;
        j.Position = t.Position + Vector3.Transform(rb.ComLocal, rot);
        rb.SyncedVersion = t.Version;
        rb.PrevPosition = rb.CurrPosition = t.Position;
        rb.PrevRotation = rb.CurrRotation = rot;
        if (j.MotionType != MotionType.Static) j.SetActivationState(true);
        foreach (var s in j.Shapes) s.UpdateWorldBoundingBox();
        // Own-object colliders follow the object's scale.
        foreach (var c in rb.Colliders)
        {
            if (c.Transform != t) continue;
            var s = t.LossyScale;
            if (s == c.RelScale) { c.SeenVersion = t.Version; continue; }
            c.RelScale = s;
            c.SeenVersion = t.Version;
            if (!ResizeShape(c)) ColliderChanged(c);
            rb.MassDirty = true;
            _structureDirty = true;
        }
    }

    void PrepareKinematicMoves(float dt)
    {
        foreach (var rb in _forceBodies)
        {
            if (!rb.HasMoveTarget || rb.J == null) continue;
            var j = rb.J;
            var targetCom = rb.MoveTargetPosition + Vector3.Transform(rb.ComLocal, rb.MoveTargetRotation);
            j.Velocity = (targetCom - (Vector3)j.Position) / dt;
            var dq = rb.MoveTargetRotation * Quaternion.Conjugate(j.Orientation);
            if (dq.W < 0f) dq = -dq;
            float s = MathF.Sqrt(MathF.Max(0f, 1f - dq.W * dq.W));
            float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
            j.AngularVelocity = s > 1e-6f ? new Vector3(dq.X, dq.Y, dq.Z) / s * (angle / dt) : Vector3.Zero;
        }
    }

    /// <summary>Profiler section: the library's own step, our sub-step callbacks taken out.</summary>
    public const string LibrarySection = "physics.library";

    /// <summary>Profiler section: our sub-step callbacks (forces in, spin caps, contact impulses) inside the library's step.</summary>
    public const string CallbackSection = "physics.callbacks";

    /// <summary>Profiler section: our work before the library's step (structure, moved objects, forces and events set up).</summary>
    public const string BeforeSection = "physics.before";

    /// <summary>Profiler section: our work after it (poses into the transforms, joint breaks), events out.</summary>
    public const string AfterSection = "physics.after";

    long _callbackTicks;
    uint _hierarchySeen;

    // ---------- per-body passes inside and after the step ----------

    // With multithreaded physics the bodies' data was last written by the library's workers: a pass over every body
    // on the main thread waits on their caches. The passes inside the step (its workers awake) run over fixed chunks
    // on the library's own pool; each body is read and written by one chunk only, so the result does not depend on
    // the schedule. After the step the workers are parked and waking them costs what the pass would.
    internal const int ParallelMinimum = 64;
    const int ParallelChunk = 32;
    readonly Action<JParallel.Batch> _preSubStepBatch, _postSubStepBatch;
    float _substepH;
    bool _firstSubstep;

    void ForBodies(int count, Action<JParallel.Batch> pass)
    {
        if (count == 0) return;
        if (!_multiThreaded || count < ParallelMinimum) { pass(new JParallel.Batch(0, count)); return; }
        int tasks = Math.Min(JThreadPool.Instance.ThreadCount, (count + ParallelChunk - 1) / ParallelChunk);
        JParallel.ForBatch(0, count, tasks, pass, true);
    }

    void OnPreSubStep(TimeStep ts)
    {
        long t0 = _game.Profiler != null ? Stopwatch.GetTimestamp() : 0;
        _substepH = ts.SubstepDt;
        _firstSubstep = _substepIndex == 0;
        ForBodies(_forceBodies.Count, _preSubStepBatch);
        _substepIndex++;
        if (_game.Profiler != null) _callbackTicks += Stopwatch.GetTimestamp() - t0;
    }

    void PreSubStepBatch(JParallel.Batch batch)
    {
        float h = _substepH;
        bool first = _firstSubstep;
        for (int i = batch.Start; i < batch.End; i++)
        {
            var rb = _forceBodies[i];
            var j = rb.J;
            if (j == null || j.MotionType != MotionType.Dynamic || !j.IsActive) continue;
            ref var d = ref j.Data;
            var impulse = rb.PendingForce * h;
            var angular = rb.PendingTorque * h;
            var dv = Vector3.Zero; var dw = Vector3.Zero;
            if (first)
            {
                impulse += rb.PendingImpulse;
                angular += rb.PendingAngularImpulse;
                dv = rb.PendingVelocityChange;
                dw = rb.PendingAngularVelocityChange;
            }
            dv += (Vector3)d.InverseMassVector * impulse;
            dw += MathUtil.Mul(d.InverseInertiaWorld, angular);
            d.Velocity += rb.Mask(dv, true);
            if (float.IsPositiveInfinity(rb.AngularDrag)) d.AngularVelocity = JVector.Zero;
            else d.AngularVelocity += rb.Mask(dw, false);
            ClampSpin(rb, ref d);
        }
    }

    void OnPostSubStep(TimeStep ts)
    {
        long t0 = _game.Profiler != null ? Stopwatch.GetTimestamp() : 0;
        ForBodies(_live.Count, _postSubStepBatch);
        AccumulateContactImpulses();
        if (_game.Profiler != null) _callbackTicks += Stopwatch.GetTimestamp() - t0;
    }

    void PostSubStepBatch(JParallel.Batch batch)
    {
        for (int i = batch.Start; i < batch.End; i++)
        {
            var rb = _live[i];
            var j = rb.J!;
            if (j.MotionType != MotionType.Dynamic || !j.IsActive) continue;
            ref var d = ref j.Data;
            if (float.IsPositiveInfinity(rb.AngularDrag)) d.AngularVelocity = JVector.Zero;
            else ClampSpin(rb, ref d);
        }
    }

    static void ClampSpin(Rigidbody rb, ref RigidBodyData d)
    {
        float cap = rb.MaxAngularVelocity;
        var w = (Vector3)d.AngularVelocity;
        float l2 = w.LengthSquared();
        if (l2 > cap * cap) d.AngularVelocity = w * (cap / MathF.Sqrt(l2));
    }

    void FinishForces()
    {
        for (int i = 0; i < _forceBodies.Count; i++)
        {
            var rb = _forceBodies[i];
            rb.InForceList = false;
            rb.ClearPending();
            if (rb.HasMoveTarget && rb.J != null)
            {
                var j = rb.J;
                rb.HasMoveTarget = false;
                j.Orientation = rb.MoveTargetRotation;
                j.Position = rb.MoveTargetPosition + Vector3.Transform(rb.ComLocal, rb.MoveTargetRotation);
                j.Velocity = JVector.Zero; j.AngularVelocity = JVector.Zero;
                rb.SyncedVersion = unchecked(rb.SyncedVersion - 1); // force the pose write below
            }
        }
        _forceBodies.Clear();
    }

    /// <summary>Writes the simulated poses into the transforms, parents first.</summary>
    void PullPoses()
    {
        for (int i = 0; i < _live.Count; i++)
        {
            var rb = _live[i];
            var j = rb.J!;
            var t = rb.Transform;
            bool awake = j.IsActive && j.MotionType != MotionType.Static;
            if (awake || t.Version != rb.SyncedVersion)
            {
                var q = (Quaternion)j.Orientation;
                var p = (Vector3)j.Position - Vector3.Transform(rb.ComLocal, q);
                WritePose(t, p, q);
                rb.SyncedVersion = t.Version;
                rb.PrevPosition = rb.CurrPosition; rb.PrevRotation = rb.CurrRotation;
                rb.CurrPosition = p; rb.CurrRotation = q;
                if (!awake) { rb.PrevPosition = p; rb.PrevRotation = q; }
            }
            else
            {
                rb.PrevPosition = rb.CurrPosition; rb.PrevRotation = rb.CurrRotation;
                // The library keeps the last speeds of a body that fell asleep; a sleeping body is still.
                ref var d = ref j.Data;
                if (j.MotionType == MotionType.Dynamic && (d.Velocity != JVector.Zero || d.AngularVelocity != JVector.Zero))
                {
                    d.Velocity = JVector.Zero; d.AngularVelocity = JVector.Zero;
                }
            }
            // The write moved the colliders' transforms; that is not a move by code. (Bodies further down the list
            // are below this one or beside it, and their writes do not reach its colliders.)
            var cols = rb.Colliders;
            for (int k = 0; k < cols.Count; k++) cols[k].SeenVersion = cols[k].Transform.Version;
        }
    }

    /// <summary>Sets a transform's world pose through its local pose (cheaper than inverting the parent's matrix).</summary>
    static void WritePose(Transform t, Vector3 p, Quaternion q)
    {
        var parent = t.Parent;
        if (parent == null) { t.SetLocalPositionAndRotation(p, q); return; }
        var inv = Quaternion.Conjugate(parent.Rotation);
        var s = parent.LossyScale;
        var local = Vector3.Transform(p - parent.Position, inv);
        if (s != Vector3.One) local = new Vector3(local.X / NonZero(s.X), local.Y / NonZero(s.Y), local.Z / NonZero(s.Z));
        t.SetLocalPositionAndRotation(local, inv * q);
    }

    static float NonZero(float v) => MathF.Abs(v) < 1e-12f ? 1f : v;

    protected override void Shutdown()
    {
        if (!_world.IsDisposed) _world.Dispose();
    }

    internal static Collider? OwnerOf(object? proxy) =>
        proxy is ColliderShape cs ? cs.Owner : proxy is ColliderTriangle ct ? ct.Owner : null;

    bool TryOwners(Arbiter arb, out Collider a, out Collider b)
    {
        ref var cd = ref arb.Handle.Data;
        if (_shapeOwners.TryGetValue(cd.Key.Key1, out a!) && _shapeOwners.TryGetValue(cd.Key.Key2, out b!)) return true;
        a = b = null!;
        return false;
    }
}

/// <summary>Registers the physics system with a game world.</summary>
public static class PhysicsWorldExtensions
{
    /// <summary>The world's physics system, created and registered on first use.</summary>
    public static PhysicsWorld Physics(this GameWorld world) =>
        world.GetSystem<PhysicsWorld>() ?? world.AddSystem(new PhysicsWorld(world));
}
