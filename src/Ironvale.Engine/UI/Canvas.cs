using System.Numerics;

namespace Ironvale.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over the 3D view in screen pixels.</summary>
    ScreenSpaceOverlay,
}

/// <summary>
/// The root of a piece of interface drawn over the screen. Root canvases are drawn in ascending
/// <see cref="SortOrder"/> (ties in creation order), so a higher order is on top and gets the pointer
/// first. A canvas below another canvas is part of that canvas. Disabling the component hides the
/// canvas and everything on it and takes it out of hit testing.
/// </summary>
public sealed class Canvas : Behaviour
{
    [SerializeField] int _sortOrder;
    [SerializeField] bool _modal;

    internal long RegistrationOrder;

    public int SortOrder { get => _sortOrder; set => _sortOrder = value; }

    public RenderMode RenderMode => RenderMode.ScreenSpaceOverlay;

    /// <summary>While shown, keyboard and gamepad navigation stays inside the top-most modal canvas (dialogs, open dropdown lists).</summary>
    public bool Modal { get => _modal; set => _modal = value; }

    /// <summary>No canvas above it in the hierarchy.</summary>
    public bool IsRootCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>(includeInactive: true) == null;

    /// <summary>The root canvas this one belongs to (itself when it is a root).</summary>
    public Canvas RootCanvas { get { RefreshLookups(); return _root!; } }

    // Every element's size asks for the scale; the root and its scaler are looked up again only after a component
    // or a parent changed somewhere in the world.
    uint _lookupHierarchy, _lookupComponents;
    bool _lookedUp;
    Canvas? _root;
    CanvasScaler? _scaler;

    void RefreshLookups()
    {
        var w = GameObject.World;
        if (_lookedUp && w.HierarchyVersion == _lookupHierarchy && w.ComponentsVersion == _lookupComponents) return;
        _lookedUp = true;
        _lookupHierarchy = w.HierarchyVersion;
        _lookupComponents = w.ComponentsVersion;
        var root = this;
        for (var t = Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } c) root = c;
        _root = root;
        _scaler = root.GameObject.GetComponent<CanvasScaler>();
    }

    /// <summary>The scale g from canvas units to screen pixels (1 without a scaler).</summary>
    public float ScaleFactor
    {
        get
        {
            RefreshLookups();
            var ui = _root!.World.Ui();
            var scaler = _scaler;
            return scaler != null && scaler.Enabled ? scaler.ComputeScale(ui.ScreenWidth, ui.ScreenHeight) : 1f;
        }
    }

    /// <summary>Size of the root rect in canvas units: the screen divided by the scale.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            var ui = World.Ui();
            float g = ScaleFactor;
            return new Vector2(ui.ScreenWidth / g, ui.ScreenHeight / g);
        }
    }

    /// <summary>The screen rectangle in pixels.</summary>
    public Rect PixelRect
    {
        get { var ui = World.Ui(); return new Rect(0, 0, ui.ScreenWidth, ui.ScreenHeight); }
    }

    /// <summary>Puts the root canvas at the screen centre with the scale g, so its world units are screen pixels.</summary>
    internal void ApplyRootPose()
    {
        if (!IsRootCanvas) return;
        var ui = World.Ui();
        float g = ScaleFactor;
        var centre = new Vector3(ui.ScreenWidth * 0.5f, ui.ScreenHeight * 0.5f, 0f);
        var t = Transform;
        if (t.Parent == null)
        {
            if (t.LocalPosition != centre) t.LocalPosition = centre;
            if (t.LocalRotation != Quaternion.Identity) t.LocalRotation = Quaternion.Identity;
            var s = new Vector3(g, g, 1f);
            if (t.LocalScale != s) t.LocalScale = s;
        }
        else
        {
            var ps = t.Parent.LossyScale;
            var s = new Vector3(g / NonZero(ps.X), g / NonZero(ps.Y), 1f / NonZero(ps.Z));
            if (t.LocalScale != s) t.LocalScale = s;
            if (t.Rotation != Quaternion.Identity) t.Rotation = Quaternion.Identity;
            if (Vector3.DistanceSquared(t.Position, centre) > 1e-8f) t.Position = centre;
        }
    }

    static float NonZero(float v) => MathF.Abs(v) < 1e-12f ? 1f : v;

    internal override void EngineAttached() => World.Ui().Register(this);
    internal override void EngineDetached() => World.Ui().Unregister(this);

    protected override void OnEnable()
    {
        if (IsRootCanvas) GameObject.GetComponent<RectTransform>()?.ApplySubtree();
    }
}

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ScaleFactor"/> pixels whatever the screen.</summary>
    ConstantPixelSize,
    /// <summary>Scales with the screen against a reference resolution.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// Sets the scale g of the canvas on its object. With a reference resolution and a match of 0 (the
