/*
 * Pins down the player's record: which keys PlayerRecord registers, their types, their defaults
 * and the form in which they are stored. The key set is compared with TableKeys, a list kept apart
 * from the registry. The storage tests write and read through the typed keys and through the
 * store's raw calls on the same name, so a change of type or format shows up. Each of them starts
 * from a new store, and the one test that changes the current culture puts it back.
 */
using System.Globalization;
using Ironvale.Engine;
using Ironvale.Engine.Storage;

namespace Ironvale.Game.Tests.Progress;

public class PlayerRecordTests
{
    // The table, written out by hand so a misspelt or missing key in the registry shows here.
    static IEnumerable<string> TableKeys()
    {
        // These are the stored names themselves, compared by exact case. Correcting an odd
        // spelling here and in the registry would leave values saved under the old name unread.
        string[] single =
        [
            "cash", "playerlevels", "LevelNumber", "tankowns", "TotalEnemyKills", "totaldeath", "topEnemykill", "playertank",
            "flags", "Modeindex", "TDMspanwer", "spanwer", "Dspanwer", "Sspanwer", "Fspanwer",
            "LevelNumberUI", "DLevelNumberUI", "SLevelNumberUI", "FLevelNumberUI",
            "SOUND", "MUSIC", "gfxGraphics", "controllert", "tutorial", "tuto1", "name", "welcomes", "firsttime",
            "FIRSTTIMEREWARD", "NEXTDAY", "PLAYDATE", "loadads", "playads", "exitads", "RemoveAds", "ResessionAd",
        ];
        foreach (var k in single) yield return k;
        // Six prefixes with four numbers each give 24 keys, from btank1 to bc3t4.
        foreach (var p in new[] { "btank", "utank", "ctank", "skintank", "bc2t", "bc3t" })
            for (int n = 1; n <= 4; n++) yield return p + n;
        // Starts at 2: there is no freetank1, and Freetank(1) throws.
        for (int n = 2; n <= 4; n++) yield return "freetank" + n;
        // Level and day numbers are padded to two digits, so 7 gives LEVEL07 and 21 gives LEVEL21.
        for (int n = 1; n <= 21; n++) yield return $"LEVEL{n:00}";
        foreach (var p in new[] { "DLEVEL", "SLEVEL", "FLEVEL" })
            for (int n = 1; n <= 11; n++) yield return $"{p}{n:00}";
        for (int n = 1; n <= 7; n++) yield return $"DAY{n:00}";
    }

    [Fact]
    public void The_registry_holds_exactly_the_tables_keys_with_their_types()
    {
        // Sorting both sides makes the registry's order irrelevant, but a missing, extra or
        // duplicated key still fails because the sequences are compared item by item.
        Assert.Equal(TableKeys().Order(StringComparer.Ordinal), PlayerRecord.All.Select(k => k.Name).Order(StringComparer.Ordinal));
        // Only the exceptions are listed, so a new key that is not an integer must be added to the
        // dictionary below.
        var notInt = PlayerRecord.All.Where(k => k.Kind != SettingsKind.Int).ToDictionary(k => k.Name, k => k.Kind);
        Assert.Equal(new Dictionary<string, SettingsKind>
        {
            ["topEnemykill"] = SettingsKind.Float, ["name"] = SettingsKind.String, ["PLAYDATE"] = SettingsKind.String,
        }, notInt);
        // Find has to return the registered instance itself, not an equal copy, and its look-up is
        // case-sensitive: cash is found, Cash is not.
        foreach (var k in PlayerRecord.All) Assert.Same(k, PlayerRecord.Find(k.Name));
        Assert.Null(PlayerRecord.Find("Cash"));
    }

    [Fact]
    public void A_record_with_no_keys_reads_as_a_fresh_player()
    {
        using var world = new GameWorld();
        var store = world.GetService<ISettingsStore>()!;
        // The defaults below prove something only if nothing is stored yet.
        Assert.Empty(store.Entries());

        Assert.Equal(0, PlayerRecord.Cash.Get(store));
        foreach (var stat in new[] { PlayerRecord.Playerlevels, PlayerRecord.TotalEnemyKills, PlayerRecord.Totaldeath, PlayerRecord.Tankowns, PlayerRecord.LevelNumber })
            Assert.Equal(0, stat.Get(store));
        Assert.Equal(0f, PlayerRecord.TopEnemykill.Get(store));
        Assert.Equal(0, PlayerRecord.SOUND.Get(store));          // sound on
        Assert.Equal(0, PlayerRecord.MUSIC.Get(store));          // music on
        Assert.Equal(0, PlayerRecord.GfxGraphics.Get(store));    // quality 0
        Assert.Equal(0, PlayerRecord.Controllert.Get(store));    // joystick layout
        Assert.Equal(0, PlayerRecord.Playertank.Get(store));     // no tank chosen
        Assert.Equal("none", PlayerRecord.Name.Get(store));
        Assert.Null(PlayerRecord.PLAYDATE.Get(store));
        Assert.False(PlayerRecord.PLAYDATE.Exists(store));
        // A reader passing its own field gets the field back while the key is absent.
        Assert.Equal(1, PlayerRecord.Spanwer.Get(store, field: 1));
        // Checked after all the reads above: getting a default must not write it to the store.
        foreach (var k in PlayerRecord.All) Assert.False(k.Exists(store));
    }

