using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Ironvale.Engine.Physics;

/// <summary>A convex collider's shape in its body: the primitive placed at the collider's pose relative to the centre of mass.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Owner;

    public ColliderShape(RigidBodyShape primitive, Collider owner) : base(primitive, JVector.Zero, JMatrix.Identity)
    {
        Owner = owner;
    }
}

/// <summary>One triangle of a mesh or height-field collider.</summary>
internal sealed class ColliderTriangle : TriangleShape
{
    public readonly Collider Owner;

    public ColliderTriangle(TriangleMesh mesh, int index, Collider owner) : base(mesh, index)
    {
        Owner = owner;
    }
}

/// <summary>What the simulation's body carries in its Tag: the component side of it.</summary>
internal sealed class BodyLink
{
    public readonly RigidBody J;
    public readonly Rigidbody? Body;
    public readonly Collider? StaticCollider;

    /// <summary>Bodies joined to this one by a joint that turns collision between them off.</summary>
    public List<BodyLink>? NoCollide;

    public int TriggerCount;
    public bool WantsCollisionEvents;
    /// <summary>Position in this step's list of bodies scanned for contact events, or −1.</summary>
    public int EventIndex = -1;

    public JVector PreVelocity, PreAngularVelocity;

    public BodyLink(RigidBody j, Rigidbody? body, Collider? staticCollider)
    {
        J = j; Body = body; StaticCollider = staticCollider;
        j.Tag = this;
    }

    public bool IgnoresCollisionWith(BodyLink other)
    {
        var list = NoCollide;
        if (list == null || other.NoCollide == null) return false;
        if (list.Count > other.NoCollide.Count) { list = other.NoCollide; other = this; }
        for (int i = 0; i < list.Count; i++) if (list[i] == other) return true;
        return false;
    }

    public bool IsAwakeDynamic => J.MotionType != MotionType.Static && J.IsActive;
}

/// <summary>Layer matrix, then joint partners: runs before the narrow phase. Thread-safe: reads only.</summary>
internal sealed class LayerBroadPhaseFilter(PhysicsWorld physics) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var a = PhysicsWorld.OwnerOf(proxyA);
        var b = PhysicsWorld.OwnerOf(proxyB);
        if (a == null || b == null) return true;
        if (!physics.LayersCollide(a.LayerCache, b.LayerCache)) return false;
        var la = a.Link; var lb = b.Link;
        if (la != null && lb != null && la.IgnoresCollisionWith(lb)) return false;
        // A sphere on a mesh triangle (road wheels on the terrain) is settled here, exactly and at a fraction of
        // the library's general convex test; false tells the library the pair needs nothing more.
        if (physics.ExactSphereContacts)
        {
            if (proxyA is ColliderShape sa && proxyB is ColliderTriangle tb) return !physics.SphereOnTriangle(sa, a, tb, b);
            if (proxyB is ColliderShape sb && proxyA is ColliderTriangle ta) return !physics.SphereOnTriangle(sb, b, ta, a);
        }
        return true;
    }
}

/// <summary>
/// Triggers become overlap records instead of contacts; the layer matrix is checked again (a layer may have
/// changed after the pair formed); everything else goes to the library's triangle-edge filter.
/// </summary>
internal sealed class TriggerNarrowPhaseFilter(PhysicsWorld physics, INarrowPhaseFilter? inner) : INarrowPhaseFilter
{
    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        var a = PhysicsWorld.OwnerOf(shapeA);
        var b = PhysicsWorld.OwnerOf(shapeB);
        if (a != null && b != null)
        {
            if (a.TriggerCache || b.TriggerCache)
            {
                if (penetration >= 0f) physics.RecordTriggerOverlap(a, b);
                return false;
            }
            if (!physics.LayersCollide(a.LayerCache, b.LayerCache)) return false;
        }
        return inner == null || inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }
}
