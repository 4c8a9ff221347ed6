using System.Numerics;
using Ironvale.Engine.Rendering;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Ironvale.Engine.Backends.Raylib;

/// <summary>
/// The sun's shadow map: a depth-only pass over the casters that can throw a shadow into the box in front of the
/// camera, shared meshes instanced and the small rest merged into batches.
/// </summary>
sealed unsafe class ShadowPass : IDisposable
{
    readonly GpuResourceCache _gpu;
    readonly BatchDrawer _batches;
    readonly LitShaders _lit;
    readonly RenderPassProfiler _prof;
    readonly Rl.Shader _depth, _depthInst;
    Rl.Material _depthMat, _depthInstMat;
    readonly MeshBatch _batch = new(positionsOnly: true);
    readonly List<(Mesh mesh, int index)> _order = new();
    readonly DrawCounts _counts = new();
    Rl.RenderTexture2D _shadow;
    int _shadowSize;
    int _shadowFilter = -1;

    static readonly Comparison<(Mesh mesh, int index)> ByMesh = static (a, b) =>
        System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(a.mesh).CompareTo(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(b.mesh));

    /// <summary>Whether this frame has a shadow map to sample.</summary>
    public bool Ready { get; private set; }

    /// <summary>The light's view and projection of the last map drawn.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    /// <summary>One texel of the last map drawn, in metres.</summary>
    public float TexelWorld { get; private set; }

