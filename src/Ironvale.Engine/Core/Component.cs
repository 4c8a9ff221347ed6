using System.Collections;
using System.Numerics;

namespace Ironvale.Engine;

/// <summary>Marks a private field as part of a component's saved state: it is copied by Instantiate and set by scene files.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>A piece of data or behaviour attached to a scene object.</summary>
public abstract class Component
{
    GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached to an object.");
    public Transform Transform => GameObject.Transform;
    public GameWorld World => GameObject.World;
    public GameTime Time => GameObject.World.Time;
    public string Name => GameObject.Name;
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }

    /// <summary>True once Destroy has been requested (the component still works until the end of the frame).</summary>
    public bool IsDestroyRequested { get; internal set; }

    /// <summary>True after the component has been removed; references to it should be treated as missing.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool Awoken;
    internal bool Registered;
    internal bool Started;
    internal bool StartQueued;

    internal void Attach(GameObject go) => _gameObject = go;
    internal GameObject? RawGameObject => _gameObject;

    /// <summary>True for a live component: attached and not destroyed. Use it where a conventional engine compares a reference with null.</summary>
    public static bool Alive(Component? c) => c != null && !c.IsDestroyed;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    public void SendMessage(string name) => GameObject.SendMessage(name);
    public void SendMessage<TArg>(string name, TArg arg) => GameObject.SendMessage(name, arg);
    public void BroadcastMessage(string name) => GameObject.BroadcastMessage(name);
    public void BroadcastMessage<TArg>(string name, TArg arg) => GameObject.BroadcastMessage(name, arg);

    public void Destroy(GameObject obj) => World.Destroy(obj);
    public void Destroy(GameObject obj, float delaySeconds) => World.Destroy(obj, delaySeconds);
    public void Destroy(Component c) => World.Destroy(c);
    public void Destroy(Component c, float delaySeconds) => World.Destroy(c, delaySeconds);

    public GameObject Instantiate(GameObject original) => World.Instantiate(original);
    public GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World.Instantiate(original, position, rotation, parent);
    public GameObject Instantiate(GameObject original, Transform parent) => World.Instantiate(original, parent);
    public GameObject InstantiatePooled(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World.InstantiatePooled(template, position, rotation, parent);

    public override string ToString() => _gameObject == null ? GetType().Name : $"{_gameObject.Name} ({GetType().Name})";

    /// <summary>Engine hook: a component was added to a live object (physics and rendering register here).</summary>
    internal virtual void EngineAttached() { }

    /// <summary>Engine hook: the component is going away for good.</summary>
    internal virtual void EngineDetached() { }

    /// <summary>Engine hook: the object's active-in-hierarchy state or the component's enabled state changed.</summary>
    internal virtual void EngineActiveChanged(bool active) { }

    /// <summary>Engine hook: a pooled copy went back to its pool; drop runtime state a new copy would not have (speeds, contacts).</summary>
    internal virtual void EngineReturnedToPool() { }
}

/// <summary>A component with behaviour: an enabled flag, the lifecycle callbacks and timed routines.</summary>
public abstract class Behaviour : Component
{
    [SerializeField] bool _enabled = true;

    internal BehaviourCallbacks Callbacks;
    // Registration order, and which of the world's per-frame lists hold this behaviour now.
    internal long ListOrder;
    internal BehaviourCallbacks Listed;

    /// <summary>Disabled components skip per-frame, per-step and after-frame work; they still receive messages.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || RawGameObject == null) return;
            GameObject.World.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    /// <summary>Sets the flag without OnEnable/OnDisable (a pooled copy taking its template's state while out of the scene).</summary>
    internal void SetEnabledSilently(bool value) => _enabled = value;

    public bool IsActiveAndEnabled => _enabled && RawGameObject != null && GameObject.ActiveInHierarchy && !IsDestroyed;

    /// <summary>Created: every component of a new scene or copy gets this before any of them starts.</summary>
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    /// <summary>Once, before the first frame, while enabled and active.</summary>
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // The world calls the lifecycle through these, so overrides in any assembly are plain `protected override`.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    public Coroutine StartCoroutine(IEnumerator routine) => World.Routines.Start(this, routine, null);

    /// <summary>Starts a routine by the name of a parameterless iterator method of this component.</summary>
    public Coroutine? StartCoroutine(string methodName)
    {
        var m = GetType().GetMethod(methodName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        if (m == null || m.Invoke(this, null) is not IEnumerator e) return null;
        return World.Routines.Start(this, e, methodName);
    }

    public void StopCoroutine(Coroutine? handle) { if (handle != null) World.Routines.Stop(handle); }
    public void StopCoroutine(string methodName) => World.Routines.StopByName(this, methodName);
    public void StopAllCoroutines() => World.Routines.StopAll(this);
}

[Flags]
internal enum BehaviourCallbacks
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
}
