using System.Numerics;
using Ironvale.Engine.Input;

namespace Ironvale.Engine.UI;

/// <summary>
/// The world's pointer, selection and navigation state. The mouse comes from the world's input (position
/// with the origin at the bottom left, left button = code 323); touches are fed by on-screen controls
/// through <see cref="FeedTouch"/>. Keyboard and gamepad: arrow keys, the d-pad axes, Tab and
/// Shift+Tab move the selection; "Submit" (Return, keypad Enter, pad A) and Space on a focused control
/// press it; "Cancel" (Escape, pad B) cancels. While the cursor is locked (mouse look) the pointer is
/// ignored.
/// </summary>
public sealed class EventSystem
{
    readonly UiSystem _ui;
    readonly PointerEventData _mouse = new() { PointerId = -1 };
    readonly Dictionary<int, PointerEventData> _touches = new();
    readonly Dictionary<int, (Vector2 position, bool pressed)> _touchFeed = new();
    readonly Dictionary<PointerEventData, List<GameObject>> _hovered = new();
    readonly List<GameObject> _chainScratch = new();
    Vector2 _lastMouse;
    bool _mouseSeen;
    MoveDirection _heldDirection;
    float _repeatAt;
    float _clock;

    internal EventSystem(UiSystem ui) => _ui = ui;

    GameWorld World => _ui.World;

    /// <summary>The control that has keyboard and gamepad focus, or null.</summary>
    public GameObject? CurrentSelected { get; private set; }

    /// <summary>The selection came from the keyboard or gamepad: focus rings and the selected tint show.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>Selected when navigation starts with nothing selected (else the top-left control).</summary>
    public GameObject? FirstSelected { get; set; }

    /// <summary>Pixels a pointer must move while pressed before it drags rather than clicks.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Axes read for gamepad navigation (the d-pad by default; the stick axes also carry WASD).</summary>
    public string HorizontalAxis { get; set; } = "Horizontal3";
    public string VerticalAxis { get; set; } = "Vertical3";

    /// <summary>Seconds a held direction waits before repeating, and between repeats (real time).</summary>
    public float RepeatDelay { get; set; } = 0.45f;
    public float RepeatInterval { get; set; } = 0.1f;

    /// <summary>Set false to stop keyboard and gamepad navigation (the battle, where arrows steer).</summary>
    public bool NavigationEnabled { get; set; } = true;

    /// <summary>The mouse pointer's state (position, press, drag).</summary>
    public PointerEventData Mouse => _mouse;

    /// <summary>Reports a touch for this frame. A touch not fed in a frame is released.</summary>
    public void FeedTouch(int id, Vector2 position, bool pressed)
    {
        if (id < 0) throw new ArgumentOutOfRangeException(nameof(id), "Touch ids start at 0; -1 is the mouse.");
        _touchFeed[id] = (position, pressed);
    }

    /// <summary>Gives focus to <paramref name="go"/> (null clears it). Deselect and select handlers run.</summary>
    public void SetSelected(GameObject? go, bool focusVisible = false)
    {
        FocusVisible = go != null && focusVisible;
        if (go == CurrentSelected) return;
        var old = CurrentSelected;
        CurrentSelected = go;
        if (old != null && GameObject.Alive(old)) Execute<IDeselectHandler>(old, null, static (h, _) => h.OnDeselect());
        if (go != null) Execute<ISelectHandler>(go, null, static (h, _) => h.OnSelect());
    }

    /// <summary>True when the pointer is over interface that takes hits (tested now, against the current layout).</summary>
    public bool IsPointerOverUi(int pointerId = -1)
    {
        if (pointerId < 0)
        {
            if (World.Input.CursorLockState == CursorLockMode.Locked) return false;
            return _ui.Raycast(World.Input.MousePosition) != null;
        }
        return _touches.TryGetValue(pointerId, out var t) && _ui.Raycast(t.Position) != null;
    }

    // ---------- the frame ----------

