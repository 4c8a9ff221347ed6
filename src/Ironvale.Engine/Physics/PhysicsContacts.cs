using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Ironvale.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Spheres on mesh and terrain triangles get their contact in closed form instead of the library's general
    /// convex test (same contacts for the solver: overlap only, one-sided triangles, no ridges at the joins of
    /// flat triangles). On by default; off is the library's own path, for comparison.
    /// </summary>
    public bool ExactSphereContacts
    {
        get => _exactSphereContacts;
        set
        {
            if (value == _exactSphereContacts) return;
            _exactSphereContacts = value;
            DropSphereTriangleArbiters();
        }
    }
    bool _exactSphereContacts = true;

    // The two paths put their points in different places on the same pair; kept, the other path's points would
    // linger in the manifold next to the new ones (more points to solve) until they separate.
    void DropSphereTriangleArbiters()
    {
        _arbiterScratch.Clear();
        foreach (var rb in _live)
            foreach (var arb in rb.J!.Contacts)
                if (TryOwners(arb, out var a, out var b) && (a is SphereCollider && b.IsMesh || b is SphereCollider && a.IsMesh)
                    && !_arbiterScratch.Contains(arb)) _arbiterScratch.Add(arb);
        foreach (var arb in _arbiterScratch) _world.Remove(arb);
        _arbiterScratch.Clear();
    }

    /// <summary>
    /// Called from the library's narrow phase (on worker threads when stepping multithreaded) for a convex shape
    /// against a mesh triangle. True when the pair was settled here: a contact registered, a trigger overlap
    /// recorded, or nothing to do; false leaves it to the library.
    /// </summary>
    internal bool SphereOnTriangle(ColliderShape shape, Collider shapeOwner, ColliderTriangle triangle, Collider triangleOwner)
    {
        if (shape.OriginalShape is not SphereShape sphere) return false;
        var body = shape.RigidBody;
        var triBody = triangle.RigidBody;
        // Swept contacts of fast bodies go through the library's own test, which takes the same filter.
        if (body.EnableCcd || triBody.MotionType == MotionType.Dynamic) return false;
        ref var bd = ref body.Data;
        // As the library: nothing for a pair without a dynamic body, or with both asleep.
        if (bd.MotionType != MotionType.Dynamic || (!bd.IsActive && !triBody.Data.IsActive)) return true;

        var centre = bd.Position + JVector.Transform(shape.Translation, bd.Orientation);
        float radius = sphere.Radius;

        if (shapeOwner.TriggerCache || triangleOwner.TriggerCache)
        {
            if (SphereTriangleContact.Overlaps(centre, radius, triangle)) RecordTriggerOverlap(shapeOwner, triangleOwner);
            return true;
        }

        if (!SphereTriangleContact.Collide(centre, radius, triangle, ownJoinsOnly: true, out var onSphere, out var onTriangle, out var normal, out _)) return true;

        // The library keys a pair by the lower shape id first and points the normal from that shape's body to the other's.
        if (shape.ShapeId < triangle.ShapeId)
        {
            var towardsTriangle = -normal;
            _world.RegisterContact(shape.ShapeId, triangle.ShapeId, body, triBody, onSphere, onTriangle, towardsTriangle);
        }
        else
            _world.RegisterContact(triangle.ShapeId, shape.ShapeId, triBody, body, onTriangle, onSphere, normal);
        return true;
    }
}
