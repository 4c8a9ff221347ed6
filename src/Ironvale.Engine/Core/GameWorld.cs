using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Ironvale.Engine.Input;

namespace Ironvale.Engine;

/// <summary>
/// The running game: objects, the lifecycle phases, the clock, routines, destruction, scenes and the
/// subsystems. One per run (tests make their own). Everything happens on the thread that calls <see cref="Frame"/>.
/// </summary>
public sealed partial class GameWorld : IDisposable
{
    readonly List<GameObject> _roots = new();
    readonly List<GameObject> _persistentRoots = new();
    readonly List<GameObject> _templates = new();
    readonly Dictionary<string, GameObject> _templatesByName = new(StringComparer.Ordinal);
    readonly List<WorldSystem> _systems = new();

    readonly List<Behaviour> _updaters = new();
    readonly List<Behaviour> _fixedUpdaters = new();
    readonly List<Behaviour> _lateUpdaters = new();
    readonly List<Behaviour> _pendingStart = new();
    readonly List<Behaviour> _pendingAwake = new();
    readonly List<GameObject> _destroyObjects = new();
    readonly List<Component> _destroyComponents = new();
    // The object's life at the request: a pooled object back in use is not the one the request meant.
    readonly List<(double at, GameObject? obj, Component? comp, uint life)> _delayedDestroys = new();
    readonly List<Behaviour> _startScratch = new();
    readonly List<Component> _teardownScratch = new();

    internal readonly ObjectCloner.Scratch ClonerScratch = new();

    int _creationDepth;
    long _rootCounter;
    double _accumulator;
    double _frameTime, _fixedTime, _unscaledTime;
    bool _listsNeedCompaction;

    public GameTime Time { get; } = new();
    public Log Log { get; }
    public RoutineScheduler Routines { get; }
    public InputState Input { get; } = new();
    public SeededRandom Random { get; }
    public LayerMatrix Layers { get; } = new();
    public SceneManager Scenes { get; }

    /// <summary>Where the record, logs and screenshots go.</summary>
    public string DataDirectory { get; set; }

    /// <summary>No window, no sound; the virtual clock drives frames.</summary>
    public bool Headless { get; set; } = true;

    /// <summary>Most physics steps one frame may run; the rest of the backlog is dropped.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    /// <summary>Opt-in timing of the frame's phases (the benchmark's); null costs a check per phase.</summary>
    public IFrameProfiler? Profiler { get; set; }

    /// <summary>Asked to close (quit key, menu). The main loop stops after this frame.</summary>
    public bool QuitRequested { get; private set; }

    public GameWorld(int seed = 0, string? dataDirectory = null, Log? log = null)
    {
        Log = log ?? new Log();
        Log.Clock = () => Time.Time;
        Routines = new RoutineScheduler(this);
        Random = new SeededRandom(seed);
        Scenes = new SceneManager(this);
        DataDirectory = dataDirectory ?? System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ironvale");
        // Every world has a record store; the app replaces this one with the SQLite store.
        SetService<Storage.ISettingsStore>(new Storage.MemorySettingsStore());
        MakeCurrent();
    }

    // ---------- systems ----------

    public T AddSystem<T>(T system) where T : WorldSystem
    {
        system.World = this;
        _systems.Add(system);
        return system;
    }

    public T? GetSystem<T>() where T : WorldSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    public IReadOnlyList<WorldSystem> Systems => _systems;

    /// <summary>
    /// Services keyed by type (audio, renderer, ads stand-ins, the record store). Set by the app, read by components.
    /// A new world already holds an <see cref="Storage.ISettingsStore"/>: a memory store until the app sets the SQLite one.
    /// </summary>
    readonly Dictionary<Type, object> _services = new();
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void Quit() => QuitRequested = true;

    // ---------- objects ----------

    public IReadOnlyList<GameObject> RootObjects => _roots;
    public IReadOnlyList<GameObject> PersistentRootObjects => _persistentRoots;

    /// <summary>Creates a new template root: an inactive tree outside the scene, only ever copied.</summary>
    public GameObject CreateTemplate(string name)
    {
        var go = new GameObject(this, name);
        go.IsTemplate = true;
        _roots.Remove(go);
        _templates.Add(go);
        _templatesByName[name] = go;
        go.RefreshActiveInHierarchy();
        return go;
    }

