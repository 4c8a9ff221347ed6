using System.Numerics;

namespace Ironvale.Engine.Rendering;

/// <summary>Colours of the ground by height and slope.</summary>
public sealed class TerrainPalette
{
    public Color Grass { get; set; } = new(0.33f, 0.47f, 0.20f);
    public Color DryGrass { get; set; } = new(0.52f, 0.53f, 0.28f);
    public Color Sand { get; set; } = new(0.76f, 0.68f, 0.48f);
    public Color Rock { get; set; } = new(0.45f, 0.42f, 0.39f);
    public Color Snow { get; set; } = new(0.93f, 0.95f, 0.98f);
    /// <summary>Below this height (m) the ground turns to sand.</summary>
    public float SandHeight { get; set; } = 1.5f;
    /// <summary>Above this height (m) snow settles on flat enough ground.</summary>
    public float SnowHeight { get; set; } = 40f;
    /// <summary>Slopes steeper than this (degrees) show bare rock.</summary>
    public float RockSlope { get; set; } = 32f;
    /// <summary>Height band (m) and slope band (degrees) over which two materials blend.</summary>
    public float HeightBlend { get; set; } = 2.5f;
    public float SlopeBlend { get; set; } = 8f;

    /// <summary>Ground colour at height <paramref name="h"/> with slope <paramref name="slopeDeg"/>; <paramref name="variation"/> in 0 … 1 mixes grass shades.</summary>
    public Color Evaluate(float h, float slopeDeg, float variation)
    {
        var c = Color.Lerp(Grass, DryGrass, variation);
        c = Color.Lerp(Sand, c, Smooth((h - SandHeight) / HeightBlend));
        float rock = Smooth((slopeDeg - RockSlope) / SlopeBlend);
        c = Color.Lerp(c, Rock, rock);
        float snow = Smooth((h - SnowHeight) / HeightBlend) * (1f - Smooth((slopeDeg - RockSlope - 10f) / SlopeBlend));
        return Color.Lerp(c, Snow, snow);
    }

    static float Smooth(float x)
    {
        x = Mathf.Clamp01(x * 0.5f + 0.5f);
        return x * x * (3f - 2f * x);
    }
}

/// <summary>What a terrain is made of: a height function over its area, a grid, chunking and colours.</summary>
public sealed class TerrainSettings
{
    /// <summary>Height in metres at local (x, z), with x in 0 … SizeX and z in 0 … SizeZ.</summary>
    public required Func<float, float, float> Height { get; init; }
    public float SizeX { get; init; } = 256f;
    public float SizeZ { get; init; } = 256f;
    /// <summary>Grid points along each side (cells + 1).</summary>
    public int SamplesX { get; init; } = 129;
    public int SamplesZ { get; init; } = 129;
    /// <summary>Cells per chunk side; each chunk is one renderer, culled on its own.</summary>
    public int ChunkCells { get; init; } = 32;
    public TerrainPalette Palette { get; init; } = new();
    /// <summary>Greyscale detail multiplied over the colours, repeated every <see cref="DetailTiling"/> metres.</summary>
    public Texture? DetailTexture { get; init; }
    public float DetailTiling { get; init; } = 8f;
    public int Seed { get; init; } = 1;
    /// <summary>Hills cast shadows too; off by default, since the ground fills the whole shadow map and costs the most to draw there.</summary>
    public bool CastShadows { get; init; }
    /// <summary>Changes the palette's colour at local (x, z) (roads, sand round a well); null keeps it.</summary>
    public Func<float, float, Color, Color>? Tint { get; init; }
}

/// <summary>
/// A height-field ground: samples of a height function on a grid, drawn as coloured mesh chunks under
/// its object (the object's origin is the terrain's corner at local x = z = 0).
/// </summary>
public sealed class Terrain : Component
{
    float[] _heights = [];
    int _sx, _sz;
    float _sizeX, _sizeZ;

    public int SamplesX => _sx;
    public int SamplesZ => _sz;
    public float SizeX => _sizeX;
    public float SizeZ => _sizeZ;
    public float CellSizeX => _sx > 1 ? _sizeX / (_sx - 1) : 0f;
    public float CellSizeZ => _sz > 1 ? _sizeZ / (_sz - 1) : 0f;

    /// <summary>Heights row by row (index z × SamplesX + x), for the physics height field.</summary>
    public ReadOnlySpan<float> Heights => _heights;

    public float HeightAt(int ix, int iz) => _heights[Math.Clamp(iz, 0, _sz - 1) * _sx + Math.Clamp(ix, 0, _sx - 1)];

    public Material? Material { get; private set; }
    public IReadOnlyList<MeshRenderer> Chunks => _chunks;
    readonly List<MeshRenderer> _chunks = new();

