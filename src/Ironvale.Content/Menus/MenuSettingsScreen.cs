/*
 * Builds the settings panel as three columns and returns its GameObject. Sliders, toggles and
 * dropdowns take their starting value from the settings store. A change then runs a listener that
 * writes the store first and calls the matching DesktopSettings.Apply method, which reads the new
 * value back from there. The sound, music, quality and pad layout buttons call the menu's own
 * methods instead, and the menu is handed their hidden "chosen" marks to switch. Positions follow
 * a grid of 48-unit rows shared by the helpers at the bottom.
 */
using System.Globalization;
using Ironvale.Engine;
using Ironvale.Engine.Rendering;
using Ironvale.Engine.Storage;
using Ironvale.Engine.UI;
using static Ironvale.Content.Menus.MenuKit;

namespace Ironvale.Content.Menus;

/// <summary>The settings screen: sound and music, volumes, quality and display, mouse and controls. Every change applies and is stored at once.</summary>
public static class MenuSettingsScreen
{
    /// <summary>
    /// The world must already hold an ISettingsStore, and the menu's GraphicsSelected and
    /// ControllerSelected need room for three and two marks, because they are filled by index.
    /// </summary>
    public static GameObject Build(Transform root, MainMenuManager menu, MenuPanels panels)
    {
        var world = root.GameObject.World;
        var store = world.GetService<ISettingsStore>()!;
        var s = world.Ui().Sprites;
        var panel = Panel("Settings", root, "SETTINGS", 1200, 520);

        // ---- audio ----
        var audio = Column(panel.Transform, "Audio", "AUDIO", 28);
        Row(audio, "Sound", 0);
        var (sOn, sOff) = OnOff(audio, "Sound", 0, menu._SoundON, menu._SoundOF, s);
        // The marks come back inactive and nothing here shows one, so the menu has to light the
        // mark that fits the current state.
        menu.Sontick = sOn; menu.Sofftick = sOff;
        Row(audio, "Music", 1);
        var (mOn, mOff) = OnOff(audio, "Music", 1, menu._MusicOn, menu._MusicOf, s);
        menu.Montick = mOn; menu.Mofftick = mOff;
        Volume(audio, "Effects Volume", "Effects", 2, DesktopSettings.VolumeEffects, store, world);
        Volume(audio, "Music Volume", "Music volume", 3, DesktopSettings.VolumeMusic, store, world);
        Volume(audio, "Interface Volume", "Interface", 4, DesktopSettings.VolumeInterface, store, world);

        // ---- graphics and display ----
        var gfx = Column(panel.Transform, "Display", "GRAPHICS & DISPLAY", 412);
        Row(gfx, "Quality", 0);
        for (int q = 0; q < 3; q++)
        {
            // The copy gives each lambda its own number. A for loop has one shared variable, so
            // capturing q would make every button call Setquality(3).
            int level = q;
            var b = Button(QualitySettings.Names[q], gfx, QualitySettings.Names[q], () => menu.Setquality(level), ButtonStyle.Secondary);
            // Buttons start at 120, 202 and 284. The last ends at 360, the width of the column.
            Place(b, 120 + q * 82, 38, 76, 36);
            var caption = b.GetComponentInChildren<Text>()!;
            caption.FontSize = Theme.SmallSize;
            caption.Wrap = false;
            caption.RectTransform.Stretch(2, 0, 2, 0);
            menu.GraphicsSelected[q] = Underline(b.Transform, s);
        }
        Row(gfx, "Window", 1);
        var sizes = DesktopSettings.WindowSizes.Select(w => $"{w.W} × {w.H}").ToList();
        var window = world.GetService<Ironvale.Engine.Services.IWindowControl>();
        int storedW = DesktopSettings.WindowWidth.Get(store), storedH = DesktopSettings.WindowHeight.Get(store);
        // A stored side of zero or less falls back to the live window, then to 1280 × 720, width
        // and height separately. A size outside the list gives -1, which Math.Max turns into the
        // first entry. That only sets what the dropdown shows: its listener is attached later, so
        // nothing is stored.
        int sizeIndex = Array.FindIndex(DesktopSettings.WindowSizes, z => z.W == (storedW > 0 ? storedW : window?.Width ?? 1280) && z.H == (storedH > 0 ? storedH : window?.Height ?? 720));
        var size = UiBuilder.CreateDropdown("Window Size", gfx, sizes, Math.Max(0, sizeIndex), Theme);
        Place(size, 120, 84, 240, 38);
        size.OnValueChanged.AddListener(i =>
        {
            // The index fits WindowSizes because the captions were made from that array in the
            // same order. Both sides are stored before ApplyDisplay, which is passed the store and
            // not the size.
            var (w, h) = DesktopSettings.WindowSizes[i];
            DesktopSettings.WindowWidth.Set(store, w);
            DesktopSettings.WindowHeight.Set(store, h);
            DesktopSettings.ApplyDisplay(world, store);
        });
        // Toggles are stored as 1 or 0, and any number other than 1 reads as off.
        var full = UiBuilder.CreateToggle("Full Screen", gfx, "Full screen", DesktopSettings.FullScreen.Get(store) == 1, Theme);
        Place(full, 0, 136, 170, 36);
        full.OnValueChanged.AddListener(on => { DesktopSettings.FullScreen.Set(store, on ? 1 : 0); DesktopSettings.ApplyDisplay(world, store); });
        var vsync = UiBuilder.CreateToggle("VSync", gfx, "V-sync", DesktopSettings.VSync.Get(store) == 1, Theme);
        Place(vsync, 190, 136, 170, 36);
        // V-sync shares ApplyFrameTiming with the frame limit below, while full screen goes
        // through ApplyDisplay with the window size.
        vsync.OnValueChanged.AddListener(on => { DesktopSettings.VSync.Set(store, on ? 1 : 0); DesktopSettings.ApplyFrameTiming(world, store); });
        Row(gfx, "Frame limit", 3);
        var limits = DesktopSettings.FrameLimits.Select(DesktopSettings.FrameLimitName).ToList();
        var limit = UiBuilder.CreateDropdown("Frame Limit", gfx, limits, Math.Max(0, Array.IndexOf(DesktopSettings.FrameLimits, DesktopSettings.FrameLimit.Get(store))), Theme);
        Place(limit, 120, 182, 240, 38);
        limit.OnValueChanged.AddListener(i => { DesktopSettings.FrameLimit.Set(store, DesktopSettings.FrameLimits[i]); DesktopSettings.ApplyFrameTiming(world, store); });
        Ads.AdsContent.AddSponsorSwitch(gfx, store);

        // ---- controls ----
        var controls = Column(panel.Transform, "Controls", "CONTROLS", 796);
        Row(controls, "Mouse", 0);
        var sensValue = Label("Sensitivity Value", controls, "", Theme.BodySize, Theme.Text, TextAnchor.MiddleRight, FontStyle.Bold);
        Place(sensValue, 304, 38, 56, 36);
        // The clamp only affects the slider: a stored 5 shows as 3.0 and stays 5 in the store
        // until the player moves it.
        var sens = UiBuilder.CreateSlider("Sensitivity", controls, 0.2f, 3f, Math.Clamp(DesktopSettings.MouseSensitivity.Get(store), 0.2f, 3f), false, Theme);
        Place(sens, 130, 38, 170, 36);
        // Set by hand because the listener is not attached yet. The invariant culture keeps the
        // point in "1.5" whatever the system language.
        sensValue.Content = sens.Value.ToString("0.0", CultureInfo.InvariantCulture);
        sens.OnValueChanged.AddListener(v =>
        {
            DesktopSettings.MouseSensitivity.Set(store, v);
            DesktopSettings.ApplyMouse(store);
            sensValue.Content = v.ToString("0.0", CultureInfo.InvariantCulture);
        });
        var invert = UiBuilder.CreateToggle("Invert", controls, "Invert vertical aim", DesktopSettings.MouseInvert.Get(store) == 1, Theme);
        Place(invert, 0, 86, 360, 36);
        invert.OnValueChanged.AddListener(on => { DesktopSettings.MouseInvert.Set(store, on ? 1 : 0); DesktopSettings.ApplyMouse(store); });
        Row(controls, "Scheme", 2);
        int scheme = DesktopSettings.ControlScheme.Get(store);
        // A stored scheme outside 0 to 4 shows as entry 1. These literal bounds must stay in step
        // with SchemeNames.
        var schemes = UiBuilder.CreateDropdown("Control Scheme", controls, DesktopSettings.SchemeNames, scheme is >= 0 and <= 4 ? scheme : 1, Theme);
        Place(schemes, 120, 134, 240, 38);
        schemes.OnValueChanged.AddListener(i => { DesktopSettings.ControlScheme.Set(store, i); DesktopSettings.ApplyControlScheme(store); });
        // The option manager survives the load into the battle, whose own input type then gives way to this choice.
        var options = world.CreateObject("Option_Manager").AddComponent<Quorvane.VRD.Option_Manager_CS>();
        // Taken from the dropdown and not from the stored number, so the fallback applies here
        // too: a stored 9 gives 1 in both.
        options.Input_Type = schemes.Value;
        options.Input_Dropdown = schemes;
        Row(controls, "Pad layout", 3);
        var joy = Button("Joystick", controls, "Stick", menu.JoySelected, ButtonStyle.Secondary);
        Place(joy, 120, 182, 116, 36);
        var arrows = Button("Buttons", controls, "Buttons", menu.ArrowBSelected, ButtonStyle.Secondary);
        Place(arrows, 244, 182, 116, 36);
        menu.ControllerSelected[0] = Underline(joy.Transform, s);
        menu.ControllerSelected[1] = Underline(arrows.Transform, s);

        Place(Button("Back", panel.Transform, "BACK", panels.Back, ButtonStyle.Secondary), 28, 446, 160, 48);
        return panel.GameObject;
    }

