using System.Numerics;

namespace Ironvale.Engine;

/// <summary>A scene object: name, tag, layer, active flag, one transform and any number of components.</summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    readonly List<Component> _components = new();
    bool _activeSelf = true;
    bool _activeInHierarchy;
    int _layer;

    public GameWorld World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public Transform Transform { get; }

    /// <summary>Inside a template tree: kept outside the scene, never updated, only copied.</summary>
    public bool IsTemplate { get; internal set; }

    /// <summary>Moved to the persistent root: survives scene loads.</summary>
    public bool IsPersistent { get; internal set; }

    public bool IsDestroyRequested { get; internal set; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>Position among the scene's root objects; root ordering is creation order.</summary>
    internal long RootOrder;

    /// <summary>The template a pooled copy came from (see <see cref="GameWorld.InstantiatePooled"/>); null for other objects.</summary>
    internal GameObject? PoolTemplate;
    /// <summary>Waiting in its pool, outside the scene.</summary>
    internal bool InPool;
    /// <summary>Bumped each time a pooled copy goes back to its pool: requests made in an earlier life do not reach the next.</summary>
    internal uint Life;

    /// <summary>Which life of a pooled copy this is: it changes each time the copy goes back to its pool (code that held on to it across frames can tell).</summary>
    public uint Incarnation => Life;
    internal int RootSiblingIndex => World.RootSiblingIndexOf(this);

    /// <summary>Layer 0 … 31, used by the physics layer matrix and query masks.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are 0 … 31.");
            if (_layer == value) return;
            _layer = value;
            World.OnLayerChanged(this);
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active and every ancestor active (always false inside a template).</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Creates an active root object in <paramref name="world"/>'s current scene.</summary>
    public GameObject(GameWorld world, string name = "GameObject") : this(world, name, null) { }

    /// <summary>Creates an object under <paramref name="parent"/> (local pose zero), or a root when it is null.</summary>
    public GameObject(GameWorld world, string name, Transform? parent)
    {
        World = world;
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        if (parent == null)
        {
            _activeInHierarchy = true;
            world.RegisterNewObject(this);
        }
        else
        {
            // Straight under the parent: never listed among the roots (keeps big loads linear).
            var p = parent.GameObject;
            IsTemplate = p.IsTemplate;
            IsPersistent = p.IsPersistent;
            Transform.AttachOnCreate(parent);
            _activeInHierarchy = p.ActiveInHierarchy;
        }
    }

    public static bool Alive(GameObject? go) => go != null && !go.IsDestroyed;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    internal void SetActiveSelfSilently(bool value) => _activeSelf = value;

    internal void OnParentChanged(bool wasRoot)
    {
        World.OnParentChanged(this, wasRoot);
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        bool now = _activeSelf && !IsTemplate && !IsDestroyed && (parent == null || parent.GameObject._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        World.OnActiveInHierarchyChanged(this, now);
        foreach (var c in Transform.ChildList) c.GameObject.RefreshActiveInHierarchy();
    }

    /// <summary>Inactive objects do nothing; hierarchy queries that include inactive objects still find them.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform) || type.IsAbstract)
            throw new ArgumentException($"'{type.Name}' is not a component type that can be added.", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.Attach(this);
        _components.Add(c);
        World.ComponentsVersion++;
        World.OnComponentAdded(c);
        World.OnComponentsChanged(this);
    }

    internal void RemoveComponentInternal(Component c)
    {
        _components.Remove(c);
        World.ComponentsVersion++;
        World.OnComponentsChanged(this);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) list.Add(t);
        return list.ToArray();
    }

    /// <summary>This object first, then each ancestor.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy && !IsTemplate) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>This object first, then descendants in hierarchy order (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => FindInChildren<T>(this, includeInactive);

    static T? FindInChildren<T>(GameObject go, bool includeInactive) where T : class
    {
        if (!includeInactive && !go.ActiveInHierarchy && !go.IsTemplate) return null;
        var c = go.GetComponent<T>();
        if (c != null) return c;
        foreach (var child in go.Transform.ChildList)
        {
            var r = FindInChildren<T>(child.GameObject, includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(this, includeInactive, list);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(this, includeInactive, results);
    }

    static void CollectInChildren<T>(GameObject go, bool includeInactive, List<T> list) where T : class
    {
        if (!includeInactive && !go.ActiveInHierarchy && !go.IsTemplate) return;
        foreach (var c in go._components)
            if (!c.IsDestroyed && c is T t) list.Add(t);
        foreach (var child in go.Transform.ChildList) CollectInChildren(child.GameObject, includeInactive, list);
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy && !IsTemplate) continue;
            foreach (var c in t.GameObject._components)
                if (!c.IsDestroyed && c is T x) list.Add(x);
        }
        return list.ToArray();
    }

    /// <summary>Calls the public method <paramref name="name"/> on every component of this object. No receiver is fine.</summary>
    public void SendMessage(string name) => Messages.Send(this, name, false, false);
    public void SendMessage<TArg>(string name, TArg arg) => Messages.Send(this, name, arg, true);

    /// <summary>Calls the public method <paramref name="name"/> on every component of this object and all active descendants, in hierarchy order.</summary>
    public void BroadcastMessage(string name) => Messages.Broadcast(this, name, false, false);
    public void BroadcastMessage<TArg>(string name, TArg arg) => Messages.Broadcast(this, name, arg, true);

    /// <summary>
    /// Looks up now, on this object and all its descendants (active or not), the receivers of a message that
    /// <see cref="BroadcastMessage(string)"/> may carry later: the first delivery of a message to a kind of component
    /// builds its receivers, which in the middle of play is a hitch and garbage.
    /// </summary>
    public void PrepareBroadcast(string name) => Messages.Prepare<bool>(this, name, false);
    /// <summary><see cref="PrepareBroadcast(string)"/> for <see cref="BroadcastMessage{TArg}(string, TArg)"/>.</summary>
    public void PrepareBroadcast<TArg>(string name) => Messages.Prepare<TArg>(this, name, true);

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => Name;
}
