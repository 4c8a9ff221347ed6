using System.Numerics;

namespace Ironvale.Engine.Rendering;

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>The sky an environment draws behind everything.</summary>
public sealed class SkySettings
{
    public Color ZenithColor { get; set; } = new(0.28f, 0.47f, 0.78f);
    public Color HorizonColor { get; set; } = new(0.72f, 0.80f, 0.88f);
    /// <summary>Below the horizon (seen from high up).</summary>
    public Color GroundColor { get; set; } = new(0.36f, 0.36f, 0.33f);
    /// <summary>Direction towards the sun when no directional light gives one.</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(0.4f, 0.6f, 0.5f));
    public Color SunColor { get; set; } = new(1f, 0.95f, 0.82f);
    /// <summary>Angular radius of the sun disc in degrees (0 hides it).</summary>
    public float SunSize { get; set; } = 1.6f;

    public SkySettings Clone() => (SkySettings)MemberwiseClone();
}

/// <summary>Lighting, fog and sky of a world (one per world; scenes set them up for their environment).</summary>
public sealed class RenderSettings
{
    public Color AmbientColor { get; set; } = new(0.42f, 0.45f, 0.52f);
    public bool FogEnabled { get; set; } = true;
    public Color FogColor { get; set; } = new(0.72f, 0.80f, 0.88f);
    public FogMode FogMode { get; set; } = FogMode.ExponentialSquared;
    /// <summary>Density for the exponential modes, per metre.</summary>
    public float FogDensity { get; set; } = 0.004f;
    /// <summary>Start and end distances for linear fog, metres.</summary>
    public float FogStartDistance { get; set; } = 50f;
    public float FogEndDistance { get; set; } = 600f;
    public SkySettings Sky { get; set; } = new();

    /// <summary>The main light when set; otherwise the first enabled directional light.</summary>
    public Light? Sun { get; set; }

    /// <summary>How much of the fog colour a point at <paramref name="distance"/> metres shows (0 none … 1 all).</summary>
    public float FogAmount(float distance)
    {
        if (!FogEnabled) return 0f;
        float visible = FogMode switch
        {
            FogMode.Linear => Mathf.Clamp01((FogEndDistance - distance) / MathF.Max(1e-3f, FogEndDistance - FogStartDistance)),
            FogMode.Exponential => MathF.Exp(-FogDensity * distance),
            _ => MathF.Exp(-MathF.Pow(FogDensity * distance, 2f)),
        };
        return 1f - Mathf.Clamp01(visible);
    }
}

/// <summary>Graphics quality 0 (low) … 2 (high): shadow resolution, particle budget, draw distance, anti-aliasing.</summary>
public sealed class QualitySettings
{
    int _level = 1;

    public QualitySettings(int level = 1) => Level = level;

    public int Level
    {
        get => _level;
        set => _level = Math.Clamp(value, 0, 2);
    }

    public static readonly string[] Names = ["Low", "Medium", "High"];

    /// <summary>Shadow map edge in texels; 0 turns shadows off.</summary>
    public int ShadowMapSize => _level switch { 0 => 1024, 1 => 2048, _ => 4096 };

    /// <summary>How far from the camera shadows are drawn, metres.</summary>
    public float ShadowDistance => _level switch { 0 => 50f, 1 => 80f, _ => 120f };

    /// <summary>Fraction of each particle system's maximum that may be alive.</summary>
    public float ParticleBudget => _level switch { 0 => 0.3f, 1 => 0.6f, _ => 1f };

    /// <summary>Multiplies each camera's far plane for drawing.</summary>
    public float DrawDistanceScale => _level switch { 0 => 0.5f, 1 => 0.75f, _ => 1f };

    /// <summary>Multisample count of the window (fixed when the window opens).</summary>
    public int AntiAliasingSamples => _level switch { 0 => 0, 1 => 0, _ => 4 };

    /// <summary>Sun highlights on surfaces (off at the lowest level: the cheapest lighting).</summary>
    public bool Specular => _level > 0;

    /// <summary>Sun and sky light worked out per pixel; below this level per vertex (the shadow stays per pixel).</summary>
    public bool PixelLighting => _level > 0;

    /// <summary>Fog worked out per pixel; below the highest level per vertex (it changes slowly over a triangle).</summary>
    public bool PixelFog => _level > 1;

    /// <summary>
    /// Detail switches happen this many times earlier (an object changes to a coarser mesh at this multiple of the
    /// screen size its mesh asks for). The lowest level draws fewer triangles, which software GL sets up one by one.
    /// </summary>
    public float LodBias => _level == 0 ? 2f : 1f;

    /// <summary>Shadow taps along each side of the filter grid (1 = hard edge).</summary>
    public int ShadowFilterSize => _level switch { 0 => 1, 1 => 2, _ => 3 };
}

/// <summary>The size of the game's screen in pixels. Headless runs pretend 1280 × 720; the window keeps it current.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool FullScreen { get; set; }

    /// <summary>Set by the window when the size changes this frame.</summary>
    public bool Resized { get; internal set; }

    public void SetSize(int width, int height)
    {
        Resized = width != Width || height != Height;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}

/// <summary>World lookups for the rendering services.</summary>
public static class RenderingWorldExtensions
{
    public static Screen Screen(this GameWorld world)
    {
        var s = world.GetService<Screen>();
        if (s == null) { s = new Screen(); world.SetService(s); }
        return s;
    }

    public static RenderSettings RenderSettings(this GameWorld world)
    {
        var s = world.GetService<RenderSettings>();
        if (s == null) { s = new RenderSettings(); world.SetService(s); }
        return s;
    }

    public static QualitySettings Quality(this GameWorld world)
    {
        var s = world.GetService<QualitySettings>();
        if (s == null) { s = new QualitySettings(); world.SetService(s); }
        return s;
    }

    /// <summary>The enabled camera on an active object tagged "MainCamera", or null.</summary>
    public static Camera? MainCamera(this GameWorld world) => RenderSystem.Of(world).MainCamera;

    /// <summary>The sun: the settings' main light, else the first enabled directional light.</summary>
    public static Light? MainLight(this GameWorld world)
    {
        var sun = world.RenderSettings().Sun;
        if (sun != null && sun.IsActiveAndEnabled) return sun;
        foreach (var l in RenderSystem.Of(world).Lights)
            if (l.Type == LightType.Directional && l.IsActiveAndEnabled) return l;
        return null;
    }
}
