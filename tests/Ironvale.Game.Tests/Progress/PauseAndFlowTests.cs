/*
 * Checks pausing at two levels. The in-process tests build a Battle, a fresh TestWorld with one
 * Game_Controller_CS, tap keys and read the time scale, pause canvas, cursor and quit request back
 * from it. The last test starts the built game as a child dotnet process through Play, hands it a
 * menu script and judges the run by its exit code. Root finds the repository for both the game's
 * dll and the scripts, so the app must already be built in the same configuration as the tests.
 */
using System.Diagnostics;
using Ironvale.Engine.Input;
using Ironvale.Engine.UI;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Progress;

/// <summary>
/// Pausing a mission on Escape and P (Escape never quits a battle with a pause menu; nothing pauses once the result
/// shows), and the mission's menus played by the interface driver in a game process of their own.
/// </summary>
public class PauseAndFlowTests
{
    sealed class Battle : IDisposable
    {
        public readonly TestWorld T = new();
        public readonly Game_Controller_CS Controller;

        public Battle(bool pauseMenu)
        {
            var go = T.World.CreateObject("Game_Controller");
            Controller = go.AddComponent<Game_Controller_CS>();
            // Assigned before the first frame runs, so the controller never updates without the
            // canvas it is meant to have. Left null, Escape asks the world to quit instead of
            // pausing.
            if (pauseMenu) Controller.Pause_Canvas = UiBuilder.CreateCanvas(T.World, "Pause_Canvas");
            T.Frames(2);
        }

        public void Dispose() => T.Dispose();
    }

    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.P)]
    public void Escape_and_P_stop_time_and_show_the_menu_then_resume(int key)
    {
        using var b = new Battle(pauseMenu: true);
        var time = b.T.World.Time;
        b.T.Tap(key);
        Assert.True(b.Controller.isPaused);
        Assert.Equal(0f, time.TimeScale);
        Assert.True(b.Controller.Pause_Canvas!.Enabled);
        // The clock is compared exactly, with no tolerance: at a time scale of 0, fifty frames
        // must add nothing at all.
        float stoppedAt = time.Time;
        b.T.Frames(50);
        Assert.Equal(stoppedAt, time.Time);
        Assert.False(b.T.World.QuitRequested);
        b.T.Tap(key);
        Assert.False(b.Controller.isPaused);
        Assert.Equal(1f, time.TimeScale);
        Assert.False(b.Controller.Pause_Canvas.Enabled);
        b.T.Frames(10);
        Assert.True(time.Time > stoppedAt);
    }

    [Fact]
    public void The_cursor_is_free_in_the_pause_menu_and_held_again_after_it()
    {
        using var b = new Battle(pauseMenu: true);
        var frame = b.T.World.CreateObject("Frame");
        frame.AddComponent<Input_Type_Manager_CS>().Input_Type = 1;
        frame.AddComponent<PauseMenu>();
        // These components join after Battle has run its own two frames, so they need frames of
        // their own before the cursor is checked.
        b.T.Frames(2);
        var input = b.T.World.Input;
        Assert.False(input.CursorVisible);
        b.T.Tap(KeyCode.Escape);
        Assert.True(input.CursorVisible);
        Assert.Equal(CursorLockMode.None, input.CursorLockState);
        b.T.Tap(KeyCode.Escape);
        Assert.False(input.CursorVisible);
        Assert.Equal(CursorLockMode.Locked, input.CursorLockState);
    }

    [Fact]
    public void Once_the_result_shows_neither_key_pauses_and_Escape_does_not_quit()
    {
        using var b = new Battle(pauseMenu: true);
        b.Controller.Allow_Pause = false;
        b.T.Tap(KeyCode.Escape);
        b.T.Tap(KeyCode.P);
        // Pause is also called directly, so Allow_Pause has to be honoured beneath Pause itself
        // and not just where the keys are read.
        b.Controller.Pause();
        Assert.False(b.Controller.isPaused);
        Assert.Equal(1f, b.T.World.Time.TimeScale);
        Assert.False(b.T.World.QuitRequested);
    }

    [Fact]
    public void A_scene_without_a_pause_menu_still_quits_on_Escape()
    {
        using var b = new Battle(pauseMenu: false);
        b.T.Tap(KeyCode.Escape);
        Assert.True(b.T.World.QuitRequested);
    }

    static string Root()
    {
        // Climbs from the test binaries to the nearest folder holding Ironvale.slnx. Above the
        // drive's root Parent is null, which ends the loop and becomes the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Ironvale.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Repository root not found");
    }

    static (int Code, string Output) Play(params string[] args)
    {
        // The configuration is the name of the folder above the framework folder:
        // bin/Debug/net10.0 gives Debug, so a Debug test run starts the Debug game.
        var config = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
        var dll = Path.Combine(Root(), "src", "Ironvale.App", "bin", config, "net10.0", "Ironvale.dll");
        var data = Directory.CreateTempSubdirectory("ironvale-mission");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The pause and result menus are under test, not the adverts: a house card on pausing would cover them.
        foreach (var a in new[] { dll, "--headless", "--ads", "none", "--data-dir", data.FullName }.Concat(args)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs. If one were left unread it could fill up,
        // and the child would block on writing and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        // The limit is three minutes. Kill(true) ends the child's own child processes too, so a
        // hung game leaves none of them running after the test.
        if (!p.WaitForExit(180_000)) { p.Kill(true); throw new TimeoutException("the game did not exit"); }
        return (p.ExitCode, output.Result + errors.Result);
    }

    [Theory]
    [InlineData("mission-pause.txt", false)]
    [InlineData("mission-result.txt", true)]
    public void The_mission_menus_work_by_their_buttons(string script, bool autopilot)
    {
        var args = new List<string> { "--mode", "1", "--level", "1", "--ui-script", Path.Combine(Root(), "tests", "ui-scripts", script) };
        if (autopilot) args.Add("--autopilot");
        var (code, output) = Play(args.ToArray());
        // The game's whole output is the failure message, since the exit code alone would not tell
        // which step of the script failed.
        Assert.True(code == 0, output);
    }
}
