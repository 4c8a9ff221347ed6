using System.Globalization;
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Ironvale.Engine.Rendering;

namespace Quorvane.VRD;

/// <summary>
/// A shell in flight. While live it flies on the exact ballistic curve, and each physics step a ray along the
/// step's chord finds what it strikes (a shell covers 10–20 m a step, far more than any armour plate is thick).
/// On the first hit an AP shell hands an angle- and speed-scaled damage to the struck part; an HE shell bursts
/// and pushes and damages what it can see within its radius. Afterwards the shell is an ordinary loose body.
/// </summary>
public class Bullet_Control_CS : Behaviour
{
    /// <summary>0 AP, 1 HE.</summary>
    public int Type;
    public Transform? This_Transform;
    public Rigidbody? This_Rigidbody;
    /// <summary>Effect where an AP shell hits something without a damage receiver.</summary>
    public GameObject? Impact_Object;
    /// <summary>Effect where an AP shell hits a part without destroying it.</summary>
    public GameObject? Ricochet_Object;
    public GameObject? Explosion_Object;
    /// <summary>Peak push of an HE burst, N.</summary>
    public float Explosion_Force;
    /// <summary>HE reach, m.</summary>
    public float Explosion_Radius;
    public float Attack_Point;
    /// <summary>Muzzle velocity, m/s (the reference for the speed scaling of AP damage).</summary>
    public float Initial_Velocity;
    public float Life_Time;
    public float Attack_Multiplier = 1f;
    public bool Debug_Flag;
    public bool isLiving = true;
    /// <summary>The root of the tank that fired it, so the display can tell the player's own hits.</summary>
    [NonSerialized] public Transform? Shooter_Root;

    // Flight: the current ballistic segment (start, velocity, time along it). A launch starts a new segment.
    Vector3 _segmentOrigin, _segmentVelocity;
    float _segmentTime;
    bool _flying;
    readonly List<Collider> _colliders = new();
    readonly List<Collider> _overlaps = new();
    List<MeshRenderer>? _renderers;

    /// <summary>Speed after an inert bounce, at most, m/s: the shell is spent and should not fling things about.</summary>
    const float Max_Bounce_Speed = 40f;

    public Vector3 Velocity => _flying ? ShellBallistics.VelocityAt(_segmentVelocity, Gravity, _segmentTime) : Vector3.Zero;

    Vector3 Gravity => This_Rigidbody != null && !This_Rigidbody.IsDestroyed && !This_Rigidbody.UseGravity ? Vector3.Zero : World.Physics().Gravity;

    protected override void Awake()
    {
        // A pooled shell's last flight is over; this one has not begun.
        _flying = false;
        _segmentTime = 0f;
        This_Transform ??= Transform;
        This_Rigidbody ??= GetComponent<Rigidbody>();
        Hold_For_Flight();
    }

    protected override void Start()
    {
        This_Transform ??= Transform;
        This_Rigidbody ??= GetComponent<Rigidbody>();
        Hold_For_Flight();
        if (!_flying) Begin_Segment(This_Transform.Position, Alive(This_Rigidbody) ? This_Rigidbody!.Velocity : Vector3.Zero);
        if (Life_Time > 0f) Destroy(GameObject, Life_Time);
    }

    // While live the flight is ours: the body is kinematic and the colliders are out of the simulation.
    void Hold_For_Flight()
    {
        if (!isLiving) return;
        GameObject.GetComponentsInChildren(_colliders, true);
        foreach (var c in _colliders) c.Enabled = false;
        if (Alive(This_Rigidbody)) This_Rigidbody!.IsKinematic = true;
    }

    /// <summary>Sends the shell off from where it is with <paramref name="velocity"/> (world, m/s).</summary>
    public void Launch(Vector3 velocity)
    {
        if (!isLiving) return;
        Begin_Segment(Transform.Position, velocity);
        Face(velocity);
    }

    void Begin_Segment(Vector3 origin, Vector3 velocity)
    {
        _segmentOrigin = origin;
        _segmentVelocity = velocity;
        _segmentTime = 0f;
        _flying = true;
    }

    protected override void Update()
    {
        // The nose follows the flight path.
        if (isLiving && _flying) Face(Velocity);
    }