    public ShadowPass(GpuResourceCache gpu, BatchDrawer batches, LitShaders lit, RenderPassProfiler prof)
    {
        _gpu = gpu; _batches = batches; _lit = lit; _prof = prof;
        _depth = LoadShaderFromMemory(RaylibShaders.DepthVertex, RaylibShaders.DepthFragment);
        _depthInst = LoadShaderFromMemory(RaylibShaders.DepthInstancedVertex, RaylibShaders.DepthFragment);
        if (!IsShaderValid(_depth) || !IsShaderValid(_depthInst))
            throw new InvalidOperationException("The GPU could not compile the game's shaders (GLSL 330 is needed).");
        _depthInst.Locs[(int)Rl.ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(_depthInst, "instanceTransform");
        _depthMat = LoadMaterialDefault(); _depthMat.Shader = _depth;
        _depthInstMat = LoadMaterialDefault(); _depthInstMat.Shader = _depthInst;
    }

    /// <summary>
    /// Takes the frame's casters for <paramref name="cam"/> when the sun casts shadows at this quality (world thread):
    /// the light's box in front of the camera and every renderer whose shadow can fall in it.
    /// </summary>
    public void Gather(RenderSystem rs, Light? sun, Camera? cam, QualitySettings q, List<Camera> views, ShadowFrame into)
    {
        into.Clear();
        if (sun == null || sun.Shadows == LightShadows.None || cam == null || q.ShadowMapSize <= 0) return;
        into.Enabled = true;
        into.MapSize = q.ShadowMapSize;
        into.Linear = sun.Shadows != LightShadows.Hard && q.ShadowFilterSize > 1;
        var dir = Vector3.Normalize(sun.Direction);
        float radius = q.ShadowDistance * 0.5f;
        var t = cam.Transform;
        var center = t.Position + t.Forward * radius * 0.85f;
        var rot = Mathf.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        // Snap the centre to whole shadow texels so shadows do not crawl as the camera moves.
        float texel = 2f * radius / into.MapSize;
        var inv = Quaternion.Conjugate(rot);
        var ls = Vector3.Transform(center, inv);
        ls.X = MathF.Floor(ls.X / texel) * texel;
        ls.Y = MathF.Floor(ls.Y / texel) * texel;
        center = Vector3.Transform(ls, rot);
        float back = 400f;
        var eye = center - dir * back;
        into.View = RenderMatrices.View(eye, rot);
        into.Projection = RenderMatrices.Ortho(radius, radius, 1f, back + radius * 2f);
        into.Texel = texel;

        var casters = new ShadowCasters(center, rot, radius, texel, t.Position,
            cam.Orthographic ? 0f : MathF.Tan(cam.FieldOfView * 0.5f * Mathf.Deg2Rad));
        // What the cameras see (the main one and any other that draws, such as the gun sight), as far as they draw.
        int frusta = 0;
        foreach (var v in views)
        {
            if (frusta == MaxViews) break;
            _views[frusta++] = v.GetFrustum(v.FarClipPlane * q.DrawDistanceScale);
        }
        foreach (var r in rs.Renderers)
        {
            if (!r.CastShadows || !r.IsActive || r is not MeshRenderer mr || mr.Mesh is not { } mesh) continue;
            if (mr.Material is { IsBlended: true }) continue;
            var b = r.Bounds;
            if (!casters.Casts(b, mesh.Bounds.Extents * r.Transform.LossyScale)) continue;
            // A shadow that cannot land where any camera looks is left out.
            if (frusta > 0 && !ReachesAView(b, ShadowCasters.ShadowSweep(b, dir), frusta)) continue;
            mesh = ShadowCasters.MeshFor(mesh);
            if (mesh.VertexCount <= RaylibRenderBackend.BatchMaxVertices)
            {
                into.Small.Add((mesh, rs.RenderMatrix(r.Transform)));
                into.SmallRenderers.Add(r);
            }
            else into.Big.Add((mesh, rs.RenderMatrix(r.Transform), r));
        }
    }

    const int MaxViews = 8;

    // Used while a frame is taken (the world's thread), never while one is drawn.
    readonly ViewFrustum[] _views = new ViewFrustum[MaxViews];

    bool ReachesAView(Bounds b, Vector3 sweep, int frusta)
    {
        for (int i = 0; i < frusta; i++) if (_views[i].IntersectsSwept(b, sweep)) return true;
        return false;
    }

    /// <summary>Draws the map a frame took, or marks that it has none (drawing thread).</summary>
    public void Render(ShadowFrame frame)
    {
        Ready = false;
        if (!frame.Enabled) return;
        RenderMap(frame);
        Ready = true;
    }

    /// <summary>Binds the map for the lit shaders, when there is one.</summary>
    public void BindForLighting()
    {
        if (!Ready) return;
        Rlgl.ActiveTextureSlot(LitShaders.ShadowSlot);
        Rlgl.EnableTexture(_shadow.Depth.Id);
        Rlgl.ActiveTextureSlot(0);
    }

    // Depth comparison in the sampler (filtered shadow lookups in one fetch). raylib has no call for the compare
    // mode, so it goes to GL directly; where that library is missing the shader compares by hand.

    /// <summary>Sets the shadow map's compare mode (once) and its filter: linear weighs 2 × 2 texels, nearest is a hard edge.</summary>
    void ConfigureSampler(bool linear, bool create)
    {
        if (!create && (!_lit.HardwarePcf || _shadowFilter == (linear ? GlNative.Linear : GlNative.Nearest))) return;
        Rlgl.ActiveTextureSlot(LitShaders.ShadowSlot);
        Rlgl.EnableTexture(_shadow.Depth.Id);
        try
        {
            if (create)
            {
                GlNative.TexParameteri(GlNative.Texture2D, GlNative.TextureCompareMode, GlNative.CompareRefToTexture);
                GlNative.TexParameteri(GlNative.Texture2D, GlNative.TextureCompareFunc, GlNative.Lequal);
            }
            int f = linear ? GlNative.Linear : GlNative.Nearest;
            GlNative.TexParameteri(GlNative.Texture2D, GlNative.TextureMinFilter, f);
            GlNative.TexParameteri(GlNative.Texture2D, GlNative.TextureMagFilter, f);
            _shadowFilter = f;
            if (create) _lit.HardwarePcf = true;
        }
        catch (Exception e) when (GlNative.IsMissing(e))
        {
            _lit.HardwarePcf = false;
        }
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    void EnsureMap(int size)
    {
        if (_shadowSize == size && _shadow.Id != 0) return;
        if (_shadow.Id != 0) { Rlgl.UnloadTexture(_shadow.Depth.Id); Rlgl.UnloadFramebuffer(_shadow.Id); }
        var rt = new Rl.RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        rt.Texture.Width = size; rt.Texture.Height = size;
        Rlgl.EnableFramebuffer(rt.Id);
        rt.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        rt.Depth.Width = size; rt.Depth.Height = size; rt.Depth.Format = (Rl.PixelFormat)19; rt.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(rt.Id, rt.Depth.Id, Rl.FramebufferAttachType.Depth, Rl.FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
        _shadow = rt;
        _shadowSize = size;
        _shadowFilter = -1;
        ConfigureSampler(true, create: true);
    }

    void RenderMap(ShadowFrame frame)
    {
        EnsureMap(frame.MapSize);
        ConfigureSampler(frame.Linear, create: false);
        _counts.Clear();
        LightViewProjection = frame.View * frame.Projection;
        BeginTextureMode(_shadow);
        ClearBackground(Rl.Color.White);
        RenderMatrices.Begin3D(frame.View, frame.Projection);
        foreach (var (mesh, world, r) in frame.Big)
        {
            if (_gpu.Mesh(mesh) is not { } gm) continue;
            DrawMesh(gm, _depthMat, RenderMatrices.Rl4(world));
            _counts.Draws++;
            _counts.Triangles += mesh.TriangleCount;
            _prof.Profile?.Count("shadow: " + _prof.KindOf(r), mesh.TriangleCount);
        }
        DrawCasters(frame);
        _batches.Flush(_batch, _depthMat, _counts);
        EndMode3D();
        EndTextureMode();
        TexelWorld = frame.Texel;
    }

    /// <summary>The small casters of the shadow pass: shared meshes instanced, the rest merged into batches.</summary>
    void DrawCasters(ShadowFrame frame)
    {
        // Sorted by mesh with their renderers alongside (for the profile), as one list of indices.
        _order.Clear();
        for (int i = 0; i < frame.Small.Count; i++) _order.Add((frame.Small[i].mesh, i));
        _order.Sort(ByMesh);
        for (int i = 0; i < _order.Count;)
        {
            var mesh = _order[i].mesh;
            int end = i + 1;
            while (end < _order.Count && ReferenceEquals(_order[end].mesh, mesh)) end++;
            if (_gpu.Mesh(mesh) is { } gm)
            {
                int count = 0;
                bool instanced = end - i >= RaylibRenderBackend.MinInstances && _batches.Instancing;
                var instances = instanced ? _batches.Instances(end - i) : null;
                for (int k = i; k < end; k++)
                {
                    var world = frame.Small[_order[k].index].world;
                    // Depth has no front or back here, but the cull does: mirrored casters go to the batch, which rewinds them.
                    if (instanced && world.GetDeterminant() >= 0f) instances![count++] = RenderMatrices.Rl4(world);
                    else
                    {
                        _batches.Append(_batch, gm, world, _depthMat, _counts);
                        _prof.Profile?.Count("shadow: batched " + _prof.KindOf(frame.SmallRenderers[_order[k].index]), mesh.TriangleCount);
                    }
                }
                if (count > 0)
                {
                    DrawMeshInstanced(gm, _depthInstMat, instances!, count);
                    _counts.Draws++;
                    _counts.Triangles += count * mesh.TriangleCount;
                    _prof.Profile?.Count("shadow: instanced " + _prof.KindOf(frame.SmallRenderers[_order[i].index]), count * mesh.TriangleCount);
                }
            }
            i = end;
        }
    }

    public void Dispose()
    {
        if (_shadow.Id != 0) { Rlgl.UnloadTexture(_shadow.Depth.Id); Rlgl.UnloadFramebuffer(_shadow.Id); _shadow = default; }
        UnloadShader(_depth); UnloadShader(_depthInst);
    }
}
