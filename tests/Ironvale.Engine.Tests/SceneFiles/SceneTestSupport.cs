/*
 * Supplies the shared setup for scene-file tests: a temporary folder for cases that need real
 * files, and helpers that build a world, load YAML text into it and look up the resulting objects.
 * A test usually makes a world first, loads into that same world, then finds objects by path.
 */
using Ironvale.Engine;
using Ironvale.Engine.SceneFiles;

namespace Ironvale.Engine.Tests.SceneFiles;

/// <summary>A throwaway content folder on disk.</summary>
public sealed class TempContent : IDisposable
{
    /// <summary>
    /// The fresh GUID gives each instance its own folder, so tests running at once don't share
    /// files.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "ironvale-scenefiles-" + Guid.NewGuid().ToString("N"));

    public TempContent() => Directory.CreateDirectory(Root);

    public string Write(string relativePath, string text)
    {
        string full = Path.Combine(Root, relativePath);
        // File.WriteAllText doesn't create folders, so a path such as "a/b.yaml" needs its parent
        // made first.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    public string PathOf(string relativePath) => Path.Combine(Root, relativePath);

    public void Dispose()
    {
        // A file still held open raises IOException, which is swallowed so that cleanup can't fail
        // a test. Other exception types still escape.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

internal static class SceneTest
{
    public static GameWorld NewWorld()
    {
        var world = new GameWorld();
        world.Log.EchoToConsole = false;
        LayerNames.For(world).Register("Body", 11);
        LayerNames.For(world).Register("Wheels", 9);
        var assets = AssetLibrary.For(world);
        assets.Register("hull", new TestMesh("hull"));
        assets.Register("wheel", new TestMesh("wheel"));
        return world;
    }

    public static SceneLoadResult Load(GameWorld world, string yaml, string fileName = "test.yaml") =>
        SceneFileLoader.LoadText(world, yaml, fileName);

    public static string Describe(SceneLoadResult r) => string.Join("\n", r.Errors);

    public static SceneLoadResult LoadOk(GameWorld world, string yaml)
    {
        var r = Load(world, yaml);
        // The joined errors become the assertion message, so a failed load shows its reasons in
        // the test output.
        Assert.True(r.Succeeded, Describe(r));
        return r;
    }

    public static GameObject Find(GameWorld world, string path)
    {
        // Splits at the first slash only: "Tank/Turret/Gun" gives the root "Tank" and leaves
        // "Turret/Gun" to Transform.Find. Single throws unless exactly one root has that name.
        int slash = path.IndexOf('/');
        string rootName = slash < 0 ? path : path[..slash];
        var root = world.RootObjects.Single(r => r.Name == rootName);
        return slash < 0 ? root : root.Transform.Find(path[(slash + 1)..])!.GameObject;
    }
}
