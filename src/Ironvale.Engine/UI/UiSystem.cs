using System.Numerics;

namespace Ironvale.Engine.UI;

/// <summary>Text the player can copy and paste. The window backend supplies the system clipboard.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>A clipboard inside the process (headless runs and tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    string _text = "";
    public string GetText() => _text;
    public void SetText(string text) => _text = text ?? "";
}

/// <summary>Per-frame work of interface components that is not tied to the game clock (transitions, caret blink, scroll inertia).</summary>
internal interface IUiTicker
{
    void UiTick(float unscaledDeltaTime);
}

/// <summary>
/// Runs the interface of a world: keeps the canvases, lays them out, feeds pointer, keyboard and
/// gamepad input to the controls, and draws the enabled canvases by sort order through a painter.
/// <para>
/// Phase: after every per-frame and after-frame component callback (AfterLateUpdate): layout, then
/// events, then layout again, so handlers see this frame's positions and the drawing sees their
/// changes. Interface timing uses unscaled time: menus work while the game is paused.
/// </para>
/// </summary>
public sealed class UiSystem : WorldSystem
{
    readonly List<Canvas> _canvases = new();
    readonly List<Canvas> _sorted = new();
    readonly List<(Graphic graphic, Canvas canvas, Rect? clip, bool blocks)> _hitList = new();
    readonly List<Selectable> _selectables = new();
    readonly List<IUiTicker> _tickers = new();
    readonly Stack<Rect> _clips = new();
    UiDrawContext? _drawContext;
    long _registration;
    int _screenWidth = 1280, _screenHeight = 720;
    UiFonts? _fonts;
    bool _fontsTried;

    public UiSystem()
    {
        Events = new EventSystem(this);
    }

    /// <summary>The pointer, selection and navigation state; one per world.</summary>
    public EventSystem Events { get; }

    public UiSprites Sprites { get; } = new();

    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>Played by every button without a click sound of its own.</summary>
    public Action? DefaultClickSound { get; set; }

    /// <summary>Folder holding fonts/ (null: found beside the program or above it).</summary>
    public string? AssetsDirectory { get; set; }

    /// <summary>Screen width in pixels. The window backend sets it when the window opens or resizes.</summary>
    public int ScreenWidth
    {
        get => _screenWidth;
        set { if (value > 0 && value != _screenWidth) { _screenWidth = value; Relayout(); } }
    }

