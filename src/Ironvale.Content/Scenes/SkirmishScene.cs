using System.Numerics;
using Ironvale.Content.Navigation;
using Ironvale.Content.Tanks;
using Ironvale.Content.Tanks.Stages;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Ironvale.Engine.Rendering;
using Ironvale.Engine.SceneFiles;
using Quorvane.VRD;

namespace Ironvale.Content.Scenes;

/// <summary>A prop of the skirmish field: how it is drawn. Its collider and size come from the scene file.</summary>
public sealed class SkirmishProp : Component
{
    /// <summary>"stone" (walls), "plaster" (houses), "rock" or "earth" (banks).</summary>
    public string Look = "stone";
}

/// <summary>
/// The skirmish: two sides of computer-driven tanks on rolling ground with a ruined village, rock outcrops and hills
/// for cover. The battle itself is the level file levels/skirmish.yaml (spawn events, routes, the result events);
/// this class keeps what a level cannot say yet: the skirmish ground (terrain, sky, fog, sun), the look of its props
/// and a chase camera for a tank without its own rig.
/// </summary>
public static class SkirmishScene
{
    public const string Name = "skirmish";

    /// <summary>Half the field's edge, m: the ground runs from −220 to 220 on both axes.</summary>
    public const float Half_Size = 220f;

    /// <summary>Game seconds from the decision to the end of a headless run.</summary>
    public const float Linger_Seconds = BattleScene.Linger_Seconds;

    public static SceneDefinition Definition(SceneOptions options) => BattleScene.Definition(Name, LevelFile, options,
        "Friends against enemies, all driven by the computer but the player's tank (or it too, with --autopilot). " +
        "--friends N --enemies M set the sides (up to 8 each); Keypad Plus and Minus switch between the friends.");

    /// <summary>The skirmish level, below the content folder.</summary>
    public static string LevelFile => Path.Combine(TankCatalog.ContentDirectory, "levels", "skirmish.yaml");

    /// <summary>The skirmish ground: light and sky, the terrain and its collider. Returns the ground height.</summary>
    public static Func<float, float, float> Build_Environment(GameWorld world)
    {
        Light_And_Sky(world);
        Build_Terrain(world);
        return Ground_Height;
    }

    /// <summary>
    /// Ground height at world (x, z): rolling ground that is the same seen from either base (turned half round the
    /// centre), two big hills on the flanks, smaller ones between, flat bases, and a bank all round the edge.
    /// </summary>
    public static float Ground_Height(float x, float z)
    {
        float h = 0.5f * (Rolling(x, z) + Rolling(-x, -z));
        h += Hill(x, z, -135f, -55f, 13f, 28f) + Hill(x, z, 135f, 55f, 13f, 28f);
        h += Hill(x, z, -60f, 125f, 9f, 22f) + Hill(x, z, 60f, -125f, 9f, 22f);
        h += Hill(x, z, -75f, 15f, 4.5f, 12f) + Hill(x, z, 75f, -15f, 4.5f, 12f);
        // The bases are level ground.
        float fromBase = MathF.Min(MathF.Abs(z - 182f), MathF.Abs(z + 182f));
        float level = Mathf.Clamp01((fromBase - 12f) / 25f);
        h *= level * level * (3f - 2f * level);
        float edge = MathF.Max(MathF.Abs(x), MathF.Abs(z)) - 200f;
        if (edge > 0f) h += 18f * (edge / 20f) * (edge / 20f);
        return h;
    }

    static float Rolling(float x, float z) =>
        2.2f * MathF.Sin(x * 0.018f + 0.3f) * MathF.Cos(z * 0.021f - 0.5f)
        + 1.1f * MathF.Sin(x * 0.047f - z * 0.033f + 1.2f)
        + 0.45f * MathF.Sin(x * 0.11f + z * 0.09f);

    static float Hill(float x, float z, float cx, float cz, float height, float sigma)
    {
        float d2 = (x - cx) * (x - cx) + (z - cz) * (z - cz);
        return height * MathF.Exp(-d2 / (2f * sigma * sigma));
    }

