using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Ironvale.Engine.Physics;

/// <summary>
/// The building half of the simulation: bodies, collider shapes, mass and centre of mass, joints and solver
/// iterations, brought up to date before each step from what the components changed since the last one.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Builds whatever changed since the last step: bodies, collider shapes, mass, joints.</summary>
    internal void FlushStructure()
    {
        if (!_structureDirty || _inStep) return;
        _structureDirty = false;

        bool liveChanged = false;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            bool want = !rb.IsDestroyed && rb.GameObject.ActiveInHierarchy;
            if (want && rb.Link == null) { CreateBody(rb); liveChanged = true; }
            else if (!want && rb.Link != null) { DestroyBody(rb); liveChanged = true; }
        }
        if (liveChanged) RebuildLiveList();

        for (int i = 0; i < _dirtyColliders.Count; i++) RebuildCollider(_dirtyColliders[i]);
        _dirtyColliders.Clear();

        for (int i = 0; i < _live.Count; i++)
            if (_live[i].MassDirty) UpdateMass(_live[i]);

        if (_layersDirty) { _layersDirty = false; DropFilteredArbiters(); RefreshTreePairs(); }

        for (int i = 0; i < _joints.Count; i++)
        {
            var jt = _joints[i];
            if (jt.Dirty) jt.TryBuild();
        }
        if (_iterationsDirty) ApplyIterations();
    }

    void RebuildLiveList()
    {
        _eventListDirty = true;
        _live.Clear();
        foreach (var rb in _bodies) if (rb.Link != null) { rb.Depth = DepthOf(rb.Transform); _live.Add(rb); }
        SortLive();
        _iterationsDirty = true;
    }

    void SortLive()
    {
        // Parents before children: a parent's pose write moves its children's transforms.
        for (int i = 1; i < _live.Count; i++)
        {
            var x = _live[i];
            int k = i - 1;
            while (k >= 0 && Before(x, _live[k])) { _live[k + 1] = _live[k]; k--; }
            _live[k + 1] = x;
        }
    }

    static bool Before(Rigidbody a, Rigidbody b) => a.Depth != b.Depth ? a.Depth < b.Depth : a.Order < b.Order;

    static int DepthOf(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    void CreateBody(Rigidbody rb)
    {
        var t = rb.Transform;
        rb.Link = rb.TakeParkedLink() ?? new BodyLink(_world.CreateRigidBody(), rb, null);
        var j = rb.Link.J;
        j.Position = t.Position;
        j.Orientation = t.Rotation;
        j.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        j.AffectedByGravity = rb.UseGravity;
        j.EnableCcd = rb.CollisionDetectionMode != CollisionDetectionMode.Discrete;
        j.DeactivationTime = TimeSpan.FromSeconds(_sleepTime);
        rb.ApplyConstraints();
        _dampingDt = -1f;
        rb.ApplyDamping();
        rb.MassDirty = true;
        rb.ComLocal = Vector3.Zero;     // the new body sits at the object's origin until its mass is placed
        rb.SyncedVersion = t.Version;
        rb.PrevPosition = rb.CurrPosition = t.Position;
        rb.PrevRotation = rb.CurrRotation = t.Rotation;
        // Colliders below may now belong to this body instead of an ancestor or the static world.
        MarkCollidersBelow(rb.GameObject);
        UpdateMass(rb);
        rb.RestoreVelocities();
        foreach (var jt in _joints) if (jt.Involves(rb)) jt.Dirty = true;
    }

    void DestroyBody(Rigidbody rb)
    {
        var link = rb.Link;
        if (link == null) return;
        _eventListDirty = true;
        rb.KeepVelocities();
        bool park = rb.WantsParking;
        foreach (var c in rb.Colliders)
        {
            // A parked body lets go of its shapes, so its colliders can take them up again in the next life.
            if (park && c.Shapes.Count == 1 && c.Shapes[0] is ColliderShape cs) c.SpareShape = cs;
            c.Shapes.Clear(); c.Body = null; c.Live = false; ColliderChanged(c);
        }
        rb.Colliders.Clear();
        foreach (var jt in _joints) if (jt.Involves(rb)) jt.Teardown();
        if (link.NoCollide != null)
        {
            foreach (var other in link.NoCollide) other.NoCollide?.Remove(link);
            link.NoCollide = null;
        }
        RemoveShapeOwners(link.J);
        if (rb.WantsParking) rb.Park(link, _arbiterScratch);
        else _world.Remove(link.J);
        rb.Link = null;
        _live.Remove(rb);
        if (rb.InForceList) { rb.InForceList = false; _forceBodies.Remove(rb); }
        if (rb.RawGameObject != null && !rb.GameObject.IsDestroyed) MarkCollidersBelow(rb.GameObject);
        _iterationsDirty = true;
    }

    void RemoveShapeOwners(JRigidBody j)
    {
        foreach (var s in j.Shapes) _shapeOwners.Remove(s.ShapeId);
    }

    void MarkCollidersBelow(GameObject go)
    {
        go.GetComponentsInChildren(_scratchColliders, includeInactive: true);
        foreach (var c in _scratchColliders) if (c.Physics == this) ColliderChanged(c);
        _scratchColliders.Clear();
    }

    void DetachCollider(Collider c)
    {
        _eventListDirty = true;
        if (c.Body != null)
        {
            var j = c.Body.J;
            if (j != null)
            {
                foreach (var s in c.Shapes) { _shapeOwners.Remove(s.ShapeId); j.RemoveShape(s, MassInertiaUpdateMode.Preserve); }
                if (c.Shapes.Count == 1 && c.Shapes[0] is ColliderShape cs) c.SpareShape = cs;
                if (c.TriggerCache) c.Body.Link!.TriggerCount--;
            }
            c.Body.Colliders.Remove(c);
            c.Body.MassDirty = true;
            _structureDirty = true;
            c.Body = null;
        }
        if (c.StaticBody != null)
        {
            RemoveShapeOwners(c.StaticBody);
            _world.Remove(c.StaticBody);
            c.StaticBody = null;
            c.StaticLink = null;
            _staticColliders.Remove(c);
        }
        c.Shapes.Clear();
        c.Live = false;
    }

    void RebuildCollider(Collider c)
    {
        if (c.Physics != this) return;
        DetachCollider(c);
        c.ShapeDirty = false;
        if (c.IsDestroyed || !c.Enabled || c.RawGameObject == null || !c.GameObject.ActiveInHierarchy) return;

        c.LayerCache = c.GameObject.Layer;
        c.TriggerCache = c.IsTrigger;
        var owner = c.GameObject.GetComponentInParent<Rigidbody>();
        if (owner != null && owner.Link == null) owner = null;
        if (owner != null && c.IsMesh && !owner.IsKinematic)
        {
            _game.Log.Once(LogLevel.Warning, "concave|" + c.Transform.Path,
                $"'{c.Transform.Path}': a non-convex mesh collider cannot move with a dynamic rigid body; it is left out (make it convex or the body kinematic).");
            return;
        }

        c.SeenVersion = c.Transform.Version;
        if (owner != null)
        {
            RelativePose(c.Transform, owner.Transform, out c.RelPosition, out c.RelRotation, out c.RelScale);
            if (!CreateShapes(c)) return;
            var j = owner.J!;
            foreach (var s in c.Shapes) { j.AddShape(s, MassInertiaUpdateMode.Preserve); _shapeOwners[s.ShapeId] = c; }
            c.Body = owner;
            owner.Colliders.Add(c);
            if (c.TriggerCache) owner.Link!.TriggerCount++;
            owner.MassDirty = true;
            ApplyMaterial(owner);
            // Shapes are placed relative to the centre of mass, which the new shape may move.
            UpdateMass(owner);
        }
        else
        {
            c.RelPosition = Vector3.Zero; c.RelRotation = Quaternion.Identity; c.RelScale = c.Transform.LossyScale;
            if (!CreateShapes(c)) return;
            var j = _world.CreateRigidBody();
            c.StaticLink = new BodyLink(j, null, c);
            if (c.TriggerCache) c.StaticLink.TriggerCount++;
            j.Position = c.Transform.Position;
            j.Orientation = c.Transform.Rotation;
            // Static before the shapes go into the tree, so no pairs with other static shapes form.
            j.MotionType = MotionType.Static;
            foreach (var s in c.Shapes)
            {
                if (s is ColliderShape cs) PlaceShape(cs, c, Vector3.Zero);
                j.AddShape(s, MassInertiaUpdateMode.Preserve);
                _shapeOwners[s.ShapeId] = c;
            }
            j.Friction = c.Friction;
            j.Restitution = c.Bounciness;
            c.StaticBody = j;
            _staticColliders.Add(c);
        }
        c.Live = true;
        RefreshEventFlags(c);
    }

    bool CreateShapes(Collider c)
    {
        c.Shapes.Clear();
        if (c.IsMesh)
        {
            var mesh = c.CreateTriangles(c.RelScale);
            if (mesh == null) return false;
            // Triangles sit in the object's frame; a mesh collider on a (kinematic) child keeps its offset by the placement below.
            for (int i = 0; i < mesh.Indices.Length; i++) c.Shapes.Add(new ColliderTriangle(mesh, i, c));
            return c.Shapes.Count > 0;
        }
        // A shape this collider let go of is taken up again when it can be resized to fit (a shell on every hit).
        var spare = c.SpareShape;
        c.SpareShape = null;
        c.MassOf = null; c.PlacedShape = null;
        if (spare != null && spare.RigidBody == null && c.ResizePrimitive(spare.OriginalShape, c.RelScale, out var o, out var r))
        {
            c.PrimitiveOffset = o;
            c.PrimitiveRotation = r;
            c.Shapes.Add(spare);
            return true;
        }
        var prim = c.CreatePrimitive(c.RelScale, out var offset, out var rot);
        if (prim == null) return false;
        var shape = new ColliderShape(prim, c);
        c.PrimitiveOffset = offset;
        c.PrimitiveRotation = rot;
        c.Shapes.Add(shape);
        return true;
    }

    /// <summary>Puts a convex shape at its pose in the body frame, relative to the centre of mass <paramref name="com"/>.</summary>
    static void PlaceShape(ColliderShape s, Collider c, Vector3 com)
    {
        var pos = c.RelPosition + Vector3.Transform(c.PrimitiveOffset, c.RelRotation) - com;
        var rot = c.RelRotation * c.PrimitiveRotation;
        if (ReferenceEquals(c.PlacedShape, s) && pos == c.PlacedPosition && rot == c.PlacedRotation) return;
        c.PlacedShape = s; c.PlacedPosition = pos; c.PlacedRotation = rot;
        s.Translation = pos;
        s.Transformation = rot.IsIdentity ? JMatrix.Identity : JMatrix.CreateFromQuaternion(rot);
    }

    static void ApplyMaterial(Rigidbody rb)
    {
        var j = rb.J!;
        float f = 0f, e = 0f;
        bool any = false;
        foreach (var c in rb.Colliders)
        {
            if (c.TriggerCache) continue;
            f = any ? MathF.Max(f, c.Friction) : c.Friction;
            e = any ? MathF.Max(e, c.Bounciness) : c.Bounciness;
            any = true;
        }
        j.Friction = any ? f : 0.6f;
        j.Restitution = any ? e : 0f;
    }

    /// <summary>Pose and world scale of a collider's object in its body's frame, from the local poses in between (exact, no drift).</summary>
    internal static void RelativePose(Transform t, Transform bodyT, out Vector3 pos, out Quaternion rot, out Vector3 scale)
    {
        pos = Vector3.Zero; rot = Quaternion.Identity; scale = Vector3.One;
        var cur = t;
        while (cur != null && cur != bodyT)
        {
            pos = cur.LocalPosition + Vector3.Transform(cur.LocalScale * pos, cur.LocalRotation);
            rot = cur.LocalRotation * rot;
            scale = cur.LocalScale * scale;
            cur = cur.Parent;
        }
        var bs = bodyT.LossyScale;
        pos *= bs;
        scale *= bs;
    }

    /// <summary>Mass, centre of mass and inertia from the solid colliders; shapes re-placed about the new centre.</summary>
    void UpdateMass(Rigidbody rb)
    {
        rb.MassDirty = false;
        var j = rb.J;
        if (j == null) return;
        float total = 0f;
        Vector3 weighted = Vector3.Zero;
        foreach (var c in rb.Colliders)
        {
            if (c.TriggerCache || c.Shapes.Count != 1 || c.Shapes[0] is not ColliderShape cs) continue;
            PrimitiveMass(c, cs, out _, out var pc, out float m);
            var centre = c.RelPosition + Vector3.Transform(c.PrimitiveOffset + Vector3.Transform(pc, c.PrimitiveRotation), c.RelRotation);
            total += m; weighted += centre * m;
        }
        var autoCom = total > 0f ? weighted / total : Vector3.Zero;
        var inertia = new Matrix3();
        foreach (var c in rb.Colliders)
        {
            if (c.TriggerCache || c.Shapes.Count != 1 || c.Shapes[0] is not ColliderShape cs) continue;
            PrimitiveMass(c, cs, out var ip, out var pc, out float m);
            var rot = c.RelRotation * c.PrimitiveRotation;
            var centre = c.RelPosition + Vector3.Transform(c.PrimitiveOffset + Vector3.Transform(pc, c.PrimitiveRotation), c.RelRotation);
            var local = Matrix3.From(ip) - Matrix3.Steiner(m, pc);     // about the primitive's own centre
            inertia += local.Rotated(rot) + Matrix3.Steiner(m, centre - autoCom);
        }
        float mass = rb.Mass;
        JSymmetricMatrix aboutCom;
        if (total > 0f) aboutCom = (inertia * (mass / total)).ToSymmetric();
        else aboutCom = JSymmetricMatrix.CreateScale(mass / 6f, mass / 6f, mass / 6f);
        var com = rb.CenterOfMassSet ? rb.CenterOfMassValue : autoCom;

        foreach (var c in rb.Colliders)
            foreach (var s in c.Shapes)
                if (s is ColliderShape cs) PlaceShape(cs, c, com);

        if (j.MotionType != MotionType.Static) j.SetMassInertia(aboutCom, mass);
        bool comMoved = com != rb.ComLocal;
        rb.SetMassProperties(com, aboutCom);
        ApplyMaterial(rb);
        if (comMoved)
        {
            var t = rb.Transform;
            j.Position = t.Position + Vector3.Transform(com, t.Rotation);
            foreach (var s in j.Shapes) s.UpdateWorldBoundingBox();
        }
        else
        {
            // The body stays where it is (a turret turning on a hull with a set centre of mass): re-setting its
            // position would re-insert every shape in the tree and drop its contacts, on every step it turns.
            if (j.MotionType != MotionType.Static) j.SetActivationState(true);
            RefitInTree(j);
        }
    }

    static void PrimitiveMass(Collider c, ColliderShape cs, out JSymmetricMatrix inertia, out Vector3 centre, out float mass)
    {
        var prim = cs.OriginalShape;
        if (!ReferenceEquals(c.MassOf, prim))
        {
            prim.CalculateMassInertia(out c.MassInertia, out var pc, out c.MassValue);
            c.MassCentre = pc;
            c.MassOf = prim;
        }
        inertia = c.MassInertia; centre = c.MassCentre; mass = c.MassValue;
    }

    /// <summary>Brings the tree up to the body's shapes after they moved in its frame: only shapes that left their box are re-inserted.</summary>
    void RefitInTree(JRigidBody j)
    {
        var tree = _world.DynamicTree;
        foreach (var s in j.Shapes)
        {
            s.UpdateWorldBoundingBox();
            if (!tree.Nodes[((IDynamicTreeProxy)s).NodePtr].ExpandedBox.Contains(s.WorldBoundingBox)) tree.Update(s);
        }
    }

    void ApplyIterations()
    {
        _iterationsDirty = false;
        int most = 0;
        foreach (var rb in _live) if (!rb.IsKinematic) most = Math.Max(most, rb.SolverIterations);
        // Tried on the 16-tank battle: 6 correcting passes a substep instead of 8 saved 0.13 ms a step but stalled an
        // assault gun's heavy hull in its turn; 2 relaxing passes instead of 4 left the hulls less steady to shoot from.
        int perSubstep = (most + _substeps - 1) / _substeps;
        _world.SolverIterations = (Math.Max(_solverIterations, perSubstep), _relaxationIterations);
    }
}
