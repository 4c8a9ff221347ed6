using Ironvale.Engine;

namespace Ironvale.Content.Environments;

/// <summary>Particles an environment keeps falling round the camera.</summary>
public enum WeatherKind { None, Snow, Dust }

/// <summary>A named part of an environment's ground that levels can use for their start or battle, for the designers.</summary>
[Serializable]
public sealed class EnvironmentArea
{
    public string Name = "";
    /// <summary>World (x, z) of its middle, m.</summary>
    public System.Numerics.Vector2 Position;
    /// <summary>Radius it spans, m.</summary>
    public float Radius = 40f;
    /// <summary>What it is: "open", "cover", "village", "ridge", "road", "clearing", ...</summary>
    public string Kind = "open";
}

/// <summary>
/// An environment: sky, fog and sun (<see cref="Sky"/>), the ground (<see cref="Terrain"/>, or none when the scene
/// makes its own), the weather, and the props: those under its child "Props" and those its terrain's recipe
/// scatters. Environment files (content/environments/NAME.yaml) hold it as the top of their one template, which
/// <see cref="EnvironmentBuilder"/> builds into a world; on a live object it builds itself, under that object, at creation.
/// </summary>
public sealed class BattleEnvironment : Behaviour
{
    /// <summary>What players call it.</summary>
    public string Title = "";
    public EnvironmentSky Sky = new();
    /// <summary>The ground; null leaves the ground to the scene.</summary>
    public EnvironmentTerrain? Terrain;
    public WeatherKind Weather = WeatherKind.None;
    /// <summary>Particles a second the weather emits round the camera at the highest quality.</summary>
    public float Weather_Rate = 400f;
    /// <summary>Whether trees cast shadows; off for a forest, where thousands of them cost the shadow pass more than they show.</summary>
    public bool Tree_Shadows = true;
    /// <summary>The named areas levels start and fight in (docs/environments.md lists them; scattered props keep out of the open ones).</summary>
    public List<EnvironmentArea> Areas = new();

    protected override void Awake() => EnvironmentBuilder.Build(World, this, Transform);
}
