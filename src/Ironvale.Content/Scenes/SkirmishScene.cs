using System.Numerics;
using Ironvale.Content.Environments;
using Ironvale.Content.Tanks;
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
        "--friends N --enemies M set the sides (up to 8 each); Keypad Plus and Minus switch between the friends.");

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