    public GameObject? GetTemplate(string name) => _templatesByName.TryGetValue(name, out var t) ? t : null;
    public IReadOnlyList<GameObject> Templates => _templates;

    /// <summary>Creates an object under <paramref name="parent"/> (or at the root) with local pose zero.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        return new GameObject(this, name, parent);
    }

    internal void RegisterNewObject(GameObject go)
    {
        go.RootOrder = _rootCounter++;
        _roots.Add(go);
    }

    internal int RootSiblingIndexOf(GameObject go)
    {
        int i = _roots.IndexOf(go);
        return i >= 0 ? i : _persistentRoots.IndexOf(go);
    }

    /// <summary>Bumped whenever an object changes parent (the physics layer keeps its bodies' depths until then).</summary>
    internal uint HierarchyVersion { get; private set; }

    internal void OnParentChanged(GameObject go, bool wasRoot)
    {
        HierarchyVersion++;
        bool isRoot = go.Transform.Parent == null;
        if (wasRoot && !isRoot)
        {
            if (!_roots.Remove(go)) _persistentRoots.Remove(go);
        }
        else if (!wasRoot && isRoot && !go.IsTemplate)
        {
            (go.IsPersistent ? _persistentRoots : _roots).Add(go);
        }
        var parent = go.Transform.Parent;
        bool template = parent != null ? parent.GameObject.IsTemplate : _templates.Contains(go);
        if (template != go.IsTemplate) SetTemplateFlag(go, template);
        if (parent != null && parent.GameObject.IsPersistent != go.IsPersistent) SetPersistentFlag(go, parent.GameObject.IsPersistent);
    }

    static void SetTemplateFlag(GameObject go, bool value)
    {
        go.IsTemplate = value;
        foreach (var c in go.Transform.ChildList) SetTemplateFlag(c.GameObject, value);
    }

    static void SetPersistentFlag(GameObject go, bool value)
    {
        go.IsPersistent = value;
        foreach (var c in go.Transform.ChildList) SetPersistentFlag(c.GameObject, value);
    }

    /// <summary>Moves a root object (or the root of <paramref name="go"/>) to the persistent root so it survives scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        if (root.IsPersistent) return;
        _roots.Remove(root);
        SetPersistentFlag(root, true);
        _persistentRoots.Add(root);
    }

    internal void OnLayerChanged(GameObject go) => LayerChanged?.Invoke(go);

    internal void OnComponentsChanged(GameObject go) => ComponentsChanged?.Invoke(go);

    /// <summary>
    /// Bumped whenever a component is added to or removed from an object, before any callback of the new one runs
    /// (lookups cached by the interface follow it).
    /// </summary>
    internal uint ComponentsVersion;

    /// <summary>Raised when a component is added to or removed from a live object (the render system tracks who hears visibility).</summary>
    internal event Action<GameObject>? ComponentsChanged;

    /// <summary>Raised when an object's layer changes (the physics layer refreshes its filter data).</summary>
    public event Action<GameObject>? LayerChanged;

    public GameObject? Find(string name)
    {
        foreach (var r in AllLiveRoots())
        {
            var found = FindActive(r, name);
            if (found != null) return found;
        }
        return null;
    }

    static GameObject? FindActive(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy) return null;
        if (go.Name == name) return go;
        foreach (var c in go.Transform.ChildList)
        {
            var r = FindActive(c.GameObject, name);
            if (r != null) return r;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var r in AllLiveRoots())
        {
            var found = FindTag(r, tag);
            if (found != null) return found;
        }
        return null;
    }

    public GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var r in AllLiveRoots()) CollectTag(r, tag, list);
        return list.ToArray();
    }

    static GameObject? FindTag(GameObject go, string tag)
    {
        if (!go.ActiveInHierarchy) return null;
        if (go.Tag == tag) return go;
        foreach (var c in go.Transform.ChildList)
        {
            var r = FindTag(c.GameObject, tag);
            if (r != null) return r;
        }
        return null;
    }

    static void CollectTag(GameObject go, string tag, List<GameObject> list)
    {
        if (!go.ActiveInHierarchy) return;
        if (go.Tag == tag) list.Add(go);
        foreach (var c in go.Transform.ChildList) CollectTag(c.GameObject, tag, list);
    }

    /// <summary>Every live component of type T on active objects of the scene and the persistent root.</summary>
    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in AllLiveRoots())
            foreach (var c in r.GetComponentsInChildren<T>(includeInactive)) list.Add(c);
        return list.ToArray();
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in AllLiveRoots())
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    IEnumerable<GameObject> AllLiveRoots()
    {
        for (int i = 0; i < _roots.Count; i++) if (!_roots[i].IsDestroyed) yield return _roots[i];
        for (int i = 0; i < _persistentRoots.Count; i++) if (!_persistentRoots[i].IsDestroyed) yield return _persistentRoots[i];
    }

    // ---------- creation and lifecycle ----------

    /// <summary>
    /// Groups object creation: no component is created (Awake) until the outermost scope ends, so every
    /// component of a scene or copy exists before any of them runs. Start follows on the next frame.
    /// </summary>
    public CreationScope BeginCreation()
    {
        MakeCurrent();
        _creationDepth++;
        return new CreationScope(this);
    }

    public readonly struct CreationScope(GameWorld world) : IDisposable
    {
        public void Dispose() => world.EndCreation();
    }

    void EndCreation()
    {
        if (--_creationDepth > 0) return;
        // Awake may create more objects; those join this pass.
        for (int i = 0; i < _pendingAwake.Count; i++)
        {
            var b = _pendingAwake[i];
            if (!b.IsDestroyed && b.GameObject.ActiveInHierarchy) AwakeAndEnable(b);
        }
        _pendingAwake.Clear();
    }

    internal void OnComponentAdded(Component c)
    {
        var go = c.GameObject;
        if (go.IsTemplate || c.Registered) return;
        c.Registered = true;
        try { c.EngineAttached(); }
        catch (Exception e) { ReportComponentException(c, "attach", e); }
        if (c is Behaviour b)
        {
            var cb = CallbacksOf(b.GetType());
            b.Callbacks = cb;
            ListNewBehaviour(b);
            if (go.ActiveInHierarchy)
            {
                if (_creationDepth > 0) _pendingAwake.Add(b);
                else AwakeAndEnable(b);
            }
        }
        else if (go.ActiveInHierarchy)
        {
            SafeActiveChanged(c, true);
        }
    }

    /// <summary>Registers a whole live tree that was just built (a copy from a template).</summary>
    internal void AttachTree(GameObject go)
    {
        foreach (var c in go.Components)
            if (c is not Transform) OnComponentAdded(c);
        foreach (var child in go.Transform.ChildList) AttachTree(child.GameObject);
    }

    void AwakeAndEnable(Behaviour b)
    {
        if (!b.Awoken)
        {
            b.Awoken = true;
            Invoke(b, "Awake", static x => x.CallAwake());
            if (b.IsDestroyed || b.IsDestroyRequested) return;
        }
        if (b.Enabled && b.GameObject.ActiveInHierarchy)
        {
            Invoke(b, "OnEnable", static x => x.CallOnEnable());
            SafeActiveChanged(b, true);
            QueueStart(b);
        }
    }

    void QueueStart(Behaviour b)
    {
        if (b.Started || b.StartQueued) return;
        b.StartQueued = true;
        _pendingStart.Add(b);
    }

    internal void OnActiveInHierarchyChanged(GameObject go, bool active)
    {
        if (go.IsTemplate) return;
        if (!active) _listsNeedCompaction = true;
        foreach (var c in go.Components)
        {
            if (c.IsDestroyed || c is Transform || !c.Registered) continue;
            if (c is Behaviour b)
            {
                if (active && b.Enabled) EnsureListed(b);
                if (active)
                {
                    if (_creationDepth > 0 && !b.Awoken) { if (!_pendingAwake.Contains(b)) _pendingAwake.Add(b); }
                    else AwakeAndEnable(b);
                }
                else if (b.Awoken && b.Enabled)
                {
                    Invoke(b, "OnDisable", static x => x.CallOnDisable());
                    SafeActiveChanged(b, false);
                }
            }
            else SafeActiveChanged(c, active);
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        var go = b.GameObject;
        if (go.IsTemplate || !go.ActiveInHierarchy) return;
        if (b.Enabled) EnsureListed(b);
        else _listsNeedCompaction = true;
        if (!b.Awoken)
        {
            if (b.Enabled && _creationDepth == 0) AwakeAndEnable(b);
            return;
        }
        if (b.Enabled)
        {
            Invoke(b, "OnEnable", static x => x.CallOnEnable());
            SafeActiveChanged(b, true);
            QueueStart(b);
        }
        else
        {
            Invoke(b, "OnDisable", static x => x.CallOnDisable());
            SafeActiveChanged(b, false);
        }
    }

    void SafeActiveChanged(Component c, bool active)
    {
        try { c.EngineActiveChanged(active); }
        catch (Exception e) { ReportComponentException(c, "activation", e); }
    }

    static readonly ConcurrentDictionary<Type, BehaviourCallbacks> CallbackCache = new();

    static BehaviourCallbacks CallbacksOf(Type t) => CallbackCache.GetOrAdd(t, static type =>
    {
        var cb = BehaviourCallbacks.None;
        if (Overrides(type, "Update")) cb |= BehaviourCallbacks.Update;
        if (Overrides(type, "FixedUpdate")) cb |= BehaviourCallbacks.FixedUpdate;
        if (Overrides(type, "LateUpdate")) cb |= BehaviourCallbacks.LateUpdate;
        return cb;
    });

    static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }

    bool Invoke(Behaviour b, string phase, Action<Behaviour> call)
    {
        MakeCurrent();
        try { call(b); return true; }
        catch (Exception e) { ReportComponentException(b, phase, e); return false; }
    }

    /// <summary>
    /// A component threw: log it once with the object and component names and disable the component,
    /// so the frame (and the game) goes on.
    /// </summary>
    public void ReportComponentException(Component c, string phase, Exception e, bool disable = true)
    {
        var go = c.RawGameObject;
        string where = go == null ? c.GetType().Name : $"'{go.Transform.Path}' ({c.GetType().Name})";
        Log.Once(LogLevel.Error, where + "|" + phase, $"{where} threw in {phase} and was disabled: {e.GetType().Name}: {e.Message}");
        if (disable && c is Behaviour b && b.Enabled)
        {
            try { b.Enabled = false; } catch (Exception) { /* a failing OnDisable must not loop */ }
        }
    }

    // ---------- instantiation ----------

    public GameObject Instantiate(GameObject original) => Instantiate(original, null, null, null);

    public GameObject Instantiate(GameObject original, Transform parent) =>
        Instantiate(original, null, null, parent);

    public GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate(original, (Vector3?)position, (Quaternion?)rotation, parent);

    GameObject Instantiate(GameObject original, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        using (BeginCreation())
        {
            var copy = ObjectCloner.CloneTree(this, original);
            var pos = position ?? (parent == null ? original.Transform.Position : original.Transform.LocalPosition);
            var rot = rotation ?? (parent == null ? original.Transform.Rotation : original.Transform.LocalRotation);
            if (original.IsTemplate) copy.SetActiveSelfSilently(true);
            ReleaseDetached(copy, parent, pos, rot, worldPose: position != null || parent == null);
            return copy;
        }
    }

    /// <summary>
    /// A root built outside the scene: components can be added and filled in without any of them
    /// being created. <see cref="ReleaseDetached"/> puts it into the scene in one go.
    /// </summary>
    public GameObject CreateDetachedRoot(string name)
    {
        var go = new GameObject(this, name);
        go.IsTemplate = true;
        go.RefreshActiveInHierarchy();
        return go;
    }

    /// <summary>Moves a detached tree into the scene: its components are created together, then started on the next frame.</summary>
    public void ReleaseDetached(GameObject root, Transform? parent, Vector3 position, Quaternion rotation, bool worldPose = true)
    {
        using (BeginCreation())
        {
            SetTemplateFlag(root, false);
            if (parent != null) root.Transform.SetParent(parent, false);
            if (worldPose) { root.Transform.Position = position; root.Transform.Rotation = rotation; }
            else root.Transform.SetLocalPositionAndRotation(position, rotation);
            RefreshTree(root);
            AttachTree(root);
        }
    }

    static void RefreshTree(GameObject go)
    {
        go.RefreshActiveInHierarchy();
        foreach (var c in go.Transform.ChildList) RefreshTree(c.GameObject);
    }

    // ---------- destruction ----------

    /// <summary>Removes the object and its subtree at the end of this frame.</summary>
    public void Destroy(GameObject obj)
    {
        if (obj.IsDestroyRequested || obj.IsDestroyed || obj.InPool) return;
        MarkRequested(obj);
        _destroyObjects.Add(obj);
    }

    static void MarkRequested(GameObject go)
    {
        go.IsDestroyRequested = true;
        // By index: the components are an interface here, whose enumerator is an object per destroyed part.
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++) comps[i].IsDestroyRequested = true;
        foreach (var ch in go.Transform.ChildList) MarkRequested(ch.GameObject);
    }

    /// <summary>Removes the object after <paramref name="delaySeconds"/> of scaled time.</summary>
    public void Destroy(GameObject obj, float delaySeconds)
    {
        if (delaySeconds <= 0f) { Destroy(obj); return; }
        _delayedDestroys.Add((_frameTime + delaySeconds, obj, null, obj.Life));
    }

    public void Destroy(Component c)
    {
        if (c is Transform t) { Destroy(t.GameObject); return; }
        if (c.IsDestroyRequested || c.IsDestroyed) return;
        c.IsDestroyRequested = true;
        _destroyComponents.Add(c);
    }

    public void Destroy(Component c, float delaySeconds)
    {
        if (delaySeconds <= 0f) { Destroy(c); return; }
        _delayedDestroys.Add((_frameTime + delaySeconds, null, c, c.RawGameObject?.Life ?? 0));
    }

    /// <summary>Removes an object right now. Only for tests, shutdown and scene unloading.</summary>
    public void DestroyImmediate(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        MarkRequested(obj);
        TearDown(obj);
    }

    void FlushDestroys()
    {
        for (int i = 0; i < _delayedDestroys.Count; i++)
        {
            var (at, obj, comp, life) = _delayedDestroys[i];
            if (at > _frameTime) continue;
            if (obj != null && obj.Life == life) Destroy(obj);
            if (comp != null && comp.RawGameObject?.Life == life) Destroy(comp);
            _delayedDestroys.RemoveAt(i--);
        }
        // OnDestroy handlers may destroy more; keep going until the queues are empty.
        while (_destroyComponents.Count > 0 || _destroyObjects.Count > 0)
        {
            for (int i = 0; i < _destroyComponents.Count; i++) TearDownComponent(_destroyComponents[i]);
            _destroyComponents.Clear();
            for (int i = 0; i < _destroyObjects.Count; i++)
                if (!TryReturnToPool(_destroyObjects[i])) TearDown(_destroyObjects[i]);
            _destroyObjects.Clear();
        }
    }

    void TearDown(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Children first, so a parent's OnDestroy sees its children already gone (as their own OnDestroy ran).
        for (int i = go.Transform.ChildList.Count - 1; i >= 0; i--) TearDown(go.Transform.ChildList[i].GameObject);
        // A snapshot in shared scratch (OnDestroy may add components or tear down more objects, which stack
        // their own snapshots above this one): a copy of the list per destroyed object was a battle's steady garbage.
        int from = _teardownScratch.Count;
        _teardownScratch.AddRange(go.Components);
        for (int i = from; i < _teardownScratch.Count; i++)
            if (_teardownScratch[i] is not Transform) TearDownComponent(_teardownScratch[i], detachFromObject: false);
        _teardownScratch.RemoveRange(from, _teardownScratch.Count - from);
        var parent = go.Transform.Parent;
        if (parent != null) parent.ChildList.Remove(go.Transform);
        else { if (!_roots.Remove(go)) _persistentRoots.Remove(go); }
        if (_templates.Remove(go) && _templatesByName.TryGetValue(go.Name, out var t) && t == go) _templatesByName.Remove(go.Name);
        go.IsDestroyed = true;
        go.Transform.IsDestroyed = true;
        _listsNeedCompaction = true;
    }

    void TearDownComponent(Component c, bool detachFromObject = true)
    {
        if (c.IsDestroyed) return;
        var go = c.GameObject;
        if (c is Behaviour b && b.Awoken)
        {
            if (b.Enabled && go.ActiveInHierarchy && c.Registered) Invoke(b, "OnDisable", static x => x.CallOnDisable());
            Invoke(b, "OnDestroy", static x => x.CallOnDestroy());
        }
        if (c is Behaviour owner) Routines.StopAll(owner);
        if (c.Registered)
        {
            try { c.EngineDetached(); }
            catch (Exception e) { ReportComponentException(c, "detach", e, disable: false); }
        }
        c.IsDestroyed = true;
        if (detachFromObject) go.RemoveComponentInternal(c);
        _listsNeedCompaction = true;
    }

    void CompactLists()
    {
        if (!_listsNeedCompaction) return;
        _listsNeedCompaction = false;
        CompactPhaseLists();
        _pendingStart.RemoveAll(static b => b.IsDestroyed);
    }

    // ---------- the frame ----------

    /// <summary>Runs one frame of <paramref name="unscaledDeltaTime"/> real seconds: start, physics steps, update, after-frame, destruction, scene loads.</summary>
    public void Frame(float unscaledDeltaTime)
    {
        MakeCurrent();
        var t = Time;
        t.FrameCount++;
        t.UnscaledDeltaTime = unscaledDeltaTime;
        _unscaledTime += unscaledDeltaTime;
        t.UnscaledTime = (float)_unscaledTime;
        float scaled = MathF.Min(unscaledDeltaTime, t.MaximumDeltaTime) * t.TimeScale;
        t.FrameDeltaTime = scaled;
        _frameTime += scaled;
        t.FrameTime = (float)_frameTime;

        Input.BeginFrame(unscaledDeltaTime);
        var prof = Profiler;
        long t0 = prof != null ? Stopwatch.GetTimestamp() : 0;
        RunStarts();
        if (prof != null) prof.Section(FramePhase.Start, null, Stopwatch.GetTimestamp() - t0, 0);

        _accumulator += scaled;
        double fixedDt = t.FixedDeltaTime;
        int steps = 0;
        while (_accumulator >= fixedDt - 1e-9 && steps < MaxPhysicsStepsPerFrame)
        {
            _accumulator -= fixedDt;
            steps++;
            FixedStep((float)fixedDt);
        }
        if (steps == MaxPhysicsStepsPerFrame && _accumulator > fixedDt) _accumulator = fixedDt * 0.5;
        t.InterpolationAlpha = fixedDt > 0 ? (float)Math.Clamp(_accumulator / fixedDt, 0, 1) : 0f;

        RunPhase(_updaters, static b => b.CallUpdate(), "Update", FramePhase.Update);
        t0 = prof != null ? Stopwatch.GetTimestamp() : 0;
        Routines.RunFramePhase();
        if (prof != null) prof.Section(FramePhase.Routines, null, Stopwatch.GetTimestamp() - t0, 0);
        RunPhase(_lateUpdaters, static b => b.CallLateUpdate(), "LateUpdate", FramePhase.LateUpdate);
        foreach (var s in _systems) SafeSystem(s, static x => x.CallAfterLateUpdate(), FramePhase.AfterLateUpdate);
        t0 = prof != null ? Stopwatch.GetTimestamp() : 0;
        Routines.RunEndOfFramePhase();
        if (prof != null) prof.Section(FramePhase.Routines, null, Stopwatch.GetTimestamp() - t0, 0);

        t0 = prof != null ? Stopwatch.GetTimestamp() : 0;
        FlushDestroys();
        CompactLists();
        Scenes.ProcessPendingLoad();
        if (prof != null) prof.Section(FramePhase.Housekeeping, null, Stopwatch.GetTimestamp() - t0, 0);
        foreach (var s in _systems) SafeSystem(s, static x => x.CallEndOfFrame(), FramePhase.EndOfFrame);
    }

    /// <summary>Profiler section: one whole fixed step (systems, fixed-step callbacks, physics, routines) and what it allocated.</summary>
    public const string StepSection = "step";

    void FixedStep(float dt)
    {
        var prof = Profiler;
        long s0 = 0, a0 = 0;
        if (prof != null) { a0 = GC.GetAllocatedBytesForCurrentThread(); s0 = Stopwatch.GetTimestamp(); }
        var t = Time;
        _fixedTime += dt;
        t.FixedTime = (float)_fixedTime;
        t.InFixedStep = true;
        try
        {
            foreach (var s in _systems) SafeSystem(s, static x => x.CallBeforeFixedUpdate(), FramePhase.BeforeFixedUpdate);
            RunPhase(_fixedUpdaters, static b => b.CallFixedUpdate(), "FixedUpdate", FramePhase.FixedUpdate);
            // A capturing lambda here would allocate for every system on every step.
            foreach (var s in _systems) SafeStep(s, dt);
            long t0 = prof != null ? Stopwatch.GetTimestamp() : 0;
            Routines.RunFixedPhase();
            if (prof != null) prof.Section(FramePhase.Routines, null, Stopwatch.GetTimestamp() - t0, 0);
        }
        finally
        {
            t.InFixedStep = false;
        }
        t.PhysicsStepCount++;
        if (prof != null) prof.Section(FramePhase.FixedUpdate, StepSection, Stopwatch.GetTimestamp() - s0, GC.GetAllocatedBytesForCurrentThread() - a0);
    }

    void SafeSystem(WorldSystem s, Action<WorldSystem> call, FramePhase phase)
    {
        var prof = Profiler;
        long t0 = prof != null ? Stopwatch.GetTimestamp() : 0;
        try { call(s); }
        catch (Exception e) { ReportSystemFailure(s, e); }
        if (prof != null) prof.System(s, phase, Stopwatch.GetTimestamp() - t0);
    }

    void SafeStep(WorldSystem s, float dt)
    {
        var prof = Profiler;
        long t0 = prof != null ? Stopwatch.GetTimestamp() : 0;
        try { s.CallStep(dt); }
        catch (Exception e) { ReportSystemFailure(s, e); }
        if (prof != null) prof.System(s, FramePhase.Step, Stopwatch.GetTimestamp() - t0);
    }

    void ReportSystemFailure(WorldSystem s, Exception e) =>
        Log.Once(LogLevel.Error, "system|" + s.GetType().Name + e.Message, $"{s.GetType().Name} failed: {e.GetType().Name}: {e.Message}");

    void RunStarts()
    {
        // Components created during Start are started in the same pass.
        while (_pendingStart.Count > 0)
        {
            _startScratch.Clear();
            _startScratch.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var b in _startScratch)
            {
                b.StartQueued = false;
                if (b.IsDestroyed || b.Started) continue;
                if (!b.IsActiveAndEnabled) continue;     // started later, when it becomes enabled
                b.Started = true;
                Invoke(b, "Start", static x => x.CallStart());
            }
        }
    }

    void RunPhase(List<Behaviour> list, Action<Behaviour> call, string phase, FramePhase profiled)
    {
        MergePending(list, PendingFor(list));
        var prof = Profiler;
        var outer = _walking; int outerIndex = _walkIndex, outerEnd = _walkEnd; long outerStart = _walkStartOrder;
        _walking = list; _walkEnd = list.Count; _walkStartOrder = _nextListOrder;
        try
        {
            // Behaviours registered during the walk wait for the next one; see GameWorld.Phases for those that come back.
            for (_walkIndex = 0; _walkIndex < _walkEnd; _walkIndex++)
            {
                var b = list[_walkIndex];
                if (!b.Started || b.IsDestroyed || !b.Enabled || !b.GameObject.ActiveInHierarchy) continue;
                long t0 = prof != null ? Stopwatch.GetTimestamp() : 0;
                try { call(b); }
                catch (Exception e) { b.World.ReportComponentException(b, phase, e); }
                if (prof != null) prof.Behaviour(b, profiled, Stopwatch.GetTimestamp() - t0);
            }
        }
        finally
        {
            _walking = outer; _walkIndex = outerIndex; _walkEnd = outerEnd; _walkStartOrder = outerStart;
        }
    }

    /// <summary>Destroys every non-persistent scene object right away (scene unload).</summary>
    internal void UnloadSceneObjects()
    {
        foreach (var go in _roots.ToArray()) DestroyImmediate(go);
        _delayedDestroys.RemoveAll(d => (d.obj?.IsDestroyed ?? false) || (d.comp?.IsDestroyed ?? false));
        ClearPools();
        CompactLists();
        foreach (var s in _systems) SafeSystem(s, static x => x.CallSceneUnloaded(), FramePhase.EndOfFrame);
    }

    public void Dispose()
    {
        foreach (var go in _roots.ToArray()) DestroyImmediate(go);
        foreach (var go in _persistentRoots.ToArray()) DestroyImmediate(go);
        ClearPools();
        foreach (var s in _systems) SafeSystem(s, static x => x.CallShutdown(), FramePhase.EndOfFrame);
        (GetService<Storage.ISettingsStore>() as IDisposable)?.Dispose();
        Log.Dispose();
    }
}