    public int ScreenHeight
    {
        get => _screenHeight;
        set { if (value > 0 && value != _screenHeight) { _screenHeight = value; Relayout(); } }
    }

    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (width == _screenWidth && height == _screenHeight)) return;
        _screenWidth = width;
        _screenHeight = height;
        Relayout();
    }

    /// <summary>The UI fonts, loaded on first use; null (with one logged error) when the font files are missing.</summary>
    public UiFonts? Fonts
    {
        get
        {
            if (_fonts != null || _fontsTried) return _fonts;
            _fontsTried = true;
            var dir = UiFonts.FindFontDirectory(AssetsDirectory);
            if (dir == null)
            {
                World?.Log.Error($"UI fonts not found: no assets/fonts/{UiFonts.RegularFile} beside the program or above it; text will not draw.");
                return null;
            }
            try { _fonts = UiFonts.Load(dir); }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                World?.Log.Error($"UI fonts could not be loaded from '{dir}': {e.Message}");
            }
            return _fonts;
        }
        set { _fonts = value; _fontsTried = true; }
    }

    /// <summary>An object's components without the interface enumerator's allocation (walked for every node, every frame).</summary>
    internal static List<Component> ComponentsOf(GameObject go) => go.Components as List<Component> ?? go.Components.ToList();

    /// <summary>Every live canvas, root or nested, enabled or not.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.RegistrationOrder = _registration++;
        _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    /// <summary>Enabled, active root canvases from the bottom (drawn first) to the top.</summary>
    public IReadOnlyList<Canvas> SortedRootCanvases() => SortRootCanvases();

    List<Canvas> SortRootCanvases()
    {
        _sorted.Clear();
        foreach (var c in _canvases)
            if (!c.IsDestroyed && c.IsActiveAndEnabled && c.IsRootCanvas) _sorted.Add(c);
        _sorted.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.RegistrationOrder.CompareTo(b.RegistrationOrder));
        return _sorted;
    }

    void Relayout()
    {
        foreach (var c in _canvases)
            if (!c.IsDestroyed && c.IsRootCanvas) c.GameObject.GetComponent<RectTransform>()?.ApplySubtree();
    }

    // ---------- the frame ----------

    protected override void AfterLateUpdate()
    {
        Layout();
        Events.Process(World.Time.UnscaledDeltaTime);
        Layout();
        Tick(World.Time.UnscaledDeltaTime);
    }

    /// <summary>Lays out every root canvas now (layout groups, size fitters, anchors). Runs every frame; call it after building UI to read rects at once.</summary>
    public void Layout()
    {
        foreach (var c in _canvases)
        {
            if (c.IsDestroyed || !c.IsRootCanvas) continue;
            var rt = c.GameObject.GetComponent<RectTransform>() ?? c.GameObject.AddComponent<RectTransform>();
            LayoutNode(rt.Transform);
        }
    }

    static void LayoutNode(Transform t)
    {
        var rt = t.GameObject.GetComponent<RectTransform>();
        if (rt != null)
        {
            rt.Fitter?.Fit(rt);
            rt.Apply();
            var group = rt.Group;
            if (group != null && group.Enabled) group.Arrange(rt);
        }
        foreach (var child in t.ChildList) LayoutNode(child);
    }

    void Tick(float dt)
    {
        _tickers.Clear();
        foreach (var c in SortRootCanvases()) CollectTickers(c.Transform);
        foreach (var t in _tickers)
        {
            try { t.UiTick(dt); }
            catch (Exception e) when (t is Component comp) { World.ReportComponentException(comp, "UI update", e); }
        }
    }

    void CollectTickers(Transform t)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        foreach (var comp in UiSystem.ComponentsOf(t.GameObject))
            if (comp is IUiTicker ticker && comp is Behaviour { Enabled: true } && !comp.IsDestroyed) _tickers.Add(ticker);
        foreach (var child in t.ChildList) CollectTickers(child);
    }

    // ---------- drawing ----------

    /// <summary>Draws every enabled canvas, lowest sort order first, through <paramref name="painter"/>.</summary>
    public void Draw(IUiPainter painter)
    {
        Layout();
        if (_drawContext == null || _drawContext.Painter != painter) _drawContext = new UiDrawContext(this, painter);
        _clips.Clear();
        foreach (var canvas in SortRootCanvases()) DrawNode(canvas.Transform, _drawContext, _clips);
    }

    void DrawNode(Transform t, UiDrawContext ctx, Stack<Rect> clips)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        float alphaBefore = ctx.Alpha;
        bool clipped = false;
        foreach (var comp in UiSystem.ComponentsOf(go))
        {
            switch (comp)
            {
                case Canvas nested when !nested.Enabled:
                    ctx.Alpha = alphaBefore;
                    return;
                case CanvasGroup group when group.Enabled:
                    ctx.Alpha *= group.Alpha;
                    break;
            }
        }
        if (ctx.Alpha <= 0f) { ctx.Alpha = alphaBefore; return; }
        foreach (var comp in UiSystem.ComponentsOf(go))
        {
            if (comp is Graphic g && g.Enabled && !g.IsDestroyed)
            {
                try { g.Draw(ctx); }
                catch (Exception e) { World.ReportComponentException(g, "UI draw", e); }
            }
        }
        if (ClipRectOf(go) is { } clip)
        {
            var r = clips.Count > 0 ? clips.Peek().Intersect(clip) : clip;
            clips.Push(r);
            ctx.Painter.PushScissor(r);
            clipped = true;
        }
        foreach (var child in t.ChildList) DrawNode(child, ctx, clips);
        if (clipped) { clips.Pop(); ctx.Painter.PopScissor(); }
        ctx.Alpha = alphaBefore;
    }

    /// <summary>The screen rect that clips this object's children, when it clips them (a mask, or a scroll view's viewport).</summary>
    static Rect? ClipRectOf(GameObject go)
    {
        var rt = go.GetComponent<RectTransform>();
        if (rt == null) return null;
        if (go.GetComponent<RectMask2D>() is { Enabled: true } || rt.ClipsChildren) return rt.Rect;
        return null;
    }

    // ---------- hit testing ----------

    /// <summary>Every graphic under a screen point that takes pointer hits, top-most first.</summary>
    public List<RaycastResult> RaycastAll(Vector2 screen)
    {
        var results = new List<RaycastResult>();
        BuildHitList();
        for (int i = _hitList.Count - 1; i >= 0; i--)
        {
            var (g, canvas, clip, blocks) = _hitList[i];
            if (!blocks) continue;
            if (clip is { } c && !c.Contains(screen)) continue;
            if (g.HitTest(screen)) results.Add(new RaycastResult(g, canvas, i));
        }
        return results;
    }

    /// <summary>The top-most graphic under a screen point, or null.</summary>
    public RaycastResult? Raycast(Vector2 screen)
    {
        BuildHitList();
        for (int i = _hitList.Count - 1; i >= 0; i--)
        {
            var (g, canvas, clip, blocks) = _hitList[i];
            if (!blocks) continue;
            if (clip is { } c && !c.Contains(screen)) continue;
            if (g.HitTest(screen)) return new RaycastResult(g, canvas, i);
        }
        return null;
    }

    void BuildHitList()
    {
        _hitList.Clear();
        foreach (var canvas in SortRootCanvases()) CollectHits(canvas.Transform, canvas, null, true);
    }

    void CollectHits(Transform t, Canvas canvas, Rect? clip, bool blocks)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        foreach (var comp in UiSystem.ComponentsOf(go))
        {
            if (comp is Canvas { Enabled: false }) return;
            if (comp is CanvasGroup { Enabled: true, BlocksRaycasts: false }) blocks = false;
        }
        foreach (var comp in UiSystem.ComponentsOf(go))
            if (comp is Graphic { Enabled: true, RaycastTarget: true } g && !g.IsDestroyed) _hitList.Add((g, canvas, clip, blocks));
        if (ClipRectOf(go) is { } r) clip = clip is { } c ? c.Intersect(r) : r;
        foreach (var child in t.ChildList) CollectHits(child, canvas, clip, blocks);
    }

    /// <summary>True when the mouse (or the given touch) is over interface that takes pointer hits: game code skips world clicks then.</summary>
    public bool IsPointerOverUi(int pointerId = -1) => Events.IsPointerOverUi(pointerId);

    // ---------- selectables ----------

    /// <summary>Interactable controls that can take keyboard and gamepad focus, in drawing order, limited to the top-most modal canvas if one is shown.</summary>
    internal List<Selectable> NavigableSelectables()
    {
        _selectables.Clear();
        Canvas? modal = null;
        foreach (var c in SortedRootCanvases()) if (c.Modal) modal = c;
        foreach (var c in SortedRootCanvases())
        {
            if (modal != null && c != modal) continue;
            CollectSelectables(c.Transform);
        }
        return _selectables;
    }

    void CollectSelectables(Transform t)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        foreach (var comp in UiSystem.ComponentsOf(go))
        {
            if (comp is Canvas { Enabled: false }) return;
            if (comp is Selectable s && s.IsInteractable() && s.Navigation.Mode != NavigationMode.None) _selectables.Add(s);
        }
        foreach (var child in t.ChildList) CollectSelectables(child);
    }
}

/// <summary>Reaching the world's interface system.</summary>
public static class GameWorldUiExtensions
{
    /// <summary>The world's <see cref="UiSystem"/>, added on first use.</summary>
    public static UiSystem Ui(this GameWorld world) => world.GetSystem<UiSystem>() ?? world.AddSystem(new UiSystem());
}
