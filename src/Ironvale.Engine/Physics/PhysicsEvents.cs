/*
 * Turns the solver's contacts, recorded trigger overlaps and overloaded joints into messages to
 * game components. PrepareEvents runs before the step and saves velocities;
 * AccumulateContactImpulses adds up impulses during it; DeliverEvents runs afterwards. Delivery
 * compares this step's pairs with the previous step's to choose Enter, Stay or Exit, and sends
 * only once both event lists are complete. Pairs are keyed and sorted by collider id, so the order
 * of messages does not depend on the order in which contacts were found. The scratch lists and the
 * message object are shared, so these steps must not overlap.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Ironvale.Engine.Physics;

/// <summary>Which physics messages a component type listens to, cached per type.</summary>
internal static class ReceiverTypes
{
    public const byte Collision = 1, Trigger = 2;
    static readonly ConcurrentDictionary<Type, byte> Cache = new();
    static readonly string[] CollisionNames = ["OnCollisionEnter", "OnCollisionStay", "OnCollisionExit"];
    static readonly string[] TriggerNames = ["OnTriggerEnter", "OnTriggerStay", "OnTriggerExit"];

    /// <summary>
    /// Reflection looks at public instance methods, inherited ones included, and compares names
    /// only, not parameters. It is too slow to repeat per step, so the answer is kept per type.
    /// </summary>
    public static byte Of(Type t) => Cache.GetOrAdd(t, static type =>
    {
        byte f = 0;
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (Array.IndexOf(CollisionNames, m.Name) >= 0) f |= Collision;
            if (Array.IndexOf(TriggerNames, m.Name) >= 0) f |= Trigger;
        }
        return f;
    });
}

/// <summary>Receiver flags of one object, recomputed only when its component list changed (added components go last).</summary>
internal struct ReceiverCache
{
    /// <summary>
    /// The zeroed state is already valid: no components, no last component, no flags.
    /// </summary>
    int _count;
    Component? _last;
    byte _flags;

    /// <summary>
    /// Writes to the struct, so it has to be called on the stored field; called on a copy, it would
    /// lose what it cached.
    /// </summary>
    public byte Get(GameObject go)
    {
        var comps = go.Components;
        int n = comps.Count;
        var last = n > 0 ? comps[n - 1] : null;
        // The count together with the identity of the last component stands for the whole list, so
        // an unchanged object costs two comparisons.
        if (n == _count && ReferenceEquals(last, _last)) return _flags;
        _count = n; _last = last;
        byte f = 0;
        for (int i = 0; i < n; i++) if (!comps[i].IsDestroyed) f |= ReceiverTypes.Of(comps[i].GetType());
        _flags = f;
        return f;
    }
}

/// <summary>
/// One pair of colliders in contact, possibly gathered from several arbiters. Instances are reused
/// from step to step and through a pool, so GatherContacts resets them before filling.
/// </summary>
internal sealed class ContactPair
{
    public Collider A = null!, B = null!;      // A has the lower id
    public readonly List<ContactPoint> Points = new(8); // normals point from A towards B
    public Vector3 RelativeVelocityAB;          // velocity of A relative to B
    /// <summary>
    /// Sum over the pair's arbiters of contact normal times impulse, turned to point from A towards
    /// B.
    /// </summary>
    public Vector3 ImpulseOnB;
    /// <summary>
    /// Set once the velocity has been sampled, so that only the pair's first contact point supplies
    /// it.
    /// </summary>
    public bool HasVelocity;
}

public sealed partial class PhysicsWorld
{
    readonly List<BodyLink> _eventLinks = new();
    /// <summary>
    /// Impulse per arbiter, directed from its body 1 to its body 2, summed until PrepareEvents
    /// clears it.
    /// </summary>
    readonly Dictionary<Arbiter, Vector3> _arbiterImpulses = new();
    /// <summary>
    /// Between steps _contactsNow holds the latest pairs and _contactsPrev is empty; GatherContacts
    /// swaps them.
    /// </summary>
    Dictionary<long, ContactPair> _contactsNow = new(), _contactsPrev = new();
    readonly Stack<ContactPair> _pairPool = new();
    /// <summary>
    /// Used in turn for contacts and triggers, and cleared between the uses.
    /// </summary>
    readonly List<long> _keyScratch = new();
    readonly List<Arbiter> _gatherScratch = new();
    readonly List<(int kind, ContactPair pair)> _contactEvents = new();

    readonly object _triggerLock = new();
    readonly List<(Collider, Collider)> _triggerRecords = new();
    Dictionary<long, (Collider A, Collider B)> _triggersNow = new(), _triggersPrev = new();
    readonly List<(int kind, Collider A, Collider B)> _triggerEvents = new();

    readonly List<(Joint joint, float load)> _brokenJoints = new();
    readonly Collision _collision = new();

    const int Enter = 0, Stay = 1, Exit = 2;
    static readonly string[] CollisionMessages = ["OnCollisionEnter", "OnCollisionStay", "OnCollisionExit"];
    static readonly string[] TriggerMessages = ["OnTriggerEnter", "OnTriggerStay", "OnTriggerExit"];

    /// <summary>
    /// The same key results for either argument order: ids 3 and 7 give 3 in the upper half and 7
    /// in the lower. The uint cast keeps the lower id field from sign-extending into the upper one.
    /// Sorting by key therefore sorts by lower id, then by higher id.
    /// </summary>
    static long PairKey(Collider a, Collider b) => a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    internal void RecordTriggerOverlap(Collider a, Collider b)
    {
        // Worker threads can arrive here together. Repeated records of one pair do no harm, as
        // DeliverEvents merges them by key.
        lock (_triggerLock) _triggerRecords.Add((a, b));
    }

    /// <summary>
    /// The ban is entered on both links, so a check from either side finds it. Bodies without a
    /// BodyLink are left alone.
    /// </summary>
    internal void AddNoCollide(JRigidBody b1, JRigidBody b2)
    {
        if (b1.Tag is not BodyLink l1 || b2.Tag is not BodyLink l2) return;
        (l1.NoCollide ??= new()).Add(l2);
        (l2.NoCollide ??= new()).Add(l1);
        // Contacts they already have go now, not when they drift apart.
        _arbiterScratch.Clear();
        // Collected first and removed afterwards, because removing an arbiter changes the contact
        // set being enumerated.
        foreach (var arb in b2.Contacts)
            if ((arb.Body1 == b1 || arb.Body2 == b1) && !_arbiterScratch.Contains(arb)) _arbiterScratch.Add(arb);
        foreach (var arb in _arbiterScratch) _world.Remove(arb);
        _arbiterScratch.Clear();
    }

    internal void RemoveNoCollide(JRigidBody b1, JRigidBody b2)
    {
        if (b1.Tag is not BodyLink l1 || b2.Tag is not BodyLink l2) return;
        l1.NoCollide?.Remove(l2);
        l2.NoCollide?.Remove(l1);
        // An empty set goes back to null, the same state as a body that never had a ban.
        if (l1.NoCollide is { Count: 0 }) l1.NoCollide = null;
        if (l2.NoCollide is { Count: 0 }) l2.NoCollide = null;
    }

    internal void RefreshEventFlags(Collider c)
    {
        byte f = c.Receivers.Get(c.GameObject);
        // A collider on a child object also reports for the object that holds its body, so the
        // listeners of both are merged. When they are the same object, one look is enough.
        if (c.Body != null && c.Body.GameObject != c.GameObject) f |= c.Body.Receivers.Get(c.Body.GameObject);
        c.WantsCollisionEvents = (f & ReceiverTypes.Collision) != 0;
        c.WantsTriggerEvents = (f & ReceiverTypes.Trigger) != 0;
    }

    // Who listens for contact messages changes only with components or the bodies and colliders themselves; the
    // list of event bodies is kept until one of those changes instead of being rebuilt for every step.
    bool _eventListDirty = true;

    /// <summary>
    /// Has to run before the solver changes the velocities; afterwards the approach speed of a
    /// collision is gone. It also empties the impulse sums and trigger records that the coming step
    /// fills.
    /// </summary>
    void PrepareEvents()
    {
        if (_eventListDirty) RebuildEventList();
        // Speeds before the step, for the relative velocity of the pairs that report (a pair's other body need not report).
        if (_eventLinks.Count > 0)
            for (int i = 0; i < _live.Count; i++)
            {
                var link = _live[i].Link!;
                link.PreVelocity = link.J.Velocity;
                link.PreAngularVelocity = link.J.AngularVelocity;
            }
        for (int i = 0; i < _joints.Count; i++) if (_joints[i].Built) _joints[i].BeforeStep(_stepDt);
        _arbiterImpulses.Clear();
        // No worker runs outside the library's step: the records need no lock here.
        _triggerRecords.Clear();
    }

    /// <summary>
    /// Renumbers the bodies and static colliders that listen for collisions. EventIndex is the
    /// position in _eventLinks, or −1 for no listener, and SkipFrom relies on the two agreeing.
    /// </summary>
    void RebuildEventList()
    {
        _eventListDirty = false;
        _eventLinks.Clear();
        for (int i = 0; i < _live.Count; i++)
        {
            var rb = _live[i];
            var link = rb.Link!;
            link.EventIndex = -1;
            bool wants = false;
            var cols = rb.Colliders;
            // The loop does not stop at the first listener, because each collider's own flags, the
            // trigger flag included, have to be refreshed too.
            for (int k = 0; k < cols.Count; k++) { RefreshEventFlags(cols[k]); wants |= cols[k].WantsCollisionEvents; }
            link.WantsCollisionEvents = wants;
            if (wants) { link.EventIndex = _eventLinks.Count; _eventLinks.Add(link); }
        }
        for (int i = 0; i < _staticColliders.Count; i++)
        {
            var c = _staticColliders[i];
            // A static collider has a link of its own, so it is listed singly instead of through a
            // body's collider list.
            var link = c.StaticLink!;
            link.EventIndex = -1;
            RefreshEventFlags(c);
            link.WantsCollisionEvents = c.WantsCollisionEvents;
            if (c.WantsCollisionEvents) { link.EventIndex = _eventLinks.Count; _eventLinks.Add(link); }
        }
    }

    /// <summary>
    /// Returns a reference into the arbiter's data, so reading a contact copies nothing. The index
    /// must be 0 to 3, matching the bits of the usage mask.
    /// </summary>
    static ref ContactData.Contact ContactAt(ref ContactData cd, int i)
    {
        if (i == 0) return ref cd.Contact0;
        if (i == 1) return ref cd.Contact1;
        if (i == 2) return ref cd.Contact2;
        return ref cd.Contact3;
    }

    /// <summary>Each arbiter is looked at from one side only: the event body listed first.</summary>
    static bool SkipFrom(BodyLink self, Arbiter arb, out BodyLink? other)
    {
        var ob = arb.Body1 == self.J ? arb.Body2 : arb.Body1;
        other = ob.Tag as BodyLink;
        // With two listeners at indices 2 and 5, the arbiter is skipped from 5 and handled from 2;
        // otherwise its points and impulses would count twice. A body that does not listen has
        // index −1 and never takes the arbiter over.
        if (other != null && other.EventIndex >= 0 && other.EventIndex < self.EventIndex) return true;
        return !arb.Body1.IsActive && !arb.Body2.IsActive;
    }

    /// <summary>
    /// Adds the current impulses to what earlier calls in the same step left, so a pair ends with
    /// the total over the substeps.
    /// </summary>
    void AccumulateContactImpulses()
    {
        for (int i = 0; i < _eventLinks.Count; i++)
        {
            var link = _eventLinks[i];
            foreach (var arb in link.J.Contacts)
            {
                if (SkipFrom(link, arb, out _)) continue;
                ref var cd = ref arb.Handle.Data;
                // Inside a step the solved bits are not set yet; the live contacts carry this substep's impulses.
                uint solved = cd.UsageMask & 0xF;
                if (solved == 0) continue;
                var sum = Vector3.Zero;
                for (int k = 0; k < 4; k++)
                {
                    if ((solved & (1u << k)) == 0) continue;
                    ref var c = ref ContactAt(ref cd, k);
                    // For example, two contacts with normal (0, 1, 0) and impulses 2 and 3 add (0,
                    // 5, 0). Only the part along the normal is counted, not friction.
                    sum += (Vector3)c.Normal * c.Impulse;
                }
                // On a miss prev is zero, so the first substep needs no separate case.
                _arbiterImpulses.TryGetValue(arb, out var prev);
                _arbiterImpulses[arb] = prev + sum;
            }
        }
    }

    void CheckJointBreaks()
    {
        _brokenJoints.Clear();
        // Inverse length of one substep, the factor between an impulse and a force: 4 substeps in
        // a step of 0.02 s give 200.
        float inv = _substeps / _stepDt;
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            // Broken joints are only noted here, since the handlers and Destroy below may change
            // _joints while it is being walked.
            if (j.Built && j.CheckBreak(inv, out float load)) _brokenJoints.Add((j, load));
        }
        foreach (var (joint, load) in _brokenJoints)
        {
            // The handler of an earlier joint in this list may already have destroyed this one.
            if (joint.IsDestroyed || joint.RawGameObject == null) continue;
            joint.GameObject.SendMessage("OnJointBreak", load);
            _game.Destroy(joint);
        }
        _brokenJoints.Clear();
    }

    /// <summary>
    /// Rebuilds _contactsNow from the live arbiters. The swap makes the last step's pairs available
    /// as _contactsPrev, both for comparison and for reuse of their objects.
    /// </summary>
    void GatherContacts()
    {
        (_contactsPrev, _contactsNow) = (_contactsNow, _contactsPrev);
        _contactsNow.Clear();
        for (int i = 0; i < _eventLinks.Count; i++)
        {
            var link = _eventLinks[i];
            if (link.J.MotionType != MotionType.Static && !link.J.IsActive) continue;
            // A body's contact set is in the order the broad phase found the pairs, which changes from process to
            // process; a collider pair spanning several shapes (mesh triangles) would get its points, summed
            // impulse and sampled velocity in that order. Shape ids give one order everywhere.
            _gatherScratch.Clear();
            foreach (var arb in link.J.Contacts) if (!SkipFrom(link, arb, out _)) _gatherScratch.Add(arb);
            if (_gatherScratch.Count > 1) _gatherScratch.Sort(ArbiterOrder.Instance);
            foreach (var arb in _gatherScratch)
            {
                ref var cd = ref arb.Handle.Data;
                uint mask = cd.UsageMask & 0xF;
                if (mask == 0 || !TryOwners(arb, out var c1, out var c2)) continue;
                // From here on c1 belongs to the arbiter's body 1, which the direction of the
                // normal and the impulse depends on.
                if (c1.Link?.J != arb.Body1) (c1, c2) = (c2, c1);
                // The body is listed if any of its colliders listens, so this particular pair may
                // still have no listener.
                if (!c1.WantsCollisionEvents && !c2.WantsCollisionEvents) continue;
                long key = PairKey(c1, c2);
                if (!_contactsNow.TryGetValue(key, out var pair))
                {
                    // A continuing pair keeps its object, which then sits in both dictionaries;
                    // only a new pair takes one from the pool.
                    if (!_contactsPrev.TryGetValue(key, out pair)) pair = _pairPool.Count > 0 ? _pairPool.Pop() : new ContactPair();
                    // Both sources can hand over old contents, so everything summed or appended
                    // below starts empty.
                    pair.Points.Clear(); pair.HasVelocity = false; pair.ImpulseOnB = Vector3.Zero; pair.RelativeVelocityAB = Vector3.Zero;
                    pair.A = c1.Id < c2.Id ? c1 : c2; pair.B = c1.Id < c2.Id ? c2 : c1;
                    _contactsNow[key] = pair;
                }
                bool flip = pair.A != c1;   // library normal points from body 1 (c1) to body 2 (c2)
                var b1 = arb.Body1; var b2 = arb.Body2;
                var l1 = b1.Tag as BodyLink; var l2 = b2.Tag as BodyLink;
                for (int k = 0; k < 4; k++)
                {
                    if ((mask & (1u << k)) == 0) continue;
                    ref var c = ref ContactAt(ref cd, k);
                    var p1 = (Vector3)b1.Position + (Vector3)c.RelativePosition1;
                    var p2 = (Vector3)b2.Position + (Vector3)c.RelativePosition2;
                    var n = (Vector3)c.Normal;
                    var point = (p1 + p2) * 0.5f;
                    // Separation uses the unflipped normal with p2 − p1, so it is the same from
                    // either side and negative in overlap: with n = (0, 1, 0), p1 at height 1.00
                    // and p2 at 0.98, it is −0.02 and the point lies at 0.99.
                    pair.Points.Add(new ContactPoint { Point = point, Normal = flip ? -n : n, Separation = Vector3.Dot(p2 - p1, n) });
                    if (!pair.HasVelocity)
                    {
                        var v1 = PointVelocity(l1, b1, point);
                        var v2 = PointVelocity(l2, b2, point);
                        pair.RelativeVelocityAB = flip ? v2 - v1 : v1 - v2;
                        pair.HasVelocity = true;
                    }
                }
                // Several arbiters, such as those of neighbouring mesh triangles, can add to the
                // same pair.
                if (_arbiterImpulses.TryGetValue(arb, out var imp)) pair.ImpulseOnB += flip ? -imp : imp;
            }
        }
        _gatherScratch.Clear();
    }

    /// <summary>
    /// Orders arbiters by the first shape id of their key, then the second.
    /// </summary>
    sealed class ArbiterOrder : IComparer<Arbiter>
    {
        public static readonly ArbiterOrder Instance = new();
        public int Compare(Arbiter? x, Arbiter? y)
        {
            var a = x!.Handle.Data.Key; var b = y!.Handle.Data.Key;
            int c = a.Key1.CompareTo(b.Key1);
            return c != 0 ? c : a.Key2.CompareTo(b.Key2);
        }
    }

    /// <summary>
    /// Linear velocity plus ω × r, from the values saved before the step: a spin of (0, 0, 2) at
    /// offset (1, 0, 0) adds (0, 2, 0). Static bodies and bodies without a link count as still.
    /// </summary>
    static Vector3 PointVelocity(BodyLink? link, JRigidBody b, Vector3 point)
    {
        if (link == null || b.MotionType == MotionType.Static) return Vector3.Zero;
        return (Vector3)link.PreVelocity + Vector3.Cross(link.PreAngularVelocity, point - (Vector3)b.Position);
    }

    static bool Usable(Collider c) => c.Live && !c.IsDestroyed && c.RawGameObject != null;

    /// <summary>
    /// A static collider or one without a link counts as asleep, so a sleeping body on the ground
    /// is a resting pair.
    /// </summary>
    static bool Asleep(Collider c)
    {
        var l = c.Link;
        return l == null || l.J.MotionType == MotionType.Static || !l.J.IsActive;
    }

    /// <summary>
    /// Order matters here: gather, find the exits, carry resting pairs over, add Enter and Stay,
    /// and only then send. Pooling comes last because the messages still read the pairs.
    /// </summary>
    void DeliverEvents()
    {
        // Contacts.
        GatherContacts();
        _contactEvents.Clear();
        _keyScratch.Clear();
        foreach (var kv in _contactsPrev)
        {
            if (_contactsNow.ContainsKey(kv.Key)) continue;
            var p = kv.Value;
            // GatherContacts leaves out arbiters whose bodies are both inactive, so a missing pair
            // may simply be asleep. It is carried into _contactsNow; without that it would send
            // Exit on falling asleep and Enter again on waking.
            if (Usable(p.A) && Usable(p.B) && Asleep(p.A) && Asleep(p.B)) _keyScratch.Add(kv.Key);  // resting pair: no news
            else _contactEvents.Add((Exit, p));
        }
        foreach (var key in _keyScratch) _contactsNow[key] = _contactsPrev[key];
        _keyScratch.Clear();
        foreach (var kv in _contactsNow) _keyScratch.Add(kv.Key);
        _keyScratch.Sort();
        int exits = _contactEvents.Count;
        // The list holds only exits at this point. Sorting now keeps them ahead of the Enter and
        // Stay events, which are added in key order.
        SortEvents(_contactEvents, exits);
        foreach (var key in _keyScratch)
        {
            var p = _contactsNow[key];
            bool had = _contactsPrev.ContainsKey(key);
            // A carried pair, or one that has just come to rest, stays known but sends no Stay.
            if (had && Asleep(p.A) && Asleep(p.B)) continue;
            _contactEvents.Add((had ? Stay : Enter, p));
        }

        // Triggers.
        (_triggersPrev, _triggersNow) = (_triggersNow, _triggersPrev);
        _triggersNow.Clear();
        // The step is over: its workers are done with the records.
        foreach (var (a, b) in _triggerRecords)
        {
            long key = PairKey(a, b);
            // A mesh can record the same pair once per triangle; the first record is kept, with
            // the lower id first.
            if (!_triggersNow.ContainsKey(key)) _triggersNow[key] = a.Id < b.Id ? (a, b) : (b, a);
        }
        _triggerRecords.Clear();
        _triggerEvents.Clear();
        _keyScratch.Clear();
        foreach (var kv in _triggersPrev)
        {
            if (_triggersNow.ContainsKey(kv.Key)) continue;
            var (a, b) = kv.Value;
            // Same rule as for contacts: a pair at rest is carried over, not ended.
            if (Usable(a) && Usable(b) && Asleep(a) && Asleep(b)) _keyScratch.Add(kv.Key);
            else _triggerEvents.Add((Exit, a, b));
        }
        foreach (var key in _keyScratch) _triggersNow[key] = _triggersPrev[key];
        _keyScratch.Clear();
        foreach (var kv in _triggersNow) _keyScratch.Add(kv.Key);
        _keyScratch.Sort();
        _triggerEvents.Sort(0, _triggerEvents.Count, TriggerOrder.Instance);
        foreach (var key in _keyScratch)
        {
            var (a, b) = _triggersNow[key];
            bool had = _triggersPrev.ContainsKey(key);
            if (had && Asleep(a) && Asleep(b)) continue;
            _triggerEvents.Add((had ? Stay : Enter, a, b));
        }

        // Deliver after gathering: handlers may change colliders and bodies.
        foreach (var (kind, p) in _contactEvents)
        {
            SendCollision(kind, p.A, p.B, p, receiverIsA: true);
            SendCollision(kind, p.B, p.A, p, receiverIsA: false);
        }
        foreach (var (kind, a, b) in _triggerEvents)
        {
            SendTrigger(kind, a, b);
            SendTrigger(kind, b, a);
        }
        // Pairs that ended go back to the pool.
        foreach (var (kind, p) in _contactEvents) if (kind == Exit) _pairPool.Push(p);
        _contactsPrev.Clear();
        _triggersPrev.Clear();
        _contactEvents.Clear();
        _triggerEvents.Clear();
    }

    static void SortEvents(List<(int kind, ContactPair pair)> list, int count) =>
        list.Sort(0, count, ContactOrder.Instance);

    sealed class ContactOrder : IComparer<(int kind, ContactPair pair)>
    {
        public static readonly ContactOrder Instance = new();
        public int Compare((int kind, ContactPair pair) x, (int kind, ContactPair pair) y) => PairKey(x.pair.A, x.pair.B).CompareTo(PairKey(y.pair.A, y.pair.B));
    }

    sealed class TriggerOrder : IComparer<(int kind, Collider A, Collider B)>
    {
        public static readonly TriggerOrder Instance = new();
        public int Compare((int kind, Collider A, Collider B) x, (int kind, Collider A, Collider B) y) => PairKey(x.A, x.B).CompareTo(PairKey(y.A, y.B));
    }

    /// <summary>
    /// Tells one side of the pair, with vectors turned to its point of view: its velocity relative
    /// to the other, the impulse on itself, and normals pointing towards it.
    /// </summary>
    void SendCollision(int kind, Collider receiver, Collider other, ContactPair p, bool receiverIsA)
    {
        // Checked at sending time, because a handler called earlier in the same delivery may have
        // destroyed the receiver.
        if (receiver.IsDestroyed || receiver.RawGameObject == null || receiver.GameObject.IsDestroyed) return;
        var go = receiver.GameObject;
        // Stays null when the body sits on the collider's own object, which would otherwise get
        // the message twice.
        var bodyGo = receiver.Body != null && receiver.Body.RawGameObject != null && receiver.Body.GameObject != go ? receiver.Body.GameObject : null;
        bool own = (receiver.Receivers.Get(go) & ReceiverTypes.Collision) != 0;
        bool body = bodyGo != null && (receiver.Body!.Receivers.Get(bodyGo) & ReceiverTypes.Collision) != 0;
        if (!own && !body) return;
        // The contact list is refilled for the next receiver, so a handler that needs the contacts
        // later has to copy them.
        var col = _collision;
        col.Collider = other;
        col.Rigidbody = other.Live ? other.Body : null;
        col.Transform = col.Rigidbody?.Transform ?? other.Transform;
        col.RelativeVelocity = receiverIsA ? p.RelativeVelocityAB : -p.RelativeVelocityAB;
        col.Impulse = receiverIsA ? -p.ImpulseOnB : p.ImpulseOnB;
        col.ContactList.Clear();
        // An ended pair still holds the points of an earlier step; its listeners get an empty list
        // instead.
        if (kind != Exit)
            foreach (var cp in p.Points)
                col.ContactList.Add(new ContactPoint
                {
                    Point = cp.Point,
                    Normal = receiverIsA ? -cp.Normal : cp.Normal,
                    Separation = cp.Separation,
                    ThisCollider = receiver,
                    OtherCollider = other,
                });
        var name = CollisionMessages[kind];
        if (own) go.SendMessage(name, col);
        if (body) bodyGo!.SendMessage(name, col);
    }

    /// <summary>
    /// Takes the same route as SendCollision, first the collider's object and then a separate body
    /// object, but passes the other collider itself as the argument.
    /// </summary>
    static void SendTrigger(int kind, Collider receiver, Collider other)
    {
        if (receiver.IsDestroyed || receiver.RawGameObject == null || receiver.GameObject.IsDestroyed) return;
        var go = receiver.GameObject;
        var name = TriggerMessages[kind];
        if ((receiver.Receivers.Get(go) & ReceiverTypes.Trigger) != 0) go.SendMessage(name, other);
        var body = receiver.Body;
        if (body != null && body.RawGameObject != null && body.GameObject != go && (body.Receivers.Get(body.GameObject) & ReceiverTypes.Trigger) != 0)
            body.GameObject.SendMessage(name, other);
    }
}
