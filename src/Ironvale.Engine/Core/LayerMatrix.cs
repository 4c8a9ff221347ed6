namespace Ironvale.Engine;

/// <summary>Which pairs of layers collide. Symmetric; every pair collides until told otherwise.</summary>
public sealed class LayerMatrix
{
    readonly uint[] _masks = new uint[32];

    public LayerMatrix() => Array.Fill(_masks, uint.MaxValue);

    /// <summary>Raised after any change so the physics layer can refresh its filters.</summary>
    public event Action? Changed;

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        Check(a); Check(b);
        if (ignore) { _masks[a] &= ~(1u << b); _masks[b] &= ~(1u << a); }
        else { _masks[a] |= 1u << b; _masks[b] |= 1u << a; }
        Changed?.Invoke();
    }

    public bool GetIgnoreLayerCollision(int a, int b) => !Collides(a, b);

    public bool Collides(int a, int b) => (_masks[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>Bit mask of the layers <paramref name="layer"/> collides with.</summary>
    public uint MaskOf(int layer) => _masks[layer & 31];

    public void Reset()
    {
        Array.Fill(_masks, uint.MaxValue);
        Changed?.Invoke();
    }

    static void Check(int l)
    {
        if ((uint)l > 31) throw new ArgumentOutOfRangeException(nameof(l), l, "Layers are 0 … 31.");
    }
}
