/*
 * Answers ray, sphere-sweep and sphere-overlap questions against the library's dynamic tree. A
 * query first goes through BeginQuery, which stores its layer mask and trigger choice in fields,
 * and Accepts then tests proxies against them. Casts run through filter delegates built once by
 * InitQueries: the nearest form takes the library's best hit, while the All form collects hits in
 * AddHit and sorts them. Because this state is shared, one query must finish before the next
 * begins.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ironvale.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Every layer but 2, the layer casts are meant to skip; pass it where the conventional default is wanted.</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    // Query state read by the cached filter delegates (queries run on the main thread, one at a time).
    int _qMask;
    bool _qTriggers;
    /// <summary>
    /// The caller's list, set only while an All cast runs and null otherwise.
    /// </summary>
    List<RaycastHit>? _qResults;
    /// <summary>
    /// AddHit reaches FaceBack, which reads _qDirection, so a cast has to set it before building a
    /// hit.
    /// </summary>
    Vector3 _qOrigin, _qDirection;

    DynamicTree.RayCastFilterPre _rayPre = null!;
    DynamicTree.RayCastFilterPost _rayPostNearest = null!, _rayPostAll = null!;
    DynamicTree.SweepCastFilterPre _sweepPre = null!;
    DynamicTree.SweepCastFilterPost _sweepPostNearest = null!, _sweepPostAll = null!;
    readonly List<IDynamicTreeProxy> _candidates = new();
    /// <summary>
    /// One sphere for all overlap tests; its radius is overwritten by each query.
    /// </summary>
    readonly SphereShape _probe = new(1f);

    /// <summary>
    /// Has to run before the first query, since the delegates are null until then. Making them once
    /// spares an allocation per cast.
    /// </summary>
    void InitQueries()
    {
        _rayPre = proxy => Accepts(OwnerOf(proxy));
        // A cast that starts inside a collider does not report that collider.
        _rayPostNearest = r => r.Lambda > 0f;
        _rayPostAll = r =>
        {
            // The direction has unit length, so Lambda is the distance in metres and leads
            // straight to the hit point.
            if (r.Lambda > 0f) AddHit(OwnerOf(r.Entity)!, _qOrigin + _qDirection * r.Lambda, r.Normal, r.Lambda);
            // Refusing the hit after noting it keeps the cast from settling on a nearest one, so
            // it goes on to the remaining colliders.
            return false;
        };
        _sweepPre = proxy => Accepts(OwnerOf(proxy));
        _sweepPostNearest = r => r.Lambda > 0f;
        _sweepPostAll = r =>
        {
            if (r.Lambda > 0f) AddHit(OwnerOf(r.Entity)!, r.PointB, r.Normal, r.Lambda);
            return false;
        };
    }

    bool Accepts(Collider? c)
    {
        if (c == null || !c.Live) return false;
        // Layer 3 is tested with bit value 8; the default mask of −1 has every bit set and lets
        // all layers through.
        if ((_qMask & (1 << c.LayerCache)) == 0) return false;
        return !c.TriggerCache || _qTriggers;
    }

    /// <summary>
    /// FlushStructure comes first, before the tree is read. An explicit Collide takes triggers in
    /// whatever QueriesHitTriggers says; that setting counts only for UseGlobal.
    /// </summary>
    void BeginQuery(int layerMask, QueryTriggerInteraction triggers)
    {
        FlushStructure();
        _qMask = layerMask;
        _qTriggers = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
    }

    /// <summary>Surface normals face back along the cast.</summary>
    Vector3 FaceBack(Vector3 n)
    {
        // A normal this short has no usable direction, and normalizing a zero vector would give
        // NaN, so the reverse of the cast stands in.
        if (n.LengthSquared() < 1e-12f) return -_qDirection;
        n = Vector3.Normalize(n);
        // On a cast straight down, a normal of (0, −1, 0) has a dot product of 1 and is turned to
        // (0, 1, 0).
        return Vector3.Dot(n, _qDirection) > 0f ? -n : n;
    }

    void AddHit(Collider c, Vector3 point, Vector3 normal, float distance)
    {
        var list = _qResults!;
        // Mesh colliders answer per triangle; keep the nearest hit per collider.
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Collider != c) continue;
            // If one triangle of a mesh answers at 5 m and a later one at 3 m, the entry is
            // replaced by the one at 3 m; in the reverse order it stays.
            if (distance < list[i].Distance) list[i] = MakeHit(c, point, normal, distance);
            return;
        }
        list.Add(MakeHit(c, point, normal, distance));
    }

    /// <summary>
    /// Where the collider has a body, Transform is the body's, not that of the child object
    /// carrying the collider.
    /// </summary>
    RaycastHit MakeHit(Collider c, Vector3 point, Vector3 normal, float distance)
    {
        var body = c.Body;
        return new RaycastHit
        {
            Point = point, Normal = FaceBack(normal), Distance = distance, Collider = c, Rigidbody = body,
            Transform = body != null ? body.Transform : c.Transform,
        };
    }

    /// <summary>
    /// Normalizes in place and gives back the old length: (0, 0, 5) becomes (0, 0, 1) with length
    /// 5. On failure the vector is left unchanged.
    /// </summary>
    static bool Direction(ref Vector3 direction, out float length)
    {
        length = direction.Length();
        // The negated comparison also turns away NaN, which a plain "length <= 1e-12f" would let
        // through.
        if (!(length > 1e-12f) || !float.IsFinite(length)) return false;
        direction /= length;
        return true;
    }

    /// <summary>
    /// Infinity, the default distance, becomes the largest finite float, as does NaN; a negative
    /// distance becomes 0.
    /// </summary>
    static float Lambda(float maxDistance) => float.IsFinite(maxDistance) ? MathF.Max(0f, maxDistance) : float.MaxValue;

    /// <summary>Nearest collider along the ray within <paramref name="maxDistance"/> metres on the layers in <paramref name="layerMask"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!Direction(ref direction, out _)) return false;
        BeginQuery(layerMask, triggers);
        // _qOrigin is not set here because only the All filters read it.
        _qDirection = direction;
        if (!_world.DynamicTree.RayCast(origin, direction, Lambda(maxDistance), _rayPre, _rayPostNearest, out var proxy, out var normal, out float lambda))
            return false;
        var c = OwnerOf(proxy);
        if (c == null) return false;
        hit = MakeHit(c, origin + direction * lambda, normal, lambda);
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = -1,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask = -1,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Every collider along the ray (one hit each), nearest first, into <paramref name="results"/> (cleared first). Returns the count.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, List<RaycastHit> results, int layerMask = -1,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // Cleared before the direction is checked, so a rejected call leaves an empty list instead
        // of old hits.
        results.Clear();
        if (!Direction(ref direction, out _)) return 0;
        BeginQuery(layerMask, triggers);
        _qOrigin = origin; _qDirection = direction; _qResults = results;
        // The results of the call itself are dropped: the filter refuses every hit, and the
        // findings are already in the list.
        _world.DynamicTree.RayCast(origin, direction, Lambda(maxDistance), _rayPre, _rayPostAll, out _, out _, out _);
        // Lets go of the caller's list, so it is not kept alive by this object.
        _qResults = null;
        SortByDistance(results);
        return results.Count;
    }

    public int RaycastAll(Ray ray, float maxDistance, List<RaycastHit> results, int layerMask = -1,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(ray.Origin, ray.Direction, maxDistance, results, layerMask, triggers);

    /// <summary>First collider met by a sphere of <paramref name="radius"/> swept along the ray; colliders it starts inside are not reported.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        // The radius has to be above zero; the negated test also refuses NaN.
        if (!Direction(ref direction, out _) || !(radius > 0f)) return false;
        BeginQuery(layerMask, triggers);
        _qDirection = direction;
        if (!_world.DynamicTree.SweepCastSphere(radius, origin, direction, Lambda(maxDistance), _sweepPre, _sweepPostNearest,
                out var proxy, out _, out var pointB, out var normal, out float lambda))
            return false;
        var c = OwnerOf(proxy);
        if (c == null) return false;
        // Distance is how far the sphere's centre travelled, not how far the contact point is: a
        // sphere of radius 0.5 sent straight at a wall 3 m away reports 2.5.
        hit = MakeHit(c, pointB, normal, lambda);
        return true;
    }

    public bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.Origin, radius, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Every collider met by the swept sphere (one hit each), nearest first. Returns the count.</summary>
    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, List<RaycastHit> results, int layerMask = -1,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        if (!Direction(ref direction, out _) || !(radius > 0f)) return 0;
        BeginQuery(layerMask, triggers);
        _qOrigin = origin; _qDirection = direction; _qResults = results;
        // Works as in RaycastAll: hits arrive through the filter, which needs the three query
        // fields set beforehand.
        _world.DynamicTree.SweepCastSphere(radius, origin, direction, Lambda(maxDistance), _sweepPre, _sweepPostAll, out _, out _, out _, out _, out _);
        _qResults = null;
        SortByDistance(results);
        return results.Count;
    }

    /// <summary>Nearest collider on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = -1,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var d = end - start;
        float len = d.Length();
        // Ends that practically coincide give no direction, and dividing by their distance would
        // be unusable, so the answer is no hit.
        if (!(len > 1e-9f)) { hit = default; return false; }
        // The length of the segment serves as the maximum distance, so nothing beyond the end is
        // reported.
        return Raycast(start, d / len, out hit, len, layerMask, triggers);
    }

    public bool Linecast(Vector3 start, Vector3 end, int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Linecast(start, end, out _, layerMask, triggers);

    /// <summary>Colliders touching or inside the sphere, into <paramref name="results"/> (cleared first), each once. Returns the count.</summary>
    public int OverlapSphere(Vector3 position, float radius, List<Collider> results, int layerMask = -1,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        OverlapSphereCore(position, radius, results, layerMask, triggers, firstOnly: false);
        return results.Count;
    }

    /// <summary>Whether any collider touches the sphere.</summary>
    public bool CheckSphere(Vector3 position, float radius, int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        OverlapSphereCore(position, radius, null, layerMask, triggers, firstOnly: true);

    /// <summary>
    /// Serves both overlap calls: with a list it gathers every match, with firstOnly it stops at
    /// the first. A negative or NaN radius matches nothing, while zero is allowed.
    /// </summary>
    bool OverlapSphereCore(Vector3 position, float radius, List<Collider>? results, int layerMask, QueryTriggerInteraction triggers, bool firstOnly)
    {
        if (!(radius >= 0f)) return false;
        BeginQuery(layerMask, triggers);
        _candidates.Clear();
        var r = new JVector(radius);
        var box = new JBoundingBox(position - (Vector3)r, position + (Vector3)r);
        // This finds shapes by bounding box alone, without the mask or trigger rules; the loop
        // applies those and then tests the real shape.
        _world.DynamicTree.Query(_candidates, box);
        // A radius of zero is raised slightly, so the test still has a sphere with some extent to
        // work with.
        _probe.Radius = MathF.Max(radius, 1e-5f);
        bool any = false;
        foreach (var proxy in _candidates)
        {
            var c = OwnerOf(proxy);
            if (!Accepts(c) || proxy is not RigidBodyShape shape) continue;
            // A mesh collider can appear once per triangle. Skipping one already listed keeps the
            // results unique and saves the costlier shape test.
            if (results != null && results.Contains(c!)) continue;
            var body = shape.RigidBody;
            // The test places the probe at the origin, so the body's position is given relative to
            // the query: a query at x = 10 and a body at x = 12 give 2.
            var rel = (JVector)((Vector3)body.Position - position);
            var q = body.Orientation;
            if (!NarrowPhase.Overlap(_probe, shape, q, rel)) continue;
            any = true;
            if (firstOnly) break;
            results?.Add(c!);
        }
        // Emptied so that the list does not hold on to proxies until the next query.
        _candidates.Clear();
        return any;
    }

    static void SortByDistance(List<RaycastHit> list)
    {
        // Insertion sort: short lists, no comparer allocation.
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int k = i - 1;
            // The strict comparison leaves hits at equal distance in the order they were found.
            // Distances 5, 2, 3 become 2, 5, 3 and then 2, 3, 5.
            while (k >= 0 && list[k].Distance > x.Distance) { list[k + 1] = list[k]; k--; }
            list[k + 1] = x;
        }
    }
}
