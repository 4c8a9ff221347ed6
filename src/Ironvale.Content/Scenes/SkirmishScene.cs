using System.Numerics;
using Ironvale.Content.Environments;
using Ironvale.Content.Tanks;
using Ironvale.Content.Tanks.Stages;
using Ironvale.Engine;
using Ironvale.Engine.Rendering;
using Quorvane.VRD;

namespace Ironvale.Content.Scenes;

/// <summary>
/// The skirmish: two sides of computer-driven tanks on rolling ground with a ruined village, rock outcrops and hills
/// for cover. The battle is the level levels/skirmish.yaml (spawn events, routes, the result events) on the
/// environment environments/skirmish.yaml (ground, props, light); this class keeps the scene's name and a chase
/// camera for a player's tank that brings no camera rig. Keypad Plus and Minus switch the view between the friends.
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
        "--friends N --enemies M set the sides (up to 16 each); Keypad Plus and Minus switch between the friends.");

    /// <summary>The skirmish level, below the content folder.</summary>
    public static string LevelFile => Path.Combine(TankCatalog.ContentDirectory, "levels", "skirmish.yaml");

    /// <summary>The environment the skirmish is fought in (content/environments/skirmish.yaml).</summary>
    public const string Environment = "skirmish";

    /// <summary>Ground height of the skirmish field at world (x, z).</summary>
    public static float Ground_Height(float x, float z) => SkirmishRecipe.Ground_Height(x, z);

    /// <summary>A chase camera behind <paramref name="target"/>, for a player's tank that brings no camera rig.</summary>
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

    /// <summary>A chase camera behind the player's tank, unless the tank brings its own rig.</summary>
    internal static void Add_Chase_Camera(GameWorld world, GameObject player)
    {
        // Tanks with their own camera rig bring the view (and the gun sight) with them; a second main camera would
        // put the picture and the displays' projections on different cameras.
        if (player.GetComponentInChildren<Camera_Points_Manager_CS>(includeInactive: true) == null)
            Add_Chase_Camera(world, player.Transform.Find("MainBody") ?? player.Transform);
    }

    // ---------- tanks for sandboxes that are no level (the environment sandboxes) ----------

    /// <summary>AI settings every tank of the skirmish drives with: close enough to hit, far enough to use cover.</summary>
    internal static void Apply_Skirmish_Settings(AI_Settings_CS s, GameObject route)
    {
        s.WayPoint_Pack = route;
        s.Patrol_Type = 0;
        s.Visibility_Radius = 260f;
        s.Approach_Distance = 140f;
        s.OpenFire_Distance = 300f;
        s.Lost_Count = 20f;
        s.Dead_Angle = 30f;
    }

    internal static List<GameObject> Spawn_Side(GameWorld world, SceneOptions options, int relationship, int count, GameObject spawns, GameObject routes, Func<float, float, float> ground)
    {
        var templates = Templates_For(world, relationship);
        var tanks = new List<GameObject>();
        int points = spawns.Transform.ChildCount;
        for (int i = 0; i < count; i++)
        {
            var spawn = spawns.Transform.GetChild(i % points);
            // More tanks than spawn points: the extra ones wait their turn behind the line.
            var back = Vector3.Transform(-Vector3.UnitZ, spawn.Rotation) * (14f * (i / points));
            var at = spawn.Position + back;
            bool player = relationship == 0 && i == 0;
            string templateName = player ? TankCatalog.PlayerTemplateName(options.Tank) : templates[i % templates.Count];
            var template = TankCatalog.Template(world, templateName) ?? TankCatalog.Template(world, templates[0])!;
            var def = template.GetComponent<TankDefinition>()!;
            using (world.BeginCreation())
            {
                var top = world.Instantiate(template, new Vector3(at.X, ground(at.X, at.Z) + def.Ground_Offset + 0.1f, at.Z), spawn.Rotation);
                top.Name = relationship == 0 ? (player ? "Player" : $"Friend {i + 1}") : $"Enemy {i + 1}";
                var id = top.GetComponent<ID_Settings_CS>() ?? top.AddComponent<ID_Settings_CS>();
                id.Relationship = relationship;
                id.Tank_ID = relationship == 0 ? i + 1 : 0;
                if (player) top.Tag = "Player";
                var settings = player && !options.Autopilot ? null : AiStage.Enable_AI(top);
                if (settings != null)
                {
                    Apply_Skirmish_Settings(settings, routes.Transform.GetChild(i % routes.Transform.ChildCount).GameObject);
                    settings.Tank_Name = top.Name;
                }
                tanks.Add(top);
            }
        }
        return tanks;
    }

    /// <summary>Friends drive the garage's tanks, enemies the computer's own types (or the garage's when there are none).</summary>
    static List<string> Templates_For(GameWorld world, int relationship)
    {
        TankCatalog.BuildTemplates(world);
        var names = new List<string>();
        string role = relationship == 1 ? "enemy" : "player";
        foreach (var t in world.Templates)
            if (t.GetComponent<TankDefinition>() is { } d && d.Role == role) names.Add(t.Name);
        if (names.Count == 0)
            foreach (var t in world.Templates)
                if (t.GetComponent<TankDefinition>() != null) names.Add(t.Name);
        names.Sort(StringComparer.Ordinal);
        return names;
    }
}

/// <summary>Ends a headless skirmish a few seconds after one side is left alone, and says who won.</summary>
public sealed class SkirmishReferee : Behaviour
{
    float? _decidedAt;

    protected override void Update()
    {
        var record = World.GetSystem<CombatRecord>();
        if (record?.Decided_At is not float at) return;
        if (_decidedAt == null)
        {
            _decidedAt = at;
            World.Log.Info($"Skirmish decided: {record.Outcome} hold the field at {at:0.0} s.");
        }
        if (World.Headless && World.Time.Time - _decidedAt.Value >= SkirmishScene.Linger_Seconds) World.Quit();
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
        var ground = EnvironmentGround.Of(World);
        p.Y = MathF.Max(p.Y, (ground != null ? ground.Height(p.X, p.Z) : SkirmishScene.Ground_Height(p.X, p.Z)) + 2f);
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
