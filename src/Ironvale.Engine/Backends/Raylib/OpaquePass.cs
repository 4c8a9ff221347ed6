using System.Numerics;
using System.Runtime.InteropServices;
using Ironvale.Engine.Rendering;
using static Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Ironvale.Engine.Backends.Raylib;

/// <summary>
/// One camera's meshes: culled to its view, blended ones set aside for <see cref="BlendedPass"/>, the opaque ones
/// gathered by material into buckets and drawn near to far (shared meshes instanced, small ones merged into batches,
/// big ones one by one).
/// </summary>
sealed class OpaquePass
{
    /// <summary>Opaque renderers of one material (and shadow setting) while a frame is taken.</summary>
    sealed class Bucket
    {
        public Material Material = null!;
        public bool Receive;
        public float Nearest;
        public readonly List<(MeshRenderer renderer, Mesh mesh, float dist)> Items = new();
    }

    /// <summary>
    /// Software GL bins a frame's triangles and only rasterises them when the work is flushed: handing it over every
    /// this many triangles lets its threads shade the first part of the view while the rest is still being issued.
    /// </summary>
    const int FlushTriangles = 20000;

    static readonly Comparison<DrawEntry> ByMeshEntry = static (a, b) =>
        System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(a.Mesh).CompareTo(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(b.Mesh));

    /// <summary>What a renderer without a material is drawn with.</summary>
    public static readonly Material DefaultMaterial = new(new Color(0.8f, 0.8f, 0.8f)) { Name = "Default" };

    readonly GpuResourceCache _gpu;
    readonly BatchDrawer _batches;
    readonly LitShaders _lit;
    readonly RenderPassProfiler _prof;
    readonly MeshBatch _batch = new();

    // Taking a frame (world thread).
    readonly Dictionary<(Material, bool), Bucket> _buckets = new();
    readonly List<Bucket> _bucketPool = new();
    int _bucketsUsed;
    readonly Dictionary<Material, int> _materialIndex = new(ReferenceEqualityComparer.Instance);
    readonly List<OpaqueRun> _singles = new();

    /// <summary>A bucket's entries that go into the batch, by distance (squared) and place in the bucket (drawing thread).</summary>
    readonly List<(float dist, int index)> _loose = new();

    public OpaquePass(GpuResourceCache gpu, BatchDrawer batches, LitShaders lit, RenderPassProfiler prof)
    {
        _gpu = gpu; _batches = batches; _lit = lit; _prof = prof;
    }

    int MaterialOf(CameraFrame cf, Material m)
    {
        if (_materialIndex.TryGetValue(m, out int i)) return i;
        i = cf.Materials.Count;
        cf.Materials.Add(MaterialState.Of(m));
        _materialIndex[m] = i;
        return i;
    }

    /// <summary>
    /// Culls the renderers to <paramref name="frustum"/> and sorts what is left into <paramref name="cf"/> (world
    /// thread): blended renderers far to near, the opaque ones as near-to-far runs of buckets and single meshes.
    /// Returns how many were culled.
    /// </summary>
    public int Gather(RenderSystem rs, Camera cam, QualitySettings q, Vector3 camPos, in ViewFrustum frustum, CameraFrame cf)
    {
        ResetBuckets();
        _materialIndex.Clear();
        _singles.Clear();
        int culled = 0;
        long cullStart = _prof.Start();
        // Half the view's height one metre away: an object's share of the screen is its radius over this times its distance.
        float halfHeightPerMetre = cam.Orthographic ? 0f : MathF.Tan(cam.FieldOfView * 0.5f * Mathf.Deg2Rad);
        foreach (var r in rs.Renderers)
        {
            if (!r.IsActive || r is not MeshRenderer mr || mr.Mesh is not { } mesh) continue;
            if ((cam.CullingMask & (1 << r.GameObject.Layer)) == 0) continue;
            var b = r.Bounds;
            if (!frustum.Intersects(b)) { culled++; continue; }
            float d = Vector3.DistanceSquared(b.Center, camPos);
            var mat = mr.Material;
            if (mesh.LowDetail != null)
                mesh = mesh.ForScreenSize(b.Extents.Length(), (cam.Orthographic ? cam.OrthographicSize : MathF.Sqrt(d) * halfHeightPerMetre) * q.LodBias);
            if (mat is { IsBlended: true })
            {
                cf.Blended.Add(new DrawEntry(mr.Mesh!, rs.RenderMatrix(r.Transform), d, MaterialOf(cf, mat), mat.ReceiveShadows && r.ReceiveShadows));
            }
            else if (Batchable(mesh, mat))
            {
                var bucket = BucketFor(mat ?? DefaultMaterial, mat?.ReceiveShadows != false && r.ReceiveShadows);
                bucket.Items.Add((mr, mesh, d));
                if (d < bucket.Nearest) bucket.Nearest = d;
            }
            else
            {
                var m = mat ?? DefaultMaterial;
                _singles.Add(new OpaqueRun(AddEntry(cf, mr, mesh, rs, d, MaterialOf(cf, m), m.ReceiveShadows && r.ReceiveShadows), 1, -1, false, d, true));
            }
        }
        cf.Opaque.AddRange(_singles);
        for (int i = 0; i < _bucketsUsed; i++)
        {
            var bucket = _bucketPool[i];
            var m = bucket.Material;
            // A lone mesh gains nothing from the copy.
            if (bucket.Items.Count == 1)
            {
                var (mr, mesh, d) = bucket.Items[0];
                cf.Opaque.Add(new OpaqueRun(AddEntry(cf, mr, mesh, rs, d, MaterialOf(cf, m), m.ReceiveShadows && mr.ReceiveShadows), 1, -1, false, bucket.Nearest, true));
                continue;
            }
            int start = cf.Entries.Count, mi = MaterialOf(cf, m);
            foreach (var (mr, mesh, d) in bucket.Items) AddEntry(cf, mr, mesh, rs, d, mi, bucket.Receive);
            cf.Opaque.Add(new OpaqueRun(start, bucket.Items.Count, mi, bucket.Receive, bucket.Nearest, false));
        }
        // Near to far, so hidden surfaces fail the depth test before the lighting runs (this matters most on software GL).
        cf.Opaque.Sort(static (a, b) => a.Dist.CompareTo(b.Dist));
        cf.Blended.Sort(static (a, b) => b.Dist.CompareTo(a.Dist));
        _prof.Section("culling and sorting", cullStart);
        ResetBuckets();
        return culled;
    }

