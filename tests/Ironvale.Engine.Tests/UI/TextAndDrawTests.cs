/*
 * Checks the UI's text measuring, line breaking, draw order, clipping and allocation without
 * opening a window. Each test builds its own UiFixture, adds elements under a canvas and then
 * either reads the laid-out lines or hands a painter to Draw. RecordingPainter keeps the draw
 * calls so that their order, colours and clips can be compared, while NullPainter only counts them
 * so that the painter itself adds no allocations. The font test is the exception: it compares the
 * engine's own advances with those of raylib's loaded font.
 */
using System.Numerics;
using Ironvale.Engine.UI;

namespace Ironvale.Engine.Tests.UI;

public class TextAndDrawTests
{
    [Fact]
    public void Font_metrics_match_the_glyph_atlas_the_window_draws_with()
    {
        // The window backend rasterises glyphs with raylib; its advances (whole pixels at the atlas size)
        // must agree with ours, or headless layout would not be what the player sees.
        using var f = new UiFixture();
        // The regular face is the one compared, and raylib loads the same file through font.Path,
        // so a difference can only come from the measuring.
        var font = f.Ui.Fonts!.Regular;
        const int atlasSize = 64;
        // Runes give whole code points, which is what raylib's loader expects. The accented
        // letters and the ligatures take the check beyond ASCII.
        int[] cps = "AaMmWwiIl.é€ŒñÆ".EnumerateRunes().Select(r => r.Value).ToArray();
        var rl = Raylib_cs.Raylib.LoadFontEx(font.Path, atlasSize, cps, cps.Length);
        try
        {
            // Raylib scales a font so that ascender minus descender fills the requested size,
            // while Advance takes pixels per em. With 1000 units per em and a height of 1250
            // units, an atlas size of 64 means an em of 51.2 pixels.
            float em = atlasSize * font.UnitsPerEm / (float)(font.Ascender - font.Descender);
            unsafe
            {
                for (int i = 0; i < cps.Length; i++)
                {
                    int idx = Raylib_cs.Raylib.GetGlyphIndex(rl, cps[i]);
                    int theirs = rl.Glyphs[idx].AdvanceX;
                    // Raylib cuts an advance down to whole pixels, so ours may be up to one pixel
                    // larger. The -0.01 only allows for float rounding.
                    Assert.InRange(font.Advance(cps[i], em) - theirs, -0.01f, 1f);
                }
            }
        }
        finally { Raylib_cs.Raylib.UnloadFont(rl); }
        foreach (var c in "éèêëàâçñÆØÅœŒ€ŁŻ") Assert.True(font.HasGlyph(c), $"the font should have '{c}'");
        // U+E000 is the first private use code point, so this proves that HasGlyph can also answer
        // no.
        Assert.False(font.HasGlyph(0xE000));
    }

