/*
 * Turns pointer and arrow-key input into a clamped number and shows that number by moving rect
 * anchors, for a slider with its own range and for a scrollbar fixed to 0 … 1. In both controls,
 * input handlers assign Value, which goes through a private Set that clamps, stores, refreshes the
 * anchors and then runs the handlers. The stored value never depends on direction: reversed
 * directions are flipped once when drawing and once when reading input, and those two flips must
 * stay in step. Pointer positions are measured against the handle's parent when there is a handle,
 * so handle and pointer share one track.
 */
using System.Numerics;

namespace Ironvale.Engine.UI;

/// <summary>
/// Names the way the value grows: the first word is the end that shows the lowest value.
/// </summary>
public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value in a range, set by dragging or clicking along the slider and by the arrow keys while
/// focused. The fill rect's anchors and the handle's anchors follow the value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler, IMoveHandler
{
    [SerializeField] float _min;
    [SerializeField] float _max = 1f;
    [SerializeField] bool _wholeNumbers;
    [SerializeField] float _value;
    [SerializeField] SliderDirection _direction;
    [SerializeField] RectTransform? _fillRect;
    [SerializeField] RectTransform? _handleRect;
    [SerializeField] UiEvent<float> _onValueChanged = new();

    /// <summary>
    /// Created on demand when the field is null, so subscribers and Set need no null check.
    /// </summary>
    public UiEvent<float> OnValueChanged => _onValueChanged ??= new();

    /// <summary>
    /// Re-clamps the current value at once, so the order of assignments matters when moving both
    /// bounds. With 0 … 10 and value 5, setting the minimum to 20 gives 10, and setting the maximum
    /// to 30 then gives 20, with handlers run both times.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, notify: true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, notify: true); } }
    /// <summary>Snaps the value to whole numbers.</summary>
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, notify: true); } }
    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    /// <summary>Stretched from the start of the track to the value.</summary>
    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    /// <summary>Placed at the value; its parent's rect is the track the pointer maps onto.</summary>
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    /// <summary>Changing the value runs the value-changed handlers, only when it really changes.</summary>
    public float Value { get => _value; set => Set(value, notify: true); }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public float NormalizedValue
    {
        // An empty range has no position to compute, so it reads as 0.
        get => _max == _min ? 0f : Mathf.InverseLerp(_min, _max, _value);
        set => Value = Mathf.Lerp(_min, _max, value);
    }

    bool Vertical => _direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>
    /// Accepts bounds in either order by sorting them first, and turns NaN into the minimum, since
    /// NaN would pass through comparisons. Whole-number rounding sends halves to the even
    /// neighbour: 2.5 becomes 2 and 3.5 becomes 4.
    /// </summary>
    float Clamp(float v)
    {
        if (float.IsNaN(v)) v = _min;
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Mathf.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float value, bool notify)
    {
        float v = Clamp(value);
        // An unchanged value still redraws, because a changed bound can move its normalized
        // position: 5 sits at 0.5 in 0 … 10 but at 0.25 in 0 … 20.
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        // Runs last, so handlers see the new value and anchors already in place. Without a game
        // object the value is stored silently.
        if (notify && RawGameObject != null) OnValueChanged.InvokeFor(this, v);
    }

    /// <summary>
    /// Brings the serialized value into range and places the visuals without running handlers.
    /// </summary>
    protected override void Awake() => Set(_value, notify: false);

    internal void UpdateVisuals()
    {
        if (RawGameObject == null) return;
        float n = NormalizedValue;
        if (Reversed) n = 1f - n;
        int axis = Vertical ? 1 : 0;
        if (_fillRect != null)
        {
            var min = _fillRect.AnchorMin; var max = _fillRect.AnchorMax;
            // The fill grows from the end where the value is lowest. At 0.3 in RightToLeft, n is
            // 0.7 and the fill spans 0.7 to 1; in LeftToRight it spans 0 to 0.3.
            if (Reversed) { SetAxis(ref min, axis, n); SetAxis(ref max, axis, 1f); }
            else { SetAxis(ref min, axis, 0f); SetAxis(ref max, axis, n); }
            _fillRect.SetAnchors(min, max);
        }
        if (_handleRect != null)
        {
            var min = _handleRect.AnchorMin; var max = _handleRect.AnchorMax;
            // Equal anchors pin the handle to one point along the axis; the cross-axis anchors
            // keep their values.
            SetAxis(ref min, axis, n); SetAxis(ref max, axis, n);
            _handleRect.SetAnchors(min, max);
        }
    }

    static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    RectTransform Track => _handleRect?.ParentRectTransform ?? _fillRect?.ParentRectTransform ?? RectTransform;

    void SetFromPointer(Vector2 screen)
    {
        var track = Track;
        var local = track.ScreenToLocal(screen);
        var r = track.LocalRect;
        float n = Vertical ? Mathf.InverseLerp(r.YMin, r.YMax, local.Y) : Mathf.InverseLerp(r.XMin, r.XMax, local.X);
        if (Reversed) n = 1f - n;
        NormalizedValue = n;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnBeginDrag(PointerEventData e) { if (IsInteractable()) SetFromPointer(e.Position); }
    public void OnDrag(PointerEventData e) { if (IsInteractable()) SetFromPointer(e.Position); }

    /// <summary>One step for the keyboard: 1 for whole numbers, else a tenth of the range.</summary>
    float Step => _wholeNumbers ? 1f : (_max - _min) * 0.1f;

    /// <summary>
    /// Leaves handled untouched when the slider is not interactable or the direction lies across
    /// its axis. Along the axis it is set even if the value is already at its limit.
    /// </summary>
    public void OnMove(MoveDirection dir, ref bool handled)
    {
        if (!IsInteractable()) return;
        int sign = 0;
        if (!Vertical && dir == MoveDirection.Right || Vertical && dir == MoveDirection.Up) sign = 1;
        if (!Vertical && dir == MoveDirection.Left || Vertical && dir == MoveDirection.Down) sign = -1;
        if (sign == 0) return;
        // Keeps the handle moving the way the key points: Right on a RightToLeft slider lowers the
        // value.
        if (Reversed) sign = -sign;
        Value = _value + sign * Step;
        handled = true;
    }
}

