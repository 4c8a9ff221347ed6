namespace Ironvale.Engine.Storage;

/// <summary>
/// The persistent key-value store of the player's record: integers, floats and strings by exact,
/// case-sensitive key. A write takes effect at once, one key at a time (no transaction across keys).
/// Every world has one: <c>world.GetService&lt;ISettingsStore&gt;()</c> is a <see cref="MemorySettingsStore"/>
/// until the app registers the SQLite store. Used from the main thread, like every other engine service.
/// </summary>
public interface ISettingsStore
{
    /// <summary>The stored integer, or <paramref name="defaultValue"/> when the key is absent or holds another type.</summary>
    int GetInt(string key, int defaultValue = 0);
    /// <summary>The stored float, or <paramref name="defaultValue"/> when the key is absent or holds another type.</summary>
    float GetFloat(string key, float defaultValue = 0f);
    /// <summary>The stored string, or <paramref name="defaultValue"/> when the key is absent or holds another type.</summary>
    string GetString(string key, string defaultValue = "");

    /// <summary>Stores an integer under the key, replacing whatever the key held.</summary>
    void SetInt(string key, int value);
    /// <summary>Stores a float under the key, replacing whatever the key held.</summary>
    void SetFloat(string key, float value);
    /// <summary>Stores a string under the key, replacing whatever the key held.</summary>
    void SetString(string key, string value);

    /// <summary>Whether the key holds a value of any type.</summary>
    bool HasKey(string key);

    /// <summary>Removes every key (the <c>record reset</c> command; no game component deletes keys).</summary>
    void DeleteAll();

    /// <summary>Every stored key with its value, ordered by key (ordinal).</summary>
    IReadOnlyList<SettingsEntry> Entries();

    /// <summary>False when writes reach only the in-memory copy (a newer record, a full disk, a read-only folder).</summary>
    bool Persistent { get; }
}

public enum SettingsKind : byte { Int = 1, Float = 2, String = 3 }

/// <summary>One stored value with its type.</summary>
public readonly record struct SettingsValue(SettingsKind Kind, int Int, float Float, string? String)
{
    public static SettingsValue Of(int v) => new(SettingsKind.Int, v, 0f, null);
    public static SettingsValue Of(float v) => new(SettingsKind.Float, 0, v, null);
    public static SettingsValue Of(string v) => new(SettingsKind.String, 0, 0f, v);

    /// <summary>The value as text in the invariant culture (floats round-trip).</summary>
    public override string ToString() => Kind switch
    {
        SettingsKind.Int => Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
        SettingsKind.Float => Float.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => String ?? "",
    };

    // Floats compare by bits so that NaN equals itself and -0 is kept apart from 0.
    public bool Same(SettingsValue other) => Kind == other.Kind && Kind switch
    {
        SettingsKind.Int => Int == other.Int,
        SettingsKind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
        _ => string.Equals(String, other.String, StringComparison.Ordinal),
    };
}

public readonly record struct SettingsEntry(string Key, SettingsValue Value);
