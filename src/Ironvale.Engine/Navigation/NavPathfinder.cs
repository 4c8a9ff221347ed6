using System.Numerics;

namespace Ironvale.Engine.Navigation;

/// <summary>
/// A* over one grid (8 neighbours, no corner cutting, octile distance), then string pulling to corner points.
/// Keeps its working arrays between searches, so planning does not allocate once they have grown.
/// </summary>
internal sealed class NavPathfinder
{
    struct OpenEntry
    {
        public float Key;
        public int Cell;
    }

    static readonly float Sqrt2 = MathF.Sqrt(2f);

    readonly NavGrid _grid;
    readonly float[] _cost;
    readonly int[] _parent;
    readonly int[] _seen;     // search number at which _cost and _parent were last written
    readonly int[] _closed;   // search number at which the cell was expanded
    int _search;
    OpenEntry[] _open = new OpenEntry[1024];
    int _openCount;
    readonly List<int> _cells = new();
    readonly float _tieBreak;

    /// <summary>Cells expanded by the last search (0 when a straight line sufficed).</summary>
    public int LastExpanded { get; private set; }

    public NavPathfinder(NavGrid grid)
    {
        _grid = grid;
        int n = grid.CellCount;
        _cost = new float[n];
        _parent = new int[n];
        _seen = new int[n];
        _closed = new int[n];
        // Slightly favour cells nearer the goal among equal totals, so open ground is not flooded.
        _tieBreak = 1f + 1f / (grid.CellsX + grid.CellsZ);
    }

    public NavGrid Grid => _grid;

    public bool FindPath(Vector3 from, Vector3 to, NavPath path)
    {
        path.Clear();
        LastExpanded = 0;
        var grid = _grid;
        int start = grid.FindNearestWalkable(from.X, from.Z, float.PositiveInfinity, 0, out var startPoint);
        if (start < 0) return false;
        int region = grid.RegionOf(start);
        int goal = grid.FindNearestWalkable(to.X, to.Z, float.PositiveInfinity, 0, out var goalPoint);
        bool complete = goal >= 0 && grid.RegionOf(goal) == region;
        if (!complete) goal = grid.FindNearestWalkable(to.X, to.Z, float.PositiveInfinity, region, out goalPoint);
        if (goal < 0) return false;

        if (grid.SegmentClear(startPoint, goalPoint, out _))
        {
            AddCorner(path, startPoint);
            AddCorner(path, goalPoint, always: true);
        }
        else
        {
            int reached = Search(start, goal);
            if (reached != goal)
            {
                // Regions said reachable, the search disagrees: go as near as it got.
                complete = false;
                goal = reached;
                goalPoint = Center(goal);
            }
            CollectCells(start, goal);
            Smooth(path, startPoint, goalPoint);
        }
        path.Status = complete ? NavPathStatus.Complete : NavPathStatus.Partial;
        return true;
    }

    /// <summary>Runs A* and returns the goal, or the expanded cell nearest to it when the goal cannot be reached.</summary>
    int Search(int start, int goal)
    {
        var walk = _grid.WalkableCells;
        int nx = _grid.CellsX, nz = _grid.CellsZ;
        if (++_search == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _search = 1;
        }
        int s = _search;
        int gx = goal % nx, gz = goal / nx;
        _openCount = 0;
        _cost[start] = 0f;
        _parent[start] = -1;
        _seen[start] = s;
        Push(Heuristic(start % nx, start / nx, gx, gz), start);
        int nearest = start;
        float nearestH = float.PositiveInfinity;
        int expanded = 0;

        while (_openCount > 0)
        {
            int cur = Pop();
            if (_closed[cur] == s) continue;
            _closed[cur] = s;
            expanded++;
            if (cur == goal) { nearest = goal; break; }
            int cx = cur % nx, cz = cur / nx;
            float h0 = Heuristic(cx, cz, gx, gz);
            if (h0 < nearestH) { nearestH = h0; nearest = cur; }
            float g0 = _cost[cur];

            bool w = cx > 0 && walk[cur - 1] != 0;
            bool e = cx < nx - 1 && walk[cur + 1] != 0;
            bool sN = cz > 0 && walk[cur - nx] != 0;
            bool n = cz < nz - 1 && walk[cur + nx] != 0;
            if (w) Relax(cur - 1, cx - 1, cz, g0 + 1f, gx, gz, s, cur);
            if (e) Relax(cur + 1, cx + 1, cz, g0 + 1f, gx, gz, s, cur);
            if (sN) Relax(cur - nx, cx, cz - 1, g0 + 1f, gx, gz, s, cur);
            if (n) Relax(cur + nx, cx, cz + 1, g0 + 1f, gx, gz, s, cur);
            float gd = g0 + Sqrt2;
            if (w && sN && walk[cur - nx - 1] != 0) Relax(cur - nx - 1, cx - 1, cz - 1, gd, gx, gz, s, cur);
            if (e && sN && walk[cur - nx + 1] != 0) Relax(cur - nx + 1, cx + 1, cz - 1, gd, gx, gz, s, cur);
            if (w && n && walk[cur + nx - 1] != 0) Relax(cur + nx - 1, cx - 1, cz + 1, gd, gx, gz, s, cur);
            if (e && n && walk[cur + nx + 1] != 0) Relax(cur + nx + 1, cx + 1, cz + 1, gd, gx, gz, s, cur);
        }
        LastExpanded = expanded;
        return nearest;
    }