/// <summary>A draggable handle over a track, 0 … 1, sized to show how much of a scroll view is visible.</summary>
public sealed class Scrollbar : Selectable, IDragHandler, IBeginDragHandler, IMoveHandler
{
    [SerializeField] float _value;
    [SerializeField] float _size = 0.2f;
    [SerializeField] SliderDirection _direction = SliderDirection.BottomToTop;
    [SerializeField] RectTransform? _handleRect;
    [SerializeField] UiEvent<float> _onValueChanged = new();
    /// <summary>
    /// Screen vector from the handle's centre to the pointer, taken on press and subtracted during
    /// the whole drag; zero when the press missed the handle.
    /// </summary>
    Vector2 _grabOffset;

    public UiEvent<float> OnValueChanged => _onValueChanged ??= new();
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    /// <summary>Share of the track the handle covers, 0 … 1.</summary>
    public float Size { get => _size; set { _size = Mathf.Clamp01(value); UpdateVisuals(); } }

    public float Value { get => _value; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        v = float.IsNaN(v) ? 0f : Mathf.Clamp01(v);
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify && RawGameObject != null) OnValueChanged.InvokeFor(this, v);
    }

    bool Vertical => _direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    internal void UpdateVisuals()
    {
        if (_handleRect == null) return;
        float v = Reversed ? 1f - _value : _value;
        // The handle's low edge travels only over the part it does not cover, so it never leaves
        // the track. With size 0.2, value 0.5 spans 0.4 to 0.6 and value 1 spans 0.8 to 1.
        float lo = v * (1f - _size), hi = lo + _size;
        var min = _handleRect.AnchorMin; var max = _handleRect.AnchorMax;
        if (Vertical) { min.Y = lo; max.Y = hi; } else { min.X = lo; max.X = hi; }
        _handleRect.SetAnchors(min, max);
    }

    protected override void Awake() => UpdateVisuals();

    RectTransform Track => _handleRect?.ParentRectTransform ?? RectTransform;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        // Grabbing the handle keeps the grab point under the pointer; pressing the track jumps there.
        _grabOffset = _handleRect != null && _handleRect.ContainsScreenPoint(e.Position)
            ? e.Position - _handleRect.Rect.Center
            : Vector2.Zero;
        SetFromPointer(e.Position);
    }

    /// <summary>
    /// Empty because the press has already set the grab offset and OnDrag does the moving.
    /// </summary>
    public void OnBeginDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e) { if (IsInteractable()) SetFromPointer(e.Position); }

    void SetFromPointer(Vector2 screen)
    {
        var track = Track;
        var r = track.Rect;
        var p = screen - _grabOffset;
        float travel = (Vertical ? r.Height : r.Width) * (1f - _size);
        // A handle as long as the track has nowhere to go; returning keeps the value and avoids
        // dividing by zero.
        if (travel <= 0f) return;
        // Where the handle's centre lies at the low end, half a handle in. On a 100 pixel track
        // with size 0.2, centres run from 10 to 90, so a point at 50 gives (50 - 10) / 80 = 0.5.
        // Points beyond that fall outside 0 … 1 and Set clamps them.
        float start = (Vertical ? r.YMin : r.XMin) + (Vertical ? r.Height : r.Width) * _size * 0.5f;
        float n = ((Vertical ? p.Y : p.X) - start) / travel;
        Value = Reversed ? 1f - n : n;
    }

    public void OnMove(MoveDirection dir, ref bool handled)
    {
        if (!IsInteractable()) return;
        int sign = 0;
        if (Vertical && dir == MoveDirection.Up || !Vertical && dir == MoveDirection.Right) sign = 1;
        if (Vertical && dir == MoveDirection.Down || !Vertical && dir == MoveDirection.Left) sign = -1;
        if (sign == 0) return;
        // Steps a tenth of the full range whatever the handle's size.
        Value = _value + sign * 0.1f * (Reversed ? -1 : 1);
        handled = true;
    }
}
