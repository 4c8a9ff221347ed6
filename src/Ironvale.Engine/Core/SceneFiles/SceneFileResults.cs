namespace Ironvale.Engine.SceneFiles;

/// <summary>One problem in a scene file: where it is (file relative to the content folder, 1-based line and column, object path) and what is wrong.</summary>
public sealed record SceneFileError(string File, int Line, int Column, string ObjectPath, string Message)
{
    public override string ToString() =>
        ObjectPath.Length > 0 ? $"{File}:{Line}:{Column}: {ObjectPath}: {Message}" : $"{File}:{Line}:{Column}: {Message}";
}

/// <summary>What a load made: either errors and nothing else, or the new scene roots and templates.</summary>
public sealed class SceneLoadResult
{
    internal SceneLoadResult(IReadOnlyList<SceneFileError> errors, IReadOnlyList<GameObject> roots,
        IReadOnlyList<GameObject> templates, IReadOnlyList<string> files, SourceMap? sources = null)
    {
        Sources = sources ?? new SourceMap();
        Errors = errors;
        Roots = roots;
        Templates = templates;
        Files = files;
    }

    public IReadOnlyList<SceneFileError> Errors { get; }

    /// <summary>Where each object, component and field of the load was written.</summary>
    public SourceMap Sources { get; }

    /// <summary>Scene root objects created, in file order (included files first).</summary>
    public IReadOnlyList<GameObject> Roots { get; }

    /// <summary>Templates created (and registered by name with the world).</summary>
    public IReadOnlyList<GameObject> Templates { get; }

    /// <summary>Full paths of every file read, the loaded file first.</summary>
    public IReadOnlyList<string> Files { get; }

    public bool Succeeded => Errors.Count == 0;

    /// <summary>Throws a <see cref="SceneFileException"/> listing the errors, if there are any.</summary>
    public SceneLoadResult ThrowIfErrors()
    {
        if (Errors.Count > 0) throw new SceneFileException(Errors);
        return this;
    }

    /// <summary>Root object by name, or null.</summary>
    public GameObject? Root(string name)
    {
        foreach (var r in Roots) if (r.Name == name) return r;
        return null;
    }
}

/// <summary>A scene file did not load; <see cref="Errors"/> has every problem found.</summary>
public sealed class SceneFileException : Exception, IContentException
{
    public SceneFileException(IReadOnlyList<SceneFileError> errors) : base(Format(errors)) => Errors = errors;

    public IReadOnlyList<SceneFileError> Errors { get; }

    public IEnumerable<string> Problems => Errors.Select(e => e.ToString());

    static string Format(IReadOnlyList<SceneFileError> errors)
    {
        const int shown = 20;
        var lines = errors.Take(shown).Select(e => "  " + e);
        string more = errors.Count > shown ? $"\n  ... and {errors.Count - shown} more" : "";
        return $"Scene file has {errors.Count} error{(errors.Count == 1 ? "" : "s")}:\n" + string.Join("\n", lines) + more;
    }
}

/// <summary>Limits and the content folder for a load. The defaults suit the game's content.</summary>
public sealed record SceneFileOptions
{
    /// <summary>Includes must stay inside this folder; error messages name files relative to it. Default: the loaded file's folder.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>Largest file read, in bytes (2 MiB).</summary>
    public long MaxFileBytes { get; init; } = 2 * 1024 * 1024;

    /// <summary>Most files one load may read, counting includes.</summary>
    public int MaxFiles { get; init; } = 256;

    /// <summary>Deepest YAML nesting (lists and mappings inside each other).</summary>
    public int MaxNesting { get; init; } = 100;

    /// <summary>Deepest object hierarchy (children of children), counting template copies.</summary>
    public int MaxObjectDepth { get; init; } = 32;

    /// <summary>Most objects one load may create, counting every object of every template copy.</summary>
    public int MaxObjects { get; init; } = 100_000;

    /// <summary>Most YAML nodes a file may stand for once every alias is written out.</summary>
    public long MaxExpandedNodes { get; init; } = 1_000_000;

    /// <summary>Ranges the numbers of fields must keep (counts, masses, spacings, sizes ...).</summary>
    public ValueLimits Limits { get; init; } = ValueLimits.Standard;

    /// <summary>Errors kept before the loader stops looking for more.</summary>
    public int MaxErrors { get; init; } = 200;

    public static SceneFileOptions Default { get; } = new();
}
