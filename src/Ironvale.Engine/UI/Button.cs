namespace Ironvale.Engine.UI;

/// <summary>A push button: click handlers run on a click (press and release over it) or on Submit while focused.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    [SerializeField] UiEvent _onClick = new();

    /// <summary>Handlers run in order on every press; bound methods first, then code listeners.</summary>
    public UiEvent OnClick => _onClick ??= new();

    /// <summary>Played on each press; the UI's default click sound when null.</summary>
    public Action? ClickSound;

    public void OnPointerClick(PointerEventData e) => Press();

    public void OnSubmit() => Press();

    /// <summary>Presses the button from code (nothing happens while it is not interactable).</summary>
    public void Click() => Press();

    void Press()
    {
        if (!IsInteractable()) return;
        var sound = ClickSound ?? World.Ui().DefaultClickSound;
        try { sound?.Invoke(); }
        catch (Exception e) { World.Log.Error($"'{Transform.Path}' click sound failed: {e.Message}"); }
        OnClick.InvokeFor(this);
    }
}

/// <summary>An on/off switch with a check mark graphic shown while on; in a group, one of several choices.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    [SerializeField] bool _isOn;
    [SerializeField] Graphic? _graphic;
    [SerializeField] ToggleGroup? _group;
    [SerializeField] UiEvent<bool> _onValueChanged = new();

    public UiEvent<bool> OnValueChanged => _onValueChanged ??= new();

    public Action? ClickSound;

    /// <summary>The check mark: enabled while on.</summary>
    public Graphic? Graphic { get => _graphic; set { _graphic = value; Refresh(); } }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group = value;
            if (_isOn && value != null) value.TurnOthersOff(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // The last toggle on in a group that needs one on stays on.
        if (!value && _group != null && !_group.AllowSwitchOff && _group.OnlyOneOn(this)) return;
        _isOn = value;
        if (value) _group?.TurnOthersOff(this);
        Refresh();
        if (notify && RawGameObject != null) OnValueChanged.InvokeFor(this, value);
    }

    void Refresh()
    {
        if (_graphic != null) _graphic.Enabled = _isOn;
    }

    internal void SetOffForGroup()
    {
        _isOn = false;
        Refresh();
        OnValueChanged.InvokeFor(this, false);
    }

    protected override void Awake() => Refresh();

    public void OnPointerClick(PointerEventData e) => Flip();
    public void OnSubmit() => Flip();

    void Flip()
    {
        if (!IsInteractable()) return;
        var sound = ClickSound ?? World.Ui().DefaultClickSound;
        try { sound?.Invoke(); }
        catch (Exception ex) { World.Log.Error($"'{Transform.Path}' click sound failed: {ex.Message}"); }
        IsOn = !_isOn;
    }
}

/// <summary>Makes the toggles that name it mutually exclusive.</summary>
public sealed class ToggleGroup : Component
{
    /// <summary>May every toggle of the group be off.</summary>
    public bool AllowSwitchOff;

    internal void TurnOthersOff(Toggle on)
    {
        foreach (var t in Members())
            if (t != on && t.IsOn) t.SetOffForGroup();
    }

    internal bool OnlyOneOn(Toggle t)
    {
        foreach (var other in Members()) if (other != t && other.IsOn) return false;
        return true;
    }

    IEnumerable<Toggle> Members()
    {
        // Members are the live toggles that name this group anywhere in the scene.
        foreach (var t in World.FindObjectsOfType<Toggle>(includeInactive: true))
            if (t.Group == this) yield return t;
    }

    /// <summary>The toggle that is on, if any.</summary>
    public Toggle? ActiveToggle => Members().FirstOrDefault(t => t.IsOn);
}
