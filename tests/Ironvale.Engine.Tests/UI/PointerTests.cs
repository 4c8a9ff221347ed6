/*
 * Drives widgets through the fixture's simulated mouse, wheel and touches, and checks who receives
 * the clicks, drags and state changes. Click handlers append names to a list, so comparing that
 * list shows both which handlers ran and in what order. Tests that need more control than f.Click
 * change the input step by step and run a frame after a step, since the UI reacts to input during
 * a frame. Coordinates are screen pixels from the lower-left corner.
 */
using System.Numerics;
using Ironvale.Engine.Input;
using Ironvale.Engine.UI;

namespace Ironvale.Engine.Tests.UI;

public class PointerTests
{
    [Fact]
    public void A_click_goes_to_the_top_widget_only()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var canvas = f.Canvas();
        UiFixture.ButtonAt(canvas.Transform, "Under", 100, 100, 200, 100, log);
        UiFixture.ButtonAt(canvas.Transform, "Over", 150, 120, 200, 100, log);      // later sibling: drawn on top
        f.Click(new Vector2(200, 150));     // both contain it
        f.Click(new Vector2(120, 110));     // only the lower one
        Assert.Equal(["Over", "Under"], log);
    }

    [Fact]
    public void Panels_block_clicks_unless_they_do_not_take_hits()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var canvas = f.Canvas();
        UiFixture.ButtonAt(canvas.Transform, "Button", 100, 100, 200, 100, log);
        var panel = UiFixture.Box(canvas.Transform, "Panel", 0, 0, 400, 400);
        f.Click(new Vector2(150, 150));
        Assert.Empty(log);
        panel.RaycastTarget = false;
        f.Click(new Vector2(150, 150));
        Assert.Equal(["Button"], log);
        // Turning RaycastTarget back on leaves the CanvasGroup as the one thing that can let the
        // next click through.
        panel.RaycastTarget = true;
        panel.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        f.Click(new Vector2(150, 150));
        Assert.Equal(["Button", "Button"], log);
    }

    [Fact]
    public void A_higher_sort_order_canvas_is_on_top_and_a_disabled_one_is_not_there()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        // The top canvas is created first, so sort order has to decide here; if later creation
        // won, the bottom button would get the first click.
        var top = f.Canvas("Top", sortOrder: 10);
        var bottom = f.Canvas("Bottom", sortOrder: 0);
        UiFixture.ButtonAt(top.Transform, "TopButton", 100, 100, 100, 100, log);
        UiFixture.ButtonAt(bottom.Transform, "BottomButton", 100, 100, 100, 100, log);
        f.Click(new Vector2(150, 150));
        top.Enabled = false;
        f.Click(new Vector2(150, 150));
        Assert.Equal(["TopButton", "BottomButton"], log);
    }

    [Fact]
    public void Pressing_on_one_button_and_releasing_on_another_clicks_neither()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var canvas = f.Canvas();
        UiFixture.ButtonAt(canvas.Transform, "A", 0, 0, 100, 100, log);
        UiFixture.ButtonAt(canvas.Transform, "B", 300, 0, 100, 100, log);
        // Hover, press, move and release get a frame apiece, so the press is seen over A and the
        // release over B. Setting them together would hide the move between the buttons.
        f.Input.MousePosition = new Vector2(50, 50);
        f.Frame();
        f.Input.Hold(KeyCode.Mouse0);
        f.Frame();
        f.Input.MousePosition = new Vector2(350, 50);
        f.Frame();
        f.Input.Release(KeyCode.Mouse0);
        f.Frame();
        Assert.Empty(log);
    }

    [Fact]
    public void Non_interactable_buttons_and_a_locked_cursor_take_no_clicks()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var canvas = f.Canvas();
        var b = UiFixture.ButtonAt(canvas.Transform, "B", 0, 0, 100, 100, log);
        int sounds = 0;
        // The sound is counted separately from the handler: a refused click must be silent as
        // well, so three attempts give one sound.
        b.ClickSound = () => sounds++;
        b.Interactable = false;
        f.Click(new Vector2(50, 50));
        b.Interactable = true;
        f.World.Input.SetCursor(CursorLockMode.Locked, false);
        f.Click(new Vector2(50, 50));
        // With the cursor locked the UI must report no pointer over it, even though the mouse
        // position is still inside the button.
        Assert.False(f.Ui.IsPointerOverUi());
        f.World.Input.SetCursor(CursorLockMode.None, true);
        f.Click(new Vector2(50, 50));
        Assert.True(f.Ui.IsPointerOverUi());
        Assert.Equal(["B"], log);
        Assert.Equal(1, sounds);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_other_handlers_still_run()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var canvas = f.Canvas();
        var b = UiFixture.ButtonAt(canvas.Transform, "B", 0, 0, 100, 100, log);
        // Listeners run in the order they were added: the one from ButtonAt, then this one, then
        // the last. The error must reach the log with the exception's message and the button's
        // path in the hierarchy.
        b.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.OnClick.AddListener(() => log.Add("after"));
        f.Click(new Vector2(50, 50));
        Assert.Equal(["B", "after"], log);
        Assert.Contains(f.World.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("boom") && e.Text.Contains("Canvas/B"));
    }

    [Fact]
    public void States_follow_the_pointer_and_tint_the_target_graphic()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var b = UiFixture.ButtonAt(canvas.Transform, "B", 0, 0, 100, 100, []);
        var colors = ColorBlock.Default;
        // With no fade the tint reaches its target within the frame that changes the state;
        // otherwise the colour checks would read a value partway.
        colors.FadeDuration = 0;
        colors.Highlighted = new Color(0.5f, 0.5f, 0.5f);
        colors.Pressed = new Color(0.25f, 0.25f, 0.25f);
        b.Colors = colors;
        var g = b.TargetGraphic!;
        f.Frame();
        Assert.Equal(SelectionState.Normal, b.CurrentState);
        f.Input.MousePosition = new Vector2(50, 50);
        f.Frame();
        Assert.Equal(SelectionState.Highlighted, b.CurrentState);
        Assert.Equal(0.5f, g.DrawColor(1f).R, 3);
        f.Input.Hold(KeyCode.Mouse0);
        f.Frame();
        Assert.Equal(SelectionState.Pressed, b.CurrentState);
        Assert.Equal(0.25f, g.DrawColor(1f).R, 3);
        // Leaving the button with the mouse still held drops it back to Normal rather than keeping
        // it Pressed.
        f.Input.MousePosition = new Vector2(500, 500);
        f.Frame();
        Assert.Equal(SelectionState.Normal, b.CurrentState);
        f.Input.Release(KeyCode.Mouse0);
        b.Interactable = false;
        f.Frame();
        Assert.Equal(SelectionState.Disabled, b.CurrentState);
    }

    /// <summary>
    /// Builds ten clickable rows of 50 units in a viewport spanning x 100 to 400 and y 100 to 300,
    /// so the content is far taller than what shows. Inertia is off so that content does not keep
    /// gliding after a drag, and the closing frame gives the rows their rects before a caller reads
    /// them.
    /// </summary>
    static (ScrollRect scroll, List<string> log) ScrollList(UiFixture f, Transform parent)
    {
        var log = new List<string>();
        var scroll = UiBuilder.CreateScrollView("List", parent);
        scroll.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(300, 200));
        scroll.Inertia = false;
        for (int i = 0; i < 10; i++)
        {
            var row = UiBuilder.CreateButton("Row " + i, scroll.Content!.Transform, "Row " + i, ButtonStyle.Secondary);
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 50;
            // A for loop has a single variable shared by its closures, so without this copy all
            // the handlers would log "Row 10".
            int n = i;
            row.OnClick.AddListener(() => log.Add("Row " + n));
        }
        f.Frame();
        return (scroll, log);
    }

    [Fact]
    public void Rows_outside_the_viewport_take_no_clicks_and_what_is_under_them_does()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var below = new List<string>();
        // Created before the list and therefore drawn beneath it, so an unclipped row 4 would win
        // the click.
        UiFixture.ButtonAt(canvas.Transform, "Below", 100, 0, 300, 100, below);   // just under the scroll view
        var (scroll, log) = ScrollList(f, canvas.Transform);
        var row4 = scroll.Content!.Transform.GetChild(4).GameObject.GetComponent<RectTransform>()!;
        // The four rows above already use up the viewport's 200 units, so with any padding or
        // spacing row 4 lies wholly below it.
        Assert.True(row4.Rect.YMax < 100, "row 4 hangs below the viewport: " + row4.Rect);
        var clippedPoint = new Vector2(200, row4.Rect.Center.Y);
        // ContainsScreenPoint tests the row's own shape and ignores the viewport; clipping has to
        // come from the pointer's hit search.
        Assert.True(row4.ContainsScreenPoint(clippedPoint));
        f.Click(clippedPoint);
        Assert.Empty(log);
        Assert.Equal(["Below"], below);
        f.Click(new Vector2(200, 270));      // row 0, inside the viewport
        Assert.Equal(["Row 0"], log);
    }

    [Fact]
    public void Dragging_over_a_row_scrolls_instead_of_clicking_and_the_wheel_scrolls_within_bounds()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var (scroll, log) = ScrollList(f, canvas.Transform);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        f.Input.MousePosition = new Vector2(200, 250);
        f.Frame();
        f.Input.Hold(KeyCode.Mouse0);
        f.Frame();
        // The drag climbs 100 pixels in five frames. A normalized position of 1 is the top of the
        // list, so content moving up lowers it.
        for (int i = 0; i < 5; i++) { f.Input.MousePosition += new Vector2(0, 20); f.Frame(); }
        f.Input.Release(KeyCode.Mouse0);
        f.Frame();
        Assert.Empty(log);
        float afterDrag = scroll.VerticalNormalizedPosition;
        Assert.True(afterDrag < 1f, "content should have moved up");
        // The drag ended at y = 350, above the viewport, so the pointer must return inside for the
        // wheel to reach the list.
        f.Input.MousePosition = new Vector2(200, 200);
        for (int i = 0; i < 40; i++) { f.Input.Scroll(-1); f.Frame(); }
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);     // clamped at the bottom
        var last = scroll.Content!.Transform.GetChild(9).GameObject.GetComponent<RectTransform>()!;
        // The 8 is the space kept under the last row at the end of the list, with half a pixel
        // allowed for rounding.
        Assert.True(last.Rect.YMin >= 100 + 8 - 0.5f, "last row sits at the viewport's bottom edge: " + last.Rect);
        scroll.VerticalNormalizedPosition = 1f;
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Touches_press_and_release_like_the_mouse()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var canvas = f.Canvas();
        UiFixture.ButtonAt(canvas.Transform, "B", 0, 0, 100, 100, log);
        f.Ui.Events.FeedTouch(3, new Vector2(50, 50), true);
        f.Frame();
        // The finger shifts 2 pixels between press and release, which must still count as a click
        // and not as a drag.
        f.Ui.Events.FeedTouch(3, new Vector2(52, 50), false);
        f.Frame();
        f.Ui.Events.FeedTouch(4, new Vector2(50, 50), true);
        f.Frame();
        f.Frame();      // touch 4 stops being fed over the button: released there, a click too
        Assert.Equal(["B", "B"], log);
    }
}
