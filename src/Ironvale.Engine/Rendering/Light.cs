using System.Numerics;

namespace Ironvale.Engine.Rendering;

public enum LightType { Directional, Point }

public enum LightShadows { None, Hard, Soft }

/// <summary>
/// A light. The first enabled directional light is the sun (main light, with shadows); point lights are
/// short flashes and fires that light what is within <see cref="Range"/>.
/// </summary>
public sealed class Light : Behaviour
{
    [SerializeField] LightType _type = LightType.Point;
    [SerializeField] Color _color = Color.White;
    [SerializeField] float _intensity = 1f;
    [SerializeField] float _range = 10f;
    [SerializeField] LightShadows _shadows = LightShadows.None;
    [SerializeField] float _shadowStrength = 1f;

    public LightType Type { get => _type; set => _type = value; }
    public Color Color { get => _color; set => _color = value; }
    public float Intensity { get => _intensity; set => _intensity = MathF.Max(0f, value); }

    /// <summary>Reach of a point light in metres.</summary>
    public float Range { get => _range; set => _range = MathF.Max(0.01f, value); }
    public LightShadows Shadows { get => _shadows; set => _shadows = value; }

    /// <summary>0 … 1: how dark shadows of this light are.</summary>
    public float ShadowStrength { get => _shadowStrength; set => _shadowStrength = Mathf.Clamp01(value); }

    /// <summary>Direction the light travels (a directional light shines along its object's forward).</summary>
    public Vector3 Direction => Transform.Forward;

    internal override void EngineAttached() => RenderSystem.Of(World).Register(this);
    internal override void EngineDetached() => RenderSystem.Of(World).Unregister(this);
}
