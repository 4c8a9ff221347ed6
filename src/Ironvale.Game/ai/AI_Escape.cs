using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Navigation;
using Ironvale.Engine.Physics;

namespace Quorvane.VRD;

/// <summary>
/// The way out of a blockage: which way to back (or drive) off and how far to swing, harder each time the same spot
/// holds the tank again, and a temporary obstacle over what the hand ran into so that the planner routes round it.
/// </summary>
internal sealed class AI_Escape(AI_CS ai)
{
    readonly List<RaycastHit> hits = new();
    Vector3 spot;
    float lastAt = float.NegativeInfinity;

    /// <summary>Escapes in a row that started at the same spot, less one.</summary>
    public int Attempt { get; private set; }

    /// <summary>+1 forwards, −1 backwards: the way the current escape drives.</summary>
    public float Direction { get; private set; } = -1f;

    /// <summary>Turn order while backing off.</summary>
    public float Turn { get; private set; }

    /// <summary>Escapes so far, and what started the last one (for the stuck diagnostic).</summary>
    public int Count { get; private set; }
    public string Last { get; private set; } = "";

    /// <summary>Notes an escape started by <paramref name="cause"/> at <paramref name="now"/> s.</summary>
    public void Note(string cause, float now)
    {
        Count++;
        Last = cause + "@" + now.ToString("0");
    }

    /// <summary>Counts the tries at this spot and picks the way out for the hull as it stands.</summary>
    public void Begin(Transform hull, float now)
    {
        bool again = now - lastAt < 25f && new Vector2(hull.Position.X - spot.X, hull.Position.Z - spot.Z).Length() < 4f;
        Attempt = again ? Attempt + 1 : 0;
        if (!again) spot = hull.Position;
        lastAt = now;
        Choose(hull);
    }

    /// <summary>
    /// Towards the side with more room (backwards when it is even), the other way from the last try when the same spot
    /// holds the tank again, turning towards the path on every other try so that a hull pinned along a wall swings free.
    /// </summary>
    void Choose(Transform hull)
    {
        float ahead = Free_Distance(hull, 1f), behind = Free_Distance(hull, -1f);
        float dir = ahead > behind + 1f ? 1f : -1f;
        if (Attempt > 0 && MathF.Min(ahead, behind) > 4.5f) dir = -Direction;
        Direction = dir;
        var hare = ai.navAgentTransform;
        float want = ai.drivingTargetAngle != 0f ? MathF.Sign(ai.Calculate_2D_Angle(Component.Alive(hare) ? hare!.Position : hull.Position + hull.Forward)) : 0f;
        // Backing up with the tracks turned the other way swings the nose towards where the path goes.
        Turn = Attempt % 2 == 1 ? 0.5f * want * dir : 0f;
    }

    /// <summary>Room for the hull along its axis, forwards (+1) or backwards (−1), up to 8 m.</summary>
    public float Free_Distance(Transform hull, float dir)
    {
        const float probe = 8f;
        var f = hull.Forward;
        var flat = new Vector3(f.X, 0f, f.Z);
        if (flat.LengthSquared() < 1e-6f) return probe;
        flat = Vector3.Normalize(flat) * dir;
        var right = new Vector3(flat.Z, 0f, -flat.X);
        float best = probe;
        var own = ai.thisTransform!.Root;
        for (int side = -1; side <= 1; side++)
        {
            var from = hull.Position + Vector3.UnitY * 1f + right * (1.2f * side);
            ai.World.Physics().RaycastAll(from, flat, probe, hits, -1, QueryTriggerInteraction.Ignore);
            foreach (var h in hits)
            {
                if (h.Transform.Root == own || h.Collider is TerrainCollider) continue;
                best = MathF.Min(best, h.Distance);
                break;
            }
        }
        return best;
    }

    /// <summary>
    /// What the hand ran into is not in the walkable area (a tank in the way, something put up after the bake): a
    /// temporary obstacle over it makes the planner route round it while the tank backs off.
    /// </summary>
    public void Block(Collider touched)
    {
        var prefab = ai.Obstacle_Prefab;
        if (prefab == null) return;
        Vector3 centre, size;
        Quaternion rot;
        var body = touched.AttachedRigidbody;
        var hull = body != null ? body.GameObject.GetComponent<Damage_Control_Center_CS>() : null;
        if (hull != null)
        {
            // Another tank: block its hull, turned as it stands.
            var t = hull.Transform;
            var f = t.Forward;
            rot = Euler.ToQuaternion(0f, MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg, 0f);
            centre = t.Position;
            size = hull.Wreck_Obstacle_Size;
        }
        else
        {
            var b = touched.Bounds;
            centre = b.Center;
            size = Vector3.Min(b.Size, new Vector3(40f));
            rot = Quaternion.Identity;
        }
        var block = ai.InstantiatePooled(prefab, centre, rot);
        var o = block.GetComponent<NavMeshObstacle>();
        if (o != null)
        {
            o.Center = Vector3.Zero;
            o.Size = size;
        }
    }
}