    // Below walking pace the direction means nothing (a shell waiting at the muzzle sags a little before its launch).
    void Face(Vector3 velocity)
    {
        if (velocity.LengthSquared() > 1f) Transform.Rotation = Mathf.LookRotation(velocity);
    }

    protected override void FixedUpdate()
    {
        if (!isLiving || !_flying) return;
        float dt = Time.DeltaTime;
        var g = Gravity;
        var from = ShellBallistics.PositionAt(_segmentOrigin, _segmentVelocity, g, _segmentTime);
        float t1 = _segmentTime + dt;
        var to = ShellBallistics.PositionAt(_segmentOrigin, _segmentVelocity, g, t1);
        var chord = to - from;
        float length = chord.Length();
        var physics = World.Physics();
        if (length > 1e-6f
            && physics.Raycast(from, chord / length, out var hit, length, Strikable_Mask(), QueryTriggerInteraction.Ignore))
        {
            float tHit = _segmentTime + dt * (hit.Distance / length);
            var v = ShellBallistics.VelocityAt(_segmentVelocity, g, tHit);
            _segmentTime = tHit;
            // An HE burst happens just outside the struck surface, so the rays of the blast start in the open.
            Transform.Position = Type == 1 ? hit.Point + hit.Normal * 0.1f : hit.Point;
            Face(v);
            On_Strike(hit, v);
            return;
        }
        _segmentTime = t1;
        Transform.Position = to;
        Face(ShellBallistics.VelocityAt(_segmentVelocity, g, t1));
    }

    // What a shell collides with is what its layer collides with in the layer matrix.
    int Strikable_Mask() => unchecked((int)World.Layers.MaskOf(GameObject.Layer));

    void On_Strike(in RaycastHit hit, Vector3 shellVelocity)
    {
        if (!isLiving) return;
        var relative = shellVelocity;
        if (hit.Rigidbody != null && !hit.Rigidbody.IsDestroyed) relative -= hit.Rigidbody.GetPointVelocity(hit.Point);
        switch (Type)
        {
            case 1:
                HE_Hit_Process();
                break;
            case 0:
                AP_Hit_Process(hit.Collider.GameObject, relative.Length(), hit.Normal, shellVelocity, hit.Point);
                break;
        }
    }

    /// <summary>An AP shell strikes <paramref name="struck"/> at <paramref name="hitSpeed"/> m/s on a surface with <paramref name="normal"/>.</summary>
    public void AP_Hit_Process(GameObject struck, float hitSpeed, Vector3 normal, Vector3 shellVelocity, Vector3 point)
    {
        isLiving = false;
        var receiver = struck.GetComponent<Damage_Control_00_Base_CS>();
        if (receiver != null)
        {
            float a = Mathf.Angle(Transform.Forward, normal);
            float damage = ShellDamage.ArmourPiercing(Attack_Point, Attack_Multiplier, a, hitSpeed, Initial_Velocity);
            if (Debug_Flag)
            {
                float m = struck.GetComponent<Damage_Control_09_Armor_Collider_CS>()?.Damage_Multiplier ?? 1f;
                World.Log.Info("AP Damage " + (damage * m).ToString(CultureInfo.InvariantCulture) + " on " + struck.Name
                    + " (" + ShellDamage.ObliquityDegrees(a).ToString(CultureInfo.InvariantCulture) + " degrees)");
            }
            var center = receiver.Damage_Center;
            int scored = center != null ? center.Hit_Count : 0;
            bool destroyed = receiver.Get_Damage(damage, Type);
            if (center != null && center.Hit_Count != scored)
            {
                // Square on, would the same shell have counted? Then it was the angle that threw it off.
                float multiplier = struck.GetComponent<Damage_Control_09_Armor_Collider_CS>()?.Damage_Multiplier ?? 1f;
                float squareOn = ShellDamage.ArmourPiercing(Attack_Point, Attack_Multiplier, 180f, hitSpeed, Initial_Velocity) * multiplier;
                Hit_Feedback.Report(Shooter_Root, center, Hit_Feedback.Classify(center.Last_Hit, squareOn), shellVelocity);
            }
            if (destroyed)
            {
                Destroy(GameObject);
                return;
            }
            if (Ricochet_Object != null) InstantiatePooled(Ricochet_Object, Transform.Position, Quaternion.Identity, struck.Transform);
        }
        else if (Impact_Object != null)
        {
            InstantiatePooled(Impact_Object, Transform.Position, Quaternion.Identity);
        }
        Become_Inert(shellVelocity, normal, point);
    }

