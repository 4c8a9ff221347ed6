/*
 * Follows the file-backed store through writing, closing, reopening and the harm that can come to
 * its file in between. Each test has its own temporary folder and log; it opens stores through
 * Open and usually disposes one before it touches the file or opens the next, because a store
 * holds its folder while open. Results are checked through a reopened store, by raw SQL with
 * Query, or by comparing the file's bytes. The log spans all the opens in one test, so warnings
 * add up across them.
 */
using Ironvale.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Ironvale.Engine.Tests.Storage;

public sealed class SqliteSettingsStoreTests : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("ironvale-record");
    readonly Log _log = new() { EchoToConsole = false };

    string Dir => _dir.FullName;
    string DbFile => Path.Combine(Dir, SqliteSettingsStore.FileName);

    public void Dispose()
    {
        // Pooled connections keep the file open after they are closed, which would stop the delete
        // on Windows. A folder that still cannot be deleted is left behind without failing the
        // test.
        SqliteConnection.ClearAllPools();
        try { _dir.Delete(true); } catch (IOException) { }
    }

    SqliteSettingsStore Open() => SqliteSettingsStore.Open(Dir, _log);

    /// <summary>
    /// Read-only mode keeps a check from creating or changing the file, and without pooling the
    /// file is let go on return. The result is the first column of the first row, null if there is
    /// no row; SQLite integers arrive as long, hence 100L in the tests.
    /// </summary>
    static object? Query(string file, string sql)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    /// <summary>
    /// The default mode creates a missing file, which the "another database" case relies on.
    /// </summary>
    static void Execute(string file, string sql)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    IEnumerable<string> Warnings => _log.Texts(LogLevel.Warning);

    [Fact]
    public void Every_value_survives_a_reopen_exactly()
    {
        var written = new List<SettingsEntry>();
        using (var s = Open())
        {
            s.SetInt("cash", int.MaxValue);
            s.SetInt("DAY01", -1);
            s.SetInt("gone", 5);
            s.SetString("gone", "replaced by a string");
            s.SetFloat("topEnemykill", 12.5f);
            // The next four are floats that a careless save would lose: NaN is not equal to
            // itself, -0f equals 0f under ==, Epsilon is the smallest float above zero, and
            // infinity has no ordinary decimal form.
            s.SetFloat("nan", float.NaN);
            s.SetFloat("negzero", -0f);
            s.SetFloat("tiny", float.Epsilon);
            s.SetFloat("inf", float.PositiveInfinity);
            // Quotes and a semicolon would break a statement pasted together from text; the value
            // must come back as plain data.
            s.SetString("name", "Žofie 🚀 \"quoted\" ' ; DROP TABLE entries; --");
            s.SetString("empty", "");
            for (int i = 0; i < 300; i++) s.SetInt("k" + i, i * 7);
            // Copied while the store is open: 10 named keys, with "gone" counted once, and 300
            // numbered ones make 310. They are compared by index below, so the order must survive
            // as well.
            written.AddRange(s.Entries());
            Assert.True(s.Persistent);
        }
        using (var s = Open())
        {
            var back = s.Entries();
            Assert.Equal(written.Count, back.Count);
            for (int i = 0; i < back.Count; i++)
            {
                Assert.Equal(written[i].Key, back[i].Key);
                // Same is used in place of ==, which would report NaN as changed.
                Assert.True(written[i].Value.Same(back[i].Value), $"{back[i].Key}: {written[i].Value} became {back[i].Value}");
            }
            Assert.Equal("replaced by a string", s.GetString("gone"));
            Assert.Equal(0, s.GetInt("gone"));
            s.DeleteAll();
        }
        // Shows that DeleteAll reached the file and not just the copy in memory.
        using (var s = Open()) Assert.Empty(s.Entries());
        Assert.Empty(Warnings);
    }

    [Fact]
    public void A_write_is_in_the_file_when_the_call_returns()
    {
        using var s = Open();
        s.SetInt("cash", 100);
        // Another connection, as a new process would see the file this instant.
        Assert.Equal(100L, Query(DbFile, "SELECT value FROM entries WHERE key = 'cash'"));
        s.SetInt("cash", 250);
        Assert.Equal(250L, Query(DbFile, "SELECT value FROM entries WHERE key = 'cash'"));
        // The journal mode is kept in the database file, so a separate connection can report it.
        // In this mode a fresh commit may still sit in the "-wal" file, which the query reads too.
        Assert.Equal("wal", Query(DbFile, "PRAGMA journal_mode"));
        Assert.Equal((long)SqliteSettingsStore.SchemaVersion, Query(DbFile, "SELECT value FROM meta WHERE name = 'schema_version'"));
    }

    [Fact]
    public void Reads_allocate_nothing()
    {
        using var s = Open();
        s.SetInt("cash", 5);
        s.SetFloat("topEnemykill", 2f);
        s.SetString("name", "Ann");
        string missing = "missing";
        long sum = 0;
        // Each round adds 5 + 2 + 3 + 1 and one more for HasKey, 12 in all. Zero bytes means
        // GetString must return a string it already holds, and a read of a missing key must not
        // allocate either.
        long bytes = Allocations.Fewest(() =>
        {
            for (int i = 0; i < 1000; i++)
            {
                sum += s.GetInt("cash") + (long)s.GetFloat("topEnemykill") + s.GetString("name").Length + s.GetInt(missing, 1);
                if (s.HasKey("name")) sum++;
            }
        });
        Assert.Equal(0, bytes);
        Assert.True(sum > 0);
    }

    /// <summary>
    /// These names must match the cases of the switch below; a name without a case would leave the
    /// file undamaged, and the test would fail.
    /// </summary>
    public static TheoryData<string> Damage => new() { "random bytes", "truncated", "zero length", "another database", "a bare journal" };

    [Theory, MemberData(nameof(Damage))]
    public void A_damaged_file_is_moved_aside_and_a_fresh_record_starts(string damage)
    {
        // About 17,000 characters of values, so that half the file is far from a whole database.
        // The using closes the store before the file is read and damaged.
        using (var s = Open())
            for (int i = 0; i < 400; i++) s.SetString("key" + i, new string('x', 40) + i);
        byte[] bytes = File.ReadAllBytes(DbFile);
        switch (damage)
        {
            case "random bytes":
                bytes = new byte[8192];
                // The fixed seed gives the same bytes on every run.
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(DbFile, bytes);
                break;
            case "truncated":
                bytes = bytes[..(bytes.Length / 2)];
                File.WriteAllBytes(DbFile, bytes);
                break;
            case "zero length":
                bytes = [];
                File.WriteAllBytes(DbFile, bytes);
                break;
            case "another database":
                // Without the delete, the new table would be added to the store's own database.
                // This leaves a valid SQLite file that lacks the store's tables, and its bytes are
                // read again for the comparison below.
                File.Delete(DbFile);
                Execute(DbFile, "CREATE TABLE scores(who TEXT, points INTEGER)");
                bytes = File.ReadAllBytes(DbFile);
                break;
            case "a bare journal":
                // Leaves no main file at all, just a "-wal" file with nothing to belong to.
                File.Move(DbFile, DbFile + "-wal");
                break;
        }

        using (var s = Open())
        {
            Assert.Empty(s.Entries());
            Assert.True(s.Persistent);
            string aside = DbFile + ".corrupt-1";
            Assert.Equal(aside, s.SetAsideTo);
            // With a bare journal there was no main file to move, so the journal under its new
            // name is what can be checked.
            if (damage == "a bare journal") Assert.True(File.Exists(aside + "-wal"));
            else Assert.Equal(bytes, File.ReadAllBytes(aside)); // kept as it was, never deleted
            // Must run before the later opens, as the second damage logs a warning of its own to
            // the same log.
            var warning = Assert.Single(Warnings);
            Assert.Contains(aside, warning);
            Assert.Contains("a fresh record was started", warning);
            s.SetInt("cash", 42);
        }
        using (var s = Open()) Assert.Equal(42, s.GetInt("cash"));

        // Damaged again: the first one set aside stays, the next takes the next number.
        File.WriteAllBytes(DbFile, [1, 2, 3]);
        using (var s = Open()) Assert.Equal(DbFile + ".corrupt-2", s.SetAsideTo);
        Assert.True(File.Exists(DbFile + ".corrupt-1") || File.Exists(DbFile + ".corrupt-1-wal"));
    }

    [Fact]
    public void A_record_of_a_newer_version_is_read_but_never_written()
    {
        using (var s = Open())
        {
            s.SetInt("cash", 900);
            s.SetString("name", "Ida");
        }
        // 7 has to stay above SqliteSettingsStore.SchemaVersion; once that constant reaches 7,
        // this no longer makes a newer file.
        Execute(DbFile, "UPDATE meta SET value = 7 WHERE name = 'schema_version'");
        // Taken after the version change, so that any later difference comes from the store.
        byte[] before = File.ReadAllBytes(DbFile);

        using (var s = Open())
        {
            Assert.True(s.ReadOnly);
            Assert.False(s.Persistent);
            Assert.Equal(7, s.FileSchemaVersion);
            Assert.Equal(900, s.GetInt("cash"));
            s.SetInt("cash", 10);           // the run goes on with the copy...
            s.DeleteAll();
            s.SetInt("playertank", 2);
            Assert.Equal(2, s.GetInt("playertank"));
            Assert.Contains(Warnings, w => w.Contains("newer Ironvale") && w.Contains(DbFile));
        }
        Assert.Equal(before, File.ReadAllBytes(DbFile));   // ...and the file is as it was
        // The main file could look untouched while a write sat in a "-wal" file beside it; the
        // query would see that write too.
        Assert.Equal(900L, Query(DbFile, "SELECT value FROM entries WHERE key = 'cash'"));
        // A newer version is not treated as damage, so nothing is set aside.
        Assert.False(File.Exists(DbFile + ".corrupt-1"));
    }

    [Fact]
    public void A_second_store_on_the_same_folder_is_refused_while_the_first_holds_it()
    {
        // Not a using declaration, because the store has to be disposed halfway through to free
        // the folder.
        var first = Open();
        first.SetInt("cash", 7);
        var refused = Assert.Throws<RecordInUseException>(() => Open());
        Assert.Contains(Dir, refused.Message);
        // Opening for reading is allowed while the first store holds the folder, and such a reader
        // never reports itself as persistent.
        using (var reader = SqliteSettingsStore.OpenForReading(Dir, _log))
        {
            Assert.Equal(7, reader.GetInt("cash"));
            Assert.False(reader.Persistent);
        }
        // Written after the refusal and found by the second store, so the refused open did not
        // disturb the first.
        first.SetInt("cash", 8);
        first.Dispose();
        using var second = Open();
        Assert.Equal(8, second.GetInt("cash"));
    }

    [Fact]
    public void A_full_disk_warns_once_keeps_the_copy_and_saves_again_when_there_is_room()
    {
        using (var s = Open())
        {
            s.SetInt("cash", 1);
            s.LimitFileGrowth(true);
            string big = new('z', 2000);
            for (int i = 0; i < 40; i++) s.SetString("big" + i, big + i);   // the file cannot grow: these fail
            s.SetInt("cash", 2);
            Assert.False(s.Persistent);
            Assert.Equal(big + 39, s.GetString("big39"));
            Assert.Equal(2, s.GetInt("cash"));
            // 41 writes were made under the limit, the 40 big strings and "cash", yet a single
            // warning is logged.
            Assert.Single(Warnings, w => w.Contains("could not be saved") && w.Contains(DbFile));

            s.LimitFileGrowth(false);
            s.SetInt("after", 1);   // the next write finds room and saves what was held back
            Assert.True(s.Persistent);
        }
        // A reopen reads from the file, so it proves that the values held back were saved along
        // with "after".
        using (var s = Open())
        {
            Assert.Equal(2, s.GetInt("cash"));
            Assert.Equal(new string('z', 2000) + 39, s.GetString("big39"));
            Assert.Equal(1, s.GetInt("after"));
        }
    }

    [Fact]
    public void A_folder_that_cannot_be_made_leaves_the_game_on_a_record_in_memory()
    {
        // A plain file stands where the parent folder should be, so "data" cannot be created below
        // it on any platform, whatever rights the user has.
        string file = Path.Combine(Dir, "not-a-folder");
        File.WriteAllText(file, "x");
        using var s = SqliteSettingsStore.Open(Path.Combine(file, "data"), _log);
        s.SetInt("cash", 3);
        Assert.Equal(3, s.GetInt("cash"));
        Assert.False(s.Persistent);
        Assert.Contains(Warnings, w => w.Contains("plays on with the record in memory"));
    }

    [Fact]
    public void A_record_that_cannot_be_written_is_still_read_and_left_alone()
    {
        using (var s = Open()) s.SetInt("cash", 640);
        byte[] before = File.ReadAllBytes(DbFile);
        // Where the shared-memory file should go there is a folder: SQLite can read but not write, as on a full disk.
        Directory.CreateDirectory(DbFile + "-shm");
        using (var s = Open())
        {
            Assert.Equal(640, s.GetInt("cash"));
            s.SetInt("cash", 1);
            Assert.Equal(1, s.GetInt("cash"));
            Assert.False(s.Persistent);
            Assert.Contains(Warnings, w => w.Contains("could not be saved") && w.Contains(DbFile));
        }
        // The 1 written above lived in memory alone; the file keeps 640 and is not taken for a
        // damaged one.
        Assert.Equal(before, File.ReadAllBytes(DbFile));
        Assert.False(File.Exists(DbFile + ".corrupt-1"));
        // This overload deletes an empty folder only, so it would throw if anything had been put
        // inside. With the obstacle gone, the store reads 640 and not the unsaved 1.
        Directory.Delete(DbFile + "-shm");
        using (var s = Open()) Assert.Equal(640, s.GetInt("cash"));
    }
}