    /// <summary>
    /// Makes a 360 × 340 area and returns its transform as the parent for the controls, whose
    /// coordinates therefore start at the column's corner. Columns sit at 28, 412 and 796, leaving
    /// gaps of 24.
    /// </summary>
    static Transform Column(Transform panel, string name, string title, float x)
    {
        var col = UiBuilder.CreateRect(name, panel);
        Place(col, x, 84, 360, 340);
        var t = Label("Heading", col.Transform, title, Theme.SmallSize + 1, Theme.Accent, TextAnchor.MiddleLeft, FontStyle.Bold);
        Place(t, 0, 0, 360, 26);
        return col.Transform;
    }

    /// <summary>
    /// Places only the label, at 38 + row * 48, below the 26-unit heading. Callers place the
    /// control themselves, some with the result written out: row 3 is 182, as for the frame limit.
    /// A change to 38 or 48 must be carried to those numbers.
    /// </summary>
    static void Row(Transform col, string label, int row)
    {
        var t = Label("Label " + label, col, label, Theme.BodySize - 1, Theme.Text);
        Place(t, 0, 38 + row * 48, 120, 36);
    }

    /// <summary>
    /// Returns the two marks, not the buttons. Both buttons are 116 wide with a gap of 8 and end at
    /// the column's edge, 360.
    /// </summary>
    static (GameObject On, GameObject Off) OnOff(Transform col, string name, int row, Action on, Action off, UiSprites s)
    {
        var bOn = Button(name + " On", col, "On", on, ButtonStyle.Secondary);
        Place(bOn, 120, 38 + row * 48, 116, 36);
        var bOff = Button(name + " Off", col, "Off", off, ButtonStyle.Secondary);
        Place(bOff, 244, 38 + row * 48, 116, 36);
        return (Underline(bOn.Transform, s), Underline(bOff.Transform, s));
    }

