using System.Numerics;

namespace Ironvale.Engine.Rendering;

/// <summary>
/// How a surface looks: colour, main texture, per-property texture offset and scale (a scrolling track
/// moves the offset of "_MainTex"), emission and blending. Renderers share a material by reference until
/// code makes its own with <c>new Material(other)</c>.
/// </summary>
public sealed class Material
{
    /// <summary>Property name of the main texture.</summary>
    public const string MainTexProperty = "_MainTex";

    readonly Dictionary<string, Vector2> _offsets = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector2> _scales = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    public string Name { get; set; } = "Material";
    public Color Color { get; set; } = Color.White;

    /// <summary>Light the surface gives off on its own (added after lighting).</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>Ignore lights, shadows and ambient: the colour is drawn as it is (fog still applies).</summary>
    public bool Unlit { get; set; }

    /// <summary>Alpha-blended, drawn after opaque surfaces, far to near, without writing depth.</summary>
    public bool Transparent { get; set; }

    /// <summary>Adds its colour to what is behind it (flashes, fire); implies transparent.</summary>
    public bool Additive { get; set; }

    /// <summary>Both sides of each triangle are drawn (flat foliage, flags).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Receives shadows from the main light.</summary>
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Bumped by every change; backends can skip unchanged state.</summary>
    public uint Version { get; private set; }

    public Material() { }

    public Material(Color color) => Color = color;

    /// <summary>An independent copy of <paramref name="other"/> (textures are shared, settings are not).</summary>
    public Material(Material other)
    {
        Name = other.Name;
        Color = other.Color;
        Emission = other.Emission;
        Unlit = other.Unlit;
        Transparent = other.Transparent;
        Additive = other.Additive;
        DoubleSided = other.DoubleSided;
        ReceiveShadows = other.ReceiveShadows;
        foreach (var (k, v) in other._offsets) _offsets[k] = v;
        foreach (var (k, v) in other._scales) _scales[k] = v;
        foreach (var (k, v) in other._textures) _textures[k] = v;
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTexProperty);
        set => SetTexture(MainTexProperty, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTexProperty);
        set => SetTextureOffset(MainTexProperty, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTexProperty);
        set => SetTextureScale(MainTexProperty, value);
    }

    public Texture? GetTexture(string property) => _textures.TryGetValue(property, out var t) ? t : null;

    public void SetTexture(string property, Texture? texture) { _textures[property] = texture; Version++; }

    public Vector2 GetTextureOffset(string property) => _offsets.TryGetValue(property, out var v) ? v : Vector2.Zero;

    public void SetTextureOffset(string property, Vector2 offset) { _offsets[property] = offset; Version++; }

    public Vector2 GetTextureScale(string property) => _scales.TryGetValue(property, out var v) ? v : Vector2.One;

    public void SetTextureScale(string property, Vector2 scale) { _scales[property] = scale; Version++; }

    public bool IsBlended => Transparent || Additive;

    public override string ToString() => Name;
}
