/*
 * Builds the record command, whose subcommands print, change, clear or count up values in the
 * player's settings store. Each action resolves the data folder and calls a public method that
 * takes its writers as parameters and returns the exit code. Show opens the store for reading; the
 * methods that change it use the ordinary Open and turn RecordInUseException into its own exit
 * code. After a write they check store.Persistent before reporting success, so a value that did
 * not reach the disk ends in NotSaved.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Ironvale.Engine;
using Ironvale.Engine.Storage;

namespace Ironvale.App;

/// <summary>
/// <c>record show|set|reset</c>: the player's record from the command line, without a window.
/// Exit codes: 0 done, 1 not done (no --yes, the record cannot be written), 2 a bad key or value,
/// 3 another instance holds the record.
/// </summary>
public static class RecordCommand
{
    public static Command Build()
    {
        // Recursive lets the flag follow the subcommand too, as in record show --data-dir X.
        // FolderPath is used because show only reads and must not create a folder.
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder of the record (default: the platform's user data folder).", Recursive = true }.FolderPath();
        var record = new Command("record", "Show or change the player's record.") { dataDir };

        var json = new Option<bool>("--json") { Description = "Print the keys as JSON." };
        var show = new Command("show", "Print every key of the record with its value.") { json };
        show.SetAction(p => Show(Folder(p.GetValue(dataDir)), p.GetValue(json), Console.Out));

        var key = new Argument<string>("KEY") { Description = "The exact, case-sensitive key." };
        var value = new Argument<string>("VALUE") { Description = "The new value." };
        // The name is not validated by the parser; Set checks it through ParseType and returns 2
        // for an unknown one.
        var type = new Option<string?>("--type") { Description = "int, float or string: needed for a key that is not one of the record's own and not yet stored." };
        var set = new Command("set", "Set one key.") { key, value, type };
        set.SetAction(p => Set(Folder(p.GetValue(dataDir)), p.GetValue(key)!, p.GetValue(value)!, p.GetValue(type), Console.Out, Console.Error));

        var yes = new Option<bool>("--yes") { Description = "Really delete every key." };
        var reset = new Command("reset", "Delete every key: the record of a fresh install.") { yes };
        reset.SetAction(p => Reset(Folder(p.GetValue(dataDir)), p.GetValue(yes), Console.Out, Console.Error));

        // For the crash test: durable writes of an increasing counter, each printed once it is on disk.
        var count = new Argument<int>("N");
        // Shares the KEY argument object with set; only the command actually invoked reads it.
        var counter = new Command("count", "Count KEY up N times from its stored value, printing each value once written.") { key, count };
        counter.Hidden = true;
        counter.SetAction(p => Count(Folder(p.GetValue(dataDir)), p.GetValue(key)!, p.GetValue(count), Console.Out, Console.Error));

        record.Subcommands.Add(show);
        record.Subcommands.Add(set);
        record.Subcommands.Add(reset);
        record.Subcommands.Add(counter);
        return record;
    }

    static string Folder(string? dataDir) => DataFolders.Resolve(dataDir);

    /// <summary>
    /// Warnings must reach the console, since NotSaved refers the user to them.
    /// </summary>
    static Log CommandLog() => new() { ConsoleLevel = LogLevel.Warning };

    /// <summary>
    /// Lists the record's own keys first, in table order, then other stored keys in ordinal order.
    /// The exit code comes from the warnings logged on the way, so rows may be printed and the
    /// result still be 1.
    /// </summary>
    public static int Show(string folder, bool asJson, TextWriter output)
    {
        using var log = CommandLog();
        using var store = SqliteSettingsStore.OpenForReading(folder, log);
        var stored = store.Entries().ToDictionary(e => e.Key, e => e.Value, StringComparer.Ordinal);
        var rows = new List<(string key, SettingsKind kind, string? value, bool isStored)>();
        // Remove both fetches an entry and takes it out, so what is left in the dictionary
        // afterwards is the keys outside the table. It runs before the kind is compared: a key of
        // the table stored with the wrong kind is also taken out and appears once, as its default,
        // not again among the others.
        foreach (var k in PlayerRecord.All)
        {
            // A key stored with another type than the table's reads as the default.
            bool has = stored.Remove(k.Name, out var v) && v.Kind == k.Kind;
            rows.Add((k.Name, k.Kind, has ? v.ToString() : k.DefaultText, has));
        }
        var others = stored.OrderBy(e => e.Key, StringComparer.Ordinal).ToList();
        foreach (var (k, v) in others) rows.Add((k, v.Kind, v.ToString(), true));

        if (asJson)
        {
            // The JSON writer produces UTF-8 bytes while output takes text, so the document is
            // built in memory and decoded at the end.
            using var buffer = new MemoryStream();
            using var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
            w.WriteStartObject();
            w.WriteString("file", store.FilePath);
            w.WriteBoolean("exists", File.Exists(store.FilePath));
            w.WriteNumber("schema_version", store.FileSchemaVersion);
            w.WriteStartArray("keys");
            foreach (var r in rows)
            {
                w.WriteStartObject();
                w.WriteString("key", r.key);
                w.WriteString("type", TypeName(r.kind));
                w.WritePropertyName("value");
                WriteValue(w, r.kind, r.value);
                w.WriteBoolean("stored", r.isStored);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
            // The writer is disposed only when the block ends, so without this flush the buffer
            // could miss the end of the document.
            w.Flush();
            output.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
            return Unreadable(log);
        }

        // The missing file is tested first, leaving version 0 to mean a file that exists but
        // cannot be read. The rows are printed after any of the three headings.
        output.WriteLine(!File.Exists(store.FilePath) ? $"No player's record yet in {folder}: every key reads as a fresh install."
            : store.FileSchemaVersion == 0 ? $"The player's record {store.FilePath} cannot be read: the game would set it aside and start afresh."
            : $"Player's record {store.FilePath} (record version {store.FileSchemaVersion}):");
        // A longest key of 20 characters gives a column of 22; short keys still get 14. Max throws
        // on an empty list, so at least one row is needed.
        int width = Math.Max(12, rows.Max(r => r.key.Length)) + 2;
        foreach (var r in rows)
        {
            // Strings are quoted so that empty text and outer spaces show. A key without a default
            // shows only the absent note, with no extra blank before it.
            string shown = r.value == null ? "" : r.kind == SettingsKind.String ? Quote(r.value) : r.value;
            string note = r.isStored ? "" : "(absent)";
            output.WriteLine($"  {r.key.PadRight(width)}{TypeName(r.kind),-8}{shown}{(note.Length > 0 && shown.Length > 0 ? " " : "")}{note}");
        }
        return Unreadable(log);
    }

    // A file that is there but could not be read (the warning says why) is not a record shown.
    static int Unreadable(Log log) => log.Texts(LogLevel.Warning).Any() ? 1 : 0;

    /// <summary>
    /// The store is opened before the arguments are checked, because the kind of a key may have to
    /// be looked up in it. A record in use is therefore reported ahead of a bad key or value.
    /// </summary>
    public static int Set(string folder, string key, string text, string? typeName, TextWriter output, TextWriter error)
    {
        using var log = CommandLog();
        SqliteSettingsStore store;
        try { store = SqliteSettingsStore.Open(folder, log); }
        catch (RecordInUseException e) { error.WriteLine(e.Message); return GameRunner.RecordInUseExitCode; }
        using (store)
        {
            if (string.IsNullOrEmpty(key)) return Refuse(error, "The key is empty.");
            SettingsKind? asked = null;
            if (typeName != null)
            {
                asked = ParseType(typeName);
                if (asked == null) return Refuse(error, $"Unknown --type '{typeName}': use int, float or string.");
            }
            // For a key of the table the table decides the kind, and --type may only agree with
            // it.
            var own = PlayerRecord.Find(key);
            SettingsKind? kind = own?.Kind;
            if (kind != null && asked != null && asked != kind)
                return Refuse(error, $"{key} is {Article(kind.Value)} in the record; it cannot be set as {Article(asked.Value)}.");
            // For other keys --type comes before the stored kind, so a key stored as an int can be
            // written as a string by asking for it. With neither, the kind stays null and the key
            // is refused.
            kind ??= asked ?? StoredKind(store, key);
            if (kind == null)
                return Refuse(error, $"{key} is not one of the record's keys and is not stored yet: give --type int, float or string to set it.");

            // Numbers are parsed with the invariant culture, so the machine's locale has no
            // effect. An int may have a leading sign but no spaces, separators or decimals: -5
            // passes, while 5.0 and 2147483648 are refused.
            switch (kind.Value)
            {
                case SettingsKind.Int:
                    if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i))
                        return Refuse(error, $"{key} takes a whole number from {int.MinValue} to {int.MaxValue}, not '{text}'.");
                    store.SetInt(key, i);
                    break;
                // Exponents are accepted, so 1e3 is 1000. The finite test is needed because NaN
                // parses successfully and 1e39 parses to infinity.
                case SettingsKind.Float:
                    if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
                        return Refuse(error, $"{key} takes a number such as 3 or 2.5, not '{text}'.");
                    store.SetFloat(key, f);
                    break;
                default:
                    store.SetString(key, text);
                    break;
            }
            if (!store.Persistent) return NotSaved(store, error);
            // Reads the value back so that the line shows what the store holds, not what was
            // typed: for 007 the store was given 7.
            var now = store.Entries().First(e => e.Key == key).Value;
            output.WriteLine($"{key} = {(kind == SettingsKind.String ? Quote(now.ToString()) : now.ToString())} ({TypeName(kind.Value)})");
            return 0;
        }
    }

    public static int Reset(string folder, bool yes, TextWriter output, TextWriter error)
    {
        string file = Path.Combine(folder, SqliteSettingsStore.FileName);
        // Refuses before the store is opened, so a call without --yes touches nothing and works
        // while another instance holds the record.
        if (!yes)
        {
            error.WriteLine($"This deletes every key of the player's record {file}. Run it again with --yes to do it.");
            return 1;
        }
        using var log = CommandLog();
        SqliteSettingsStore store;
        try { store = SqliteSettingsStore.Open(folder, log); }
        catch (RecordInUseException e) { error.WriteLine(e.Message); return GameRunner.RecordInUseExitCode; }
        using (store)
        {
            // Must be counted before DeleteAll, which leaves nothing to count.
            int keys = store.Entries().Count;
            store.DeleteAll();
            if (!store.Persistent) return NotSaved(store, error);
            output.WriteLine($"The player's record {store.FilePath} is reset: {keys} keys deleted.");
            return 0;
        }
    }

    public static int Count(string folder, string key, int n, TextWriter output, TextWriter error)
    {
        using var log = CommandLog();
        SqliteSettingsStore store;
        try { store = SqliteSettingsStore.Open(folder, log); }
        catch (RecordInUseException e) { error.WriteLine(e.Message); return GameRunner.RecordInUseExitCode; }
        using (store)
        {
            int start = store.GetInt(key);
            // With 5 stored and N of 3 this writes and prints 6, 7 and 8. An N of zero or less
            // writes nothing and returns 0.
            for (int i = start + 1; i <= start + n; i++)
            {
                store.SetInt(key, i);
                // The check comes before the print, so a printed number stands for a write the
                // store still reports as persistent. The flush hands it to the reader at once,
                // even if the process is killed next.
                if (!store.Persistent) return NotSaved(store, error);
                output.WriteLine(i);
                output.Flush();
            }
            return 0;
        }
    }

    /// <summary>
    /// Returns null for a key that is not stored, which makes Set ask for --type.
    /// </summary>
    static SettingsKind? StoredKind(ISettingsStore store, string key)
    {
        foreach (var e in store.Entries()) if (e.Key == key) return e.Value.Kind;
        return null;
    }

    static SettingsKind? ParseType(string name) => name.ToLowerInvariant() switch
    {
        "int" => SettingsKind.Int, "float" => SettingsKind.Float, "string" => SettingsKind.String, _ => null,
    };

    static string TypeName(SettingsKind k) => k switch { SettingsKind.Int => "int", SettingsKind.Float => "float", _ => "string" };

    static string Article(SettingsKind k) => k == SettingsKind.Int ? "an int" : "a " + TypeName(k);

    /// <summary>
    /// The relaxed encoder prints accented and other non-ASCII letters as themselves, while quotes
    /// and backslashes are still escaped.
    /// </summary>
    static readonly JsonSerializerOptions Readable = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    static string Quote(string s) => JsonSerializer.Serialize(s, Readable);

    /// <summary>
    /// The text must be in invariant form, since it is parsed back here to be written as a JSON
    /// number.
    /// </summary>
    static void WriteValue(Utf8JsonWriter w, SettingsKind kind, string? value)
    {
        if (value == null) { w.WriteNullValue(); return; }
        switch (kind)
        {
            case SettingsKind.Int: w.WriteNumberValue(int.Parse(value, CultureInfo.InvariantCulture)); break;
            // JSON has no NaN or infinity and the writer throws on them, so such a value goes out
            // as a string.
            case SettingsKind.Float:
                float f = float.Parse(value, CultureInfo.InvariantCulture);
                if (float.IsFinite(f)) w.WriteNumberValue(f); else w.WriteStringValue(value);
                break;
            default: w.WriteStringValue(value); break;
        }
    }

    /// <summary>
    /// Returns the code so that callers can print and leave in one statement; the using blocks
    /// still close the store and log.
    /// </summary>
    static int Refuse(TextWriter error, string message)
    {
        error.WriteLine(message);
        return 2;
    }

    static int NotSaved(SqliteSettingsStore store, TextWriter error)
    {
        error.WriteLine($"The player's record {store.FilePath} was not changed: it cannot be written (see the warning above).");
        return 1;
    }
}
