using System.Numerics;

namespace Ironvale.Engine.UI;

/// <summary>One choice of a dropdown.</summary>
[Serializable]
public sealed class OptionData
{
    public string Text = "";
    public Sprite? Image;

    public OptionData() { }
    public OptionData(string text, Sprite? image = null) { Text = text; Image = image; }
}

/// <summary>
/// A list of options showing the chosen one. Pressing it opens the list on top of everything (its own
/// modal canvas); choosing an option sets <see cref="Value"/>, and a press outside the list, Escape or
/// choosing closes it without passing the press on. The value-changed handlers run only when the value
/// really changes.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    [SerializeField] List<OptionData> _options = new();
    [SerializeField] int _value;
    [SerializeField] Text? _captionText;
    [SerializeField] Image? _captionImage;
    [SerializeField] UiEvent<int> _onValueChanged = new();
    [SerializeField] float _itemHeight = 44f;
    [SerializeField] int _maxVisibleItems = 6;

    GameObject? _list;
    readonly List<Button> _items = new();

    public UiEvent<int> OnValueChanged => _onValueChanged ??= new();

    /// <summary>The options; call <see cref="RefreshShownValue"/> after changing the list directly.</summary>
    public List<OptionData> Options => _options ??= new();

    public Text? CaptionText { get => _captionText; set { _captionText = value; RefreshShownValue(); } }
    public Image? CaptionImage { get => _captionImage; set { _captionImage = value; RefreshShownValue(); } }

    /// <summary>Row height of the open list, in canvas units.</summary>
    public float ItemHeight { get => _itemHeight; set => _itemHeight = MathF.Max(16f, value); }
    /// <summary>Rows shown before the list scrolls.</summary>
    public int MaxVisibleItems { get => _maxVisibleItems; set => _maxVisibleItems = Math.Max(1, value); }

    /// <summary>The look of the open list.</summary>
    public UiTheme Theme { get; set; } = UiTheme.Default;

    public Action? ClickSound;

    /// <summary>Index of the chosen option (clamped to the options).</summary>
    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    void Set(int value, bool notify)
    {
        int v = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        if (v == _value) { RefreshShownValue(); return; }
        _value = v;
        RefreshShownValue();
        if (notify && RawGameObject != null) OnValueChanged.InvokeFor(this, v);
    }

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) Options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option's text and image in the caption.</summary>
    public void RefreshShownValue()
    {
        var option = _value >= 0 && _value < Options.Count ? _options[_value] : null;
        if (_captionText != null) _captionText.Content = option?.Text ?? "";
        if (_captionImage != null)
        {
            _captionImage.Sprite = option?.Image;
            _captionImage.Enabled = option?.Image != null;
        }
    }

    protected override void Awake() => RefreshShownValue();

    public bool IsExpanded => _list != null && GameObject.Alive(_list) && !_list.IsDestroyRequested;

    public void OnPointerClick(PointerEventData e)
    {
        if (IsExpanded) Hide(); else Show();
    }

    public void OnSubmit() => Show();

    public void OnCancel() => Hide();

    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    protected override void OnDestroy() => Hide();

    /// <summary>Opens the option list below the dropdown (above it when there is no room below).</summary>
    public void Show()
    {
        if (!IsInteractable() || IsExpanded || RawGameObject == null) return;
        var world = World;
        var ui = world.Ui();
        var sound = ClickSound ?? ui.DefaultClickSound;
        try { sound?.Invoke(); }
        catch (Exception e) { world.Log.Error($"'{Transform.Path}' click sound failed: {e.Message}"); }

        var own = GameObject.GetComponentInParent<Canvas>(includeInactive: true)?.RootCanvas;
        float g = own?.ScaleFactor ?? 1f;
        var canvas = UiBuilder.CreateCanvas(world, "Dropdown List", 30000);
        var scaler = canvas.GameObject.GetComponent<CanvasScaler>()!;
        scaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        scaler.ScaleFactor = g;
        canvas.Modal = true;
        _list = canvas.GameObject;

        var blocker = UiBuilder.CreateImage("Blocker", canvas.Transform, null, Color.Clear);
        blocker.RectTransform.Stretch();
        blocker.GameObject.AddComponent<DropdownBlocker>().Owner = this;

        var theme = Theme;
        var sprites = ui.Sprites;
        var mine = RectTransform.Rect;                    // screen pixels
        int rows = Math.Min(Math.Max(1, Options.Count), _maxVisibleItems);
        float pad = 6f;
        float height = rows * _itemHeight + pad * 2;
        float width = mine.Width / g;
        float top = mine.YMin / g - 4f;                    // canvas units from the bottom of the screen
        if (top - height < 0f && mine.YMax / g + 4f + height <= ui.ScreenHeight / g) top = mine.YMax / g + 4f + height;

        var panel = UiBuilder.CreatePanel("List", canvas.Transform, theme);
        panel.Color = theme.Surface.WithAlpha(0.98f);
        panel.RectTransform.Set(Vector2.Zero, Vector2.Zero, new Vector2(0, 1), new Vector2(mine.XMin / g, top), new Vector2(width, height));
        var scroll = panel.GameObject.AddComponent<ScrollRect>();
        var viewport = UiBuilder.CreateRect("Viewport", panel.Transform);
        viewport.Stretch(pad, pad, pad, pad);
        var vpHit = viewport.GameObject.AddComponent<Image>();
        vpHit.Color = Color.Clear;
        var content = UiBuilder.CreateRect("Content", viewport.Transform);
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, Options.Count * _itemHeight));
        scroll.Viewport = viewport;
        scroll.Content = content;

        _items.Clear();
        for (int i = 0; i < Options.Count; i++)
        {
            int index = i;
            var item = UiBuilder.CreateImage("Item " + i, content.Transform, sprites.RoundedRect(6), i == _value ? theme.Accent.WithAlpha(0.18f) : Color.Clear);
            item.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -i * _itemHeight), new Vector2(0, _itemHeight - 2));
            var hover = UiBuilder.CreateImage("Hover", item.Transform, sprites.RoundedRect(6), Color.White.WithAlpha(0.1f));
            hover.RaycastTarget = false;
            hover.RectTransform.Stretch();
            var button = item.GameObject.AddComponent<Button>();
            // The row lights up under the pointer or the keyboard focus and is clear otherwise.
            button.TargetGraphic = hover;
            button.Colors = new ColorBlock
            {
                Normal = Color.Clear, Highlighted = Color.White, Pressed = new Color(1, 1, 1, 1.5f), Selected = Color.White,
                Disabled = Color.Clear, ColorMultiplier = 1f, FadeDuration = 0.05f,
            };
            button.ClickSound = () => { };
            var label = UiBuilder.CreateText("Label", item.Transform, Options[i].Text, theme.BodySize, i == _value ? theme.Accent : theme.Text);
            label.Wrap = false;
            label.RectTransform.Stretch(14, 0, 40, 0);
            if (i == _value)
            {
                var tick = UiBuilder.CreateImage("Check", item.Transform, sprites.Tick, theme.Accent);
                tick.RaycastTarget = false;
                tick.RectTransform.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(20, 20));
            }
            button.OnClick.AddListener(() => Choose(index));
            item.GameObject.AddComponent<DropdownItem>().Owner = this;
            _items.Add(button);
        }
        // Keep the chosen row in view.
        ui.Layout();
        if (Options.Count > rows)
            scroll.VerticalNormalizedPosition = 1f - Mathf.Clamp01((_value - (rows - 1) / 2f) / (Options.Count - rows));
        if (_value < _items.Count) ui.Events.SetSelected(_items[_value].GameObject, ui.Events.FocusVisible);
    }

    void Choose(int index)
    {
        Hide();
        Value = index;
    }

    /// <summary>Closes the list (nothing happens when it is not open).</summary>
    public void Hide()
    {
        if (_list == null) return;
        var list = _list;
        _list = null;
        _items.Clear();
        if (!GameObject.Alive(list)) return;
        var ui = list.World.Ui();
        var sel = ui.Events.CurrentSelected;
        bool inList = sel != null && GameObject.Alive(sel) && sel.Transform.IsChildOf(list.Transform);
        list.SetActive(false);
        list.World.Destroy(list);
        if (inList && RawGameObject != null && !IsDestroyed) ui.Events.SetSelected(GameObject, ui.Events.FocusVisible);
    }
}

/// <summary>The full-screen catcher under an open dropdown list: a press outside the list closes it and goes nowhere else.</summary>
internal sealed class DropdownBlocker : Behaviour, IPointerDownHandler, IPointerClickHandler
{
    public Dropdown? Owner;
    public void OnPointerDown(PointerEventData e) => Owner?.Hide();
    public void OnPointerClick(PointerEventData e) { }
}

/// <summary>Escape or pad B on a row of the open list closes it.</summary>
internal sealed class DropdownItem : Behaviour, ICancelHandler
{
    public Dropdown? Owner;
    public void OnCancel() => Owner?.Hide();
}