    /// <summary>Samples the height function and builds the chunk objects.</summary>
    public void Build(TerrainSettings s)
    {
        if (s.SamplesX < 2 || s.SamplesZ < 2) throw new ArgumentException("A terrain needs at least 2 × 2 samples.", nameof(s));
        _sx = s.SamplesX; _sz = s.SamplesZ; _sizeX = s.SizeX; _sizeZ = s.SizeZ;
        _heights = new float[_sx * _sz];
        float dx = CellSizeX, dz = CellSizeZ;
        for (int z = 0; z < _sz; z++)
            for (int x = 0; x < _sx; x++)
                _heights[z * _sx + x] = s.Height(x * dx, z * dz);

        foreach (var c in _chunks) if (!c.IsDestroyed) World.DestroyImmediate(c.GameObject);
        _chunks.Clear();

        Material = new Material(Color.White) { Name = "Terrain", MainTexture = s.DetailTexture };
        if (s.DetailTexture != null)
            Material.MainTextureScale = new Vector2(1f / s.DetailTiling, 1f / s.DetailTiling);

        int cells = Math.Max(1, s.ChunkCells);
        for (int cz = 0; cz < _sz - 1; cz += cells)
            for (int cx = 0; cx < _sx - 1; cx += cells)
            {
                int nx = Math.Min(cells, _sx - 1 - cx), nz = Math.Min(cells, _sz - 1 - cz);
                var mesh = BuildChunkMesh(s, cx, cz, nx, nz);
                // Coarser levels for far chunks; their edges keep every sample, so neighbours of any level meet without cracks.
                var level = mesh;
                foreach (var (step, screen) in LowDetailLevels)
                {
                    if (nx % step != 0 || nz % step != 0 || nx < step * 2 || nz < step * 2) break;
                    var low = BuildCoarseChunkMesh(s, cx, cz, nx, nz, step);
                    level.LowDetail = low;
                    level.LowDetailScreenSize = screen * cells / LevelChunkCells;
                    level = low;
                }
                var go = World.CreateObject($"Chunk {cx / cells},{cz / cells}", Transform);
                go.Layer = GameObject.Layer;
                go.AddComponent<MeshFilter>().Mesh = mesh;
                var r = go.AddComponent<MeshRenderer>();
                r.Material = Material;
                r.CastShadows = s.CastShadows;
                _chunks.Add(r);
            }
    }

    /// <summary>
    /// Sample steps of the coarser chunk levels and the share of the view below which each is drawn, for a chunk of
    /// <see cref="LevelChunkCells"/> cells a side; other chunk sizes scale the shares, so a level comes in at the same
    /// distance however finely the ground is cut for culling.
    /// </summary>
    static readonly (int step, float screen)[] LowDetailLevels = [(2, 1.4f), (4, 0.6f), (8, 0.3f)];

    const float LevelChunkCells = 40f;

