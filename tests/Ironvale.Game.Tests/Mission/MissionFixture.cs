using System.Numerics;
using Ironvale.Content.Navigation;
using Ironvale.Content.Tanks;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Ironvale.Engine.SceneFiles;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Mission;

/// <summary>
/// A flat field with the battle's controller, headquarters and the real tank templates, onto which a test loads a
/// small level written as scene-file text.
/// </summary>
public sealed class MissionFixture : IDisposable
{
    readonly TestWorld _test = new(seed: 3);
    public GameWorld World => _test.World;
    public Ironvale.Engine.Input.ScriptedInput Input => _test.Input;
    public SceneLoadResult? Loaded { get; private set; }

    public MissionFixture()
    {
        var physics = World.Physics();
        physics.SleepThreshold = 0.5f;
        Layer_Settings_CS.Layers_Collision_Settings(World);
        var terrain = World.CreateObject("Terrain");
        const float size = 400f;
        terrain.Transform.Position = new Vector3(-size / 2, 0f, -size / 2);
        terrain.AddComponent<TerrainCollider>().HeightField = HeightField.FromFunction(201, size, (_, _) => 0f);
        SceneNavBaker.Bake(World);
        var controller = World.CreateObject("Game_Controller");
        controller.AddComponent<ID_Manager_CS>();
        controller.AddComponent<Game_Controller_CS>();
        controller.AddComponent<AI_Headquaters_CS>();
        BattleStats.For(World);
        TankCatalog.BuildTemplates(World);
    }

    /// <summary>Loads the level text; fails the test with the loader's errors if it does not load.</summary>
    public SceneLoadResult Load(string yaml)
    {
        Loaded = SceneFileLoader.LoadText(World, yaml, Path.Combine(TankCatalog.ContentDirectory, "levels", "test-level.yaml"),
            new SceneFileOptions { ContentRoot = TankCatalog.ContentDirectory });
        Assert.True(Loaded.Succeeded, string.Join("\n", Loaded.Errors));
        return Loaded;
    }

    public GameObject Object(string name) => World.Find(name) ?? throw new InvalidOperationException("no object " + name);

    /// <summary>The tank top object under a spawn event (or a placed tank's own top), or null.</summary>
    public GameObject? Tank(string eventName)
    {
        var root = World.Find(eventName);
        if (root == null) return null;
        return root.GetComponentInChildren<ID_Settings_CS>()?.GameObject;
    }

    public Damage_Control_Center_CS Damage(string eventName) =>
        Tank(eventName)?.GetComponentInChildren<Damage_Control_Center_CS>() ?? throw new InvalidOperationException("no tank under " + eventName);

    public void Kill(string eventName) => Damage(eventName).Receive_Damage(float.PositiveInfinity, 0, 0);

    public MissionResult Result => MissionResult.For(World);

    public void Run(float seconds, Action? everyFrame = null) => _test.Run(seconds, everyFrame);
    public void Frames(int n) => _test.Frames(n);

    public void Dispose() => _test.Dispose();

    /// <summary>A level of root objects, one flow mapping each.</summary>
    public static string Level(params string[] objects) => "objects:\n" + string.Concat(objects.Select(o => "  - " + o + "\n"));

    /// <summary>An event object: its name, the controller's fields (flow-mapping text) and optional object settings.</summary>
    public static string Event(string name, string fields, string settings = "") =>
        $"{{ name: {name}{(settings.Length > 0 ? ", " + settings : "")}, components: [ {{ type: Event_Controller_CS, {fields} }} ] }}";

    /// <summary>A spawn event: a scout of <paramref name="relationship"/> at (x, z), spawned on the first frame, that does not attack.</summary>
    public static string Spawn(string name, float x, float z, int relationship = 1, string extra = "", string template = "Enemy_Scout") =>
        Event(name, $"Trigger_Type: timer, Event_Type: spawn, Prefab_Object: 'template:{template}', Relationship: {relationship}, Tank_ID: 0, No_Attack: true{(extra.Contains("WayPoint_Pack") ? "" : ", WayPoint_Pack: ~")}{(extra.Length > 0 ? ", " + extra : "")}",
            $"position: [{x}, 0.9, {z}]");

    /// <summary>A result event (with its canvas object) fired by <paramref name="trigger"/>.</summary>
    public static string[] Result_Event(string name, string trigger, int result = 0, string settings = "") =>
    [
        $"{{ name: {name}_Canvas, components: [ {{ type: Canvas }} ] }}",
        Event(name, $"{trigger}, Event_Type: result, Result_Type: {result}, Result_Canvas: /{name}_Canvas", settings),
    ];
}
