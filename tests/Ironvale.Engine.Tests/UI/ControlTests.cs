/*
 * Exercises the UI controls by driving them as a player would, with clicks, typing and key presses
 * sent through a fixture, and then checks their state and the events they raised. Each test builds
 * its own fixture, places controls at fixed rectangles and runs a frame before sending input, so
 * the click coordinates depend on those rectangles. Listeners append to lists, which lets a test
 * check the number and order of events as well as the final value.
 */
using System.Numerics;
using Ironvale.Engine.Input;
using Ironvale.Engine.UI;

namespace Ironvale.Engine.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// Returns a field that already has focus, so callers can type at once. The rectangle covers x
    /// 100 to 400 and y 100 to 148, and the click at (200, 124) lands inside it; move one and the
    /// other must follow. A limit of 0 means no limit: the editing test passes 0 and types eleven
    /// characters.
    /// </summary>
    static InputField Field(UiFixture f, int limit, out Canvas canvas)
    {
        canvas = f.Canvas();
        var field = UiBuilder.CreateInputField("Name", canvas.Transform, "Name", limit);
        field.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(300, 48));
        f.Frame();
        f.Click(new Vector2(200, 124));
        Assert.True(field.IsFocused);
        return field;
    }

    [Fact]
    public void Input_field_never_holds_more_than_its_limit_however_the_text_arrives()
    {
        using var f = new UiFixture();
        var field = Field(f, 10, out _);
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        f.Type("Commander");
        f.Type("X");
        Assert.Equal("CommanderX", field.Text);
        f.Type("Y");                                 // the eleventh character
        Assert.Equal("CommanderX", field.Text);
        Assert.Equal(2, changes.Count);              // typing at the limit changes nothing
        // The field is full here, so the paste must leave the text as it was. Control is released
        // afterwards so that the next keys arrive unmodified.
        f.Ui.Clipboard.SetText("more");
        f.Input.Hold(KeyCode.LeftControl);
        f.Press(KeyCode.V);
        f.Input.Release(KeyCode.LeftControl);
        Assert.Equal("CommanderX", field.Text);
        // Two backspaces remove "X" and "r", leaving the eight characters of "Commande". Only two
        // places are free, so the long paste contributes just "Zo".
        f.Press(KeyCode.Backspace);
        f.Press(KeyCode.Backspace);
        f.Ui.Clipboard.SetText("Zoë\r\nBrûlé\t" + new string('x', 100_000));
        f.Input.Hold(KeyCode.LeftControl);
        f.Press(KeyCode.V);
        f.Input.Release(KeyCode.LeftControl);
        Assert.Equal("CommandeZo", field.Text);
        field.Text = "Éléonore-Béatrice";        // from code
        Assert.Equal("Éléonore-B", field.Text);
    }

    [Fact]
    public void Accented_letters_count_once_and_decomposed_ones_stay_whole()
    {
        using var f = new UiFixture();
        var field = Field(f, 4, out _);
        f.Type("e\u0301té");           // é written as e + combining accent, then t, é
        // The first text counts as three letters although it holds four chars. One place is left
        // of the four, so "s" fits and "!" is refused.
        f.Type("s!");
        Assert.Equal("e\u0301tés", field.Text);
        // Three presses remove s, é and t, one whole letter at a time.
        f.Press(KeyCode.Backspace);
        f.Press(KeyCode.Backspace);
        f.Press(KeyCode.Backspace);
        Assert.Equal("e\u0301", field.Text);      // the accent goes with its letter
    }

    [Fact]
    public void Editing_keys_select_replace_submit_and_cancel()
    {
        using var f = new UiFixture();
        var field = Field(f, 0, out _);
        var submitted = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        f.Type("hello world");
        f.Input.Hold(KeyCode.LeftShift);
        // The caret sits at the end after typing, so five steps left with Shift held select
        // exactly "world". The next typed text replaces that selection.
        for (int i = 0; i < 5; i++) f.Press(KeyCode.LeftArrow);
        f.Input.Release(KeyCode.LeftShift);
        Assert.Equal("world", field.SelectedText);
        f.Type("tanks");
        Assert.Equal("hello tanks", field.Text);
        // Home moves the caret before the "h", and Delete removes the character after the caret.
        f.Press(KeyCode.Home);
        f.Press(KeyCode.Delete);
        Assert.Equal("ello tanks", field.Text);
        f.Press(KeyCode.Return);
        Assert.Equal(["ello tanks"], submitted);
        Assert.False(field.IsFocused);

        // Return ended the previous edit, so this click begins a new one, with "ello tanks" as the
        // text to go back to.
        f.Click(new Vector2(200, 124));
        f.Type(" lost");
        f.Press(KeyCode.Escape);
        Assert.Equal("ello tanks", field.Text);   // Escape restores the text from when editing began
        Assert.False(field.IsFocused);
    }

    /// <summary>
    /// The integer case keeps a minus only at the start and drops the letter and the point, so
    /// "-12a3.5-" gives "-1235". The decimal case refuses a second point. In the name case the
    /// digit goes but the space before it stays, hence the trailing space in the expected text.
    /// </summary>
    [Theory]
    [InlineData(ContentType.IntegerNumber, "-12a3.5-", "-1235")]
    [InlineData(ContentType.DecimalNumber, "3.1.4x", "3.14")]
    [InlineData(ContentType.Alphanumeric, "Zoë 42!", "Zoë42")]
    [InlineData(ContentType.Name, "jean-luc o'neil 2", "Jean-luc O'neil ")]     // capitals after spaces only
    public void Content_types_filter_typing(ContentType type, string typed, string expected)
    {
        using var f = new UiFixture();
        var field = Field(f, 0, out _);
        field.ContentType = type;
        // Characters go in one by one, so each is judged against the text accepted so far.
        foreach (var c in typed) f.Type(c.ToString());
        Assert.Equal(expected, field.Text);
    }

    /// <summary>
    /// Starts on index 1, "Medium". The listener is added after creation, so the list records only
    /// later changes. The control covers x 100 to 300 and y 400 to 440, which is why the tests open
    /// it by clicking (150, 420).
    /// </summary>
    static Dropdown Quality(UiFixture f, out Canvas canvas, List<int> changes)
    {
        canvas = f.Canvas();
        var dd = UiBuilder.CreateDropdown("Quality", canvas.Transform, ["Low", "Medium", "High"], 1);
        dd.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 400), new Vector2(200, 40));
        dd.OnValueChanged.AddListener(changes.Add);
        f.Frame();
        return dd;
    }

    [Fact]
    public void Dropdown_fires_value_changed_only_when_the_value_changes()
    {
        using var f = new UiFixture();
        var changes = new List<int>();
        var dd = Quality(f, out _, changes);
        dd.Value = 1;
        Assert.Empty(changes);
        // Clamping turns 7 into 2 and records one change; assigning 2 again then adds nothing, so
        // the list holds a single 2.
        dd.Value = 7;                           // clamped to the last option
        dd.Value = 2;
        Assert.Equal([2], changes);
        Assert.Equal("High", dd.CaptionText!.Content);

        f.Click(new Vector2(150, 420));         // open
        Assert.True(dd.IsExpanded);
        var rows = f.World.Find("Dropdown List")!.GetComponentsInChildren<Button>();
        Assert.Equal(3, rows.Length);
        f.Click(rows[2].RectTransform.Rect.Center);   // the option already chosen
        Assert.False(dd.IsExpanded);
        Assert.Equal([2], changes);
        f.Click(new Vector2(150, 420));
        // The list was closed in between, so the rows are looked up again after reopening instead
        // of reusing the earlier array.
        rows = f.World.Find("Dropdown List")!.GetComponentsInChildren<Button>();
        f.Click(rows[0].RectTransform.Rect.Center);
        Assert.Equal([2, 0], changes);
        Assert.Equal("Low", dd.CaptionText.Content);
        // Neither the silent setter nor replacing the options may notify, so the recorded changes
        // stay at 2 and 0. The caption ends on "A", the first new option, although the index was 1
        // just before the clear.
        dd.SetValueWithoutNotify(1);
        dd.ClearOptions();
        dd.AddOptions(["A", "B"]);
        Assert.Equal([2, 0], changes);
        Assert.Equal("A", dd.CaptionText.Content);
    }

    [Fact]
    public void Dropdown_list_closes_on_an_outside_press_that_goes_nowhere_else()
    {
        using var f = new UiFixture();
        var changes = new List<int>();
        var dd = Quality(f, out var canvas, changes);
        var log = new List<string>();
        UiFixture.ButtonAt(canvas.Transform, "Elsewhere", 600, 100, 200, 100, log);
        f.Click(new Vector2(150, 420));
        Assert.True(dd.IsExpanded);
        // This point is the centre of the other button, yet the press only closes the list: the
        // log stays empty and no option is chosen. The same click repeated below reaches the
        // button, because nothing is open any more.
        f.Click(new Vector2(700, 150));
        Assert.False(dd.IsExpanded);
        Assert.Empty(log);
        Assert.Empty(changes);
        f.Click(new Vector2(700, 150));
        Assert.Equal(["Elsewhere"], log);
        f.Click(new Vector2(150, 420));
        f.Press(KeyCode.Escape);
        Assert.False(dd.IsExpanded);
    }

    [Fact]
    public void Slider_clamps_rounds_and_reports_real_changes_from_pointer_and_keys()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var s = UiBuilder.CreateSlider("Volume", canvas.Transform, 0, 10, 5, wholeNumbers: true);
        s.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(324, 36));
        var values = new List<float>();
        s.OnValueChanged.AddListener(values.Add);
        f.Frame();
        s.Value = 5.2f;          // rounds to 5: no change
        // Clamped to the maximum of 10, which is the first real change from the starting 5.
        s.Value = 42;
        Assert.Equal([10f], values);
        // The track runs from x = 112 to 412: a press at 70 % sets 7.
        f.Click(new Vector2(112 + 300 * 0.7f, 118));
        // The press is at x = 322, and (322 - 112) / 300 = 0.7 of the range 0 to 10.
        Assert.Equal(7f, s.Value);
        // The click also gave the slider focus, so the arrow key reaches it and adds one whole
        // step.
        f.Press(KeyCode.RightArrow);
        Assert.Equal(8f, s.Value);
        Assert.Equal([10f, 7f, 8f], values);
        var fill = s.FillRect!;
        // The fill's right anchor follows the value as a fraction of the range: 8 / 10 = 0.8,
        // compared to four decimals.
        Assert.Equal(0.8f, fill.AnchorMax.X, 4);
    }

    [Fact]
    public void Toggles_in_a_group_exclude_each_other_and_the_last_one_on_stays_on()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var group = canvas.GameObject.AddComponent<ToggleGroup>();
        var a = UiBuilder.CreateToggle("A", canvas.Transform, "A", true);
        var b = UiBuilder.CreateToggle("B", canvas.Transform, "B", false);
        a.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0, 0), new Vector2(200, 36));
        b.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0, 100), new Vector2(200, 36));
        // Both toggles join the group before the listeners are added, so the list can only hold
        // events from the clicks.
        a.Group = group;
        b.Group = group;
        var seen = new List<string>();
        a.OnValueChanged.AddListener(v => seen.Add("A" + v));
        b.OnValueChanged.AddListener(v => seen.Add("B" + v));
        f.Frame();
        f.Click(new Vector2(50, 118));
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        Assert.False(a.Graphic!.Enabled);
        f.Click(new Vector2(50, 118));          // cannot switch the only one off
        Assert.True(b.IsOn);
        // The order matters: the toggle being switched off reports before the one being switched
        // on. The second click adds no entry.
        Assert.Equal(["AFalse", "BTrue"], seen);
    }

    /// <summary>
    /// Records calls per instance, so the test can tell whether the template's menu or the copy's
    /// was called.
    /// </summary>
    public class Menu : Behaviour
    {
        public readonly List<int> Qualities = new();
        public void Setquality(int quality) => Qualities.Add(quality);
    }

    [Fact]
    public void Buttons_bound_by_method_name_call_the_copy_in_a_copy()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var template = f.World.CreateTemplate("Panel");
        template.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        var menu = template.AddComponent<Menu>();
        template.AddComponent<Image>();
        var button = template.AddComponent<Button>();
        // The call is bound to the template's own menu. Instantiate has to redirect that target to
        // the menu inside the copy, or the click would add 2 to the template's list.
        button.OnClick.AddPersistentCall(menu, nameof(Menu.Setquality), PersistentArgument.Int).IntArgument = 2;
        var copy = f.World.Instantiate(template, canvas.Transform);
        f.Frame();
        f.Click(new Vector2(50, 50));
        Assert.Equal([2], copy.GetComponent<Menu>()!.Qualities);
        Assert.Empty(menu.Qualities);
    }

    [Fact]
    public void Keyboard_moves_focus_by_position_and_submits_the_focused_button()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var canvas = f.Canvas();
        // Top lies at y = 500 and the other two at y = 400. Since the down arrow goes from Top to
        // the lower row, y grows upwards here.
        var top = UiFixture.ButtonAt(canvas.Transform, "Top", 100, 500, 200, 50, log);
        var mid = UiFixture.ButtonAt(canvas.Transform, "Middle", 100, 400, 200, 50, log);
        var right = UiFixture.ButtonAt(canvas.Transform, "Right", 400, 400, 200, 50, log);
        f.Frame();
        f.Press(KeyCode.DownArrow);              // nothing selected: the top-left control
        Assert.Same(top.GameObject, f.Ui.Events.CurrentSelected);
        Assert.True(f.Ui.Events.FocusVisible);
        // Down moves from Top to Middle, then right moves on to Right. Middle is only passed
        // through, so its name never enters the log.
        f.Press(KeyCode.DownArrow);
        f.Press(KeyCode.RightArrow);
        Assert.Same(right.GameObject, f.Ui.Events.CurrentSelected);
        Assert.Equal(SelectionState.Selected, right.CurrentState);
        f.Press(KeyCode.Return);
        f.Press(KeyCode.Tab);                    // wraps round to the first in reading order
        Assert.Same(top.GameObject, f.Ui.Events.CurrentSelected);
        f.Press(KeyCode.Space);
        Assert.Equal(["Right", "Top"], log);
        _ = mid;
    }

    [Fact]
    public void A_modal_canvas_keeps_navigation_inside_it()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var log = new List<string>();
        // Placed higher than the dialog's button, so the up arrow would have somewhere to go if
        // the modal canvas didn't confine navigation.
        UiFixture.ButtonAt(canvas.Transform, "Behind", 100, 600, 200, 50, log);
        var dialog = f.Canvas("Dialog", 5);
        dialog.Modal = true;
        var ok = UiFixture.ButtonAt(dialog.Transform, "Ok", 500, 300, 200, 50, log);
        f.Frame();
        // With nothing selected, the first press has to choose a starting control, and it must
        // come from the dialog. The second press tries to leave "Ok" upwards and must stay there.
        f.Press(KeyCode.UpArrow);
        Assert.Same(ok.GameObject, f.Ui.Events.CurrentSelected);
        f.Press(KeyCode.UpArrow);
        Assert.Same(ok.GameObject, f.Ui.Events.CurrentSelected);
    }
}