    static void Light_And_Sky(GameWorld world)
    {
        var rs = world.RenderSettings();
        rs.Sky = new SkySettings
        {
            ZenithColor = new Color(0.32f, 0.50f, 0.78f),
            HorizonColor = new Color(0.80f, 0.80f, 0.78f),
            GroundColor = new Color(0.42f, 0.40f, 0.34f),
            SunColor = new Color(1f, 0.92f, 0.78f),
            SunSize = 1.6f,
        };
        rs.AmbientColor = new Color(0.40f, 0.42f, 0.48f);
        rs.FogEnabled = true;
        rs.FogColor = new Color(0.76f, 0.77f, 0.78f);
        rs.FogMode = FogMode.ExponentialSquared;
        rs.FogDensity = 0.0032f;
        var sun = world.CreateObject("Sun");
        sun.Transform.Rotation = Mathf.LookRotation(Vector3.Normalize(new Vector3(0.45f, -0.70f, 0.55f)));
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.94f, 0.84f);
        light.Intensity = 1.15f;
        light.Shadows = LightShadows.Soft;
        light.ShadowStrength = 0.8f;
        rs.Sun = light;
    }

    static void Build_Terrain(GameWorld world)
    {
        const float size = Half_Size * 2f;
        const int samples = 221;   // 2 m between samples, for the picture and the physics alike
        var go = world.CreateObject("Terrain");
        go.Transform.Position = new Vector3(-Half_Size, 0f, -Half_Size);
        var terrain = go.AddComponent<Terrain>();
        terrain.Build(new TerrainSettings
        {
            Height = (x, z) => Ground_Height(x - Half_Size, z - Half_Size),
            SizeX = size, SizeZ = size, SamplesX = samples, SamplesZ = samples,
            // Small chunks: the ones beside and behind the camera drop out of the view whole.
            ChunkCells = 20,
            Palette = new TerrainPalette { SandHeight = -5f, SnowHeight = 60f, RockSlope = 24f },
            DetailTexture = Texture.Noise(128, 5, 0.18f, Color.White),
            DetailTiling = 6f,
        });
        go.AddComponent<TerrainCollider>().HeightField =
            HeightField.FromFunction(samples, size, (x, z) => Ground_Height(x - Half_Size, z - Half_Size));
    }

    /// <summary>Gives every prop of the scene its mesh and material by its look.</summary>
    public static void Dress_Props(GameWorld world)
    {
        var block = MeshBuilder.Box(Vector3.One);
        var looks = new Dictionary<string, Material>(StringComparer.Ordinal)
        {
            ["stone"] = new Material(new Color(0.56f, 0.53f, 0.48f)) { Name = "Ruin stone", MainTexture = Texture.Noise(64, 3, 0.22f, Color.White) },
            ["plaster"] = new Material(new Color(0.74f, 0.68f, 0.56f)) { Name = "Plaster", MainTexture = Texture.Noise(64, 9, 0.15f, Color.White) },
            ["rock"] = new Material(new Color(0.47f, 0.46f, 0.44f)) { Name = "Rock", MainTexture = Texture.Noise(64, 13, 0.3f, Color.White) },
            ["earth"] = new Material(new Color(0.45f, 0.38f, 0.27f)) { Name = "Earth_Bank", MainTexture = Texture.Noise(64, 23, 0.3f, Color.White) },
        };
        var props = world.FindObjectsOfType<SkirmishProp>(includeInactive: true);
        if (props.Length == 0) return;
        var rock = Rock_Mesh();
        foreach (var prop in props)
        {
            var go = prop.GameObject;
            if (!looks.TryGetValue(prop.Look, out var mat))
            {
                world.Log.Warning($"'{go.Name}': unknown prop look '{prop.Look}', drawn as stone.");
                mat = looks["stone"];
            }
            go.AddComponent<MeshFilter>().Mesh = prop.Look == "rock" ? rock : block;
            go.AddComponent<MeshRenderer>().Material = mat;
        }
    }

    /// <summary>A block with its corners knocked about, filling the unit cube like its collider.</summary>
    static Mesh Rock_Mesh()
    {
        var m = MeshBuilder.Box(Vector3.One);
        var v = m.Vertices;
        var r = new SeededRandom(5);
        var moved = new Dictionary<Vector3, Vector3>();
        for (int i = 0; i < v.Length; i++)
        {
            if (!moved.TryGetValue(v[i], out var to))
            {
                to = v[i] * new Vector3(r.Range(0.82f, 1f), r.Range(0.8f, 1f), r.Range(0.82f, 1f));
                moved[v[i]] = to;
            }
            v[i] = to;
        }
        m.Vertices = v;
        m.RecalculateNormals();
        return m;
    }

    /// <summary>A chase camera behind <paramref name="target"/>'s hull, for a player's tank that brings no camera rig.</summary>
    public static void Add_Chase_Camera(GameWorld world, Transform target)
    {
        var cam = world.CreateObject("Skirmish Camera");
        cam.Tag = Camera.MainCameraTag;
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 55f;
        c.NearClipPlane = 0.3f;
        c.FarClipPlane = 900f;
        cam.AddComponent<Ironvale.Engine.Audio.AudioListener>();
        cam.AddComponent<SkirmishCamera>().Place_Behind(target);
    }
}

/// <summary>
/// Follows the selected friend from behind and above, smoothly, and keeps out of the ground. Keypad Plus and Minus
/// (the ID manager's keys) pick the tank to follow.
/// </summary>
public sealed class SkirmishCamera : Behaviour
{
    public float Distance = 16f;
    public float Height = 6f;
    public float Smoothing = 3f;
    Transform? _target;

    public void Place_Behind(Transform target)
    {
        _target = target;
        Transform.SetPositionAndRotation(Wanted(target), Mathf.LookRotation(target.Position + Vector3.UnitY * 2f - Wanted(target)));
    }

    Vector3 Wanted(Transform t)
    {
        var f = t.Forward;
        var flat = Vector3.Normalize(new Vector3(f.X, 0f, f.Z) + new Vector3(0f, 0f, 1e-4f));
        var p = t.Position - flat * Distance + Vector3.UnitY * Height;
        p.Y = MathF.Max(p.Y, SkirmishScene.Ground_Height(p.X, p.Z) + 2f);
        return p;
    }

    protected override void LateUpdate()
    {
        var selected = Selected_Hull();
        if (selected != null) _target = selected;
        if (_target == null || _target.IsDestroyed) return;
        float k = 1f - MathF.Exp(-Smoothing * Time.DeltaTime);
        var pos = Vector3.Lerp(Transform.Position, Wanted(_target), k);
        Transform.SetPositionAndRotation(pos, Mathf.LookRotation(_target.Position + Vector3.UnitY * 2f - pos));
    }

    Transform? Selected_Hull()
    {
        var manager = ID_Manager_CS.Instance;
        if (manager == null || manager.IsDestroyed) return null;
        foreach (var id in manager.ID_Scripts_List)
            if (!id.IsDestroyed && id.Is_Selected) return id.Transform.Find("MainBody");
        return null;
    }
}
