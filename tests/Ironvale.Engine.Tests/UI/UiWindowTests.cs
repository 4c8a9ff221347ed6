/*
 * Draws the UI with the raylib painter in a real window and checks the pixels read back from the
 * screen. Both tests open the shared window session, build a 320 × 200 UI, run one world frame to
 * lay it out, then draw a few frames and capture the last. The first samples single points for
 * orientation, clipping, sprites and text. The second draws one scene with two painters, with and
 * without texture sharing, and compares the pictures. UI positions count up from the bottom and
 * image rows down from the top, so a UI height y is read at row H - y.
 */
using System.Numerics;
using Ironvale.Engine.Backends.Raylib;
using Ironvale.Engine.UI;
using Rl = Raylib_cs.Raylib;

namespace Ironvale.Engine.Tests.UI;

/// <summary>Runs only with a display (a desktop, or Xvfb in CI).</summary>
public sealed class UiWindowFactAttribute : FactAttribute
{
    /// <summary>
    /// Either variable is enough to run the test. With both empty, setting Skip makes xUnit report
    /// the test as skipped, with this reason, instead of failing it.
    /// </summary>
    public UiWindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "No display: run under xvfb-run to draw the UI in a window.";
    }
}

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which matters because
/// they draw in the same window.
/// </summary>
[Collection("window")]
public class UiWindowTests
{
    [UiWindowFact]
    public void The_window_painter_draws_upright_clipped_and_with_visible_text()
    {
        const int w = 320, h = 200;
        var window = Window.TestWindowSession.Open(out var error);
        Assert.True(window != null, error);
        // The UI occupies the bottom-left w × h of the shared window; image rows count from the top.
        int H = Rl.GetScreenHeight();
        {
            using var f = new UiFixture(w, h);
            // The reference size equals the fixture's screen size, so the scale is 1 and the
            // numbers below are pixels.
            var canvas = UiBuilder.CreateCanvas(f.World, "Canvas", 0, new Vector2(w, h));
            UiFixture.Box(canvas.Transform, "Back", 0, 0, w, h, Color.Black);
            UiFixture.Box(canvas.Transform, "LowerLeft", 0, 0, 40, 40, Color.Red);
            var mask = UiFixture.Box(canvas.Transform, "Mask", 200, 20, 40, 40, Color.Black);
            mask.GameObject.AddComponent<RectMask2D>();
            // Covers 200 to 320 across and 20 to 140 up, but the mask leaves only its first 40 ×
            // 40 pixels visible.
            UiFixture.Box(mask.Transform, "Big", 0, 0, 120, 120, Color.Green).RectTransform.SetAnchors(Vector2.Zero, Vector2.Zero);
            var text = UiBuilder.CreateText("Text", canvas.Transform, "Héllo", 32, Color.White, TextAnchor.MiddleLeft, FontStyle.Bold);
            text.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(60, 120), new Vector2(200, 60));
            var ring = UiBuilder.CreateImage("Ring", canvas.Transform, f.Ui.Sprites.Circle, Color.Blue);
            ring.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(260, 140), new Vector2(50, 50));
            // Runs a world frame before any drawing, so the elements are laid out when the painter
            // first sees them.
            f.Frame();
            using var painter = new UiPainterRaylib();
            Raylib_cs.Image shot = default;
            for (int frame = 0; frame < 3; frame++)
            {
                Rl.BeginDrawing();
                Rl.ClearBackground(Raylib_cs.Color.Black);
                f.Ui.Draw(painter);
                if (frame == 2)
                {
                    // Raylib gathers draws in a batch, so the batch must be flushed before the
                    // screen is read, or the last elements would be missing. Reading comes before
                    // EndDrawing, which swaps the buffers.
                    Raylib_cs.Rlgl.DrawRenderBatchActive();
                    shot = Rl.LoadImageFromScreen();
                }
                Rl.EndDrawing();
            }
            // The captured image is unmanaged memory, so it is released even when an assertion
            // fails.
            try
            {
                // Image rows run top-down: the lower-left box is in the last rows.
                var lowerLeft = Rl.GetImageColor(shot, 20, H - 20);
                Assert.True(lowerLeft.R > 200 && lowerLeft.G < 50, $"red box at the lower left, got {lowerLeft.R},{lowerLeft.G},{lowerLeft.B}");
                // This point is 180 pixels above the bottom, where the red box would appear if the
                // picture were upside down.
                var upperLeft = Rl.GetImageColor(shot, 20, H - h + 20);
                Assert.True(upperLeft.R < 50, "nothing red at the upper left (not mirrored)");
                var inMask = Rl.GetImageColor(shot, 220, H - 40);
                // Both points are 40 pixels above the bottom and inside the big box, but x = 220
                // lies within the mask's 200 to 240 and x = 270 beyond it.
                var pastMask = Rl.GetImageColor(shot, 270, H - 40);
                Assert.True(inMask.G > 200, "the masked box shows inside its mask");
                Assert.True(pastMask.G < 50, "and is clipped outside it");
                // The middle of the circle: 260 + 25 across and 140 + 25 up.
                var disc = Rl.GetImageColor(shot, 285, H - 165);
                Assert.True(disc.B > 200, "the code-drawn circle sprite is textured in");
                // Counts bright pixels in the text's own 200 × 60 box. That is 12000 pixels, so
                // the upper bound of 6000 rules out a box more than half filled.
                int lit = 0;
                for (int y = H - 180; y < H - 120; y++)
                    for (int x = 60; x < 260; x++)
                        if (Rl.GetImageColor(shot, x, y).R > 128) lit++;
                Assert.InRange(lit, 150, 6000);      // glyphs, not an empty or a solid box
            }
            finally { Rl.UnloadImage(shot); }
        }
    }

    [UiWindowFact]
    public void Drawing_from_the_shared_texture_gives_the_pixels_of_each_texture_drawn_on_its_own()
    {
        const int w = 320, h = 200;
        var window = Window.TestWindowSession.Open(out var error);
        Assert.True(window != null, error);
        using var f = new UiFixture(w, h);
        var canvas = UiBuilder.CreateCanvas(f.World, "Canvas", 0, new Vector2(w, h));
        UiFixture.Box(canvas.Transform, "Back", 0, 0, w, h, new Color(0.1f, 0.2f, 0.3f));
        // Text of three sizes between plain boxes and sprites: every change of texture the shared one saves.
        float y = 150;
        foreach (var size in new[] { 11, 17, 34 })
        {
            var t = UiBuilder.CreateText("T" + size, canvas.Transform, "Ägypten fjord 42", size, Color.White, TextAnchor.MiddleLeft);
            t.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(4, y), new Vector2(300, 44));
            // The bar is partly transparent and overlaps the right end of the text's box, so
            // blending and draw order count in the comparison as well.
            UiFixture.Box(canvas.Transform, "Bar" + size, 250, y, 60, 6, new Color(0.9f, 0.5f, 0.1f, 0.7f));
            y -= 48;
        }
        // A sprite whose pixels change between frames must show its new pixels, not the copy made earlier.
        var px = new PixelTexture(8, 8, name: "checker") { Bilinear = true };
        // Fills the texture with a checkerboard of two colours, four bytes per pixel, row by row.
        // The pixel at column 3 of row 1 starts at byte (8 + 3) × 4 = 44.
        void Paint(Color a, Color b)
        {
            for (int yy = 0; yy < 8; yy++)
                for (int xx = 0; xx < 8; xx++)
                {
                    var (r, g, bl, al) = ((xx + yy) % 2 == 0 ? a : b).ToBytes();
                    int i = (yy * 8 + xx) * 4;
                    px.Pixels[i] = r; px.Pixels[i + 1] = g; px.Pixels[i + 2] = bl; px.Pixels[i + 3] = al;
                }
            // Writing to Pixels alone does not announce the change; this call does, so that a
            // painter can refresh its copy.
            px.MarkChanged();
        }
        var sprite = new Sprite(px);
        var ring = UiBuilder.CreateImage("Checker", canvas.Transform, sprite, Color.White);
        ring.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 10), new Vector2(40, 40));
        var circle = UiBuilder.CreateImage("Circle", canvas.Transform, f.Ui.Sprites.Circle, new Color(0.2f, 0.9f, 0.4f));
        circle.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(250, 10), new Vector2(50, 50));
        f.Frame();

        int H = Rl.GetScreenHeight();
        // Draws two frames with the given painter and returns the UI's part of the second. The
        // first, in red and blue, gives the painter a texture it must then replace with the yellow
        // and black one.
        Raylib_cs.Color[] Shot(UiPainterRaylib painter)
        {
            Raylib_cs.Color[] pixels = [];
            for (int frame = 0; frame < 2; frame++)
            {
                Paint(frame == 0 ? Color.Red : Color.Yellow, frame == 0 ? Color.Blue : Color.Black);
                Rl.BeginDrawing();
                Rl.ClearBackground(Raylib_cs.Color.Black);
                f.Ui.Draw(painter);
                if (frame == 1)
                {
                    Raylib_cs.Rlgl.DrawRenderBatchActive();
                    var shot = Rl.LoadImageFromScreen();
                    pixels = new Raylib_cs.Color[w * h];
                    // Copies only the bottom-left w × h of the window, starting at image row H -
                    // h, so index 0 is the top left of the UI.
                    for (int yy = 0; yy < h; yy++)
                        for (int xx = 0; xx < w; xx++) pixels[yy * w + xx] = Rl.GetImageColor(shot, xx, H - h + yy);
                    Rl.UnloadImage(shot);
                }
                Rl.EndDrawing();
            }
            return pixels;
        }
        Raylib_cs.Color[] shared, separate;
        // The painters work one after the other on the same scene, and each is disposed before the
        // next starts.
        using (var painter = new UiPainterRaylib()) shared = Shot(painter);
        using (var painter = new UiPainterRaylib { ShareTextures = false }) separate = Shot(painter);

        int differing = 0, worst = 0;
        for (int i = 0; i < shared.Length; i++)
        {
            // The difference of a pixel is that of its worst colour channel; alpha is not
            // compared.
            int d = Math.Max(Math.Abs(shared[i].R - separate[i].R), Math.Max(Math.Abs(shared[i].G - separate[i].G), Math.Abs(shared[i].B - separate[i].B)));
            if (d > 0) differing++;
            worst = Math.Max(worst, d);
        }
        // Texel coordinates in the larger texture may round a filter weight the other way: a step of one at most.
        Assert.True(worst <= 1, $"{differing} pixels differ, by up to {worst}");
        // Column 220, 30 pixels above the bottom, is the centre of the 40 × 40 checker placed at
        // (200, 10).
        var checker = shared[(h - 30) * w + 220];
        // Smoothly filtered, so a blend of the two: green in it and no blue means yellow and black, not red and blue.
        Assert.True(checker.G > 60 && checker.B < 60, $"the checker shows its second frame's yellow and black, got {checker.R},{checker.G},{checker.B}");
    }
}