    // The spent shell bounces on as a loose body until its life ends.
    void Become_Inert(Vector3 velocity, Vector3 normal, Vector3 point)
    {
        float radius = 0.1f;
        foreach (var c in _colliders)
            if (c is SphereCollider s && !c.IsDestroyed) radius = MathF.Max(radius, s.Radius);
        if (normal.LengthSquared() > 1e-8f) Transform.Position = point + Vector3.Normalize(normal) * (radius + 0.02f);
        foreach (var c in _colliders) if (!c.IsDestroyed) c.Enabled = true;
        if (Alive(This_Rigidbody))
        {
            This_Rigidbody!.IsKinematic = false;
            var bounce = normal.LengthSquared() > 1e-8f ? Vector3.Reflect(velocity, Vector3.Normalize(normal)) * 0.25f : Vector3.Zero;
            This_Rigidbody.Velocity = Mathf.ClampMagnitude(bounce, Max_Bounce_Speed);
        }
    }

    /// <summary>An HE shell bursts where it is: the effect, then push and damage for every collider it can see within its radius.</summary>
    public void HE_Hit_Process()
    {
        isLiving = false;
        var centre = Transform.Position;
        if (Explosion_Object != null) InstantiatePooled(Explosion_Object, centre, Quaternion.Identity);
        // The shell is spent: not drawn, out of the simulation (its colliders are off and its body still while live),
        // but whole, so it can go back to its pool.
        GameObject.GetComponentsInChildren(_renderers ??= new List<MeshRenderer>(), true);
        foreach (var r in _renderers) r.Enabled = false;
        _renderers.Clear();
        foreach (var c in _colliders) if (!c.IsDestroyed) c.Enabled = false;
        if (Alive(This_Rigidbody)) { This_Rigidbody!.IsKinematic = true; This_Rigidbody.UseGravity = false; }
        Explosion_Force *= Attack_Multiplier;
        var physics = World.Physics();
        physics.OverlapSphere(centre, Explosion_Radius, _overlaps, Layer_Settings_CS.Layer_Mask, QueryTriggerInteraction.Ignore);
        // By index: nothing a struck part does in reply can break the walk.
        int n = _overlaps.Count;
        for (int i = 0; i < n && i < _overlaps.Count; i++)
            if (!_overlaps[i].IsDestroyed) Add_Explosion_Force(_overlaps[i], centre);
        Destroy(GameObject, Explosion_Radius * 0.01f);
    }

    /// <summary>The burst reaches a collider only along a clear line; the push and the damage fall off with the square of the distance.</summary>
    void Add_Explosion_Force(Collider target, Vector3 centre)
    {
        var toTarget = target.Transform.Position - centre;
        float len = toTarget.Length();
        if (len < 1e-6f)
        {
            // A burst right at the collider's origin: nothing can shield it.
            Apply_Blast(target, Vector3.UnitY, 1f);
            return;
        }
        var d = toTarget / len;
        if (!World.Physics().Raycast(centre, d, out var hit, Explosion_Radius, Layer_Settings_CS.Layer_Mask, QueryTriggerInteraction.Ignore)) return;
        if (hit.Collider != target) return;
        Apply_Blast(target, d, ShellDamage.BlastFactor(Explosion_Radius, hit.Distance));
    }

    void Apply_Blast(Collider target, Vector3 d, float k)
    {
        var body = target.AttachedRigidbody;
        if (body != null && !body.IsDestroyed) body.AddForce(d * (Explosion_Force * k), ForceMode.Force);
        var receiver = target.GetComponent<Damage_Control_00_Base_CS>();
        if (receiver != null)
        {
            float damage = k * Attack_Point;
            var center = receiver.Damage_Center;
            int scored = center != null ? center.Hit_Count : 0;
            receiver.Get_Damage(damage, Type);
            // A burst has no angle to glance off: what did not count did no damage.
            if (center != null && center.Hit_Count != scored)
                Hit_Feedback.Report(Shooter_Root, center, Hit_Feedback.Classify(center.Last_Hit, 0f), d * 300f);
            if (Debug_Flag) World.Log.Info("HE Damage " + damage.ToString(CultureInfo.InvariantCulture) + " on " + target.Name);
        }
    }
}
