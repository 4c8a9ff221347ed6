using System.Numerics;
using Ironvale.Engine.Rendering;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Ironvale.Engine.Backends.Raylib;

/// <summary>The sky gradient, sun disc and horizon fog, drawn behind everything after the opaque meshes.</summary>
sealed class SkyPass : IDisposable
{
    readonly GpuResourceCache _gpu;
    readonly Rl.Shader _sky;
    Rl.Material _skyMat;
    readonly Mesh _skyMesh;
    readonly int _sZenith, _sHorizon, _sGround, _sSunTo, _sSunColor, _sSunCos, _sFogColor, _sFogHorizon, _sClipToRay;

    public SkyPass(GpuResourceCache gpu)
    {
        _gpu = gpu;
        _sky = LoadShaderFromMemory(RaylibShaders.SkyVertex, RaylibShaders.SkyFragment);
        if (!IsShaderValid(_sky)) throw new InvalidOperationException("The GPU could not compile the game's shaders (GLSL 330 is needed).");
        _skyMat = LoadMaterialDefault(); _skyMat.Shader = _sky;
        int S(string n) => GetShaderLocation(_sky, n);
        _sZenith = S("zenith"); _sHorizon = S("horizon"); _sGround = S("ground"); _sSunTo = S("sunTo");
        _sSunColor = S("sunColor"); _sSunCos = S("sunCos"); _sFogColor = S("fogColor"); _sFogHorizon = S("fogHorizon");
        _sClipToRay = S("clipToRay");
        // One triangle over the whole view: software GL sets up and bins every triangle over every tile it touches,
        // and a dome's thousand would all be far-plane triangles the size of the screen.
        _skyMesh = new Mesh("Sky") { Vertices = [new(-1f, -1f, 0f), new(3f, -1f, 0f), new(-1f, 3f, 0f)], Triangles = [0, 1, 2] };
    }

    /// <summary>The sky behind everything: <paramref name="viewProjAtOrigin"/> is the camera's view (without its position) and projection.</summary>
    public void Draw(RenderSettings settings, SunState? sun, in Matrix4x4 viewProjAtOrigin)
    {
        var sky = settings.Sky;
        var sunTo = sun is { } l ? -Vector3.Normalize(l.Direction) : Vector3.Normalize(sky.SunDirection);
        var sunCol = sun is { } k ? k.Color * MathF.Min(1.2f, k.Intensity) : sky.SunColor;
        LitShaders.SetV3(_sky, _sZenith, sky.ZenithColor.ToVector3());
        LitShaders.SetV3(_sky, _sHorizon, sky.HorizonColor.ToVector3());
        LitShaders.SetV3(_sky, _sGround, sky.GroundColor.ToVector3());
        LitShaders.SetV3(_sky, _sSunTo, sunTo);
        LitShaders.SetV3(_sky, _sSunColor, (sky.SunColor * sunCol).ToVector3());
        SetShaderValue(_sky, _sSunCos, sky.SunSize > 0 ? MathF.Cos(sky.SunSize * Mathf.Deg2Rad) : 2f, Rl.ShaderUniformDataType.Float);
        SetShaderValue(_sky, _sFogColor, settings.FogColor.ToVector4(), Rl.ShaderUniformDataType.Vec4);
        SetShaderValue(_sky, _sFogHorizon, settings.FogEnabled ? 0.85f : 0f, Rl.ShaderUniformDataType.Float);
        if (!Matrix4x4.Invert(viewProjAtOrigin, out var clipToRay)) return;
        SetShaderValueMatrix(_sky, _sClipToRay, RenderMatrices.Rl4(clipToRay));
        if (_gpu.Mesh(_skyMesh) is not { } gm) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        DrawMesh(gm, _skyMat, Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    public void Dispose() => UnloadShader(_sky);
}
