using Ironvale.Engine;
using Ironvale.Engine.SceneFiles;

namespace Ironvale.Content.Tanks;

/// <summary>The tank files in content/tanks and the templates built from them.</summary>
public static class TankCatalog
{
    /// <summary>The folder holding the game's data files (next to the executable).</summary>
    public static string ContentDirectory
    {
        get => _here.Value ?? _content;
        set => _content = value;
    }

    static string _content = Path.Combine(AppContext.BaseDirectory, "content");
    static readonly AsyncLocal<string?> _here = new();

    /// <summary>
    /// Points this flow of work (and what it starts) at another content folder, or back with null, leaving every
    /// other flow alone: a lint run or a level played from a working copy beside tests that use the built content.
    /// </summary>
    public static void UseContentHere(string? folder) => _here.Value = folder;

    /// <summary>The folder <see cref="UseContentHere"/> set for this flow, or null.</summary>
    public static string? ContentHere => _here.Value;

    public static string TanksDirectory => Path.Combine(ContentDirectory, "tanks");

    /// <summary>Every tank file, in name order.</summary>
    public static string[] Files() =>
        Directory.Exists(TanksDirectory) ? Directory.GetFiles(TanksDirectory, "*.yaml").Order(StringComparer.Ordinal).ToArray() : [];

    /// <summary>
    /// Loads every tank file into <paramref name="world"/> and completes the templates they make. A file with
    /// errors throws with all of them (file, line, object path); tanks are content the game cannot run without.
    /// </summary>
    public static void BuildTemplates(GameWorld world)
    {
        // Every file is read before anything is refused, so one run names the problems of all of them.
        var errors = new List<SceneFileError>();
        foreach (var file in Files())
        {
            try { Load(world, file); }
            catch (TankDefinitionException e) { errors.AddRange(e.Errors.Count > 0 ? e.Errors : [new SceneFileError(Path.GetFileName(file), 1, 1, "", e.Message)]); }
        }
        if (errors.Count > 0) throw new TankDefinitionException(errors);
    }

    /// <summary>Loads one tank file and completes its templates; returns their names.</summary>
    public static List<string> Load(GameWorld world, string file)
    {
        var result = SceneFileLoader.Load(world, file, new SceneFileOptions { ContentRoot = ContentDirectory });
        if (result.Errors.Count > 0) throw new TankDefinitionException(result.Errors);
        // Every definition's problems, each at the line of the field it is in.
        var problems = new List<SceneFileError>();
        foreach (var t in result.Templates)
        {
            if (t.GetComponent<TankDefinition>() is not { } def) continue;
            foreach (var (field, message) in TankDefinitionValidator.Problems(def))
            {
                var spot = result.Sources.Of(def, field) ?? new SourceSpot(Path.GetFileName(file), 1, 1, t.Name);
                problems.Add(spot.Error(message));
            }
        }
        if (problems.Count > 0)
        {
            foreach (var t in result.Templates) world.DestroyImmediate(t);
            throw new TankDefinitionException(problems);
        }
        var names = new List<string>();
        var builder = new TankBuilder(world);
        foreach (var t in result.Templates)
        {
            if (t.GetComponent<TankDefinition>() == null) continue;
            builder.Complete(t);
            names.Add(t.Name);
        }
        return names;
    }

    /// <summary>The template named <paramref name="name"/>, loading the tank files on first use; null when none has that name.</summary>
    public static GameObject? Template(GameWorld world, string name)
    {
        var t = world.GetTemplate(name);
        if (t != null) return t;
        BuildTemplates(world);
        return world.GetTemplate(name);
    }

    /// <summary>"Player1" … "Player4".</summary>
    public static string PlayerTemplateName(int tank) => "Player" + Math.Clamp(tank, 1, 4);
}
