/*
 * Times reads and writes of the settings store beside a bare equivalent of each: a dictionary
 * holding the same integer keys, and a prepared SQLite upsert on a database of its own. Both sides
 * of a pair go through loops of the same shape and the same timing helper, so their ratio shows
 * what the store adds. The databases live in a temporary directory that is removed at the end,
 * even after a failure.
 */
using System.Diagnostics;
using Ironvale.Engine;
using Ironvale.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Ironvale.Bench;

/// <summary>
/// The player's record: a read against a plain dictionary look-up of the same keys, the bytes reads allocate, and a
/// durable write against SQLite's own cost for the same statement on the same settings (WAL, synchronous=FULL).
/// </summary>
public sealed class RecordBenchmark : IBenchmark
{
    public string Name => "record";

    // Keys the menus and the mission set-up re-read every frame.
    static readonly string[] Keys = ["cash", "playertank", "ctank1", "skintank1", "flags", "SOUND", "MUSIC", "controllert", "Modeindex", "spanwer"];

    public void Run(BenchSettings settings, BenchResults results)
    {
        int reads = settings.Quick ? 2_000_000 : 20_000_000, writes = settings.Quick ? 500 : 3000;
        var dir = Directory.CreateTempSubdirectory("ironvale-bench-record");
        try
        {
            var log = new Log { EchoToConsole = false };
            using var store = SqliteSettingsStore.Open(dir.FullName, log);
            var plain = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int i = 0; i < Keys.Length; i++)
            {
                // Both sides get the same value under the same key, 1 for "cash" up to 10 for the
                // last, so the two read loops do equal work.
                store.SetInt(Keys[i], i + 1);
                plain[Keys[i]] = i + 1;
            }
            store.SetFloat("topEnemykill", 3f);
            store.SetString("name", "Bench");

            // Untimed passes, so that start-up and first compilation weigh less on the timed runs.
            ReadStore(store, 100_000);
            ReadPlain(plain, 100_000);
            // Seconds become nanoseconds per read: 0.2 s over 20,000,000 reads is 0.2 * 1e9 /
            // 20,000,000 = 10 ns.
            double storeNs = Best(() => ReadStore(store, reads)) * 1e9 / reads;
            double plainNs = Best(() => ReadPlain(plain, reads)) * 1e9 / reads;
            // Counts this thread's allocations only, and the row reports the total of the whole
            // loop, not a figure per read.
            long before = GC.GetAllocatedBytesForCurrentThread();
            ReadStore(store, reads);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            double writeUs = Writes(writes, i => store.SetInt("cash", i)) * 1e6 / writes;
            double sqliteUs = RawSqliteWrites(Path.Combine(dir.FullName, "raw.db"), writes) * 1e6 / writes;
            // Checked after the writes and before any row is added: a store that no longer
            // persists would give a write time that is not a durable one. The main loop catches
            // this exception type and reports the benchmark as skipped.
            if (!store.Persistent) throw new InvalidOperationException("the record store stopped writing: " + string.Join("; ", log.Texts(LogLevel.Warning)));

            results.Add("record_read_ns", storeNs, "ns", "one read of the record (int key), from its copy in memory");
            results.Add("record_dictionary_read_ns", plainNs, "ns", "the same read from a plain Dictionary<string, int>");
            results.Add("record_read_ratio", storeNs / plainNs, "x", "record read / dictionary read (goal about 1)");
            results.Add("record_read_alloc_bytes", allocated, "B", $"bytes allocated by {reads:N0} reads (goal 0)");
            results.Add("record_write_us", writeUs, "us", "one durable write through the record store (WAL, synchronous=FULL)");
            results.Add("record_sqlite_write_us", sqliteUs, "us", "SQLite alone: the same prepared upsert, same settings");
            results.Add("record_write_ratio", writeUs / sqliteUs, "x", "record write / SQLite's own write");
        }
        finally
        {
            // By now the store has been disposed, as its using scope ends with the try block.
            // Pooled connections may still hold database files open, which can make the delete
            // fail on some systems.
            SqliteConnection.ClearAllPools();
            dir.Delete(true);
        }
    }

    /// <summary>
    /// Returns the seconds of the fastest of three runs, the one least disturbed by other work on
    /// the machine. Keeping the sum alive gives the reads a use, so they are not dropped as dead
    /// code.
    /// </summary>
    static double Best(Func<long> run)
    {
        double best = double.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            var sw = Stopwatch.StartNew();
            long sink = run();
            best = Math.Min(best, sw.Elapsed.TotalSeconds);
            GC.KeepAlive(sink);
        }
        return best;
    }

    static long ReadStore(ISettingsStore store, int n)
    {
        long sum = 0;
        for (int i = 0; i < n; i++) sum += store.GetInt(Keys[i % Keys.Length]);
        return sum;
    }

    static long ReadPlain(Dictionary<string, int> plain, int n)
    {
        long sum = 0;
        for (int i = 0; i < n; i++) sum += plain.TryGetValue(Keys[i % Keys.Length], out var v) ? v : 0;
        return sum;
    }

    /// <summary>
    /// Times n writes after 50 untimed ones. The warm-up passes -1 to -50 and the timed loop 0 to n
    /// - 1, so each call stores a value different from the one before.
    /// </summary>
    static double Writes(int n, Action<int> write)
    {
        for (int i = 0; i < 50; i++) write(-i - 1);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) write(i);
        return sw.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Takes the same path through Writes as the store does, with one row under "cash": the first
    /// warm-up call inserts it and the later ones update it. Pooling is off, so disposing the
    /// connection really closes the file.
    /// </summary>
    static double RawSqliteWrites(string file, int n)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        c.Open();
        using (var setup = c.CreateCommand())
        {
            // The journal mode and sync level decide what a commit costs, so changing them here
            // without matching the store would make the write ratio meaningless.
            setup.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; " +
                                "CREATE TABLE entries(key TEXT PRIMARY KEY, kind INTEGER NOT NULL, value) WITHOUT ROWID";
            setup.ExecuteNonQuery();
        }
        using var cmd = c.CreateCommand();
        cmd.CommandText = "INSERT INTO entries(key, kind, value) VALUES ($key, $kind, $value) " +
                          "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        var key = cmd.Parameters.Add("$key", SqliteType.Text);
        var kind = cmd.Parameters.Add("$kind", SqliteType.Integer);
        var value = cmd.Parameters.Add("$value", SqliteType.Integer);
        // Prepared once outside the timed loop; each write then only changes the bound value and
        // executes, committing on its own since no transaction is opened.
        cmd.Prepare();
        key.Value = "cash";
        kind.Value = 1L;
        return Writes(n, i =>
        {
            value.Value = (long)i;
            cmd.ExecuteNonQuery();
        });
    }
}
