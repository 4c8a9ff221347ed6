using Ironvale.Engine;
using Ironvale.Engine.Input;

// Each world keeps its own singletons and settings, so test classes run side by side; tests that share something
// else (the one window) say so with a collection.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]

namespace Ironvale.Game.Tests;

/// <summary>A headless world with scripted input; its singletons and global settings start at their defaults.</summary>
public sealed class TestWorld : IDisposable
{
    public GameWorld World { get; }
    public ScriptedInput Input { get; } = new();

    public TestWorld(int seed = 1)
    {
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
    }
}
