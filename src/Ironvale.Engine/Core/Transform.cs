/*
 * Keeps an object's local pose as the stored truth and derives its world pose on demand. Setters
 * write local values and mark this transform and its descendants dirty; world getters call
 * Refresh, which first brings the parent up to date and then rebuilds the cache. World setters
 * convert into the parent's space and go through the local ones. Parent links and child lists
 * mirror each other, so they have to change together, as SetParent and AttachOnCreate do.
 */
using System.Numerics;

namespace Ironvale.Engine;

/// <summary>Position, rotation and scale of an object in the hierarchy. World values are cached and rebuilt when a parent moves.</summary>
public sealed class Transform : Component
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    /// <summary>
    /// In sibling order. Children returns this same list, so reparenting a child while enumerating
    /// it throws.
    /// </summary>
    internal readonly List<Transform> ChildList = new();

    /// <summary>
    /// Starts true so that the first world read builds the cache. A clean transform has only clean
    /// ancestors, because refreshing it refreshes them; equally, everything below a dirty one is
    /// dirty.
    /// </summary>
    bool _dirty = true;
    Vector3 _worldPosition;
    Quaternion _worldRotation = Quaternion.Identity;
    Vector3 _lossyScale = Vector3.One;
    Matrix4x4 _localToWorld = Matrix4x4.Identity;

    /// <summary>Bumped every time the world pose changes; lets observers (physics, rendering) skip unchanged objects.</summary>
    public uint Version { get; private set; }

    /// <summary>Set when someone other than the physics layer moved this transform since the flag was last cleared.</summary>
    internal bool MovedExternally;

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => ChildList.Count;
    public Transform GetChild(int index) => ChildList[index];
    public IReadOnlyList<Transform> Children => ChildList;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalized so that repeated multiplication cannot let the length drift away from 1.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local Euler angles in degrees, read back in 0 ≤ a &lt; 360.</summary>
    public Vector3 LocalEulerAngles
    {
        get => Euler.FromQuaternion(_localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    public Vector3 EulerAngles
    {
        get => Euler.FromQuaternion(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _worldPosition; }
        set
        {
            LocalPosition = _parent == null ? value : _parent.InverseTransformPointUnscaledAware(value);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            // World rotation is parent * local, so the parent's inverse goes on the left to get
            // local back.
            LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    /// <summary>Approximate world scale (exact without rotated non-uniform parents).</summary>
    public Vector3 LossyScale { get { Refresh(); return _lossyScale; } }

    public Matrix4x4 LocalToWorldMatrix { get { Refresh(); return _localToWorld; } }

    /// <summary>
    /// Inverted again on every read, not cached, so hold the result when converting many points.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Mathf.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>
    /// Uses the rotation alone, so the length of the vector is kept whatever the scale.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Applies rotation and scale but not position.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, WorldToLocalMatrix);

    /// <summary>
    /// Goes through the parent's full matrix, scale included: under a parent at x = 10 with scale
    /// 2, world x = 14 becomes local x = 2.
    /// </summary>
    Vector3 InverseTransformPointUnscaledAware(Vector3 world) => InverseTransformPoint(world);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Writes the fields directly so that the subtree is marked once, not twice.
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    /// <summary>Rotates by Euler degrees, in local space by default.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Euler.ToQuaternion(eulerDegrees);
        // The right-hand factor applies first: q on the left turns about the world axes, q on the
        // right about the object's own.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void Translate(Vector3 delta, bool worldSpace = false)
    {
        // A local delta is rotated but not scaled, so moving by 1 covers one world unit even at
        // scale 2.
        Position += worldSpace ? delta : TransformDirection(delta);
    }

    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var d = worldTarget - Position;
        // A target within about a millionth of a unit gives no usable direction, so the rotation
        // stays as it is.
        if (d.LengthSquared() > 1e-12f) Rotation = Mathf.LookRotation(d, up);
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == _parent) return;
        // Walks from the new parent up to its root. Meeting this transform, including as the new
        // parent itself, would close a loop and make every upward walk endless.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant.");

        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Must be read before the links change, since these getters go through the old parent.
        // Without keepWorldPose the local values stay and the world pose follows the new parent.
        if (keepWorldPose) { wp = Position; wr = Rotation; ws = LossyScale; }

        bool wasRoot = _parent == null;
        _parent?.ChildList.Remove(this);
        _parent = parent;
        parent?.ChildList.Add(this);
        // Runs after both child lists are updated but before the local pose is converted, so code
        // called from here sees the new parent with the old local values.
        GameObject.OnParentChanged(wasRoot);

        if (keepWorldPose)
        {
            if (parent == null)
            {
                _localPosition = wp; _localRotation = wr; _localScale = ws;
            }
            else
            {
                var ps = parent.LossyScale;
                // Divides per axis: world scale 6 under a parent scale of 2 gives local 3.
                _localScale = new Vector3(ws.X / NonZero(ps.X), ws.Y / NonZero(ps.Y), ws.Z / NonZero(ps.Z));
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * wr);
                _localPosition = parent.InverseTransformPoint(wp);
            }
        }
        MarkDirty();
    }

    /// <summary>
    /// Links without a cycle check, a parent-changed call or removal from an earlier parent, so it
    /// suits only a transform that has no parent yet. The local pose is kept.
    /// </summary>
    internal void AttachOnCreate(Transform parent)
    {
        _parent = parent;
        parent.ChildList.Add(this);
        MarkDirty();
    }

    /// <summary>
    /// Replaces a divisor near zero by 1, so a parent flattened on one axis does not produce
    /// infinite local scales.
    /// </summary>
    static float NonZero(float v) => MathF.Abs(v) < 1e-12f ? 1f : v;

    public int SiblingIndex
    {
        get
        {
            if (_parent != null) return _parent.ChildList.IndexOf(this);
            return GameObject.RootSiblingIndex;
        }
        set
        {
            // Setting the index of a root does nothing.
            if (_parent == null) return;
            _parent.ChildList.Remove(this);
            // The index counts positions with this child already taken out: in A, B, C, setting A
            // to 1 gives B, A, C. Clamping lets int.MaxValue mean last.
            _parent.ChildList.Insert(Math.Clamp(value, 0, _parent.ChildList.Count), this);
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Finds a descendant by a slash-separated path of child names ("Turret_Objects/Turret_Base").</summary>
    public Transform? Find(string path)
    {
        var t = this;
        int start = 0;
        // Using <= lets an empty path or a trailing slash run one more pass, which looks for a
        // child with an empty name.
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var part = path.AsSpan(start, end - start);
            Transform? next = null;
            // Takes the first child that matches and never backtracks: if two children are named A
            // and only the second holds B, "A/B" returns null.
            foreach (var c in t.ChildList)
                if (part.SequenceEqual(c.GameObject.Name)) { next = c; break; }
            if (next == null) return null;
            t = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return t;
    }

    /// <summary>Depth-first search of the whole subtree for a name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in ChildList)
        {
            // Searches a child's whole subtree before its next sibling, so a deep match under the
            // first child wins over a direct second child. The starting transform is not tested.
            if (c.GameObject.Name == name) return c;
            var r = c.FindDeep(name);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>
    /// Also true when both are the same transform.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>Path from the root, for error messages ("Tank/MainBody/Turret_Objects").</summary>
    public string Path => _parent == null ? GameObject.Name : _parent.Path + "/" + GameObject.Name;

    void MarkDirty()
    {
        // Set on this transform only; descendants carried along get a new version but not this
        // flag.
        MovedExternally = true;
        if (_dirty) { Version++; MarkChildrenDirty(); return; }
        _dirty = true;
        Version++;
        MarkChildrenDirty();
    }

    void MarkChildrenDirty()
    {
        foreach (var c in ChildList)
        {
            c.Version++;
            // An already dirty child ends the descent, because its own descendants are dirty too.
            if (!c._dirty) { c._dirty = true; c.MarkChildrenDirty(); }
        }
    }

    /// <summary>Pose writes from the physics layer: same as setting Position/Rotation but not flagged as an outside move.</summary>
    internal void SetWorldPoseFromPhysics(Vector3 position, Quaternion rotation)
    {
        if (_parent == null)
        {
            _localPosition = position;
            _localRotation = rotation;
        }
        else
        {
            var pr = _parent.Rotation;
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(pr) * rotation);
            _localPosition = _parent.InverseTransformPoint(position);
        }
        // MarkDirty raises the flag, so its earlier value is put back: this write does not count
        // as an outside move, and one made before it is not lost.
        bool keep = MovedExternally;
        MarkDirty();
        MovedExternally = keep;
    }

    void Refresh()
    {
        if (!_dirty) return;
        // Matrices apply left to right: scale, then rotation, then translation. Quaternions below
        // compose the other way, with the parent on the left.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            // Reading the parent's matrix refreshes it first, recursing up to the nearest clean
            // ancestor. With the parent at x = 10 and scale 2, local x = 3 lands at world x = 16.
            var pm = _parent.LocalToWorldMatrix;
            _localToWorld = local * pm;
            _worldPosition = Vector3.Transform(_localPosition, pm);
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
            _lossyScale = _parent.LossyScale * _localScale;
        }
        _dirty = false;
    }

    /// <summary>
    /// Copies values relative to the parent, so the world poses match only if the parents' do.
    /// </summary>
    internal void CopyLocalPoseFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }
}
