using System.Numerics;

namespace Ironvale.Engine.Navigation;

/// <summary>
/// The scene's walkable area and the queries on it: nearest walkable point, straight-line checks along the
/// ground and path planning. Carving obstacles register here and are re-carved when they move.
/// Planning is synchronous and runs on the main thread, like everything else in the world.
/// </summary>
public sealed class NavMeshSystem : WorldSystem
{
    NavGrid? _grid;
    NavPathfinder? _finder;
    readonly List<NavMeshObstacle> _obstacles = new();
    SceneDefinition? _bakedFor;
    bool _watchingScenes;

    /// <summary>The baked grid, or null before the first bake.</summary>
    public NavGrid? Grid => _grid;

    public bool IsBaked => _grid != null;

    /// <summary>Cells the last path search expanded (0 when a straight line sufficed).</summary>
    public int LastSearchExpanded => _finder?.LastExpanded ?? 0;

    /// <summary>Bakes the walkable area and makes it current. Active carving obstacles carve the new grid; agents re-plan.</summary>
    public NavGrid Bake(NavBakeInput input)
    {
        var grid = NavGrid.Bake(input);
        Use(grid);
        return grid;
    }

    /// <summary>
    /// Makes an already baked grid current (a scene may keep one per level). The grid belongs to the active scene:
    /// loading a scene that bakes nothing of its own drops it.
    /// </summary>
    public void Use(NavGrid grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        if (!_watchingScenes)
        {
            _watchingScenes = true;
            World.Scenes.SceneLoaded += OnSceneLoaded;
        }
        _bakedFor = World.Scenes.ActiveScene;
        if (grid == _grid) return;
        foreach (var o in _obstacles) o.ForgetCarving();
        _grid = grid;
        _finder = new NavPathfinder(grid);
        foreach (var o in _obstacles) o.Refresh(grid, force: true);
    }

    void OnSceneLoaded(SceneDefinition scene)
    {
        if (_bakedFor != scene) Clear();
    }

    /// <summary>Drops the walkable area (a scene without navigation).</summary>
    public void Clear()
    {
        _bakedFor = null;
        foreach (var o in _obstacles) o.ForgetCarving();
        _grid = null;
        _finder = null;
    }

    /// <summary>
    /// The walkable point nearest to <paramref name="position"/> within <paramref name="maxDistance"/> metres along the
    /// ground plane, with its ground height. False when there is none (or nothing is baked).
    /// </summary>
    public bool SamplePosition(Vector3 position, float maxDistance, out Vector3 hit)
    {
        hit = position;
        if (_grid == null || !(maxDistance >= 0f)) return false;
        if (_grid.FindNearestWalkable(position.X, position.Z, maxDistance, 0, out var p) < 0) return false;
        hit = new Vector3(p.X, _grid.GetHeight(p.X, p.Y), p.Y);
        return true;
    }

    /// <summary>
    /// Traces the ground from <paramref name="source"/> to <paramref name="target"/>. True when the line is blocked
    /// (it leaves the walkable area); <paramref name="hitPosition"/> is then where it does. False when the line is clear.
    /// Nothing baked counts as blocked at the source.
    /// </summary>
    public bool Raycast(Vector3 source, Vector3 target, out Vector3 hitPosition)
    {
        hitPosition = source;
        if (_grid == null) return true;
        var a = new Vector2(source.X, source.Z);
        var b = new Vector2(target.X, target.Z);
        if (_grid.SegmentClear(a, b, out float t))
        {
            hitPosition = new Vector3(target.X, _grid.GetHeight(target.X, target.Z), target.Z);
            return false;
        }
        var p = Vector2.Lerp(a, b, t);
        hitPosition = new Vector3(p.X, _grid.GetHeight(p.X, p.Y), p.Y);
        return true;
    }

    /// <summary>Whether the ground under <paramref name="position"/> is walkable right now.</summary>
    public bool IsWalkable(Vector3 position) => _grid != null && _grid.IsWalkable(position);

    /// <summary>Ground height of the baked area at (x, z), or the fallback when nothing is baked.</summary>
    public float GetHeight(float x, float z, float fallback = 0f) => _grid?.GetHeight(x, z) ?? fallback;

    /// <summary>
    /// Plans from <paramref name="from"/> to <paramref name="to"/> into <paramref name="path"/>. Points off the walkable
    /// area are moved to the nearest walkable point. True for a complete or partial path (see
    /// <see cref="NavPath.Status"/>), false when nothing is baked or nothing is walkable.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (_finder == null || !IsFinite(from) || !IsFinite(to)) { path.Clear(); return false; }
        return _finder.FindPath(from, to, path);
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal void Register(NavMeshObstacle obstacle)
    {
        if (!_obstacles.Contains(obstacle)) _obstacles.Add(obstacle);
        if (_grid != null) obstacle.Refresh(_grid, force: true);
    }

    int _reserved;

    internal void ReserveFor(NavMeshObstacle obstacle, List<int> cells)
    {
        _obstacles.EnsureCapacity(_obstacles.Count + ++_reserved);
        if (_grid != null && obstacle.Carving && cells.Count == 0) _grid.ReserveCarve(obstacle.Footprint, cells);
    }

    internal void Unregister(NavMeshObstacle obstacle)
    {
        obstacle.ReleaseCarving();
        _obstacles.Remove(obstacle);
    }

    /// <summary>Moved, reshaped or toggled carvers re-carve once per frame, after everything has moved.</summary>
    protected override void AfterLateUpdate()
    {
        if (_grid == null) return;
        for (int i = 0; i < _obstacles.Count; i++) _obstacles[i].Refresh(_grid, force: false);
    }

    protected override void Shutdown()
    {
        if (_watchingScenes) World.Scenes.SceneLoaded -= OnSceneLoaded;
        _obstacles.Clear();
        _grid = null;
        _finder = null;
    }
}

public static class NavigationWorldExtensions
{
    /// <summary>The world's navigation system, created on first use.</summary>
    public static NavMeshSystem Navigation(this GameWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetSystem<NavMeshSystem>() ?? world.AddSystem(new NavMeshSystem());
    }
}
