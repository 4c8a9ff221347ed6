using System.Numerics;
using Ironvale.Content.Tanks;
using Ironvale.Engine;
using Ironvale.Engine.Rendering;

namespace Ironvale.Content.Environments;

/// <summary>
/// The light of an environment: sky colours, ambient light, distance fog and the sun. The defaults are the
/// skirmish's temperate afternoon; every scene sets its light through one of these, in a file or in code.
/// </summary>
[Serializable]
public sealed class EnvironmentSky
{
    /// <summary>Sky straight up.</summary>
    public Paint Zenith = new(0.32f, 0.50f, 0.78f);
    /// <summary>Sky at the horizon.</summary>
    public Paint Horizon = new(0.80f, 0.80f, 0.78f);
    /// <summary>Below the horizon, seen from high up.</summary>
    public Paint Below_Horizon = new(0.42f, 0.40f, 0.34f);
    /// <summary>Colour of the sun's disc in the sky.</summary>
    public Paint Sun_Disc = new(1f, 0.92f, 0.78f);
    /// <summary>Angular radius of the sun's disc, degrees (0 hides it).</summary>
    public float Sun_Size = 1.6f;

    /// <summary>Light from everywhere, filling the shadows.</summary>
    public Paint Ambient = new(0.40f, 0.42f, 0.48f);

    public bool Fog_Enabled = true;
    public Paint Fog = new(0.76f, 0.77f, 0.78f);
    public FogMode Fog_Mode = FogMode.ExponentialSquared;
    /// <summary>Density of the exponential fogs, per metre.</summary>
    public float Fog_Density = 0.0032f;
    /// <summary>Where linear fog starts and where it hides everything, m.</summary>
    public float Fog_Start = 50f;
    public float Fog_End = 600f;

    /// <summary>Direction the sunlight travels (normalised when applied).</summary>
    public Vector3 Sun_Direction = new(0.45f, -0.70f, 0.55f);
    /// <summary>Colour and strength of the sunlight on the ground.</summary>
    public Paint Sun_Light = new(1f, 0.94f, 0.84f);
    public float Sun_Intensity = 1.15f;
    /// <summary>How dark the sun's shadows are, 0 … 1.</summary>
    public float Shadow_Strength = 0.8f;

    /// <summary>
    /// Sets the world's sky, ambient light and fog, and makes the sun: a directional light on an object named "Sun"
    /// (under <paramref name="parent"/>, or a root), which becomes the world's main light.
    /// </summary>
    public Light Apply(GameWorld world, Transform? parent = null)
    {
        var dir = Vector3.Normalize(Sun_Direction);
        var rs = world.RenderSettings();
        rs.Sky = new SkySettings
        {
            ZenithColor = Zenith, HorizonColor = Horizon, GroundColor = Below_Horizon, SunColor = Sun_Disc,
            SunDirection = -dir, SunSize = Sun_Size,
        };
        rs.AmbientColor = Ambient;
        rs.FogEnabled = Fog_Enabled;
        rs.FogColor = Fog;
        rs.FogMode = Fog_Mode;
        rs.FogDensity = Fog_Density;
        rs.FogStartDistance = Fog_Start;
        rs.FogEndDistance = Fog_End;
        var sun = world.CreateObject("Sun", parent);
        sun.Transform.Rotation = Mathf.LookRotation(dir);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = Sun_Light;
        light.Intensity = Sun_Intensity;
        light.Shadows = LightShadows.Soft;
        light.ShadowStrength = Shadow_Strength;
        rs.Sun = light;
        return light;
    }

    /// <summary>An HTML colour "#rrggbb" as a paint (alpha 1); null when the text is not one.</summary>
    public static Paint? ParseHtml(string text)
    {
        if (text is not { Length: 7 } || text[0] != '#') return null;
        if (!uint.TryParse(text.AsSpan(1), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out uint rgb))
            return null;
        return Paint.Hex(rgb);
    }
}
