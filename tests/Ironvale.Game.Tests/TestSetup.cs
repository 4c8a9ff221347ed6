using Ironvale.Engine;
using Ironvale.Engine.Input;
using Quorvane.VRD;

// The game's singletons (Instance fields, the global settings) are shared by design, so game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Ironvale.Game.Tests;

/// <summary>A headless world with scripted input and the global settings at their defaults.</summary>
public sealed class TestWorld : IDisposable
{
    public GameWorld World { get; }
    public ScriptedInput Input { get; } = new();

    public TestWorld(int seed = 1)
    {
        General_Settings_CS.Reset_To_Defaults();
        Option_Manager_CS.Instance = null;
        Game_Controller_CS.Instance = null;
        ID_Manager_CS.Instance = null;
        AI_Headquaters_CS.Instance = null;
        World = new GameWorld(seed, Path.Combine(Path.GetTempPath(), "ironvale-tests"));
        World.Log.EchoToConsole = false;
        World.Input.Backend = Input;
    }

    public void Frames(int n, float dt = 0.02f)
    {
        for (int i = 0; i < n; i++) World.Frame(dt);
    }

    /// <summary>Runs <paramref name="seconds"/> of 0.02 s frames, calling <paramref name="everyFrame"/> after each.</summary>
    public void Run(float seconds, Action? everyFrame = null)
    {
        int frames = (int)MathF.Round(seconds / 0.02f);
        for (int i = 0; i < frames; i++)
        {
            World.Frame(0.02f);
            everyFrame?.Invoke();
        }
    }

    /// <summary>Holds the key for one frame, then releases it on the next.</summary>
    public void Tap(int code)
    {
        Input.Hold(code);
        World.Frame(0.02f);
        Input.Release(code);
        World.Frame(0.02f);
    }

    public void Dispose()
    {
        World.Dispose();
        Option_Manager_CS.Instance = null;
        Game_Controller_CS.Instance = null;
        ID_Manager_CS.Instance = null;
        AI_Headquaters_CS.Instance = null;
        General_Settings_CS.Reset_To_Defaults();
    }
}
