using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Quorvane.VRD;

namespace Ironvale.Content.Scenes;

/// <summary>Every scene the game can start in, by name (and build index for the game's own three).</summary>
public static class SceneCatalog
{
    /// <summary>The scene a run starts in when none is named.</summary>
    public const string DefaultScene = Menus.FrontEndScenes.SplashName;

    public static void RegisterAll(GameWorld world, SceneOptions options)
    {
        world.SetService(options);
        world.Scenes.Register(new SceneDefinition("battle-frame", -1, BuildBattleFrame,
            "The bare battle frame: the scene-wide controller with the ID manager, game controller and input type."));
        SandboxScenes.RegisterAll(world);
        world.Scenes.Register(ProvingGround.Definition);
        world.Scenes.Register(ProvingGroundShowroom.Definition);
        world.Scenes.Register(SkirmishScene.Definition(options));
        Environments.EnvironmentSandboxScene.RegisterAll(world, options);
        world.Scenes.Register(Hud.HudShowcaseScene.Definition(options));
        world.Scenes.Register(Hud.HudShowcaseScene.SightDefinition(options));
        world.Scenes.Register(Hud.HudShowcaseScene.ShotsDefinition(options));
        world.Scenes.Register(Hud.HudShowcaseScene.WreckDefinition(options));
        world.Scenes.Register(Missions.MissionScene.Definition);
        // Last, so a mission scene registered above keeps build index 2.
        Menus.FrontEndScenes.RegisterAll(world);
        SetupMenu.CustomBattleScenes.RegisterAll(world);
        world.Scenes.Register(Garage.TestDriveScene.Definition);
        world.Scenes.Register(Garage.GarageScreen.Sandbox);
        // The player's tank in a mission wears the garage's camouflage and flag.
        world.SetService<ITankPaint>(new Garage.GarageTankPaint(world));
    }

    /// <summary>A scene by name or build index, or null.</summary>
    public static SceneDefinition? Resolve(GameWorld world, string nameOrIndex) =>
        int.TryParse(nameOrIndex, out int index) ? world.Scenes.Get(index) : world.Scenes.Get(nameOrIndex);

    /// <summary>The scene-wide controller object every battle scene carries.</summary>
    public static GameObject CreateBattleController(GameWorld world)
    {
        var controller = world.CreateObject("Game_Controller");
        controller.AddComponent<ID_Manager_CS>();
        controller.AddComponent<Game_Controller_CS>();
        controller.AddComponent<Input_Type_Manager_CS>();
        return controller;
    }

    static void BuildBattleFrame(GameWorld world) => CreateBattleController(world);
}
