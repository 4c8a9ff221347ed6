using System.Numerics;

namespace Ironvale.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

public enum Transition { None, ColorTint }

/// <summary>Tints a control's target graphic takes in each state (multiplied with its own colour).</summary>
public struct ColorBlock
{
    public Color Normal, Highlighted, Pressed, Selected, Disabled;
    /// <summary>Scales the tint; above 1 brightens.</summary>
    public float ColorMultiplier;
    /// <summary>Seconds (real time) to blend from one state's tint to the next.</summary>
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.96f, 0.96f, 0.96f),
        Pressed = new Color(0.78f, 0.78f, 0.78f),
        Selected = new Color(0.96f, 0.96f, 0.96f),
        Disabled = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };

    public readonly Color For(SelectionState s) => (s switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    }) * ColorMultiplier;
}

public enum NavigationMode { None, Horizontal, Vertical, Automatic, Explicit }

/// <summary>How the keyboard and gamepad move from a control: automatically by position, along one axis, to named controls, or not at all.</summary>
[Serializable]
public sealed class Navigation
{
    public NavigationMode Mode = NavigationMode.Automatic;
    public Selectable? SelectOnUp, SelectOnDown, SelectOnLeft, SelectOnRight;
}

/// <summary>
/// Base of every control the player can point at, press and focus: interactable flag, colour
/// transitions of a target graphic, navigation and a focus indicator shown while the control has
/// keyboard or gamepad focus.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    ISelectHandler, IDeselectHandler, IUiTicker
{
    [SerializeField] bool _interactable = true;
    [SerializeField] Graphic? _targetGraphic;
    [SerializeField] Transition _transition = Transition.ColorTint;
    [SerializeField] ColorBlock _colors = ColorBlock.Default;
    [SerializeField] Navigation _navigation = new();
    [SerializeField] Graphic? _focusIndicator;

    /// <summary>Shows a fixed state whatever the pointer does (style previews and the UI gallery).</summary>
    public SelectionState? PreviewState;

    bool _pointerInside, _pointerDown, _selected;
    Color _tintFrom = Color.White, _tintTo = Color.White, _tint = Color.White;
    float _tintT = 1f;
    bool _tintStarted;
    RectTransform? _rect;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && RawGameObject != null && World.Ui().Events.CurrentSelected == GameObject) World.Ui().Events.SetSelected(null);
        }
    }

    /// <summary>The graphic the colour transition tints (the graphic on this object when not set).</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic ?? GetComponent<Graphic>();
        set => _targetGraphic = value;
    }

    public Transition Transition { get => _transition; set => _transition = value; }
    public ColorBlock Colors { get => _colors; set => _colors = value; }
    public Navigation Navigation { get => _navigation ??= new(); set => _navigation = value ?? new(); }

    /// <summary>Enabled only while this control shows keyboard or gamepad focus (a ring or glow).</summary>
    public Graphic? FocusIndicator { get => _focusIndicator; set => _focusIndicator = value; }

    public RectTransform RectTransform
    {
        get
        {
            if (_rect != null && !_rect.IsDestroyed) return _rect;
            return _rect = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        }
    }

    public bool IsPointerInside => _pointerInside;
    public bool IsPointerDown => _pointerDown;
    public bool IsSelected => _selected;

    /// <summary>Interactable, on and active, and no enclosing canvas group switches interaction off.</summary>
    public bool IsInteractable()
    {
        if (!_interactable || !IsActiveAndEnabled) return false;
        for (var t = Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<CanvasGroup>() is { Enabled: true, Interactable: false }) return false;
        return true;
    }

    public SelectionState CurrentState
    {
        get
        {
            if (PreviewState is { } preview) return preview;
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pointerDown && _pointerInside) return SelectionState.Pressed;
            if (_selected && World.Ui().Events.FocusVisible) return SelectionState.Selected;
            if (_pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Takes keyboard and gamepad focus.</summary>
    public void Select() => World.Ui().Events.SetSelected(GameObject, true);

    public virtual void OnPointerEnter(PointerEventData e) => _pointerInside = true;
    public virtual void OnPointerExit(PointerEventData e) => _pointerInside = false;
    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable()) _pointerDown = true; }
    public virtual void OnPointerUp(PointerEventData e) => _pointerDown = false;
    public virtual void OnSelect() => _selected = true;
    public virtual void OnDeselect() => _selected = false;

    protected override void OnDisable()
    {
        _pointerInside = _pointerDown = false;
        if (TargetGraphic is { } g) g.Tint = Color.White;
        if (_focusIndicator != null) _focusIndicator.Enabled = false;
    }

    /// <summary>Shows the focus indicator: on while focused with visible focus (text fields: while editing).</summary>
    protected virtual bool ShowsFocus => _selected && World.Ui().Events.FocusVisible && IsInteractable();

    void IUiTicker.UiTick(float dt) => UiTick(dt);

    internal virtual void UiTick(float dt)
    {
        if (_focusIndicator != null)
        {
            bool show = ShowsFocus || PreviewState == SelectionState.Selected;
            if (_focusIndicator.Enabled != show) _focusIndicator.Enabled = show;
        }
        var g = TargetGraphic;
        if (g == null || _transition != Transition.ColorTint) return;
        var target = _colors.For(CurrentState);
        if (!_tintStarted) { _tint = _tintFrom = _tintTo = target; _tintT = 1f; _tintStarted = true; }
        if (target != _tintTo) { _tintFrom = _tint; _tintTo = target; _tintT = 0f; }
        if (_tintT < 1f)
        {
            _tintT = _colors.FadeDuration <= 0f ? 1f : MathF.Min(1f, _tintT + dt / _colors.FadeDuration);
            _tint = Color.Lerp(_tintFrom, _tintTo, _tintT);
        }
        g.Tint = _tint;
    }

    /// <summary>The control keyboard or gamepad navigation reaches from here in <paramref name="dir"/>, or null.</summary>
    public Selectable? FindSelectable(MoveDirection dir)
    {
        var nav = Navigation;
        if (nav.Mode == NavigationMode.None) return null;
        if (nav.Mode == NavigationMode.Explicit)
        {
            var s = dir switch
            {
                MoveDirection.Up => nav.SelectOnUp,
                MoveDirection.Down => nav.SelectOnDown,
                MoveDirection.Left => nav.SelectOnLeft,
                _ => nav.SelectOnRight,
            };
            return s != null && Alive(s) && s.IsInteractable() ? s : null;
        }
        if (nav.Mode == NavigationMode.Horizontal && dir is MoveDirection.Up or MoveDirection.Down) return null;
        if (nav.Mode == NavigationMode.Vertical && dir is MoveDirection.Left or MoveDirection.Right) return null;
        var d = dir switch
        {
            MoveDirection.Up => new Vector2(0, 1),
            MoveDirection.Down => new Vector2(0, -1),
            MoveDirection.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        var from = RectTransform.Rect;
        // Start from the edge facing the direction, so a wide neighbour beside us is not skipped.
        var origin = from.Center + d * (new Vector2(from.Width, from.Height) * 0.5f);
        Selectable? best = null;
        float bestScore = 0f;
        foreach (var s in World.Ui().NavigableSelectables())
        {
            if (s == this) continue;
            var r = s.RectTransform.Rect;
            var v = r.Center - origin;
            float dot = Vector2.Dot(d, v);
            if (dot <= 0f) continue;
            float score = dot / MathF.Max(v.LengthSquared(), 1e-3f);
            if (score > bestScore) { bestScore = score; best = s; }
        }
        return best;
    }
}
