using System.Numerics;
using Ironvale.Engine.Rendering;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Ironvale.Engine.Backends.Raylib;

/// <summary>
/// One camera's meshes: culled to its view, blended ones set aside for <see cref="BlendedPass"/>, the opaque ones
/// gathered by material into buckets and drawn near to far (shared meshes instanced, small ones merged into batches,
/// big ones one by one).
/// </summary>
sealed class OpaquePass
{
    /// <summary>Opaque renderers of one material (and shadow setting) drawn as batches this frame.</summary>
    sealed class Bucket
    {
        public Material Material = null!;
        public bool Receive;
        public float Nearest;
        public readonly List<(MeshRenderer renderer, Mesh mesh, float dist)> Items = new();
    }

    /// <summary>An opaque draw in near-to-far order: one renderer or one bucket.</summary>
    readonly record struct OpaqueItem(MeshRenderer? Renderer, Mesh? Mesh, Bucket? Bucket, float Dist);

    /// <summary>
    /// Software GL bins a frame's triangles and only rasterises them when the work is flushed: handing it over every
    /// this many triangles lets its threads shade the first part of the view while the rest is still being issued.
    /// </summary>
    const int FlushTriangles = 20000;

    static readonly Comparison<(MeshRenderer renderer, Mesh mesh, float dist)> ByMeshItem = static (a, b) =>
        System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(a.mesh).CompareTo(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(b.mesh));

    /// <summary>What a renderer without a material is drawn with.</summary>
    public static readonly Material DefaultMaterial = new(new Color(0.8f, 0.8f, 0.8f)) { Name = "Default" };

    readonly GpuResourceCache _gpu;
    readonly BatchDrawer _batches;
    readonly LitShaders _lit;
    readonly RenderPassProfiler _prof;
    readonly Dictionary<(Material, bool), Bucket> _buckets = new();
    readonly List<Bucket> _bucketPool = new();
    int _bucketsUsed;
    readonly List<OpaqueItem> _items = new();
    readonly MeshBatch _batch = new();

    /// <summary>A bucket's renderers that go into the batch, by distance (squared) and place in the bucket.</summary>
    readonly List<(float dist, int index)> _loose = new();

    public OpaquePass(GpuResourceCache gpu, BatchDrawer batches, LitShaders lit, RenderPassProfiler prof)
    {
        _gpu = gpu; _batches = batches; _lit = lit; _prof = prof;
    }

    /// <summary>
    /// Culls the renderers to <paramref name="frustum"/> and sorts what is left: blended renderers go into
    /// <paramref name="blended"/> with their squared distance, the opaque ones into this pass's near-to-far list.
    /// </summary>
    public void Gather(RenderSystem rs, Camera cam, QualitySettings q, Vector3 camPos, in ViewFrustum frustum,
        List<(Renderer r, float dist)> blended, DrawCounts counts)
    {
        _items.Clear();
        ResetBuckets();
        long cullStart = _prof.Start();
        // Half the view's height one metre away: an object's share of the screen is its radius over this times its distance.
        float halfHeightPerMetre = cam.Orthographic ? 0f : MathF.Tan(cam.FieldOfView * 0.5f * Mathf.Deg2Rad);
        foreach (var r in rs.Renderers)
        {
            if (!r.IsActive || r is not MeshRenderer mr || mr.Mesh is not { } mesh) continue;
            if ((cam.CullingMask & (1 << r.GameObject.Layer)) == 0) continue;
            var b = r.Bounds;
            if (!frustum.Intersects(b)) { counts.Culled++; continue; }
            float d = Vector3.DistanceSquared(b.Center, camPos);
            var mat = mr.Material;
            if (mesh.LowDetail != null)
                mesh = mesh.ForScreenSize(b.Extents.Length(), (cam.Orthographic ? cam.OrthographicSize : MathF.Sqrt(d) * halfHeightPerMetre) * q.LodBias);
            if (mat is { IsBlended: true }) blended.Add((r, d));
            else if (Batchable(mesh, mat))
            {
                var bucket = BucketFor(mat ?? DefaultMaterial, mat?.ReceiveShadows != false && r.ReceiveShadows);
                bucket.Items.Add((mr, mesh, d));
                if (d < bucket.Nearest) bucket.Nearest = d;
            }
            else _items.Add(new OpaqueItem(mr, mesh, null, d));
        }
        for (int i = 0; i < _bucketsUsed; i++)
        {
            var bucket = _bucketPool[i];
            // A lone mesh gains nothing from the copy.
            if (bucket.Items.Count == 1) _items.Add(new OpaqueItem(bucket.Items[0].renderer, bucket.Items[0].mesh, null, bucket.Nearest));
            else _items.Add(new OpaqueItem(null, null, bucket, bucket.Nearest));
        }
        // Near to far, so hidden surfaces fail the depth test before the lighting runs (this matters most on software GL).
        _items.Sort(static (a, b) => a.Dist.CompareTo(b.Dist));
        _prof.Section("culling and sorting", cullStart);
    }

