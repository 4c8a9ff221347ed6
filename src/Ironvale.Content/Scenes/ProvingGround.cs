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
        try
        {
            TankCatalog.BuildTemplates(world);
        }
        catch (TankDefinitionException e)
        {
            world.Log.Error(e.Message);
            return;
        }
        var result = SceneFileLoader.Load(world, File, new SceneFileOptions { ContentRoot = TankCatalog.ContentDirectory });
        foreach (var e in result.Errors) world.Log.Error(e.ToString());
        Hud.BattleHud.Install(world, world.Find("Game_Controller"));
    }
}
