using System.Numerics;

namespace Ironvale.Engine.Navigation;

/// <summary>
/// Moves its object along a planned path over the walkable area: speeds up and slows down at
/// <see cref="Acceleration"/>, turns the object at <see cref="AngularSpeed"/>, stops within
/// <see cref="StoppingDistance"/> of the destination and keeps its feet on the ground. Planning is
/// synchronous. When carving blocks its remaining path, or frees ground that could shorten it, it re-plans.
/// Distances and speeds are along the ground plane.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    /// <summary>Top speed along the path, m/s.</summary>
    public float Speed = 3.5f;

    /// <summary>How fast the speed changes, m/s².</summary>
    public float Acceleration = 8f;

    /// <summary>How fast the object turns to face where it is going, degrees per second.</summary>
    public float AngularSpeed = 120f;

    /// <summary>The agent stops once it is this close to the end of its path, m.</summary>
    public float StoppingDistance;

    /// <summary>Slow down in time to stop at the end of the path rather than halting at full speed.</summary>
    public bool AutoBraking = true;

    /// <summary>The agent writes its position into the object's transform.</summary>
    public bool UpdatePosition = true;

    /// <summary>The agent turns the object's transform towards where it is going.</summary>
    public bool UpdateRotation = true;

    readonly NavPath _path = new();
    readonly List<float> _tail = new();   // path length from each corner to the end
    NavMeshSystem? _system;
    NavGrid? _grid;
    bool _initialized;
    bool _placed;
    Vector3 _position;
    Vector3 _written;
    bool _hasWritten;
    Vector3 _requested;
    bool _hasDestination;
    bool _hasPath;
    bool _replanPending;
    bool _movedSincePlan;
    int _next;
    int _seenVersion;
    float _speed;
    Vector3 _direction;

    /// <summary>Paths this agent has planned (for tests and diagnostics).</summary>
    internal int PlanCount { get; private set; }

    /// <summary>True: planning is synchronous, a path is ready as soon as <see cref="SetDestination"/> returns.</summary>
    public bool PathPending => false;

    public bool HasPath { get { Sync(); return _hasPath; } }

    public NavPathStatus PathStatus { get { Sync(); return _hasPath ? _path.Status : NavPathStatus.Invalid; } }

    /// <summary>The end of the current path (the walkable point nearest the request), or the last request.</summary>
    public Vector3 Destination { get { Sync(); return _hasPath ? _path.Points[^1] : _requested; } }

    /// <summary>Hold still (slowing at <see cref="Acceleration"/>) while keeping the path.</summary>
    public bool IsStopped { get; set; }

    /// <summary>The agent stands on walkable ground of the current grid.</summary>
    public bool IsOnNavMesh { get { Sync(); return _placed && _grid != null && _grid.IsWalkable(_position); } }

    /// <summary>Length of the path still ahead, m (0 without a path).</summary>
    public float RemainingDistance { get { Sync(); return _hasPath ? Remaining() : 0f; } }

    /// <summary>Current velocity along the ground, m/s.</summary>
    public Vector3 Velocity => _direction * _speed;

    /// <summary>
    /// The agent's simulated position. Setting it moves the agent there (onto the nearest walkable point), keeps its
    /// speed and its path: the path is kept from there when its next corner is in sight, re-planned otherwise.
    /// </summary>
    public Vector3 NextPosition
    {
        get { Sync(); return _position; }
        set
        {
            if (!IsFinite(value)) return;
            Sync();
            if (_grid == null) { _position = value; _placed = false; Commit(); return; }
            if (!Place(value)) return;
            _movedSincePlan = true;
            if (_hasPath && !_grid.SegmentClear(Flat(_position), Flat(_path.Points[_next]), out _)) _replanPending = true;
            Commit();
        }
    }

    /// <summary>Corners of the path ahead: the agent's own position first, then each turn, then the end. 0 without a path.</summary>
    public int CornerCount { get { Sync(); return _hasPath ? 1 + _path.Points.Count - _next : 0; } }

    public Vector3 GetCorner(int index)
    {
        Sync();
        if (!_hasPath || (uint)index >= (uint)(1 + _path.Points.Count - _next)) throw new ArgumentOutOfRangeException(nameof(index));
        return index == 0 ? _position : _path.Points[_next + index - 1];
    }

    /// <summary>Copies the corners into <paramref name="results"/> (cleared first); returns how many.</summary>
    public int GetCorners(List<Vector3> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        int n = CornerCount;
        for (int i = 0; i < n; i++) results.Add(i == 0 ? _position : _path.Points[_next + i - 1]);
        return n;
    }

    /// <summary>Copies as many corners as fit; returns how many were copied.</summary>
    public int GetCorners(Span<Vector3> results)
    {
        int n = Math.Min(CornerCount, results.Length);
        for (int i = 0; i < n; i++) results[i] = i == 0 ? _position : _path.Points[_next + i - 1];
        return n;
    }

    /// <summary>
    /// Plans a path to <paramref name="target"/> and follows it. A target off the walkable area is replaced by the
    /// nearest walkable point; an unreachable one by the nearest reachable point (a partial path). False when nothing
    /// is baked or the agent cannot be placed on walkable ground.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!IsFinite(target)) return false;
        Sync();
        if (_grid == null)
        {
            World.Log.Once(LogLevel.Warning, "navigation|not baked",
                $"'{Transform.Path}': no walkable area has been baked, so the agent cannot plan a path.");
            return false;
        }
        if (!_placed && !Place(_position)) return false;
        // The same destination again (the AI re-sends its waypoint every second): the path is still the best one
        // unless the agent was moved off it, and carving has been checked already.
        if (_hasDestination && _hasPath && !_replanPending && !_movedSincePlan && _path.Status == NavPathStatus.Complete
            && NavPath.Horizontal(target - _requested) <= 0.25f * _grid.CellSize)
        {
            _requested = target;
            return true;
        }
        _requested = target;
        _hasDestination = true;
        bool ok = Replan();
        Commit();
        return ok;
    }

    /// <summary>Puts the agent at <paramref name="position"/> (on the nearest walkable point) at rest; a destination is re-planned from there.</summary>
    public bool Warp(Vector3 position)
    {
        if (!IsFinite(position)) return false;
        Sync();
        _speed = 0f;
        _direction = Vector3.Zero;
        if (_grid == null) { _position = position; _placed = false; Commit(); return true; }
        if (!Place(position)) return false;
        if (_hasDestination) _replanPending = true;
        Commit();
        return true;
    }

    /// <summary>Forgets the destination and the path; the agent stops.</summary>
    public void ResetPath()
    {
        _hasDestination = false;
        _hasPath = false;
        _replanPending = false;
        _path.Clear();
        _tail.Clear();
        _speed = 0f;
    }

    protected override void OnEnable() => Initialize();

    protected override void Update()
    {
        Sync();
        float dt = Time.DeltaTime;
        if (!_hasPath || !_placed || dt <= 0f)
        {
            if (!_hasPath) _speed = 0f;
            return;
        }
        float toStop = Remaining() - MathF.Max(0f, StoppingDistance);
        if (toStop <= 1e-4f)
        {
            _speed = 0f;
        }
        else
        {
            float accel = MathF.Max(0f, Acceleration);
            float target = IsStopped ? 0f : MathF.Max(0f, Speed);
            if (AutoBraking) target = MathF.Min(target, MathF.Sqrt(2f * accel * toStop));
            _speed = Mathf.MoveTowards(_speed, target, accel * dt);
            Advance(MathF.Min(_speed * dt, toStop));
        }
        Commit();
        if (UpdateRotation && _speed > 1e-3f && _direction != Vector3.Zero)
        {
            float current = Transform.EulerAngles.Y;
            float wanted = MathF.Atan2(_direction.X, _direction.Z) * Mathf.Rad2Deg;
            Transform.Rotation = Euler.ToQuaternion(0f, Mathf.MoveTowardsAngle(current, wanted, MathF.Max(0f, AngularSpeed) * dt), 0f);
        }
    }

    // ---------- internals ----------

    NavMeshSystem System => _system ??= World.Navigation();

    void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        _position = Transform.Position;
        _grid = System.Grid;
        if (_grid != null) { _seenVersion = _grid.Version; Place(_position); }
        Commit();
    }

    /// <summary>Catches up with the world before any read or move: a new grid, carving changes, outside moves, a pending re-plan.</summary>
    void Sync()
    {
        if (!_initialized) { Initialize(); }
        var grid = System.Grid;
        if (grid != _grid) GridReplaced(grid);
        else if (grid != null && grid.Version != _seenVersion) CarvingChanged(grid);
        if (UpdatePosition && _hasWritten)
        {
            // Someone moved the object (or its parent): the agent goes with it.
            var p = Transform.Position;
            float dx = p.X - _written.X, dz = p.Z - _written.Z;
            if (dx * dx + dz * dz > 1e-6f)
            {
                _hasWritten = false;
                _movedSincePlan = true;
                if (grid == null) _position = p;
                else if (Place(p) && _hasPath && !grid.SegmentClear(Flat(_position), Flat(_path.Points[_next]), out _)) _replanPending = true;
                Commit();
            }
        }
        if (_replanPending && _grid != null && _hasDestination) { Replan(); Commit(); }
    }

    void GridReplaced(NavGrid? grid)
    {
        _grid = grid;
        _hasPath = false;
        _path.Clear();
        if (grid == null) { _placed = false; return; }
        _seenVersion = grid.Version;
        if (Place(_position) && _hasDestination) _replanPending = true;
        Commit();
    }

    void CarvingChanged(NavGrid grid)
    {
        bool replan = false;
        for (int v = _seenVersion + 1; v <= grid.Version && !replan; v++)
        {
            if (!grid.TryGetChange(v, out var change)) { replan = true; break; }
            if (!_hasPath) continue;
            replan = change.Freed ? FreedMayShorten(grid, change) : BlocksPathAhead(grid, change);
        }
        _seenVersion = grid.Version;
        if (!_hasDestination)
        {
            // Idle on ground that was just carved away: step off it.
            if (_placed && !grid.IsWalkable(_position) && Place(_position)) Commit();
            return;
        }
        if (replan) _replanPending = true;
    }

    /// <summary>Newly blocked cells matter only if a stretch of the path still ahead runs through them.</summary>
    bool BlocksPathAhead(NavGrid grid, in NavGridChange change)
    {
        float cs = grid.CellSize;
        float minX = grid.Origin.X + change.MinX * cs, maxX = grid.Origin.X + (change.MaxX + 1) * cs;
        float minZ = grid.Origin.Y + change.MinZ * cs, maxZ = grid.Origin.Y + (change.MaxZ + 1) * cs;
        var prev = Flat(_position);
        var pts = _path.Points;
        for (int i = _next; i < pts.Count; i++)
        {
            var c = Flat(pts[i]);
            bool overlaps = MathF.Max(prev.X, c.X) >= minX - cs && MathF.Min(prev.X, c.X) <= maxX + cs
                         && MathF.Max(prev.Y, c.Y) >= minZ - cs && MathF.Min(prev.Y, c.Y) <= maxZ + cs;
            if (overlaps && !grid.SegmentClear(prev, c, out _)) return true;
            prev = c;
        }
        return false;
    }

    /// <summary>
    /// Freed cells matter if a path through them could be shorter than what is left: going from here to the freed
    /// area and on to the end is at least the two straight distances. A partial path may have become complete.
    /// </summary>
    bool FreedMayShorten(NavGrid grid, in NavGridChange change)
    {
        if (_path.Status != NavPathStatus.Complete) return true;
        float cs = grid.CellSize;
        float minX = grid.Origin.X + change.MinX * cs, maxX = grid.Origin.X + (change.MaxX + 1) * cs;
        float minZ = grid.Origin.Y + change.MinZ * cs, maxZ = grid.Origin.Y + (change.MaxZ + 1) * cs;
        var end = Flat(_path.Points[^1]);
        var request = Flat(_requested);
        // The request itself may have been carved over and is now free: the end can move closer to it.
        if (DistanceToRect(request, minX, minZ, maxX, maxZ) < Vector2.Distance(request, end) - 0.5f * cs) return true;
        float bound = DistanceToRect(Flat(_position), minX, minZ, maxX, maxZ) + DistanceToRect(end, minX, minZ, maxX, maxZ);
        return bound < Remaining() - 0.5f * cs;
    }

    static float DistanceToRect(Vector2 p, float minX, float minZ, float maxX, float maxZ)
    {
        float dx = MathF.Max(0f, MathF.Max(minX - p.X, p.X - maxX));
        float dz = MathF.Max(0f, MathF.Max(minZ - p.Y, p.Y - maxZ));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    bool Replan()
    {
        _replanPending = false;
        _movedSincePlan = false;
        PlanCount++;
        if (!System.CalculatePath(_position, _requested, _path))
        {
            _hasPath = false;
            _tail.Clear();
            return false;
        }
        // The start moves off ground that has been carved away under the agent.
        var start = _path.Points[0];
        _position = new Vector3(start.X, _position.Y, start.Z);
        _placed = true;
        _hasPath = true;
        _next = 1;
        _seenVersion = _grid!.Version;
        _tail.Clear();
        var pts = _path.Points;
        for (int i = 0; i < pts.Count; i++) _tail.Add(0f);
        for (int i = pts.Count - 2; i >= 0; i--) _tail[i] = _tail[i + 1] + NavPath.Horizontal(pts[i + 1] - pts[i]);
        return true;
    }

    float Remaining() => NavPath.Horizontal(_path.Points[_next] - _position) + _tail[_next];

    void Advance(float distance)
    {
        var pts = _path.Points;
        while (distance > 1e-6f)
        {
            var c = pts[_next];
            var d = new Vector3(c.X - _position.X, 0f, c.Z - _position.Z);
            float len = d.Length();
            if (len > 1e-6f) _direction = d / len;
            if (len <= distance)
            {
                _position = new Vector3(c.X, _position.Y, c.Z);
                distance -= len;
                if (_next == pts.Count - 1) break;
                _next++;
            }
            else
            {
                _position += _direction * distance;
                break;
            }
        }
    }

    /// <summary>Moves the agent onto the walkable point nearest to <paramref name="p"/>. False when the grid has none.</summary>
    bool Place(Vector3 p)
    {
        if (_grid == null || _grid.FindNearestWalkable(p.X, p.Z, float.PositiveInfinity, 0, out var q) < 0)
        {
            _placed = false;
            _position = p;
            return false;
        }
        _position = new Vector3(q.X, p.Y, q.Y);
        _placed = true;
        return true;
    }

    /// <summary>Grounds the position and writes it into the transform.</summary>
    void Commit()
    {
        if (_placed && _grid != null) _position.Y = _grid.GetHeight(_position.X, _position.Z);
        if (!UpdatePosition) return;
        Transform.Position = _position;
        _written = _position;
        _hasWritten = true;
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
