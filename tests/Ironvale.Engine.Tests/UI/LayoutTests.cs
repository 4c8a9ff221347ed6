/*
 * Checks the screen rectangles that anchors, canvas scaling, layout groups and transforms produce.
 * A test builds a small hierarchy under a canvas, runs Ui.Layout or a whole fixture frame, and
 * compares Rect values in screen pixels with y pointing up. Sizes and offsets are set in design
 * units and reach the screen multiplied by the canvas's ScaleFactor. Several tests leave out the
 * layout call on purpose, since the value they read has to be current without it.
 */
using System.Numerics;
using Ironvale.Engine.UI;

namespace Ironvale.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The second row is the first at a scale of 1.5: the right edge is 1920 - 30 = 1890 and the
    /// width 300, giving x = 1590; the top edge is 1080 - 15 = 1065 and the height 75, giving y =
    /// 990.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float> TopRightCases => new()
    {
        // screen, expected rect of a 200 x 50 element 20 in from the right and 10 down from the top (reference 1280 x 720)
        { 1280, 720, 1060, 660, 200, 50 },
        { 1920, 1080, 1590, 990, 300, 75 },
    };

    [Theory]
    [MemberData(nameof(TopRightCases))]
    public void Anchors_and_scaler_give_the_screen_rect(int w, int h, float x, float y, float rw, float rh)
    {
        using var f = new UiFixture(w, h);
        var canvas = f.Canvas();
        var rt = UiBuilder.CreateRect("Corner", canvas.Transform);
        rt.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -10), new Vector2(200, 50));
        var stretch = UiBuilder.CreateRect("Stretch", canvas.Transform);
        // The insets go in as left, bottom, right, top, as the MinMax expectation below shows.
        // Four different numbers make a swapped pair fail.
        stretch.Stretch(10, 20, 30, 40);
        var inner = UiBuilder.CreateRect("Inner", stretch.Transform);
        inner.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 5), new Vector2(100, 10));
        f.Ui.Layout();

        // Both screens have the reference's 16:9 shape, so width and height give the same factor
        // and the scaler's match setting cannot affect the result.
        float g = w / 1280f;
        Assert.Equal(g, canvas.ScaleFactor, 4);
        Assert.True(rt.Rect.ApproximatelyEquals(new Rect(x, y, rw, rh)), rt.Rect.ToString());
        Assert.True(stretch.Rect.ApproximatelyEquals(Rect.MinMax(10 * g, 20 * g, w - 30 * g, h - 40 * g)), stretch.Rect.ToString());
        // The inner element is centred in its parent, not on the screen. With unequal side insets
        // the parent's middle at 1280 is (10 + 1250) / 2 = 630 rather than 640.
        float cx = (10 * g + w - 30 * g) / 2;
        Assert.True(inner.Rect.ApproximatelyEquals(new Rect(cx - 50 * g, 20 * g + 5 * g, 100 * g, 10 * g)), inner.Rect.ToString());
    }

    /// <summary>
    /// Changes the hierarchy after layouts have already run, so a result kept from an earlier
    /// parent, group or canvas would show up as a wrong rect.
    /// </summary>
    [Fact]
    public void Layout_follows_a_new_parent_a_layout_group_added_later_and_another_canvas()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var small = UiBuilder.CreateRect("Small", canvas.Transform);
        small.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(200, 100));
        var big = UiBuilder.CreateRect("Big", canvas.Transform);
        big.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(600, 300));
        var fill = UiBuilder.CreateRect("Fill", small.Transform);
        fill.Stretch(0, 0, 0, 0);
        f.Frame();
        Assert.True(fill.Rect.ApproximatelyEquals(new Rect(540, 310, 200, 100)), fill.Rect.ToString());

        // The false argument keeps the local layout values instead of the place on screen, so the
        // zero insets now stretch over the 600 x 300 parent.
        fill.Transform.SetParent(big.Transform, false);
        f.Frame();
        Assert.True(fill.Rect.ApproximatelyEquals(new Rect(340, 210, 600, 300)), fill.Rect.ToString());

        // A group added after the first layouts arranges its children from the next one on.
        var row = UiBuilder.CreateRect("Row", canvas.Transform);
        row.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(300, 50));
        var a = UiBuilder.CreateRect("A", row.Transform); a.SizeDelta = new Vector2(100, 50);
        var b = UiBuilder.CreateRect("B", row.Transform); b.SizeDelta = new Vector2(100, 50);
        f.Frame();
        // Without a group both children sit on the row's centre, one on top of the other.
        Assert.Equal(a.Rect.Center.X, b.Rect.Center.X, 2);
        row.GameObject.AddComponent<HorizontalLayoutGroup>().Spacing = 10;
        f.Frame();
        // The distance uses the width the child really has, so the check does not depend on
        // whether the group resizes its children. The sum below shows that the pair stays centred
        // on x = 640.
        Assert.Equal(a.Rect.Width + 10f, b.Rect.Center.X - a.Rect.Center.X, 2);
        Assert.Equal(2 * 640f, a.Rect.Center.X + b.Rect.Center.X, 2);

        // Moved to a canvas of another scale: sized by that canvas from the next layout on.
        var coarse = UiBuilder.CreateCanvas(f.World, "Coarse", referenceResolution: new Vector2(640, 360));
        // The coarse canvas has half the reference size of the first one, so on the same 1280 x
        // 720 screen its factor is 2 and 100 units become 200 pixels.
        var mover = UiBuilder.CreateRect("Mover", canvas.Transform);
        mover.SizeDelta = new Vector2(100, 100);
        f.Frame();
        Assert.Equal(100f, mover.Rect.Width, 2);
        mover.Transform.SetParent(coarse.Transform, false);
        f.Frame();
        Assert.Equal(200f, mover.Rect.Width, 2);
        // A canvas that gets its scaler late.
        var late = f.World.CreateObject("Late");
        late.AddComponent<RectTransform>();
        var lateCanvas = late.AddComponent<Canvas>();
        f.Frame();
        Assert.Equal(1f, lateCanvas.ScaleFactor, 4);
        // No frame runs between adding the scaler and reading the factor, so ScaleFactor must go
        // from 1 to 2 straight away.
        late.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(640, 360);
        Assert.Equal(2f, lateCanvas.ScaleFactor, 4);
    }

    [Fact]
    public void Resizing_the_screen_relays_out_at_once()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var rt = UiBuilder.CreateRect("Centre", canvas.Transform);
        rt.SizeDelta = new Vector2(100, 100);
        // The rect is read with no layout call in between. The factor becomes 1.5, so the 100-unit
        // box is 150 pixels wide and reaches 75 to either side of the centre.
        f.Ui.SetScreenSize(1920, 1080);
        Assert.True(rt.Rect.ApproximatelyEquals(new Rect(960 - 75, 540 - 75, 150, 150)), rt.Rect.ToString());
    }

    /// <summary>
    /// In the last case the width ratio is 800 / 800 = 1 and the height ratio 1200 / 600 = 2.
    /// Blending their logarithms gives the square root of 2, where a plain average would give 1.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1920, 1080, 2.4f)]     // width: 1920 / 800
    [InlineData(1f, 1920, 1080, 1.8f)]     // height: 1080 / 600
    [InlineData(0.5f, 800, 1200, 1.4142f)] // halfway in log space between 1 and 2
    public void Scaler_match_blends_width_and_height(float match, int w, int h, float g)
    {
        using var f = new UiFixture(w, h);
        var canvas = f.Canvas(refWidth: 800, refHeight: 600);
        canvas.GameObject.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = match;
        Assert.Equal(g, canvas.ScaleFactor, 3);
    }

    [Fact]
    public void Setting_a_world_position_places_the_pivot_on_that_screen_pixel_and_survives_layout()
    {
        // The battle displays place markers with screen coordinates on a scaled canvas.
        using var f = new UiFixture(1920, 1080);
        var canvas = f.Canvas(refWidth: 1280);
        var marker = UiFixture.Box(canvas.Transform, "Marker", 0, 0, 40, 40);
        // The pivot is centred before the position is set, because the position places the pivot;
        // that is why the rect's centre can be compared with it below.
        marker.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        marker.Transform.Position = new Vector3(300, 200, 100);
        f.Frame();
        // The second frame shows that a further layout does not move the marker again. The
        // position has to be turned into an anchored one, 300 / 1.5 = 200 units, or layout would
        // put the marker back.
        f.Frame();
        var r = marker.RectTransform.Rect;
        Assert.Equal(300f, r.Center.X, 2);
        Assert.Equal(200f, r.Center.Y, 2);
        Assert.Equal(60f, r.Width, 2);                              // 40 design pixels at g = 1.5
        Assert.Equal(300f / 1.5f, marker.RectTransform.AnchoredPosition.X, 2);
        Assert.Equal(100f, marker.Transform.Position.Z, 3);
        marker.RectTransform.Position = new Vector3(10, 20, 0);
        Assert.Equal(new Vector2(10, 20), new Vector2(marker.RectTransform.Position.X, marker.RectTransform.Position.Y));
    }

    [Fact]
    public void A_copied_marker_placed_before_its_first_layout_keeps_its_position()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var template = f.World.CreateTemplate("Marker");
        template.AddComponent<RectTransform>().Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(33, 44), new Vector2(20, 20));
        template.AddComponent<Image>();
        var copy = f.World.Instantiate(template, canvas.Transform);
        // The copy has had no layout yet, so the screen position must replace the template's
        // offset of (33, 44) without help from an earlier pass.
        copy.Transform.Position = new Vector3(100, 50, 0);
        f.Frame();
        Assert.Equal(new Vector2(100, 50), copy.GetComponent<RectTransform>()!.Rect.Center);
        // A second copy still starts from the template's own offset from the centre, so moving the
        // first one must not have changed the template.
        var untouched = f.World.Instantiate(template, canvas.Transform);
        f.Frame();
        Assert.Equal(new Vector2(640 + 33, 360 + 44), untouched.GetComponent<RectTransform>()!.Rect.Center);
    }

    [Fact]
    public void Rotation_and_scale_come_from_the_transform_and_hits_follow_the_turned_shape()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var bar = UiFixture.Box(canvas.Transform, "Bar", 0, 0, 200, 20);
        bar.RectTransform.SetAnchors(new Vector2(0.5f), new Vector2(0.5f));
        bar.RectTransform.Pivot = new Vector2(0.5f);
        bar.RectTransform.AnchoredPosition = Vector2.Zero;
        bar.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        bar.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
        f.Ui.Layout();
        var r = bar.RectTransform.Rect;
        // The 200 x 20 bar becomes 300 x 30 when scaled and 30 x 300 when turned, and Rect is the
        // upright box around that. The tolerance leaves room for rounding in the rotation.
        Assert.True(r.ApproximatelyEquals(new Rect(640 - 15, 360 - 150, 30, 300), 0.05f), r.ToString());
        Assert.True(bar.RectTransform.ContainsScreenPoint(new Vector2(640, 500)));
        Assert.False(bar.RectTransform.ContainsScreenPoint(new Vector2(760, 360)));   // inside the unrotated bar, outside the turned one
    }

    [Fact]
    public void Vertical_group_stacks_rows_and_the_fitter_grows_the_content()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var column = UiBuilder.CreateRect("Column", canvas.Transform);
        // The pivot is the top-left corner, so as the fitter raises the height from 0 the top edge
        // stays at y = 620 and the column grows downwards.
        column.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(100, -100), new Vector2(300, 0));
        var group = column.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        group.Padding = new Padding(5, 5, 8, 8);
        group.ChildForceExpandHeight = false;
        column.GameObject.AddComponent<ContentSizeFitter>();
        var rows = new List<RectTransform>();
        for (int i = 0; i < 3; i++)
        {
            var row = UiBuilder.CreateRect("Row " + i, column.Transform);
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 40 + i * 10;
            rows.Add(row);
        }
        // An inactive child must add neither height nor spacing; the expected 186 counts three
        // rows and two gaps.
        var hidden = UiBuilder.CreateRect("Hidden", column.Transform);
        hidden.GameObject.SetActive(false);
        f.Ui.Layout();
        Assert.Equal(8 + 40 + 10 + 50 + 10 + 60 + 8, column.Rect.Height, 2);
        float top = 720 - 100 - 8;
        Assert.True(rows[0].Rect.ApproximatelyEquals(new Rect(105, top - 40, 290, 40)), rows[0].Rect.ToString());
        Assert.True(rows[1].Rect.ApproximatelyEquals(new Rect(105, top - 40 - 10 - 50, 290, 50)), rows[1].Rect.ToString());
        Assert.True(rows[2].Rect.ApproximatelyEquals(new Rect(105, top - 40 - 10 - 50 - 10 - 60, 290, 60)), rows[2].Rect.ToString());
    }

    [Fact]
    public void Grid_fills_rows_from_the_top_left()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var grid = UiBuilder.CreateRect("Grid", canvas.Transform);
        // Two cells and a gap take 210 of the 230 units and a third cell would need 320, so the
        // cell with index 2 starts the second row, at 500 - 50 - 5 - 50 = 395.
        grid.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(230, 500));
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 5);
        var cells = Enumerable.Range(0, 5).Select(i => UiBuilder.CreateRect("Cell " + i, grid.Transform)).ToList();
        f.Ui.Layout();
        Assert.True(cells[0].Rect.ApproximatelyEquals(new Rect(0, 450, 100, 50)), cells[0].Rect.ToString());
        Assert.True(cells[1].Rect.ApproximatelyEquals(new Rect(110, 450, 100, 50)), cells[1].Rect.ToString());
        Assert.True(cells[2].Rect.ApproximatelyEquals(new Rect(0, 395, 100, 50)), cells[2].Rect.ToString());
    }
}
