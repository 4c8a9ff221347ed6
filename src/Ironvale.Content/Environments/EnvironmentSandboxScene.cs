using System.Numerics;
using Ironvale.Content.Scenes;
using Ironvale.Engine;
using Quorvane.VRD;

namespace Ironvale.Content.Environments;

/// <summary>
/// A sandbox per environment (scene "env-NAME"): the environment with two sides of computer-driven tanks
/// (--friends N --enemies M, 4 each by default) starting a few hundred metres apart and fighting over the ground
/// between, the player's tank the first friend (or the computer's too, with --autopilot). For screenshots and the
/// render benchmark of each environment; Keypad Plus and Minus switch between the friends.
/// </summary>
public static class EnvironmentSandboxScene
{
    public const string Prefix = "env-";

    /// <summary>Where each environment's sandbox puts the two sides: the friends' start and the enemies' (world x, z), each in an open area.</summary>
    public static readonly IReadOnlyDictionary<string, (Vector2 Friends, Vector2 Enemies)> Starts = new Dictionary<string, (Vector2, Vector2)>(StringComparer.Ordinal)
    {
        ["green_hills"] = (new(0f, -300f), new(-30f, 150f)),
        ["desert"] = (new(0f, 20f), new(200f, -300f)),
        ["snow"] = (new(-60f, -140f), new(100f, -300f)),
        ["forest"] = (new(0f, -70f), new(0f, 70f)),
        ["skirmish"] = (new(0f, -182f), new(0f, 182f)),
    };

    public static void RegisterAll(GameWorld world, SceneOptions options)
    {
        foreach (var name in EnvironmentBuilder.Available())
            world.Scenes.Register(new SceneDefinition(Prefix + name, -1, w => Build(w, options, name),
                $"The {name} environment with a few tanks fighting on it (--friends N --enemies M; Keypad Plus and Minus switch the view)."));
    }

    static void Build(GameWorld world, SceneOptions options, string name)
    {
        var env = EnvironmentBuilder.Load(world, name);
        if (env == null) return;
        EnvironmentBuilder.Light(world, env);
        var controller = SceneCatalog.CreateBattleController(world);
        controller.AddComponent<AI_Headquaters_CS>();
        Hud.BattleHud.Install(world, controller);
        var ground = EnvironmentBuilder.Ground(world, env);
        EnvironmentBuilder.Props(world, env);
        EnvironmentBuilder.Weather(world, env);
        EnvironmentNav.Bake(world, name);
        Func<float, float, float> height = ground != null ? ground.Height : (_, _) => 0f;

        var (a, b) = Starts.TryGetValue(name, out var s) ? s : (new Vector2(0f, -100f), new Vector2(0f, 100f));
        BattleStats.For(world);
        CombatRecord.For(world);
        Tanks.TankCatalog.BuildTemplates(world);
        var friends = SkirmishScene.Spawn_Side(world, options, 0, Math.Max(1, options.Friends), Spawns(world, "Friend_Spawns", a, b),
            Routes(world, "Friend_Routes", a, b, height), height);
        SkirmishScene.Spawn_Side(world, options, 1, Math.Max(1, options.Enemies), Spawns(world, "Enemy_Spawns", b, a),
            Routes(world, "Enemy_Routes", b, a, height), height);
        SkirmishScene.Add_Chase_Camera(world, friends[0]);
        controller.AddComponent<SkirmishReferee>();
    }

    /// <summary>Four points in a line across the way to the other side, 12 m apart, facing it.</summary>
    static GameObject Spawns(GameWorld world, string name, Vector2 from, Vector2 to)
    {
        var root = world.CreateObject(name);
        var dir = Vector2.Normalize(to - from);
        var across = new Vector2(dir.Y, -dir.X);
        var facing = Mathf.LookRotation(new Vector3(dir.X, 0f, dir.Y));
        for (int i = 0; i < 4; i++)
        {
            var p = from + across * ((i - 1.5f) * 12f);
            var point = world.CreateObject($"Spawn_{i + 1}", root.Transform);
            point.Transform.SetPositionAndRotation(new Vector3(p.X, 0f, p.Y), facing);
        }
        return root;
    }

    /// <summary>Four routes to the other side: straight through the middle and swinging wide on either flank.</summary>
    static GameObject Routes(GameWorld world, string name, Vector2 from, Vector2 to, Func<float, float, float> height)
    {
        var root = world.CreateObject(name);
        var dir = to - from;
        var across = Vector2.Normalize(new Vector2(dir.Y, -dir.X));
        float[] swings = [-0.35f, -0.1f, 0.1f, 0.35f];
        for (int i = 0; i < swings.Length; i++)
        {
            var route = world.CreateObject($"Route_{i + 1}", root.Transform);
            float swing = swings[i] * dir.Length();
            Vector2[] points = [from + dir * 0.3f + across * swing * 0.6f, from + dir * 0.5f + across * swing, from + dir * 0.75f + across * swing * 0.5f, to];
            for (int k = 0; k < points.Length; k++)
            {
                var wp = world.CreateObject($"WayPoint ({k})", route.Transform);
                wp.Transform.Position = new Vector3(points[k].X, height(points[k].X, points[k].Y), points[k].Y);
            }
        }
        return root;
    }
}
