using Ironvale.Content.Tanks;
using Ironvale.Engine;
using Ironvale.Engine.SceneFiles;

namespace Ironvale.Content.Scenes;

/// <summary>
/// The proving ground (content/scenes/proving-ground.yaml): flat field, ramps of 15° to 45°, bumps, a slalom,
/// a ditch, walls and rocks, and the player's tank chosen with --tank. W A S D drive, X brakes, F1 … F5 pick
/// the input type, 1 … 4 the tank; --drive-test runs the fixed course and reports it.
/// </summary>
public static class ProvingGround
{
    public const string Name = "proving-ground";

    public static string File => Path.Combine(TankCatalog.ContentDirectory, "scenes", "proving-ground.yaml");

    public static readonly SceneDefinition Definition = new(Name, -1, Build,
        "Proving ground: ramps, bumps, slalom, ditch and walls for driving the player's tank (--tank 1..4, --drive-test).");

    static void Build(GameWorld world)
    {
        // Bad tank or scene files fail the build; the scene manager says where and falls back.
        TankCatalog.BuildTemplates(world);
        SceneFileLoader.Load(world, File, new SceneFileOptions { ContentRoot = TankCatalog.ContentDirectory }).ThrowIfErrors();
        Hud.BattleHud.Install(world, world.Find("Game_Controller"));
    }
}
