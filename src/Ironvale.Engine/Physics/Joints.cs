using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JConstraint = Jitter2.Dynamics.Constraints.Constraint;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Ironvale.Engine.Physics;

/// <summary>
/// Ties the body on this object to <see cref="ConnectedBody"/> (or to the world when null). Anchor and axis are
/// in this object's local space and are read when the joint is built, at the step after it is added or
/// changed; angles are measured from the pose at that moment. When the force or torque it carries in a
/// step exceeds <see cref="BreakForce"/> or <see cref="BreakTorque"/>, the joint lets go, "OnJointBreak" is
/// sent to this object with the force that broke it (the torque when torque broke it), and the joint is destroyed.
/// </summary>
public abstract class Joint : Component
{
    [SerializeField] Rigidbody? _connectedBody;
    [SerializeField] Vector3 _anchor;
    [SerializeField] Vector3 _axis = Vector3.UnitX;
    [SerializeField] float _breakForce = float.PositiveInfinity;
    [SerializeField] float _breakTorque = float.PositiveInfinity;
    [SerializeField] bool _enableCollision;

    internal PhysicsWorld? Physics;
    internal bool Dirty;
    internal bool Built;
    internal bool Broken;
    bool _noCollide;
    private protected readonly List<JConstraint> Parts = new();
    private protected JRigidBody Body1 = null!, Body2 = null!;
    private protected Rigidbody? OwnBody, OtherBody;
    // Joint axis in body 1's frame, rest rotation of body 2 relative to body 1, anchors about each centre of mass.
    private protected Vector3 Axis1Local;
    private protected Quaternion RestRelative = Quaternion.Identity;
    private protected Vector3 Anchor1Local, Anchor2Local;