    /// <summary>
    /// Places a size 20 text with its lower-left corner at (100, 100) in canvas units. The width
    /// given here is the limit that wrapping works against.
    /// </summary>
    static Text Label(UiFixture f, Transform parent, string content, float w, float h, TextAnchor align = TextAnchor.UpperLeft)
    {
        var t = UiBuilder.CreateText("Label", parent, content, 20, Color.White, align);
        t.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(w, h));
        return t;
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_inside_words_only_when_needed()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        // The last word is too wide for 140 units at size 20, so it has to be split inside, while
        // the words before it can break at spaces.
        var t = Label(f, canvas.Transform, "Crème brûlée à Zürich Überlangeswortohneende", 140, 200);
        f.Ui.Layout();
        var lines = t.Lines;
        var font = f.Ui.Fonts!.Regular;
        var texts = lines.Select(l => t.Content.Substring(l.Start, l.Length)).ToArray();
        Assert.True(texts.Length >= 4, string.Join("|", texts));
        Assert.All(lines, l => Assert.True(l.Width <= 140.01f, $"line too wide: {l.Width}"));
        Assert.DoesNotContain(texts, s => s.StartsWith(' ') || s.EndsWith(' '));
        Assert.Equal("Crème brûlée", texts[0]);
        // A break may swallow the space it falls on, so spaces are left out of the comparison.
        // What remains shows that no letter is lost, repeated or moved when the long word is
        // split.
        Assert.Equal(t.Content.Replace(" ", ""), string.Concat(texts).Replace(" ", ""));
        // Lines is read again with no Layout call in between, so changing Wrap must be enough to
        // make the text break its lines afresh.
        t.Wrap = false;
        Assert.Single(t.Lines);
        Assert.Equal(font.MeasureWidth(t.Content, 20), t.Lines[0].Width, 2);
    }

    [Fact]
    public void Alignment_outline_shadow_and_canvas_scale_shape_the_draw_calls()
    {
        // The canvas keeps its 1280 × 720 reference, so this screen gives a scale of 1.5 and font
        // size 20 becomes 30 pixels.
        using var f = new UiFixture(1920, 1080);
        var canvas = f.Canvas();
        var t = Label(f, canvas.Transform, "Zürich", 300, 100, TextAnchor.MiddleCenter);
        t.Outline = true;
        t.Shadow = true;
        var painter = new RecordingPainter();
        f.Ui.Draw(painter);
        var calls = painter.Texts.ToList();
        Assert.Equal(10, calls.Count);                          // shadow, eight outline copies, the text
        // The text itself is drawn last so that it lies over its shadow and outline; the shadow
        // comes first, at index 0.
        var main = calls[^1];
        Assert.Equal(30f, main.FontSize, 3);                   // 20 at g = 1.5
        Assert.Equal(Color.White, main.Color);
        var rect = t.RectTransform.Rect;
        Assert.Equal(rect.Center.X, main.Bounds.Center.X, 0);  // within a pixel (glyphs snap to whole pixels)
        Assert.InRange(main.Bounds.Center.Y - rect.Center.Y, -1f, 1f);
        // The expected offset is 1.5 units times the scale of 1.5, or 2.25 pixels; precision 0
        // rounds both sides to whole pixels before comparing.
        Assert.Equal(main.Bounds.X + 1.5f * 1.5f, calls[0].Bounds.X, 0);   // shadow offset scales too
    }

    [Fact]
    public void Canvases_draw_by_sort_order_and_hidden_parts_draw_nothing()
    {
        using var f = new UiFixture();
        // The higher canvas is created first, so drawing in creation order would put red before
        // blue and fail.
        var high = f.Canvas("High", 5);
        var low = f.Canvas("Low", -1);
        UiFixture.Box(high.Transform, "H", 0, 0, 10, 10, Color.Red);
        var lowParent = UiFixture.Box(low.Transform, "L", 0, 0, 10, 10, Color.Blue);
        UiFixture.Box(lowParent.Transform, "L child", 0, 0, 5, 5, Color.Green);
        var hidden = f.Canvas("Hidden", 9);
        UiFixture.Box(hidden.Transform, "X", 0, 0, 10, 10, Color.Magenta);
        hidden.Enabled = false;
        var painter = new RecordingPainter();
        f.Ui.Draw(painter);
        // Low comes before High, and within Low the parent comes before its child. Hidden has the
        // highest sort order but adds no command at all.
        Assert.Equal([Color.Blue, Color.Green, Color.Red], painter.Commands.Select(c => c.Color).ToArray());

        lowParent.Enabled = false;                     // the image goes, its child stays
        // The group sits on the canvas object, so its alpha must reach the green child below: 1 ×
        // 0.5 = 0.5. Red belongs to the other canvas.
        low.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        // Without clearing, the three commands of the first draw would still be counted.
        painter.Clear();
        f.Ui.Draw(painter);
        Assert.Equal(2, painter.Commands.Count);
        Assert.Equal(0.5f, painter.Commands[0].Color.A, 4);
    }

    [Fact]
    public void Masks_clip_their_children_with_nested_scissors()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var outer = UiFixture.Box(canvas.Transform, "Outer", 100, 100, 200, 200);
        outer.GameObject.AddComponent<RectMask2D>();
        var inner = UiFixture.Box(outer.Transform, "Inner", 150, 150, 200, 200);
        inner.GameObject.AddComponent<RectMask2D>();
        UiFixture.Box(inner.Transform, "Leaf", 0, 0, 10, 10, Color.Red);
        var painter = new RecordingPainter();
        f.Ui.Draw(painter);
        var leaf = painter.Commands.Single(c => c.Color == Color.Red);
        // Outer covers 100 to 300 on both axes. Inner starts at 100 + 150 = 250 and would reach
        // 450, so the two overlap only from 250 to 300.
        Assert.Equal(Rect.MinMax(250, 250, 300, 300), leaf.Clip);
        // Every mask has to take its scissor off again, or later elements would stay clipped.
        Assert.Equal(2, painter.Commands.Count(c => c.Kind == UiDrawKind.PopScissor));
    }
}