    /// <summary>The "chosen" mark of a choice button: an accent bar along its foot.</summary>
    static GameObject Underline(Transform button, UiSprites s)
    {
        var bar = UiBuilder.CreateImage("Chosen", button, s.RoundedRect(2), Theme.Accent);
        // Lets clicks on the bar reach the button beneath it.
        bar.RaycastTarget = false;
        // Anchored to both bottom corners, so the width follows the button less 16: a button 116
        // wide gets a bar of 100, 4 high.
        bar.RectTransform.Set(new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(1, 0), new System.Numerics.Vector2(0.5f, 0), new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(-16, 4));
        bar.GameObject.SetActive(false);
        return bar.GameObject;
    }

    /// <summary>
    /// The store keeps a fraction from 0 to 1 and the slider shows whole percent: a stored 0.354
    /// appears as 35, and moving to 40 stores 0.4. Values outside the range are clamped for display
    /// only. Rounding comes first because the cast to int in the readout cuts decimals off.
    /// </summary>
    static void Volume(Transform col, string name, string label, int row, PlayerRecord.FloatKey key, ISettingsStore store, GameWorld world)
    {
        Row(col, label, row);
        var value = Label(name + " Value", col, "", Theme.BodySize, Theme.Text, TextAnchor.MiddleRight, FontStyle.Bold);
        Place(value, 304, 38 + row * 48, 56, 36);
        var slider = UiBuilder.CreateSlider(name, col, 0, 100, MathF.Round(Math.Clamp(key.Get(store), 0f, 1f) * 100f), true, Theme);
        // Clear of the longest label ("Music volume").
        Place(slider, 130, 38 + row * 48, 170, 36);
        value.Content = ((int)slider.Value).ToString(CultureInfo.InvariantCulture);
        slider.OnValueChanged.AddListener(v =>
        {
            key.Set(store, v / 100f);
            DesktopSettings.ApplyVolumes(world, store);
            value.Content = ((int)v).ToString(CultureInfo.InvariantCulture);
        });
    }
}
