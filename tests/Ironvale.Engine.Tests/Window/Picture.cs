/*
 * Loads a saved screenshot into managed memory and averages small patches of it, so tests can
 * compare pixels or look for a colour at a screen point.
 */
using System.Numerics;
using Ironvale.Engine.Rendering;
using static Raylib_cs.Raylib;

namespace Ironvale.Engine.Tests.Window;

/// <summary>A picture read back from a PNG: pixels top row first, as saved.</summary>
public sealed class Picture
{
    public int Width { get; }
    public int Height { get; }
    public Color32[] Pixels { get; }

    Picture(int w, int h, Color32[] p) { Width = w; Height = h; Pixels = p; }

    public static unsafe Picture Load(string path)
    {
        var img = LoadImage(path);
        try
        {
            // Raylib reports a failed load as an empty image and does not throw.
            if (img.Width == 0) throw new InvalidDataException($"'{path}' is not a picture.");
            var cols = LoadImageColors(img);
            var px = new Color32[img.Width * img.Height];
            for (int i = 0; i < px.Length; i++) px[i] = new Color32(cols[i].R, cols[i].G, cols[i].B, cols[i].A);
            UnloadImageColors(cols);
            return new Picture(img.Width, img.Height, px);
        }
        finally { UnloadImage(img); }
    }

    /// <summary>Mean colour of a square patch around a point given with the origin at the bottom left.</summary>
    public Color Patch(Vector2 bottomLeft, int radius = 2)
    {
        // Rows are stored from the top, so y is flipped: at height 720, y = 0 becomes row 719.
        int cx = (int)bottomLeft.X, cy = Height - 1 - (int)bottomLeft.Y;
        float r = 0, g = 0, b = 0; int n = 0;
        for (int y = cy - radius; y <= cy + radius; y++)
            for (int x = cx - radius; x <= cx + radius; x++)
            {
                // A negative coordinate becomes a huge unsigned number, so one comparison rejects
                // both sides.
                if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) continue;
                var c = Pixels[y * Width + x];
                r += c.R; g += c.G; b += c.B; n++;
            }
        // A patch wholly outside the picture has n = 0 and gives NaN, which fails both < and >
        // checks.
        return new Color(r / n / 255f, g / n / 255f, b / n / 255f);
    }
}
