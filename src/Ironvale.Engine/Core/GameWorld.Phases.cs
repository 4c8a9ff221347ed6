namespace Ironvale.Engine;

/// <summary>
/// The per-frame lists of behaviours (Update, FixedUpdate, LateUpdate) hold the ones that can run: enabled, on an
/// active object. A battle keeps thousands of behaviours on inactive objects (the far level of a tank's running
/// gear, copies waiting in their pools), and walking past each of them every frame cost more than all the active
/// ones' calls. A behaviour that stops being able to run leaves at the next compaction; one that can run again goes
/// back to its place in registration order, so the calls come in the same order as if it had never left.
/// </summary>
public sealed partial class GameWorld
{
    long _nextListOrder;
    readonly List<Behaviour> _pendingUpdaters = new(), _pendingFixedUpdaters = new(), _pendingLateUpdaters = new();
    readonly List<Behaviour> _mergeScratch = new();

    // The list a phase is walking, and where: a behaviour put back in it during the walk is run (or not) just as it
    // would have been had it stayed in the list.
    List<Behaviour>? _walking;
    int _walkIndex, _walkEnd;
    long _walkStartOrder;

    static readonly Comparison<Behaviour> ByListOrder = static (a, b) => a.ListOrder.CompareTo(b.ListOrder);

    void ListNewBehaviour(Behaviour b)
    {
        b.ListOrder = _nextListOrder++;
        if (b.Enabled && b.GameObject.ActiveInHierarchy) EnsureListed(b);
    }

    void EnsureListed(Behaviour b)
    {
        var cb = b.Callbacks;
        if ((cb & BehaviourCallbacks.Update) != 0) EnsureIn(b, BehaviourCallbacks.Update, _updaters, _pendingUpdaters);
        if ((cb & BehaviourCallbacks.FixedUpdate) != 0) EnsureIn(b, BehaviourCallbacks.FixedUpdate, _fixedUpdaters, _pendingFixedUpdaters);
        if ((cb & BehaviourCallbacks.LateUpdate) != 0) EnsureIn(b, BehaviourCallbacks.LateUpdate, _lateUpdaters, _pendingLateUpdaters);
    }

    void EnsureIn(Behaviour b, BehaviourCallbacks which, List<Behaviour> list, List<Behaviour> pending)
    {
        if ((b.Listed & which) != 0) return;
        b.Listed |= which;
        int n = list.Count;
        if (list != _walking)
        {
            if (n == 0 || list[n - 1].ListOrder < b.ListOrder) list.Add(b);      // the usual case: a new behaviour
            else pending.Add(b);                                                 // merged in before the next walk
            return;
        }
        // Registered during the walk: after its end, not run in it.
        if (b.ListOrder >= _walkStartOrder) { list.Add(b); return; }
        // Back during the walk: at its place, run in this walk if its place is still ahead.
        int p = InsertionPoint(list, b.ListOrder);
        list.Insert(p, b);
        if (p <= _walkIndex) _walkIndex++;
        if (p <= _walkEnd) _walkEnd++;
    }

    static int InsertionPoint(List<Behaviour> list, long order)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (list[mid].ListOrder < order) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    /// <summary>Behaviours put back since the list's last walk go to their places (one merge, however many came back).</summary>
    void MergePending(List<Behaviour> list, List<Behaviour> pending)
    {
        if (pending.Count == 0) return;
        pending.Sort(ByListOrder);
        var merged = _mergeScratch;
        merged.Clear();
        int i = 0, k = 0;
        while (i < list.Count && k < pending.Count)
            merged.Add(list[i].ListOrder < pending[k].ListOrder ? list[i++] : pending[k++]);
        while (i < list.Count) merged.Add(list[i++]);
        while (k < pending.Count) merged.Add(pending[k++]);
        list.Clear();
        list.AddRange(merged);
        merged.Clear();
        pending.Clear();
    }

    List<Behaviour> PendingFor(List<Behaviour> list) =>
        list == _updaters ? _pendingUpdaters : list == _fixedUpdaters ? _pendingFixedUpdaters : _pendingLateUpdaters;

    void CompactPhaseLists()
    {
        MergePending(_updaters, _pendingUpdaters);
        MergePending(_fixedUpdaters, _pendingFixedUpdaters);
        MergePending(_lateUpdaters, _pendingLateUpdaters);
        CompactPhaseList(_updaters, BehaviourCallbacks.Update);
        CompactPhaseList(_fixedUpdaters, BehaviourCallbacks.FixedUpdate);
        CompactPhaseList(_lateUpdaters, BehaviourCallbacks.LateUpdate);
    }

    /// <summary>Drops the behaviours that cannot run now (destroyed, disabled, on an inactive object).</summary>
    void CompactPhaseList(List<Behaviour> list, BehaviourCallbacks which)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var b = list[r];
            if (b.IsDestroyed || !b.Enabled || b.RawGameObject == null || !b.GameObject.ActiveInHierarchy)
            {
                b.Listed &= ~which;
                continue;
            }
            list[w++] = b;
        }
        list.RemoveRange(w, list.Count - w);
    }
}
