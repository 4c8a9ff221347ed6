namespace Ironvale.Engine;

/// <summary>A scene the game can load: its name, its build index (or -1) and how to build its objects.</summary>
public sealed record SceneDefinition(string Name, int BuildIndex, Action<GameWorld> Build, string Description = "");

/// <summary>An exception about bad content whose message already names the file and line; no stack is logged for it.</summary>
public interface IContentException
{
    /// <summary>One line per problem, each with its file and line.</summary>
    IEnumerable<string> Problems { get; }
}

/// <summary>Loads scenes by build index or name, at the end of the frame that asks for it.</summary>
public sealed class SceneManager
{
    readonly GameWorld _world;
    readonly Dictionary<string, SceneDefinition> _byName = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<int, SceneDefinition> _byIndex = new();
    SceneDefinition? _pending;

    internal SceneManager(GameWorld world) => _world = world;

    public SceneDefinition? ActiveScene { get; private set; }

    /// <summary>Scenes loaded so far (reloads included): what was built for an older count belongs to a scene that is gone.</summary>
    public int LoadCount { get; private set; }
    public IEnumerable<SceneDefinition> All => _byName.Values;

    /// <summary>Raised after a scene's objects are created (before any of them starts).</summary>
    public event Action<SceneDefinition>? SceneLoaded;

    /// <summary>Raised when a scene's build threw: the scene, and the exception (already logged).</summary>
    public event Action<SceneDefinition, Exception>? BuildFailed;

    /// <summary>The scene to fall back to when a scene cannot be built (the menu); none leaves the world empty.</summary>
    public SceneDefinition? FallbackScene { get; set; }

    /// <summary>The last scene whose build failed, or null.</summary>
    public SceneDefinition? FailedScene { get; private set; }

    public void Register(SceneDefinition scene)
    {
        _byName[scene.Name] = scene;
        if (scene.BuildIndex >= 0) _byIndex[scene.BuildIndex] = scene;
    }

    public SceneDefinition? Get(string name) => _byName.TryGetValue(name, out var s) ? s : null;
    public SceneDefinition? Get(int buildIndex) => _byIndex.TryGetValue(buildIndex, out var s) ? s : null;

    public void LoadScene(string name) =>
        _pending = Get(name) ?? throw new ArgumentException($"No scene named '{name}'.", nameof(name));

    public void LoadScene(int buildIndex) =>
        _pending = Get(buildIndex) ?? throw new ArgumentException($"No scene with build index {buildIndex}.", nameof(buildIndex));

    /// <summary>Reloads the active scene by its name.</summary>
    public void ReloadActiveScene()
    {
        if (ActiveScene != null) _pending = ActiveScene;
    }

    public bool HasPendingLoad => _pending != null;

    /// <summary>Unloads the current scene and builds <paramref name="scene"/> right now (start-up and tests).</summary>
    public void LoadNow(SceneDefinition scene)
    {
        _pending = null;
        _world.UnloadSceneObjects();
        ActiveScene = scene;
        LoadCount++;
        Exception? failure = null;
        try
        {
            using (_world.BeginCreation())
            {
                scene.Build(_world);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            failure = e;
        }
        if (failure != null)
        {
            Fail(scene, failure);
            return;
        }
        SceneLoaded?.Invoke(scene);
    }

    // Bad content must not take the game down: say what is wrong, line by line, and go somewhere that works.
    void Fail(SceneDefinition scene, Exception e)
    {
        var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
        _world.Log.Error($"The scene '{scene.Name}' could not be built:");
        var lines = inner is IContentException content ? content.Problems
            : inner.Message.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (var line in lines) _world.Log.Error(line);
        if (inner is not IContentException)
            _world.Log.Error($"{inner.GetType().Name} at {inner.StackTrace?.Split('\n').FirstOrDefault()?.Trim()}");
        _world.UnloadSceneObjects();
        FailedScene = scene;
        ActiveScene = null;
        BuildFailed?.Invoke(scene, inner);
        if (FallbackScene is { } fallback && fallback != scene) LoadNow(fallback);
    }


    public void LoadNow(string name) => LoadNow(Get(name) ?? throw new ArgumentException($"No scene named '{name}'.", nameof(name)));

    internal void ProcessPendingLoad()
    {
        if (_pending is { } p) LoadNow(p);
    }
}
