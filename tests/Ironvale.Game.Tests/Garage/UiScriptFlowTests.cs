/*
 * Plays interface scripts against the built game in a separate headless process and judges each
 * run by its exit code and its combined output. Play locates the game's dll through Root and gives
 * each launch a new temporary data directory, so no record passes from one run to the next. The
 * game must already be built in the same configuration as the tests.
 */
using System.Diagnostics;

namespace Ironvale.Game.Tests.Garage;

/// <summary>Menu flows driven headless by the interface driver, in a process of their own with a fresh record.</summary>
public class UiScriptFlowTests
{
    static string Root()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Ironvale.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Repository root not found");
    }

    static (int Code, string Output) Play(string script, params string[] flags)
    {
        // With a base directory ending in bin/Debug/net10.0 the parent's name is Debug, so the
        // game is taken from the matching build.
        var config = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
        var dll = Path.Combine(Root(), "src", "Ironvale.App", "bin", config, "net10.0", "Ironvale.dll");
        var data = Directory.CreateTempSubdirectory("ironvale-ui");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--headless", "--data-dir", data.FullName, "--ui-script", script, "--ads", "none" }.Concat(flags)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the game runs; a child that fills an unread pipe blocks on
        // its write and would never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(240_000)) { p.Kill(true); throw new TimeoutException("the game did not exit"); }
        return (p.ExitCode, output.Result + errors.Result);
    }

    [Fact]
    public void A_new_player_goes_from_the_splash_through_the_welcome_and_name_to_story_level_1_won_and_home_with_level_2_open()
    {
        var (code, output) = Play(Path.Combine(Root(), "tests", "ui-scripts", "first-launch.txt"), "--autopilot");
        Assert.True(code == 0, output);
    }

    [Fact]
    public void A_failed_step_exits_1_with_its_line()
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("ironvale-ui-bad").FullName, "bad.txt");
        File.WriteAllText(file, "wait 7\n# the welcome bonus is not paid yet\nexpect-text \"Menu Canvas/Top Bar/Cash/Amount\" \"2500\"\n");
        var (code, output) = Play(file);
        Assert.Equal(1, code);
        Assert.Contains("line 3", output);
        Assert.Contains("expected \"2500\", found \"0\"", output);
    }
}
