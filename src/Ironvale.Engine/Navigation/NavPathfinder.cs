using System.Numerics;

namespace Ironvale.Engine.Navigation;

/// <summary>
/// Shortest paths over one grid (8 neighbours, no corner cutting, octile distance) by A* over jump points, then
/// string pulling to corner points. Keeps its working arrays between searches, so planning does not allocate once
/// they have grown.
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
    readonly byte[] _walk;
    readonly int _nx, _nz;
    readonly float[] _cost;
    readonly int[] _parent;
    readonly int[] _seen;     // search number at which _cost and _parent were last written
    readonly int[] _closed;   // search number at which the cell was expanded
    int _search;
    OpenEntry[] _open = new OpenEntry[1024];
    int _openCount;
    readonly List<int> _cells = new();
    int _goal, _goalX, _goalZ;

    /// <summary>Cells expanded by the last search (0 when a straight line sufficed).</summary>
    public int LastExpanded { get; private set; }

    public NavPathfinder(NavGrid grid)
    {
        _grid = grid;
        _walk = grid.WalkableCells;
        _nx = grid.CellsX;
        _nz = grid.CellsZ;
        int n = grid.CellCount;
        _cost = new float[n];
        _parent = new int[n];
        _seen = new int[n];
        _closed = new int[n];
    }

    public bool FindPath(Vector3 from, Vector3 to, NavPath path)
    {
        path.Clear();
        LastExpanded = 0;
        var grid = _grid;
        int start = grid.FindNearestWalkable(from.X, from.Z, float.PositiveInfinity, null, 0, out var startPoint);
        if (start < 0) return false;
        // Regions (relabelled after carving) tell at once whether the goal can be reached, so an enclosed goal never
        // sends the search over the whole map.
        var labels = grid.Labels();
        int region = labels[start];
        int goal = grid.FindNearestWalkable(to.X, to.Z, float.PositiveInfinity, null, 0, out var goalPoint);
        bool complete = goal >= 0 && labels[goal] == region;
        if (!complete) goal = grid.FindNearestWalkable(to.X, to.Z, float.PositiveInfinity, labels, region, out goalPoint);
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
                // Cannot happen while the regions are right; if it does, end where the search got nearest.
                complete = false;
                goal = reached;
                goalPoint = reached == start ? startPoint : Center(reached);
            }
            CollectCells(start, goal);
            Smooth(path, startPoint, goalPoint);
        }
        path.Status = complete ? NavPathStatus.Complete : NavPathStatus.Partial;
        return true;
    }

    /// <summary>
    /// A* over jump points (jump point search for grids where a diagonal step needs both side cells open): straight
    /// and diagonal runs are scanned without touching the open list, and only the cells where the best path may turn
    /// are expanded. Same moves and same optimal cost as plain A* on the grid.
    /// Returns the goal, or the expanded cell nearest to it when the goal cannot be reached.
    /// </summary>
    int Search(int start, int goal)
    {
        int nx = _grid.CellsX;
        if (++_search == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _search = 1;
        }
        int s = _search;
        _goal = goal;
        _goalX = goal % nx;
        _goalZ = goal / nx;
        _openCount = 0;
        _cost[start] = 0f;
        _parent[start] = -1;
        _seen[start] = s;
        Push(Heuristic(start % nx, start / nx, _goalX, _goalZ), start);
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
            float h0 = Heuristic(cx, cz, _goalX, _goalZ);
            if (h0 < nearestH) { nearestH = h0; nearest = cur; }

            int parent = _parent[cur];
            if (parent < 0)
            {
                for (int dz = -1; dz <= 1; dz++)
                    for (int dx = -1; dx <= 1; dx++)
                        if ((dx != 0 || dz != 0) && CanStep(cx, cz, dx, dz)) Successor(cur, cx, cz, dx, dz, s);
                continue;
            }
            int px = parent % nx, pz = parent / nx;
            int ddx = Math.Sign(cx - px), ddz = Math.Sign(cz - pz);
            if (ddx != 0 && ddz != 0)
            {
                if (W(cx, cz + ddz)) Successor(cur, cx, cz, 0, ddz, s);
                if (W(cx + ddx, cz)) Successor(cur, cx, cz, ddx, 0, s);
                if (CanStep(cx, cz, ddx, ddz)) Successor(cur, cx, cz, ddx, ddz, s);
            }
            else if (ddx != 0)
            {
                bool next = W(cx + ddx, cz), up = W(cx, cz + 1), down = W(cx, cz - 1);
                if (next) Successor(cur, cx, cz, ddx, 0, s);
                if (next && up && W(cx + ddx, cz + 1)) Successor(cur, cx, cz, ddx, 1, s);
                if (next && down && W(cx + ddx, cz - 1)) Successor(cur, cx, cz, ddx, -1, s);
                if (up) Successor(cur, cx, cz, 0, 1, s);
                if (down) Successor(cur, cx, cz, 0, -1, s);
            }
            else
            {
                bool next = W(cx, cz + ddz), right = W(cx + 1, cz), left = W(cx - 1, cz);
                if (next) Successor(cur, cx, cz, 0, ddz, s);
                if (next && right && W(cx + 1, cz + ddz)) Successor(cur, cx, cz, 1, ddz, s);
                if (next && left && W(cx - 1, cz + ddz)) Successor(cur, cx, cz, -1, ddz, s);
                if (right) Successor(cur, cx, cz, 1, 0, s);
                if (left) Successor(cur, cx, cz, -1, 0, s);
            }
        }
        LastExpanded = expanded;
        return nearest;
    }

    bool W(int x, int z) => (uint)x < (uint)_nx && (uint)z < (uint)_nz && _walk[z * _nx + x] != 0;

    /// <summary>One step from (x, z) by (dx, dz) is allowed: the cell is open and a diagonal does not cut a corner.</summary>
    bool CanStep(int x, int z, int dx, int dz) =>
        W(x + dx, z + dz) && (dx == 0 || dz == 0 || (W(x + dx, z) && W(x, z + dz)));

    void Successor(int cur, int cx, int cz, int dx, int dz, int s)
    {
        int jp = Jump(cx + dx, cz + dz, dx, dz);
        if (jp < 0) return;
        int nx = _grid.CellsX;
        int jx = jp % nx, jz = jp / nx;
        int ax = Math.Abs(jx - cx), az = Math.Abs(jz - cz);
        float g = _cost[cur] + Math.Max(ax, az) + (Sqrt2 - 1f) * Math.Min(ax, az);
        if (_closed[jp] == s) return;
        if (_seen[jp] == s && g >= _cost[jp]) return;
        _seen[jp] = s;
        _cost[jp] = g;
        _parent[jp] = cur;
        Push(g + Heuristic(jx, jz, _goalX, _goalZ), jp);
    }

    /// <summary>Scans from (x, z) in direction (dx, dz) for the next cell where a best path may turn; -1 when the run dies out.</summary>
    int Jump(int x, int z, int dx, int dz)
    {
        if (dx == 0 || dz == 0) return JumpStraight(x, z, dx, dz);
        int nx = _nx;
        while (true)
        {
            if (!W(x, z)) return -1;
            int i = z * nx + x;
            if (i == _goal) return i;
            if (JumpStraight(x + dx, z, dx, 0) >= 0 || JumpStraight(x, z + dz, 0, dz) >= 0) return i;
            if (!W(x + dx, z) || !W(x, z + dz)) return -1;
            x += dx;
            z += dz;
        }
    }

    /// <summary>
    /// A straight scan. It stops where a side cell is open but was closed beside the previous cell: that side cell
    /// is best reached through here, so the path may turn here. Works on 64 cells at a time: a row's bits for scans
    /// along X, a column's bits for scans along Z, with the neighbouring lines for the side cells.
    /// </summary>
    int JumpStraight(int x, int z, int dx, int dz)
    {
        int nx = _nx, nz = _nz;
        if ((uint)x >= (uint)nx || (uint)z >= (uint)nz) return -1;
        if (dx != 0)
        {
            int along = Scan(_grid.RowBits, _grid.RowWords, z + 1, x, dx, _goalZ == z ? _goalX : -1000);
            return along < 0 ? -1 : z * nx + along;
        }
        int at = Scan(_grid.ColBits, _grid.ColWords, x + 1, z, dz, _goalX == x ? _goalZ : -1000);
        return at < 0 ? -1 : at * nx + x;
    }

    /// <summary>
    /// Scans line <paramref name="line"/> of a bit table from position <paramref name="pos"/> in direction
    /// <paramref name="dir"/>; the lines either side give the side cells. Returns the stopping position or -1.
    /// </summary>
    static int Scan(ulong[] bits, int words, int line, int pos, int dir, int goal)
    {
        int self = line * words, above = self + words, below = self - words;
        if (dir > 0)
        {
            while (true)
            {
                int p = pos + 64;
                ulong open = Window(bits, self, p);
                ulong forced = (Window(bits, above, p) & ~Window(bits, above, p - 1)) | (Window(bits, below, p) & ~Window(bits, below, p - 1));
                ulong stops = ~open | forced;
                int g = goal - pos;
                if ((uint)g < 64u) stops |= 1UL << g;
                if (stops != 0)
                {
                    int t = System.Numerics.BitOperations.TrailingZeroCount(stops);
                    return ((open >> t) & 1UL) == 0 ? -1 : pos + t;
                }
                pos += 64;
            }
        }
        while (true)
        {
            // Bit 63 of the window is the current cell; lower bits run backwards.
            int p = pos + 64 - 63;
            ulong open = Window(bits, self, p);
            ulong forced = (Window(bits, above, p) & ~Window(bits, above, p + 1)) | (Window(bits, below, p) & ~Window(bits, below, p + 1));
            ulong stops = ~open | forced;
            int g = pos - goal;
            if ((uint)g < 64u) stops |= 1UL << (63 - g);
            if (stops != 0)
            {
                int l = System.Numerics.BitOperations.LeadingZeroCount(stops);
                return ((open >> (63 - l)) & 1UL) == 0 ? -1 : pos - l;
            }
            pos -= 64;
        }
    }

    /// <summary>64 bits of a line starting at bit <paramref name="bit"/>.</summary>
    static ulong Window(ulong[] bits, int lineStart, int bit)
    {
        int w = lineStart + (bit >> 6), sh = bit & 63;
        return sh == 0 ? bits[w] : (bits[w] >> sh) | (bits[w + 1] << (64 - sh));
    }

    /// <summary>Length in cells of the best grid path between two cells (before smoothing); infinity when there is none.</summary>
    internal float GridDistance(int start, int goal) => Search(start, goal) == goal ? _cost[goal] : float.PositiveInfinity;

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

    /// <summary>The cells of the found path, start to goal: each jump point's link to its parent is one straight or diagonal run.</summary>
    void CollectCells(int start, int goal)
    {
        _cells.Clear();
        int nx = _grid.CellsX;
        for (int c = goal; c != start && c >= 0; c = _parent[c])
        {
            int p = _parent[c];
            if (p < 0) break;
            int x = c % nx, z = c / nx;
            int sx = Math.Sign(p % nx - x), sz = Math.Sign(p / nx - z);
            while (z * nx + x != p) { _cells.Add(z * nx + x); x += sx; z += sz; }
        }
        _cells.Add(start);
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