    /// <summary>The other body, or null to hold this one to the world.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set { _connectedBody = value; Rebuild(); }
    }

    /// <summary>Joint point in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set { _anchor = value; Rebuild(); }
    }

    /// <summary>Joint axis in this object's local space.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set { _axis = value; Rebuild(); }
    }

    /// <summary>Newtons; infinity never breaks.</summary>
    public float BreakForce { get => _breakForce; set => _breakForce = value; }

    /// <summary>Newton-metres; infinity never breaks.</summary>
    public float BreakTorque { get => _breakTorque; set => _breakTorque = value; }

    /// <summary>Whether the two joined bodies still collide with each other (off by default).</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set { _enableCollision = value; Rebuild(); }
    }

    /// <summary>Force the joint carried in the last step, N.</summary>
    public float CurrentForce { get { ResolveLoad(); return _force; } }

    /// <summary>Torque the joint carried in the last step, N·m.</summary>
    public float CurrentTorque { get { ResolveLoad(); return _torque; } }

    float _force, _torque, _loadScale;
    bool _loadPending;

    /// <summary>An unbreakable joint's load is read from the solver only when asked for (most never are).</summary>
    void ResolveLoad()
    {
        if (!_loadPending) return;
        _loadPending = false;
        if (!Built) return;
        LastImpulses(out var lin, out var ang);
        _force = lin.Length() * _loadScale;
        _torque = ang.Length() * _loadScale;
    }

    private protected void Rebuild()
    {
        if (Physics == null) return;
        Teardown();
        Dirty = true;
        Physics.MarkStructureDirty();
    }

    internal bool Involves(Rigidbody rb) => OwnBody == rb || OtherBody == rb || _connectedBody == rb ||
        (RawGameObject != null && !IsDestroyed && GameObject.GetComponent<Rigidbody>() == rb);

    internal void TryBuild()
    {
        if (Physics == null || Broken || IsDestroyed || !GameObject.ActiveInHierarchy) { Dirty = false; return; }
        var own = GameObject.GetComponent<Rigidbody>();
        if (own == null)
        {
            World.Log.Once(LogLevel.Warning, "joint-body|" + Transform.Path, $"'{Transform.Path}': a joint needs a rigid body on its own object; it waits for one.");
            return;
        }
        if (own.J == null) return;
        if (_connectedBody != null && (_connectedBody.IsDestroyed || _connectedBody.J == null)) return;
        Teardown();
        Dirty = false;
        var world = Physics.Raw;
        OwnBody = own;
        OtherBody = _connectedBody;
        Body2 = own.J;
        Body1 = _connectedBody?.J ?? world.NullBody;
        if (Body1 == Body2) { World.Log.Once(LogLevel.Warning, "joint-self|" + Transform.Path, $"'{Transform.Path}': a joint cannot connect a body to itself."); return; }

        var anchor = Transform.TransformPoint(_anchor);
        var axis = Transform.TransformDirection(_axis);
        axis = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitX;
        var q1 = (Quaternion)Body1.Orientation;
        var q2 = (Quaternion)Body2.Orientation;
        Axis1Local = Vector3.Transform(axis, Quaternion.Conjugate(q1));
        RestRelative = Quaternion.Normalize(Quaternion.Conjugate(q1) * q2);
        Anchor1Local = Vector3.Transform(anchor - (Vector3)Body1.Position, Quaternion.Conjugate(q1));
        Anchor2Local = Vector3.Transform(anchor - (Vector3)Body2.Position, Quaternion.Conjugate(q2));

        Create(world, anchor, axis);
        Stiffen();
        Built = true;
        _noCollide = !_enableCollision;
        if (_noCollide) Physics.AddNoCollide(Body1, Body2);
        Body2.SetActivationState(true);
        if (Body1.MotionType != MotionType.Static) Body1.SetActivationState(true);
    }

    /// <summary>
    /// The library's softness is an absolute compliance suited to bodies of about a kilogram: under a tank's
    /// tonnes a hinge bent tens of degrees and a wheel's axle tipped over. Dividing it by the lighter body's mass
    /// keeps joints as stiff at any mass scale. Servos (springs) set their own softness and are left alone.
    /// </summary>
    void Stiffen()
    {
        float m = float.PositiveInfinity;
        if (Body1.MotionType == MotionType.Dynamic) m = MathF.Min(m, Body1.Mass);
        if (Body2.MotionType == MotionType.Dynamic) m = MathF.Min(m, Body2.Mass);
        if (!float.IsFinite(m) || m <= 1f) return;
        float k = 1f / m;
        foreach (var c in Parts)
        {
            switch (c)
            {
                case BallSocket b: b.Softness *= k; break;
                case HingeAngle h: h.Softness *= k; h.LimitSoftness *= k; break;
                case FixedAngle f: f.Softness *= k; break;
                case PointOnLine l: l.Softness *= k; l.LimitSoftness *= k; break;
                case PointOnPlane p: p.Softness *= k; break;
            }
        }
    }

    /// <summary>Creates the library constraints between <see cref="Body1"/> and <see cref="Body2"/>.</summary>
    private protected abstract void Create(Jitter2.World world, Vector3 anchor, Vector3 axis);

    private protected T Add<T>(T c) where T : JConstraint { Parts.Add(c); return c; }

    /// <summary>Linear and angular impulses the joint applied in the last substep.</summary>
    private protected abstract void LastImpulses(out Vector3 linear, out Vector3 angular);

    /// <summary>Called before each step of <paramref name="dt"/> seconds: drive gains and motor modes that depend on the state.</summary>
    internal virtual void BeforeStep(float dt) { }

    /// <summary>
    /// Sets a library servo to act as a spring of stiffness <paramref name="k"/> and damping <paramref name="c"/>
    /// over a step of <paramref name="dt"/>. Solved with the other constraints, so a loaded spring settles exactly
    /// where k × error balances the load, and stiff springs stay stable.
    /// </summary>
    private protected static bool SpringGains(float k, float c, float dt, out float softness, out float bias)
    {
        float denom = MathF.Max(0f, c) + MathF.Max(0f, k) * dt;
        if (!(denom > 0f)) { softness = 1f; bias = 0f; return false; }
        softness = 1f / denom;
        bias = MathF.Max(0f, k) * dt * softness;
        return true;
    }

    internal void Teardown()
    {
        if (!Built) { Parts.Clear(); return; }
        ResolveLoad();
        Built = false;
        var world = Physics?.Raw;
        if (world != null && !world.IsDisposed)
            foreach (var c in Parts) if (c.IsValid) world.Remove(c);
        Parts.Clear();
        if (Physics != null)
        {
            if (_noCollide) Physics.RemoveNoCollide(Body1, Body2);
            _noCollide = false;
        }
        OwnBody = OtherBody = null;
    }

    /// <summary>Measures the load; true when the joint broke (it is then torn down).</summary>
    internal bool CheckBreak(float inverseSubstepDt, out float breakingLoad)
    {
        breakingLoad = 0f;
        if (!Built) return false;
        _loadScale = inverseSubstepDt;
        if (float.IsPositiveInfinity(_breakForce) && float.IsPositiveInfinity(_breakTorque)) { _loadPending = true; return false; }
        _loadPending = false;
        LastImpulses(out var lin, out var ang);
        _force = lin.Length() * inverseSubstepDt;
        _torque = ang.Length() * inverseSubstepDt;
        if (_force > _breakForce) breakingLoad = _force;
        else if (_torque > _breakTorque) breakingLoad = _torque;
        else return false;
        Teardown();
        Broken = true;
        return true;
    }

    /// <summary>Wakes both bodies (a drive target changed).</summary>
    private protected void WakeBodies()
    {
        if (!Built) return;
        if (!Body2.IsActive) Body2.SetActivationState(true);
        if (Body1.MotionType != MotionType.Static && !Body1.IsActive) Body1.SetActivationState(true);
    }

    private protected bool BodiesAsleep => !Body2.IsActive && (Body1.MotionType == MotionType.Static || !Body1.IsActive);

    /// <summary>Current joint axis in the world (it turns with body 1).</summary>
    private protected Vector3 AxisWorld => Vector3.Transform(Axis1Local, (Quaternion)Body1.Orientation);

    internal override void EngineAttached() => World.Physics().Register(this);
    internal override void EngineDetached() => Physics?.Unregister(this);

    // A pooled copy's joint starts its next life unbuilt and whole: built afresh from the poses of that life, no load kept.
    internal override void EngineReturnedToPool()
    {
        Teardown();
        Broken = false;
        _force = _torque = 0f;
        _loadPending = false;
        Dirty = true;
    }

    internal override void EngineActiveChanged(bool active)
    {
        if (Physics == null) return;
        if (!active) Teardown();
        Dirty = true;
        Physics.MarkStructureDirty();
    }
}

