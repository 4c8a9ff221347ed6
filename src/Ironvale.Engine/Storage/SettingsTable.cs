/*
 * Keeps settings by key and kind, with keys compared ordinally, so "Volume" and "volume" are
 * separate entries. Set reports whether anything changed, and SqliteSettingsStore uses that answer
 * to skip the database write for a repeated value.
 */
namespace Ironvale.Engine.Storage;

/// <summary>
/// The in-memory copy both stores read from: one dictionary look-up per read, nothing allocated.
/// </summary>
internal sealed class SettingsTable
{
    readonly Dictionary<string, SettingsValue> _values = new(StringComparer.Ordinal);

    public int Count => _values.Count;

    /// <summary>
    /// A key held under another kind gives the default, without conversion: after Set stores a
    /// float 2, GetInt returns defaultValue although HasKey is true.
    /// </summary>
    public int GetInt(string key, int defaultValue) =>
        _values.TryGetValue(key, out var v) && v.Kind == SettingsKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        _values.TryGetValue(key, out var v) && v.Kind == SettingsKind.Float ? v.Float : defaultValue;

    /// <summary>
    /// Both stores turn a null string into "" before Set, which the ! relies on.
    /// </summary>
    public string GetString(string key, string defaultValue) =>
        _values.TryGetValue(key, out var v) && v.Kind == SettingsKind.String ? v.String! : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public bool TryGet(string key, out SettingsValue value) => _values.TryGetValue(key, out value);

    /// <summary>Stores the value; false when the key already held exactly this value and type.</summary>
    public bool Set(string key, SettingsValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.Same(value)) return false;
        _values[key] = value;
        return true;
    }

    public void Clear() => _values.Clear();

    public IReadOnlyList<SettingsEntry> Entries()
    {
        var list = new List<SettingsEntry>(_values.Count);
        foreach (var (k, v) in _values) list.Add(new SettingsEntry(k, v));
        // Dictionary order is unspecified, so sorting makes the listing repeatable; ordinally, "B"
        // comes before "a".
        list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }
}
