/*
 * Builds one static canvas that shows the toolkit's widgets with fixed sample values. Build
 * creates the canvas, then fills it panel by panel, and small helpers make the repeated pieces:
 * panels, headings, labels, level rows, bars and radial fills. Most positions go through Place,
 * which measures from the parent's top-left corner, so a widget's numbers are relative to its
 * panel and not to the screen. No state is kept in the class; once Build returns, the only code of
 * this scene that still runs is the two slider listeners that refresh their value texts.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.UI;

namespace Ironvale.Content.Scenes;

/// <summary>
/// The interface gallery: every widget of the toolkit in the game's look, over a painted backdrop that
/// stands in for the 3D view. Buttons show each state side by side (normal, hover, pressed, disabled,
/// focused); the rest is live: click, drag, scroll and type, Tab and the arrows move the focus.
/// </summary>
public static class UiGalleryScene
{
    public static SceneDefinition Definition { get; } = new("ui-gallery", -1, Build,
        "Every interface widget: buttons in each state, toggles, sliders, dropdown, scroll list, text field, fills, icons, reticles.");

    /// <summary>
    /// Runs once for a world, through the delegate held by Definition. Layout is written for the
    /// 1280 by 720 canvas created below: the three upper panels span 32 to 1248 across with 32-unit
    /// gaps, and the Indicators panel spans the same width beneath them.
    /// </summary>
    static void Build(GameWorld world)
    {
        var ui = world.Ui();
        var theme = UiTheme.Default;
        var s = ui.Sprites;

        var canvas = UiBuilder.CreateCanvas(world, "Gallery Canvas", 0, new Vector2(1280, 720));
        var root = canvas.Transform;

        // The 320 by 180 picture has the same 16:9 shape as the 1280 by 720 canvas, so stretching
        // enlarges it evenly by four. It takes no raycasts, because a full-screen image that did
        // could catch pointer events meant for nothing in particular.
        var backdrop = UiBuilder.CreateImage("Backdrop", root, Backdrop(), Color.White);
        backdrop.RectTransform.Stretch();
        backdrop.RaycastTarget = false;

        Header(root, theme, s);

        // Buttons in every state.
        var buttons = Panel(root, "Buttons", 32, 112, 380, 416, theme);
        Heading(buttons, "BUTTONS", theme);
        // A null preview leaves the button to its live state, so Deploy reacts to the pointer
        // while Hover, Pressed and Focused are given a fixed look. Disabled needs no preview,
        // since its look comes from Interactable being false.
        var states = new (string label, SelectionState? preview, bool interactable)[]
        {
            ("Deploy", null, true),
            ("Hover", SelectionState.Highlighted, true),
            ("Pressed", SelectionState.Pressed, true),
            ("Disabled", null, false),
            ("Focused", SelectionState.Selected, true),
        };
        for (int i = 0; i < states.Length; i++)
        {
            var (label, preview, interactable) = states[i];
            var b = UiBuilder.CreateButton("Button " + label, buttons, label.ToUpperInvariant(), ButtonStyle.Primary, theme);
            // Rows step by 60 with 48-high buttons, leaving 12 between them. The fifth row (i = 4)
            // starts at 300 and ends at 348, just above the secondary buttons at 364, so a sixth
            // state would run into them.
            Place(b.RectTransform, 24, 60 + i * 60, 200, 48);
            b.PreviewState = preview;
            b.Interactable = interactable;
            // The caption shares its button's y and height so the two line up. Deploy is the one
            // label that doesn't name its state, hence the special case that prints "normal".
            var caption = UiBuilder.CreateText("State", buttons, label == "Deploy" ? "normal" : label.ToLowerInvariant(), theme.SmallSize, theme.TextMuted);
            Place(caption.RectTransform, 240, 60 + i * 60, 120, 48);
        }
        var garage = UiBuilder.CreateButton("Button Garage", buttons, "Garage", ButtonStyle.Secondary, theme);
        Place(garage.RectTransform, 24, 364, 160, 44);
        var left = UiBuilder.CreateIconButton("Button Left", buttons, s.ArrowLeft, theme);
        Place(left.RectTransform, 200, 364, 44, 44);
        var right = UiBuilder.CreateIconButton("Button Right", buttons, s.ArrowRight, theme);
        Place(right.RectTransform, 252, 364, 44, 44);
        var close = UiBuilder.CreateIconButton("Button Close", buttons, s.Cross, theme);
        Place(close.RectTransform, 312, 364, 44, 44);

        // Settings: toggles, sliders, dropdown, text field.
        var settings = Panel(root, "Settings", 444, 112, 392, 416, theme);
        Heading(settings, "SETTINGS", theme);
        var music = UiBuilder.CreateToggle("Toggle Music", settings, "Music", true, theme);
        Place(music.RectTransform, 24, 60, 160, 36);
        var sound = UiBuilder.CreateToggle("Toggle Sound", settings, "Sound effects", false, theme);
        Place(sound.RectTransform, 184, 60, 190, 36);

        Label(settings, "Aim sensitivity", 24, 112, theme);
        var sens = UiBuilder.CreateSlider("Slider Sensitivity", settings, 0.1f, 2f, 1.2f, false, theme);
        Place(sens.RectTransform, 18, 138, 290, 32);
        var sensValue = ValueText(settings, 312, 138, theme);
        // The listener captures sensValue, so that text must exist first. The format rounds to one
        // decimal, so 1.26 shows as 1.3, and the invariant culture keeps a point as separator
        // whatever the player's locale.
        sens.OnValueChanged.AddListener(v => sensValue.Content = v.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
        // Written by hand because the slider got its starting value before the listener was
        // attached. Keep it equal to the 1.2f passed to CreateSlider.
        sensValue.Content = "1.2";

        Label(settings, "Volume", 24, 180, theme);
        var vol = UiBuilder.CreateSlider("Slider Volume", settings, 0, 10, 7, true, theme);
        Place(vol.RectTransform, 18, 206, 290, 32);
        var volValue = ValueText(settings, 312, 206, theme);
        // The cast drops any fraction instead of rounding, so 7.9 would print as 7. That suits
        // this slider, which is created with the whole-number flag that the sensitivity slider
        // leaves off.
        vol.OnValueChanged.AddListener(v => volValue.Content = ((int)v).ToString(System.Globalization.CultureInfo.InvariantCulture));
        volValue.Content = "7";

        Label(settings, "Graphics quality", 24, 250, theme);
        var quality = UiBuilder.CreateDropdown("Dropdown Quality", settings, ["Low", "Medium", "High"], 1, theme);
        Place(quality.RectTransform, 24, 276, 344, 44);

        Label(settings, "Commander name (10 letters)", 24, 332, theme);
        // The limit of 10 is repeated in the label text above, so change both together. The sample
        // name set below is nine characters with its space and fits; its accents also show that
        // the font covers more than plain ASCII.
        var name = UiBuilder.CreateInputField("Input Name", settings, "Enter your name…", 10, theme);
        Place(name.RectTransform, 24, 358, 344, 44);
        name.SetTextWithoutNotify("Zoë Brûlé");

        // Campaign: a scroll list of levels.
        var campaign = Panel(root, "Campaign", 868, 112, 380, 416, theme);
        Heading(campaign, "CAMPAIGN", theme);
        var list = UiBuilder.CreateScrollView("Level List", campaign, theme, 6f);
        Place(list.RectTransform, 16, 56, 348, 344);
        string[] names = ["Ridge Assault", "Iron Crossing", "Dust Valley", "Frozen Line", "Pine Ambush", "River Fort", "Night Convoy",
            "Hill 214", "Broken Bridge", "Last Stand", "Steel Rain", "Final Push"];
        // Twelve rows at 52 units each need at least 624 units in a view 344 high, which is what
        // gives the list something to scroll. The index decides each row's number and its done,
        // open or locked look.
        for (int i = 0; i < names.Length; i++) LevelRow(list.Content!, i, names[i], theme, s);

        // Indicators: fills, icons, reticles.
        var ind = Panel(root, "Indicators", 32, 546, 1216, 150, theme);
        Heading(ind, "INDICATORS", theme);
        Bar(ind, "Hull", 24, 62, 0.72f, theme.Success, theme);
        Bar(ind, "Turret", 24, 88, 0.38f, theme.Accent, theme);
        Bar(ind, "Track", 24, 114, 0.12f, theme.Danger, theme);

        var vert = UiBuilder.CreateImage("Vertical Track", ind, s.RoundedRect(4), theme.Groove);
        Place(vert.RectTransform, 300, 48, 14, 86);
        // The fill is a child of the track and inset by 2 on each side, so it covers 10 by 82 of
        // the 14 by 86 groove and leaves a rim visible. At 0.6 about 49 of those 82 units are
        // coloured.
        var vfill = UiBuilder.CreateImage("Vertical Fill", vert.Transform, null, theme.Accent, ImageType.Filled);
        vfill.RectTransform.Stretch(2, 2, 2, 2);
        vfill.FillMethod = FillMethod.Vertical;
        vfill.FillAmount = 0.6f;

        // The caption is plain text, not computed from the fill: "65%" has to be kept in step with
        // 0.65f by hand.
        Radial(ind, "Reload", 340, 46, 90, 90, FillMethod.Radial360, FillOrigins.Radial360Top, true, 0.65f, s.ThickRing, theme.Accent, theme, "65%");
        // The caption is empty because centred text would land in the middle of the arch; the
        // speed is a separate text placed lower, from 108 to 132, across the gauge's bottom edge
        // at 122.
        Radial(ind, "Gauge", 446, 62, 120, 60, FillMethod.Radial180, FillOrigins.Radial180Bottom, true, 0.4f, s.Arch, theme.Success, theme, "");
        var kmh = UiBuilder.CreateText("Speed", ind, "38 km/h", theme.SmallSize, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        Place(kmh.RectTransform, 446, 108, 120, 24);
        Radial(ind, "Timer", 584, 46, 90, 90, FillMethod.Radial360, FillOrigins.Radial360Top, false, 0.3f, s.Circle, theme.Danger, theme, "");

        Sprite[] icons = [s.Lock, s.Tick, s.Coin, s.Star, s.ArrowLeft, s.ArrowUp, s.ArrowDown, s.ArrowRight, s.Cross];
        for (int i = 0; i < icons.Length; i++)
        {
            // White leaves the coin sprite's own colours unchanged. The green tint goes by
            // position, i == 1 being Tick, so reordering the array would move the tint to another
            // icon.
            var icon = UiBuilder.CreateImage("Icon " + icons[i].Name, ind, icons[i], icons[i] == s.Coin ? Color.White : i == 1 ? theme.Success : theme.Text);
            // Five icons to a row on a 44-unit grid. For i = 7 the column is 2 and the row is 1,
            // which gives x = 788 and y = 94.
            Place(icon.RectTransform, 700 + (i % 5) * 44, 50 + (i / 5) * 44, 34, 34);
            icon.PreserveAspect = true;
        }

        var sight = UiBuilder.CreateImage("Reticle Sight", ind, s.ReticleSight, theme.Success.WithAlpha(0.95f));
        // Set is called directly because Place would pin the top-left corner. With the pivot at
        // the middle, (972, -92) is the sight's centre, and its 104 units span 920 to 1024 across
        // and 40 to 144 down.
        sight.RectTransform.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f), new Vector2(972, -92), new Vector2(104, 104));
        // The range wheel turns about its centre, as the gun sight's does.
        var wheel = UiBuilder.CreateImage("Range Wheel", sight.Transform, s.RangeWheel, theme.Success.WithAlpha(0.55f));
        // Negative insets make the wheel larger than its parent: 8 units more on each side turns
        // 104 into 120. As a child of the sight it follows when the sight is moved.
        wheel.RectTransform.Stretch(-8, -8, -8, -8);
        wheel.Transform.LocalEulerAngles = new Vector3(0, 0, 25);
        var cross = UiBuilder.CreateImage("Aim Marker", ind, s.ReticleCross, Color.FromHex("#FF4D4D"));
        Place(cross.RectTransform, 1040, 56, 64, 64);
        var marker = UiBuilder.CreateImage("Position Marker", ind, s.TriangleUp, Color.FromHex("#4D8DFF"));
        Place(marker.RectTransform, 1124, 58, 28, 28);
        var marker2 = UiBuilder.CreateImage("Position Marker Hostile", ind, s.TriangleUp, Color.FromHex("#FF4D4D"));
        Place(marker2.RectTransform, 1160, 58, 28, 28);
        marker2.Transform.LocalEulerAngles = new Vector3(0, 0, 180);
        var hud = UiBuilder.CreateText("HUD Label", ind, "T-34  350 m", theme.SmallSize, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        hud.Outline = true;
        Place(hud.RectTransform, 1100, 94, 110, 28);
    }

    static void Header(Transform root, UiTheme theme, UiSprites s)
    {
        var title = UiBuilder.CreateText("Title", root, "IRONVALE", theme.TitleSize, Color.White, TextAnchor.MiddleLeft, FontStyle.Bold);
        title.Shadow = true;
        title.ShadowOffset = new Vector2(0, -3);
        Place(title.RectTransform, 36, 22, 400, 52);
        var bar = UiBuilder.CreateImage("Title Accent", root, s.RoundedRect(2), theme.Accent);
        Place(bar.RectTransform, 38, 78, 64, 5);
        var sub = UiBuilder.CreateText("Subtitle", root, "Interface gallery — every widget, every state", theme.BodySize, theme.TextMuted.WithAlpha(0.95f));
        sub.Shadow = true;
        Place(sub.RectTransform, 118, 66, 520, 28);

        var chip = UiBuilder.CreatePanel("Cash", root, theme, shadow: false);
        // Anchors and pivot sit at the top-right, so the chip keeps its distance from the right
        // edge if the canvas width changes. It covers 366 to 196 units in from that edge; the rank
        // chip covers 182 to 32, leaving a gap of 14.
        chip.RectTransform.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-196, -30), new Vector2(170, 46));
        var coin = UiBuilder.CreateImage("Coin", chip.Transform, s.Coin, Color.White);
        Place(coin.RectTransform, 10, 7, 32, 32);
        var cash = UiBuilder.CreateText("Amount", chip.Transform, "12 450", theme.HeadingSize, Color.White, TextAnchor.MiddleLeft, FontStyle.Bold);
        Place(cash.RectTransform, 50, 0, 112, 46);

        var rank = UiBuilder.CreatePanel("Rank", root, theme, shadow: false);
        rank.RectTransform.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-32, -30), new Vector2(150, 46));
        var star = UiBuilder.CreateImage("Star", rank.Transform, s.Star, theme.Accent);
        Place(star.RectTransform, 10, 7, 32, 32);
        var lvl = UiBuilder.CreateText("Level", rank.Transform, "Rank 7", theme.HeadingSize, Color.White, TextAnchor.MiddleLeft, FontStyle.Bold);
        Place(lvl.RectTransform, 50, 0, 96, 46);
    }

    /// <summary>
    /// Returns the panel's transform for use as a parent, which is why coordinates inside each
    /// panel start again from its own top-left corner.
    /// </summary>
    static Transform Panel(Transform root, string name, float x, float y, float w, float h, UiTheme theme)
    {
        var p = UiBuilder.CreatePanel(name, root, theme);
        Place(p.RectTransform, x, y, w, h);
        return p.Transform;
    }

    static void Heading(Transform panel, string text, UiTheme theme)
    {
        var t = UiBuilder.CreateText("Heading", panel, text, theme.SmallSize + 1, theme.Accent, TextAnchor.MiddleLeft, FontStyle.Bold);
        Place(t.RectTransform, 24, 14, 300, 28);
    }

    static void Label(Transform parent, string text, float x, float y, UiTheme theme)
    {
        var t = UiBuilder.CreateText("Label " + text, parent, text, theme.SmallSize, theme.TextMuted);
        Place(t.RectTransform, x, y, 340, 22);
    }

    /// <summary>
    /// Starts empty and is returned so that the caller can set the first value and let a slider
    /// listener update it. At x = 312 the 56-unit width ends at 368, flush with the dropdown and
    /// the input field.
    /// </summary>
    static Text ValueText(Transform parent, float x, float y, UiTheme theme)
    {
        var t = UiBuilder.CreateText("Value", parent, "", theme.BodySize, theme.Text, TextAnchor.MiddleRight, FontStyle.Bold);
        Place(t.RectTransform, x, y, 56, 32);
        return t;
    }

    /// <summary>
    /// Rows get no Place call: the scroll list's layout positions them, and the LayoutElement only
    /// tells it how high a row wants to be.
    /// </summary>
    static void LevelRow(RectTransform content, int index, string title, UiTheme theme, UiSprites s)
    {
        // The twelve sample rows fall into three groups: indexes 0 to 3 are done, 4 to 6 are open
        // and 7 to 11 are locked. "Hill 214" has index 7, so it is numbered 08 and is the first
        // locked row.
        bool locked = index >= 7;
        bool done = index < 4;
        var row = UiBuilder.CreateButton($"Level {index + 1:00}", content.Transform, "", ButtonStyle.Secondary, theme);
        row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 52;
        row.Interactable = !locked;
        var number = UiBuilder.CreateText("Number", row.Transform, $"{index + 1:00}", theme.HeadingSize, locked ? theme.TextMuted : theme.Accent, TextAnchor.MiddleLeft, FontStyle.Bold);
        number.RectTransform.Stretch(14, 0, 0, 0);
        var name = UiBuilder.CreateText("Name", row.Transform, title, theme.BodySize, locked ? theme.TextMuted : theme.Text);
        // The side insets keep the title clear of its neighbours: the number begins at 14, and the
        // badge reaches 16 + 26 = 42 units in from the right edge.
        name.RectTransform.Stretch(56, 0, 60, 0);
        // Locked is tested before done, here and for the tint, so a row that met both conditions
        // would show the lock.
        var badge = UiBuilder.CreateImage("Badge", row.Transform, locked ? s.Lock : done ? s.Tick : s.Star,
            locked ? theme.TextMuted : done ? theme.Success : theme.Accent);
        // Without this the badge could take the pointer over its area in place of the row's
        // button.
        badge.RaycastTarget = false;
        badge.PreserveAspect = true;
        badge.RectTransform.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(26, 26));
        // The number, name and badge above replace the button's own label.
        row.Transform.Find("Label")!.GameObject.SetActive(false);
    }

    static void Bar(Transform parent, string label, float x, float y, float fill, Color color, UiTheme theme)
    {
        // The sprites are reached through the parent's world, so parent must already belong to a
        // world that has its UI set up.
        var s = parent.GameObject.World.Ui().Sprites;
        var text = UiBuilder.CreateText("Bar Label " + label, parent, label, theme.SmallSize, theme.TextMuted);
        // The offsets of -2 and +2 centre label and track on one line: 22 high from y - 2 and 14
        // high from y + 2 both have their middle at y + 9.
        Place(text.RectTransform, x, y - 2, 70, 22);
        var track = UiBuilder.CreateImage("Bar " + label, parent, s.RoundedRect(5), theme.Groove);
        Place(track.RectTransform, x + 70, y + 2, 180, 14);
        var f = UiBuilder.CreateImage("Fill", track.Transform, null, color, ImageType.Filled);
        f.FillMethod = FillMethod.Horizontal;
        f.FillAmount = fill;
        f.RectTransform.Stretch(2, 2, 2, 2);
    }

    static void Radial(Transform parent, string name, float x, float y, float w, float h, FillMethod method, int origin, bool clockwise,
        float fill, Sprite sprite, Color color, UiTheme theme, string caption)
    {
        // The same sprite is drawn twice, in the groove colour at full extent and in the given
        // colour as a partial fill on top, so the unfilled part still shows the shape.
        var back = UiBuilder.CreateImage(name + " Back", parent, sprite, theme.Groove);
        Place(back.RectTransform, x, y, w, h);
        var f = UiBuilder.CreateImage(name, back.Transform, sprite, color, ImageType.Filled);
        f.FillMethod = method;
        f.FillAmount = fill;
        // The origin is a plain int that only has meaning for a given fill method, so callers must
        // pass a FillOrigins value belonging to the method they chose.
        f.FillOrigin = origin;
        f.FillClockwise = clockwise;
        f.RectTransform.Stretch();
        if (caption.Length > 0)
        {
            var t = UiBuilder.CreateText("Caption", back.Transform, caption, theme.BodySize, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
            t.RectTransform.Stretch();
        }
    }

    /// <summary>Places a rect by its top-left corner, in canvas units down and right from the parent's top-left.</summary>
    static void Place(RectTransform rt, float x, float y, float w, float h) =>
        rt.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h));

    /// <summary>A dusk sky over dark hills, standing in for the battlefield behind the menus.</summary>
    static Sprite Backdrop()
    {
        const int w = 320, h = 180;
        var ras = new SpriteRasterizer(w, h);
        var top = Color.FromHex("#1C2A3A"); var horizon = Color.FromHex("#C98A4B");
        // Fill takes a signed distance, negative inside, and paints over what is already there, so
        // the constant -1 covers the whole picture. The power of 1.6 holds the dark top colour for
        // longer: halfway to the horizon, at Y = 64.8, the blend is only about 0.33.
        ras.Fill(_ => -1f, p => Color.Lerp(top, horizon, MathF.Pow(p.Y / (h * 0.72f), 1.6f)));
        // Y grows downward, so the value turns negative below the ridge line and that area is
        // filled. This ridge lies around Y = 111.6 and the next around 133.2, with flat ground
        // from 154.8; each nearer layer is darker and must be painted after the one behind it.
        ras.Fill(p => (h * 0.62f + 14f * MathF.Sin(p.X * 0.021f) + 8f * MathF.Sin(p.X * 0.057f + 1.3f)) - p.Y, Color.FromHex("#2B3340"));
        ras.Fill(p => (h * 0.74f + 10f * MathF.Sin(p.X * 0.034f + 2f) + 5f * MathF.Sin(p.X * 0.09f)) - p.Y, Color.FromHex("#1A2029"));
        ras.Fill(p => h * 0.86f - p.Y, Color.FromHex("#12161C"));
        return new Sprite(ras.ToTexture("backdrop"), name: "backdrop");
    }
}
