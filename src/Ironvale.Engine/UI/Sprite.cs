using System.Numerics;

namespace Ironvale.Engine.UI;

/// <summary>Something a painter can draw textured triangles from. The backend keeps the GPU copy.</summary>
public abstract class UiTexture
{
    public abstract int Width { get; }
    public abstract int Height { get; }

    /// <summary>Rises whenever the pixels change, so a backend knows to upload them again.</summary>
    public int Version { get; protected set; }

    /// <summary>Smooth scaling (on) or hard pixels (off).</summary>
    public bool Bilinear { get; set; } = true;

    /// <summary>A short name for logs and recorded draw calls.</summary>
    public string Name { get; set; } = "";
}

/// <summary>A texture whose pixels live in memory (RGBA, 8 bits each, straight alpha, first row at the top).</summary>
public sealed class PixelTexture : UiTexture
{
    readonly int _width, _height;

    public byte[] Pixels { get; }
    public override int Width => _width;
    public override int Height => _height;

    public PixelTexture(int width, int height, byte[]? rgba = null, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        _width = width;
        _height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer size does not match the texture size.", nameof(rgba));
        Name = name;
    }

    /// <summary>Call after changing <see cref="Pixels"/>.</summary>
    public void MarkChanged() => Version++;

    public Color GetPixel(int x, int y)
    {
        int i = (y * _width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }
}

/// <summary>
/// A texture owned by a backend (a render target such as the gun sight or the minimap). The UI only
/// passes it through; the backend that made it knows how to draw it.
/// </summary>
public sealed class ExternalTexture(object handle, int width, int height, bool flipVertically = false) : UiTexture
{
    public object Handle { get; set; } = handle;
    public override int Width => width;
    public override int Height => height;
    /// <summary>Render targets come out upside down on some backends.</summary>
    public bool FlipVertically { get; } = flipVertically;
}

/// <summary>
/// A region of a texture used by images, with optional nine-slice borders. Borders are in texture
/// pixels (left, bottom, right, top); <see cref="PixelsPerUnit"/> converts them to canvas units, so a
/// sprite drawn at twice the resolution keeps its corners the same size on screen.
/// </summary>
public sealed class Sprite
{
    public UiTexture Texture { get; }
    /// <summary>Pixel region in the texture, origin top-left.</summary>
    public Rect Region { get; }
    /// <summary>Nine-slice borders in pixels: X left, Y bottom, Z right, W top.</summary>
    public Vector4 Border { get; }
    public float PixelsPerUnit { get; }
    public string Name { get; }

    public Sprite(UiTexture texture, Rect? region = null, Vector4 border = default, float pixelsPerUnit = 1f, string name = "")
    {
        Texture = texture;
        Region = region ?? new Rect(0, 0, texture.Width, texture.Height);
        Border = border;
        PixelsPerUnit = pixelsPerUnit <= 0f ? 1f : pixelsPerUnit;
        Name = name.Length > 0 ? name : texture.Name;
    }

    /// <summary>Size in canvas units at the native resolution.</summary>
    public Vector2 Size => new(Region.Width / PixelsPerUnit, Region.Height / PixelsPerUnit);

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>Texture coordinates (0 … 1, v down) of the region's lower-left and upper-right corners.</summary>
    public (Vector2 min, Vector2 max) Uv
    {
        get
        {
            float w = Texture.Width, h = Texture.Height;
            return (new Vector2(Region.X / w, (Region.Y + Region.Height) / h), new Vector2((Region.X + Region.Width) / w, Region.Y / h));
        }
    }

    public override string ToString() => Name;
}
