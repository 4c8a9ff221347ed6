using System.Numerics;

namespace Ironvale.Engine.Navigation;

/// <summary>One change of walkability made by carving: the cells that changed lie in the rectangle.</summary>
public readonly record struct NavGridChange(int MinX, int MinZ, int MaxX, int MaxZ, bool Freed);

/// <summary>
/// The walkable area of one scene: square cells over the ground plane, each walkable or not, with the ground
/// height at every cell corner. Walkability already allows for the agent's radius, so an agent's centre may go
/// anywhere a walkable cell is. Carving obstacles block cells on top of the baked state, reference-counted.
/// Cell (x, z) covers world [Origin.X + x·CellSize, +CellSize) × [Origin.Y + z·CellSize, +CellSize).
/// </summary>
public sealed partial class NavGrid
{
    /// <summary>Most cells one grid may have (16.7 million: 4 km square at 1 m), about 30 bytes each with the planner.</summary>
    public const int MaxCells = 1 << 24;
    const int ChangeLogSize = 128;

    readonly byte[] _static;         // walkable before carving
    readonly byte[] _walkable;       // walkable now
    readonly ushort[] _carveCount;   // carvers covering each cell
    readonly float[] _heights;       // (CellsX + 1) × (CellsZ + 1) corner heights
    readonly int[] _staticLabels;    // connected walkable regions before carving; 0 = not walkable
    readonly int[] _dynamicLabels;   // the same after carving (made with the grid: the first carve in a battle must not allocate)
    int _labelsVersion = -1;
    int _carvedWalkableCells;
    readonly NavGridChange[] _changes = new NavGridChange[ChangeLogSize];

    // Walkability as bits, by rows and by columns, for scans 64 cells at a time. Each line has 64 zero (blocked)
    // bits before cell 0 and at least 64 after the last cell, and there is a blocked line on each side of the grid.
    internal readonly ulong[] RowBits;
    internal readonly int RowWords;
    internal readonly ulong[] ColBits;
    internal readonly int ColWords;

    public int CellsX { get; }
    public int CellsZ { get; }
    public int CellCount => CellsX * CellsZ;
    public float CellSize { get; }
    /// <summary>World (X, Z) of the corner of cell (0, 0), m.</summary>
    public Vector2 Origin { get; }
    public float AgentRadius { get; }
    public float MaxSlopeDegrees { get; }

    /// <summary>Bumped by every carving change; paths planned at an older version may run through blocked cells.</summary>
    public int Version { get; private set; }

    /// <summary>Walkable cells right now (after carving).</summary>
    public int WalkableCellCount { get; private set; }

    /// <summary>Walkable cells of the bake, before carving.</summary>
    public int StaticWalkableCellCount { get; }