/// <summary>A hinge about <see cref="Joint.Axis"/> through <see cref="Joint.Anchor"/>, with an optional spring, motor and limits.</summary>
public sealed class HingeJoint : Joint
{
    [SerializeField] bool _useSpring;
    [SerializeField] JointSpring _spring;
    [SerializeField] bool _useMotor;
    [SerializeField] JointMotor _motor;
    [SerializeField] bool _useLimits;
    [SerializeField] JointLimits _limits;

    Jitter2.Dynamics.Constraints.HingeJoint? _hinge;
    TwistServo? _servo;

    public bool UseSpring
    {
        get => _useSpring;
        set { if (_useSpring == value) return; _useSpring = value; Rebuild(); }
    }

    /// <summary>Spring towards <see cref="JointSpring.TargetPosition"/> degrees; set it every frame freely.</summary>
    public JointSpring Spring
    {
        get => _spring;
        set
        {
            bool changed = !_spring.Equals(value);
            _spring = value;
            if (changed && _useSpring) WakeBodies();
        }
    }

    public bool UseMotor
    {
        get => _useMotor;
        set { if (_useMotor == value) return; _useMotor = value; Rebuild(); }
    }

    public JointMotor Motor
    {
        get => _motor;
        set { _motor = value; ApplyMotor(); WakeBodies(); }
    }

    public bool UseLimits
    {
        get => _useLimits;
        set { _useLimits = value; ApplyLimits(); }
    }

    public JointLimits Limits
    {
        get => _limits;
        set { _limits = value; ApplyLimits(); }
    }

    /// <summary>Turn of this body relative to the connected one about the axis since the joint was built, degrees (−180 … 180).</summary>
    public float Angle => Built ? CurrentAngle() * (180f / MathF.PI) : 0f;

    /// <summary>Relative angular speed about the axis, degrees per second.</summary>
    public float Velocity => Built ? RelativeSpeed() * (180f / MathF.PI) : 0f;

    float CurrentAngle()
    {
        var q1 = (Quaternion)Body1.Orientation;
        var q2 = (Quaternion)Body2.Orientation;
        var rel = Quaternion.Conjugate(RestRelative) * (Quaternion.Conjugate(q1) * q2);
        var axis2 = Vector3.Transform(Axis1Local, Quaternion.Conjugate(RestRelative));
        return MathUtil.TwistAngle(rel, axis2);
    }

    float RelativeSpeed() => Vector3.Dot((Vector3)Body2.AngularVelocity - (Vector3)Body1.AngularVelocity, AxisWorld);