    /// <summary>
    /// A chunk with one vertex every <paramref name="step"/> samples inside and every sample along its edges:
    /// inner cells are two triangles, cells on the edge are fans from their centre over the edge's samples.
    /// </summary>
    internal Mesh BuildCoarseChunkMesh(TerrainSettings s, int x0, int z0, int nx, int nz, int step)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var cols = new List<Color>();
        var index = new Dictionary<int, int>();
        var tris = new List<int>();
        float dx = CellSizeX, dz = CellSizeZ;
        int V(int x, int z)
        {
            int key = z * (nx + 1) + x;
            if (index.TryGetValue(key, out int i)) return i;
            int gx = x0 + x, gz = z0 + z;
            float h = HeightAt(gx, gz);
            var n = GridNormal(gx, gz);
            float slope = MathF.Acos(Mathf.Clamp(n.Y, -1f, 1f)) * Mathf.Rad2Deg;
            verts.Add(new Vector3(gx * dx, h, gz * dz));
            norms.Add(n);
            uvs.Add(new Vector2(gx * dx, gz * dz));
            cols.Add(Colour(s, gx * dx, gz * dz, h, slope, Variation(gx, gz, s.Seed)));
            index[key] = verts.Count - 1;
            return verts.Count - 1;
        }
        var ring = new List<int>();
        for (int z = 0; z < nz; z += step)
            for (int x = 0; x < nx; x += step)
            {
                bool west = x == 0, east = x + step == nx, south = z == 0, north = z + step == nz;
                if (!west && !east && !south && !north)
                {
                    int i0 = V(x, z), i1 = V(x + step, z), i2 = V(x, z + step), i3 = V(x + step, z + step);
                    tris.Add(i0); tris.Add(i2); tris.Add(i3);
                    tris.Add(i0); tris.Add(i3); tris.Add(i1);
                    continue;
                }
                // Around the cell in the order the inner cells wind (+z along the west side, +x along the north,
                // −z along the east, −x along the south), every sample on a side that is the chunk's edge.
                ring.Clear();
                for (int k = 0; k < step; k++) if (k == 0 || west) ring.Add(V(x, z + k));
                for (int k = 0; k < step; k++) if (k == 0 || north) ring.Add(V(x + k, z + step));
                for (int k = 0; k < step; k++) if (k == 0 || east) ring.Add(V(x + step, z + step - k));
                for (int k = 0; k < step; k++) if (k == 0 || south) ring.Add(V(x + step - k, z));
                int c = V(x + step / 2, z + step / 2);
                for (int k = 0; k < ring.Count; k++)
                {
                    tris.Add(c); tris.Add(ring[k]); tris.Add(ring[(k + 1) % ring.Count]);
                }
            }
        return new Mesh($"Terrain chunk {x0},{z0}, step {step}")
        {
            Vertices = verts.ToArray(), Normals = norms.ToArray(), Uv = uvs.ToArray(), Colors = cols.ToArray(), Triangles = tris.ToArray(),
        };
    }

    internal Mesh BuildChunkMesh(TerrainSettings s, int x0, int z0, int nx, int nz)
    {
        int vx = nx + 1, vz = nz + 1;
        var verts = new Vector3[vx * vz];
        var norms = new Vector3[verts.Length];
        var uvs = new Vector2[verts.Length];
        var cols = new Color[verts.Length];
        float dx = CellSizeX, dz = CellSizeZ;
        for (int z = 0; z < vz; z++)
            for (int x = 0; x < vx; x++)
            {
                int gx = x0 + x, gz = z0 + z;
                int i = z * vx + x;
                float h = HeightAt(gx, gz);
                verts[i] = new Vector3(gx * dx, h, gz * dz);
                var n = GridNormal(gx, gz);
                norms[i] = n;
                uvs[i] = new Vector2(gx * dx, gz * dz);
                float slope = MathF.Acos(Mathf.Clamp(n.Y, -1f, 1f)) * Mathf.Rad2Deg;
                cols[i] = Colour(s, gx * dx, gz * dz, h, slope, Variation(gx, gz, s.Seed));
            }
        var tris = new int[nx * nz * 6];
        int t = 0;
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                int i0 = z * vx + x, i1 = i0 + 1, i2 = i0 + vx, i3 = i2 + 1;
                // Clockwise seen from above (+Y) in the left-handed world.
                tris[t++] = i0; tris[t++] = i2; tris[t++] = i3;
                tris[t++] = i0; tris[t++] = i3; tris[t++] = i1;
            }
        return new Mesh($"Terrain chunk {x0},{z0}") { Vertices = verts, Normals = norms, Uv = uvs, Colors = cols, Triangles = tris };
    }

    static Color Colour(TerrainSettings s, float x, float z, float h, float slope, float variation)
    {
        var c = s.Palette.Evaluate(h, slope, variation);
        return s.Tint == null ? c : s.Tint(x, z, c);
    }

    Vector3 GridNormal(int x, int z)
    {
        float dx = CellSizeX, dz = CellSizeZ;
        float hl = HeightAt(x - 1, z), hr = HeightAt(x + 1, z), hd = HeightAt(x, z - 1), hu = HeightAt(x, z + 1);
        float sx = (x > 0 && x < _sx - 1) ? 2f * dx : dx, sz = (z > 0 && z < _sz - 1) ? 2f * dz : dz;
        return Vector3.Normalize(new Vector3(-(hr - hl) / sx, 1f, -(hu - hd) / sz));
    }

    /// <summary>Smooth patchy variation in 0 … 1 so grass is not one flat colour.</summary>
    static float Variation(int x, int z, int seed)
    {
        float v = 0.5f + 0.25f * MathF.Sin(x * 0.21f + seed) * MathF.Cos(z * 0.17f - seed * 0.5f)
                  + 0.25f * MathF.Sin((x + z) * 0.05f + seed * 1.3f);
        uint h = (uint)(x * 73856093 ^ z * 19349663 ^ seed * 83492791);
        h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
        return Mathf.Clamp01(v + ((h & 1023) / 1023f - 0.5f) * 0.25f);
    }

    /// <summary>Ground height under a world point (bilinear between grid samples, metres).</summary>
    public float SampleHeight(Vector3 world)
    {
        var l = Transform.InverseTransformPoint(world);
        return Transform.TransformPoint(new Vector3(l.X, SampleLocal(l.X, l.Z), l.Z)).Y;
    }

    /// <summary>Height at local (x, z), bilinear.</summary>
    public float SampleLocal(float x, float z)
    {
        if (_sx < 2) return 0f;
        float gx = Mathf.Clamp(x / CellSizeX, 0, _sx - 1), gz = Mathf.Clamp(z / CellSizeZ, 0, _sz - 1);
        int x0 = Math.Min((int)gx, _sx - 2), z0 = Math.Min((int)gz, _sz - 2);
        float fx = gx - x0, fz = gz - z0;
        float a = HeightAt(x0, z0), b = HeightAt(x0 + 1, z0), c = HeightAt(x0, z0 + 1), d = HeightAt(x0 + 1, z0 + 1);
        return Mathf.LerpUnclamped(Mathf.LerpUnclamped(a, b, fx), Mathf.LerpUnclamped(c, d, fx), fz);
    }

    /// <summary>Ground normal at local (x, z).</summary>
    public Vector3 SampleNormal(float x, float z)
    {
        float e = MathF.Max(CellSizeX, CellSizeZ);
        float hl = SampleLocal(x - e, z), hr = SampleLocal(x + e, z), hd = SampleLocal(x, z - e), hu = SampleLocal(x, z + e);
        return Vector3.Normalize(new Vector3(-(hr - hl) / (2 * e), 1f, -(hu - hd) / (2 * e)));
    }
}