    internal void Process(float dt)
    {
        _clock += dt;
        if (CurrentSelected != null && (!GameObject.Alive(CurrentSelected) || !CurrentSelected.ActiveInHierarchy)) SetSelected(null);
        ProcessMouse();
        ProcessTouches();
        // A text field that was editing at the start of the frame keeps this frame's keys, even if Return ends the edit.
        bool editing = CurrentSelected?.GetComponent<InputField>() is { IsFocused: true };
        if (CurrentSelected != null) Execute<IUpdateSelectedHandler>(CurrentSelected, null, static (h, _) => h.OnUpdateSelected(), bubble: false);
        if (NavigationEnabled) ProcessNavigation(editing);
    }

    void ProcessMouse()
    {
        var input = World.Input;
        var p = _mouse;
        if (input.CursorLockState == CursorLockMode.Locked)
        {
            if (p.IsDown) Release(p, null);
            UpdateHover(p, null);
            _mouseSeen = false;
            return;
        }
        var pos = input.MousePosition;
        p.Delta = _mouseSeen ? pos - _lastMouse : Vector2.Zero;
        _lastMouse = pos;
        _mouseSeen = true;
        p.Position = pos;
        var hit = _ui.Raycast(pos)?.GameObject;
        UpdateHover(p, hit);
        if (input.GetMouseButtonDown(0)) Press(p, hit);
        if (p.IsDown) Drag(p);
        if (p.IsDown && !input.GetMouseButton(0)) Release(p, _ui.Raycast(pos)?.GameObject);
        float wheel = input.MouseScroll;
        if (wheel != 0f && hit != null)
        {
            p.ScrollDelta = wheel;
            p.Used = false;
            Execute<IScrollHandler>(hit, p, static (h, e) => h.OnScroll(e!));
            p.ScrollDelta = 0f;
        }
    }

    void ProcessTouches()
    {
        foreach (var (id, (pos, pressed)) in _touchFeed)
        {
            if (!_touches.TryGetValue(id, out var p)) _touches[id] = p = new PointerEventData { PointerId = id, Position = pos };
            p.SeenThisFrame = true;
            p.Delta = pos - p.Position;
            p.Position = pos;
            var hit = _ui.Raycast(pos)?.GameObject;
            if (pressed)
            {
                UpdateHover(p, hit);
                if (!p.IsDown) Press(p, hit);
                else Drag(p);
            }
            else if (p.IsDown)
            {
                Release(p, hit);
                UpdateHover(p, null);
            }
        }
        _touchFeed.Clear();
        if (_touches.Count == 0) return;
        foreach (var p in _touches.Values.ToArray())
        {
            if (!p.SeenThisFrame)
            {
                if (p.IsDown) Release(p, _ui.Raycast(p.Position)?.GameObject);
                UpdateHover(p, null);
                _touches.Remove(p.PointerId);
                _hovered.Remove(p);
            }
            p.SeenThisFrame = false;
        }
    }

    void UpdateHover(PointerEventData p, GameObject? hit)
    {
        if (!_hovered.TryGetValue(p, out var old)) _hovered[p] = old = new List<GameObject>();
        var now = _chainScratch;
        now.Clear();
        for (var t = hit?.Transform; t != null; t = t.Parent) now.Add(t.GameObject);
        p.PointerEnter = hit;
        foreach (var go in old)
            if (!now.Contains(go) && GameObject.Alive(go)) Execute<IPointerExitHandler>(go, p, static (h, e) => h.OnPointerExit(e!), bubble: false);
        foreach (var go in now)
            if (!old.Contains(go)) Execute<IPointerEnterHandler>(go, p, static (h, e) => h.OnPointerEnter(e!), bubble: false);
        old.Clear();
        old.AddRange(now);
    }

    void Press(PointerEventData p, GameObject? hit)
    {
        p.IsDown = true;
        p.PressPosition = p.Position;
        p.EligibleForClick = true;
        p.Dragging = false;
        p.Used = false;
        p.RawPressHit = hit;

        // Pressing anywhere moves the focus: to the control pressed, or away from everything.
        var selectable = hit?.GetComponentInParent<Selectable>();
        var newSelection = selectable != null && selectable.IsInteractable() && selectable.Navigation.Mode != NavigationMode.None ? selectable.GameObject : null;
        if (newSelection != CurrentSelected || FocusVisible) SetSelected(newSelection, false);

        p.PointerPress = hit == null ? null : Execute<IPointerDownHandler>(hit, p, static (h, e) => h.OnPointerDown(e!)) ?? FindHandler<IPointerClickHandler>(hit);
        p.PointerDrag = hit == null ? null : FindHandler<IDragHandler>(hit);
    }

