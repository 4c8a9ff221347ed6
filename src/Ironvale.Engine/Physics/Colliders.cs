using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Ironvale.Engine.Physics;

/// <summary>
/// A solid (or, as a trigger, an overlap-only) volume. It belongs to the body on its object or on the nearest
/// ancestor; without one it is static. Sizes scale with the object's world scale; changes to size, centre,
/// the object's pose under its body, the trigger flag or the material take effect at the next step.
/// </summary>
public abstract class Collider : Component
{
    [SerializeField] bool _enabled = true;
    [SerializeField] bool _isTrigger;
    [SerializeField] Vector3 _center;
    [SerializeField] PhysicMaterial? _material;

    static int s_nextId;

    internal PhysicsWorld? Physics;
    internal readonly int Id = Interlocked.Increment(ref s_nextId);
    internal Rigidbody? Body;
    internal JRigidBody? StaticBody;
    internal BodyLink? StaticLink;
    internal readonly List<RigidBodyShape> Shapes = new();
    /// <summary>The last shape, out of every body, kept for the next build.</summary>
    internal ColliderShape? SpareShape;
    internal bool Live;
    internal bool ShapeDirty = true;
    internal uint SeenVersion;
    internal Vector3 RelPosition, RelScale = Vector3.One;
    internal Quaternion RelRotation = Quaternion.Identity;
    internal Vector3 PrimitiveOffset;
    internal Quaternion PrimitiveRotation = Quaternion.Identity;
    // The mass properties of the shape's primitive (constant until it is resized), and where the shape was last
    // placed in its body: a turret turning on its hull rebuilds the hull's mass every step, and most of the
    // hull's shapes stay where they are.
    internal RigidBodyShape? MassOf;
    internal JSymmetricMatrix MassInertia;
    internal Vector3 MassCentre;
    internal float MassValue;
    internal RigidBodyShape? PlacedShape;
    internal Vector3 PlacedPosition;
    internal Quaternion PlacedRotation;

    // Read by the filters from worker threads; written only between steps.
    internal int LayerCache;
    internal bool TriggerCache;
    internal bool WantsCollisionEvents, WantsTriggerEvents;
    internal ReceiverCache Receivers;

    internal BodyLink? Link => Body != null ? Body.Link : StaticLink;

    /// <summary>A disabled collider takes no part in contacts, triggers or queries.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Physics?.ColliderChanged(this);
        }
    }

    /// <summary>Reports overlaps ("OnTriggerEnter/Stay/Exit") instead of colliding.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; Physics?.ColliderChanged(this); }
    }

    /// <summary>Offset of the shape in the object's local space (scaled with it).</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; MarkShapeDirty(); }
    }

    /// <summary>Friction and bounce. Null means the default material (friction 0.6, no bounce).</summary>
    public PhysicMaterial? Material
    {
        get => _material;
        set { _material = value; Physics?.ColliderChanged(this); }
    }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get { Physics?.FlushStructure(); return Live ? Body : null; }
    }

    /// <summary>World axis-aligned bounds of the shape as the simulation last placed it.</summary>
    public Bounds Bounds
    {
        get
        {
            Physics?.FlushStructure();
            if (Shapes.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            JBoundingBox box = default;
            for (int i = 0; i < Shapes.Count; i++)
            {
                var s = Shapes[i];
                var body = s.RigidBody;
                s.CalculateBoundingBox(body.Orientation, body.Position, out var b);
                if (i == 0) box = b; else box = JBoundingBox.CreateMerged(box, b);
            }
            return Bounds.FromMinMax(box.Min, box.Max);
        }
    }

    internal float Friction => (_material?.EffectiveFriction) ?? 0.6f;
    internal float Bounciness => Math.Clamp(_material?.Bounciness ?? 0f, 0f, 1f);

    /// <summary>The shape changed size or kind: rebuild before the next step.</summary>
    protected void MarkShapeDirty()
    {
        ShapeDirty = true;
        Physics?.ColliderChanged(this);
    }

    /// <summary>True for colliders made of triangles (static only).</summary>
    internal virtual bool IsMesh => false;

    /// <summary>A convex primitive of the collider at <paramref name="scale"/>, with its offset and turn in the object's frame.</summary>
    internal virtual RigidBodyShape? CreatePrimitive(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = Vector3.Zero; rotation = Quaternion.Identity;
        return null;
    }

    /// <summary>Resizes an existing primitive in place; false when it has to be rebuilt.</summary>
    internal virtual bool ResizePrimitive(RigidBodyShape primitive, Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = Vector3.Zero; rotation = Quaternion.Identity;
        return false;
    }

    /// <summary>Triangles of a mesh collider in the object's frame at <paramref name="scale"/>.</summary>
    internal virtual TriangleMesh? CreateTriangles(Vector3 scale) => null;

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    internal override void EngineAttached() => World.Physics().Register(this);
    internal override void EngineDetached() => Physics?.Unregister(this);
    internal override void EngineActiveChanged(bool active) => Physics?.ColliderChanged(this);
}

