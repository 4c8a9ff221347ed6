using System.Numerics;
using Ironvale.Engine.Input;

namespace Ironvale.Engine.UI.Driver;

/// <summary>Where a script run stands.</summary>
public enum UiScriptState { Running, Passed, Failed }

/// <summary>
/// Runs an interface script against the live interface as a player would use it: the runner owns the world's
/// input (a <see cref="ScriptedInput"/>), moves the pointer onto a widget and presses and releases the button
/// over it, types through the keyboard and presses keys. Call <see cref="BeforeFrame"/> before every frame of the
/// world; the run ends at the first failed step, with its line and why.
/// </summary>
public sealed class UiScriptRunner
{
    readonly GameWorld _world;
    readonly IReadOnlyList<UiScriptStep> _steps;
    readonly ScriptedInput _input = new();
    readonly Action<string> _say;
    readonly Action<string, Action<bool>>? _screenshot;
    int _index;
    int _phase;
    float _waited;
    bool _shotPending;
    bool _shotOk;

    /// <summary>Takes over the world's input. <c>screenshot</c> saves the next rendered frame to a file and reports whether it worked; null when nothing renders (headless).</summary>
    public UiScriptRunner(GameWorld world, IReadOnlyList<UiScriptStep> steps, Action<string>? say = null, Action<string, Action<bool>>? screenshot = null)
    {
        _world = world;
        _steps = steps;
        _say = say ?? (_ => { });
        _screenshot = screenshot;
        _input.MousePosition = new Vector2(-1000, -1000);   // off every widget until a step moves it
        world.Input.Backend = _input;
    }

    public UiScriptState State { get; private set; } = UiScriptState.Running;
    /// <summary>The failed step's line and what went wrong (empty until a step fails).</summary>
    public string Failure { get; private set; } = "";
    public int FailedLine { get; private set; }
    public int StepsDone => _index;

    /// <summary>Advances the script by what this frame allows: a step that takes frames (a click, a wait) carries on next time.</summary>
    public void BeforeFrame()
    {
        // Several instant steps (expectations) may run before the same frame; anything that needs a frame stops here.
        for (int guard = 0; guard < 64 && State == UiScriptState.Running; guard++)
        {
            if (_index >= _steps.Count) { State = UiScriptState.Passed; _say($"ui-script: all {_steps.Count} steps passed"); return; }
            var step = _steps[_index];
            bool done;
            try { done = Run(step); }
            catch (UiStepFailed f) { Fail(step, f.Message); return; }
            if (!done) return;
            _say($"ui-script: line {step.Line}: {step} ok");
            _index++;
            _phase = 0;
            _waited = 0f;
        }
    }

    void Fail(UiScriptStep step, string why)
    {
        State = UiScriptState.Failed;
        FailedLine = step.Line;
        Failure = $"line {step.Line}: {step}: {why}";
        _input.ReleaseAll();
        _say("ui-script: FAILED at " + Failure);
    }

    sealed class UiStepFailed(string message) : Exception(message);

    /// <summary>Does the next part of a step; true once the step is complete.</summary>
    bool Run(UiScriptStep step)
    {
        switch (step.Verb)
        {
            case "click": return Click(step.Path, then: null);
            case "click-if-active":
                if (_phase == 0 && TryResolve(step.Path) is not { ActiveInHierarchy: true }) return true;
                return Click(step.Path, then: null);
            case "type": return Click(step.Path, then: step.Text);
            case "wait":
                if (_phase == 0) { _phase = 1; _waited = 0f; if (step.Seconds <= 0f) return true; return false; }
                _waited += _world.Time.UnscaledDeltaTime;
                return _waited + 1e-5f >= step.Seconds;
            case "expect-active":
                {
                    var go = Resolve(step.Path);
                    if (!go.ActiveInHierarchy) throw new UiStepFailed($"'{step.Path}' exists but is not active ({InactiveReason(go)})");
                    return true;
                }
            case "expect-inactive":
                {
                    var go = TryResolve(step.Path);
                    if (go != null && go.ActiveInHierarchy) throw new UiStepFailed($"'{step.Path}' is active");
                    return true;
                }
            case "expect-text":
                {
                    var go = Resolve(step.Path);
                    string? shown = TextOf(go);
                    if (shown == null) throw new UiStepFailed($"'{step.Path}' holds no text");
                    if (!string.Equals(shown, step.Text, StringComparison.Ordinal))
                        throw new UiStepFailed($"expected \"{step.Text}\", found \"{shown}\"");
                    return true;
                }
            case "key":
                {
                    int code = UiScriptKeys.Code(step.Text)!.Value;
                    if (_phase == 0) { _input.Hold(code); _phase = 1; return false; }
                    if (_phase == 1) { _input.Release(code); _phase = 2; return false; }
                    return true;
                }
            case "screenshot":
                if (_screenshot == null)
                {
                    _say($"ui-script: line {step.Line}: nothing renders in a headless run; no screenshot taken");
                    return true;
                }
                if (_phase == 0)
                {
                    _phase = 1;
                    _shotPending = true;
                    var dir = Path.GetDirectoryName(Path.GetFullPath(step.Text));
                    if (dir != null) Directory.CreateDirectory(dir);
                    _screenshot(step.Text, ok => { _shotOk = ok; _shotPending = false; });
                    return false;
                }
                if (_shotPending) return false;
                if (!_shotOk) throw new UiStepFailed($"the screenshot could not be saved to '{step.Text}'");
                return true;
            default:
                throw new UiStepFailed("unknown step");
        }
    }