    void Drag(PointerEventData p)
    {
        if (p.PointerDrag == null || !GameObject.Alive(p.PointerDrag)) return;
        if (!p.Dragging && Vector2.Distance(p.Position, p.PressPosition) >= DragThreshold)
        {
            Execute<IBeginDragHandler>(p.PointerDrag, p, static (h, e) => h.OnBeginDrag(e!), bubble: false);
            p.Dragging = true;
            // A drag taken by something other than the pressed control (a scroll view under a button) cancels the click.
            if (p.PointerPress != null && p.PointerPress != p.PointerDrag)
            {
                Execute<IPointerUpHandler>(p.PointerPress, p, static (h, e) => h.OnPointerUp(e!), bubble: false);
                p.EligibleForClick = false;
                p.PointerPress = null;
            }
        }
        if (p.Dragging && p.Delta != Vector2.Zero) Execute<IDragHandler>(p.PointerDrag, p, static (h, e) => h.OnDrag(e!), bubble: false);
    }

    void Release(PointerEventData p, GameObject? hit)
    {
        var press = p.PointerPress;
        if (press != null && GameObject.Alive(press))
        {
            Execute<IPointerUpHandler>(press, p, static (h, e) => h.OnPointerUp(e!), bubble: false);
            var clickTarget = hit == null ? null : FindHandler<IPointerClickHandler>(hit);
            if (clickTarget == press && p.EligibleForClick)
                Execute<IPointerClickHandler>(press, p, static (h, e) => h.OnPointerClick(e!), bubble: false);
        }
        if (p.Dragging && p.PointerDrag != null && GameObject.Alive(p.PointerDrag))
            Execute<IEndDragHandler>(p.PointerDrag, p, static (h, e) => h.OnEndDrag(e!), bubble: false);
        p.IsDown = false;
        p.Dragging = false;
        p.PointerPress = null;
        p.PointerDrag = null;
        p.RawPressHit = null;
    }

    // ---------- navigation ----------

    void ProcessNavigation(bool editing)
    {
        var input = World.Input;
        var dir = ReadDirection(input);
        bool tab = input.GetKeyDown(KeyCode.Tab);
        bool submit = input.GetButtonDown("Submit") || (FocusVisible && input.GetKeyDown(KeyCode.Space));
        bool cancel = input.GetButtonDown("Cancel");

        var current = CurrentSelected?.GetComponent<Selectable>();
        if (editing)
        {
            // A focused text field keeps Space and arrows; Tab and pad directions still leave it.
            submit = false;
            if (dir is MoveDirection.Left or MoveDirection.Right && !PadDirectionHeld(input)) dir = MoveDirection.None;
        }

        if (tab)
        {
            bool back = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
            var next = NextInReadingOrder(current, back ? -1 : 1);
            if (next != null) SetSelected(next.GameObject, true);
            return;
        }
        if (dir != MoveDirection.None)
        {
            if (current == null || !current.IsInteractable())
            {
                var first = FirstSelected?.GetComponent<Selectable>();
                var list = _ui.NavigableSelectables();
                var start = first != null && list.Contains(first) ? first : ReadingOrder(list).FirstOrDefault();
                if (start != null) SetSelected(start.GameObject, true);
                return;
            }
            bool handled = Move(current.GameObject, dir);
            if (!handled)
            {
                var target = current.FindSelectable(dir);
                if (target != null) SetSelected(target.GameObject, true);
                else FocusVisible = true;
            }
            else FocusVisible = true;
        }
        if (submit && CurrentSelected != null) Execute<ISubmitHandler>(CurrentSelected, null, static (h, _) => h.OnSubmit(), bubble: false);
        if (cancel && CurrentSelected != null) Execute<ICancelHandler>(CurrentSelected, null, static (h, _) => h.OnCancel(), bubble: false);
    }

