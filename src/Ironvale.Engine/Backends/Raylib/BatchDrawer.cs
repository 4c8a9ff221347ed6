using System.Numerics;
using Ironvale.Engine.Rendering;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Ironvale.Engine.Backends.Raylib;

/// <summary>Draw calls and triangles counted by a pass.</summary>
sealed class DrawCounts
{
    public int Draws, Culled, Particles, Triangles;

    public void Clear() => Draws = Culled = Particles = Triangles = 0;
}

/// <summary>
/// Draws merged batches and instanced runs: small meshes are copied into a <see cref="MeshBatch"/> in world space
/// and uploaded into stream meshes (a pool per size, each used once a frame), shared meshes go as one instanced draw.
/// </summary>
sealed unsafe class BatchDrawer : IDisposable
{
    /// <summary>A GPU mesh whose buffers are rewritten with a batch every frame it is used.</summary>
    sealed class StreamMesh
    {
        public Rl.Mesh Mesh;
        public int VertexCapacity, IndexCapacity;
    }

    static readonly int[] StreamSizes = [2048, 8192, 32768, MeshBatch.MaxVertices];
    readonly List<StreamMesh>[] _streams = [new(), new(), new(), new()];
    readonly int[] _streamsUsed = new int[4];
    readonly RenderPassProfiler _prof;
    Matrix4x4[] _instances = new Matrix4x4[64];

    public BatchDrawer(RenderPassProfiler prof) => _prof = prof;

    /// <summary>Shared meshes drawn instanced (the default); off, every small mesh goes into the merged batches.</summary>
    public bool Instancing = true;

    /// <summary>Starts a frame: every stream mesh is free again.</summary>
    public void BeginFrame() => Array.Clear(_streamsUsed);

    /// <summary>Room for <paramref name="count"/> instance matrices.</summary>
    public Matrix4x4[] Instances(int count)
    {
        if (_instances.Length < count) Array.Resize(ref _instances, Math.Max(count, _instances.Length * 2));
        return _instances;
    }

    /// <summary>A stream mesh from this frame's pool big enough for the batch (buffers are never rewritten twice a frame).</summary>
    StreamMesh TakeStream(int vertices, int indices)
    {
        int c = 0;
        while (c < StreamSizes.Length - 1 && (vertices > StreamSizes[c] || indices > StreamSizes[c] * 6)) c++;
        var pool = _streams[c];
        if (_streamsUsed[c] < pool.Count) return pool[_streamsUsed[c]++];
        int cap = StreamSizes[c];
        var rl = new Rl.Mesh(cap, cap * 2);
        rl.AllocVertices(); rl.AllocNormals(); rl.AllocTexCoords(); rl.AllocColors(); rl.AllocIndices();
        UploadMesh(ref rl, true);
        // The GPU buffers are all it needs; the CPU arrays would only double the memory. The index array stays:
        // raylib draws a mesh without one as a plain triangle list.
        MemFree(rl.Vertices); rl.Vertices = null;
        MemFree(rl.Normals); rl.Normals = null;
        MemFree(rl.TexCoords); rl.TexCoords = null;
        MemFree(rl.Colors); rl.Colors = null;
        var s = new StreamMesh { Mesh = rl, VertexCapacity = cap, IndexCapacity = cap * 6 };
        pool.Add(s);
        _streamsUsed[c]++;
        return s;
    }

    /// <summary>Uploads <paramref name="b"/> into a stream mesh and draws it with <paramref name="mat"/>.</summary>
    void DrawBatch(MeshBatch b, Rl.Material mat)
    {
        if (b.IndexCount == 0) return;
        var s = TakeStream(b.VertexCount, b.IndexCount);
        var m = s.Mesh;
        if (b.IndexCount > s.IndexCapacity) return;
        UpdateMeshBuffer(m, 0, b.Positions, 0);
        if (!b.PositionsOnly)
        {
            UpdateMeshBuffer(m, 1, b.Uv, 0);
            UpdateMeshBuffer(m, 2, b.Normals, 0);
            UpdateMeshBuffer(m, 3, b.Colors, 0);
        }
        UpdateMeshBuffer(m, 6, b.Indices, 0);
        m.VertexCount = b.VertexCount;
        m.TriangleCount = b.TriangleCount;
        long t0 = _prof.Start();
        DrawMesh(m, mat, Matrix4x4.Identity);
        _prof.Section("batch DrawMesh alone", t0);
    }

    /// <summary>Adds a renderer's mesh to <paramref name="b"/>, drawing and restarting the batch when it is full.</summary>
    public void Append(MeshBatch b, Rl.Mesh gm, in Matrix4x4 world, Rl.Material mat, DrawCounts counts)
    {
        var pos = gm.VerticesAs<Vector3>();
        var idx = gm.IndicesAs<ushort>();
        ReadOnlySpan<Vector3> nrm = b.PositionsOnly ? default : gm.NormalsAs<Vector3>();
        ReadOnlySpan<Vector2> uv = b.PositionsOnly ? default : gm.TexCoordsAs<Vector2>();
        ReadOnlySpan<uint> col = b.PositionsOnly ? default : System.Runtime.InteropServices.MemoryMarshal.Cast<Rl.Color, uint>(gm.ColorsAs<Rl.Color>());
        long t0 = _prof.Start();
        bool ok = b.TryAppend(pos, nrm, uv, col, idx, world);
        _prof.Section(b.PositionsOnly ? "shadow batch building" : "batch building", t0);
        if (ok) return;
        Flush(b, mat, counts);
        b.TryAppend(pos, nrm, uv, col, idx, world);
    }

    /// <summary>Draws what <paramref name="b"/> holds and empties it.</summary>
    public void Flush(MeshBatch b, Rl.Material mat, DrawCounts counts)
    {
        if (b.IndexCount == 0) return;
        long t0 = _prof.Start();
        DrawBatch(b, mat);
        _prof.Section(b.PositionsOnly ? "shadow batch draws" : "batch draws", t0);
        counts.Draws++;
        counts.Triangles += b.TriangleCount;
        _prof.Profile?.Count(b.PositionsOnly ? "shadow: batch" : "batch", b.TriangleCount);
        b.Clear();
    }

    public void Dispose()
    {
        foreach (var pool in _streams) foreach (var st in pool) UnloadMesh(st.Mesh);
        foreach (var pool in _streams) pool.Clear();
    }
}