/// default), g = screen width / reference width; a match of 1 follows the height instead, and values in
/// between blend the two logarithmically.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    [SerializeField] CanvasScaleMode _mode = CanvasScaleMode.ScaleWithScreenSize;
    [SerializeField] Vector2 _referenceResolution = new(800f, 600f);
    [SerializeField] float _match;
    [SerializeField] float _scaleFactor = 1f;

    public CanvasScaleMode ScaleMode { get => _mode; set { _mode = value; Relayout(); } }
    /// <summary>The design resolution in canvas units.</summary>
    public Vector2 ReferenceResolution { get => _referenceResolution; set { _referenceResolution = value; Relayout(); } }
    /// <summary>0 follows the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get => _match; set { _match = Mathf.Clamp01(value); Relayout(); } }
    /// <summary>The scale in constant-pixel-size mode.</summary>
    public float ScaleFactor { get => _scaleFactor; set { _scaleFactor = value; Relayout(); } }

    /// <summary>The scale g for a screen of the given size.</summary>
    public float ComputeScale(float screenWidth, float screenHeight)
    {
        if (_mode == CanvasScaleMode.ConstantPixelSize) return _scaleFactor > 0f ? _scaleFactor : 1f;
        if (_referenceResolution.X <= 0f || _referenceResolution.Y <= 0f || screenWidth <= 0f || screenHeight <= 0f) return 1f;
        if (_match <= 0f) return screenWidth / _referenceResolution.X;
        if (_match >= 1f) return screenHeight / _referenceResolution.Y;
        float lw = MathF.Log2(screenWidth / _referenceResolution.X);
        float lh = MathF.Log2(screenHeight / _referenceResolution.Y);
        return MathF.Pow(2f, lw + (lh - lw) * _match);
    }

    void Relayout()
    {
        if (RawGameObject == null || GameObject.IsTemplate) return;
        GameObject.GetComponent<RectTransform>()?.ApplySubtree();
    }

    protected override void OnEnable() => Relayout();
    protected override void OnDisable() => Relayout();
}

/// <summary>Fades, disables and lets clicks through a whole subtree of interface at once.</summary>
public sealed class CanvasGroup : Behaviour
{
    [SerializeField] float _alpha = 1f;
    [SerializeField] bool _interactable = true;
    [SerializeField] bool _blocksRaycasts = true;

    /// <summary>Multiplies the alpha of everything below.</summary>
    public float Alpha { get => _alpha; set => _alpha = Mathf.Clamp01(value); }
    /// <summary>False makes every control below non-interactable.</summary>
    public bool Interactable { get => _interactable; set => _interactable = value; }
    /// <summary>False lets the pointer pass through everything below.</summary>
    public bool BlocksRaycasts { get => _blocksRaycasts; set => _blocksRaycasts = value; }
}

/// <summary>Clips drawing and pointer hits of everything below to this object's rect (scroll view viewports).</summary>
public sealed class RectMask2D : Behaviour
{
}
