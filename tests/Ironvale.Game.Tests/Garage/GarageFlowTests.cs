using System.Diagnostics;
using System.Text.Json;

namespace Ironvale.Game.Tests.Garage;

/// <summary>The garage flow as CI plays it: cash set through <c>record set</c>, then the interface driver, then the record read back.</summary>
public class GarageFlowTests
{
    static string Root()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Ironvale.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Repository root not found");
    }

    static (int Code, string Output) Game(params string[] args)
    {
        var config = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
        var dll = Path.Combine(Root(), "src", "Ironvale.App", "bin", config, "net10.0", "Ironvale.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not exit"); }
        return (p.ExitCode, output.Result + errors.Result);
    }

    [Fact]
    public void Cash_set_in_the_record_buys_upgrades_and_paints_tank_2_and_story_level_1_starts_with_it()
    {
        var data = Directory.CreateTempSubdirectory("ironvale-garage").FullName;
        Assert.Equal(0, Game("record", "set", "cash", "5000", "--data-dir", data).Code);
        var (code, output) = Game("--headless", "--ads", "none", "--data-dir", data, "--ui-script", Path.Combine(Root(), "tests", "ui-scripts", "garage-to-battle.txt"));
        Assert.True(code == 0, output);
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
        foreach (var (key, value) in expected) Assert.True(keys[key] == value, $"{key} = {keys[key]}, expected {value}");
    }
}
