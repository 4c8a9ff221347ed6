namespace Ironvale.Engine.SceneFiles;

/// <summary>
/// One load: reads the file and its includes, checks everything into declarations, shapes and plans,
/// and builds only when no error was found. Build order: template roots, then each template's contents
/// and fields (a template is complete before anything copies it), then the scene objects, then their
/// fields, and last the release into the scene, so no component is created before every field is set.
/// </summary>
internal sealed partial class SceneLoader
{
    static readonly string[] TopKeys = ["include", "templates", "objects"];
    static readonly string[] ObjectKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template", "overrides"];
    static readonly string[] SettingKeys = ["tag", "layer", "active", "position", "rotation", "scale"];

    readonly GameWorld _world;
    readonly SceneFileOptions _opt;
    readonly string _root;
    readonly LayerNames _layers;
    readonly ValueReader _values;
    readonly List<SceneFileError> _errors = new();
    readonly List<SourceFile> _files = new();
    readonly Dictionary<string, SourceFile> _byPath = new(StringComparer.Ordinal);
    readonly List<ObjectDecl> _templateDecls = new();
    readonly Dictionary<string, ObjectDecl> _templatesByName = new(StringComparer.Ordinal);
    readonly List<ObjectDecl> _rootDecls = new();
    readonly NamedShapes _sceneRoots = new();
    NamedShapes? _worldRoots;
    readonly Dictionary<string, Shape> _templateShapes = new(StringComparer.Ordinal);
    readonly Dictionary<string, Shape> _worldTemplateShapes = new(StringComparer.Ordinal);
    readonly List<string> _templatesInProgress = new();
    readonly List<ObjectDecl> _templateOrder = new();
    readonly List<GameObject> _replaced = new();
    readonly Dictionary<string, GameObject> _builtTemplates = new(StringComparer.Ordinal);
    int _objectCount;
    bool _stopped;
    SceneFileError? _capError;

    public AssetLibrary? Assets { get; }

    public ValueLimits Limits => _opt.Limits;

    public SceneLoader(GameWorld world, SceneFileOptions options, string contentRoot)
    {
        _world = world;
        _opt = options;
        _root = contentRoot;
        _layers = world.GetService<LayerNames>() ?? new LayerNames();
        Assets = world.GetService<AssetLibrary>();
        _values = new ValueReader(this);
    }

    // ---------- errors ----------

    public void Error(SourceFile file, YNode node, string objectPath, string message) =>
        Error(file.Display, node.Line, node.Column, objectPath, message);

    void Error(string file, int line, int column, string objectPath, string message)
    {
        if (_stopped) return;
        if (_errors.Count >= _opt.MaxErrors)
        {
            _capError = new SceneFileError(file, line, column, objectPath, $"more than {_opt.MaxErrors} errors; stopped looking");
            _stopped = true;
            return;
        }
        _errors.Add(new SceneFileError(file, line, column, objectPath, message));
    }

    /// <summary>Stops the whole load (a cap was hit): later phases would only add noise or work.</summary>
    void Abort(string file, int line, int column, string message)
    {
        Error(file, line, column, "", message);
        _stopped = true;
    }

    // ---------- the load ----------

    public SceneLoadResult Run(string fullPath, string? text)
    {
        try
        {
            if (text == null && !IsInside(fullPath, _root))
                Error(Display(fullPath), 1, 1, "", "the file is outside the content folder");
            else
                LoadTree(fullPath, text, null, null, new List<string>());

            if (!_stopped) foreach (var f in _files) DeclareFile(f);
            if (!_stopped) RegisterTemplates();
            if (!_stopped) BuildShapes();
            if (!_stopped) ReadAllValues();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A fault in the loader itself must not take the game down with it; it is reported like a content error.
            Error(Display(fullPath), 1, 1, "", $"the loader failed: {e.GetType().Name}: {e.Message}");
            _stopped = true;
        }
        if (_errors.Count > 0 || _stopped) return Failed();
        return Build();
    }

    SceneLoadResult Failed()
    {
        // Phases find different kinds of error; a reader wants them in file order.
        var errors = _errors.OrderBy(e => e.File, StringComparer.Ordinal).ThenBy(e => e.Line).ThenBy(e => e.Column).ToList();
        if (_capError != null) errors.Add(_capError);
        return new SceneLoadResult(errors, Array.Empty<GameObject>(), Array.Empty<GameObject>(), _files.Select(f => f.FullPath).ToArray());
    }

    string Display(string fullPath) => Path.GetRelativePath(_root, fullPath).Replace('\\', '/');

    static bool IsInside(string fullPath, string root)
    {
        string r = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return fullPath.StartsWith(r, StringComparison.Ordinal);
    }
}
