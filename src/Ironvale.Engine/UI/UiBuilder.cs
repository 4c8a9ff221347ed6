/*
 * Builds ready-wired interface objects from code and holds the colours, sizes and tints they are
 * drawn with. A builder call resolves its theme, fetches shared sprites from the parent's world,
 * creates the rectangle and child graphics, then adds the control component and hands it those
 * graphics. CreateRect, CreateImage and CreateText are the base steps the larger builders rest on,
 * and CreateScrollView also calls CreateScrollbar. The builder keeps no state of its own, so a
 * custom theme has to be passed to each call that should use it. Sizes set here are starting
 * values that a caller can change on the returned component.
 */
using System.Numerics;

namespace Ironvale.Engine.UI;

/// <summary>The look of interface built by <see cref="UiBuilder"/>: dark translucent panels, one strong accent.</summary>
public sealed class UiTheme
{
    /// <summary>
    /// Fills primary buttons and the slider bar, and also colours the tick, the dropdown arrow, the
    /// caret and most focus rings. Text placed on it should use OnAccent, since Text is nearly
    /// white.
    /// </summary>
    public Color Accent = Color.FromHex("#FFB020");
    /// <summary>Text on accent-coloured surfaces.</summary>
    public Color OnAccent = Color.FromHex("#1B1406");
    /// <summary>
    /// The last two of the eight digits are alpha: E0 is 224 of 255, about 0.88, so a little of the
    /// scene shows through.
    /// </summary>
    public Color Panel = Color.FromHex("#10161FE0");
    public Color PanelEdge = Color.FromHex("#FFFFFF1A");
    public Color Surface = Color.FromHex("#222C39");
    public Color SurfaceEdge = Color.FromHex("#FFFFFF14");
    /// <summary>
    /// Opaque here. Input fields use it as it is, while scroll bars and scroll views thin it to
    /// alpha 0.7 and 0.55.
    /// </summary>
    public Color Track = Color.FromHex("#0B1017");
    /// <summary>Grooves of bars and sliders: light enough to read on a panel.</summary>
    public Color Groove = Color.FromHex("#FFFFFF1C");
    public Color Text = Color.FromHex("#F1F4F8");
    public Color TextMuted = Color.FromHex("#93A1B3");
    public Color Danger = Color.FromHex("#E5484D");
    public Color Success = Color.FromHex("#4CC38A");
    /// <summary>
    /// CreatePanel passes this one radius to the fill, the outline and the shadow sprites, which
    /// keeps their corners in line.
    /// </summary>
    public int PanelRadius = 14;
    public int ControlRadius = 9;
    public int TitleSize = 40, HeadingSize = 22, BodySize = 18, SmallSize = 14;

    /// <summary>
    /// Each read makes a new theme, so changing the returned object has no effect on later calls
    /// that leave their theme argument null.
    /// </summary>
    public static UiTheme Default => new();

    /// <summary>Tints of accent-filled controls: brighter on hover, darker when pressed, dimmed when disabled.</summary>
    public ColorBlock AccentColors => new()
    {
        Normal = Color.White,
        Highlighted = new Color(1.12f, 1.12f, 1.12f),
        Pressed = new Color(0.72f, 0.72f, 0.72f),
        Selected = new Color(1.12f, 1.12f, 1.12f),
        Disabled = new Color(0.42f, 0.42f, 0.42f, 0.55f),
        ColorMultiplier = 1f,
        FadeDuration = 0.08f,
    };

    /// <summary>Tints of surface-coloured controls (their base is dark, so hover lifts them a lot).</summary>
    public ColorBlock SurfaceColors => new()
    {
        Normal = Color.White,
        Highlighted = new Color(1.45f, 1.45f, 1.45f),
        Pressed = new Color(0.7f, 0.7f, 0.7f),
        Selected = new Color(1.3f, 1.3f, 1.3f),
        Disabled = new Color(0.75f, 0.75f, 0.75f, 0.45f),
        ColorMultiplier = 1f,
        FadeDuration = 0.08f,
    };
}

