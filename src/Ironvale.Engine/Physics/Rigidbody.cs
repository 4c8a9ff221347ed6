using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Ironvale.Engine.Physics;

/// <summary>
/// Puts its object under the physics simulation. Colliders on the object and on descendants without a
/// body of their own make up its shape. Position and Rotation are the transform's (the object's origin),
/// not the centre of mass. Forces, torques and impulses added at any time act in the next physics step.
/// After every step the simulation writes the pose back into the transform; moving the transform from
/// code teleports the body before the next step. For drawing between steps use
/// <see cref="InterpolatedPosition"/> and <see cref="InterpolatedRotation"/> (or <see cref="RenderOffset"/>
/// for the whole subtree): they blend the last two step poses by the frame's interpolation fraction.
/// </summary>
public sealed class Rigidbody : Component
{
    [SerializeField] float _mass = 1f;
    [SerializeField] float _drag;
    [SerializeField] float _angularDrag = 0.05f;
    [SerializeField] float _maxAngularVelocity = 7f;
    [SerializeField] bool _useGravity = true;
    [SerializeField] bool _isKinematic;
    [SerializeField] Vector3 _centerOfMass;
    [SerializeField] bool _centerOfMassSet;
    [SerializeField] int _solverIterations = 6;
    [SerializeField] RigidbodyConstraints _constraints;
    [SerializeField] float _sleepThreshold = -1f;
    [SerializeField] CollisionDetectionMode _collisionDetection;

    internal PhysicsWorld? Physics;
    internal BodyLink? Link;
    internal readonly List<Collider> Colliders = new();
    internal bool MassDirty = true;
    internal bool InForceList;
    internal int Depth;
    internal long Order;
    internal uint SyncedVersion;
    internal ReceiverCache Receivers;

    // Centre of mass in the body frame (the transform's rotation, metres) and the inertia about it.
    internal Vector3 ComLocal;
    internal JSymmetricMatrix InertiaLocal;
    float _maxInertia = 1f;

    // Held until the next step.
    internal Vector3 PendingForce, PendingTorque, PendingImpulse, PendingAngularImpulse, PendingVelocityChange, PendingAngularVelocityChange;

    // Velocities kept while the simulation body does not exist yet (or is off).
    Vector3 _velocity, _angularVelocity;

    // Kinematic move targets.
    internal bool HasMoveTarget;
    internal Vector3 MoveTargetPosition;
    internal Quaternion MoveTargetRotation;

    // Last two step poses of the transform, for drawing between steps.
    internal Vector3 PrevPosition, CurrPosition;
    internal Quaternion PrevRotation = Quaternion.Identity, CurrRotation = Quaternion.Identity;

    internal JRigidBody? J => Link?.J;