public sealed class SphereCollider : Collider
{
    [SerializeField] float _radius = 0.5f;

    /// <summary>Metres, scaled by the largest axis of the object's world scale.</summary>
    public float Radius
    {
        get => _radius;
        set { _radius = MathF.Max(0f, value); MarkShapeDirty(); }
    }

    internal override RigidBodyShape? CreatePrimitive(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = Center * scale; rotation = Quaternion.Identity;
        return new SphereShape(MathF.Max(1e-4f, _radius * MaxAbs(scale)));
    }

    internal override bool ResizePrimitive(RigidBodyShape primitive, Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = Center * scale; rotation = Quaternion.Identity;
        if (primitive is not SphereShape s) return false;
        s.Radius = MathF.Max(1e-4f, _radius * MaxAbs(scale));
        return true;
    }
}

public sealed class BoxCollider : Collider
{
    [SerializeField] Vector3 _size = Vector3.One;

    /// <summary>Full extents in metres, in the object's local axes.</summary>
    public Vector3 Size
    {
        get => _size;
        set { _size = Vector3.Abs(value); MarkShapeDirty(); }
    }

    static JVector Extents(Vector3 size, Vector3 scale) => Vector3.Max(Vector3.Abs(size * scale), new Vector3(1e-4f));

    internal override RigidBodyShape? CreatePrimitive(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = Center * scale; rotation = Quaternion.Identity;
        return new BoxShape(Extents(_size, scale));
    }

    internal override bool ResizePrimitive(RigidBodyShape primitive, Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = Center * scale; rotation = Quaternion.Identity;
        if (primitive is not BoxShape b) return false;
        b.Size = Extents(_size, scale);
        return true;
    }
}

public sealed class CapsuleCollider : Collider
{
    [SerializeField] float _radius = 0.5f;
    [SerializeField] float _height = 2f;
    [SerializeField] int _direction = 1;

    public float Radius { get => _radius; set { _radius = MathF.Max(0f, value); MarkShapeDirty(); } }

    /// <summary>Total length including both caps, metres.</summary>
    public float Height { get => _height; set { _height = MathF.Max(0f, value); MarkShapeDirty(); } }

