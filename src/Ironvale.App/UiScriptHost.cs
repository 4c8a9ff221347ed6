using Ironvale.Engine;
using Ironvale.Engine.UI.Driver;

namespace Ironvale.App;

/// <summary>
/// <c>--ui-script FILE</c>: the interface driver in the main loop. It reads the script before the first scene
/// loads (a bad script fails at once with its line), steps it before every frame and ends the run when the script
/// passes (exit 0) or a step fails (exit 1, the step's line on standard error).
/// </summary>
public sealed class UiScriptHost
{
    /// <summary>Game seconds a script may run before it counts as stuck.</summary>
    public const float TimeLimitSeconds = 900f;

    readonly UiScriptRunner _runner;
    readonly GameWorld _world;
    readonly string _file;

    UiScriptHost(GameWorld world, string file, List<UiScriptStep> steps, Action<string, Action<bool>>? screenshot)
    {
        _world = world;
        _file = file;
        _runner = new UiScriptRunner(world, steps, line => world.Log.Info(line), screenshot);
        // Components that would press buttons themselves (the autopilot's) leave the interface to the script.
        world.SetService(_runner);
    }

    /// <summary>The host for the options' script, null when there is none; false with a message when the script is unreadable.</summary>
    public static bool TryCreate(GameWorld world, RunOptions options, Action<string, Action<bool>>? screenshot, out UiScriptHost? host, out string error)
    {
        host = null;
        error = "";
        if (options.UiScript == null) return true;
        List<UiScriptStep> steps;
        try { steps = UiScript.ParseFile(options.UiScript); }
        catch (UiScriptException e) { error = $"{options.UiScript}:{e.Line}: {e.Message}"; return false; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = $"The ui-script '{options.UiScript}' cannot be read: {e.Message}"; return false; }
        host = new UiScriptHost(world, options.UiScript, steps, screenshot);
        return true;
    }

    /// <summary>True while the script still has steps to run.</summary>
    public bool Running => _runner.State == UiScriptState.Running;

    public void BeforeFrame()
    {
        _runner.BeforeFrame();
        if (_runner.State == UiScriptState.Running && _world.Time.UnscaledTime > TimeLimitSeconds)
            _runnerTimedOut = true;
    }

    bool _runnerTimedOut;

    /// <summary>Done: passed, failed or out of time (the run ends).</summary>
    public bool Finished => _runner.State != UiScriptState.Running || _runnerTimedOut;

    /// <summary>0 when every step passed, 1 otherwise; the failure goes to standard error.</summary>
    public int Finish()
    {
        if (_runner.State == UiScriptState.Passed)
        {
            Console.WriteLine($"{_file}: all {_runner.StepsDone} steps passed");
            return 0;
        }
        string why = _runner.State == UiScriptState.Failed ? _runner.Failure
            : $"step {_runner.StepsDone + 1} still running after {TimeLimitSeconds:0} s";
        Console.Error.WriteLine($"{_file}: {why}");
        _world.Log.Info($"ui-script {_file}: {why}");
        return 1;
    }
}