    /// <summary>kg. Changing it keeps the distribution of mass (inertia scales with it).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be positive and finite.");
            _mass = value; MassDirty = true; Physics?.MarkStructureDirty();
        }
    }

    /// <summary>Linear damping per second: without other forces speed falls as e^(−Drag × t).</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = MathF.Max(0f, value); ApplyDamping(); }
    }

    /// <summary>Angular damping per second (e^(−AngularDrag × t)); infinity locks the body's spin.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0f, value); ApplyDamping(); }
    }

    /// <summary>Cap on angular speed in rad/s, enforced inside every substep.</summary>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set => _maxAngularVelocity = MathF.Max(0f, value);
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (J != null) J.AffectedByGravity = value; }
    }

    /// <summary>Moved only by code (MovePosition, transform); pushes dynamic bodies, is not pushed.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (J != null)
            {
                J.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                J.Velocity = JVector.Zero; J.AngularVelocity = JVector.Zero;
                if (!value) { MassDirty = true; Physics?.MarkStructureDirty(); }
            }
        }
    }

    /// <summary>Centre of mass relative to the object's origin, in its local axes (metres). Computed from the colliders until set.</summary>
    public Vector3 CenterOfMass
    {
        get { Physics?.FlushStructure(); return _centerOfMassSet ? _centerOfMass : ComLocal; }
        set { _centerOfMass = value; _centerOfMassSet = true; MassDirty = true; Physics?.MarkStructureDirty(); }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass() { _centerOfMassSet = false; MassDirty = true; Physics?.MarkStructureDirty(); }

    internal bool CenterOfMassSet => _centerOfMassSet;
    internal Vector3 CenterOfMassValue => _centerOfMass;

    /// <summary>
    /// Solver iterations this body wants per step. The simulation solves all bodies with one count, so the
    /// world runs at least the largest count any awake body asks for (spread over the substeps).
    /// </summary>
    public int SolverIterations
    {
        get => _solverIterations;
        set { _solverIterations = Math.Max(1, value); Physics?.MarkIterationsDirty(); }
    }

    /// <summary>Frozen motion in world axes (the conventional bit values).</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value & RigidbodyConstraints.FreezeAll; ApplyConstraints(); }
    }

    /// <summary>Swept collision tests for fast bodies (shells) when not Discrete.</summary>
    public CollisionDetectionMode CollisionDetectionMode
    {
        get => _collisionDetection;
        set { _collisionDetection = value; if (J != null) J.EnableCcd = value != CollisionDetectionMode.Discrete; }
    }

    /// <summary>
    /// Mass-normalised kinetic energy (½v² + ½ωᵀIω / m, J/kg) below which the body may fall asleep.
    /// Negative means the world's <see cref="PhysicsWorld.SleepThreshold"/>.
    /// </summary>
    public float SleepThreshold
    {
        get => _sleepThreshold >= 0f ? _sleepThreshold : Physics?.SleepThreshold ?? 0.005f;
        set { _sleepThreshold = value; ApplySleepThreshold(); }
    }

    /// <summary>World velocity of the centre of mass, m/s.</summary>
    public Vector3 Velocity
    {
        get => J != null ? J.Velocity : _velocity;
        set
        {
            _velocity = value;
            var j = J;
            if (j == null || j.MotionType != MotionType.Dynamic) return;
            j.Velocity = Mask(value, linear: true);
        }
    }

    /// <summary>World angular velocity, rad/s.</summary>
    public Vector3 AngularVelocity
    {
        get => J != null ? J.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = value;
            var j = J;
            if (j == null || j.MotionType != MotionType.Dynamic) return;
            j.AngularVelocity = Mask(value, linear: false);
        }
    }

    /// <summary>The object's origin in the world. Setting it teleports the body.</summary>
    public Vector3 Position
    {
        get
        {
            var j = J;
            if (j == null) return Transform.Position;
            var q = (Quaternion)j.Orientation;
            return (Vector3)j.Position - Vector3.Transform(ComLocal, q);
        }
        set { Transform.Position = value; Physics?.PushPose(this); }
    }

    public Quaternion Rotation
    {
        get => J != null ? (Quaternion)J.Orientation : Transform.Rotation;
        set { Transform.Rotation = value; Physics?.PushPose(this); }
    }

    /// <summary>The centre of mass in the world.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            Physics?.FlushStructure();
            return J != null ? J.Position : Transform.TransformPoint(CenterOfMass);
        }
    }

    /// <summary>Where to draw the object: between the last two step poses by the frame's interpolation fraction.</summary>
    public Vector3 InterpolatedPosition => Vector3.Lerp(PrevPosition, CurrPosition, Alpha);

    public Quaternion InterpolatedRotation => Quaternion.Slerp(PrevRotation, CurrRotation, Alpha);

    /// <summary>
    /// Matrix that moves the body's current pose to its interpolated pose (row-vector convention, like
    /// <see cref="Transform.LocalToWorldMatrix"/>): draw any object of this body's subtree with
    /// <c>objectWorld × RenderOffset</c>.
    /// </summary>
    public Matrix4x4 RenderOffset
    {
        get
        {
            var inv = Matrix4x4.CreateTranslation(-CurrPosition) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(CurrRotation));
            return inv * Matrix4x4.CreateFromQuaternion(InterpolatedRotation) * Matrix4x4.CreateTranslation(InterpolatedPosition);
        }
    }

    float Alpha => RawGameObject == null ? 1f : World.Time.InterpolationAlpha;

    /// <summary>Moves a kinematic body to <paramref name="position"/> during the next step (pushing what is in the way); teleports a dynamic one.</summary>
    public void MovePosition(Vector3 position)
    {
        if (_isKinematic && J != null)
        {
            if (!HasMoveTarget) MoveTargetRotation = Rotation;
            MoveTargetPosition = position; HasMoveTarget = true;
            Physics?.QueueForces(this);
        }
        else Position = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (_isKinematic && J != null)
        {
            if (!HasMoveTarget) MoveTargetPosition = Position;
            MoveTargetRotation = Quaternion.Normalize(rotation); HasMoveTarget = true;
            Physics?.QueueForces(this);
        }
        else Rotation = rotation;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Accepts(force)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingForce += force * _mass; break;
            case ForceMode.Impulse: PendingImpulse += force; break;
            case ForceMode.VelocityChange: PendingVelocityChange += force; break;
        }
        Physics!.QueueForces(this);
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Accepts(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; break;
            case ForceMode.Impulse: PendingAngularImpulse += torque; break;
            // Mass-free modes: an angular acceleration or speed change, the inertia ignored.
            case ForceMode.Acceleration: PendingAngularVelocityChange += torque * Physics!.StepDeltaTime; break;
            case ForceMode.VelocityChange: PendingAngularVelocityChange += torque; break;
        }
        Physics!.QueueForces(this);
    }

    /// <summary>Torque in the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>A force at a world point: the force itself plus the torque it makes about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!Accepts(force)) return;
        var arm = worldPoint - WorldCenterOfMass;
        AddForce(force, mode);
        var torque = Vector3.Cross(arm, force);
        // The mass-free modes act as if the body's mass sat at the point: the turning part is an ordinary torque or impulse.
        if (mode is ForceMode.Acceleration or ForceMode.VelocityChange) torque *= _mass;
        var m = mode switch { ForceMode.Acceleration => ForceMode.Force, ForceMode.VelocityChange => ForceMode.Impulse, _ => mode };
        AddTorque(torque, m);
    }

    /// <summary>
    /// A push away from <paramref name="position"/>: the force falls linearly from full at the centre to 0 at
    /// <paramref name="radius"/> (radius 0: full at any distance), applied at the centre of mass. The
    /// direction is taken from a point <paramref name="upwardsModifier"/> metres below the explosion, which
    /// lifts what it throws.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var com = WorldCenterOfMass;
        var d = com - position;
        float dist = d.Length();
        if (radius > 0f && dist > radius) return;
        float scale = radius > 0f ? 1f - dist / radius : 1f;
        var dir = com - (position - new Vector3(0f, upwardsModifier, 0f));
        float len = dir.Length();
        dir = len > 1e-6f ? dir / len : Vector3.UnitY;
        AddForce(dir * (force * scale), mode);
    }

    /// <summary>Velocity of the body at a world point, m/s.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    public bool IsSleeping() => J != null && !J.IsActive;

    public void Sleep()
    {
        var j = J;
        if (j != null && j.MotionType == MotionType.Dynamic) j.SetActivationState(false);
    }

    public void WakeUp()
    {
        var j = J;
        if (j != null && j.MotionType != MotionType.Static) j.SetActivationState(true);
    }

    /// <summary>The colliders that make up this body's shape.</summary>
    public IReadOnlyList<Collider> AttachedColliders => Colliders;

    bool Accepts(Vector3 v)
    {
        if (_isKinematic || RawGameObject == null || IsDestroyed) return false;
        if (Physics == null) return false;
        if (v == Vector3.Zero) return false;
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) return false;
        return true;
    }

    internal Vector3 Mask(Vector3 v, bool linear)
    {
        var c = _constraints;
        if (linear)
        {
            if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
            if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
            if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
        }
        else
        {
            if ((c & RigidbodyConstraints.FreezeRotationX) != 0) v.X = 0f;
            if ((c & RigidbodyConstraints.FreezeRotationY) != 0) v.Y = 0f;
            if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) v.Z = 0f;
        }
        return v;
    }

    internal void ApplyDamping()
    {
        var j = J;
        if (j == null || Physics == null) return;
        float dt = Physics.StepDeltaTime;
        j.Damping = (DampingPerStep(_drag, dt), DampingPerStep(_angularDrag, dt));
    }

    static float DampingPerStep(float perSecond, float dt)
    {
        if (float.IsPositiveInfinity(perSecond)) return 1f;
        return Math.Clamp(1f - MathF.Exp(-perSecond * dt), 0f, 1f);
    }

    internal void ApplyConstraints()
    {
        var j = J;
        if (j == null) return;
        var allowed = MotionAxes.All;
        var c = _constraints;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) allowed &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) allowed &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) allowed &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) allowed &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) allowed &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) allowed &= ~MotionAxes.AngularZ;
        if (j.AllowedMotion != allowed) j.AllowedMotion = allowed;
    }

    internal void ApplySleepThreshold()
    {
        var j = J;
        if (j == null) return;
        float e = MathF.Max(0f, SleepThreshold);
        // ½v² < E and ½Iω²/m < E, with the largest principal inertia for the spin.
        float lin = MathF.Sqrt(2f * e);
        float ang = MathF.Sqrt(2f * e * _mass / MathF.Max(_maxInertia, 1e-6f));
        j.DeactivationThreshold = (ang, lin);
    }

    internal void SetMassProperties(Vector3 com, JSymmetricMatrix inertiaAboutCom)
    {
        ComLocal = com;
        InertiaLocal = inertiaAboutCom;
        _maxInertia = MathF.Max(inertiaAboutCom.M11, MathF.Max(inertiaAboutCom.M22, inertiaAboutCom.M33));
        ApplySleepThreshold();
    }

    /// <summary>Takes over the velocities kept while the simulation body did not exist.</summary>
    internal void RestoreVelocities()
    {
        var j = J!;
        if (j.MotionType != MotionType.Dynamic) return;
        if (_velocity != Vector3.Zero) j.Velocity = Mask(_velocity, true);
        if (_angularVelocity != Vector3.Zero) j.AngularVelocity = Mask(_angularVelocity, false);
    }

    internal void KeepVelocities()
    {
        var j = J;
        if (j == null) return;
        _velocity = j.Velocity; _angularVelocity = j.AngularVelocity;
    }

    internal void ClearPending()
    {
        PendingForce = PendingTorque = PendingImpulse = PendingAngularImpulse = PendingVelocityChange = PendingAngularVelocityChange = Vector3.Zero;
    }

    // The library body of a pooled copy, kept without shapes, contacts or joints while the copy waits in its pool:
    // making a new one for every shell costs more than the shell.
    BodyLink? _parked;

    /// <summary>A pooled copy's bodies (its own and its children's) are parked instead of removed when they go out of the simulation.</summary>
    internal bool WantsParking => RawGameObject is { IsDestroyed: false } go && !IsDestroyed && InPooledCopy(go);

    // The links of a pooled chain are children of the pooled copy, not copies of their own.
    static bool InPooledCopy(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject.PoolTemplate != null) return true;
        return false;
    }

    internal void Park(BodyLink link, List<Jitter2.Dynamics.Arbiter> scratch)
    {
        var j = link.J;
        // Shapes first (their owners are already forgotten), then whatever contacts are left.
        while (j.Shapes.Count > 0) j.RemoveShape(j.Shapes[^1], MassInertiaUpdateMode.Preserve);
        scratch.Clear();
        foreach (var arb in j.Contacts) scratch.Add(arb);
        foreach (var arb in scratch) Physics!.Raw.Remove(arb);
        scratch.Clear();
        j.Velocity = JVector.Zero;
        j.AngularVelocity = JVector.Zero;
        j.AffectedByGravity = false;
        j.SetActivationState(false);
        link.NoCollide = null;
        link.TriggerCount = 0;
        link.WantsCollisionEvents = false;
        link.EventIndex = -1;
        link.PreVelocity = link.PreAngularVelocity = JVector.Zero;
        _parked = link;
    }

    internal bool HasParkedBody => _parked != null;

    internal BodyLink? TakeParkedLink()
    {
        var link = _parked;
        _parked = null;
        if (link == null) return null;
        // Whatever the library did with it while parked (the step that put it to sleep) is not part of the next life.
        link.J.Velocity = JVector.Zero;
        link.J.AngularVelocity = JVector.Zero;
        if (link.J.MotionType != MotionType.Static) link.J.SetActivationState(true);
        return link;
    }

    /// <summary>Speeds, pushes and move targets of the last life are gone.</summary>
    internal void ForgetMotion()
    {
        _velocity = _angularVelocity = Vector3.Zero;
        ClearPending();
        HasMoveTarget = false;
    }

    internal override void EngineReturnedToPool() => Physics?.ReturnedToPool(this);
    internal override void EngineAttached() => World.Physics().Register(this);
    internal override void EngineDetached() => Physics?.Unregister(this);
    internal override void EngineActiveChanged(bool active) => Physics?.ActiveChanged(this, active);
}