    /// <summary>Axis of the capsule: 0 = X, 1 = Y, 2 = Z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "Direction is 0 (X), 1 (Y) or 2 (Z).");
            _direction = value; MarkShapeDirty();
        }
    }

    void Dimensions(Vector3 scale, out float radius, out float length, out Quaternion rotation)
    {
        var s = Vector3.Abs(scale);
        float axisScale, sideScale;
        switch (_direction)
        {
            case 0: axisScale = s.X; sideScale = MathF.Max(s.Y, s.Z); rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f); break;
            case 2: axisScale = s.Z; sideScale = MathF.Max(s.X, s.Y); rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f); break;
            default: axisScale = s.Y; sideScale = MathF.Max(s.X, s.Z); rotation = Quaternion.Identity; break;
        }
        radius = MathF.Max(1e-4f, _radius * sideScale);
        // The library's length is the straight part only; a capsule shorter than its caps is a sphere.
        length = MathF.Max(0f, _height * axisScale - 2f * radius);
    }

    internal override RigidBodyShape? CreatePrimitive(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = Center * scale;
        Dimensions(scale, out float r, out float len, out rotation);
        return new CapsuleShape(r, MathF.Max(len, 1e-4f));
    }

    internal override bool ResizePrimitive(RigidBodyShape primitive, Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = Center * scale;
        Dimensions(scale, out float r, out float len, out rotation);
        if (primitive is not CapsuleShape c) return false;
        c.Radius = r; c.Length = MathF.Max(len, 1e-4f);
        return true;
    }
}

/// <summary>
/// A collider from a <see cref="CollisionMesh"/>. Convex: the hull of the vertices, usable on a moving body.
/// Not convex: the triangles themselves, one-sided, for static scenery only (on a body it is left out and a warning logged).
/// </summary>
public sealed class MeshCollider : Collider
{
    [SerializeField] CollisionMesh? _mesh;
    [SerializeField] bool _convex;
    int _builtVersion = -1;

    public CollisionMesh? Mesh
    {
        get => _mesh;
        set { _mesh = value; MarkShapeDirty(); }
    }

    public bool Convex
    {
        get => _convex;
        set { _convex = value; MarkShapeDirty(); }
    }

    /// <summary>Sets the mesh from raw vertices and triangle indices.</summary>
    public void SetMesh(Vector3[] vertices, int[] indices) => Mesh = new CollisionMesh(vertices, indices);

    internal override bool IsMesh => !_convex;

    internal bool MeshChangedSinceBuild => _mesh != null && _mesh.Version != _builtVersion;

    internal override RigidBodyShape? CreatePrimitive(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = Vector3.Zero; rotation = Quaternion.Identity;
        if (_mesh == null || _mesh.Vertices.Length < 4) return null;
        _builtVersion = _mesh.Version;
        var pts = new JVector[_mesh.Vertices.Length];
        for (int i = 0; i < pts.Length; i++) pts[i] = (_mesh.Vertices[i] + Center) * scale;
        var hull = new PointCloudShape(pts);
        // The library centres the cloud on its centroid; put it back where the vertices are.
        hull.Shift = JVector.Zero;
        return hull;
    }

    internal override TriangleMesh? CreateTriangles(Vector3 scale)
    {
        if (_mesh == null || _mesh.Indices.Length < 3) return null;
        _builtVersion = _mesh.Version;
        var v = new JVector[_mesh.Vertices.Length];
        for (int i = 0; i < v.Length; i++) v[i] = (_mesh.Vertices[i] + Center) * scale;
        return new TriangleMesh(v, _mesh.Indices, ignoreDegenerated: true);
    }
}

/// <summary>A static height-field terrain; the field's corner sits at the object's origin (see <see cref="Physics.HeightField"/>).</summary>
public sealed class TerrainCollider : Collider
{
    [SerializeField] HeightField? _heightField;

    public HeightField? HeightField
    {
        get => _heightField;
        set { _heightField = value; MarkShapeDirty(); }
    }

    /// <summary>Call after editing the heights in place.</summary>
    public void HeightsChanged() => MarkShapeDirty();

    internal override bool IsMesh => true;

    internal override TriangleMesh? CreateTriangles(Vector3 scale)
    {
        if (_heightField == null) return null;
        var m = _heightField.ToMesh();
        var v = new JVector[m.Vertices.Length];
        for (int i = 0; i < v.Length; i++) v[i] = (m.Vertices[i] + Center) * scale;
        return new TriangleMesh(v, m.Indices, ignoreDegenerated: true);
    }
}
