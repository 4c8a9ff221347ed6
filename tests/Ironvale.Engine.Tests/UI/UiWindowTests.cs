using System.Numerics;
using Ironvale.Engine.Backends.Raylib;
using Ironvale.Engine.UI;
using Rl = Raylib_cs.Raylib;

namespace Ironvale.Engine.Tests.UI;

/// <summary>Runs only with a display (a desktop, or Xvfb in CI).</summary>
public sealed class UiWindowFactAttribute : FactAttribute
{
    public UiWindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "No display: run under xvfb-run to draw the UI in a window.";
    }
}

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
            var canvas = UiBuilder.CreateCanvas(f.World, "Canvas", 0, new Vector2(w, h));
            UiFixture.Box(canvas.Transform, "Back", 0, 0, w, h, Color.Black);
            UiFixture.Box(canvas.Transform, "LowerLeft", 0, 0, 40, 40, Color.Red);
            var mask = UiFixture.Box(canvas.Transform, "Mask", 200, 20, 40, 40, Color.Black);
            mask.GameObject.AddComponent<RectMask2D>();
            UiFixture.Box(mask.Transform, "Big", 0, 0, 120, 120, Color.Green).RectTransform.SetAnchors(Vector2.Zero, Vector2.Zero);
            var text = UiBuilder.CreateText("Text", canvas.Transform, "Héllo", 32, Color.White, TextAnchor.MiddleLeft, FontStyle.Bold);
            text.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(60, 120), new Vector2(200, 60));
            var ring = UiBuilder.CreateImage("Ring", canvas.Transform, f.Ui.Sprites.Circle, Color.Blue);
            ring.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(260, 140), new Vector2(50, 50));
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
                    Raylib_cs.Rlgl.DrawRenderBatchActive();
                    shot = Rl.LoadImageFromScreen();
                }
                Rl.EndDrawing();
            }
            try
            {
                // Image rows run top-down: the lower-left box is in the last rows.
                var lowerLeft = Rl.GetImageColor(shot, 20, H - 20);
                Assert.True(lowerLeft.R > 200 && lowerLeft.G < 50, $"red box at the lower left, got {lowerLeft.R},{lowerLeft.G},{lowerLeft.B}");
                var upperLeft = Rl.GetImageColor(shot, 20, H - h + 20);
                Assert.True(upperLeft.R < 50, "nothing red at the upper left (not mirrored)");
                var inMask = Rl.GetImageColor(shot, 220, H - 40);
                var pastMask = Rl.GetImageColor(shot, 270, H - 40);
                Assert.True(inMask.G > 200, "the masked box shows inside its mask");
                Assert.True(pastMask.G < 50, "and is clipped outside it");
                var disc = Rl.GetImageColor(shot, 285, H - 165);
                Assert.True(disc.B > 200, "the code-drawn circle sprite is textured in");
                int lit = 0;
                for (int y = H - 180; y < H - 120; y++)
                    for (int x = 60; x < 260; x++)
                        if (Rl.GetImageColor(shot, x, y).R > 128) lit++;
                Assert.InRange(lit, 150, 6000);      // glyphs, not an empty or a solid box
            }
            finally { Rl.UnloadImage(shot); }
        }
    }
}
