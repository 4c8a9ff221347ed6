using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Ironvale.Engine.Storage;

/// <summary>Another process holds the record of this data folder.</summary>
public sealed class RecordInUseException : IOException
{
    public string Directory { get; }
    public RecordInUseException(string directory)
        : base($"Another Ironvale is already using the player's record in {directory}. Close it first, or give this one another --data-dir.")
        => Directory = directory;
}

/// <summary>
/// The player's record in <c>&lt;data&gt;/record.db</c>. Reads come from a copy in memory loaded at open (a
/// dictionary look-up, nothing allocated); each write goes through to the database at once and is on disk when
/// the call returns (WAL journal, <c>synchronous=FULL</c>, one key per transaction).
/// <para>
/// A file that is not a sound record is moved aside to <c>record.db.corrupt-&lt;n&gt;</c> and a fresh record
/// starts; a record of a newer version is read but never written. When the folder cannot be written (full
/// disk, read-only folder) the store warns once and carries on with the copy in memory; no call throws.
/// One process at a time holds a folder's record (<see cref="RecordInUseException"/>).
/// </para>
/// </summary>
public sealed class SqliteSettingsStore : ISettingsStore, IDisposable
{
    public const string FileName = "record.db";
    public const string LockFileName = "record.lock";
    /// <summary>The record layout this version writes; older ones are migrated, newer ones left alone.</summary>
    public const int SchemaVersion = 1;

    const string Upsert = "INSERT INTO entries(key, kind, value) VALUES ($key, $kind, $value) " +
                          "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";

    readonly SettingsTable _table = new();
    readonly Log _log;
    readonly FileStream? _lock;
    SqliteConnection? _connection;
    SqliteCommand? _upsert;
    SqliteParameter? _key, _kind, _value;
    // Keys whose last write did not reach the file; written again once writing works.
    readonly HashSet<string> _unsaved = new(StringComparer.Ordinal);
    bool _failing;

    /// <summary>The record's file.</summary>
    public string FilePath { get; }

    /// <summary>The record is of a newer version: it was read and is never written.</summary>
    public bool ReadOnly { get; private set; }

    /// <summary>The schema version the file carries (0 when the store runs without a file).</summary>
    public int FileSchemaVersion { get; private set; }

    /// <summary>Where a damaged file was moved at open, or null.</summary>
    public string? SetAsideTo { get; private set; }

    public bool Persistent => _connection != null && !ReadOnly && !_failing;

    SqliteSettingsStore(string directory, Log log, FileStream? lockFile)
    {
        FilePath = Path.Combine(directory, FileName);
        _log = log;
        _lock = lockFile;
    }

    /// <summary>
    /// Opens (or creates) the record in <paramref name="directory"/>, taking it for this process.
    /// Throws <see cref="RecordInUseException"/> when another process has it; every other problem is a
    /// warning in <paramref name="log"/> and the store still works, in memory if it must.
    /// </summary>
    public static SqliteSettingsStore Open(string directory, Log log)
    {
        directory = Path.GetFullPath(directory);
        FileStream? lockFile;
        try
        {
            Directory.CreateDirectory(directory);
            lockFile = TakeLock(directory);
        }
        catch (RecordInUseException) { throw; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var store = new SqliteSettingsStore(directory, log, null);
            log.Warning($"The player's record cannot be kept in {directory} ({e.Message}). The game plays on with the record in memory; progress from now on is not saved.");
            // A record that is there can still be read, even where nothing can be written.
            store.TryReadOnly();
            return store;
        }
        var s = new SqliteSettingsStore(directory, log, lockFile);
        s.OpenFile();
        return s;
    }

    /// <summary>Reads the record without taking it (for <c>record show</c> beside a running game); never writes or moves the file.</summary>
    public static SqliteSettingsStore OpenForReading(string directory, Log log)
    {
        var store = new SqliteSettingsStore(Path.GetFullPath(directory), log, null) { ReadOnly = true };
        store.TryReadOnly();
        return store;
    }

