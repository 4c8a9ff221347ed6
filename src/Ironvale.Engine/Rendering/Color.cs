
namespace Ironvale.Engine.Rendering;

/// <summary>RGBA colour in bytes, for texture pixels and vertex colours on the GPU.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public Color ToColor() => Color.FromRgba(R, G, B, A);
    public static implicit operator Color(Color32 c) => c.ToColor();
}

public static class ColorExtensions
{
    /// <summary>Clamped and rounded to bytes.</summary>
    public static Color32 ToColor32(this Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color32(r, g, b, a);
    }
}
