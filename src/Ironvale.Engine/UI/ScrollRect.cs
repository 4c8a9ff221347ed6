/*
 * Turns drags, wheel notches, scroll bar values and leftover fling speed into shifts of the
 * content's anchored position. Input handlers and the normalised-position setters go through Move,
 * which shifts the content and then has Clamp pull it back into range. Bounds measures the
 * viewport and content in the same local units, and the scrolling arithmetic rests on it. UiTick,
 * run with a time step, carries on the fling, clamps again, refreshes the bars and raises the
 * change event, so listeners hear of a move at the next tick and not inside the handler that
 * caused it.
 */
using System.Numerics;

namespace Ironvale.Engine.UI;

/// <summary>
/// A scroll view: a content rect moved inside a viewport that clips it (for drawing and for pointer
/// hits), by dragging, by the mouse wheel and by linked scroll bars, kept inside its bounds. Normalised
/// positions run 0 (bottom / left) to 1 (top / right).
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IUiTicker
{
    [SerializeField] RectTransform? _content;
    [SerializeField] RectTransform? _viewport;
    [SerializeField] bool _horizontal;
    [SerializeField] bool _vertical = true;
    [SerializeField] bool _inertia = true;
    [SerializeField] float _decelerationRate = 0.135f;
    [SerializeField] float _scrollSensitivity = 40f;
    [SerializeField] Scrollbar? _verticalScrollbar;
    [SerializeField] Scrollbar? _horizontalScrollbar;
    [SerializeField] UiEvent<Vector2> _onValueChanged = new();

    /// <summary>
    /// Viewport units per second. OnDrag builds it up, and UiTick spends it only once the drag has
    /// ended.
    /// </summary>
    Vector2 _velocity;
    bool _dragging;
    /// <summary>
    /// NaN marks that no position has been seen yet. It compares unequal to everything, so the
    /// first tick stores the position, and the NaN test there keeps that from raising the event.
    /// </summary>
    Vector2 _lastPosition = new(float.NaN);
    Action<float>? _vListener, _hListener;

    public UiEvent<Vector2> OnValueChanged => _onValueChanged ??= new();

    /// <summary>The moving rect; a child of the viewport.</summary>
    public RectTransform? Content { get => _content; set => _content = value; }

    /// <summary>The visible window (this object's rect when not set); it clips the content.</summary>
    public RectTransform Viewport
    {
        // Reading this can add a RectTransform to the object when none is assigned or present.
        get => _viewport ?? GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        set { _viewport = value; MarkViewport(); }
    }

    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    public bool Horizontal { get => _horizontal; set => _horizontal = value; }
    public bool Vertical { get => _vertical; set => _vertical = value; }
    public bool Inertia { get => _inertia; set => _inertia = value; }
    /// <summary>Share of the fling speed left after one second.</summary>
    public float DecelerationRate { get => _decelerationRate; set => _decelerationRate = Mathf.Clamp01(value); }
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get => _scrollSensitivity; set => _scrollSensitivity = value; }

    public Scrollbar? VerticalScrollbar { get => _verticalScrollbar; set { _verticalScrollbar = value; LinkBars(); } }
    public Scrollbar? HorizontalScrollbar { get => _horizontalScrollbar; set { _horizontalScrollbar = value; LinkBars(); } }

    public Vector2 Velocity => _velocity;

    protected override void Awake()
    {
        MarkViewport();
        LinkBars();
    }

    void MarkViewport()
    {
        // The setter can run before the component has a game object, when the fallback viewport
        // can't be looked up; Awake then does the marking.
        if (RawGameObject != null) Viewport.ClipsChildren = true;
    }

    /// <summary>
    /// Awake and both bar setters come here, so a non-null listener field also serves as the sign
    /// that the subscription exists and stops a second one.
    /// </summary>
    void LinkBars()
    {
        if (RawGameObject == null) return;
        if (_verticalScrollbar != null && _vListener == null)
        {
            _vListener = v => VerticalNormalizedPosition = v;
            _verticalScrollbar.OnValueChanged.AddListener(_vListener);
        }
        if (_horizontalScrollbar != null && _hListener == null)
        {
            _hListener = v => HorizontalNormalizedPosition = v;
            _horizontalScrollbar.OnValueChanged.AddListener(_hListener);
        }
    }

    // Content bounds in the viewport's local units.
    (Rect view, Rect content) Bounds()
    {
        var view = Viewport.LocalRect;
        if (_content == null) return (view, view);
        // The content's local position is that of its pivot, and LocalRect is relative to that
        // pivot, so scaling the rect and adding the position gives viewport units. This holds only
        // while the content is a direct child of the viewport; rotation is not considered.
        var lp = _content.Transform.LocalPosition;
        var cr = _content.LocalRect;
        var s = _content.Transform.LocalScale;
        var content = new Rect(lp.X + cr.X * s.X, lp.Y + cr.Y * s.Y, cr.Width * s.X, cr.Height * s.Y);
        return (view, content);
    }

    /// <summary>0 shows the bottom of the content, 1 its top.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            var (view, content) = Bounds();
            float hidden = content.Height - view.Height;
            // Content that fits reports 1, matching Clamp, which rests it against the top; the
            // horizontal counterpart reports 0 for the left. The early return also avoids dividing
            // by zero.
            return hidden <= 0f ? 1f : Mathf.Clamp01((view.YMin - content.YMin) / hidden);
        }
        set
        {
            var (view, content) = Bounds();
            float hidden = content.Height - view.Height;
            if (hidden <= 0f || _content == null) return;
            // With a view from -100 to 100 and content 500 high, 300 units are hidden. A value of
            // 0.25 puts the content's bottom at -175, and 1 puts it at -400, so its top meets the
            // view's at 100.
            float target = view.YMin - Mathf.Clamp01(value) * hidden;
            Move(new Vector2(0f, target - content.YMin));
        }
    }

    /// <summary>0 shows the left of the content, 1 its right.</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            var (view, content) = Bounds();
            float hidden = content.Width - view.Width;
            return hidden <= 0f ? 0f : Mathf.Clamp01((view.XMin - content.XMin) / hidden);
        }
        set
        {
            var (view, content) = Bounds();
            float hidden = content.Width - view.Width;
            if (hidden <= 0f || _content == null) return;
            float target = view.XMin - Mathf.Clamp01(value) * hidden;
            Move(new Vector2(target - content.XMin, 0f));
        }
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        // The axes move one after the other, and an axis whose content fits is left alone. The
        // Horizontal and Vertical switches don't apply here; they only mask drags and the wheel.
        set { HorizontalNormalizedPosition = value.X; VerticalNormalizedPosition = value.Y; }
    }

    void Move(Vector2 delta)
    {
        if (_content == null || delta == Vector2.Zero) return;
        _content.AnchoredPosition += delta;
        Clamp();
    }

    /// <summary>Keeps the content covering the viewport (or at its top and left when smaller).</summary>
    void Clamp()
    {
        if (_content == null) return;
        var (view, content) = Bounds();
        var d = Vector2.Zero;
        // Content that fits is pinned to the top edge. Larger content can leave a gap at only one
        // end at a time, so a single correction per axis is enough.
        if (content.Height <= view.Height) d.Y = view.YMax - content.YMax;
        else if (content.YMax < view.YMax) d.Y = view.YMax - content.YMax;
        else if (content.YMin > view.YMin) d.Y = view.YMin - content.YMin;
        if (content.Width <= view.Width) d.X = view.XMin - content.XMin;
        else if (content.XMin > view.XMin) d.X = view.XMin - content.XMin;
        else if (content.XMax < view.XMax) d.X = view.XMax - content.XMax;
        if (d != Vector2.Zero) _content.AnchoredPosition += d;
    }

    Vector2 ToViewUnits(Vector2 screenDelta)
    {
        // Pointer deltas are in screen pixels: at a scale of 2, a 30 pixel drag moves the content
        // 15 units. A zero scale counts as 1 to avoid dividing by zero.
        var s = Viewport.Transform.LossyScale;
        return new Vector2(screenDelta.X / (s.X == 0 ? 1 : s.X), screenDelta.Y / (s.Y == 0 ? 1 : s.Y));
    }

    Vector2 Mask(Vector2 v) => new(_horizontal ? v.X : 0f, _vertical ? v.Y : 0f);

    public void OnBeginDrag(PointerEventData e)
    {
        _dragging = true;
        _velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        var d = Mask(ToViewUnits(e.Delta));
        Move(d);
        // The floor of one millisecond keeps a tiny or zero frame time from producing an enormous
        // speed.
        float dt = MathF.Max(World.Time.UnscaledDeltaTime, 1e-3f);
        // Averaging with the previous speed smooths jitter: steady movement at 500 units per
        // second gives 250, then 375, and so on.
        _velocity = Vector2.Lerp(_velocity, d / dt, 0.5f);
    }

    /// <summary>
    /// The velocity is kept, so the next tick can continue it as a fling.
    /// </summary>
    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        // A positive wheel delta lowers the content, revealing what lies above. If only horizontal
        // scrolling is on, the same delta moves it right instead, revealing what lies to the left.
        var d = new Vector2(0f, -e.ScrollDelta * _scrollSensitivity);
        if (!_vertical && _horizontal) d = new Vector2(e.ScrollDelta * _scrollSensitivity, 0f);
        _velocity = Vector2.Zero;
        Move(Mask(d));
    }

    void IUiTicker.UiTick(float dt)
    {
        if (!_dragging && _inertia && _velocity != Vector2.Zero && dt > 0f)
        {
            // Raising the rate to the elapsed time makes the slowdown independent of frame rate:
            // at 0.135, a speed of 1000 falls to 135 after one second, however many ticks that
            // took.
            _velocity *= MathF.Pow(_decelerationRate, dt);
            if (_velocity.Length() < 1f) _velocity = Vector2.Zero;
            Move(_velocity * dt);
        }
        else if (!_inertia && !_dragging) _velocity = Vector2.Zero;
        // Runs even when nothing scrolled, because the content or viewport may have been resized
        // or moved since the last tick.
        Clamp();
        var (view, content) = Bounds();
        if (_verticalScrollbar != null)
        {
            // The handle shows the visible share: a 200 unit view of 500 unit content gives 0.4.
            _verticalScrollbar.Size = content.Height > 0 ? Mathf.Clamp01(view.Height / content.Height) : 1f;
            // Set without notifying, so that showing the position doesn't come back through the
            // bar's listener as a request to scroll.
            _verticalScrollbar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
        if (_horizontalScrollbar != null)
        {
            _horizontalScrollbar.Size = content.Width > 0 ? Mathf.Clamp01(view.Width / content.Width) : 1f;
            _horizontalScrollbar.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
        var pos = NormalizedPosition;
        if (pos != _lastPosition)
        {
            bool first = float.IsNaN(_lastPosition.X);
            _lastPosition = pos;
            if (!first) OnValueChanged.InvokeFor(this, pos);
        }
    }
}
