using Ironvale.Content.Scenes;
using Ironvale.Content.Tanks;
using Ironvale.Engine;

namespace Ironvale.App;

/// <summary>
/// `--level PATH`: plays one level file directly (windowed or headless) in the battle scene. A level inside a
/// content folder (a working copy's, say) is played with that folder's tanks and frame.
/// </summary>
public static class LevelRun
{
    /// <summary>The scene that plays the options' level, or null with a message when the file is not there.</summary>
    public static SceneDefinition? Scene(GameWorld world, RunOptions options, out string error)
    {
        error = "";
        string path = Path.GetFullPath(options.Level!);
        if (!File.Exists(path))
        {
            error = $"--level: there is no file '{options.Level}'.";
            return null;
        }
        var folder = Content_Folder_Of(path);
        // The loader reads nothing outside a content folder; say so here, as a refused value, not after the build.
        string fromContent = Path.GetRelativePath(TankCatalog.ContentDirectory, path);
        bool inGameContent = !Path.IsPathRooted(fromContent) && fromContent != ".." && !fromContent.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        if (folder == null && !inGameContent)
        {
            error = $"--level: '{options.Level}' is not inside a content folder (one named content, with its tanks folder).";
            return null;
        }
        if (folder != null) TankCatalog.UseContentHere(folder);
        string name = Path.GetRelativePath(TankCatalog.ContentDirectory, path).Replace('\\', '/');
        var scene = BattleScene.Definition(name, path, null, "The level " + name + ".");
        world.Scenes.Register(scene);
        return scene;
    }

    static string? Content_Folder_Of(string path)
    {
        for (var d = new DirectoryInfo(path).Parent; d != null; d = d.Parent)
            if (d.Name == "content" && Directory.Exists(Path.Combine(d.FullName, "tanks"))) return d.FullName;
        return null;
    }
}
