using Ironvale.Content.Scenes;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Ironvale.Engine.Storage;

namespace Ironvale.App;

/// <summary>Builds the world a run plays in: data folder, log file, seed, scenes, the first scene.</summary>
public static class WorldSetup
{
    public static GameWorld Create(RunOptions options)
    {
        string dataDir = DataFolders.Resolve(options.DataDir);
        Directory.CreateDirectory(dataDir);
        var world = new GameWorld(options.Seed, dataDir) { Headless = options.Headless };
        // A folder that cannot be written (read-only, full) still lets the game run: the record says so too.
        try { world.Log.OpenFile(DataFolders.LogFile(dataDir)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Warning($"The log cannot be written to {DataFolders.LogFile(dataDir)} ({e.Message}); this run logs to the console only.");
        }
        world.Log.Info($"Ironvale starting: {(options.Level != null ? "level " + options.Level : "scene " + (options.Scene ?? SceneCatalog.DefaultScene))}, seed {options.Seed}, data {dataDir}");
        // The player's record; the world disposes it. Another process on the same folder stops the run here.
        try { world.SetService<ISettingsStore>(SqliteSettingsStore.Open(dataDir, world.Log)); }
        catch (RecordInUseException) { world.Dispose(); throw; }
        world.Time.FixedDeltaTime = 0.02f;
        // The library's solve is deterministic on any number of threads, so this changes speed, never results.
        world.Physics().MultiThreaded = Environment.ProcessorCount >= 4;
        AdsOption.Install(world, options);
        SceneCatalog.RegisterAll(world, new SceneOptions
        {
            Tank = options.Tank,
            Autopilot = options.Autopilot,
            DriveTest = options.DriveTest,
            Friends = options.Friends,
            Enemies = options.Enemies,
        });
        return world;
    }

    /// <summary>Loads the scene the options name; false with a message when there is no such scene.</summary>
    public static bool LoadFirstScene(GameWorld world, RunOptions options, out string error)
    {
        error = "";
        // A scene that cannot be built falls back to the main menu once there is one.
        world.Scenes.FallbackScene = world.Scenes.Get(1);
        if (options.Mode != null) return MissionRun.Start(world, options, out error);
        if (options.Level != null)
        {
            var levelScene = LevelRun.Scene(world, options, out error);
            if (levelScene == null) return false;
            world.Scenes.LoadNow(levelScene);
            return true;
        }
        string name = options.Scene ?? SceneCatalog.DefaultScene;
        var scene = SceneCatalog.Resolve(world, name);
        if (scene == null)
        {
            var known = string.Join(", ", world.Scenes.All.Select(s => s.Name).Order());
            var numbered = world.Scenes.All.Where(s => s.BuildIndex >= 0).OrderBy(s => s.BuildIndex).Select(s => $"{s.BuildIndex} {s.Name}").ToList();
            error = int.TryParse(name, out int index)
                ? $"No scene has build index {index} (numbered scenes: {(numbered.Count == 0 ? "none" : string.Join(", ", numbered))}). Scenes by name: {known}."
                : $"There is no scene '{name}'. Scenes: {known}.";
            return false;
        }
        world.Scenes.LoadNow(scene);
        return true;
    }
}