/// <summary>
/// Selects fill, tint set, sheen strength, label colour and focus ring colour in CreateButton;
/// Secondary also gets an outline.
/// </summary>
public enum ButtonStyle { Primary, Secondary }

/// <summary>
/// Builds interface objects in code with the theme's look: canvases, panels, labels and every control.
/// Each method returns the main component; its object is a child of <c>parent</c>.
/// </summary>
public static class UiBuilder
{
    /// <summary>
    /// The world is taken from the parent, so the parent must not be null and the child lands in
    /// the same world. Size and anchors are left for the caller to set.
    /// </summary>
    public static RectTransform CreateRect(string name, Transform parent)
    {
        var go = parent.GameObject.World.CreateObject(name, parent);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>A root canvas with a scaler (reference resolution 1280 × 720 unless given).</summary>
    public static Canvas CreateCanvas(GameWorld world, string name, int sortOrder = 0, Vector2? referenceResolution = null)
    {
        // No parent is given, which makes this object a root.
        var go = world.CreateObject(name);
        go.AddComponent<RectTransform>();
        var scaler = go.AddComponent<CanvasScaler>();
        // The parameter is nullable because C# does not allow a non-zero Vector2 as a default
        // argument; null becomes 1280 × 720 here.
        scaler.ReferenceResolution = referenceResolution ?? new Vector2(1280, 720);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>
    /// A null sprite is accepted and stored as it is. The rectangle keeps its initial layout, so
    /// callers follow up with Stretch, Set or SizeDelta.
    /// </summary>
    public static Image CreateImage(string name, Transform parent, Sprite? sprite, Color color, ImageType type = ImageType.Simple)
    {
        var rt = CreateRect(name, parent);
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        // A bordered sprite asked for as Simple becomes Sliced, so its corners keep their shape
        // when the rectangle is resized. Other requested types pass through unchanged. A caller
        // who really wants a bordered sprite drawn Simple must set Type on the returned image.
        img.Type = sprite != null && sprite.HasBorder && type == ImageType.Simple ? ImageType.Sliced : type;
        return img;
    }

    /// <summary>A rounded translucent panel with a faint edge and a soft drop shadow.</summary>
    public static Image CreatePanel(string name, Transform parent, UiTheme? theme = null, bool shadow = true)
    {
        theme ??= UiTheme.Default;
        var sprites = parent.GameObject.World.Ui().Sprites;
        var rt = CreateRect(name, parent);
        if (shadow)
        {
            var sh = CreateImage("Shadow", rt.Transform, sprites.Shadow(theme.PanelRadius, 18), new Color(0, 0, 0, 0.55f));
            sh.RaycastTarget = false;
            // Negative insets push the shadow outside the panel: 22 on the left and right, 28 and
            // 16 vertically. The uneven pair moves its centre 6 units off the panel's, which gives
            // the dropped look.
            sh.RectTransform.Stretch(-22, -28, -22, -16);
        }
        // The image goes on the rectangle that already exists, because the shadow needed it as a
        // parent. That bypasses CreateImage, so Sliced has to be set by hand below.
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = sprites.RoundedRect(theme.PanelRadius);
        img.Type = ImageType.Sliced;
        img.Color = theme.Panel;
        var edge = CreateImage("Edge", rt.Transform, sprites.RoundedOutline(theme.PanelRadius, 1.5f), theme.PanelEdge);
        edge.RaycastTarget = false;
        edge.RectTransform.Stretch();
        return img;
    }

    /// <summary>
    /// Wrapping stays at the component's own default; callers that need a single line turn Wrap off
    /// afterwards.
    /// </summary>
    public static Text CreateText(string name, Transform parent, string content, int size, Color color,
        TextAnchor alignment = TextAnchor.MiddleLeft, FontStyle style = FontStyle.Normal)
    {
        var rt = CreateRect(name, parent);
        var t = rt.GameObject.AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = alignment;
        t.Style = style;
        return t;
    }

    /// <summary>
    /// Makes the outline a control shows as its FocusIndicator. It reaches 5 units beyond the
    /// parent on each side, and its corner radius is 4 larger so the curve follows the parent's. A
    /// 220 × 52 button with radius 9 gets a 230 × 62 ring with radius 13. It starts disabled, so
    /// nothing shows until it is enabled.
    /// </summary>
    static Image FocusRing(Transform parent, UiTheme theme, Color color, int radius)
    {
        var ring = CreateImage("Focus", parent, parent.GameObject.World.Ui().Sprites.RoundedOutline(radius + 4, 3f), color);
        // The ring overhangs the control, so taking raycasts would let it catch the pointer
        // outside the control's own area.
        ring.RaycastTarget = false;
        ring.RectTransform.Stretch(-5, -5, -5, -5);
        ring.Enabled = false;
        return ring;
    }

    /// <summary>A rounded button with a centred bold label; primary buttons are accent-filled.</summary>
    public static Button CreateButton(string name, Transform parent, string label, ButtonStyle style = ButtonStyle.Primary, UiTheme? theme = null)
    {
        theme ??= UiTheme.Default;
        var sprites = parent.GameObject.World.Ui().Sprites;
        var bg = CreateImage(name, parent, sprites.RoundedRect(theme.ControlRadius), style == ButtonStyle.Primary ? theme.Accent : theme.Surface);
        bg.RectTransform.SizeDelta = new Vector2(220, 52);
        var button = bg.GameObject.AddComponent<Button>();
        // State tints go to the background image alone; the label keeps its colour. Normal is
        // white in both tint sets, which leaves the base fill unchanged.
        button.TargetGraphic = bg;
        button.Colors = style == ButtonStyle.Primary ? theme.AccentColors : theme.SurfaceColors;
        var sheen = CreateImage("Sheen", bg.Transform, sprites.VerticalFade, new Color(1, 1, 1, style == ButtonStyle.Primary ? 0.16f : 0.06f));
        sheen.RaycastTarget = false;
        sheen.RectTransform.Stretch(3, 0, 3, 2);
        // Must follow Stretch, which lays the sheen over the whole button. Raising the lower
        // anchor to 0.5 then confines it to the upper half.
        sheen.RectTransform.AnchorMin = new Vector2(0, 0.5f);
        if (style == ButtonStyle.Secondary)
        {
            var edge = CreateImage("Edge", bg.Transform, sprites.RoundedOutline(theme.ControlRadius, 1.5f), theme.SurfaceEdge);
            edge.RaycastTarget = false;
            edge.RectTransform.Stretch();
        }
        var text = CreateText("Label", bg.Transform, label, theme.BodySize, style == ButtonStyle.Primary ? theme.OnAccent : theme.Text, TextAnchor.MiddleCenter, FontStyle.Bold);
        text.RectTransform.Stretch(10, 0, 10, 0);
        // A primary button is already accent-filled, so its ring is white to stand out from it.
        button.FocusIndicator = FocusRing(bg.Transform, theme, style == ButtonStyle.Primary ? Color.White : theme.Accent, theme.ControlRadius);
        return button;
    }

    /// <summary>A square icon button (arrows, close) on a surface background.</summary>
    public static Button CreateIconButton(string name, Transform parent, Sprite icon, UiTheme? theme = null)
    {
        theme ??= UiTheme.Default;
        var sprites = parent.GameObject.World.Ui().Sprites;
        var bg = CreateImage(name, parent, sprites.RoundedRect(theme.ControlRadius), theme.Surface);
        bg.RectTransform.SizeDelta = new Vector2(52, 52);
        var button = bg.GameObject.AddComponent<Button>();
        button.TargetGraphic = bg;
        button.Colors = theme.SurfaceColors;
        var img = CreateImage("Icon", bg.Transform, icon, theme.Text);
        img.RaycastTarget = false;
        img.PreserveAspect = true;
        // An inset of 13 on each side leaves 26 × 26 for the icon in the 52 × 52 button; with
        // PreserveAspect an icon that is not square fits inside without distortion.
        img.RectTransform.Stretch(13, 13, 13, 13);
        button.FocusIndicator = FocusRing(bg.Transform, theme, theme.Accent, theme.ControlRadius);
        return button;
    }

    /// <summary>A check box with a label to its right.</summary>
    public static Toggle CreateToggle(string name, Transform parent, string label, bool isOn, UiTheme? theme = null)
    {
        theme ??= UiTheme.Default;
        var sprites = parent.GameObject.World.Ui().Sprites;
        var root = CreateRect(name, parent);
        root.SizeDelta = new Vector2(260, 36);
        var hit = root.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;   // the whole row takes clicks
        var box = CreateImage("Box", root.Transform, sprites.RoundedRect(7), theme.Surface);
        // The arguments are lower anchor, upper anchor, pivot, position and size. Equal anchors at
        // the left middle pin a fixed 32 × 32 box there, however wide the row becomes.
        box.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(32, 32));
        var boxEdge = CreateImage("Edge", box.Transform, sprites.RoundedOutline(7, 1.5f), theme.SurfaceEdge);
        boxEdge.RaycastTarget = false;
        boxEdge.RectTransform.Stretch();
        var check = CreateImage("Check", box.Transform, sprites.Tick, theme.Accent);
        check.RaycastTarget = false;
        check.RectTransform.Stretch(3, 3, 3, 3);
        var text = CreateText("Label", root.Transform, label, theme.BodySize, theme.Text);
        // The label starts at 46, which is the 32 wide box plus a gap of 14.
        text.RectTransform.Stretch(46, 0, 0, 0);
        var toggle = root.GameObject.AddComponent<Toggle>();
        // Tints go to the visible box, since tinting the clear row image would show nothing.
        toggle.TargetGraphic = box;
        toggle.Colors = theme.SurfaceColors;
        toggle.Graphic = check;
        // Runs after the check graphic is assigned, so the starting state can reach it, and raises
        // no change event while the interface is being built.
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.FocusIndicator = FocusRing(box.Transform, theme, theme.Accent, 7);
        return toggle;
    }

    /// <summary>A horizontal slider: dark track, accent fill, round handle.</summary>
    public static Slider CreateSlider(string name, Transform parent, float min, float max, float value, bool wholeNumbers = false, UiTheme? theme = null)
    {
        theme ??= UiTheme.Default;
        var sprites = parent.GameObject.World.Ui().Sprites;
        var root = CreateRect(name, parent);
        root.SizeDelta = new Vector2(300, 36);
        var hit = root.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var track = CreateImage("Track", root.Transform, sprites.RoundedRect(5), theme.Groove);
        track.RaycastTarget = false;
        // The anchors span the full width and the size takes 24 off, so a 300 wide slider has a
        // 276 wide track, 10 high and centred.
        track.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(-24, 10));
        var fillArea = CreateRect("Fill Area", track.Transform);
        fillArea.Stretch();
        var fill = CreateImage("Fill", fillArea.Transform, sprites.RoundedRect(5), theme.Accent);
        fill.RaycastTarget = false;
        // Starts on the left half of the track. The extra width of 10 is shared by both ends, so
        // on a 276 wide track the fill is 138 + 10 = 148 wide. FillRect hands this rectangle to
        // the slider.
        fill.RectTransform.Set(Vector2.Zero, new Vector2(0.5f, 1), new Vector2(0.5f), Vector2.Zero, new Vector2(10, 0));
        var slide = CreateRect("Handle Slide Area", root.Transform);
        // The 12 unit insets match the track's 24 unit reduction, so the handle's range begins and
        // ends exactly where the track does.
        slide.Stretch(12, 0, 12, 0);
        // The object named Handle is the dark disc under the knob. It is the slider's HandleRect
        // and the parent of the knob and the ring, so moving it carries both along.
        var shadow = CreateImage("Handle", slide.Transform, sprites.Circle, new Color(0, 0, 0, 0.35f));
        shadow.RaycastTarget = false;
        shadow.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f), new Vector2(0, -2), new Vector2(30, 30));
        var knob = CreateImage("Knob", shadow.Transform, sprites.Circle, Color.White);
        knob.RaycastTarget = false;
        // The offset of 2 up cancels the shadow's 2 down, leaving the knob centred on the track
        // with the larger disc showing below it.
        knob.RectTransform.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 2), new Vector2(26, 26));
        var slider = root.GameObject.AddComponent<Slider>();
        slider.TargetGraphic = knob;
        slider.Colors = theme.AccentColors;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = shadow.RectTransform;
        // Range and whole-number mode are set before the value, so the value is applied under the
        // final settings.
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = wholeNumbers;
        slider.SetValueWithoutNotify(value);
        // Built here instead of with FocusRing because the handle is round and needs the Ring
        // sprite. Insets of -7 make it 44 × 44 around the 30 × 30 disc.
        var ring = CreateImage("Focus", shadow.Transform, sprites.Ring, theme.Accent);
        ring.RaycastTarget = false;
        ring.RectTransform.Stretch(-7, -7, -7, -7);
        ring.Enabled = false;
        slider.FocusIndicator = ring;
        return slider;
    }

    /// <summary>A vertical scroll bar: a thin track with a rounded handle.</summary>
    public static Scrollbar CreateScrollbar(string name, Transform parent, UiTheme? theme = null)
    {
        theme ??= UiTheme.Default;
        var sprites = parent.GameObject.World.Ui().Sprites;
        // This image is the root of the scroll bar and gets no size here; the caller places it, as
        // CreateScrollView does.
        var track = CreateImage(name, parent, sprites.RoundedRect(4), theme.Track.WithAlpha(0.7f));
        var area = CreateRect("Sliding Area", track.Transform);
        area.Stretch(2, 2, 2, 2);
        var handle = CreateImage("Handle", area.Transform, sprites.RoundedRect(3), theme.TextMuted.WithAlpha(0.8f));
        // Zero extra size between full anchors makes the handle fill the sliding area at first;
        // the scroll bar receives it as HandleRect.
        handle.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var bar = track.GameObject.AddComponent<Scrollbar>();
        bar.TargetGraphic = handle;
        bar.Colors = theme.SurfaceColors;
        bar.HandleRect = handle.RectTransform;
        bar.Direction = SliderDirection.BottomToTop;
        // Keeps keyboard and gamepad navigation from stopping on the scroll bar.
        bar.Navigation.Mode = NavigationMode.None;
        return bar;
    }

    /// <summary>
    /// A vertical scroll view: a clipped viewport, a content column that grows with its rows (add rows
    /// under <see cref="ScrollRect.Content"/>) and a scroll bar on the right.
    /// </summary>
    public static ScrollRect CreateScrollView(string name, Transform parent, UiTheme? theme = null, float spacing = 8f)
    {
        theme ??= UiTheme.Default;
        var sprites = parent.GameObject.World.Ui().Sprites;
        var bg = CreateImage(name, parent, sprites.RoundedRect(theme.ControlRadius), theme.Track.WithAlpha(0.55f));
        bg.RectTransform.SizeDelta = new Vector2(360, 300);
        var viewport = CreateRect("Viewport", bg.Transform);
        // The right inset of 22 makes room for the bar: 6 from the edge, 8 for its width and 8 of
        // gap.
        viewport.Stretch(8, 8, 22, 8);
        viewport.GameObject.AddComponent<RectMask2D>();
        var vpHit = viewport.GameObject.AddComponent<Image>();
        vpHit.Color = Color.Clear;    // drags in the gaps between rows still scroll
        var content = CreateRect("Content", viewport.Transform);
        // Anchored across the viewport's top with the pivot on the upper edge, so added height
        // extends downwards and the first row stays put. The height starts at 0 and comes from the
        // fitter below.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 0));
        var column = content.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = spacing;
        // The column sets each row's height without stretching rows to fill spare space. The
        // fitter then sizes the content to the column's preferred height, which gives the scroll
        // view its scrolling length. Both parts are needed for the content to grow with its rows.
        column.ControlChildHeight = true;
        column.ChildForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var bar = CreateScrollbar("Scrollbar", bg.Transform, theme);
        // Stretches along the right edge, 8 wide and 16 shorter than the view, so a 300 high view
        // has a 284 high bar.
        bar.RectTransform.Set(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(8, -16));
        var scroll = bg.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Vertical = true;
        scroll.Horizontal = false;
        scroll.VerticalScrollbar = bar;
        return scroll;
    }

    /// <summary>A dropdown showing its value with an arrow; the option list opens below it.</summary>
    public static Dropdown CreateDropdown(string name, Transform parent, IEnumerable<string> options, int value = 0, UiTheme? theme = null)
    {
        theme ??= UiTheme.Default;
        var sprites = parent.GameObject.World.Ui().Sprites;
        var bg = CreateImage(name, parent, sprites.RoundedRect(theme.ControlRadius), theme.Surface);
        bg.RectTransform.SizeDelta = new Vector2(280, 48);
        var edge = CreateImage("Edge", bg.Transform, sprites.RoundedOutline(theme.ControlRadius, 1.5f), theme.SurfaceEdge);
        edge.RaycastTarget = false;
        edge.RectTransform.Stretch();
        var caption = CreateText("Label", bg.Transform, "", theme.BodySize, theme.Text);
        caption.Wrap = false;
        // The right inset of 44 keeps the caption clear of the arrow, which takes 20 units
        // starting 14 from the edge and leaves a gap of 10.
        caption.RectTransform.Stretch(16, 0, 44, 0);
        var arrow = CreateImage("Arrow", bg.Transform, sprites.ArrowDown, theme.Accent);
        arrow.RaycastTarget = false;
        arrow.RectTransform.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(20, 20));
        var dd = bg.GameObject.AddComponent<Dropdown>();
        dd.TargetGraphic = bg;
        dd.Colors = theme.SurfaceColors;
        dd.CaptionText = caption;
        // The dropdown keeps the theme itself, because its option list is not built here.
        dd.Theme = theme;
        // Options go in before the value, which is an index into them. Setting it without
        // notifying keeps construction from looking like a user's choice.
        dd.AddOptions(options);
        dd.SetValueWithoutNotify(value);
        dd.FocusIndicator = FocusRing(bg.Transform, theme, theme.Accent, theme.ControlRadius);
        return dd;
    }

    /// <summary>A single-line text field with a placeholder, caret and selection.</summary>
    public static InputField CreateInputField(string name, Transform parent, string placeholder, int characterLimit = 0, UiTheme? theme = null)
    {
        theme ??= UiTheme.Default;
        var sprites = parent.GameObject.World.Ui().Sprites;
        var bg = CreateImage(name, parent, sprites.RoundedRect(theme.ControlRadius), theme.Track);
        bg.RectTransform.SizeDelta = new Vector2(320, 48);
        var edge = CreateImage("Edge", bg.Transform, sprites.RoundedOutline(theme.ControlRadius, 1.5f), theme.SurfaceEdge);
        edge.RaycastTarget = false;
        edge.RectTransform.Stretch();
        var area = CreateRect("Text Area", bg.Transform);
        area.Stretch(14, 4, 14, 4);
        // Neither text wraps, so a long entry would run past the field's edge without this mask.
        area.GameObject.AddComponent<RectMask2D>();
        // Placeholder and typed text fill the same area with the same size and default alignment,
        // so they line up when one takes the other's place.
        var ph = CreateText("Placeholder", area.Transform, placeholder, theme.BodySize, theme.TextMuted.WithAlpha(0.75f));
        ph.Wrap = false;
        ph.RectTransform.Stretch();
        var text = CreateText("Text", area.Transform, "", theme.BodySize, theme.Text);
        text.Wrap = false;
        text.RectTransform.Stretch();
        var field = bg.GameObject.AddComponent<InputField>();
        field.TargetGraphic = bg;
        field.Colors = theme.SurfaceColors;
        // The field is given both text objects explicitly; it does not depend on their names or
        // child order here.
        field.TextComponent = text;
        field.Placeholder = ph;
        field.CharacterLimit = characterLimit;
        field.CaretColor = theme.Accent;
        field.SelectionColor = theme.Accent.WithAlpha(0.35f);
        field.FocusIndicator = FocusRing(bg.Transform, theme, theme.Accent, theme.ControlRadius);
        return field;
    }
}
