using System.Numerics;
using Ironvale.Content.Environments;
using Ironvale.Content.Hud;
using Ironvale.Content.Tanks;
using Ironvale.Engine;
using Ironvale.Engine.SceneFiles;
using Quorvane.VRD;

namespace Ironvale.Content.Scenes;

/// <summary>A level could not be built: every problem found, each with its file and line where there is one.</summary>
public sealed class LevelBuildException(SceneFileError error) : Exception(error.ToString()), IContentException
{
    public SceneFileError Error { get; } = error;

    public IEnumerable<string> Problems => [Error.ToString()];
}

/// <summary>
/// The one battle scene every level is played in. It makes what a level cannot say (the tank templates, the battle
/// display), loads the level file, then the environment it names, stands the level on the ground (heights in a level are
/// above the terrain; a spawn event also lifts its tank by the template's ground clearance), takes the environment's
/// walkable area with the level's own obstacles in it, keeps the player's chosen spawn event and the sides the command line asks for, and leaves the rest to the
/// level's events.
/// </summary>
public static class BattleScene
{
    /// <summary>Game seconds from the mission's result to the end of a headless run.</summary>
    public const float Linger_Seconds = 5f;

    public static string LevelsDirectory => Path.Combine(TankCatalog.ContentDirectory, "levels");

    /// <summary>A scene that plays <paramref name="levelFile"/>; without options, the world's own (the command line's) are used.</summary>
    public static SceneDefinition Definition(string name, string levelFile, SceneOptions? options = null, string description = "") =>
        new(name, -1, world => Build(world, levelFile, options ?? world.GetService<SceneOptions>() ?? new SceneOptions()), description);

    /// <summary>What every level's load finds already there: the tank templates and the battle display's canvases.</summary>
    public static BattleHudParts Prepare_World(GameWorld world)
    {
        TankCatalog.BuildTemplates(world);
        return BattleHud.Build(world);
    }

    public static SceneFileOptions Load_Options => new() { ContentRoot = TankCatalog.ContentDirectory };

    static void Build(GameWorld world, string levelFile, SceneOptions options)
    {
        var level = Build_Level(world, levelFile);
        var player = Choose_Player(world, level.Setup, options, levelFile);
        Keep_First(world, level.Setup.Friend_Spawns, Math.Max(0, options.Friends - 1));
        Keep_First(world, level.Setup.Enemy_Spawns, Math.Max(0, options.Enemies));
        Add_Camera_If_None(world, player);
        level.Controller.AddComponent<MissionReferee>();
        Ads.AdsContent.AddGameplayAds(world);
        var setup = level.Setup;
        if (setup.Title.Length > 0) world.Log.Info($"Level '{setup.Title}' ({Display(levelFile)}) on '{setup.Environment}'.");
    }

    /// <summary>A level as it stands before its first frame: what the load made, its set-up and its controller.</summary>
    public sealed record BuiltLevel(SceneLoadResult Load, LevelSetup Setup, GameObject Controller);

    /// <summary>
    /// Builds the level onto its environment with every spawn event still there (the lint looks at them all); throws
    /// with every problem when the file does not load or is no level.
    /// </summary>
    /// <param name="environment">The environment to place the level on instead of the one it names (the mission scene's, by mode).</param>
    public static BuiltLevel Build_Level(GameWorld world, string levelFile, string? text = null, string? environment = null)
    {
        MissionResult.Reset(world);
        BattleStats.For(world);
        CombatRecord.For(world);
        var hud = Prepare_World(world);
        var load = text == null ? SceneFileLoader.Load(world, levelFile, Load_Options) : SceneFileLoader.LoadText(world, text, levelFile, Load_Options);
        if (!load.Succeeded) throw new SceneFileException(load.Errors);

        var setup = Find<LevelSetup>(load.Roots) ?? throw Problem(levelFile, null, "the level has no LevelSetup component on any of its objects");
        var controller = Find<ID_Manager_CS>(load.Roots)
            ?? throw Problem(levelFile, null, "the level has no battle controller (an ID_Manager_CS; include frame/mission.yaml)");
        BattleHud.AttachMarkers(controller.GameObject, hud);
        if (setup.Range_Score) BattleHud.AddRangeScore(world, hud);
        controller.AddComponent<HudTankRoster>().Hud = hud;

        // The environment's own problems are in the log already; this names the line that asked for it.
        if (environment != null) setup.Environment = environment;
        var env = EnvironmentBuilder.Load(world, setup.Environment)
            ?? throw Problem(levelFile, load.Sources.Of(setup, "Environment"), $"the environment '{setup.Environment}' cannot be loaded (known: {string.Join(", ", EnvironmentBuilder.Available())})");
        EnvironmentBuilder.Build(world, env);
        Func<float, float, float> ground = EnvironmentGround.Of(world) is { } g ? g.Height : static (_, _) => 0f;
        foreach (var root in load.Roots) Stand_On_Ground(root, ground, world);
        var looks = PropLooks.For(world);
        foreach (var root in load.Roots)
            foreach (var prop in root.GetComponentsInChildren<EnvironmentProp>(includeInactive: true))
                if (!looks.Dress(prop)) throw Problem(levelFile, load.Sources.Of(prop, "Look"), $"unknown prop look '{prop.Look}' (looks: {string.Join(", ", PropLooks.Names)})");
        // The environment's bake is shared by every level on it; this level's own obstacles are stamped onto the world's copy.
        EnvironmentNav.Bake(world, setup.Environment);
        return new BuiltLevel(load, setup, controller.GameObject);
    }

