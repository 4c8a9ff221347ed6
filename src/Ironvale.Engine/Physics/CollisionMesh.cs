using System.Numerics;

namespace Ironvale.Engine.Physics;

/// <summary>
/// Triangle soup for mesh colliders: vertices and three indices per triangle. A triangle's solid side
/// is the side its normal Cross(B − A, C − A) points away from, so terrain wound that way faces up.
/// </summary>
public sealed class CollisionMesh
{
    public Vector3[] Vertices { get; }
    public int[] Indices { get; }

    /// <summary>Bumped by <see cref="MarkChanged"/>; mesh colliders rebuild when it moves.</summary>
    public int Version { get; private set; }

    public CollisionMesh(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException("Index count must be a multiple of 3.", nameof(indices));
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Index {i} is outside the {vertices.Length} vertices.", nameof(indices));
        Vertices = vertices;
        Indices = indices;
    }

    public int TriangleCount => Indices.Length / 3;

    /// <summary>Call after editing the vertex array in place.</summary>
    public void MarkChanged() => Version++;

    public Bounds LocalBounds
    {
        get
        {
            if (Vertices.Length == 0) return default;
            var mn = Vertices[0]; var mx = Vertices[0];
            foreach (var v in Vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
            return Bounds.FromMinMax(mn, mx);
        }
    }
}

/// <summary>
/// A square grid of heights for terrain. The grid's corner is at the owner's origin: sample (i, j) lies
/// at x = i × Size / (Resolution − 1), z = j × Size / (Resolution − 1), height Heights[j × Resolution + i].
/// Each cell is split along the diagonal from (i, j) to (i + 1, j + 1); <see cref="SampleHeight"/> and
/// <see cref="ToMesh"/> use that same split, so the drawn terrain, the collider and the samples agree exactly.
/// </summary>
[Serializable]
public sealed class HeightField
{
    /// <summary>Samples per side (at least 2).</summary>
    public int Resolution;
    /// <summary>Metres per side.</summary>
    public float Size;
    /// <summary>Resolution × Resolution heights in metres, row by row along +Z.</summary>
    public float[] Heights;

    public HeightField(int resolution, float size, float[] heights)
    {
        if (resolution < 2) throw new ArgumentOutOfRangeException(nameof(resolution), resolution, "A height field needs at least 2 samples per side.");
        if (!(size > 0f)) throw new ArgumentOutOfRangeException(nameof(size), size, "A height field's size must be positive.");
        ArgumentNullException.ThrowIfNull(heights);
        if (heights.Length != resolution * resolution)
            throw new ArgumentException($"Expected {resolution * resolution} heights, got {heights.Length}.", nameof(heights));
        Resolution = resolution; Size = size; Heights = heights;
    }

    /// <summary>Fills the grid from a height function of (x, z) in the field's own metres.</summary>
    public static HeightField FromFunction(int resolution, float size, Func<float, float, float> height)
    {
        var h = new float[resolution * resolution];
        float step = size / (resolution - 1);
        for (int j = 0; j < resolution; j++)
            for (int i = 0; i < resolution; i++)
                h[j * resolution + i] = height(i * step, j * step);
        return new HeightField(resolution, size, h);
    }

    public float CellSize => Size / (Resolution - 1);

    public float this[int i, int j] => Heights[Math.Clamp(j, 0, Resolution - 1) * Resolution + Math.Clamp(i, 0, Resolution - 1)];

    /// <summary>Height of the triangulated surface at field coordinates (x, z); clamped to the edges outside.</summary>
    public float SampleHeight(float x, float z)
    {
        Locate(x, z, out int i, out int j, out float fx, out float fz);
        float h00 = this[i, j], h10 = this[i + 1, j], h01 = this[i, j + 1], h11 = this[i + 1, j + 1];
        // Diagonal (i,j)–(i+1,j+1): below it (fx ≥ fz) the triangle is 00, 11, 10.
        return fx >= fz
            ? h00 + fx * (h10 - h00) + fz * (h11 - h10)
            : h00 + fz * (h01 - h00) + fx * (h11 - h01);
    }

    /// <summary>Upward unit normal of the triangle under (x, z).</summary>
    public Vector3 SampleNormal(float x, float z)
    {
        Locate(x, z, out int i, out int j, out float fx, out float fz);
        float c = CellSize;
        float h00 = this[i, j], h10 = this[i + 1, j], h01 = this[i, j + 1], h11 = this[i + 1, j + 1];
        float dhdx, dhdz;
        if (fx >= fz) { dhdx = (h10 - h00) / c; dhdz = (h11 - h10) / c; }
        else { dhdx = (h11 - h01) / c; dhdz = (h01 - h00) / c; }
        return Vector3.Normalize(new Vector3(-dhdx, 1f, -dhdz));
    }

    void Locate(float x, float z, out int i, out int j, out float fx, out float fz)
    {
        float c = CellSize;
        float gx = Math.Clamp(x / c, 0f, Resolution - 1);
        float gz = Math.Clamp(z / c, 0f, Resolution - 1);
        i = Math.Min((int)gx, Resolution - 2);
        j = Math.Min((int)gz, Resolution - 2);
        fx = gx - i; fz = gz - j;
    }

    /// <summary>The triangulated surface, wound so that it is solid from below and faces +Y.</summary>
    public CollisionMesh ToMesh()
    {
        int n = Resolution;
        float c = CellSize;
        var v = new Vector3[n * n];
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
                v[j * n + i] = new Vector3(i * c, Heights[j * n + i], j * c);
        var idx = new int[(n - 1) * (n - 1) * 6];
        int k = 0;
        for (int j = 0; j < n - 1; j++)
            for (int i = 0; i < n - 1; i++)
            {
                int a = j * n + i, b = a + 1, d = a + n, e = d + 1;
                // Cross(B − A, C − A) points up (+Y): (00, 01, 11) and (00, 11, 10).
                idx[k++] = a; idx[k++] = d; idx[k++] = e;
                idx[k++] = a; idx[k++] = e; idx[k++] = b;
            }
        return new CollisionMesh(v, idx);
    }
}