    static FileStream TakeLock(string directory)
    {
        string path = Path.Combine(directory, LockFileName);
        try
        {
            // FileShare.None is an exclusive advisory lock on Linux and macOS; the system drops it when the process dies.
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException && File.Exists(path) && IsSharingViolation(e))
        {
            throw new RecordInUseException(directory);
        }
    }

    // Windows reports ERROR_SHARING_VIOLATION / ERROR_LOCK_VIOLATION; Unix reports EWOULDBLOCK (11 on Linux, 35 on macOS).
    static bool IsSharingViolation(IOException e)
    {
        int code = e.HResult & 0xFFFF;
        return OperatingSystem.IsWindows() ? code is 32 or 33 : code is 11 or 35;
    }

    void OpenFile()
    {
        string wal = FilePath + "-wal", shm = FilePath + "-shm";
        try
        {
            if (!File.Exists(FilePath))
            {
                // A journal without its database would be replayed onto the new file: set it aside first.
                if (File.Exists(wal) || File.Exists(shm)) SetAside("its database file is missing");
                CreateFresh();
            }
            else
            {
                string? problem = OpenExisting();
                if (problem != null)
                {
                    SetAside(problem);
                    CreateFresh();
                }
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            CloseConnection();
            _log.Warning($"The player's record {FilePath} cannot be opened for writing ({Reason(e)}). The game plays on with the record in memory; progress from now on is not saved.");
            if (_table.Count == 0) TryReadOnly();
            else ReadOnly = true;
        }
    }

    /// <summary>Opens the file in place; returns why it is not a sound record, or null when it is open and loaded.</summary>
    string? OpenExisting()
    {
        if (new FileInfo(FilePath).Length == 0) return "the file is empty";
        var c = Connect(SqliteOpenMode.ReadWrite);
        _connection = c;
        try
        {
            string check = Scalar(c, "PRAGMA quick_check") as string ?? "no answer";
            if (check != "ok") return "it fails its integrity check: " + check;
            int version = ReadVersion(c);
            if (version <= 0) return "it is not a player's record";
            FileSchemaVersion = version;
            if (version > SchemaVersion)
            {
                CloseConnection();
                ReadOnly = true;
                _log.Warning($"The player's record {FilePath} was written by a newer Ironvale (record version {version}; this one knows up to {SchemaVersion}). It is read but left unchanged: progress made in this run is not saved.");
                TryReadOnly();
                return null;
            }
            if (version < SchemaVersion) Migrate(c, version);
            Load(c);
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            CloseConnection();
            _table.Clear();
            return Reason(e);
        }
        Prepare(c);
        return null;
    }

    void CreateFresh()
    {
        // Built under another name and renamed in one step, so a record.db is always a whole record.
        string fresh = FilePath + ".new";
        foreach (var leftover in new[] { fresh, fresh + "-wal", fresh + "-shm", fresh + "-journal" })
            if (File.Exists(leftover)) File.Delete(leftover);
        using (var c = Connect(SqliteOpenMode.ReadWriteCreate, fresh))
        {
            Exec(c, "PRAGMA journal_mode=WAL");
            Exec(c, "PRAGMA synchronous=FULL");
            using var tx = c.BeginTransaction();
            Exec(c, "CREATE TABLE meta(name TEXT PRIMARY KEY, value INTEGER NOT NULL) WITHOUT ROWID", tx);
            Exec(c, "CREATE TABLE entries(key TEXT PRIMARY KEY, kind INTEGER NOT NULL, value) WITHOUT ROWID", tx);
            Exec(c, $"INSERT INTO meta(name, value) VALUES ('schema_version', {SchemaVersion})", tx);
            tx.Commit();
        }
        File.Move(fresh, FilePath);
        _connection = Connect(SqliteOpenMode.ReadWrite);
        FileSchemaVersion = SchemaVersion;
        Prepare(_connection);
    }

    // No older layout exists yet; a later version adds its steps here, each in one transaction.
    static void Migrate(SqliteConnection c, int from)
    {
        if (from >= SchemaVersion) return;
        throw new InvalidOperationException($"No migration from record version {from}");
    }

    void Prepare(SqliteConnection c)
    {
        Exec(c, "PRAGMA journal_mode=WAL");
        // Every write is on disk when it returns, power cut included (the default NORMAL can lose the last ones).
        Exec(c, "PRAGMA synchronous=FULL");
        _upsert = c.CreateCommand();
        _upsert.CommandText = Upsert;
        _key = _upsert.Parameters.Add("$key", SqliteType.Text);
        _kind = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _value = _upsert.Parameters.Add("$value", SqliteType.Blob);
        _upsert.Prepare();
    }

    /// <summary>Loads whatever can be read without writing: the record of a newer version, or one in a folder that cannot be written.</summary>
    void TryReadOnly()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            ReadWithoutWriting(FilePath);
            return;
        }
        // Reading a WAL record needs its -shm file; where none can be made (full disk, read-only folder) and no
        // journal is left over, the file alone is the whole record and can be read as unchangeable.
        catch (SqliteException e) when (!IsDamage(e) && !JournalHoldsWrites()) { }
        catch (SqliteException e)
        {
            Unreadable(e);
            return;
        }
        try { ReadWithoutWriting(new Uri(FilePath).AbsoluteUri + "?immutable=1"); }
        catch (SqliteException e) { Unreadable(e); }
    }

    bool JournalHoldsWrites()
    {
        var wal = new FileInfo(FilePath + "-wal");
        return wal.Exists && wal.Length > 0;
    }

    void Unreadable(SqliteException e)
    {
        _table.Clear();
        _log.Warning($"The player's record {FilePath} could not be read ({Reason(e)}); this run starts from an empty record and leaves the file as it is.");
    }

    void ReadWithoutWriting(string source)
    {
        using var c = Connect(SqliteOpenMode.ReadOnly, source);
        int version = ReadVersion(c);
        if (version <= 0) return;
        FileSchemaVersion = version;
        Load(c);
    }

    static int ReadVersion(SqliteConnection c)
    {
        var hasMeta = Scalar(c, "SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name IN ('meta', 'entries')");
        if (Convert.ToInt64(hasMeta, CultureInfo.InvariantCulture) != 2) return 0;
        var v = Scalar(c, "SELECT value FROM meta WHERE name = 'schema_version'");
        return v is long l && l is > 0 and <= int.MaxValue ? (int)l : 0;
    }

    void Load(SqliteConnection c)
    {
        _table.Clear();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM entries";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0)) continue;
            string key = r.GetString(0);
            long kind = r.GetInt64(1);
            object? value = r.IsDBNull(2) ? null : r.GetValue(2);
            // A row this version cannot make sense of is skipped rather than guessed at.
            switch ((SettingsKind)kind)
            {
                case SettingsKind.Int when value is long l && l is >= int.MinValue and <= int.MaxValue:
                    _table.Set(key, SettingsValue.Of((int)l));
                    break;
                case SettingsKind.Float when value is double d:
                    _table.Set(key, SettingsValue.Of((float)d));
                    break;
                case SettingsKind.Float when value is long l:
                    _table.Set(key, SettingsValue.Of((float)l));
                    break;
                case SettingsKind.Float when value == null:
                    _table.Set(key, SettingsValue.Of(float.NaN)); // SQLite keeps NaN as NULL
                    break;
                case SettingsKind.String when value is string s:
                    _table.Set(key, SettingsValue.Of(s));
                    break;
            }
        }
    }

    void SetAside(string reason)
    {
        CloseConnection();
        SqliteConnection.ClearAllPools();
        string aside;
        int n = 1;
        while (File.Exists(aside = $"{FilePath}.corrupt-{n}") || File.Exists(aside + "-wal") || File.Exists(aside + "-shm")) n++;
        // Never deleted: the player (or we) may still get something out of it.
        var moved = new List<string>();
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            if (!File.Exists(FilePath + suffix)) continue;
            File.Move(FilePath + suffix, aside + suffix);
            moved.Add(aside + suffix);
        }
        SetAsideTo = aside;
        _log.Warning($"The player's record {FilePath} could not be read ({reason}); it was moved to {string.Join(" and ", moved)} and a fresh record was started.");
    }

    // ---------- reads: the copy ----------

    public int GetInt(string key, int defaultValue = 0) => _table.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _table.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _table.GetString(key, defaultValue);
    public bool HasKey(string key) => _table.HasKey(key);
    public IReadOnlyList<SettingsEntry> Entries() => _table.Entries();

    // ---------- writes: through to the file ----------

    public void SetInt(string key, int value) => Write(key, SettingsValue.Of(value));
    public void SetFloat(string key, float value) => Write(key, SettingsValue.Of(value));
    public void SetString(string key, string value) => Write(key, SettingsValue.Of(value ?? ""));

    void Write(string key, SettingsValue value)
    {
        // The file already holds an unchanged value, unless an earlier write of it failed.
        if (!_table.Set(key, value) && !_unsaved.Contains(key)) return;
        if (_upsert == null || ReadOnly) return;
        if (!Save(key, value)) { _unsaved.Add(key); return; }
        _unsaved.Remove(key);
        if (_unsaved.Count > 0) SaveHeldBack();
        if (_failing && _unsaved.Count == 0)
        {
            _failing = false;
            _log.Info($"The player's record is being saved to {FilePath} again.");
        }
    }

    bool Save(string key, SettingsValue value)
    {
        _key!.Value = key;
        _kind!.Value = (long)value.Kind;
        _value!.Value = value.Kind switch
        {
            SettingsKind.Int => (long)value.Int,
            SettingsKind.Float when float.IsNaN(value.Float) => DBNull.Value, // the library refuses NaN; NULL reads back as NaN
            SettingsKind.Float => (double)value.Float,
            _ => value.String!,
        };
        _value.SqliteType = value.Kind switch
        {
            SettingsKind.Int => SqliteType.Integer, SettingsKind.Float => SqliteType.Real, _ => SqliteType.Text,
        };
        try
        {
            _upsert!.ExecuteNonQuery();
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException)
        {
            Failed(e);
            return false;
        }
    }

    // One warning for a stretch of failures; it ends once every held-back key is saved.
    void Failed(Exception e)
    {
        if (_failing) return;
        _failing = true;
        _log.Warning($"The player's record could not be saved to {FilePath} ({Reason(e)}). The game keeps running; progress from now on is kept only until it closes, unless saving works again.");
    }

    void SaveHeldBack()
    {
        foreach (var key in _unsaved.ToArray())
        {
            if (_table.TryGet(key, out var v) && !Save(key, v)) return;
            _unsaved.Remove(key);
        }
    }

    public void DeleteAll()
    {
        _table.Clear();
        _unsaved.Clear();
        if (_connection == null || ReadOnly) return;
        try
        {
            Exec(_connection, "DELETE FROM entries");
        }
        catch (SqliteException e)
        {
            Failed(e);
        }
    }

    /// <summary>Caps the file at its present size, or lifts the cap (null): the disk-full path without filling a disk.</summary>
    internal void LimitFileGrowth(bool limited)
    {
        if (_connection == null) return;
        long pages = Convert.ToInt64(Scalar(_connection, "PRAGMA page_count"), CultureInfo.InvariantCulture);
        Exec(_connection, $"PRAGMA max_page_count = {(limited ? pages : 1073741823)}");
    }

    // ---------- plumbing ----------

    SqliteConnection Connect(SqliteOpenMode mode, string? path = null)
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = path ?? FilePath, Mode = mode, Pooling = false };
        var c = new SqliteConnection(cs.ToString());
        try
        {
            c.Open();
        }
        catch
        {
            c.Dispose();
            throw;
        }
        return c;
    }

    static void Exec(SqliteConnection c, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }

    static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    // SQLITE_CORRUPT (11) and SQLITE_NOTADB (26): the file is not a sound database.
    static bool IsDamage(SqliteException e) => e.SqliteErrorCode is 11 or 26;

    static string Reason(Exception e) => e is SqliteException s ? s.Message.Replace("SQLite Error " + s.SqliteErrorCode + ": ", "").Trim('\'', ' ', '.') : e.Message;

    void CloseConnection()
    {
        _upsert?.Dispose();
        _upsert = null;
        _connection?.Dispose();
        _connection = null;
    }

    public void Dispose()
    {
        CloseConnection();
        _lock?.Dispose();
    }
}
