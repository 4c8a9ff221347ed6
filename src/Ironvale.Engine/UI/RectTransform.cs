using System.Numerics;

namespace Ironvale.Engine.UI;

/// <summary>
/// The rectangle of a UI object, living beside its <see cref="Transform"/>. The rect is given by anchors
/// (fractions of the parent's rect), a pivot (fraction of its own rect), a position of the pivot
/// relative to the anchors and a size difference from the anchored area, all in canvas units.
/// <para>
/// On a screen-space canvas the world coordinates of UI objects are screen pixels with the origin at
/// the bottom left: the root canvas sits at the screen centre scaled by the canvas scale g, and each
/// element's local position is kept equal to its anchored layout. Code may also place an element by
/// setting <see cref="Position"/> (or its transform's position) in screen pixels; the anchored position
/// follows. Rotation and scale come from the transform.
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    [SerializeField] Vector2 _anchorMin = new(0.5f);
    [SerializeField] Vector2 _anchorMax = new(0.5f);
    [SerializeField] Vector2 _pivot = new(0.5f);
    [SerializeField] Vector2 _anchoredPosition;
    [SerializeField] Vector2 _sizeDelta = new(100f, 100f);
    // The local x, y this rect last wrote or accepted; a different value means someone moved the transform.
    [SerializeField] Vector2 _syncedLocal;

    /// <summary>Lower-left anchor as a fraction of the parent's rect.</summary>
    public Vector2 AnchorMin { get => _anchorMin; set { if (Set(ref _anchorMin, value)) ApplySubtree(); } }
    /// <summary>Upper-right anchor as a fraction of the parent's rect.</summary>
    public Vector2 AnchorMax { get => _anchorMax; set { if (Set(ref _anchorMax, value)) ApplySubtree(); } }
    /// <summary>The point of this rect (as a fraction of it) that the anchored position places; also the centre of rotation and scale.</summary>
    public Vector2 Pivot { get => _pivot; set { if (Set(ref _pivot, value)) ApplySubtree(); } }

    /// <summary>Size minus the size of the anchored area: the plain size when both anchors coincide.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set { if (Set(ref _sizeDelta, value)) ApplySubtree(); } }

    /// <summary>Position of the pivot relative to the anchor reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get { Sync(); return _anchoredPosition; }
        set { Sync(); _anchoredPosition = value; Apply(); }
    }

    bool Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return false;
        Sync();
        field = value;
        return true;
    }

    /// <summary>Sets both anchors at once (one re-layout).</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        Sync();
        _anchorMin = min;
        _anchorMax = max;
        ApplySubtree();
    }

    /// <summary>Anchors, pivot, position and size in one go.</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        Sync();
        _anchorMin = anchorMin; _anchorMax = anchorMax; _pivot = pivot; _anchoredPosition = anchoredPosition; _sizeDelta = sizeDelta;
        ApplySubtree();
    }

    /// <summary>Fills the parent, inset by the margins (left, bottom, right, top) in canvas units.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        Sync();
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One;
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        // With stretched anchors the pivot point sits at the pivot fraction of the inset area.
        _anchoredPosition = new Vector2(left + (-(left + right)) * _pivot.X, bottom + (-(bottom + top)) * _pivot.Y);
        ApplySubtree();
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get { Sync(); return _anchoredPosition - _sizeDelta * _pivot; }
        set { var max = OffsetMax; SetOffsets(value, max); }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get { Sync(); return _anchoredPosition + _sizeDelta * (Vector2.One - _pivot); }
        set { var min = OffsetMin; SetOffsets(min, value); }
    }

    void SetOffsets(Vector2 min, Vector2 max)
    {
        _sizeDelta = max - min;
        _anchoredPosition = min + _sizeDelta * _pivot;
        ApplySubtree();
    }

    /// <summary>Current size in canvas units.</summary>
    public Vector2 Size => ComputeSize();

    /// <summary>Sets the width or height keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSize(Vector2 size)
    {
        var parent = ParentLocalRect().Size * (_anchorMax - _anchorMin);
        SizeDelta = size - parent;
    }

    /// <summary>The rect in its own units, relative to the pivot.</summary>
    public Rect LocalRect
    {
        get
        {
            var s = ComputeSize();
            return new Rect(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>
    /// The on-screen rectangle in pixels, origin bottom-left (the bounding box when the element is rotated).
    /// </summary>
    public Rect Rect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.MinMax(min, max);
        }
    }

    /// <summary>Screen corners: lower-left, lower-right, upper-right, upper-left.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        Sync();
        var r = LocalRect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Project(new Vector2(r.XMin, r.YMin), m);
        corners[1] = Project(new Vector2(r.XMax, r.YMin), m);
        corners[2] = Project(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Project(new Vector2(r.XMin, r.YMax), m);
    }

    static Vector2 Project(Vector2 local, Matrix4x4 m)
    {
        var w = Vector3.Transform(new Vector3(local, 0f), m);
        return new Vector2(w.X, w.Y);
    }

    /// <summary>A local point of this rect (relative to its pivot) in screen pixels.</summary>
    public Vector2 LocalToScreen(Vector2 local) => Project(local, Transform.LocalToWorldMatrix);

    /// <summary>A screen point in this rect's local units (relative to its pivot).</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var p = Transform.InverseTransformPoint(new Vector3(screen, Transform.Position.Z));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>True when the screen point falls inside the (possibly rotated) rect.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => LocalRect.Contains(ScreenToLocal(screen));

    /// <summary>
    /// World position: on a screen-space canvas, screen pixels (origin bottom-left) of the pivot, with z kept.
    /// Setting it moves the element there; the anchored position follows.
    /// </summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>The canvas this element belongs to (the nearest one above or on it).</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>(includeInactive: true);

    /// <summary>Set by a scroll view on its viewport: children are clipped to this rect even without a mask.</summary>
    internal bool ClipsChildren;

    // ---------- layout ----------

    internal RectTransform? ParentRectTransform { get { RefreshLookups(); return _parentRect; } }

    // Components this element's layout asks for many times a frame (every size goes up the chain to the root
    // canvas), looked up again only after a component or a parent changed anywhere in the world.
    uint _lookupHierarchy, _lookupComponents;
    bool _lookedUp;
    RectTransform? _parentRect;
    Canvas? _rootCanvas;
    ContentSizeFitter? _fitter;
    LayoutGroup? _group;

    void RefreshLookups()
    {
        var go = RawGameObject;
        if (go == null) { _lookedUp = false; _parentRect = null; _rootCanvas = null; _fitter = null; _group = null; return; }
        var w = go.World;
        if (_lookedUp && w.HierarchyVersion == _lookupHierarchy && w.ComponentsVersion == _lookupComponents) return;
        _lookedUp = true;
        _lookupHierarchy = w.HierarchyVersion;
        _lookupComponents = w.ComponentsVersion;
        _parentRect = Transform.Parent?.GameObject.GetComponent<RectTransform>();
        var canvas = go.GetComponent<Canvas>();
        _rootCanvas = canvas != null && canvas.IsRootCanvas ? canvas : null;
        _fitter = go.GetComponent<ContentSizeFitter>();
        _group = go.GetComponent<LayoutGroup>();
    }

    internal ContentSizeFitter? Fitter { get { RefreshLookups(); return _fitter; } }
    internal LayoutGroup? Group { get { RefreshLookups(); return _group; } }

    internal Rect ParentLocalRect() => ParentRectTransform is { } p ? p.LocalRect : default;

    Vector2 ComputeSize()
    {
        if (TryRootCanvas(out var canvas)) return canvas.CanvasSize;
        return ParentLocalRect().Size * (_anchorMax - _anchorMin) + _sizeDelta;
    }

    bool TryRootCanvas(out Canvas canvas)
    {
        RefreshLookups();
        canvas = _rootCanvas!;
        return canvas != null;
    }

    /// <summary>Where the anchor reference point lies in the parent's local units.</summary>
    Vector2 AnchorOffset()
    {
        var pr = ParentLocalRect();
        var lo = pr.Min + pr.Size * _anchorMin;
        var hi = pr.Min + pr.Size * _anchorMax;
        return lo + (hi - lo) * _pivot;
    }

    /// <summary>Takes over a move made through the transform since the last layout.</summary>
    internal void Sync()
    {
        if (TryRootCanvas(out _)) return;
        var lp = Transform.LocalPosition;
        var local = new Vector2(lp.X, lp.Y);
        if (local == _syncedLocal) return;
        _anchoredPosition = local - AnchorOffset();
        _syncedLocal = local;
    }

    /// <summary>Writes this element's layout into its transform.</summary>
    internal void Apply()
    {
        if (TryRootCanvas(out var canvas)) { canvas.ApplyRootPose(); return; }
        Sync();
        var local = AnchorOffset() + _anchoredPosition;
        var lp = Transform.LocalPosition;
        if (lp.X != local.X || lp.Y != local.Y) Transform.LocalPosition = new Vector3(local, lp.Z);
        _syncedLocal = local;
    }

    /// <summary>Re-lays out this element and everything below it (children follow a changed size at once).</summary>
    internal void ApplySubtree()
    {
        if (RawGameObject == null) return;
        Apply();
        ApplyChildren(Transform);
    }

    internal static void ApplyChildren(Transform t)
    {
        foreach (var child in t.ChildList)
        {
            var rt = child.GameObject.GetComponent<RectTransform>();
            if (rt != null) rt.ApplySubtree();
            else ApplyChildren(child);
        }
    }
}
