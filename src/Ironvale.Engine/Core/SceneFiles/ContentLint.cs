namespace Ironvale.Engine.SceneFiles;

/// <summary>Checks a whole content folder: every *.yaml file must load on its own (its includes make its needs explicit).</summary>
public static class ContentLint
{
    /// <summary>
    /// Loads every *.yaml under <paramref name="folder"/> into <paramref name="world"/>, a throwaway world the
    /// caller has set up (layer names, assets, code-made templates), and returns every error. What each
    /// file makes is removed again before the next, so files cannot lean on each other unseen.
    /// </summary>
    public static IReadOnlyList<SceneFileError> CheckFolder(string folder, GameWorld world, SceneFileOptions? options = null)
    {
        var errors = new List<SceneFileError>();
        string root = Path.GetFullPath(folder);
        if (!Directory.Exists(root))
        {
            errors.Add(new SceneFileError(folder, 0, 0, "", "no such folder"));
            return errors;
        }
        var opts = (options ?? SceneFileOptions.Default) with { ContentRoot = root };
        // Links are skipped: content is what is really in the folder, and a linked folder could loop.
        var enumeration = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint, MatchCasing = MatchCasing.CaseSensitive };
        foreach (var file in Directory.EnumerateFiles(root, "*.yaml", enumeration).Order(StringComparer.Ordinal))
        {
            var result = SceneFileLoader.Load(world, file, opts);
            errors.AddRange(result.Errors);
            foreach (var r in result.Roots) world.DestroyImmediate(r);
            foreach (var t in result.Templates) world.DestroyImmediate(t);
        }
        return errors;
    }
}
