using System.Numerics;

namespace Ironvale.Engine.Rendering;

/// <summary>
/// Many small meshes baked into one world-space vertex list, so that the renderer draws them with one call
/// (on software GL every draw call has a fixed cost that dwarfs the work of a small mesh). Indices are 16-bit:
/// a batch holds at most <see cref="MaxVertices"/> vertices and <see cref="TryAppend"/> refuses a mesh that
/// would not fit, so the caller draws what it has and starts again. The arrays are kept between frames.
/// </summary>
internal sealed class MeshBatch
{
    public const int MaxVertices = 65535;
    /// <summary>Room for two triangles a vertex, more than any closed mesh needs.</summary>
    public const int MaxIndices = MaxVertices * 6;

    Vector3[] _positions = new Vector3[256];
    Vector3[] _normals = new Vector3[256];
    Vector2[] _uv = new Vector2[256];
    uint[] _colors = new uint[256];
    ushort[] _indices = new ushort[768];
    Vector3 _min, _max;

    /// <summary>Without normals, uvs and colours (shadow casters need only positions).</summary>
    public bool PositionsOnly { get; }

    public MeshBatch(bool positionsOnly = false) => PositionsOnly = positionsOnly;

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public int TriangleCount => IndexCount / 3;
    /// <summary>Meshes appended since the last <see cref="Clear"/>.</summary>
    public int MeshCount { get; private set; }

    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, VertexCount);
    public ReadOnlySpan<Vector3> Normals => PositionsOnly ? default : _normals.AsSpan(0, VertexCount);
    public ReadOnlySpan<Vector2> Uv => PositionsOnly ? default : _uv.AsSpan(0, VertexCount);
    /// <summary>Packed RGBA bytes (red in the lowest byte), as the GPU takes them.</summary>
    public ReadOnlySpan<uint> Colors => PositionsOnly ? default : _colors.AsSpan(0, VertexCount);
    public ReadOnlySpan<ushort> Indices => _indices.AsSpan(0, IndexCount);

    /// <summary>World-space box around everything appended (zero-sized at the origin when empty).</summary>
    public Bounds Bounds => VertexCount == 0 ? default : Bounds.FromMinMax(_min, _max);

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        MeshCount = 0;
    }

    /// <summary>
    /// Adds one mesh placed by <paramref name="world"/> (row-vector convention: v × M). Normals follow the
    /// inverse transpose, so non-uniform scale keeps them perpendicular (the shader normalises them). A mirroring
    /// matrix reverses each triangle so that its front stays its front. Returns false, adding nothing, when the
    /// mesh does not fit beside what is already in the batch.
    /// </summary>
    public bool TryAppend(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uv,
        ReadOnlySpan<uint> colors, ReadOnlySpan<ushort> indices, in Matrix4x4 world)
    {
        int n = positions.Length;
        if (n == 0 || indices.Length < 3) return true;
        if (n > MaxVertices - VertexCount || indices.Length > MaxIndices - IndexCount) return false;
        int v0 = VertexCount, i0 = IndexCount;
        EnsureCapacity(v0 + n, i0 + indices.Length);

        var pos = _positions.AsSpan(v0, n);
        var min = VertexCount == 0 ? new Vector3(float.MaxValue) : _min;
        var max = VertexCount == 0 ? new Vector3(float.MinValue) : _max;
        for (int i = 0; i < n; i++)
        {
            var p = Vector3.Transform(positions[i], world);
            pos[i] = p;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        _min = min;
        _max = max;

        if (!PositionsOnly)
        {
            if (!Matrix4x4.Invert(world, out var inv)) inv = Matrix4x4.Identity;
            var nm = Matrix4x4.Transpose(inv);
            var nrm = _normals.AsSpan(v0, n);
            for (int i = 0; i < n; i++) nrm[i] = i < normals.Length ? Vector3.TransformNormal(normals[i], nm) : Vector3.UnitY;
            var tuv = _uv.AsSpan(v0, n);
            if (uv.Length >= n) uv[..n].CopyTo(tuv);
            else { tuv.Clear(); uv.CopyTo(tuv); }
            var tc = _colors.AsSpan(v0, n);
            if (colors.Length >= n) colors[..n].CopyTo(tc);
            else { tc.Fill(uint.MaxValue); colors.CopyTo(tc); }
        }

        var idx = _indices.AsSpan(i0, indices.Length - indices.Length % 3);
        bool mirrored = world.GetDeterminant() < 0f;
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            idx[i] = (ushort)(indices[i] + v0);
            idx[i + 1] = (ushort)(indices[mirrored ? i + 2 : i + 1] + v0);
            idx[i + 2] = (ushort)(indices[mirrored ? i + 1 : i + 2] + v0);
        }
        VertexCount = v0 + n;
        IndexCount = i0 + idx.Length;
        MeshCount++;
        return true;
    }

    void EnsureCapacity(int vertices, int indices)
    {
        if (vertices > _positions.Length)
        {
            int cap = Math.Min(MaxVertices, Math.Max(vertices, _positions.Length * 2));
            Array.Resize(ref _positions, cap);
            if (!PositionsOnly)
            {
                Array.Resize(ref _normals, cap);
                Array.Resize(ref _uv, cap);
                Array.Resize(ref _colors, cap);
            }
        }
        if (indices > _indices.Length) Array.Resize(ref _indices, Math.Max(indices, _indices.Length * 2));
    }
}