    AngularLimit LimitValue()
    {
        if (!_useLimits) return AngularLimit.Full;
        float min = Math.Clamp(_limits.Min, -180f, 180f), max = Math.Clamp(_limits.Max, -180f, 180f);
        if (max < min) (min, max) = (max, min);
        return AngularLimit.FromDegree(min, max);
    }

    void ApplyLimits()
    {
        if (_hinge != null && Built) { _hinge.HingeAngle.Limit = LimitValue(); WakeBodies(); }
    }

    void ApplyMotor()
    {
        if (_hinge?.Motor == null || !Built) return;
        _hinge.Motor.TargetVelocity = _motor.TargetVelocity * (MathF.PI / 180f);
        _hinge.Motor.MaximumTorque = MathF.Max(0f, _motor.Force);
    }

    private protected override void Create(Jitter2.World world, Vector3 anchor, Vector3 axis)
    {
        _hinge = new Jitter2.Dynamics.Constraints.HingeJoint(world, Body1, Body2, anchor, axis, LimitValue(), _useMotor ? Jitter2.Dynamics.Constraints.JointDrive.Motor : Jitter2.Dynamics.Constraints.JointDrive.None);
        // The library's default limit is soft enough to sink several degrees under a suspension's load.
        _hinge.HingeAngle.LimitSoftness = 1e-4f;
        _hinge.HingeAngle.LimitBias = 0.2f;
        foreach (var c in _hinge.Constraints) Add(c);
        _servo = null;
        if (_useSpring)
        {
            _servo = Add(world.CreateConstraint<TwistServo>(Body1, Body2));
            _servo.Initialize(axis, JAngle.FromDegree(_spring.TargetPosition));
        }
        Built = true;
        ApplyMotor();
        BeforeStep(Physics!.StepDeltaTime);
    }

    internal override void BeforeStep(float dt)
    {
        if (!Built) return;
        if (_servo != null)
        {
            bool on = SpringGains(_spring.Spring, _spring.Damper, dt, out float softness, out float bias);
            _servo.Softness = softness;
            _servo.Bias = bias;
            _servo.MaximumTorque = on ? float.PositiveInfinity : 0f;
            _servo.TargetAngle = JAngle.FromDegree(Math.Clamp(_spring.TargetPosition, -180f, 180f));
        }
        if (_hinge?.Motor == null || !_motor.FreeSpin) return;
        // Free spin: the motor may speed the hinge up towards the target but never hold it back.
        float target = _motor.TargetVelocity * (MathF.PI / 180f);
        float v = RelativeSpeed();
        bool pastTarget = target >= 0f ? v >= target : v <= target;
        _hinge.Motor.MaximumTorque = pastTarget ? 0f : MathF.Max(0f, _motor.Force);
    }

    private protected override void LastImpulses(out Vector3 linear, out Vector3 angular)
    {
        linear = _hinge!.BallSocket.Impulse;
        angular = _hinge.HingeAngle.Impulse;
    }

}

/// <summary>Holds the two bodies in their pose relative to each other.</summary>
public sealed class FixedJoint : Joint
{
    BallSocket? _socket;
    FixedAngle? _angle;

    private protected override void Create(Jitter2.World world, Vector3 anchor, Vector3 axis)
    {
        // The centre of body 2 is the natural weld point; the anchor is only used when set.
        var centre = Anchor == Vector3.Zero ? (Vector3)Body2.Position : anchor;
        _socket = Add(world.CreateConstraint<BallSocket>(Body1, Body2));
        _socket.Initialize(centre);
        _angle = Add(world.CreateConstraint<FixedAngle>(Body1, Body2));
        _angle.Initialize();
    }

    private protected override void LastImpulses(out Vector3 linear, out Vector3 angular)
    {
        linear = _socket!.Impulse;
        angular = _angle!.Impulse;
    }
}

