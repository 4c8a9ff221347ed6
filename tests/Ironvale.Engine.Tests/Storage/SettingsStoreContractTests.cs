/*
 * Puts the memory store and the SQLite store through the same calls, so that code using one can
 * switch to the other. A test case carries just the name of a kind; Make turns it into a new
 * store, and a SQLite store is also noted with its folder for Dispose to clear away. xUnit creates
 * a new instance of the class for each case, so cases share no stores. A last test covers which
 * store a game world starts with.
 */
using Ironvale.Engine.Storage;

namespace Ironvale.Engine.Tests.Storage;

/// <summary>What every store promises, run against each kind of store.</summary>
public class SettingsStoreContractTests : IDisposable
{
    readonly List<IDisposable> _cleanup = new();

    /// <summary>
    /// Names and not stores, because xUnit reads this static member without an instance. A new kind
    /// needs an entry here and an arm in Make, which throws for a name it does not know.
    /// </summary>
    public static TheoryData<string> Stores => new() { "memory", "sqlite" };

    ISettingsStore Make(string kind) => kind switch
    {
        "memory" => new MemorySettingsStore(),
        "sqlite" => Sqlite(),
        _ => throw new ArgumentException(kind),
    };

    SqliteSettingsStore Sqlite()
    {
        // A new folder per call, since a second SQLite store on a folder already held is refused.
        var dir = Directory.CreateTempSubdirectory("ironvale-contract");
        var store = SqliteSettingsStore.Open(dir.FullName, new Log { EchoToConsole = false });
        _cleanup.Add(store);
        _dirs.Add(dir);
        return store;
    }

    readonly List<DirectoryInfo> _dirs = new();

    /// <summary>
    /// Stores go first, then folders: an open store still holds its files, and Windows will not
    /// delete a file in use.
    /// </summary>
    public void Dispose()
    {
        foreach (var d in _cleanup) d.Dispose();
        foreach (var d in _dirs) d.Delete(true);
    }

    [Theory, MemberData(nameof(Stores))]
    public void Values_read_back_by_their_exact_key_and_type(string kind)
    {
        var s = Make(kind);
        s.SetInt("cash", 1200);
        s.SetFloat("topEnemykill", 3.25f);
        s.SetString("name", "Ödön");
        Assert.Equal(1200, s.GetInt("cash"));
        Assert.Equal(3.25f, s.GetFloat("topEnemykill"));
        Assert.Equal("Ödön", s.GetString("name"));
        Assert.Equal(0, s.GetInt("Cash"));          // keys are case-sensitive
        Assert.False(s.HasKey("CASH"));
        Assert.Equal(5, s.GetInt("missing", 5));
        Assert.Equal("x", s.GetString("missing", "x"));
        Assert.Equal(0f, s.GetFloat("cash"));       // another type reads as the default
        Assert.Equal("d", s.GetString("cash", "d"));

        s.SetString("cash", "lots");                 // a write replaces the key whatever it held
        Assert.Equal(0, s.GetInt("cash"));
        Assert.Equal("lots", s.GetString("cash"));
        // The order is by key, not by time of writing: "name" was written after "topEnemykill" but
        // comes before it. "cash" appears once although it was written with two types.
        Assert.Equal(["cash", "name", "topEnemykill"], s.Entries().Select(e => e.Key));

        s.DeleteAll();
        Assert.Empty(s.Entries());
        Assert.False(s.HasKey("name"));
    }

    /// <summary>
    /// Assert.Same compares references, so the world must hand back the very store it was given.
    /// </summary>
    [Fact]
    public void A_new_world_has_a_memory_store_until_the_app_sets_another()
    {
        using var world = new GameWorld();
        var store = world.GetService<ISettingsStore>();
        Assert.IsType<MemorySettingsStore>(store);
        var mine = new MemorySettingsStore();
        world.SetService<ISettingsStore>(mine);
        Assert.Same(mine, world.GetService<ISettingsStore>());
    }
}
