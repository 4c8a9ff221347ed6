/*
 * Runs the built game as a separate process against a fresh data directory and judges it by exit
 * codes and JSON. Three runs share that directory in a fixed order: cash is written, a headless
 * run plays the interface script through the garage into a mission, and the record is shown. The
 * report file says what tank the mission used, the shown record what was bought.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Ironvale.Game.Tests.Garage;

/// <summary>The garage flow as CI plays it: cash set through <c>record set</c>, then the interface driver, then the record read back.</summary>
public class GarageFlowTests
{
    static string Root()
    {
        // Walks up from the test's output directory to the folder that holds the solution file.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Ironvale.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Repository root not found");
    }

    static (int Code, string Output) Game(params string[] args)
    {
        // With an output path ending in bin/Debug/net10.0 the parent's name is Debug, so the game
        // is run from the same configuration as the tests. It has to be built beforehand.
        var config = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
        var dll = Path.Combine(Root(), "src", "Ironvale.App", "bin", config, "net10.0", "Ironvale.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are drained while the game runs; a full pipe on either would block it and
        // the wait below would time out.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        // After two minutes the whole process tree is killed, so a hung game does not outlive the
        // test.
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not exit"); }
        return (p.ExitCode, output.Result + errors.Result);
    }

    [Fact]
    public void Cash_set_in_the_record_buys_upgrades_and_paints_tank_2_and_story_level_1_plays_it_so()
    {
        var data = Directory.CreateTempSubdirectory("ironvale-garage").FullName;
        Assert.Equal(0, Game("record", "set", "cash", "5000", "--data-dir", data).Code);
        var reportFile = Path.Combine(data, "report.json");
        var (code, output) = Game("--headless", "--ads", "none", "--data-dir", data, "--report", reportFile, "--ui-script", Path.Combine(Root(), "tests", "ui-scripts", "garage-to-battle.txt"));
        Assert.True(code == 0, output);
        // The mission's tank: the Lynx, upgraded to 15 m/s, in its third camouflage under flag 7.
        var report = JsonDocument.Parse(File.ReadAllText(reportFile)).RootElement;
        Assert.Equal("mission", report.GetProperty("scene").GetString());
        Assert.Equal(2, report.GetProperty("player_tank").GetInt32());
        Assert.Equal(3, report.GetProperty("player_skin").GetInt32());
        Assert.Equal(7, report.GetProperty("player_flag").GetInt32());
        Assert.Equal(15.0, report.GetProperty("player_max_speed").GetDouble(), 3);
        Assert.Equal(0, report.GetProperty("errors").GetArrayLength());
        var (showCode, json) = Game("record", "show", "--json", "--data-dir", data);
        Assert.Equal(0, showCode);
        var keys = JsonDocument.Parse(json).RootElement.GetProperty("keys").EnumerateArray()
            .ToDictionary(k => k.GetProperty("key").GetString()!, k => k.GetProperty("value").ToString());
        // 5000 + the welcome bonus 2500 − 2000 − 700 − 300.
        var expected = new Dictionary<string, string>
        {
            ["cash"] = "4500", ["playertank"] = "2", ["btank2"] = "1", ["ctank2"] = "1", ["utank2"] = "2",
            ["skintank2"] = "2", ["bc3t2"] = "1", ["flags"] = "6", ["btank1"] = "1", ["Modeindex"] = "1", ["spanwer"] = "1",
        };
        // The record may hold further keys; those listed must be there, and a missing one throws.
        foreach (var (key, value) in expected) Assert.True(keys[key] == value, $"{key} = {keys[key]}, expected {value}");
    }
}
