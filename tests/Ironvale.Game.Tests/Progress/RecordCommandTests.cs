/*
 * Calls the record commands in-process on a temporary data directory and checks their exit codes,
 * their text and what remains in the SQLite record. The Set helper supplies the directory and the
 * two writers; Stored reopens the record after a command, so a check sees what was saved. The exit
 * codes expected are 0 for done, 1 for a reset without consent, 2 for a refused value and
 * RecordInUseExitCode while a game holds the record.
 */
using System.Text.Json;
using Ironvale.App;
using Ironvale.Engine;
using Ironvale.Engine.Storage;

namespace Ironvale.Game.Tests.Progress;

public sealed class RecordCommandTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("ironvale-record-cmd").FullName;
    readonly StringWriter _out = new(), _err = new();

    public void Dispose() => Directory.Delete(_dir, true);

    int Set(string key, string value, string? type = null) => RecordCommand.Set(_dir, key, value, type, _out, _err);

    /// <summary>
    /// Goes through the raw entries rather than a typed read, so the value keeps the type it was
    /// stored with; null means the key is absent. The store is closed again on return, leaving the
    /// record free for the next command.
    /// </summary>
    SettingsValue? Stored(string key)
    {
        using var s = SqliteSettingsStore.OpenForReading(_dir, new Log { EchoToConsole = false });
        foreach (var e in s.Entries()) if (e.Key == key) return e.Value;
        return null;
    }

    /// <summary>
    /// A null type leaves the choice to the key's own type. 99999999999 is refused because an int
    /// ends at 2147483647, and NaN although it parses as a float; the name with quotes must come
    /// back unchanged. Refused rows expect null, as nothing may be stored.
    /// </summary>
    [Theory]
    [InlineData("cash", "1500", null, 0, "1500")]
    [InlineData("cash", "-3", null, 0, "-3")]
    [InlineData("cash", "12.5", null, 2, null)]
    [InlineData("cash", "lots", null, 2, null)]
    [InlineData("cash", "99999999999", null, 2, null)]
    [InlineData("cash", "5", "float", 2, null)]          // the table says int
    [InlineData("topEnemykill", "4.5", null, 0, "4.5")]
    [InlineData("topEnemykill", "NaN", null, 2, null)]
    [InlineData("name", "Jo 'x'; --", null, 0, "Jo 'x'; --")]
    [InlineData("Cash", "5", null, 2, null)]             // not a key of the record, no type given
    [InlineData("MinimapCameraHeight", "30", "float", 0, "30")]
    [InlineData("CountRate", "2", "int", 0, "2")]
    [InlineData("CountRate", "2", "double", 2, null)]
    public void Set_takes_the_keys_type_and_refuses_what_does_not_fit(string key, string value, string? type, int code, string? stored)
    {
        Assert.Equal(code, Set(key, value, type));
        Assert.Equal(stored, Stored(key)?.ToString());
        if (code != 0) Assert.NotEqual("", _err.ToString());
    }

    [Fact]
    public void A_key_outside_the_table_keeps_the_type_it_was_stored_with()
    {
        Assert.Equal(0, Set("MinimapCameraHeight", "30", "float"));
        // No type is given and the table lacks this key, so the float it was stored with decides;
        // 42.25 would not fit an int.
        Assert.Equal(0, Set("MinimapCameraHeight", "42.25"));
        Assert.Equal(SettingsValue.Of(42.25f), Stored("MinimapCameraHeight"));
    }

    [Fact]
    public void Show_lists_every_key_of_the_table_and_the_stored_others_as_json()
    {
        Set("cash", "700");
        Set("name", "Mika");
        Set("CountRate", "3", "int");
        var shown = new StringWriter();
        Assert.Equal(0, RecordCommand.Show(_dir, asJson: true, shown));
        using var doc = JsonDocument.Parse(shown.ToString());
        var keys = doc.RootElement.GetProperty("keys").EnumerateArray()
            .ToDictionary(k => k.GetProperty("key").GetString()!, k => k);
        // The one extra is CountRate, since cash and name are already in the table. ToDictionary
        // throws on a repeated key, so this also rules out duplicates.
        Assert.Equal(PlayerRecord.All.Count + 1, keys.Count);
        Assert.Equal(700, keys["cash"].GetProperty("value").GetInt32());
        Assert.True(keys["cash"].GetProperty("stored").GetBoolean());
        Assert.Equal("Mika", keys["name"].GetProperty("value").GetString());
        Assert.Equal(0, keys["totaldeath"].GetProperty("value").GetInt32());
        // A key never written is shown with its default, and only this flag tells that 0 from a
        // stored 0.
        Assert.False(keys["totaldeath"].GetProperty("stored").GetBoolean());
        Assert.Equal("float", keys["topEnemykill"].GetProperty("type").GetString());
        Assert.Equal(JsonValueKind.Null, keys["PLAYDATE"].GetProperty("value").ValueKind);
        Assert.Equal(3, keys["CountRate"].GetProperty("value").GetInt32());
    }

    [Fact]
    public void Reset_asks_for_yes_then_empties_the_record()
    {
        Set("cash", "700");
        Assert.Equal(1, RecordCommand.Reset(_dir, yes: false, _out, _err));
        // Without consent the reset must leave the record as it was, not just return 1.
        Assert.NotNull(Stored("cash"));
        Assert.Equal(0, RecordCommand.Reset(_dir, yes: true, _out, _err));
        Assert.Null(Stored("cash"));
    }

    [Fact]
    public void Changing_the_record_of_a_running_game_is_refused()
    {
        // Stays open until the test ends, holding the record as a running game would.
        using var game = SqliteSettingsStore.Open(_dir, new Log { EchoToConsole = false });
        game.SetInt("cash", 10);
        Assert.Equal(GameRunner.RecordInUseExitCode, Set("cash", "1000000"));
        Assert.Equal(GameRunner.RecordInUseExitCode, RecordCommand.Reset(_dir, yes: true, _out, _err));
        Assert.Contains("Another Ironvale is already using the player's record", _err.ToString());
        Assert.Equal(0, RecordCommand.Show(_dir, asJson: false, _out));   // reading beside it is fine
        Assert.Contains("cash", _out.ToString());
        // Still 10: neither the refused Set nor the refused Reset touched the value.
        Assert.Equal(10, game.GetInt("cash"));
    }
}