    /// <summary>Draws what <see cref="Gather"/> kept, handing the GL its work in parts (<paramref name="flush"/>).</summary>
    public void Draw(RenderSystem rs, DrawCounts counts, Action flush)
    {
        int flushedAt = counts.Triangles;
        foreach (var item in _items)
        {
            if (item.Renderer is { } mr)
            {
                long t0 = _prof.Start();
                var one = item.Mesh!;
                if (DrawRenderer(rs, mr, one, mr.Material))
                {
                    counts.Draws++; counts.Triangles += one.TriangleCount;
                    _prof.Profile?.Count(_prof.KindOf(mr), one.TriangleCount);
                }
                _prof.Section("single draws", t0);
                continue;
            }
            DrawBucket(rs, item.Bucket!, counts);
            if (counts.Triangles - flushedAt >= FlushTriangles) { flush(); flushedAt = counts.Triangles; }
        }
    }

    static bool Batchable(Mesh mesh, Material? mat) =>
        mesh.VertexCount <= RaylibRenderBackend.BatchMaxVertices && mat is not { DoubleSided: true };

    Bucket BucketFor(Material mat, bool receive)
    {
        if (_buckets.TryGetValue((mat, receive), out var b)) return b;
        if (_bucketsUsed == _bucketPool.Count) _bucketPool.Add(new Bucket());
        b = _bucketPool[_bucketsUsed++];
        b.Material = mat;
        b.Receive = receive;
        b.Nearest = float.MaxValue;
        b.Items.Clear();
        _buckets[(mat, receive)] = b;
        return b;
    }

    void ResetBuckets()
    {
        for (int i = 0; i < _bucketsUsed; i++) { _bucketPool[i].Items.Clear(); _bucketPool[i].Material = null!; }
        _bucketsUsed = 0;
        _buckets.Clear();
    }

    /// <summary>
    /// Draws one material's renderers: meshes that many renderers share (wheels, track links) go as one instanced
    /// draw each, which spares copying and uploading their vertices every frame; the rest are merged into batches.
    /// </summary>
    void DrawBucket(RenderSystem rs, Bucket bucket, DrawCounts counts)
    {
        LitShaders.SetMaterialUniforms(_lit.Model, _gpu, bucket.Material, bucket.Receive);
        LitShaders.SetMaterialUniforms(_lit.Instanced, _gpu, bucket.Material, bucket.Receive);
        LitShaders.SetMaterialUniforms(_lit.World, _gpu, bucket.Material, bucket.Receive);
        var items = bucket.Items;
        items.Sort(ByMeshItem);
        _loose.Clear();
        for (int i = 0; i < items.Count;)
        {
            var mesh = items[i].mesh;
            int end = i + 1;
            while (end < items.Count && ReferenceEquals(items[end].mesh, mesh)) end++;
            if (_gpu.Mesh(mesh) is { } gm)
            {
                int count = 0;
                if (end - i >= RaylibRenderBackend.MinInstances && _batches.Instancing)
                {
                    var instances = _batches.Instances(end - i);
                    for (int k = i; k < end; k++)
                    {
                        var world = rs.RenderMatrix(items[k].renderer.Transform);
                        // A mirroring matrix turns the triangles' winding round: the batch copes with that, instancing cannot.
                        if (world.GetDeterminant() < 0f) _batches.Append(_batch, gm, world, _lit.World.Material, counts);
                        else instances[count++] = RenderMatrices.Rl4(world);
                    }
                    if (count > 0)
                    {
                        long t0 = _prof.Start();
                        DrawMeshInstanced(gm, _lit.Instanced.Material, instances, count);
                        _prof.Section("instanced draws", t0);
                        counts.Draws++;
                        counts.Triangles += count * mesh.TriangleCount;
                        _prof.Profile?.Count("instanced " + _prof.KindOf(items[i].renderer, mesh), count * mesh.TriangleCount);
                    }
                }
                else
                    for (int k = i; k < end; k++) _loose.Add((items[k].dist, k));
            }
            i = end;
        }
        // The batch is drawn in the order it was filled: near to far, so the ground's nearer hills hide the farther
        // ones' pixels before they are shaded.
        _loose.Sort(static (a, b) => a.dist.CompareTo(b.dist));
        foreach (var (_, k) in _loose)
        {
            var mesh = items[k].mesh;
            if (_gpu.Mesh(mesh) is not { } gm) continue;
            _batches.Append(_batch, gm, rs.RenderMatrix(items[k].renderer.Transform), _lit.World.Material, counts);
            _prof.Profile?.Count("batched " + _prof.KindOf(items[k].renderer, mesh), mesh.TriangleCount);
        }
        _batches.Flush(_batch, _lit.World.Material, counts);
    }

    /// <summary>Draws one renderer on its own with the model-space lit shader.</summary>
    public bool DrawRenderer(RenderSystem rs, MeshRenderer r, Mesh mesh, Material? mat)
    {
        if (_gpu.Mesh(mesh) is not { } gm) return false;
        mat ??= DefaultMaterial;
        LitShaders.SetMaterialUniforms(_lit.Model, _gpu, mat, mat.ReceiveShadows && r.ReceiveShadows);
        if (mat.DoubleSided) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableBackfaceCulling(); }
        DrawMesh(gm, _lit.Model.Material, RenderMatrices.Rl4(rs.RenderMatrix(r.Transform)));
        if (mat.DoubleSided) Rlgl.EnableBackfaceCulling();
        return true;
    }
}
