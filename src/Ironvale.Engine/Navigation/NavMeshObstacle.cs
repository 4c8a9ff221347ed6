using System.Numerics;

namespace Ironvale.Engine.Navigation;

/// <summary>
/// An obstacle that cuts its footprint, plus the agents' clearance, out of the walkable area while it is enabled
/// and active (a wreck, a stuck tank's temporary block). Agents whose remaining path crosses it re-plan. Without
/// <see cref="Carving"/> it has no effect: agents here do no local avoidance.
/// </summary>
public sealed class NavMeshObstacle : Behaviour
{
    /// <summary>Cut the footprint out of the walkable area.</summary>
    public bool Carving = true;

    /// <summary>Box (Center, Size) or standing cylinder (Center, Radius).</summary>
    public NavObstacleKind Shape = NavObstacleKind.Box;

    /// <summary>Centre of the shape in the object's local space, m.</summary>
    public Vector3 Center;

    /// <summary>Box edges in the object's local space, m.</summary>
    public Vector3 Size = Vector3.One;

    /// <summary>Cylinder radius in the object's local space, m.</summary>
    public float Radius = 0.5f;

    /// <summary>A carved obstacle re-carves once its footprint has moved further than this, m.</summary>
    public float CarvingMoveThreshold = 0.1f;

    readonly List<int> _cells = new();
    NavGrid? _carvedGrid;
    NavObstacleShape _carved;
    NavMeshSystem? _system;

    /// <summary>The footprint is cut out of the current walkable area.</summary>
    public bool IsCarving => _carvedGrid != null;

    /// <summary>Cells this obstacle blocks (clearance included).</summary>
    public int CarvedCellCount => _cells.Count;

    /// <summary>Where the obstacle stands on the ground plane now.</summary>
    public NavObstacleShape Footprint
    {
        get
        {
            var t = Transform;
            if (Shape == NavObstacleKind.Circle)
            {
                var c = t.TransformPoint(Center);
                var sc = t.LossyScale;
                return NavObstacleShape.Circle(new Vector2(c.X, c.Z), MathF.Abs(Radius) * MathF.Max(MathF.Abs(sc.X), MathF.Abs(sc.Z)));
            }
            // A tilted box: take the rectangle, turned with the object's heading, around all eight corners seen from above.
            var centre = t.TransformPoint(Center);
            var f = t.Forward;
            if (f.X * f.X + f.Z * f.Z < 1e-6f) f = t.Up * -MathF.Sign(f.Y);
            float yaw = MathF.Atan2(f.X, f.Z);
            var (s, co) = MathF.SinCos(yaw);
            var half = Size * 0.5f;
            float hx = 0f, hz = 0f;
            for (int i = 0; i < 8; i++)
            {
                var local = Center + new Vector3((i & 1) != 0 ? half.X : -half.X, (i & 2) != 0 ? half.Y : -half.Y, (i & 4) != 0 ? half.Z : -half.Z);
                var w = t.TransformPoint(local);
                float dx = w.X - centre.X, dz = w.Z - centre.Z;
                hx = MathF.Max(hx, MathF.Abs(dx * co - dz * s));
                hz = MathF.Max(hz, MathF.Abs(dx * s + dz * co));
            }
            return NavObstacleShape.Box(new Vector2(centre.X, centre.Z), new Vector2(hx, hz), yaw * Mathf.Rad2Deg);
        }
    }

    internal override void EngineActiveChanged(bool active)
    {
        _system ??= World.Navigation();
        if (active) _system.Register(this);
        else _system.Unregister(this);
    }

    internal override void EngineDetached() => _system?.Unregister(this);

    /// <summary>Carves, re-carves after a move, or releases, to match the obstacle's state.</summary>
    internal void Refresh(NavGrid grid, bool force)
    {
        if (!Carving || !IsActiveAndEnabled || IsDestroyRequested)
        {
            ReleaseCarving();
            // An obstacle set up switched off (a wreck's, until the kill) makes room for its cells now, not when it carves.
            if (Carving && !IsDestroyRequested && _cells.Capacity == 0) grid.ReserveCarve(Footprint, _cells);
            return;
        }
        var shape = Footprint;
        if (!force && _carvedGrid == grid && !MovedBeyond(shape, _carved, MathF.Max(0f, CarvingMoveThreshold))) return;
        ReleaseCarving();
        grid.Carve(shape, _cells);
        _carvedGrid = grid;
        _carved = shape;
    }

    internal void ReleaseCarving()
    {
        _carvedGrid?.Uncarve(_cells);
        _cells.Clear();
        _carvedGrid = null;
    }

    /// <summary>The grid was replaced: the old cells belong to it, not to the new one.</summary>
    internal void ForgetCarving()
    {
        _cells.Clear();
        _carvedGrid = null;
    }

    static bool MovedBeyond(in NavObstacleShape now, in NavObstacleShape then, float threshold)
    {
        if (now.Kind != then.Kind) return true;
        if (Vector2.Distance(now.Center, then.Center) > threshold) return true;
        if (now.Kind == NavObstacleKind.Circle) return MathF.Abs(now.Radius - then.Radius) > threshold;
        // Corners, not just the centre: turning on the spot and resizing count as moving.
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sz = -1; sz <= 1; sz += 2)
                if (Vector2.Distance(Corner(now, sx, sz), Corner(then, sx, sz)) > threshold) return true;
        return false;
    }

    static Vector2 Corner(in NavObstacleShape b, int sx, int sz)
    {
        var (s, c) = MathF.SinCos(b.YawDegrees * Mathf.Deg2Rad);
        var right = new Vector2(c, -s);
        var forward = new Vector2(s, c);
        return b.Center + right * (sx * b.HalfExtents.X) + forward * (sz * b.HalfExtents.Y);
    }
}