/// <summary>
/// A joint with per-axis freedom, in a frame of <see cref="Joint.Axis"/> (X), <see cref="SecondaryAxis"/> (Y) and their
/// cross product (Z). Supported: linear axes locked, limited (± <see cref="LinearLimit"/>) or free, with at most one
/// axis unlocked when limits are used, or two free ones; angular motion all locked, all free, or free about exactly one
/// axis. Each linear axis can carry a spring drive towards <see cref="TargetPosition"/> (metres of this body's anchor
/// from the connected anchor along the joint axes). Enough for a ball held on a spring along one axis.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    [SerializeField] Vector3 _secondaryAxis = Vector3.UnitY;
    [SerializeField] ConfigurableJointMotion _xMotion = ConfigurableJointMotion.Free;
    [SerializeField] ConfigurableJointMotion _yMotion = ConfigurableJointMotion.Free;
    [SerializeField] ConfigurableJointMotion _zMotion = ConfigurableJointMotion.Free;
    [SerializeField] ConfigurableJointMotion _angularXMotion = ConfigurableJointMotion.Free;
    [SerializeField] ConfigurableJointMotion _angularYMotion = ConfigurableJointMotion.Free;
    [SerializeField] ConfigurableJointMotion _angularZMotion = ConfigurableJointMotion.Free;
    [SerializeField] float _linearLimit;
    [SerializeField] JointDrive _xDrive, _yDrive, _zDrive;
    [SerializeField] Vector3 _targetPosition;

    readonly Vector3[] _axes1 = new Vector3[3];
    readonly LinearAxisServo?[] _drives = new LinearAxisServo?[3];

    public Vector3 SecondaryAxis { get => _secondaryAxis; set { _secondaryAxis = value; Rebuild(); } }
    public ConfigurableJointMotion XMotion { get => _xMotion; set { _xMotion = value; Rebuild(); } }
    public ConfigurableJointMotion YMotion { get => _yMotion; set { _yMotion = value; Rebuild(); } }
    public ConfigurableJointMotion ZMotion { get => _zMotion; set { _zMotion = value; Rebuild(); } }
    public ConfigurableJointMotion AngularXMotion { get => _angularXMotion; set { _angularXMotion = value; Rebuild(); } }
    public ConfigurableJointMotion AngularYMotion { get => _angularYMotion; set { _angularYMotion = value; Rebuild(); } }
    public ConfigurableJointMotion AngularZMotion { get => _angularZMotion; set { _angularZMotion = value; Rebuild(); } }

    /// <summary>Travel allowed on a Limited axis, ± metres.</summary>
    public float LinearLimit { get => _linearLimit; set { _linearLimit = MathF.Max(0f, value); Rebuild(); } }

    public JointDrive XDrive { get => _xDrive; set { _xDrive = value; DrivesChanged(); } }
    public JointDrive YDrive { get => _yDrive; set { _yDrive = value; DrivesChanged(); } }
    public JointDrive ZDrive { get => _zDrive; set { _zDrive = value; DrivesChanged(); } }

    public Vector3 TargetPosition { get => _targetPosition; set { _targetPosition = value; WakeBodies(); } }

    /// <summary>This body's anchor relative to the connected anchor along the joint axes, metres.</summary>
    public Vector3 CurrentOffset
    {
        get
        {
            if (!Built) return Vector3.Zero;
            var d = AnchorWorld2 - AnchorWorld1;
            var q1 = (Quaternion)Body1.Orientation;
            return new Vector3(Vector3.Dot(d, Vector3.Transform(_axes1[0], q1)), Vector3.Dot(d, Vector3.Transform(_axes1[1], q1)), Vector3.Dot(d, Vector3.Transform(_axes1[2], q1)));
        }
    }

    void DrivesChanged()
    {
        // A drive switched on or off changes the constraints; gains alone are set before each step.
        for (int i = 0; i < 3; i++)
            if ((_drives[i] != null) != Active(DriveOf(i)) && Built) { Rebuild(); return; }
        WakeBodies();
    }

    JointDrive DriveOf(int i) => i == 0 ? _xDrive : i == 1 ? _yDrive : _zDrive;

    Vector3 AnchorWorld1 => (Vector3)Body1.Position + Vector3.Transform(Anchor1Local, (Quaternion)Body1.Orientation);
    Vector3 AnchorWorld2 => (Vector3)Body2.Position + Vector3.Transform(Anchor2Local, (Quaternion)Body2.Orientation);

    private protected override void Create(Jitter2.World world, Vector3 anchor, Vector3 axis)
    {
        var x = axis;
        var y = Transform.TransformDirection(_secondaryAxis);
        y -= x * Vector3.Dot(x, y);
        y = y.LengthSquared() > 1e-12f ? Vector3.Normalize(y) : Vector3.Normalize(Vector3.Cross(x, MathF.Abs(x.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var z = Vector3.Cross(x, y);
        Span<Vector3> axes = [x, y, z];
        var conj = Quaternion.Conjugate((Quaternion)Body1.Orientation);
        for (int i = 0; i < 3; i++) _axes1[i] = Vector3.Transform(axes[i], conj);

        Span<ConfigurableJointMotion> lin = [_xMotion, _yMotion, _zMotion];
        int locked = 0, unlocked = -1, lockedAxis = -1;
        bool anyLimited = false;
        for (int i = 0; i < 3; i++)
        {
            if (lin[i] == ConfigurableJointMotion.Locked) { locked++; lockedAxis = i; }
            else { unlocked = i; anyLimited |= lin[i] == ConfigurableJointMotion.Limited; }
        }
        switch (locked)
        {
            case 3:
                Add(world.CreateConstraint<BallSocket>(Body1, Body2)).Initialize(anchor);
                break;
            case 2:
            {
                var lim = lin[unlocked] == ConfigurableJointMotion.Limited
                    ? Jitter2.Dynamics.Constraints.LinearLimit.FromMinMax(-_linearLimit, _linearLimit)
                    : Jitter2.Dynamics.Constraints.LinearLimit.Full;
                var line = Add(world.CreateConstraint<PointOnLine>(Body1, Body2));
                line.Initialize(axes[unlocked], anchor, anchor, lim);
                line.LimitSoftness = 1e-4f;   // the library's default end stop gives several centimetres
                line.LimitBias = 0.2f;
                break;
            }
            case 1:
                Add(world.CreateConstraint<PointOnPlane>(Body1, Body2)).Initialize(axes[lockedAxis], anchor, anchor, Jitter2.Dynamics.Constraints.LinearLimit.Fixed);
                break;
        }
        if (anyLimited && locked < 2) Unsupported("limits on more than one free linear axis");

        Span<ConfigurableJointMotion> ang = [_angularXMotion, _angularYMotion, _angularZMotion];
        int aLocked = 0, aFree = -1;
        for (int i = 0; i < 3; i++) { if (ang[i] == ConfigurableJointMotion.Free) aFree = i; else aLocked++; }
        if (aLocked == 3) Add(world.CreateConstraint<FixedAngle>(Body1, Body2)).Initialize();
        else if (aLocked == 2) Add(world.CreateConstraint<HingeAngle>(Body1, Body2)).Initialize(axes[aFree], AngularLimit.Full);
        else if (aLocked == 1) Unsupported("one locked angular axis");

        for (int i = 0; i < 3; i++)
        {
            _drives[i] = null;
            if (!Active(DriveOf(i))) continue;
            var servo = Add(world.CreateConstraint<LinearAxisServo>(Body1, Body2));
            servo.Initialize(axes[i], anchor, anchor, TargetOf(i));
            _drives[i] = servo;
        }
        BeforeStep(Physics!.StepDeltaTime);
    }

    float TargetOf(int i) => i == 0 ? _targetPosition.X : i == 1 ? _targetPosition.Y : _targetPosition.Z;

    internal override void BeforeStep(float dt)
    {
        if (!Built) return;
        for (int i = 0; i < 3; i++)
        {
            var servo = _drives[i];
            if (servo == null) continue;
            var d = DriveOf(i);
            bool on = SpringGains(d.PositionSpring, d.PositionDamper, dt, out float softness, out float bias);
            servo.Softness = softness;
            servo.Bias = bias;
            servo.MaximumForce = on ? MathF.Max(0f, d.MaximumForce) : 0f;
            servo.TargetPosition = TargetOf(i);
        }
    }

    void Unsupported(string what) => World.Log.Once(LogLevel.Warning, "cj|" + what + "|" + Transform.Path,
        $"'{Transform.Path}': configurable joint with {what} is not supported; those axes are left free.");

    private protected override void LastImpulses(out Vector3 linear, out Vector3 angular)
    {
        linear = Vector3.Zero; angular = Vector3.Zero;
        foreach (var c in Parts)
        {
            switch (c)
            {
                case BallSocket b: linear = b.Impulse; break;
                case PointOnLine p: linear = p.Impulse; break;
                case PointOnPlane p: linear = new Vector3(p.Impulse, 0f, 0f); break;
                case FixedAngle f: angular = f.Impulse; break;
                case HingeAngle a: angular = a.Impulse; break;
            }
        }
    }

    static bool Active(in JointDrive d) => d.PositionSpring > 0f || d.PositionDamper > 0f;
}
