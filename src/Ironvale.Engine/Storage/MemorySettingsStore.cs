namespace Ironvale.Engine.Storage;

/// <summary>
/// A settings store that lives only as long as the process: the default of every world (tests, fixtures,
/// scenes run without the app) until the app registers the SQLite store.
/// </summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    readonly SettingsTable _table = new();

    public int GetInt(string key, int defaultValue = 0) => _table.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _table.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _table.GetString(key, defaultValue);

    public void SetInt(string key, int value) => _table.Set(key, SettingsValue.Of(value));
    public void SetFloat(string key, float value) => _table.Set(key, SettingsValue.Of(value));
    public void SetString(string key, string value) => _table.Set(key, SettingsValue.Of(value ?? ""));

    public bool HasKey(string key) => _table.HasKey(key);
    public void DeleteAll() => _table.Clear();
    public IReadOnlyList<SettingsEntry> Entries() => _table.Entries();
    public bool Persistent => false;
}
