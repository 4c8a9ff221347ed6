namespace Ironvale.Engine.SceneFiles;

/// <summary>
/// Names for layer numbers, so scene files can write <c>layer: Body</c> instead of 11. The game registers
/// its names at start-up; "Default" is layer 0. One table per world, as a service.
/// </summary>
public sealed class LayerNames
{
    readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal) { ["Default"] = 0 };

    public static LayerNames For(GameWorld world)
    {
        var names = world.GetService<LayerNames>();
        if (names == null)
        {
            names = new LayerNames();
            world.SetService(names);
        }
        return names;
    }

    /// <summary>Names <paramref name="layer"/> (0 … 31). A name can be registered again with the same number only.</summary>
    public void Register(string name, int layer)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A layer needs a name.", nameof(name));
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0 … 31.");
        if (_byName.TryGetValue(name, out var existing) && existing != layer)
            throw new ArgumentException($"Layer name '{name}' is already layer {existing}.", nameof(name));
        _byName[name] = layer;
    }

    public bool TryGet(string name, out int layer) => _byName.TryGetValue(name, out layer);

    /// <summary>The first name registered for <paramref name="layer"/>, or null.</summary>
    public string? NameOf(int layer)
    {
        foreach (var (n, l) in _byName) if (l == layer) return n;
        return null;
    }

    public IEnumerable<string> Names => _byName.Keys;
}