    static LevelBuildException Problem(string levelFile, SourceSpot? at, string message) =>
        new((at ?? new SourceSpot(Display(levelFile), 1, 1, "")).Error(message));

    static string Display(string file) => Path.GetRelativePath(TankCatalog.ContentDirectory, Path.GetFullPath(file)).Replace('\\', '/');

    static T? Find<T>(IReadOnlyList<GameObject> roots) where T : class
    {
        foreach (var r in roots)
            if (r.GetComponentInChildren<T>(includeInactive: true) is { } c) return c;
        return null;
    }

    /// <summary>
    /// An object with children and no components is a group: its children stand on the ground. Anything else stands
    /// on the ground itself (its height is above it) and keeps its children where they are.
    /// </summary>
    static void Stand_On_Ground(GameObject go, Func<float, float, float> ground, GameWorld world)
    {
        if (go.Transform.ChildCount > 0 && go.Components.All(c => c is Transform))
        {
            foreach (Transform child in go.Transform.Children) Stand_On_Ground(child.GameObject, ground, world);
            return;
        }
        var p = go.Transform.Position;
        float lift = 0f;
        // Props sink a little so a slope does not show daylight under one end.
        if (go.GetComponent<EnvironmentProp>() is { } prop) lift = -prop.Sink;
        foreach (var e in go.GetComponents<Event_Controller_CS>())
            if (e.Event_Type == 0 && e.Prefab_Object?.GetComponent<TankDefinition>() is { } def) lift = def.Ground_Offset + 0.1f;
        go.Transform.Position = new Vector3(p.X, ground(p.X, p.Z) + p.Y + lift, p.Z);
    }

    /// <summary>The spawn event of the chosen tank stays (driven by the computer with --autopilot); the others go.</summary>
    static Event_Controller_CS? Choose_Player(GameWorld world, LevelSetup setup, SceneOptions options, string levelFile)
    {
        if (setup.Player_Spawns.Length == 0) return null;
        int index = Math.Clamp(options.Tank, 1, setup.Player_Spawns.Length) - 1;
        var chosen = setup.Player_Spawns[index];
        if (chosen == null) throw Problem(levelFile, null, $"the level has no spawn event for tank {index + 1} in Player_Spawns");
        foreach (var e in setup.Player_Spawns)
            if (e != null && e != chosen && !e.IsDestroyed) world.DestroyImmediate(e.GameObject);
        chosen.AI_Driven = options.Autopilot;
        return chosen;
    }

    static void Keep_First(GameWorld world, Event_Controller_CS?[] events, int keep)
    {
        for (int i = keep; i < events.Length; i++)
            if (events[i] is { IsDestroyed: false } e) world.DestroyImmediate(e.GameObject);
    }

    // A tank with its own camera rig brings the view (and the gun sight) with it; one without gets a chase camera.
    static void Add_Camera_If_None(GameWorld world, Event_Controller_CS? player)
    {
        if (player?.Prefab_Object is not { } template) return;
        if (template.GetComponentInChildren<Camera_Points_Manager_CS>(includeInactive: true) != null) return;
        SkirmishScene.Add_Chase_Camera(world, player.Transform);
    }
}

/// <summary>Ends a headless battle a few seconds after the mission's result.</summary>
public sealed class MissionReferee : Behaviour
{
    protected override void Update()
    {
        if (!World.Headless) return;
        if (MissionResult.For(World).At is float at && World.Time.Time - at >= BattleScene.Linger_Seconds) World.Quit();
    }
}
