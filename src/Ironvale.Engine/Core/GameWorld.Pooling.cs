using System.Numerics;

namespace Ironvale.Engine;

public sealed partial class GameWorld
{
    // Free copies by template (reference identity: templates are never equal to anything but themselves).
    readonly Dictionary<GameObject, Stack<GameObject>> _pools = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// <see cref="Instantiate(GameObject, Vector3, Quaternion, Transform?)"/> for short-lived copies made over and
    /// over (effects): a copy that was destroyed whole goes back to the pool of its template instead of being torn
    /// down, and comes out again here. A copy out of the pool looks new to its components: each is created (Awake),
    /// enabled (OnEnable) and started (Start, next frame) again, in the same order as for a new copy, with its routines
    /// stopped, its enabled flags, child activity, names, tags, layers and child poses as in the template. Fields a
    /// component changed keep their last values, so components of pooled templates set themselves up in those
    /// callbacks. Only for copies that nobody refers to after their end; a copy whose tree was changed (a part
    /// destroyed or added) is torn down as usual.
    /// </summary>
    public GameObject InstantiatePooled(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        // Only templates are pooled: a live original may change, and copies would not match it any more.
        if (!template.IsTemplate || template.IsDestroyed) return Instantiate(template, position, rotation, parent);
        if (_pools.TryGetValue(template, out var free))
        {
            while (free.Count > 0)
            {
                var go = free.Pop();
                if (go.IsDestroyed) continue;
                if (!SameShape(go, template)) { DestroyPooled(go); continue; }
                TakeFromPool(go, position, rotation, parent);
                return go;
            }
        }
        var copy = Instantiate(template, position, rotation, parent);
        copy.PoolTemplate = template;
        return copy;
    }

    /// <summary>
    /// Makes <paramref name="copies"/> copies of <paramref name="template"/> now and puts them in its pool, for a battle
    /// to take up later without making any in the middle of a fight. Each copy is created (Awake, OnEnable) and put away
    /// (OnDisable) as if destroyed at once; it starts when it comes out. Systems build what the copy's first use would need (physics bodies, parked).
    /// Nothing happens for an object that is not a template.
    /// </summary>
    public void PrewarmPool(GameObject template, int copies)
    {
        if (!template.IsTemplate || template.IsDestroyed) return;
        for (int i = 0; i < copies; i++)
        {
            var copy = Instantiate(template, template.Transform.Position, template.Transform.Rotation);
            copy.PoolTemplate = template;
            foreach (var s in _systems) s.PoolCopyPrewarmed(copy);
            MarkRequested(copy);
            if (!TryReturnToPool(copy)) { DestroyPooled(copy); return; }
        }
    }

    /// <summary>How many copies of <paramref name="template"/> wait in its pool.</summary>
    public int PooledCount(GameObject template) => _pools.TryGetValue(template, out var free) ? free.Count : 0;

    void TakeFromPool(GameObject go, Vector3 position, Quaternion rotation, Transform? parent)
    {
        using (BeginCreation())
        {
            go.InPool = false;
            SetTemplateFlag(go, false);
            RegisterNewObject(go);
            if (parent != null) go.Transform.SetParent(parent, false);
            go.Transform.Position = position;
            go.Transform.Rotation = rotation;
            // Activation queues every behaviour for Awake (end of this scope), OnEnable and Start, as for a new copy.
            go.SetActive(true);
        }
    }

    /// <summary>A destroyed pooled copy goes back to its pool; false when it must be torn down instead.</summary>
    bool TryReturnToPool(GameObject go)
    {
        var template = go.PoolTemplate;
        if (template == null || go.IsDestroyed || go.InPool || template.IsDestroyed || !SameShape(go, template)) return false;
        // Everything a torn-down copy would hear before it goes: OnDisable, audio and lights off.
        go.SetActive(false);
        ResetToTemplate(go, template);
        if (go.Transform.Parent != null) go.Transform.SetParent(null, false);
        if (!_roots.Remove(go)) _persistentRoots.Remove(go);
        SetPersistentFlag(go, false);
        SetTemplateFlag(go, true);
        go.InPool = true;
        go.Life++;
        if (!_pools.TryGetValue(template, out var free)) _pools[template] = free = new Stack<GameObject>();
        free.Push(go);
        return true;
    }

    void ResetToTemplate(GameObject go, GameObject template)
    {
        go.IsDestroyRequested = false;
        go.Name = template.Name;
        go.Tag = template.Tag;
        go.Layer = template.Layer;
        var comps = go.Components;
        int k = 0;
        foreach (var tc in template.Components)
        {
            if (tc is Transform || tc.IsDestroyed) continue;
            while (comps[k] is Transform) k++;
            var c = comps[k++];
            c.IsDestroyRequested = false;
            c.EngineReturnedToPool();
            ObjectCloner.RestorePlainValues(tc, c);
            if (c is Behaviour b)
            {
                Routines.StopAll(b);
                b.Awoken = false;
                b.Started = false;
                b.SetEnabledSilently(((Behaviour)tc).Enabled);
            }
        }
        go.Transform.IsDestroyRequested = false;
        var children = go.Transform.ChildList;
        int j = 0;
        foreach (var tt in template.Transform.ChildList)
        {
            if (tt.GameObject.IsDestroyed) continue;
            var child = children[j++];
            child.CopyLocalPoseFrom(tt);
            child.GameObject.SetActiveSelfSilently(tt.GameObject.ActiveSelf);
            ResetToTemplate(child.GameObject, tt.GameObject);
        }
    }

    /// <summary>The copy still has the template's tree: the same children and the same kinds of component, none destroyed.</summary>
    static bool SameShape(GameObject go, GameObject template)
    {
        var comps = go.Components;
        int k = 0;
        foreach (var tc in template.Components)
        {
            if (tc.IsDestroyed) continue;
            if (k >= comps.Count) return false;
            var c = comps[k++];
            if (c.IsDestroyed || c.GetType() != tc.GetType()) return false;
        }
        if (k != comps.Count) return false;
        var children = go.Transform.ChildList;
        int j = 0;
        foreach (var tt in template.Transform.ChildList)
        {
            if (tt.GameObject.IsDestroyed) continue;
            if (j >= children.Count) return false;
            var child = children[j++].GameObject;
            if (child.IsDestroyed || child.IsDestroyRequested && !go.IsDestroyRequested) return false;
            if (!SameShape(child, tt.GameObject)) return false;
        }
        return j == children.Count;
    }

    void DestroyPooled(GameObject go)
    {
        go.InPool = false;
        go.PoolTemplate = null;
        DestroyImmediate(go);
    }

    void ClearPools()
    {
        foreach (var free in _pools.Values)
            while (free.Count > 0) DestroyPooled(free.Pop());
        _pools.Clear();
    }
}
