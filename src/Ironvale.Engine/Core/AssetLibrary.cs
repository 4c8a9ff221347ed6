using System.Diagnostics.CodeAnalysis;

namespace Ironvale.Engine;

/// <summary>
/// Named assets (meshes, materials, clips, sprites) that scene files refer to by name. Assets are kept
/// per the type they are registered under, and a scene-file field of exactly that type takes the name.
/// Each type has a kind ("mesh" for Mesh unless set otherwise), so a file may write "mesh:hull_t1" or just
/// "hull_t1". One library per world, as a service.
/// </summary>
public sealed class AssetLibrary
{
    readonly Dictionary<Type, Dictionary<string, object>> _byType = new();
    readonly Dictionary<Type, string> _kinds = new();

    /// <summary>The world's library, created and set as a service the first time it is asked for.</summary>
    public static AssetLibrary For(GameWorld world)
    {
        var lib = world.GetService<AssetLibrary>();
        if (lib == null)
        {
            lib = new AssetLibrary();
            world.SetService(lib);
        }
        return lib;
    }

    /// <summary>Adds or replaces the asset called <paramref name="name"/> among assets of type <typeparamref name="T"/>.</summary>
    public void Register<T>(string name, T asset) where T : class
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("An asset needs a name.", nameof(name));
        NamesFor(typeof(T))[name] = asset;
    }

    /// <summary>Sets the kind written before the colon in scene files ("mesh" in "mesh:hull_t1").</summary>
    public void SetKind<T>(string kind) where T : class
    {
        if (string.IsNullOrWhiteSpace(kind) || kind.Contains(':')) throw new ArgumentException("A kind is a word without a colon.", nameof(kind));
        _kinds[typeof(T)] = kind;
        NamesFor(typeof(T));
    }

    public bool TryGet<T>(string name, [MaybeNullWhen(false)] out T asset) where T : class
    {
        if (_byType.TryGetValue(typeof(T), out var names) && names.TryGetValue(name, out var o))
        {
            asset = (T)o;
            return true;
        }
        asset = null;
        return false;
    }

    public T Get<T>(string name) where T : class =>
        TryGet<T>(name, out var a) ? a : throw new KeyNotFoundException($"No {KindOf(typeof(T))} asset named '{name}'.");

    public bool Contains<T>(string name) where T : class => TryGet<T>(name, out _);

    public bool Remove<T>(string name) where T : class =>
        _byType.TryGetValue(typeof(T), out var names) && names.Remove(name);

    /// <summary>Names of the assets registered under type <typeparamref name="T"/>.</summary>
    public IReadOnlyCollection<string> NamesOf<T>() where T : class => NamesOf(typeof(T));

    /// <summary>The types that have assets or a kind registered.</summary>
    public IEnumerable<Type> AssetTypes => _byType.Keys;

    public IReadOnlyCollection<string> NamesOf(Type type) =>
        _byType.TryGetValue(type, out var names) ? names.Keys : Array.Empty<string>();

    /// <summary>True when fields of <paramref name="type"/> are given as asset names.</summary>
    public bool IsAssetType(Type type) => _byType.ContainsKey(type);

    public string KindOf(Type type) => _kinds.TryGetValue(type, out var k) ? k : type.Name.ToLowerInvariant();

    public bool TryGet(Type type, string name, [MaybeNullWhen(false)] out object asset)
    {
        asset = null;
        return _byType.TryGetValue(type, out var names) && names.TryGetValue(name, out asset);
    }

    Dictionary<string, object> NamesFor(Type t)
    {
        if (!_byType.TryGetValue(t, out var names)) _byType[t] = names = new Dictionary<string, object>(StringComparer.Ordinal);
        return names;
    }
}