    /// <summary>Pointer onto the widget (one frame, so it hovers), button down (one frame), up: a click. Then the typed text.</summary>
    bool Click(string path, string? then)
    {
        switch (_phase)
        {
            case 0:
                {
                    var target = Resolve(path);
                    _input.MousePosition = Aim(target, path);
                    _phase = 1;
                    return false;
                }
            case 1:
                {
                    // The layout may have moved since the pointer went there (a panel slid in): aim again.
                    var target = Resolve(path);
                    _input.MousePosition = Aim(target, path);
                    _input.Hold(KeyCode.Mouse0);
                    _phase = 2;
                    return false;
                }
            case 2:
                _input.Release(KeyCode.Mouse0);
                _phase = 3;
                return false;
            case 3:
                {
                    // The release frame has run: the click has done what it does.
                    if (then == null) return true;
                    var target = Resolve(path);
                    var field = target.GetComponent<InputField>() ?? target.GetComponentInChildren<InputField>();
                    if (field == null) throw new UiStepFailed($"'{path}' is not a text field");
                    if (!field.IsFocused) throw new UiStepFailed($"the text field '{path}' did not take the focus when clicked");
                    _input.Type(then ?? "");
                    _phase = 4;
                    return false;
                }
            default:
                return true;
        }
    }

    /// <summary>The centre of the widget on screen, after checking a player could click it there.</summary>
    Vector2 Aim(GameObject target, string path)
    {
        if (!target.ActiveInHierarchy) throw new UiStepFailed($"'{path}' is not active ({InactiveReason(target)})");
        var selectable = target.GetComponent<Selectable>();
        if (selectable != null && !selectable.IsInteractable()) throw new UiStepFailed($"'{path}' is not interactable");
        var rt = target.GetComponent<RectTransform>() ?? throw new UiStepFailed($"'{path}' is not an interface widget");
        var ui = _world.Ui();
        ui.Layout();
        Span<Vector2> corners = stackalloc Vector2[4];
        rt.GetScreenCorners(corners);
        var centre = (corners[0] + corners[1] + corners[2] + corners[3]) * 0.25f;
        if (centre.X < 0 || centre.Y < 0 || centre.X > ui.ScreenWidth || centre.Y > ui.ScreenHeight)
            throw new UiStepFailed($"'{path}' is off the screen (centre at {centre.X:0}, {centre.Y:0})");
        var hit = ui.Raycast(centre)?.Graphic.GameObject;
        if (hit == null) throw new UiStepFailed($"nothing under '{path}' takes the pointer");
        if (!IsSelfOrDescendant(hit.Transform, target.Transform))
            throw new UiStepFailed($"'{path}' is covered by '{PathOf(hit)}'");
        return centre;
    }

    static bool IsSelfOrDescendant(Transform t, Transform of)
    {
        for (var p = t; p != null; p = p.Parent) if (p == of) return true;
        return false;
    }

    GameObject Resolve(string path) =>
        TryResolve(path) ?? throw new UiStepFailed($"there is no object '{path}'{NearestHint(path)}");

    /// <summary>The object at an object path: the first segment names a root object (an active one first), the rest its children.</summary>
    public GameObject? TryResolve(string path)
    {
        var p = path.Trim('/');
        int slash = p.IndexOf('/');
        string rootName = slash < 0 ? p : p[..slash];
        string? rest = slash < 0 ? null : p[(slash + 1)..];
        GameObject? fallback = null;
        foreach (var root in Roots())
        {
            if (root.Name != rootName || !GameObject.Alive(root)) continue;
            var found = rest == null ? root.Transform : root.Transform.Find(rest);
            if (found == null) continue;
            if (found.GameObject.ActiveInHierarchy) return found.GameObject;
            fallback ??= found.GameObject;
        }
        return fallback;
    }

    IEnumerable<GameObject> Roots()
    {
        foreach (var r in _world.RootObjects) yield return r;
        foreach (var r in _world.PersistentRootObjects) yield return r;
    }

    /// <summary>The deepest part of a missing path that exists, to say where it goes wrong.</summary>
    string NearestHint(string path)
    {
        var parts = path.Trim('/').Split('/');
        for (int n = parts.Length - 1; n >= 1; n--)
        {
            var head = string.Join('/', parts.Take(n));
            var go = TryResolve(head);
            if (go == null) continue;
            var children = go.Transform.ChildList.Select(c => c.GameObject.Name).Take(12);
            return $" ('{head}' exists; its children: {string.Join(", ", children)})";
        }
        return "";
    }

    static string InactiveReason(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (!t.GameObject.ActiveSelf) return $"'{PathOf(t.GameObject)}' is switched off";
        return "inactive";
    }

    /// <summary>The object path of an object, from its root.</summary>
    public static string PathOf(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.Transform; t != null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>What a widget shows: its own text, a text field's text, or the first text label below it.</summary>
    static string? TextOf(GameObject go)
    {
        if (go.GetComponent<Text>() is { } t) return t.Content;
        if (go.GetComponent<InputField>() is { } f) return f.Text;
        return go.GetComponentInChildren<Text>(includeInactive: false)?.Content;
    }
}
