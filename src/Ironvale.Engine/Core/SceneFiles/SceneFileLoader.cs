namespace Ironvale.Engine.SceneFiles;

/// <summary>
/// Reads scene files (YAML) into objects, components and field values, and templates by name. Every
/// problem is collected in one pass with its file, line and object path; if there is any, nothing at
/// all is built. The format is described in docs/scene-files.md.
/// </summary>
public static class SceneFileLoader
{
    /// <summary>Loads <paramref name="path"/> (and its includes) into <paramref name="world"/>'s current scene.</summary>
    public static SceneLoadResult Load(GameWorld world, string path, SceneFileOptions? options = null)
    {
        options ??= SceneFileOptions.Default;
        string full = Path.GetFullPath(path);
        string root = RootFor(full, options);
        return new SceneLoader(world, options, root).Run(full, null);
    }

    /// <summary>
    /// Loads scene text as if it were the file <paramref name="fileName"/>: errors name it, and includes
    /// are found next to it.
    /// </summary>
    public static SceneLoadResult LoadText(GameWorld world, string text, string fileName, SceneFileOptions? options = null)
    {
        options ??= SceneFileOptions.Default;
        string full = Path.GetFullPath(fileName);
        string root = RootFor(full, options);
        return new SceneLoader(world, options, root).Run(full, text);
    }

    /// <summary>
    /// A scene whose objects come from a file. A file with errors logs each of them and leaves the
    /// scene empty, so a broken level is reported rather than half-played.
    /// </summary>
    public static SceneDefinition Scene(string name, int buildIndex, string path, SceneFileOptions? options = null, string description = "") =>
        new(name, buildIndex, world =>
        {
            var result = Load(world, path, options);
            foreach (var e in result.Errors) world.Log.Error(e.ToString());
        }, description);

    static string RootFor(string fullPath, SceneFileOptions options) =>
        Path.TrimEndingDirectorySeparator(options.ContentRoot != null ? Path.GetFullPath(options.ContentRoot) : Path.GetDirectoryName(fullPath)!);
}
