using System.Numerics;
using Ironvale.Engine.Rendering;
using Ironvale.Engine.UI;

namespace Ironvale.Engine.Backends.Raylib;

/// <summary>
/// What one frame draws, taken from the world when its frame ends: matrices, material values, the sun, the lights,
/// particle quads and the interface's draw calls. The drawing thread issues it while the world works out the next
/// frame into the other of the renderer's two, so nothing it reads is written meanwhile. Everything is kept between
/// frames and only refilled, so taking a frame allocates nothing once the lists have grown.
/// </summary>
public sealed class RenderFrame
{
    /// <summary>The world the frame was taken from (for its log).</summary>
    internal GameWorld? World;
    /// <summary>Scenes loaded so far when the frame was taken (a load lets the GPU cache drop what the old scene used).</summary>
    internal int SceneLoads;
    internal readonly RenderSettings Settings = new() { Sky = new SkySettings() };
    internal readonly QualitySettings Quality = new();
    internal SunState? Sun;
    internal readonly ShadowFrame Shadow = new();
    internal readonly List<CameraFrame> Cameras = new();
    internal int CameraCount;
    internal readonly UiCommandList Ui = new();
    internal int Culled;

    /// <summary>The next camera of this frame, reused from earlier frames.</summary>
    internal CameraFrame AddCamera()
    {
        if (CameraCount == Cameras.Count) Cameras.Add(new CameraFrame());
        var c = Cameras[CameraCount++];
        c.Clear();
        return c;
    }

    internal void CopySettings(RenderSettings s)
    {
        var d = Settings;
        d.AmbientColor = s.AmbientColor; d.FogEnabled = s.FogEnabled; d.FogColor = s.FogColor; d.FogMode = s.FogMode;
        d.FogDensity = s.FogDensity; d.FogStartDistance = s.FogStartDistance; d.FogEndDistance = s.FogEndDistance;
        var sky = d.Sky; var from = s.Sky;
        sky.ZenithColor = from.ZenithColor; sky.HorizonColor = from.HorizonColor; sky.GroundColor = from.GroundColor;
        sky.SunDirection = from.SunDirection; sky.SunColor = from.SunColor; sky.SunSize = from.SunSize;
    }
}

/// <summary>The sun as the frame saw it.</summary>
readonly record struct SunState(Vector3 Direction, Color Color, float Intensity, LightShadows Shadows, float ShadowStrength)
{
    public static SunState Of(Light l) => new(l.Direction, l.Color, l.Intensity, l.Shadows, l.ShadowStrength);
}

/// <summary>A material's values as the frame saw them (a scrolling track moves its texture offset every frame).</summary>
readonly record struct MaterialState(Texture? Texture, Color Color, Vector4 TextureST, Color Emission, bool Unlit, bool DoubleSided, bool Additive)
{
    public static MaterialState Of(Material m)
    {
        var scale = m.MainTextureScale;
        var offset = m.MainTextureOffset;
        return new(m.MainTexture, m.Color, new Vector4(scale.X, scale.Y, offset.X, offset.Y), m.Emission, m.Unlit, m.DoubleSided, m.Additive);
    }
}

/// <summary>One mesh to draw with its render matrix, squared distance from the camera and the material it is drawn with.</summary>
readonly record struct DrawEntry(Mesh Mesh, Matrix4x4 World, float Dist, int Material, bool Receive);

/// <summary>The shadow pass of a frame: the light's box and its casters.</summary>
sealed class ShadowFrame
{
    public bool Enabled, Linear;
    public int MapSize;
    public float Texel;
    public Matrix4x4 View, Projection;
    /// <summary>Casters of up to <see cref="RaylibRenderBackend.BatchMaxVertices"/> vertices, instanced or batched.</summary>
    public readonly List<(Mesh mesh, Matrix4x4 world)> Small = new();
    /// <summary>Bigger casters, drawn one by one; with the renderer's kind for the profile.</summary>
    public readonly List<(Mesh mesh, Matrix4x4 world, Renderer renderer)> Big = new();
    public readonly List<Renderer> SmallRenderers = new();

    public void Clear() { Enabled = false; Small.Clear(); Big.Clear(); SmallRenderers.Clear(); }
}

/// <summary>One camera of a frame: where and how it draws, and what it sees.</summary>
sealed class CameraFrame
{
    public RenderTexture? Target;
    public int X, Y, Width, Height, FramebufferWidth, FramebufferHeight;
    public CameraClearFlags ClearFlags;
    public Color Background;
    public Vector3 Position;
    public Quaternion Rotation;
    public Matrix4x4 View, Projection;
    /// <summary>Material values of this camera's draws, indexed by <see cref="DrawEntry.Material"/>.</summary>
    public readonly List<MaterialState> Materials = new();
    /// <summary>Opaque draws: each bucket one material's batchable meshes, then the singles, all drawn near to far.</summary>
    public readonly List<OpaqueRun> Opaque = new();
    public readonly List<DrawEntry> Entries = new();
    /// <summary>For the profile: the renderer of each entry.</summary>
    public readonly List<Renderer> EntryRenderers = new();
    public readonly List<DrawEntry> Blended = new();
    public readonly List<ParticleRun> ParticleRuns = new();
    public readonly List<ParticleQuad> Quads = new();
    /// <summary>Point lights, nearest first when there are more than the shaders hold.</summary>
    public readonly List<(Vector3 position, Vector3 color, float range, float distSq)> PointLights = new();

    public void Clear()
    {
        Target = null;
        Materials.Clear(); Opaque.Clear(); Entries.Clear(); EntryRenderers.Clear(); Blended.Clear(); ParticleRuns.Clear(); Quads.Clear(); PointLights.Clear();
    }
}

/// <summary>A run of <see cref="CameraFrame.Entries"/> drawn as one bucket (several) or one mesh on its own.</summary>
readonly record struct OpaqueRun(int Start, int Count, int Material, bool Receive, float Dist, bool Single);

/// <summary>One particle system's quads in <see cref="CameraFrame.Quads"/>.</summary>
readonly record struct ParticleRun(int Start, int Count, Texture? Texture, bool Additive);

/// <summary>A camera-facing particle quad, already fogged.</summary>
readonly record struct ParticleQuad(Vector3 A, Vector3 B, Vector3 C, Vector3 D, uint Rgba);