public class UiSteadyStateTests
{
    sealed class NullPainter : IUiPainter
    {
        /// <summary>
        /// Counts the drawing and scissor calls, which lets the test prove that something was drawn
        /// while nothing was allocated.
        /// </summary>
        public int Calls;
        public void FillRect(Rect rect, Color color) => Calls++;
        public void FillRoundedRect(Rect rect, float radius, Color color) => Calls++;
        public void FillCircle(Vector2 center, float radius, Color color) => Calls++;
        public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color) => Calls++;
        public void DrawTexturedQuad(UiTexture texture, ReadOnlySpan<Vector2> corners, ReadOnlySpan<Vector2> uvs, Color tint) => Calls++;
        public void DrawTriangles(UiTexture? texture, ReadOnlySpan<UiVertex> vertices) => Calls++;
        public void DrawText(UiFont font, float pixelsPerEm, ReadOnlySpan<char> text, Vector2 topLeft, Color color) => Calls++;
        public void PushScissor(Rect rect) => Calls++;
        public void PopScissor() => Calls++;
        public Vector2 MeasureText(UiFont font, float pixelsPerEm, ReadOnlySpan<char> text) => default;
    }

    [Fact]
    public void A_battle_display_runs_its_frames_and_draws_without_allocating()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var s = f.Ui.Sprites;
        var images = new List<Image>();
        // The two remainders mix both sprites with both image types: index 0 is a filled ring, 1 a
        // simple rounded rectangle, 2 a simple ring and 3 a filled rounded rectangle.
        for (int i = 0; i < 12; i++)
        {
            var img = UiBuilder.CreateImage("Bar " + i, canvas.Transform, i % 2 == 0 ? s.ThickRing : s.RoundedRect(6), Color.White, i % 3 == 0 ? ImageType.Filled : ImageType.Simple);
            img.RectTransform.SizeDelta = new Vector2(80, 20);
            images.Add(img);
        }
        var label = UiBuilder.CreateText("Speed", canvas.Transform, "42 km/h", 18, Color.White);
        label.Outline = true;
        var masked = UiBuilder.CreateRect("Mask", canvas.Transform);
        masked.GameObject.AddComponent<RectMask2D>();
        UiBuilder.CreateImage("Inside", masked.Transform, null, Color.Red);
        var painter = new NullPainter();
        // One run is sixty frames in which a fill amount, a position and the mouse change each
        // time, so a UI that merely reuses its last frame would not pass unnoticed.
        void Run()
        {
            for (int i = 0; i < 60; i++)
            {
                images[0].FillAmount = i / 60f;
                images[1].Transform.Position = new Vector3(100 + i, 200, 128);
                f.Input.MousePosition = new Vector2(600 + i, 360);
                // Input is advanced directly instead of through World.Frame, which keeps the rest
                // of the world's work out of the measurement.
                f.World.Input.BeginFrame(1 / 60f);
                f.Ui.CallAfterLateUpdate();          // the UI's part of a frame: layout, events, transitions
                f.Ui.Draw(painter);
                // The answer is not needed; the call is here so that its allocations are measured
                // too.
                _ = f.Ui.IsPointerOverUi();
            }
        }
        Run();                                   // first pass: lists grow to their working size
        long allocated = Allocations.Fewest(Run);
        // 1680 is 14 calls a frame over two runs of sixty frames. The warm-up run counts towards
        // it, as Calls is not reset.
        Assert.True(painter.Calls > 2 * 60 * 14);
        Assert.Equal(0, allocated);
    }
}