    NavGrid(int cellsX, int cellsZ, float cellSize, Vector2 origin, float agentRadius, float maxSlope, float[] heights, byte[] walkable)
    {
        CellsX = cellsX; CellsZ = cellsZ; CellSize = cellSize; Origin = origin;
        AgentRadius = agentRadius; MaxSlopeDegrees = maxSlope;
        _heights = heights;
        _static = walkable;
        _staticLabels = new int[walkable.Length];
        _dynamicLabels = new int[walkable.Length];
        _carveCount = new ushort[walkable.Length];
        int n = 0;
        for (int i = 0; i < walkable.Length; i++) n += walkable[i];
        StaticWalkableCellCount = n;
        WalkableCellCount = n;
        _walkable = (byte[])walkable.Clone();
        LabelRegions(_static, _staticLabels);
        // Room for the runs that carving cuts into rows, so relabelling in a battle does not grow the arrays.
        _labeller!.Reserve(_labeller.LastRuns + 1024);
        RowWords = (cellsX + 128 + 63) / 64 + 1;
        ColWords = (cellsZ + 128 + 63) / 64 + 1;
        RowBits = new ulong[(cellsZ + 2) * RowWords];
        ColBits = new ulong[(cellsX + 2) * ColWords];
        for (int z = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
                if (walkable[z * cellsX + x] != 0) SetBits(x, z, true);
    }

    void SetBits(int x, int z, bool open)
    {
        int r = (z + 1) * RowWords + ((x + 64) >> 6), c = (x + 1) * ColWords + ((z + 64) >> 6);
        ulong rb = 1UL << ((x + 64) & 63), cb = 1UL << ((z + 64) & 63);
        if (open) { RowBits[r] |= rb; ColBits[c] |= cb; }
        else { RowBits[r] &= ~rb; ColBits[c] &= ~cb; }
    }

    // ---------- bake ----------

    /// <summary>Bakes the walkable area from the ground's slope, the area's edge and the static obstacles.</summary>
    public static NavGrid Bake(NavBakeInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        input.Validate();
        float cs = input.CellSize;
        int nx = Math.Max(1, (int)MathF.Ceiling(input.Size.X / cs - 1e-4f));
        int nz = Math.Max(1, (int)MathF.Ceiling(input.Size.Y / cs - 1e-4f));
        var origin = input.Min;

        var heights = SampleHeights(input, nx, nz);
        var walkable = new byte[nx * nz];
        MarkGentleGround(heights, nx, nz, cs, input.MaxSlopeDegrees, walkable);
        KeepClearOfSteepGround(walkable, nx, nz, input.AgentRadius / cs + 0.5f);
        var near = new List<int>();
        foreach (var shape in input.Obstacles)
        {
            near.Clear();
            CollectCellsNear(shape, nx, nz, cs, origin, input.AgentRadius, near);
            foreach (int i in near) walkable[i] = 0;
        }
        if (input.MinRegionArea > 0f) DropSmallRegions(walkable, nx, input.MinRegionArea / (cs * cs));
        return new NavGrid(nx, nz, cs, origin, input.AgentRadius, input.MaxSlopeDegrees, heights, walkable);
    }

    static float[] SampleHeights(NavBakeInput input, int nx, int nz)
    {
        var h = new float[(nx + 1) * (nz + 1)];
        float cs = input.CellSize, ox = input.Min.X, oz = input.Min.Y;
        var field = input.HeightField;
        var func = input.GroundHeight;
        if (field == null && func == null) return h;
        int i = 0;
        for (int z = 0; z <= nz; z++)
        {
            float wz = oz + z * cs;
            for (int x = 0; x <= nx; x++, i++)
            {
                float wx = ox + x * cs;
                h[i] = field != null ? field.Sample(wx, wz) : func!(wx, wz);
            }
        }
        return h;
    }

    static void MarkGentleGround(float[] h, int nx, int nz, float cs, float maxSlopeDeg, byte[] walkable)
    {
        bool anySlope = maxSlopeDeg >= 90f;
        float tanMax = anySlope ? float.PositiveInfinity : MathF.Tan(MathF.Max(0f, maxSlopeDeg) * Mathf.Deg2Rad);
        float limit = tanMax * cs;        // steepest rise over one cell edge
        int stride = nx + 1;
        for (int z = 0; z < nz; z++)
        {
            int row = z * stride;
            for (int x = 0; x < nx; x++)
            {
                float h00 = h[row + x], h10 = h[row + x + 1], h01 = h[row + stride + x], h11 = h[row + stride + x + 1];
                float sum = h00 + h10 + h01 + h11;
                if (float.IsNaN(sum) || float.IsInfinity(sum)) continue;
                if (!anySlope)
                {
                    // The plane's gradient catches slopes along a diagonal; the edges catch twisted (saddle) cells.
                    float gx = (h10 + h11 - h00 - h01) * 0.5f, gz = (h01 + h11 - h00 - h10) * 0.5f;
                    float rise = MathF.Sqrt(gx * gx + gz * gz);
                    rise = MathF.Max(rise, MathF.Max(MathF.Max(MathF.Abs(h10 - h00), MathF.Abs(h11 - h01)),
                                                     MathF.Max(MathF.Abs(h01 - h00), MathF.Abs(h11 - h10))));
                    if (rise > limit) continue;
                }
                walkable[z * nx + x] = 1;
            }
        }
    }

    /// <summary>
    /// Clears every walkable cell whose centre lies closer than <paramref name="minCells"/> (in cells, centre to
    /// centre) to a blocked cell or to the outside of the grid. Exact Euclidean distance transform, two passes.
    /// </summary>
    static void KeepClearOfSteepGround(byte[] walkable, int nx, int nz, float minCells)
    {
        // A blocked neighbour is at least one cell away, so radii up to half a cell leave everything walkable.
        if (minCells <= 1f) return;
        float min2 = minCells * minCells;
        const float Inf = float.PositiveInfinity;
        var colDist = new float[nx * nz];   // squared distance to the nearest blocked cell in the same column
        for (int x = 0; x < nx; x++)
        {
            float d = Inf;
            for (int z = 0; z < nz; z++)
            {
                int i = z * nx + x;
                d = walkable[i] == 0 ? 0f : d + 1f;
                colDist[i] = d;
            }
            d = Inf;
            for (int z = nz - 1; z >= 0; z--)
            {
                int i = z * nx + x;
                d = walkable[i] == 0 ? 0f : d + 1f;
                if (d < colDist[i]) colDist[i] = d;
            }
            for (int z = 0; z < nz; z++) { int i = z * nx + x; colDist[i] *= colDist[i]; }
        }

        // Lower envelope of parabolas along each row (Felzenszwalb and Huttenlocher), over finite columns only.
        var v = new int[nx];
        var s = new double[nx + 1];
        for (int z = 0; z < nz; z++)
        {
            int row = z * nx;
            int k = -1;
            for (int q = 0; q < nx; q++)
            {
                float fq = colDist[row + q];
                if (float.IsPositiveInfinity(fq)) continue;
                double sq = 0;
                while (k >= 0)
                {
                    int p = v[k];
                    sq = ((fq + (double)q * q) - (colDist[row + p] + (double)p * p)) / (2.0 * (q - p));
                    if (sq <= s[k]) k--;
                    else break;
                }
                k++;
                v[k] = q;
                s[k] = k == 0 ? double.NegativeInfinity : sq;
                s[k + 1] = double.PositiveInfinity;
            }
            int zEdge = Math.Min(z + 1, nz - z);
            int j = 0;
            for (int x = 0; x < nx; x++)
            {
                int i = row + x;
                if (walkable[i] == 0) continue;
                float d2 = Inf;
                if (k >= 0)
                {
                    while (s[j + 1] < x) j++;
                    int p = v[j];
                    d2 = (float)((double)(x - p) * (x - p) + colDist[row + p]);
                }
                // The outside of the grid counts as blocked.
                int edge = Math.Min(Math.Min(x + 1, nx - x), zEdge);
                if (d2 < min2 || (float)edge * edge < min2) walkable[i] = 0;
            }
        }
    }

    /// <summary>Adds every cell whose centre lies closer than the clearance to the footprint.</summary>
    static void CollectCellsNear(in NavObstacleShape shape, int nx, int nz, float cs, Vector2 origin, float agentRadius, List<int> into)
    {
        if (!shape.IsFinite) return;
        // At least 0.71 of a cell, so a thin wall blocks every cell it passes through.
        float clearance = MathF.Max(agentRadius, 0.71f * cs);
        var ext = shape.WorldHalfExtents + new Vector2(clearance, clearance);
        int x0 = Math.Max(0, (int)MathF.Floor((shape.Center.X - ext.X - origin.X) / cs));
        int x1 = Math.Min(nx - 1, (int)MathF.Floor((shape.Center.X + ext.X - origin.X) / cs));
        int z0 = Math.Max(0, (int)MathF.Floor((shape.Center.Y - ext.Y - origin.Y) / cs));
        int z1 = Math.Min(nz - 1, (int)MathF.Floor((shape.Center.Y + ext.Y - origin.Y) / cs));
        for (int z = z0; z <= z1; z++)
        {
            float wz = origin.Y + (z + 0.5f) * cs;
            for (int x = x0; x <= x1; x++)
            {
                float wx = origin.X + (x + 0.5f) * cs;
                if (shape.DistanceTo(wx, wz) < clearance) into.Add(z * nx + x);
            }
        }
    }

    static void DropSmallRegions(byte[] walkable, int nx, float minCells)
    {
        var labels = new int[walkable.Length];
        var sizes = new List<int>();
        new RegionLabeller().Label(walkable, nx, labels, sizes);
        for (int i = 0; i < walkable.Length; i++)
            if (labels[i] != 0 && sizes[labels[i]] < minCells) walkable[i] = 0;
    }

    void LabelRegions(byte[] walkable, int[] labels)
    {
        _labeller ??= new RegionLabeller();
        _labeller.Label(walkable, CellsX, labels, null);
    }

    RegionLabeller? _labeller;

    /// <summary>
    /// Numbers the 4-connected walkable regions from 1 (0 = not walkable). Paths never cut corners, so 4-connected
    /// is exactly "reachable by a path". Works on runs of open cells along each row, joined to the overlapping runs
    /// of the row below: open ground has few runs per row, so a million cells label in about a millisecond.
    /// </summary>
    sealed class RegionLabeller
    {
        int[] _start = new int[1024], _end = new int[1024], _parent = new int[1024];
        int[] _rowFirst = Array.Empty<int>();

        /// <summary>Runs of open cells found by the last labelling.</summary>
        public int LastRuns { get; private set; }

        public void Reserve(int runs)
        {
            while (_start.Length < runs) Grow();
        }

        public void Label(byte[] walkable, int nx, int[] labels, List<int>? sizes)
        {
            int nz = walkable.Length / nx;
            if (_rowFirst.Length < nz + 1) _rowFirst = new int[nz + 1];
            int runs = 0;
            for (int z = 0; z < nz; z++)
            {
                _rowFirst[z] = runs;
                var row = walkable.AsSpan(z * nx, nx);
                int x = 0;
                while (x < nx)
                {
                    int a = row[x..].IndexOfAnyExcept((byte)0);
                    if (a < 0) break;
                    a += x;
                    int b = row[a..].IndexOf((byte)0);
                    b = b < 0 ? nx : a + b;
                    if (runs == _start.Length) Grow();
                    _start[runs] = a;
                    _end[runs] = b;
                    _parent[runs] = runs;
                    runs++;
                    x = b;
                }
            }
            _rowFirst[nz] = runs;
            LastRuns = runs;

            // Join each run to the runs of the row below that share a column with it.
            for (int z = 1; z < nz; z++)
            {
                int i = _rowFirst[z - 1], iEnd = _rowFirst[z], j = _rowFirst[z], jEnd = _rowFirst[z + 1];
                while (i < iEnd && j < jEnd)
                {
                    if (_start[i] < _end[j] && _start[j] < _end[i]) Union(i, j);
                    if (_end[i] < _end[j]) i++;
                    else j++;
                }
            }

            Array.Clear(labels);
            sizes?.Clear();
            sizes?.Add(0);
            int next = 0;
            for (int r = 0; r < runs; r++)
            {
                int root = Find(r);
                // A root's parent slot becomes its label, stored negated so it cannot be mistaken for a run index.
                if (root == r) { _parent[r] = -(++next); sizes?.Add(0); }
            }
            for (int z = 0; z < nz; z++)
            {
                for (int r = _rowFirst[z]; r < _rowFirst[z + 1]; r++)
                {
                    int root = r;
                    while (_parent[root] >= 0) root = _parent[root];
                    int label = -_parent[root];
                    labels.AsSpan(z * nx + _start[r], _end[r] - _start[r]).Fill(label);
                    if (sizes != null) sizes[label] += _end[r] - _start[r];
                }
            }
        }

        int Find(int r)
        {
            int root = r;
            while (_parent[root] >= 0 && _parent[root] != root) root = _parent[root];
            while (_parent[r] >= 0 && _parent[r] != root) { int n = _parent[r]; _parent[r] = root; r = n; }
            return root;
        }

        void Union(int a, int b)
        {
            int ra = Find(a), rb = Find(b);
            if (ra == rb) return;
            if (ra < rb) _parent[rb] = ra;
            else _parent[ra] = rb;
        }

        void Grow()
        {
            Array.Resize(ref _start, _start.Length * 2);
            Array.Resize(ref _end, _end.Length * 2);
            Array.Resize(ref _parent, _parent.Length * 2);
        }
    }

    // ---------- cells ----------

    public bool IsWalkable(int x, int z) => (uint)x < (uint)CellsX && (uint)z < (uint)CellsZ && _walkable[z * CellsX + x] != 0;

    /// <summary>Whether the cell under a world position is walkable now (outside the grid: no).</summary>
    public bool IsWalkable(Vector3 position) => TryGetCell(position.X, position.Z, out int x, out int z) && _walkable[z * CellsX + x] != 0;

    /// <summary>Walkable in the bake, regardless of carving.</summary>
    public bool IsStaticWalkable(int x, int z) => (uint)x < (uint)CellsX && (uint)z < (uint)CellsZ && _static[z * CellsX + x] != 0;

    /// <summary>How many carving obstacles cover the cell.</summary>
    public int CarveCount(int x, int z) => (uint)x < (uint)CellsX && (uint)z < (uint)CellsZ ? _carveCount[z * CellsX + x] : 0;

    internal bool IsWalkableIndex(int i) => _walkable[i] != 0;

    /// <summary>The live walkability array, for the path search's inner loop.</summary>
    internal byte[] WalkableCells => _walkable;

    public bool TryGetCell(float worldX, float worldZ, out int x, out int z)
    {
        float u = (worldX - Origin.X) / CellSize, v = (worldZ - Origin.Y) / CellSize;
        x = (int)MathF.Floor(u); z = (int)MathF.Floor(v);
        return u >= 0f && v >= 0f && x < CellsX && z < CellsZ;
    }

    /// <summary>The cell under a world position, clamped into the grid.</summary>
    public (int X, int Z) ClampedCell(float worldX, float worldZ)
    {
        float u = (worldX - Origin.X) / CellSize, v = (worldZ - Origin.Y) / CellSize;
        int x = float.IsNaN(u) ? 0 : (int)Math.Clamp(MathF.Floor(u), 0f, CellsX - 1);
        int z = float.IsNaN(v) ? 0 : (int)Math.Clamp(MathF.Floor(v), 0f, CellsZ - 1);
        return (x, z);
    }

    /// <summary>Centre of a cell on the ground.</summary>
    public Vector3 CellCenter(int x, int z)
    {
        float wx = Origin.X + (x + 0.5f) * CellSize, wz = Origin.Y + (z + 0.5f) * CellSize;
        return new Vector3(wx, GetHeight(wx, wz), wz);
    }

    /// <summary>Ground height at world (x, z), interpolated between the cell's corners; clamped to the grid outside it.</summary>
    public float GetHeight(float worldX, float worldZ)
    {
        float u = Math.Clamp((worldX - Origin.X) / CellSize, 0f, CellsX);
        float v = Math.Clamp((worldZ - Origin.Y) / CellSize, 0f, CellsZ);
        if (float.IsNaN(u)) u = 0f;
        if (float.IsNaN(v)) v = 0f;
        int ix = Math.Min((int)u, CellsX - 1), iz = Math.Min((int)v, CellsZ - 1);
        float fx = u - ix, fz = v - iz;
        int stride = CellsX + 1, i = iz * stride + ix;
        float a = _heights[i] + (_heights[i + 1] - _heights[i]) * fx;
        float b = _heights[i + stride] + (_heights[i + stride + 1] - _heights[i + stride]) * fx;
        return a + (b - a) * fz;
    }

    // ---------- nearest walkable point ----------

    /// <summary>
    /// The walkable point nearest to (x, z) within <paramref name="maxDistance"/> (horizontal, m), optionally only in
    /// the region <paramref name="region"/>. Returns the cell index, or -1. The point is the query itself when it is on
    /// a walkable cell, else the nearest point of the nearest walkable cell, a hair inside it.
    /// </summary>
    internal int FindNearestWalkable(float px, float pz, float maxDistance, int region, out Vector2 point) =>
        FindNearestWalkable(px, pz, maxDistance, region != 0 ? Labels() : null, region, out point);

    /// <summary>As above, with the region taken from <paramref name="labels"/> (null: any walkable cell).</summary>
    internal int FindNearestWalkable(float px, float pz, float maxDistance, int[]? labels, int region, out Vector2 point)
    {
        point = default;
        if (float.IsNaN(px) || float.IsNaN(pz)) return -1;
        var (cx, cz) = ClampedCell(px, pz);
        float cs = CellSize;
        float best2 = float.PositiveInfinity;
        int bestCell = -1;
        float max2 = maxDistance >= float.MaxValue ? float.PositiveInfinity : maxDistance * maxDistance;
        // How far the query lies outside the clamped cell: every ring's distance bound is reduced by it.
        float ccx = Origin.X + cx * cs, ccz = Origin.Y + cz * cs;
        float ox = MathF.Max(0f, MathF.Max(ccx - px, px - (ccx + cs)));
        float oz = MathF.Max(0f, MathF.Max(ccz - pz, pz - (ccz + cs)));
        float offset = MathF.Sqrt(ox * ox + oz * oz);
        int maxRing = Math.Max(Math.Max(cx, CellsX - 1 - cx), Math.Max(cz, CellsZ - 1 - cz));
        for (int r = 0; r <= maxRing; r++)
        {
            float bound = MathF.Max(0f, (r - 1) * cs - offset);
            float bound2 = bound * bound;
            if (bound2 > best2 || bound2 > max2) break;
            int x0 = cx - r, x1 = cx + r, z0 = cz - r, z1 = cz + r;
            for (int z = Math.Max(0, z0); z <= Math.Min(CellsZ - 1, z1); z++)
            {
                bool edgeRow = z == z0 || z == z1;
                int step = edgeRow ? 1 : Math.Max(1, x1 - x0);
                for (int x = x0; x <= x1; x += step)
                {
                    if ((uint)x >= (uint)CellsX) continue;
                    int i = z * CellsX + x;
                    if (_walkable[i] == 0 || (labels != null && labels[i] != region)) continue;
                    float minX = Origin.X + x * cs, minZ = Origin.Y + z * cs;
                    float qx = Math.Clamp(px, minX, minX + cs), qz = Math.Clamp(pz, minZ, minZ + cs);
                    float d2 = (qx - px) * (qx - px) + (qz - pz) * (qz - pz);
                    if (d2 < best2) { best2 = d2; bestCell = i; }
                }
            }
        }
        if (bestCell < 0 || best2 > max2) return -1;
        if (best2 == 0f && TryGetCell(px, pz, out int inX, out int inZ) && inZ * CellsX + inX == bestCell)
        {
            point = new Vector2(px, pz);
        }
        else
        {
            int x = bestCell % CellsX, z = bestCell / CellsX;
            float inset = cs * 0.01f;
            float minX = Origin.X + x * cs, minZ = Origin.Y + z * cs;
            point = new Vector2(Math.Clamp(px, minX + inset, minX + cs - inset), Math.Clamp(pz, minZ + inset, minZ + cs - inset));
        }
        return bestCell;
    }

    // ---------- straight lines ----------

    /// <summary>
    /// Walks every cell the segment a → b touches (both cells where it passes exactly through a corner) and stops at
    /// the first one that is not walkable. Returns true when the whole segment is clear; otherwise <paramref name="tHit"/>
    /// is the fraction of the segment where the blocked cell begins.
    /// </summary>
    internal bool SegmentClear(Vector2 a, Vector2 b, out float tHit)
    {
        tHit = 0f;
        float cs = CellSize;
        double u0 = (a.X - Origin.X) / cs, v0 = (a.Y - Origin.Y) / cs;
        double u1 = (b.X - Origin.X) / cs, v1 = (b.Y - Origin.Y) / cs;
        if (double.IsNaN(u0 + v0 + u1 + v1)) return false;
        int cx = (int)Math.Floor(u0), cz = (int)Math.Floor(v0);
        int ex = (int)Math.Floor(u1), ez = (int)Math.Floor(v1);
        if (!IsWalkable(cx, cz)) return false;
        double du = u1 - u0, dv = v1 - v0;
        int sx = du > 0 ? 1 : du < 0 ? -1 : 0, sz = dv > 0 ? 1 : dv < 0 ? -1 : 0;
        double tdx = sx != 0 ? 1.0 / Math.Abs(du) : double.PositiveInfinity;
        double tdz = sz != 0 ? 1.0 / Math.Abs(dv) : double.PositiveInfinity;
        double tmx = sx > 0 ? (cx + 1 - u0) * tdx : sx < 0 ? (u0 - cx) * tdx : double.PositiveInfinity;
        double tmz = sz > 0 ? (cz + 1 - v0) * tdz : sz < 0 ? (v0 - cz) * tdz : double.PositiveInfinity;
        int steps = Math.Abs(ex - cx) + Math.Abs(ez - cz);
        const double Tie = 1e-6;
        while (steps > 0 && (cx != ex || cz != ez))
        {
            double t;
            if (Math.Abs(tmx - tmz) < Tie)
            {
                // Through a corner: both side cells must be open, as for a diagonal step of a path.
                t = Math.Min(tmx, tmz);
                if (!IsWalkable(cx + sx, cz) || !IsWalkable(cx, cz + sz)) { tHit = (float)Math.Clamp(t, 0, 1); return false; }
                cx += sx; cz += sz; tmx += tdx; tmz += tdz; steps -= 2;
            }
            else if (tmx < tmz) { t = tmx; cx += sx; tmx += tdx; steps--; }
            else { t = tmz; cz += sz; tmz += tdz; steps--; }
            if (t > 1.0 + Tie) break;
            if (!IsWalkable(cx, cz)) { tHit = (float)Math.Clamp(t, 0, 1); return false; }
        }
        // Ran out of steps only through rounding: the end cell decides.
        return (cx == ex && cz == ez) || IsWalkable(ex, ez);
    }

    // ---------- carving ----------

    /// <summary>Blocks the cells near a footprint (clearance included) and adds them to <paramref name="cells"/>.</summary>
    /// <summary>Grows <paramref name="cells"/> to hold what carving <paramref name="shape"/> would list, carving nothing.</summary>
    internal void ReserveCarve(in NavObstacleShape shape, List<int> cells)
    {
        int start = cells.Count;
        CollectCellsNear(shape, CellsX, CellsZ, CellSize, Origin, AgentRadius, cells);
        cells.RemoveRange(start, cells.Count - start);
    }

    internal void Carve(in NavObstacleShape shape, List<int> cells)
    {
        int start = cells.Count;
        CollectCellsNear(shape, CellsX, CellsZ, CellSize, Origin, AgentRadius, cells);
        int minX = int.MaxValue, minZ = int.MaxValue, maxX = -1, maxZ = -1;
        for (int k = start; k < cells.Count; k++)
        {
            int i = cells[k];
            if (_carveCount[i] == ushort.MaxValue) { cells.RemoveAt(k--); continue; }
            if (_carveCount[i]++ == 0 && _static[i] != 0)
            {
                _walkable[i] = 0;
                SetBits(i % CellsX, i / CellsX, false);
                _carvedWalkableCells++;
                WalkableCellCount--;
                Extend(i, ref minX, ref minZ, ref maxX, ref maxZ);
            }
        }
        if (maxX >= 0) Record(new NavGridChange(minX, minZ, maxX, maxZ, Freed: false));
    }

    /// <summary>Releases cells carved earlier (the list is emptied).</summary>
    internal void Uncarve(List<int> cells)
    {
        int minX = int.MaxValue, minZ = int.MaxValue, maxX = -1, maxZ = -1;
        foreach (int i in cells)
        {
            if (_carveCount[i] == 0) continue;
            if (--_carveCount[i] == 0 && _static[i] != 0)
            {
                _walkable[i] = 1;
                SetBits(i % CellsX, i / CellsX, true);
                _carvedWalkableCells--;
                WalkableCellCount++;
                Extend(i, ref minX, ref minZ, ref maxX, ref maxZ);
            }
        }
        cells.Clear();
        if (maxX >= 0) Record(new NavGridChange(minX, minZ, maxX, maxZ, Freed: true));
    }

    void Extend(int i, ref int minX, ref int minZ, ref int maxX, ref int maxZ)
    {
        int x = i % CellsX, z = i / CellsX;
        if (x < minX) minX = x;
        if (x > maxX) maxX = x;
        if (z < minZ) minZ = z;
        if (z > maxZ) maxZ = z;
    }

    void Record(NavGridChange change)
    {
        Version++;
        _changes[Version % ChangeLogSize] = change;
    }

    /// <summary>The change that produced <paramref name="version"/>, while it is still remembered (the last 128 are).</summary>
    public bool TryGetChange(int version, out NavGridChange change)
    {
        change = default;
        if (version <= 0 || version > Version || Version - version >= ChangeLogSize) return false;
        change = _changes[version % ChangeLogSize];
        return true;
    }

    // ---------- regions ----------

    /// <summary>Region labels of the current walkability (recomputed after carving, when first asked for).</summary>
    internal int[] Labels()
    {
        if (_carvedWalkableCells == 0) return _staticLabels;
        if (_labelsVersion != Version)
        {
            LabelRegions(_walkable, _dynamicLabels);
            _labelsVersion = Version;
        }
        return _dynamicLabels;
    }

    internal int RegionOf(int cell) => Labels()[cell];
}
