using System.Numerics;

namespace Ironvale.Engine.Physics;

/// <summary>A half-line: an origin and a direction (normalised on construction unless zero).</summary>
public readonly struct Ray
{
    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        float len = direction.Length();
        Direction = len > 1e-12f ? direction / len : direction;
    }

    /// <summary>The point <paramref name="distance"/> metres along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Ray({Origin} → {Direction})";
}

/// <summary>One hit of a cast: where, the surface normal there, how far along the cast, and what was hit.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    /// <summary>Surface normal at the hit, pointing back against the cast.</summary>
    public Vector3 Normal;
    /// <summary>Metres from the cast origin (for sphere casts: how far the sphere's centre travelled).</summary>
    public float Distance;
    public Collider Collider;
    /// <summary>The body the collider belongs to, if any.</summary>
    public Rigidbody? Rigidbody;
    /// <summary>The body's transform when there is a body, else the collider's.</summary>
    public Transform Transform;

    public readonly GameObject GameObject => Transform.GameObject;
}

/// <summary>How AddForce and AddTorque read their argument.</summary>
public enum ForceMode
{
    /// <summary>Newtons (N·m for torque), acting over the next physics step.</summary>
    Force,
    /// <summary>m/s² (rad/s² for torque), mass ignored, acting over the next physics step.</summary>
    Acceleration,
    /// <summary>N·s (N·m·s), applied at once at the start of the next step.</summary>
    Impulse,
    /// <summary>m/s (rad/s), mass ignored, applied at once at the start of the next step.</summary>
    VelocityChange,
}

/// <summary>Motion a body may not have, in world axes. The values are the conventional engine's bits.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = 14,
    FreezeRotation = 112,
    FreezeAll = 126,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Use <see cref="PhysicsWorld.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>Discrete stepping, or swept tests for fast bodies (shells).</summary>
public enum CollisionDetectionMode
{
    Discrete,
    Continuous,
    ContinuousDynamic,
    ContinuousSpeculative,
}

/// <summary>
/// Friction and bounce of a collider. The simulation keeps one friction and one bounce per body
/// (the largest of its colliders' materials) and a contact uses the larger of the two bodies' values.
/// </summary>
[Serializable]
public sealed class PhysicMaterial
{
    public string Name = "Material";
    public float DynamicFriction = 0.6f;
    public float StaticFriction = 0.6f;
    /// <summary>0 … 1.</summary>
    public float Bounciness;

    public PhysicMaterial() { }
    public PhysicMaterial(string name) => Name = name;

    /// <summary>The single friction value the simulation uses (the larger of static and dynamic).</summary>
    internal float EffectiveFriction => MathF.Max(0f, MathF.Max(DynamicFriction, StaticFriction));
}

/// <summary>World-space axis-aligned box.</summary>
public struct Bounds
{
    public Vector3 Center;
    public Vector3 Size;

    public Bounds(Vector3 center, Vector3 size) { Center = center; Size = size; }

    public readonly Vector3 Extents => Size * 0.5f;
    public readonly Vector3 Min => Center - Size * 0.5f;
    public readonly Vector3 Max => Center + Size * 0.5f;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public readonly bool Contains(Vector3 p)
    {
        var mn = Min; var mx = Max;
        return p.X >= mn.X && p.Y >= mn.Y && p.Z >= mn.Z && p.X <= mx.X && p.Y <= mx.Y && p.Z <= mx.Z;
    }

    public readonly bool Intersects(Bounds o)
    {
        var a0 = Min; var a1 = Max; var b0 = o.Min; var b1 = o.Max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    public void Encapsulate(Bounds o)
    {
        var mn = Vector3.Min(Min, o.Min); var mx = Vector3.Max(Max, o.Max);
        Center = (mn + mx) * 0.5f; Size = mx - mn;
    }

    public override readonly string ToString() => $"Bounds(center {Center}, size {Size})";
}

/// <summary>One point of a contact between two colliders.</summary>
public struct ContactPoint
{
    public Vector3 Point;
    /// <summary>Points from the other collider towards the receiving one.</summary>
    public Vector3 Normal;
    /// <summary>Negative while the colliders overlap (minus the penetration depth).</summary>
    public float Separation;
    public Collider ThisCollider;
    public Collider OtherCollider;
}

/// <summary>
/// What a receiver of "OnCollisionEnter", "OnCollisionStay" and "OnCollisionExit" learns about the other side.
/// The object is reused: it is valid only during the call; copy what you need.
/// </summary>
public sealed class Collision
{
    internal readonly List<ContactPoint> ContactList = new(8);

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>The other collider's body, if any.</summary>
    public Rigidbody? Rigidbody { get; internal set; }
    /// <summary>The other body's transform, or the other collider's when it has no body.</summary>
    public Transform Transform { get; internal set; } = null!;
    public GameObject GameObject => Transform.GameObject;
    /// <summary>Velocity of the receiver relative to the other side at the contact, just before the step that reported it (m/s).</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    /// <summary>Total impulse the step applied to the receiver through this contact (N·s).</summary>
    public Vector3 Impulse { get; internal set; }
    /// <summary>The contact points this step (empty on exit). Index it; the list is reused.</summary>
    public IReadOnlyList<ContactPoint> Contacts => ContactList;
    public int ContactCount => ContactList.Count;
    public ContactPoint GetContact(int index) => ContactList[index];
}

/// <summary>A hinge spring: torque Spring × (target − angle) − Damper × angular speed, angles in radians for the gains.</summary>
public struct JointSpring
{
    /// <summary>N·m per radian.</summary>
    public float Spring;
    /// <summary>N·m per rad/s.</summary>
    public float Damper;
    /// <summary>Target angle, degrees.</summary>
    public float TargetPosition;

    public JointSpring(float spring, float damper, float targetPosition) { Spring = spring; Damper = damper; TargetPosition = targetPosition; }
}

/// <summary>A hinge motor: drives the hinge's speed towards TargetVelocity with at most Force of torque.</summary>
public struct JointMotor
{
    /// <summary>Degrees per second.</summary>
    public float TargetVelocity;
    /// <summary>Most torque the motor may apply, N·m.</summary>
    public float Force;
    /// <summary>Only accelerate towards the target speed, never brake.</summary>
    public bool FreeSpin;

    public JointMotor(float targetVelocity, float force, bool freeSpin = false) { TargetVelocity = targetVelocity; Force = force; FreeSpin = freeSpin; }
}

/// <summary>Hinge limits in degrees, −180 … 180.</summary>
public struct JointLimits
{
    public float Min;
    public float Max;

    public JointLimits(float min, float max) { Min = min; Max = max; }
}

/// <summary>How a configurable joint treats one axis.</summary>
public enum ConfigurableJointMotion
{
    Locked,
    /// <summary>Free within ± <see cref="ConfigurableJoint.LinearLimit"/> (linear axes only).</summary>
    Limited,
    Free,
}

/// <summary>A spring along one axis of a configurable joint.</summary>
public struct JointDrive
{
    /// <summary>N per metre.</summary>
    public float PositionSpring;
    /// <summary>N per m/s.</summary>
    public float PositionDamper;
    /// <summary>Most force the drive may apply, N (infinite by default).</summary>
    public float MaximumForce;

    public JointDrive(float spring, float damper, float maximumForce = float.PositiveInfinity)
    {
        PositionSpring = spring; PositionDamper = damper; MaximumForce = maximumForce;
    }
}
