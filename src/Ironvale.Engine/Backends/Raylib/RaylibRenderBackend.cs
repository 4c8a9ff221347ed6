using System.Numerics;
using Ironvale.Engine.Rendering;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Ironvale.Engine.Backends.Raylib;

/// <summary>
/// Draws a world with raylib: a shadow pass from the sun, then every enabled camera (render textures first,
/// then the screen by depth) with sky, lit and fogged meshes, transparent meshes far to near and particle
/// billboards, then the 2D overlays. The world is left-handed; the view matrix mirrors Z once so that the
/// picture is the right way round. Needs the window to be open.
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend
{
    const int ShadowSlot = 14;

    sealed class GpuMesh
    {
        public Rl.Mesh Mesh;
        public uint Version, Topology;
        public long LastUsed;
    }

    sealed class GpuTexture
    {
        public Rl.Texture2D Texture;
        public uint Version;
        public long LastUsed;
    }

    readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Texture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<RenderTexture, Rl.RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    readonly List<Camera> _cams = new();
    readonly List<(Renderer r, float dist)> _blended = new();
    readonly List<(ParticleSystem p, float dist)> _particleList = new();
    readonly List<Light> _points = new();
    readonly List<(int order, Action<GameWorld> draw)> _overlays = new();
    readonly HashSet<Mesh> _tooBig = new(ReferenceEqualityComparer.Instance);

    /// <summary>Meshes up to this many vertices are baked into per-material batches instead of drawn one by one.</summary>
    public const int BatchMaxVertices = 1500;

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

    /// <summary>A GPU mesh whose buffers are rewritten with a batch every frame it is used.</summary>
    sealed class StreamMesh
    {
        public Rl.Mesh Mesh;
        public int VertexCapacity, IndexCapacity;
    }

    static readonly int[] StreamSizes = [2048, 8192, 32768, MeshBatch.MaxVertices];
    readonly List<StreamMesh>[] _streams = [new(), new(), new(), new()];
    readonly int[] _streamsUsed = new int[4];
    readonly Dictionary<(Material, bool), Bucket> _buckets = new();
    readonly List<Bucket> _bucketPool = new();
    int _bucketsUsed;
    readonly List<OpaqueItem> _opaqueItems = new();
    readonly MeshBatch _batch = new();
    readonly MeshBatch _shadowBatch = new(positionsOnly: true);

    /// <summary>A compiled lit shader, the material that draws with it and its uniform locations.</summary>
    sealed class LitProgram
    {
        public readonly Rl.Shader Shader;
        public Rl.Material Material;
        public readonly int TexST, ViewPos, SunDir, SunColor, AmbSky, AmbGround, FogColor, FogParams, Emission, Unlit, Receive,
            ShadowOn, ShadowStrength, ShadowTexel, LightVP, PointCount, PointPos, PointColor, PointRange;

        public LitProgram(Rl.Shader sh, bool instanced)
        {
            Shader = sh;
            // raylib feeds the per-instance matrices to the attribute at the model matrix's location.
            if (instanced) sh.Locs[(int)Rl.ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(sh, "instanceTransform");
            Material = LoadMaterialDefault();
            Material.Shader = sh;
            int L(string n) => GetShaderLocation(sh, n);
            TexST = L("texST"); ViewPos = L("viewPos"); SunDir = L("sunDir"); SunColor = L("sunColor");
            AmbSky = L("ambientSky"); AmbGround = L("ambientGround"); FogColor = L("fogColor"); FogParams = L("fogParams");
            Emission = L("emission"); Unlit = L("unlit"); Receive = L("receiveShadows"); ShadowOn = L("shadowOn");
            ShadowStrength = L("shadowStrength"); ShadowTexel = L("shadowTexel");
            LightVP = L("lightVP"); PointCount = L("pointCount");
            PointPos = L("pointPos"); PointColor = L("pointColor"); PointRange = L("pointRange");
        }
    }

    LitProgram _lit = null!, _litInst = null!, _litWorld = null!;
    readonly Rl.Shader _depth, _depthInst, _sky;
    readonly Dictionary<int, LitProgram> _litVariants = new();
    int _litKey = -1;
    Rl.Material _depthMat, _depthInstMat, _skyMat;
    readonly Rl.Texture2D _white, _puff;
    readonly Mesh _skyMesh;
    Rl.RenderTexture2D _shadow;
    int _shadowSize;
    Matrix4x4 _lightVP;

    /// <summary>Clip space (−1 … 1) to the shadow map's texture and depth range (0 … 1).</summary>
    static readonly Matrix4x4 ClipToTexture = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);
    bool _shadowReady;
    long _frame;
    string? _shotPath;
    Action<bool>? _shotDone;
    GameWorld? _world;

    readonly int _sZenith, _sHorizon, _sGround, _sSunTo, _sSunColor, _sSunCos, _sFogColor, _sFogHorizon, _sClipToRay;

    public bool HasWindow => true;
    public RenderStats LastStats { get; private set; }

    /// <summary>Opt-in pass timing and draw counts (the benchmark sets one); null costs one check per pass.</summary>
    public RenderProfile? Profile { get; set; }

    long _passStart;

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFinish")]
    static extern void GlFinish();

    bool _finishWorks = true;

    /// <summary>Ends the profiled pass that began at the last mark: flushes the batch and waits for the GPU.</summary>
    void Mark(RenderPass pass)
    {
        if (Profile is not { } prof) return;
        Rlgl.DrawRenderBatchActive();
        long issued = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_finishWorks)
        {
            try { GlFinish(); }
            catch (DllNotFoundException) { _finishWorks = false; }
            catch (EntryPointNotFoundException) { _finishWorks = false; }
        }
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        double thread = ThreadCpuMs();
        prof.Add(pass, now - _passStart, issued - _passStart, thread - _passThreadMs);
        // The next pass starts after the profile's own bookkeeping: reading the driver threads' clocks takes most of
        // a millisecond, which would otherwise be charged to whichever pass follows.
        _passStart = System.Diagnostics.Stopwatch.GetTimestamp();
        _passThreadMs = ThreadCpuMs();
    }

    void StartMarks()
    {
        if (Profile == null) return;
        _passStart = System.Diagnostics.Stopwatch.GetTimestamp();
        _passThreadMs = ThreadCpuMs();
    }

    double _passThreadMs;

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds, Nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec t);

    bool _threadClockWorks = OperatingSystem.IsLinux();

    /// <summary>Processor time of the calling thread in ms (NaN off Linux): shows how much of a pass was waiting.</summary>
    double ThreadCpuMs()
    {
        if (!_threadClockWorks) return double.NaN;
        try
        {
            const int ThreadCpuClock = 3;
            if (ClockGetTime(ThreadCpuClock, out var t) == 0) return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        _threadClockWorks = false;
        return double.NaN;
    }

    readonly Dictionary<string, string> _kindNames = new();

    readonly Dictionary<(string, string), string> _levelKinds = new();

    /// <summary>
    /// The kind of a renderer drawn with <paramref name="m"/> for the profile: with the level's name when that is not
    /// the renderer's own mesh (the level's name without grid coordinates, so the terrain's chunks go by level).
    /// </summary>
    string KindOf(MeshRenderer r, Mesh m)
    {
        var kind = KindOf(r);
        if (ReferenceEquals(m, r.Mesh)) return kind;
        if (_levelKinds.TryGetValue((kind, m.Name), out var k)) return k;
        k = kind + " (" + System.Text.RegularExpressions.Regex.Replace(m.Name, @" ?\d+,\d+", "") + ")";
        _levelKinds[(kind, m.Name)] = k;
        return k;
    }

    /// <summary>The kind of a renderer for the profile: its object's name without numbers and side suffixes.</summary>
    string KindOf(Renderer r)
    {
        var name = r.GameObject.Name;
        if (_kindNames.TryGetValue(name, out var k)) return k;
        var sb = new System.Text.StringBuilder();
        foreach (char c in name) if (!char.IsDigit(c)) sb.Append(c);
        k = sb.ToString().TrimEnd('_', ' ', '-');
        if (k.EndsWith("_L") || k.EndsWith("_R")) k = k[..^2];
        _kindNames[name] = k;
        return k;
    }

    public RaylibRenderBackend()
    {
        _depth = LoadShaderFromMemory(RaylibShaders.DepthVertex, RaylibShaders.DepthFragment);
        _depthInst = LoadShaderFromMemory(RaylibShaders.DepthInstancedVertex, RaylibShaders.DepthFragment);
        _sky = LoadShaderFromMemory(RaylibShaders.SkyVertex, RaylibShaders.SkyFragment);
        if (!IsShaderValid(_depth) || !IsShaderValid(_depthInst) || !IsShaderValid(_sky))
            throw new InvalidOperationException("The GPU could not compile the game's shaders (GLSL 330 is needed).");
        _depthInst.Locs[(int)Rl.ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(_depthInst, "instanceTransform");
        _depthMat = LoadMaterialDefault(); _depthMat.Shader = _depth;
        _depthInstMat = LoadMaterialDefault(); _depthInstMat.Shader = _depthInst;
        _skyMat = LoadMaterialDefault(); _skyMat.Shader = _sky;

        UseLit(3, true, true, true, true, 3);
        int S(string n) => GetShaderLocation(_sky, n);
        _sZenith = S("zenith"); _sHorizon = S("horizon"); _sGround = S("ground"); _sSunTo = S("sunTo");
        _sSunColor = S("sunColor"); _sSunCos = S("sunCos"); _sFogColor = S("fogColor"); _sFogHorizon = S("fogHorizon");
        _sClipToRay = S("clipToRay");

        var whiteImg = GenImageColor(4, 4, Rl.Color.White);
        _white = LoadTextureFromImage(whiteImg);
        UnloadImage(whiteImg);
        _puff = MakePuffTexture(64);
        // One triangle over the whole view: software GL sets up and bins every triangle over every tile it touches,
        // and a dome's thousand would all be far-plane triangles the size of the screen.
        _skyMesh = new Mesh("Sky") { Vertices = [new(-1f, -1f, 0f), new(3f, -1f, 0f), new(-1f, 3f, 0f)], Triangles = [0, 1, 2] };
    }

    /// <summary>
    /// The lit shader built for a shadow filter of <paramref name="taps"/>² taps, with or without the point-light loop
    /// and the specular term: software GL runs every instruction for every pixel, so what a frame does not need is
    /// compiled out rather than branched around.
    /// </summary>
    LitProgram LitVariant(int taps, bool points, bool specular, bool pixelLight, bool pixelFog, int fogMode, VertexSpace space)
    {
        int key = LitKey(taps, points, specular, pixelLight, pixelFog, fogMode) + (int)space * 512;
        if (_litVariants.TryGetValue(key, out var prog)) return prog;
        bool instanced = space == VertexSpace.Instanced;
        string defines = $"#define SHADOW_TAPS {taps}\n#define HW_PCF {B01(_hwPcf)}\n#define POINT_LIGHTS {B01(points)}\n#define SPECULAR {B01(specular)}\n"
                         + $"#define VERTEX_LIGHT {B01(!pixelLight)}\n#define VERTEX_FOG {B01(!pixelFog)}\n#define FOG_MODE {fogMode}\n"
                         + $"#define INSTANCED {B01(instanced)}\n#define WORLD_SPACE {B01(space == VertexSpace.World)}\n";
        var sh = LoadShaderFromMemory(RaylibShaders.LitVertex.Replace("#version 330\n", "#version 330\n" + defines),
            RaylibShaders.LitFragment.Replace("#version 330\n", "#version 330\n" + defines));
        if (!IsShaderValid(sh)) throw new InvalidOperationException("The GPU could not compile the game's shaders (GLSL 330 is needed).");
        SetShaderValue(sh, GetShaderLocation(sh, "shadowMap"), ShadowSlot, Rl.ShaderUniformDataType.Int);
        prog = new LitProgram(sh, instanced);
        _litVariants[key] = prog;
        return prog;
    }

    static int B01(bool b) => b ? 1 : 0;

    /// <summary>Where a lit draw's vertices are: in the mesh's own frame, in per-instance frames, or already in the world (batches).</summary>
    enum VertexSpace { Model, Instanced, World }

    int LitKey(int taps, bool points, bool specular, bool pixelLight, bool pixelFog, int fogMode) =>
        fogMode * 128 + B01(_hwPcf) * 64 + taps * 16 + B01(points) * 8 + B01(specular) * 4 + B01(pixelLight) * 2 + B01(pixelFog);

    // Depth comparison in the sampler (filtered shadow lookups in one fetch). raylib has no call for the compare
    // mode, so it goes to GL directly; where that library is missing the shader compares by hand.
    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    static extern void GlTexParameteri(uint target, uint pname, int param);

    const uint GlTexture2D = 0x0DE1, GlTextureMinFilter = 0x2801, GlTextureMagFilter = 0x2800, GlTextureCompareMode = 0x884C,
        GlTextureCompareFunc = 0x884D;
    const int GlNearest = 0x2600, GlLinear = 0x2601, GlCompareRefToTexture = 0x884E, GlLequal = 0x0203;

    bool _hwPcf;
    int _shadowFilter = -1;

    /// <summary>Sets the shadow map's compare mode (once) and its filter: linear weighs 2 × 2 texels, nearest is a hard edge.</summary>
    void ConfigureShadowSampler(bool linear, bool create)
    {
        if (!create && (!_hwPcf || _shadowFilter == (linear ? GlLinear : GlNearest))) return;
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.EnableTexture(_shadow.Depth.Id);
        try
        {
            if (create)
            {
                GlTexParameteri(GlTexture2D, GlTextureCompareMode, GlCompareRefToTexture);
                GlTexParameteri(GlTexture2D, GlTextureCompareFunc, GlLequal);
            }
            int f = linear ? GlLinear : GlNearest;
            GlTexParameteri(GlTexture2D, GlTextureMinFilter, f);
            GlTexParameteri(GlTexture2D, GlTextureMagFilter, f);
            _shadowFilter = f;
            if (create && !_hwPcf) { _hwPcf = true; _litKey = -1; }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            if (_hwPcf) { _hwPcf = false; _litKey = -1; }
        }
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    void UseLit(int taps, bool points, bool specular, bool pixelLight, bool pixelFog, int fogMode)
    {
        int key = LitKey(taps, points, specular, pixelLight, pixelFog, fogMode);
        if (key == _litKey) return;
        _litKey = key;
        _lit = LitVariant(taps, points, specular, pixelLight, pixelFog, fogMode, VertexSpace.Model);
        _litInst = LitVariant(taps, points, specular, pixelLight, pixelFog, fogMode, VertexSpace.Instanced);
        _litWorld = LitVariant(taps, points, specular, pixelLight, pixelFog, fogMode, VertexSpace.World);
    }

    /// <summary>Fog by kind for the shaders: 0 none, 1 linear, 2 exponential, 3 exponential squared.</summary>
    static int FogModeOf(RenderSettings s) => !s.FogEnabled ? 0 : s.FogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };

    static Rl.Texture2D MakePuffTexture(int size)
    {
        var img = GenImageColor(size, size, new Rl.Color(255, 255, 255, 0));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Mathf.Clamp01(1f - d);
                a = a * a * (3 - 2 * a);
                ImageDrawPixel(ref img, x, y, new Rl.Color(255, 255, 255, (int)(a * 255)));
            }
        var tex = LoadTextureFromImage(img);
        UnloadImage(img);
        GenTextureMipmaps(ref tex);
        SetTextureFilter(tex, Rl.TextureFilter.Trilinear);
        return tex;
    }

    /// <summary>Draws 2D on top of the 3D view each frame (the interface), lowest order first.</summary>
    public void AddOverlay(Action<GameWorld> draw, int order = 0)
    {
        _overlays.Add((order, draw));
        _overlays.Sort(static (a, b) => a.order.CompareTo(b.order));
    }

    public void RemoveOverlay(Action<GameWorld> draw) => _overlays.RemoveAll(o => o.draw == draw);

    public void RequestScreenshot(string path, Action<bool>? done = null)
    {
        _shotPath = path;
        _shotDone = done;
    }

    // ---------- matrices ----------

    /// <summary>World to view for raylib: the camera's inverse pose, then one Z mirror (left-handed world, right-handed GL).</summary>
    static Matrix4x4 ViewMatrix(Vector3 pos, Quaternion rot) =>
        Matrix4x4.CreateTranslation(-pos) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rot)) * Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>OpenGL perspective projection (clip z in −w … w), in the row-vector convention.</summary>
    static Matrix4x4 Perspective(float fovYDeg, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDeg * 0.5f * Mathf.Deg2Rad);
        var m = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (near - far),
            M34 = -1f,
            M43 = 2f * far * near / (near - far),
        };
        return m;
    }

    static Matrix4x4 OrthoMatrix(float halfW, float halfH, float near, float far) => new()
    {
        M11 = 1f / halfW,
        M22 = 1f / halfH,
        M33 = -2f / (far - near),
        M43 = -(far + near) / (far - near),
        M44 = 1f,
    };

    static Matrix4x4 Rl4(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    static void Begin3D(in Matrix4x4 view, in Matrix4x4 proj)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Rl4(proj));
        Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Rl4(view));
        Rlgl.EnableDepthTest();
    }

    // ---------- resources ----------

    Rl.Mesh? Gpu(Mesh m)
    {
        if (m.VertexCount == 0 || m.Triangles.Length < 3) return null;
        if (m.VertexCount > 65535)
        {
            if (_tooBig.Add(m)) _world?.Log.Error($"Mesh '{m.Name}' has {m.VertexCount} vertices; the renderer draws at most 65535 per mesh.");
            return null;
        }
        if (_meshes.TryGetValue(m, out var g))
        {
            g.LastUsed = _frame;
            if (g.Topology != m.TopologyVersion) { UnloadMesh(g.Mesh); _meshes.Remove(m); }
            else
            {
                if (g.Version != m.Version) { Refill(ref g.Mesh, m, update: true); g.Version = m.Version; }
                return g.Mesh;
            }
        }
        var rl = new Rl.Mesh(m.VertexCount, m.TriangleCount);
        rl.AllocVertices(); rl.AllocNormals(); rl.AllocTexCoords(); rl.AllocColors(); rl.AllocIndices();
        Refill(ref rl, m, update: false);
        var idx = rl.IndicesAs<ushort>();
        var t = m.Triangles;
        // Our triangles are clockwise from the front; after the Z mirror GL wants them counter-clockwise.
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            idx[i] = (ushort)t[i];
            idx[i + 1] = (ushort)t[i + 2];
            idx[i + 2] = (ushort)t[i + 1];
        }
        UploadMesh(ref rl, m.IsDynamic);
        _meshes[m] = new GpuMesh { Mesh = rl, Version = m.Version, Topology = m.TopologyVersion, LastUsed = _frame };
        return rl;
    }

    static void Refill(ref Rl.Mesh rl, Mesh m, bool update)
    {
        var v = rl.VerticesAs<Vector3>(); var n = rl.NormalsAs<Vector3>(); var uv = rl.TexCoordsAs<Vector2>(); var c = rl.ColorsAs<Rl.Color>();
        var mv = m.Vertices; var mn = m.Normals; var muv = m.Uv; var mc = m.Colors;
        for (int i = 0; i < v.Length; i++)
        {
            v[i] = mv[i];
            n[i] = i < mn.Length ? mn[i] : Vector3.UnitY;
            uv[i] = i < muv.Length ? muv[i] : Vector2.Zero;
            if (mc != null && i < mc.Length)
            {
                var k = mc[i].ToColor32();
                c[i] = new Rl.Color(k.R, k.G, k.B, k.A);
            }
            else c[i] = Rl.Color.White;
        }
        if (!update) return;
        UpdateMeshBuffer(rl, 0, (ReadOnlySpan<Vector3>)v, 0);
        UpdateMeshBuffer(rl, 1, (ReadOnlySpan<Vector2>)uv, 0);
        UpdateMeshBuffer(rl, 2, (ReadOnlySpan<Vector3>)n, 0);
        UpdateMeshBuffer(rl, 3, (ReadOnlySpan<Rl.Color>)c, 0);
    }

    /// <summary>The GPU texture for <paramref name="t"/> (uploaded on first use); render textures give their colour buffer.</summary>
    public Rl.Texture2D GetTexture(Texture? t)
    {
        if (t == null) return _white;
        if (t is RenderTexture rt) return GetRenderTarget(rt).Texture;
        if (_textures.TryGetValue(t, out var g))
        {
            g.LastUsed = _frame;
            if (g.Version != t.Version)
            {
                fixed (Color32* p = t.Pixels) UpdateTexture(g.Texture, p);
                if (t.Filter == TextureFilter.Trilinear) GenTextureMipmaps(ref g.Texture);
                g.Version = t.Version;
            }
            return g.Texture;
        }
        Rl.Texture2D tex;
        fixed (Color32* p = t.Pixels)
        {
            var img = new Rl.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
            tex = LoadTextureFromImage(img);
        }
        if (t.Filter == TextureFilter.Trilinear) GenTextureMipmaps(ref tex);
        SetTextureFilter(tex, t.Filter switch
        {
            TextureFilter.Point => Rl.TextureFilter.Point,
            TextureFilter.Bilinear => Rl.TextureFilter.Bilinear,
            _ => Rl.TextureFilter.Trilinear,
        });
        SetTextureWrap(tex, t.Wrap == TextureWrap.Repeat ? Rl.TextureWrap.Repeat : Rl.TextureWrap.Clamp);
        _textures[t] = new GpuTexture { Texture = tex, Version = t.Version, LastUsed = _frame };
        return tex;
    }

    /// <summary>The GPU target of a render texture, created on first use.</summary>
    public Rl.RenderTexture2D GetRenderTarget(RenderTexture rt)
    {
        if (_targets.TryGetValue(rt, out var t)) return t;
        t = LoadRenderTexture(rt.Width, rt.Height);
        SetTextureFilter(t.Texture, Rl.TextureFilter.Bilinear);
        _targets[rt] = t;
        return t;
    }

    void EnsureShadowMap(int size)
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
        ConfigureShadowSampler(true, create: true);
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
        long t0 = Profile != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        DrawMesh(m, mat, Matrix4x4.Identity);
        Profile?.AddSection("batch DrawMesh alone", System.Diagnostics.Stopwatch.GetTimestamp() - t0);
    }

    /// <summary>Adds a renderer's mesh to <paramref name="b"/>, drawing and restarting the batch when it is full.</summary>
    void AppendToBatch(MeshBatch b, Rl.Mesh gm, in Matrix4x4 world, Rl.Material mat, ref int draws, ref int tris)
    {
        var pos = gm.VerticesAs<Vector3>();
        var idx = gm.IndicesAs<ushort>();
        ReadOnlySpan<Vector3> nrm = b.PositionsOnly ? default : gm.NormalsAs<Vector3>();
        ReadOnlySpan<Vector2> uv = b.PositionsOnly ? default : gm.TexCoordsAs<Vector2>();
        ReadOnlySpan<uint> col = b.PositionsOnly ? default : System.Runtime.InteropServices.MemoryMarshal.Cast<Rl.Color, uint>(gm.ColorsAs<Rl.Color>());
        long t0 = Profile != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        bool ok = b.TryAppend(pos, nrm, uv, col, idx, world);
        Profile?.AddSection(b.PositionsOnly ? "shadow batch building" : "batch building", System.Diagnostics.Stopwatch.GetTimestamp() - t0);
        if (ok) return;
        FlushBatch(b, mat, ref draws, ref tris);
        b.TryAppend(pos, nrm, uv, col, idx, world);
    }

    void FlushBatch(MeshBatch b, Rl.Material mat, ref int draws, ref int tris)
    {
        if (b.IndexCount == 0) return;
        long t0 = Profile != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        DrawBatch(b, mat);
        Profile?.AddSection(b.PositionsOnly ? "shadow batch draws" : "batch draws", System.Diagnostics.Stopwatch.GetTimestamp() - t0);
        draws++;
        tris += b.TriangleCount;
        Profile?.Count(b.PositionsOnly ? "shadow: batch" : "batch", b.TriangleCount);
        b.Clear();
    }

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

    /// <summary>Runs of one mesh at least this long are drawn instanced rather than copied into a batch.</summary>
    public const int MinInstances = 4;

    Matrix4x4[] _instances = new Matrix4x4[64];

    static readonly Comparison<(MeshRenderer renderer, Mesh mesh)> ByMesh = static (a, b) =>
        System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(a.mesh).CompareTo(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(b.mesh));

    static readonly Comparison<(MeshRenderer renderer, Mesh mesh, float dist)> ByMeshItem = static (a, b) =>
        System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(a.mesh).CompareTo(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(b.mesh));

    /// <summary>A bucket's renderers that go into the batch, by distance (squared) and place in the bucket.</summary>
    readonly List<(float dist, int index)> _loose = new();

    /// <summary>
    /// Draws one material's renderers: meshes that many renderers share (wheels, track links) go as one instanced
    /// draw each, which spares copying and uploading their vertices every frame; the rest are merged into batches.
    /// </summary>
    void DrawBucket(RenderSystem rs, Bucket bucket, ref int draws, ref int tris)
    {
        SetMaterialUniforms(_lit, bucket.Material, bucket.Receive);
        SetMaterialUniforms(_litInst, bucket.Material, bucket.Receive);
        SetMaterialUniforms(_litWorld, bucket.Material, bucket.Receive);
        var items = bucket.Items;
        items.Sort(ByMeshItem);
        _loose.Clear();
        for (int i = 0; i < items.Count;)
        {
            var mesh = items[i].mesh;
            int end = i + 1;
            while (end < items.Count && ReferenceEquals(items[end].mesh, mesh)) end++;
            if (Gpu(mesh) is { } gm)
            {
                int count = 0;
                if (end - i >= MinInstances && Instancing)
                {
                    if (_instances.Length < end - i) Array.Resize(ref _instances, Math.Max(end - i, _instances.Length * 2));
                    for (int k = i; k < end; k++)
                    {
                        var world = rs.RenderMatrix(items[k].renderer.Transform);
                        // A mirroring matrix turns the triangles' winding round: the batch copes with that, instancing cannot.
                        if (world.GetDeterminant() < 0f) AppendToBatch(_batch, gm, world, _litWorld.Material, ref draws, ref tris);
                        else _instances[count++] = Rl4(world);
                    }
                    if (count > 0)
                    {
                        long t0 = Profile != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
                        DrawMeshInstanced(gm, _litInst.Material, _instances, count);
                        Profile?.AddSection("instanced draws", System.Diagnostics.Stopwatch.GetTimestamp() - t0);
                        draws++;
                        tris += count * mesh.TriangleCount;
                        Profile?.Count("instanced " + KindOf(items[i].renderer, mesh), count * mesh.TriangleCount);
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
            if (Gpu(mesh) is not { } gm) continue;
            AppendToBatch(_batch, gm, rs.RenderMatrix(items[k].renderer.Transform), _litWorld.Material, ref draws, ref tris);
            Profile?.Count("batched " + KindOf(items[k].renderer, mesh), mesh.TriangleCount);
        }
        FlushBatch(_batch, _litWorld.Material, ref draws, ref tris);
    }

    /// <summary>Shared meshes drawn instanced (the default); off, every small mesh goes into the merged batches.</summary>
    public bool Instancing { get; set; } = true;

    static bool Batchable(Mesh mesh, Material? mat) =>
        mesh.VertexCount <= BatchMaxVertices && mat is not { DoubleSided: true };

    int _sceneLoads = -1;
    long _sceneFirstFrame = long.MaxValue;

    void Evict()
    {
        // After a scene load, what only the old scene drew goes at once: reloads in a row must not stack up
        // buffers for ten seconds each. The new scene's first frame has marked what it still uses.
        int loads = _world?.Scenes.LoadCount ?? 0;
        if (loads != _sceneLoads) { _sceneLoads = loads; _sceneFirstFrame = _frame; }
        bool afterLoad = _frame == _sceneFirstFrame;
        if (!afterLoad && _frame % 120 != 0) return;
        long unusedFor = afterLoad ? 0 : 600;
        List<Mesh>? deadM = null;
        foreach (var (m, g) in _meshes) if (_frame - g.LastUsed > unusedFor) (deadM ??= new()).Add(m);
        if (deadM != null) foreach (var m in deadM) { UnloadMesh(_meshes[m].Mesh); _meshes.Remove(m); }
        List<Texture>? deadT = null;
        foreach (var (t, g) in _textures) if (_frame - g.LastUsed > unusedFor) (deadT ??= new()).Add(t);
        if (deadT != null) foreach (var t in deadT) { UnloadTexture(_textures[t].Texture); _textures.Remove(t); }
        List<RenderTexture>? deadR = null;
        foreach (var (rt, t) in _targets) if (rt.IsReleased) (deadR ??= new()).Add(rt);
        if (deadR != null) foreach (var rt in deadR) { UnloadRenderTexture(_targets[rt]); _targets.Remove(rt); }
    }

    // ---------- the frame ----------

    public void Render(GameWorld world)
    {
        _world = world;
        _frame++;
        var rs = RenderSystem.Of(world);
        rs.PrepareInterpolation();
        rs.GetActiveCameras(_cams);
        var settings = world.RenderSettings();
        var quality = world.Quality();
        var sun = world.MainLight();
        int draws = 0, culled = 0, particles = 0, tris = 0;

        Array.Clear(_streamsUsed);
        StartMarks();
        PresentPending();
        Mark(RenderPass.Present);
        BeginDrawing();
        ClearBackground(Rl.Color.Black);

        _shadowReady = false;
        var shadowCam = world.MainCamera() ?? LastScreenCamera();
        if (sun != null && sun.Shadows != LightShadows.None && shadowCam != null && quality.ShadowMapSize > 0)
        {
            RenderShadowMap(rs, sun, shadowCam, quality);
            _shadowReady = true;
        }
        Mark(RenderPass.Shadow);

        foreach (var cam in _cams)
        {
            if (cam.TargetTexture is { } rt)
            {
                if (rt.IsReleased) continue;
                var target = GetRenderTarget(rt);
                BeginTextureMode(target);
                RenderCamera(rs, cam, settings, quality, sun, rt.Width, rt.Height, ref draws, ref culled, ref particles, ref tris);
                EndTextureMode();
            }
        }
        foreach (var cam in _cams)
            if (cam.TargetTexture == null)
                RenderCamera(rs, cam, settings, quality, sun, GetScreenWidth(), GetScreenHeight(), ref draws, ref culled, ref particles, ref tris);

        long overlayStart = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var (_, draw) in _overlays)
        {
            try { draw(world); }
            catch (Exception e) { world.Log.Once(LogLevel.Error, "overlay|" + e.Message, $"An interface overlay failed: {e.GetType().Name}: {e.Message}"); }
        }
        // The overlays' own calls, before the batch they filled goes to the GL.
        Profile?.AddSection("overlay calls", System.Diagnostics.Stopwatch.GetTimestamp() - overlayStart);
        Mark(RenderPass.Overlays);

        if (_shotPath != null) TakeScreenshot();
        Submit();
        Profile?.EndFrame();

        LastStats = new RenderStats(_cams.Count, draws, culled, particles, tris);
        Evict();
    }

    bool _framePending;

    /// <summary>
    /// Hands the frame to the GL without waiting for it: software GL rasterises on its own threads while the world
    /// works out the next frame, and <see cref="PresentPending"/> shows it when that frame starts drawing. Input is
    /// polled here, as the end of a raylib frame would, so the next world frame sees the newest events.
    /// </summary>
    void Submit()
    {
        Flush();
        PollInputEvents();
        _framePending = true;
    }

    /// <summary>Shows the frame submitted last (waiting for the GL to finish it) and keeps the frame clock.</summary>
    public void PresentPending()
    {
        if (!_framePending) return;
        _framePending = false;
        SwapScreenBuffer();
        RaylibFrameClock.Presented();
    }

    bool _flushWorks = true;

    /// <summary>
    /// Software GL bins a frame's triangles and only rasterises them when the work is flushed: handing it over every
    /// this many triangles lets its threads shade the first part of the view while the rest is still being issued.
    /// </summary>
    const int FlushTriangles = 20000;

    /// <summary>Sends what has been drawn so far to the GL without waiting for it.</summary>
    void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        if (!_flushWorks) return;
        try { GlFlush(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _flushWorks = false; }
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFlush")]
    static extern void GlFlush();

    Camera? LastScreenCamera()
    {
        for (int i = _cams.Count - 1; i >= 0; i--) if (_cams[i].TargetTexture == null) return _cams[i];
        return null;
    }

    void TakeScreenshot()
    {
        string path = _shotPath!;
        var done = _shotDone;
        _shotPath = null; _shotDone = null;
        bool ok;
        try
        {
            Rlgl.DrawRenderBatchActive();
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            var img = LoadImageFromScreen();
            ok = ExportImage(img, path);
            UnloadImage(img);
        }
        catch (Exception e)
        {
            _world?.Log.Error($"Screenshot '{path}' failed: {e.Message}");
            ok = false;
        }
        done?.Invoke(ok);
    }

    void RenderShadowMap(RenderSystem rs, Light sun, Camera cam, QualitySettings q)
    {
        EnsureShadowMap(q.ShadowMapSize);
        ConfigureShadowSampler(sun.Shadows != LightShadows.Hard && q.ShadowFilterSize > 1, create: false);
        _shadowDraws = 0;
        _shadowTris = 0;
        var dir = Vector3.Normalize(sun.Direction);
        float radius = q.ShadowDistance * 0.5f;
        var t = cam.Transform;
        var center = t.Position + t.Forward * radius * 0.85f;
        var rot = Mathf.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        // Snap the centre to whole shadow texels so shadows do not crawl as the camera moves.
        float texel = 2f * radius / _shadowSize;
        var inv = Quaternion.Conjugate(rot);
        var ls = Vector3.Transform(center, inv);
        ls.X = MathF.Floor(ls.X / texel) * texel;
        ls.Y = MathF.Floor(ls.Y / texel) * texel;
        center = Vector3.Transform(ls, rot);
        float back = 400f;
        var eye = center - dir * back;
        var view = ViewMatrix(eye, rot);
        var proj = OrthoMatrix(radius, radius, 1f, back + radius * 2f);
        _lightVP = view * proj;

        var casters = new ShadowCasters(center, rot, radius, texel, t.Position,
            cam.Orthographic ? 0f : MathF.Tan(cam.FieldOfView * 0.5f * Mathf.Deg2Rad));
        BeginTextureMode(_shadow);
        ClearBackground(Rl.Color.White);
        Begin3D(view, proj);
        foreach (var r in rs.Renderers)
        {
            if (!r.CastShadows || !r.IsActive || r is not MeshRenderer mr || mr.Mesh is not { } mesh) continue;
            if (mr.Material is { IsBlended: true }) continue;
            if (!casters.Casts(r.Bounds, mesh.Bounds.Extents * r.Transform.LossyScale)) continue;
            mesh = ShadowCasters.MeshFor(mesh);
            if (mesh.VertexCount <= BatchMaxVertices)
            {
                _shadowCasters.Add((mr, mesh));
                continue;
            }
            if (Gpu(mesh) is not { } gm) continue;
            DrawMesh(gm, _depthMat, Rl4(rs.RenderMatrix(r.Transform)));
            _shadowDraws++;
            _shadowTris += mesh.TriangleCount;
            Profile?.Count("shadow: " + KindOf(r), mesh.TriangleCount);
        }
        DrawShadowCasters(rs);
        FlushBatch(_shadowBatch, _depthMat, ref _shadowDraws, ref _shadowTris);
        EndMode3D();
        EndTextureMode();
        _shadowTexelWorld = texel;
    }

    readonly List<(MeshRenderer renderer, Mesh mesh)> _shadowCasters = new();

    /// <summary>The small casters of the shadow pass: shared meshes instanced, the rest merged into batches.</summary>
    void DrawShadowCasters(RenderSystem rs)
    {
        _shadowCasters.Sort(ByMesh);
        for (int i = 0; i < _shadowCasters.Count;)
        {
            var mesh = _shadowCasters[i].mesh;
            int end = i + 1;
            while (end < _shadowCasters.Count && ReferenceEquals(_shadowCasters[end].mesh, mesh)) end++;
            if (Gpu(mesh) is { } gm)
            {
                int count = 0;
                bool instanced = end - i >= MinInstances && Instancing;
                if (instanced && _instances.Length < end - i) Array.Resize(ref _instances, Math.Max(end - i, _instances.Length * 2));
                for (int k = i; k < end; k++)
                {
                    var world = rs.RenderMatrix(_shadowCasters[k].renderer.Transform);
                    // Depth has no front or back here, but the cull does: mirrored casters go to the batch, which rewinds them.
                    if (instanced && world.GetDeterminant() >= 0f) _instances[count++] = Rl4(world);
                    else
                    {
                        AppendToBatch(_shadowBatch, gm, world, _depthMat, ref _shadowDraws, ref _shadowTris);
                        Profile?.Count("shadow: batched " + KindOf(_shadowCasters[k].renderer), mesh.TriangleCount);
                    }
                }
                if (count > 0)
                {
                    DrawMeshInstanced(gm, _depthInstMat, _instances, count);
                    _shadowDraws++;
                    _shadowTris += count * mesh.TriangleCount;
                    Profile?.Count("shadow: instanced " + KindOf(_shadowCasters[i].renderer), count * mesh.TriangleCount);
                }
            }
            i = end;
        }
        _shadowCasters.Clear();
    }

    float _shadowTexelWorld;
    int _shadowDraws, _shadowTris;

    void RenderCamera(RenderSystem rs, Camera cam, RenderSettings settings, QualitySettings q, Light? sun, int fbW, int fbH,
        ref int draws, ref int culled, ref int particles, ref int tris)
    {
        var rect = cam.PixelRect;
        int vx = (int)rect.X, vy = (int)rect.Y, vw = Math.Max(1, (int)rect.Width), vh = Math.Max(1, (int)rect.Height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(vx, vy, vw, vh);
        var fogColor = settings.FogColor;
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                var bg = cam.ClearFlags == CameraClearFlags.Skybox ? settings.Sky.HorizonColor : cam.BackgroundColor;
                Rlgl.ClearColor(B(bg.R), B(bg.G), B(bg.B), 255);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Depth:
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }

        var ct = cam.Transform;
        var camPos = ct.Position;
        var camRot = ct.Rotation;
        float far = cam.FarClipPlane * q.DrawDistanceScale;
        float near = cam.NearClipPlane;
        float aspect = (float)vw / vh;
        var view = ViewMatrix(camPos, camRot);
        var proj = cam.Orthographic
            ? OrthoMatrix(cam.OrthographicSize * aspect, cam.OrthographicSize, near, far)
            : Perspective(cam.FieldOfView, aspect, near, far);
        Begin3D(view, proj);

        SetFrameUniforms(settings, q, sun, camPos);

        var frustum = cam.GetFrustum(far);
        _blended.Clear();
        _opaqueItems.Clear();
        ResetBuckets();
        long cullStart = Profile != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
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
            if (mat is { IsBlended: true }) _blended.Add((r, d));
            else if (Batchable(mesh, mat))
            {
                var bucket = BucketFor(mat ?? DefaultMaterial, mat?.ReceiveShadows != false && r.ReceiveShadows);
                bucket.Items.Add((mr, mesh, d));
                if (d < bucket.Nearest) bucket.Nearest = d;
            }
            else _opaqueItems.Add(new OpaqueItem(mr, mesh, null, d));
        }
        for (int i = 0; i < _bucketsUsed; i++)
        {
            var bucket = _bucketPool[i];
            // A lone mesh gains nothing from the copy.
            if (bucket.Items.Count == 1) _opaqueItems.Add(new OpaqueItem(bucket.Items[0].renderer, bucket.Items[0].mesh, null, bucket.Nearest));
            else _opaqueItems.Add(new OpaqueItem(null, null, bucket, bucket.Nearest));
        }
        // Near to far, so hidden surfaces fail the depth test before the lighting runs (this matters most on software GL).
        _opaqueItems.Sort(static (a, b) => a.Dist.CompareTo(b.Dist));
        Profile?.AddSection("culling and sorting", System.Diagnostics.Stopwatch.GetTimestamp() - cullStart);
        int flushedAt = tris;
        foreach (var item in _opaqueItems)
        {
            if (item.Renderer is { } mr)
            {
                long t0 = Profile != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
                var one = item.Mesh!;
                if (DrawRenderer(rs, mr, one, mr.Material))
                {
                    draws++; tris += one.TriangleCount;
                    Profile?.Count(KindOf(mr), one.TriangleCount);
                }
                Profile?.AddSection("single draws", System.Diagnostics.Stopwatch.GetTimestamp() - t0);
                continue;
            }
            DrawBucket(rs, item.Bucket!, ref draws, ref tris);
            if (tris - flushedAt >= FlushTriangles) { Flush(); flushedAt = tris; }
        }
        Flush();
        Mark(RenderPass.Opaque);

        if (cam.ClearFlags == CameraClearFlags.Skybox) DrawSky(settings, sun, ViewMatrix(Vector3.Zero, camRot) * proj);
        Mark(RenderPass.Sky);

        if (_blended.Count > 0)
        {
            _blended.Sort(static (a, b) => b.dist.CompareTo(a.dist));
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var (r, _) in _blended)
            {
                var mr = (MeshRenderer)r;
                var mat = mr.Material!;
                BeginBlendMode(mat.Additive ? Rl.BlendMode.Additive : Rl.BlendMode.Alpha);
                if (DrawRenderer(rs, mr, mr.Mesh!, mat)) { draws++; tris += mr.Mesh!.TriangleCount; }
                EndBlendMode();
            }
            Rlgl.EnableDepthMask();
        }
        Mark(RenderPass.Blended);

        particles += DrawParticles(rs, cam, settings, camPos, camRot, frustum);
        Mark(RenderPass.Particles);

        EndMode3D();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, fbW, fbH);
    }

    static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>The sky behind everything: <paramref name="viewProjAtOrigin"/> is the camera's view (without its position) and projection.</summary>
    void DrawSky(RenderSettings settings, Light? sun, in Matrix4x4 viewProjAtOrigin)
    {
        var sky = settings.Sky;
        var sunTo = sun != null ? -Vector3.Normalize(sun.Direction) : Vector3.Normalize(sky.SunDirection);
        var sunCol = sun != null ? sun.Color * MathF.Min(1.2f, sun.Intensity) : sky.SunColor;
        SetV3(_sky, _sZenith, sky.ZenithColor.ToVector3());
        SetV3(_sky, _sHorizon, sky.HorizonColor.ToVector3());
        SetV3(_sky, _sGround, sky.GroundColor.ToVector3());
        SetV3(_sky, _sSunTo, sunTo);
        SetV3(_sky, _sSunColor, (sky.SunColor * sunCol).ToVector3());
        SetShaderValue(_sky, _sSunCos, sky.SunSize > 0 ? MathF.Cos(sky.SunSize * Mathf.Deg2Rad) : 2f, Rl.ShaderUniformDataType.Float);
        SetShaderValue(_sky, _sFogColor, settings.FogColor.ToVector4(), Rl.ShaderUniformDataType.Vec4);
        SetShaderValue(_sky, _sFogHorizon, settings.FogEnabled ? 0.85f : 0f, Rl.ShaderUniformDataType.Float);
        if (!Matrix4x4.Invert(viewProjAtOrigin, out var clipToRay)) return;
        SetShaderValueMatrix(_sky, _sClipToRay, Rl4(clipToRay));
        if (Gpu(_skyMesh) is not { } gm) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        DrawMesh(gm, _skyMat, Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    readonly Vector3[] _pPos = new Vector3[RaylibShaders.MaxPointLights];
    readonly Vector3[] _pCol = new Vector3[RaylibShaders.MaxPointLights];
    readonly float[] _pRange = new float[RaylibShaders.MaxPointLights];

    void SetFrameUniforms(RenderSettings s, QualitySettings q, Light? sun, Vector3 camPos)
    {
        _points.Clear();
        foreach (var l in RenderSystem.Of(_world!).Lights)
            if (l.Type == LightType.Point && l.IsActiveAndEnabled && l.Intensity > 0f) _points.Add(l);
        if (_points.Count > RaylibShaders.MaxPointLights)
            _points.Sort((a, b) => Vector3.DistanceSquared(a.Transform.Position, camPos).CompareTo(Vector3.DistanceSquared(b.Transform.Position, camPos)));
        int lights = Math.Min(_points.Count, RaylibShaders.MaxPointLights);
        UseLit(sun?.Shadows == LightShadows.Hard ? 1 : Math.Clamp(q.ShadowFilterSize, 1, 3), lights > 0, q.Specular, q.PixelLighting, q.PixelFog, FogModeOf(s));

        int n = lights;
        for (int i = 0; i < n; i++)
        {
            _pPos[i] = _points[i].Transform.Position;
            _pCol[i] = (_points[i].Color * _points[i].Intensity).ToVector3();
            _pRange[i] = _points[i].Range;
        }
        SetProgramFrameUniforms(_lit, s, sun, camPos, n);
        SetProgramFrameUniforms(_litInst, s, sun, camPos, n);
        SetProgramFrameUniforms(_litWorld, s, sun, camPos, n);
        if (_shadowReady)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(_shadow.Depth.Id);
            Rlgl.ActiveTextureSlot(0);
        }
    }

    void SetProgramFrameUniforms(LitProgram p, RenderSettings s, Light? sun, Vector3 camPos, int n)
    {
        var sh = p.Shader;
        SetV3(sh, p.ViewPos, camPos);
        if (sun != null)
        {
            SetV3(sh, p.SunDir, Vector3.Normalize(sun.Direction));
            SetV3(sh, p.SunColor, (sun.Color * sun.Intensity).ToVector3());
        }
        else
        {
            SetV3(sh, p.SunDir, -Vector3.UnitY);
            SetV3(sh, p.SunColor, Vector3.Zero);
        }
        var amb = s.AmbientColor.ToVector3();
        SetV3(sh, p.AmbSky, amb);
        SetV3(sh, p.AmbGround, amb * 0.55f + s.Sky.GroundColor.ToVector3() * 0.15f);
        SetShaderValue(sh, p.FogColor, s.FogColor.ToVector4(), Rl.ShaderUniformDataType.Vec4);
        float mode = !s.FogEnabled ? 0 : s.FogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
        SetShaderValue(sh, p.FogParams, new Vector4(mode, s.FogDensity, s.FogStartDistance, s.FogEndDistance), Rl.ShaderUniformDataType.Vec4);
        SetShaderValue(sh, p.ShadowOn, _shadowReady ? 1f : 0f, Rl.ShaderUniformDataType.Float);
        SetShaderValue(sh, p.ShadowStrength, sun?.ShadowStrength ?? 0f, Rl.ShaderUniformDataType.Float);
        SetShaderValue(sh, p.ShadowTexel, _shadowTexelWorld, Rl.ShaderUniformDataType.Float);
        SetShaderValueMatrix(sh, p.LightVP, Rl4(_lightVP * ClipToTexture));
        SetShaderValue(sh, p.PointCount, n, Rl.ShaderUniformDataType.Int);
        if (n > 0)
        {
            SetShaderValueV(sh, p.PointPos, _pPos, Rl.ShaderUniformDataType.Vec3, n);
            SetShaderValueV(sh, p.PointColor, _pCol, Rl.ShaderUniformDataType.Vec3, n);
            SetShaderValueV(sh, p.PointRange, _pRange, Rl.ShaderUniformDataType.Float, n);
        }
    }

    static void SetV3(Rl.Shader s, int loc, Vector3 v) => SetShaderValue(s, loc, v, Rl.ShaderUniformDataType.Vec3);

    bool DrawRenderer(RenderSystem rs, MeshRenderer r, Mesh mesh, Material? mat)
    {
        if (Gpu(mesh) is not { } gm) return false;
        mat ??= DefaultMaterial;
        SetMaterialUniforms(_lit, mat, mat.ReceiveShadows && r.ReceiveShadows);
        if (mat.DoubleSided) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableBackfaceCulling(); }
        DrawMesh(gm, _lit.Material, Rl4(rs.RenderMatrix(r.Transform)));
        if (mat.DoubleSided) Rlgl.EnableBackfaceCulling();
        return true;
    }

    void SetMaterialUniforms(LitProgram p, Material mat, bool receiveShadows)
    {
        var tex = GetTexture(mat.MainTexture);
        var col = mat.Color;
        p.Material.Maps[(int)Rl.MaterialMapIndex.Albedo].Texture = tex;
        p.Material.Maps[(int)Rl.MaterialMapIndex.Albedo].Color = new Rl.Color(B(col.R), B(col.G), B(col.B), B(col.A));
        var scale = mat.MainTextureScale;
        var offset = mat.MainTextureOffset;
        SetShaderValue(p.Shader, p.TexST, new Vector4(scale.X, scale.Y, offset.X, offset.Y), Rl.ShaderUniformDataType.Vec4);
        SetV3(p.Shader, p.Emission, mat.Emission.ToVector3());
        SetShaderValue(p.Shader, p.Unlit, mat.Unlit ? 1f : 0f, Rl.ShaderUniformDataType.Float);
        SetShaderValue(p.Shader, p.Receive, receiveShadows ? 1f : 0f, Rl.ShaderUniformDataType.Float);
    }

    static readonly Material DefaultMaterial = new(new Color(0.8f, 0.8f, 0.8f)) { Name = "Default" };

    int DrawParticles(RenderSystem rs, Camera cam, RenderSettings settings, Vector3 camPos, Quaternion camRot, ViewFrustum frustum)
    {
        _particleList.Clear();
        foreach (var p in rs.ParticleSystems)
        {
            if (!p.IsActiveAndEnabled || p.ParticleCount == 0) continue;
            if ((cam.CullingMask & (1 << p.GameObject.Layer)) == 0) continue;
            _particleList.Add((p, Vector3.DistanceSquared(p.Transform.Position, camPos)));
        }
        if (_particleList.Count == 0) return 0;
        _particleList.Sort(static (a, b) => b.dist.CompareTo(a.dist));
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        int count = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        var fog = settings.FogColor;
        foreach (var (ps, _) in _particleList)
        {
            var mat = ps.Material;
            bool additive = mat?.Additive ?? false;
            var tex = mat?.MainTexture != null ? GetTexture(mat.MainTexture) : _puff;
            var tint = mat?.Color ?? Color.White;
            // Raylib hands the batch to the GL at each change of blend mode: systems of one mode in a row share a draw.
            BeginBlendMode(additive ? Rl.BlendMode.Additive : Rl.BlendMode.Alpha);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(7);   // quads
            foreach (ref readonly var p in ps.Particles)
            {
                var pos = ps.ToWorld(p.Position);
                float half = p.Size * 0.5f;
                if (!frustum.Intersects(new Bounds(pos, new Vector3(p.Size)))) continue;
                var c = p.Color * tint;
                // Fully faded (the end of a puff's life): blended with no cover in either mode, it adds nothing.
                if (B(c.A) == 0) continue;
                float f = settings.FogAmount(Vector3.Distance(pos, camPos));
                if (additive) c = c * (1f - f);
                else c = new Color(c.R + (fog.R - c.R) * f, c.G + (fog.G - c.G) * f, c.B + (fog.B - c.B) * f, c.A);
                float rad = p.Rotation * Mathf.Deg2Rad;
                float cs = MathF.Cos(rad) * half, sn = MathF.Sin(rad) * half;
                var ax = right * cs + up * sn;
                var ay = up * cs - right * sn;
                Rlgl.Color4ub(B(c.R), B(c.G), B(c.B), B(c.A));
                V(pos - ax - ay, 0, 0); V(pos + ax - ay, 1, 0); V(pos + ax + ay, 1, 1); V(pos - ax + ay, 0, 1);
                count++;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        return count;

        static void V(Vector3 p, float u, float v) { Rlgl.TexCoord2f(u, v); Rlgl.Vertex3f(p.X, p.Y, p.Z); }
    }

    public void Dispose()
    {
        foreach (var g in _meshes.Values) UnloadMesh(g.Mesh);
        _meshes.Clear();
        foreach (var g in _textures.Values) UnloadTexture(g.Texture);
        _textures.Clear();
        foreach (var t in _targets.Values) UnloadRenderTexture(t);
        _targets.Clear();
        foreach (var pool in _streams) foreach (var st in pool) UnloadMesh(st.Mesh);
        if (_shadow.Id != 0) { Rlgl.UnloadTexture(_shadow.Depth.Id); Rlgl.UnloadFramebuffer(_shadow.Id); }
        UnloadTexture(_white);
        UnloadTexture(_puff);
        foreach (var v in _litVariants.Values) UnloadShader(v.Shader);
        UnloadShader(_depth); UnloadShader(_depthInst); UnloadShader(_sky);
    }
}
