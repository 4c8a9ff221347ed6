using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.UI;
using static Ironvale.Content.Menus.MenuKit;

namespace Ironvale.Content.Menus;

/// <summary>Painted pieces of the front end: the dusk backdrop, progress bars, the vignette over the 3D view.</summary>
public static class MenuArt
{
    /// <summary>A dusk sky over dark hills, the splash's and the loading screen's backdrop.</summary>
    public static Sprite Dusk()
    {
        const int w = 320, h = 180;
        var ras = new SpriteRasterizer(w, h);
        var top = Color.FromHex("#131C28"); var horizon = Color.FromHex("#B5703A");
        ras.Fill(_ => -1f, p => Color.Lerp(top, horizon, MathF.Pow(p.Y / (h * 0.72f), 1.7f)));
        ras.Fill(p => (h * 0.62f + 14f * MathF.Sin(p.X * 0.021f) + 8f * MathF.Sin(p.X * 0.057f + 1.3f)) - p.Y, Color.FromHex("#262D38"));
        ras.Fill(p => (h * 0.74f + 10f * MathF.Sin(p.X * 0.034f + 2f) + 5f * MathF.Sin(p.X * 0.09f)) - p.Y, Color.FromHex("#171C24"));
        ras.Fill(p => h * 0.86f - p.Y, Color.FromHex("#0F1318"));
        return new Sprite(ras.ToTexture("dusk"), name: "dusk");
    }

    /// <summary>Darkens the left of the screen, where the menu's buttons sit over the 3D view.</summary>
    public static Sprite Vignette()
    {
        const int w = 256, h = 8;
        var ras = new SpriteRasterizer(w, h);
        ras.Fill(_ => -1f, p => new Color(0.02f, 0.03f, 0.05f, 0.85f * MathF.Pow(1f - Math.Clamp(p.X / (w * 0.62f), 0f, 1f), 1.4f)));
        return new Sprite(ras.ToTexture("vignette"), name: "vignette");
    }

    /// <summary>A progress bar centred at (dx, dy): a groove, an accent fill (fill amount 0 … 1) and the percentage to its right.</summary>
    public static (Image Fill, Text Percent) ProgressBar(Transform parent, string name, float dx, float dy, float width)
    {
        var s = parent.GameObject.World.Ui().Sprites;
        var groove = UiBuilder.CreateImage(name, parent, s.RoundedRect(7), new Color(1, 1, 1, 0.12f));
        Centre(groove, dx, dy, width, 16);
        var fill = UiBuilder.CreateImage("Fill", groove.Transform, null, Theme.Accent, ImageType.Filled);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RectTransform.Stretch(3, 3, 3, 3);
        var percent = Label("Percent", parent, "0%", Theme.HeadingSize, Color.White, TextAnchor.MiddleLeft, FontStyle.Bold);
        Centre(percent, dx + width / 2 + 50, dy, 80, 30);
        return (fill, percent);
    }
}