    [Fact]
    public void Keys_read_back_only_as_their_own_type()
    {
        var store = new MemorySettingsStore();
        PlayerRecord.TopEnemykill.Set(store, 7.5f);
        Assert.Equal(7.5f, PlayerRecord.TopEnemykill.Get(store));
        // Read through the raw integer operation, the float is not there: the default comes back.
        Assert.Equal(0, store.GetInt("topEnemykill"));
        Assert.Equal(-1, store.GetInt("topEnemykill", -1));

        // A kill count written as an integer does not pass for the float.
        store.SetInt("topEnemykill", 9);
        // The integer 9 has replaced 7.5 under the same key, so the float read finds neither and
        // falls back to 0. HasKey ignores the type and still sees the entry.
        Assert.Equal(0f, PlayerRecord.TopEnemykill.Get(store));
        Assert.True(store.HasKey("topEnemykill"));

        store.SetInt("name", 3);
        Assert.Equal("none", PlayerRecord.Name.Get(store));
        PlayerRecord.Name.Set(store, "Vasya");
        Assert.Equal("Vasya", PlayerRecord.Name.Get(store));
        // A name holds one value at a time: writing the string displaced the integer 3, so the
        // integer read gives its default.
        Assert.Equal(0, store.GetInt("name"));
    }

    [Fact]
    public void Numbered_keys_and_mode_look_ups_name_the_right_keys()
    {
        Assert.Equal("btank1", PlayerRecord.Btank(1).Name);
        Assert.Equal("freetank2", PlayerRecord.Freetank(2).Name);
        Assert.Equal("LEVEL01", PlayerRecord.LEVEL(1).Name);
        Assert.Equal("LEVEL21", PlayerRecord.LEVEL(21).Name);
        Assert.Equal("DAY07", PlayerRecord.DAY(7).Name);
        // The mode comes first, then the level. Mode 2 selects the D keys, 3 the S keys and 4 the
        // F keys.
        Assert.Equal("SLEVEL11", PlayerRecord.UnlockKey(3, 11)!.Name);
        Assert.Equal("Fspanwer", PlayerRecord.LevelCounter(4)!.Name);
        Assert.Equal("DLevelNumberUI", PlayerRecord.LevelNumberKey(2)!.Name);
        // Look-ups by mode answer null for a mode or level they do not have, such as level 12 of
        // mode 2, so callers must check. The directly numbered keys throw instead.
        Assert.Null(PlayerRecord.LevelNumberKey(0));
        Assert.Null(PlayerRecord.UnlockKey(0, 1));
        Assert.Null(PlayerRecord.UnlockKey(2, 12));
        Assert.Null(PlayerRecord.LevelCounter(5));
        Assert.Throws<ArgumentOutOfRangeException>(() => PlayerRecord.Freetank(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => PlayerRecord.Btank(5));
        Assert.Throws<ArgumentOutOfRangeException>(() => PlayerRecord.LEVEL(0));
    }

    [Fact]
    public void The_play_date_is_written_in_one_invariant_form_whatever_the_culture()
    {
        var store = new MemorySettingsStore();
        var when = new DateTime(2027, 1, 2, 19, 58, 7);
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // The Thai culture's default calendar counts 2027 as 2570, so a date formatted by the
            // current culture would store another year.
            foreach (var culture in new[] { "de-DE", "en-US", "ar-SA", "th-TH" })
            {
                CultureInfo.CurrentCulture = new CultureInfo(culture);
                PlayerRecord.PLAYDATE.Set(store, when);
                // The stored form stops at whole seconds. The sample time has no fraction, which
                // is why it can be read back equal.
                Assert.Equal("2027-01-02T19:58:07", store.GetString("PLAYDATE"));
                Assert.Equal(when, PlayerRecord.PLAYDATE.Get(store));
            }
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// One moment in three notations. Under en-GB 02/01 is 2 January, while en-US would take it for
    /// 1 February, so the culture passed to Get decides the result.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "02.01.2027 19:58:07")]
    [InlineData("en-US", "1/2/2027 7:58:07 PM")]
    [InlineData("en-GB", "02/01/2027 19:58:07")]
    public void A_play_date_in_the_older_culture_form_is_still_read(string culture, string older)
    {
        var store = new MemorySettingsStore();
        store.SetString("PLAYDATE", older);
        Assert.Equal(new DateTime(2027, 1, 2, 19, 58, 7), PlayerRecord.PLAYDATE.Get(store, new CultureInfo(culture)));
    }

    [Fact]
    public void An_unreadable_play_date_reads_as_none()
    {
        var store = new MemorySettingsStore();
        store.SetString("PLAYDATE", "yesterday-ish");
        // Exists only asks whether something is stored, so it tells an unreadable date from an
        // absent one, although both read as null.
        Assert.True(PlayerRecord.PLAYDATE.Exists(store));
        Assert.Null(PlayerRecord.PLAYDATE.Get(store, CultureInfo.InvariantCulture));
    }
}
