/*
 * Checks the geometry of filled and nine-sliced images from the vertices alone, without drawing. A
 * test places an image with UiFixture.Box, sets its type and fill, runs a layout pass so that the
 * image has a rect, and lets BuildMesh put triangles into a list. MeshMath then answers whether a
 * point is covered and how much area there is, or the test reads positions and texture coordinates
 * itself. At the fixture's default size a design unit is one pixel, so sizes given to Box compare
 * directly with vertices.
 */
using System.Numerics;
using Ironvale.Engine.UI;

namespace Ironvale.Engine.Tests.UI;

public class FillTests
{
    // Points are fractions of a 200 x 200 image at the screen's lower-left corner.
    public static TheoryData<FillMethod, int, bool, float, float[], float[]> Cases => new()
    {
        { FillMethod.Horizontal, FillOrigins.Left, true, 0.3f, [0.25f, 0.5f], [0.35f, 0.5f] },
        { FillMethod.Horizontal, FillOrigins.Right, true, 0.3f, [0.75f, 0.5f], [0.65f, 0.5f] },
        { FillMethod.Vertical, FillOrigins.Bottom, true, 0.4f, [0.5f, 0.35f], [0.5f, 0.45f] },
        { FillMethod.Vertical, FillOrigins.Top, true, 0.4f, [0.5f, 0.65f], [0.5f, 0.55f] },
        // From the top, clockwise, a quarter is the upper-right quadrant.
        { FillMethod.Radial360, FillOrigins.Radial360Top, true, 0.25f, [0.75f, 0.75f], [0.25f, 0.75f] },
        { FillMethod.Radial360, FillOrigins.Radial360Top, true, 0.25f, [0.6f, 0.9f], [0.75f, 0.25f] },
        // From the top, counter-clockwise, a quarter is the upper-left quadrant.
        { FillMethod.Radial360, FillOrigins.Radial360Top, false, 0.25f, [0.25f, 0.75f], [0.75f, 0.75f] },
        // From the bottom, counter-clockwise, half is the right half.
        { FillMethod.Radial360, FillOrigins.Radial360Bottom, false, 0.5f, [0.75f, 0.5f], [0.25f, 0.5f] },
        { FillMethod.Radial360, FillOrigins.Radial360Left, true, 0.75f, [0.25f, 0.75f], [0.25f, 0.25f] },
        // Radial 180 from the bottom edge, clockwise: the first half is the left half.
        { FillMethod.Radial180, FillOrigins.Radial180Bottom, true, 0.5f, [0.25f, 0.5f], [0.75f, 0.5f] },
        // Radial 90 from the lower-left corner, counter-clockwise: starts along the bottom edge.
        { FillMethod.Radial90, FillOrigins.BottomLeft, false, 0.5f, [0.8f, 0.2f], [0.2f, 0.8f] },
    };

    /// <summary>
    /// One point on either side of the fill's edge pins its direction, and the area pins its
    /// amount. Filling 0.3 from the right covers x from 140 to 200, so 150 is inside and 130 is
    /// not.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Filled_image_covers_exactly_its_share(FillMethod method, int origin, bool clockwise, float amount, float[] inside, float[] outside)
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var img = UiFixture.Box(canvas.Transform, "Fill", 0, 0, 200, 200);
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillClockwise = clockwise;
        img.FillAmount = amount;
        f.Ui.Layout();
        var mesh = new List<UiVertex>();
        img.BuildMesh(mesh, Color.White);
        Assert.True(MeshMath.Covers(mesh, new Vector2(inside[0], inside[1]) * 200), "should cover the inside point");
        Assert.False(MeshMath.Covers(mesh, new Vector2(outside[0], outside[1]) * 200), "should not cover the outside point");
        // Share of area equals share of angle in a square just at symmetric cuts such as quarters,
        // or the diagonal for Radial90. A tenth of a full turn from the top would cover about 9.1%
        // of the square, so a new radial case needs an amount where the two agree.
        Assert.Equal(amount * 200 * 200, MeshMath.Area(mesh), 1f);
    }

    [Fact]
    public void Fill_amount_is_clamped_and_empty_or_full_are_exact()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var img = UiFixture.Box(canvas.Transform, "Fill", 0, 0, 100, 50);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillAmount = 1.5f;
        Assert.Equal(1f, img.FillAmount);
        // NaN needs its own handling in the setter, because an ordinary clamp passes it through;
        // it has to end up as an empty fill.
        img.FillAmount = float.NaN;
        Assert.Equal(0f, img.FillAmount);
        f.Ui.Layout();
        var mesh = new List<UiVertex>();
        img.BuildMesh(mesh, Color.White);
        Assert.Empty(mesh);
        // The list is still empty after the zero fill, so the area below comes from this build
        // alone.
        img.FillAmount = 1f;
        img.BuildMesh(mesh, Color.White);
        Assert.Equal(100 * 50, MeshMath.Area(mesh), 0.5f);
    }

    [Fact]
    public void Horizontal_fill_crops_the_texture_instead_of_squashing_it()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var img = UiFixture.Box(canvas.Transform, "Bar", 0, 0, 100, 10);
        img.Sprite = new Sprite(new PixelTexture(64, 8));
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Horizontal;
        img.FillAmount = 0.25f;
        f.Ui.Layout();
        var mesh = new List<UiVertex>();
        img.BuildMesh(mesh, Color.White);
        // Position and texture coordinate must stop at the same quarter: x at 25 of 100 and u at
        // 0.25. A squashed image would also end at x = 25, but with u still at 1.
        Assert.Equal(25f, mesh.Max(v => v.Position.X), 3);
        Assert.Equal(0.25f, mesh.Max(v => v.Uv.X), 3);
    }

    [Fact]
    public void Nine_slice_keeps_its_corners_and_shrinks_them_only_when_the_rect_is_too_small()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var sprite = new Sprite(new PixelTexture(40, 40), border: new Vector4(10), pixelsPerUnit: 2);   // 5-unit borders
        var img = UiFixture.Box(canvas.Transform, "Panel", 0, 0, 300, 100);
        img.Sprite = sprite;
        img.Type = ImageType.Sliced;
        f.Ui.Layout();
        var mesh = new List<UiVertex>();
        img.BuildMesh(mesh, Color.White);
        // Nine patches of two triangles, three vertices to a triangle, with none shared.
        Assert.Equal(9 * 6, mesh.Count);
        var xs = mesh.Select(v => v.Position.X).Distinct().Order().ToArray();
        // Distinct compares floats exactly, so neighbouring patches must produce the same x for
        // their common edge.
        Assert.Equal([0f, 5f, 295f, 300f], xs);
        // The two 5-unit borders need 10 units and get 6, so they shrink to 3 each and meet at x =
        // 3. No layout pass follows, so BuildMesh has to pick up the new size by itself.
        img.RectTransform.SizeDelta = new Vector2(6, 100);
        mesh.Clear();
        img.FillCenter = false;
        img.BuildMesh(mesh, Color.White);
        Assert.Equal(6 * 6, mesh.Count);     // the middle column has no width left
        Assert.Equal([0f, 3f, 6f], mesh.Select(v => v.Position.X).Distinct().Order().ToArray());
    }
}