    bool PadDirectionHeld(InputState input) => input.GetAxisRaw(HorizontalAxis) != 0f || input.GetAxisRaw(VerticalAxis) != 0f;

    MoveDirection ReadDirection(InputState input)
    {
        var held = MoveDirection.None;
        if (input.GetKey(KeyCode.LeftArrow)) held = MoveDirection.Left;
        else if (input.GetKey(KeyCode.RightArrow)) held = MoveDirection.Right;
        else if (input.GetKey(KeyCode.UpArrow)) held = MoveDirection.Up;
        else if (input.GetKey(KeyCode.DownArrow)) held = MoveDirection.Down;
        else
        {
            float h = input.GetAxisRaw(HorizontalAxis), v = input.GetAxisRaw(VerticalAxis);
            if (MathF.Abs(h) > MathF.Abs(v)) held = h < 0 ? MoveDirection.Left : MoveDirection.Right;
            else if (v != 0f) held = v > 0 ? MoveDirection.Up : MoveDirection.Down;
        }
        if (held == MoveDirection.None) { _heldDirection = MoveDirection.None; return MoveDirection.None; }
        if (held != _heldDirection)
        {
            _heldDirection = held;
            _repeatAt = _clock + RepeatDelay;
            return held;
        }
        if (_clock >= _repeatAt)
        {
            _repeatAt = _clock + RepeatInterval;
            return held;
        }
        return MoveDirection.None;
    }

    Selectable? NextInReadingOrder(Selectable? current, int step)
    {
        var ordered = ReadingOrder(_ui.NavigableSelectables()).ToList();
        if (ordered.Count == 0) return null;
        int i = current == null ? -1 : ordered.IndexOf(current);
        if (i < 0) return step > 0 ? ordered[0] : ordered[^1];
        return ordered[(i + step + ordered.Count) % ordered.Count];
    }

    /// <summary>Top to bottom in rows, then left to right.</summary>
    static IEnumerable<Selectable> ReadingOrder(List<Selectable> list) =>
        list.OrderBy(s => -MathF.Round(s.RectTransform.Rect.YMax / 8f)).ThenBy(s => s.RectTransform.Rect.XMin);

    // ---------- dispatch ----------

    /// <summary>The object that handles <typeparamref name="T"/> for a hit: the hit object or its nearest ancestor with a live, enabled handler.</summary>
    public static GameObject? FindHandler<T>(GameObject go) where T : class, IEventSystemHandler
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            foreach (var c in UiSystem.ComponentsOf(t.GameObject))
                if (c is T && !c.IsDestroyed && (c is not Behaviour b || b.Enabled)) return t.GameObject;
        return null;
    }

    /// <summary>
    /// Calls <paramref name="call"/> on every enabled <typeparamref name="T"/> of the handling object and returns that
    /// object. Handlers may add or remove components, so the list is copied first, but only when there is a handler.
    /// </summary>
    GameObject? Execute<T>(GameObject go, PointerEventData? data, Action<T, PointerEventData?> call, bool bubble = true) where T : class, IEventSystemHandler
    {
        var target = bubble ? FindHandler<T>(go) : go;
        if (target == null) return null;
        bool found = false;
        foreach (var c in UiSystem.ComponentsOf(target))
            if (c is T && !c.IsDestroyed) { found = true; break; }
        if (!found) return null;
        bool any = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T h || c.IsDestroyed || (c is Behaviour b && !b.Enabled)) continue;
            any = true;
            try { call(h, data); }
            catch (Exception e) { World.ReportComponentException(c, "UI event " + typeof(T).Name, e, disable: false); }
        }
        return any ? target : null;
    }

    bool Move(GameObject go, MoveDirection dir)
    {
        bool handled = false;
        foreach (var c in go.Components.ToArray())
        {
            if (c is not IMoveHandler h || c.IsDestroyed || (c is Behaviour b && !b.Enabled)) continue;
            try { h.OnMove(dir, ref handled); }
            catch (Exception e) { World.ReportComponentException(c, "UI event IMoveHandler", e, disable: false); }
        }
        return handled;
    }
}