    static int AddEntry(CameraFrame cf, MeshRenderer mr, Mesh mesh, RenderSystem rs, float d, int material, bool receive)
    {
        cf.Entries.Add(new DrawEntry(mesh, rs.RenderMatrix(mr.Transform), d, material, receive));
        cf.EntryRenderers.Add(mr);
        return cf.Entries.Count - 1;
    }

    /// <summary>Draws the opaque runs of a frame's camera, handing the GL its work in parts (<paramref name="flush"/>).</summary>
    public void Draw(CameraFrame cf, DrawCounts counts, Action flush)
    {
        int flushedAt = counts.Triangles;
        foreach (var run in cf.Opaque)
        {
            if (run.Single)
            {
                long t0 = _prof.Start();
                var e = cf.Entries[run.Start];
                if (DrawOne(cf, e))
                {
                    counts.Draws++; counts.Triangles += e.Mesh.TriangleCount;
                    _prof.Profile?.Count(_prof.KindOf(cf.EntryRenderers[run.Start]), e.Mesh.TriangleCount);
                }
                _prof.Section("single draws", t0);
                continue;
            }
            DrawBucket(cf, run, counts);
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
    /// Draws one material's entries: meshes that many renderers share (wheels, track links) go as one instanced
    /// draw each, which spares copying and uploading their vertices every frame; the rest are merged into batches.
    /// </summary>
    void DrawBucket(CameraFrame cf, OpaqueRun run, DrawCounts counts)
    {
        var mat = cf.Materials[run.Material];
        LitShaders.SetMaterialUniforms(_lit.Model, _gpu, mat, run.Receive);
        LitShaders.SetMaterialUniforms(_lit.Instanced, _gpu, mat, run.Receive);
        LitShaders.SetMaterialUniforms(_lit.World, _gpu, mat, run.Receive);
        var items = CollectionsMarshal.AsSpan(cf.Entries).Slice(run.Start, run.Count);
        var renderers = CollectionsMarshal.AsSpan(cf.EntryRenderers).Slice(run.Start, run.Count);
        items.Sort(renderers, ByMeshEntry);
        _loose.Clear();
        for (int i = 0; i < items.Length;)
        {
            var mesh = items[i].Mesh;
            int end = i + 1;
            while (end < items.Length && ReferenceEquals(items[end].Mesh, mesh)) end++;
            if (_gpu.Mesh(mesh) is { } gm)
            {
                int count = 0;
                if (end - i >= RaylibRenderBackend.MinInstances && _batches.Instancing)
                {
                    var instances = _batches.Instances(end - i);
                    for (int k = i; k < end; k++)
                    {
                        var world = items[k].World;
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
                        _prof.Profile?.Count("instanced " + _prof.KindOf((MeshRenderer)renderers[i], mesh), count * mesh.TriangleCount);
                    }
                }
                else
                    for (int k = i; k < end; k++) _loose.Add((items[k].Dist, k));
            }
            i = end;
        }
        // The batch is drawn in the order it was filled: near to far, so the ground's nearer hills hide the farther
        // ones' pixels before they are shaded.
        _loose.Sort(static (a, b) => a.dist.CompareTo(b.dist));
        foreach (var (_, k) in _loose)
        {
            var mesh = items[k].Mesh;
            if (_gpu.Mesh(mesh) is not { } gm) continue;
            _batches.Append(_batch, gm, items[k].World, _lit.World.Material, counts);
            _prof.Profile?.Count("batched " + _prof.KindOf((MeshRenderer)renderers[k], mesh), mesh.TriangleCount);
        }
        _batches.Flush(_batch, _lit.World.Material, counts);
    }

    /// <summary>Draws one entry on its own with the model-space lit shader.</summary>
    public bool DrawOne(CameraFrame cf, in DrawEntry e)
    {
        if (_gpu.Mesh(e.Mesh) is not { } gm) return false;
        var mat = cf.Materials[e.Material];
        LitShaders.SetMaterialUniforms(_lit.Model, _gpu, mat, e.Receive);
        if (mat.DoubleSided) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableBackfaceCulling(); }
        DrawMesh(gm, _lit.Model.Material, RenderMatrices.Rl4(e.World));
        if (mat.DoubleSided) Rlgl.EnableBackfaceCulling();
        return true;
    }
}
