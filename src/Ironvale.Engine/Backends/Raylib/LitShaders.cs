using System.Numerics;
using Ironvale.Engine.Rendering;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Ironvale.Engine.Backends.Raylib;

/// <summary>Where a lit draw's vertices are: in the mesh's own frame, in per-instance frames, or already in the world (batches).</summary>
enum VertexSpace { Model, Instanced, World }

/// <summary>A compiled lit shader, the material that draws with it and its uniform locations.</summary>
sealed unsafe class LitProgram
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

/// <summary>
/// The lit shaders of the frame: one variant per shadow filter, point lights, specular, per-pixel light and fog and
/// fog kind, each in three vertex spaces (<see cref="Model"/>, <see cref="Instanced"/>, <see cref="World"/>), with the
/// frame's and a material's uniforms.
/// </summary>
sealed unsafe class LitShaders : IDisposable
{
    /// <summary>The texture slot the shadow map is bound to.</summary>
    public const int ShadowSlot = 14;

    /// <summary>Clip space (−1 … 1) to the shadow map's texture and depth range (0 … 1).</summary>
    static readonly Matrix4x4 ClipToTexture = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);

    readonly Dictionary<int, LitProgram> _variants = new();
    int _key = -1;
    bool _hwPcf;
    readonly Vector3[] _pPos = new Vector3[RaylibShaders.MaxPointLights];
    readonly Vector3[] _pCol = new Vector3[RaylibShaders.MaxPointLights];
    readonly float[] _pRange = new float[RaylibShaders.MaxPointLights];

    public LitProgram Model { get; private set; } = null!;
    public LitProgram Instanced { get; private set; } = null!;
    public LitProgram World { get; private set; } = null!;

    public LitShaders() => Use(3, true, true, true, true, 3);

    /// <summary>Whether the shadow map compares depth in its sampler; the shaders are built for one or the other.</summary>
    public bool HardwarePcf
    {
        get => _hwPcf;
        set { if (_hwPcf != value) { _hwPcf = value; _key = -1; } }
    }

    /// <summary>
    /// The lit shader built for a shadow filter of <paramref name="taps"/>² taps, with or without the point-light loop
    /// and the specular term: software GL runs every instruction for every pixel, so what a frame does not need is
    /// compiled out rather than branched around.
    /// </summary>
    LitProgram Variant(int taps, bool points, bool specular, bool pixelLight, bool pixelFog, int fogMode, VertexSpace space)
    {
        int key = Key(taps, points, specular, pixelLight, pixelFog, fogMode) + (int)space * 512;
        if (_variants.TryGetValue(key, out var prog)) return prog;
        bool instanced = space == VertexSpace.Instanced;
        string defines = $"#define SHADOW_TAPS {taps}\n#define HW_PCF {B01(_hwPcf)}\n#define POINT_LIGHTS {B01(points)}\n#define SPECULAR {B01(specular)}\n"
                         + $"#define VERTEX_LIGHT {B01(!pixelLight)}\n#define VERTEX_FOG {B01(!pixelFog)}\n#define FOG_MODE {fogMode}\n"
                         + $"#define INSTANCED {B01(instanced)}\n#define WORLD_SPACE {B01(space == VertexSpace.World)}\n";
        var sh = LoadShaderFromMemory(RaylibShaders.LitVertex.Replace("#version 330\n", "#version 330\n" + defines),
            RaylibShaders.LitFragment.Replace("#version 330\n", "#version 330\n" + defines));
        if (!IsShaderValid(sh)) throw new InvalidOperationException("The GPU could not compile the game's shaders (GLSL 330 is needed).");
        SetShaderValue(sh, GetShaderLocation(sh, "shadowMap"), ShadowSlot, Rl.ShaderUniformDataType.Int);
        prog = new LitProgram(sh, instanced);
        _variants[key] = prog;
        return prog;
    }

    static int B01(bool b) => b ? 1 : 0;

    int Key(int taps, bool points, bool specular, bool pixelLight, bool pixelFog, int fogMode) =>
        fogMode * 128 + B01(_hwPcf) * 64 + taps * 16 + B01(points) * 8 + B01(specular) * 4 + B01(pixelLight) * 2 + B01(pixelFog);

    void Use(int taps, bool points, bool specular, bool pixelLight, bool pixelFog, int fogMode)
    {
        int key = Key(taps, points, specular, pixelLight, pixelFog, fogMode);
        if (key == _key) return;
        _key = key;
        Model = Variant(taps, points, specular, pixelLight, pixelFog, fogMode, VertexSpace.Model);
        Instanced = Variant(taps, points, specular, pixelLight, pixelFog, fogMode, VertexSpace.Instanced);
        World = Variant(taps, points, specular, pixelLight, pixelFog, fogMode, VertexSpace.World);
    }

    /// <summary>Fog by kind for the shaders: 0 none, 1 linear, 2 exponential, 3 exponential squared.</summary>
    static int FogModeOf(RenderSettings s) => !s.FogEnabled ? 0 : s.FogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };

    /// <summary>Takes the point lights nearest to <paramref name="camPos"/> that the shaders can hold (world thread).</summary>
    public static void GatherPointLights(RenderSystem rs, Vector3 camPos, CameraFrame into)
    {
        var list = into.PointLights;
        list.Clear();
        foreach (var l in rs.Lights)
            if (l.Type == LightType.Point && l.IsActiveAndEnabled && l.Intensity > 0f)
                list.Add((l.Transform.Position, (l.Color * l.Intensity).ToVector3(), l.Range, Vector3.DistanceSquared(l.Transform.Position, camPos)));
        if (list.Count > RaylibShaders.MaxPointLights) list.Sort(static (a, b) => a.distSq.CompareTo(b.distSq));
    }

    /// <summary>Picks the frame's variants for the camera of <paramref name="cf"/> and sets their frame-wide uniforms.</summary>
    public void SetFrameUniforms(RenderFrame frame, CameraFrame cf, ShadowPass shadow)
    {
        var s = frame.Settings;
        var q = frame.Quality;
        var sun = frame.Sun;
        var camPos = cf.Position;
        int lights = Math.Min(cf.PointLights.Count, RaylibShaders.MaxPointLights);
        Use(sun?.Shadows == LightShadows.Hard ? 1 : Math.Clamp(q.ShadowFilterSize, 1, 3), lights > 0, q.Specular, q.PixelLighting, q.PixelFog, FogModeOf(s));

        int n = lights;
        for (int i = 0; i < n; i++)
        {
            var (pos, col, range, _) = cf.PointLights[i];
            _pPos[i] = pos;
            _pCol[i] = col;
            _pRange[i] = range;
        }
        SetProgramFrameUniforms(Model, s, sun, camPos, n, shadow);
        SetProgramFrameUniforms(Instanced, s, sun, camPos, n, shadow);
        SetProgramFrameUniforms(World, s, sun, camPos, n, shadow);
        shadow.BindForLighting();
    }

    void SetProgramFrameUniforms(LitProgram p, RenderSettings s, SunState? sun, Vector3 camPos, int n, ShadowPass shadow)
    {
        var sh = p.Shader;
        SetV3(sh, p.ViewPos, camPos);
        if (sun is { } l)
        {
            SetV3(sh, p.SunDir, Vector3.Normalize(l.Direction));
            SetV3(sh, p.SunColor, (l.Color * l.Intensity).ToVector3());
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
        SetShaderValue(sh, p.ShadowOn, shadow.Ready ? 1f : 0f, Rl.ShaderUniformDataType.Float);
        SetShaderValue(sh, p.ShadowStrength, sun?.ShadowStrength ?? 0f, Rl.ShaderUniformDataType.Float);
        SetShaderValue(sh, p.ShadowTexel, shadow.TexelWorld, Rl.ShaderUniformDataType.Float);
        SetShaderValueMatrix(sh, p.LightVP, RenderMatrices.Rl4(shadow.LightViewProjection * ClipToTexture));
        SetShaderValue(sh, p.PointCount, n, Rl.ShaderUniformDataType.Int);
        if (n > 0)
        {
            SetShaderValueV(sh, p.PointPos, _pPos, Rl.ShaderUniformDataType.Vec3, n);
            SetShaderValueV(sh, p.PointColor, _pCol, Rl.ShaderUniformDataType.Vec3, n);
            SetShaderValueV(sh, p.PointRange, _pRange, Rl.ShaderUniformDataType.Float, n);
        }
    }

    /// <summary>Sets one material's texture, colour and surface uniforms on <paramref name="p"/>.</summary>
    public static void SetMaterialUniforms(LitProgram p, GpuResourceCache gpu, in MaterialState mat, bool receiveShadows)
    {
        var tex = gpu.Texture(mat.Texture);
        var col = mat.Color;
        p.Material.Maps[(int)Rl.MaterialMapIndex.Albedo].Texture = tex;
        p.Material.Maps[(int)Rl.MaterialMapIndex.Albedo].Color = new Rl.Color(RenderMatrices.B(col.R), RenderMatrices.B(col.G), RenderMatrices.B(col.B), RenderMatrices.B(col.A));
        SetShaderValue(p.Shader, p.TexST, mat.TextureST, Rl.ShaderUniformDataType.Vec4);
        SetV3(p.Shader, p.Emission, mat.Emission.ToVector3());
        SetShaderValue(p.Shader, p.Unlit, mat.Unlit ? 1f : 0f, Rl.ShaderUniformDataType.Float);
        SetShaderValue(p.Shader, p.Receive, receiveShadows ? 1f : 0f, Rl.ShaderUniformDataType.Float);
    }

    public static void SetV3(Rl.Shader s, int loc, Vector3 v) => SetShaderValue(s, loc, v, Rl.ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        foreach (var v in _variants.Values) UnloadShader(v.Shader);
        _variants.Clear();
    }
}