    void Relax(int cell, int x, int z, float g, int gx, int gz, int s, int from)
    {
        if (_closed[cell] == s) return;
        if (_seen[cell] == s && g >= _cost[cell]) return;
        _seen[cell] = s;
        _cost[cell] = g;
        _parent[cell] = from;
        Push(g + Heuristic(x, z, gx, gz) * _tieBreak, cell);
    }

    static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        return dx + dz + (Sqrt2 - 2f) * Math.Min(dx, dz);
    }

    void Push(float key, int cell)
    {
        if (_openCount == _open.Length) Array.Resize(ref _open, _open.Length * 2);
        int i = _openCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (_open[p].Key <= key) break;
            _open[i] = _open[p];
            i = p;
        }
        _open[i].Key = key;
        _open[i].Cell = cell;
    }

    int Pop()
    {
        int top = _open[0].Cell;
        var last = _open[--_openCount];
        int i = 0, n = _openCount;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= n) break;
            if (c + 1 < n && _open[c + 1].Key < _open[c].Key) c++;
            if (_open[c].Key >= last.Key) break;
            _open[i] = _open[c];
            i = c;
        }
        if (n > 0) _open[i] = last;
        return top;
    }

    void CollectCells(int start, int goal)
    {
        _cells.Clear();
        for (int c = goal; c != -1; c = c == start ? -1 : _parent[c]) _cells.Add(c);
        _cells.Reverse();
    }

    Vector2 Center(int cell)
    {
        int nx = _grid.CellsX;
        float cs = _grid.CellSize;
        return new Vector2(_grid.Origin.X + (cell % nx + 0.5f) * cs, _grid.Origin.Y + (cell / nx + 0.5f) * cs);
    }

    /// <summary>
    /// String pulling: from each corner, the next corner is the farthest cell of the path still in plain sight
    /// (found by galloping then halving along the path). Then any corner whose neighbours see each other is dropped.
    /// </summary>
    void Smooth(NavPath path, Vector2 startPoint, Vector2 goalPoint)
    {
        var grid = _grid;
        int last = _cells.Count - 1;
        var anchor = startPoint;
        int anchorIndex = 0;
        AddCorner(path, startPoint);
        if (last > 0 && !grid.SegmentClear(startPoint, Center(_cells[1]), out _))
        {
            // The start may sit off its cell's centre; the centre sees the neighbouring cell.
            anchor = Center(_cells[0]);
            AddCorner(path, anchor);
        }
        while (!grid.SegmentClear(anchor, goalPoint, out _) && anchorIndex < last)
        {
            int good = anchorIndex + 1, bad = last + 1;
            for (int stride = 1; ; stride *= 2)
            {
                int probe = good + stride;
                if (probe >= bad) break;
                if (grid.SegmentClear(anchor, Center(_cells[probe]), out _)) good = probe;
                else { bad = probe; break; }
            }
            while (bad - good > 1)
            {
                int mid = (good + bad) >> 1;
                if (grid.SegmentClear(anchor, Center(_cells[mid]), out _)) good = mid;
                else bad = mid;
            }
            anchorIndex = good;
            anchor = Center(_cells[good]);
            AddCorner(path, anchor);
        }
        AddCorner(path, goalPoint, always: true);

        // Second pass: drop corners made unnecessary by later ones.
        var pts = path.Points;
        for (int i = 1; i < pts.Count - 1;)
        {
            if (grid.SegmentClear(Flat(pts[i - 1]), Flat(pts[i + 1]), out _)) pts.RemoveAt(i);
            else i++;
        }
    }

    static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    /// <summary>Adds a corner unless it repeats the previous one; the end is always added, so a path has two corners at least.</summary>
    void AddCorner(NavPath path, Vector2 p, bool always = false)
    {
        var pts = path.Points;
        var v = new Vector3(p.X, _grid.GetHeight(p.X, p.Y), p.Y);
        if (!always && pts.Count > 0 && Vector3.DistanceSquared(pts[^1], v) < 1e-10f) return;
        pts.Add(v);
    }
}
