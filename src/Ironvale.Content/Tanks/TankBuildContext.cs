using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Rendering;

namespace Ironvale.Content.Tanks;

/// <summary>One step of turning a tank definition into a template; stages run in the order of <see cref="TankBuildStages"/>.</summary>
public interface ITankBuildStage
{
    void Build(TankBuildContext ctx);
}

/// <summary>
/// What the build stages share while one template is built: the definition, the template's objects as the
/// earlier stages made them, and the tank's materials. Later stages add components to these objects.
/// </summary>
public sealed class TankBuildContext
{
    public TankBuildContext(GameWorld world, TankDefinition definition, GameObject root, TankAssets assets)
    {
        World = world;
        Definition = definition;
        Root = root;
        Assets = assets;
    }

    public GameWorld World { get; }
    public TankDefinition Definition { get; }

    /// <summary>The template's root, which is also the tank's top object (identity, AI settings, respawn live here).</summary>
    public GameObject Root { get; }

    /// <summary>The tank's top object: the parent of "MainBody".</summary>
    public GameObject Top => Root;

    /// <summary>The hull, named "MainBody" (rigid body, drive control, damage centre, aiming). Set by the hull stage.</summary>
    public GameObject MainBody { get; set; } = null!;

    /// <summary>Turret chains in definition order. Set by the turret stage.</summary>
    public List<TurretChain> Turrets { get; } = new();

    /// <summary>The running gear's holders and parts. Filled by the running-gear stage.</summary>
    public RunningGearParts RunningGear { get; } = new();

    /// <summary>The tank's materials and shared meshes.</summary>
    public TankAssets Assets { get; }

    /// <summary>Renderers that carry the tank's paint (hull and turret bodies); camouflage goes on these.</summary>
    public List<MeshRenderer> PaintedRenderers { get; } = new();

    /// <summary>Named points for the camera rig and other stages (hull frame unless the name says otherwise).</summary>
    public Dictionary<string, GameObject> Points { get; } = new(StringComparer.Ordinal);

    public Log Log => World.Log;

    /// <summary>A new child object with a local pose.</summary>
    public GameObject Child(GameObject parent, string name, Vector3 localPosition = default, Quaternion? localRotation = null)
    {
        var go = World.CreateObject(name, parent.Transform);
        go.Transform.SetLocalPositionAndRotation(localPosition, localRotation ?? Quaternion.Identity);
        go.Layer = parent.Layer;
        return go;
    }
}

/// <summary>The objects of one turret chain: "Turret_Objects" › "Turret_Base" › "Cannon_Base" › "Barrel_Base".</summary>
public sealed class TurretChain
{
    public required int Index { get; init; }
    public required TurretDefinition Definition { get; init; }
    public required GameObject Turret_Objects { get; init; }
    public required GameObject Turret_Base { get; init; }
    public required GameObject Cannon_Base { get; init; }
    public required GameObject Barrel_Base { get; init; }
    /// <summary>The muzzle's position in the "Barrel_Base" frame (the barrel points along +Z).</summary>
    public Vector3 Muzzle { get; init; }
    /// <summary>The barrel's visible mesh object (recoils along −Z in the "Barrel_Base" frame).</summary>
    public GameObject? Barrel_Mesh { get; init; }
}

/// <summary>The running gear as built: holders (with their construction records) and the parts under them.</summary>
public sealed class RunningGearParts
{
    public GameObject? RoadWheels { get; set; }
    public GameObject? Sprocket { get; set; }
    public GameObject? Idler { get; set; }
    public GameObject? SupportWheels { get; set; }
    public GameObject? StaticTrack { get; set; }
    public GameObject? ScrollTrackL { get; set; }
    public GameObject? ScrollTrackR { get; set; }

    /// <summary>Wheels with rigid bodies, per side, front to back.</summary>
    public List<GameObject> PhysicsWheelsL { get; } = new();
    public List<GameObject> PhysicsWheelsR { get; } = new();

    /// <summary>Static track links per side, in chain order.</summary>
    public List<GameObject> TrackPiecesL { get; } = new();
    public List<GameObject> TrackPiecesR { get; } = new();

    /// <summary>Outline of each track in the hull frame, (z, y) around the wheels, for hit boxes along the track.</summary>
    public List<Vector2> TrackOutline { get; } = new();
    /// <summary>Lateral centre of the left and right track (x, m) and the track width (m).</summary>
    public float TrackCentreX { get; set; }
    public float TrackWidth { get; set; }
}
