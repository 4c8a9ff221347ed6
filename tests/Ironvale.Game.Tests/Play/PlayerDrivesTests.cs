using Ironvale.App;
using Ironvale.Engine;
using Ironvale.Engine.Input;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Play;

/// <summary>
/// Every way into a battle hands the player a tank that answers the keys: holding W drives the selected tank,
/// whether the battle is a scene, a level file or a campaign mission.
/// </summary>
public class PlayerDrivesTests
{
    public static TheoryData<string, RunOptions> Starts => new()
    {
        { "skirmish scene", new RunOptions { Scene = "skirmish", Friends = 2, Enemies = 2 } },
        { "skirmish level file", new RunOptions { Level = "content/levels/skirmish.yaml", Friends = 2, Enemies = 2 } },
        { "firing range", new RunOptions { Scene = "firing-range" } },
        { "proving ground", new RunOptions { Scene = "proving-ground" } },
        { "story mission 1", new RunOptions { Mode = 1, Level = "1" } },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void Holding_W_drives_the_players_tank(string start, RunOptions options)
    {
        var dir = Directory.CreateTempSubdirectory("ironvale-drive");
        var input = new ScriptedInput();
        // A level file is named from the project's root, as on the command line.
        string? level = options.Level is { } l && l.EndsWith(".yaml", StringComparison.Ordinal)
            ? Path.Combine(Ironvale.Content.Tanks.TankCatalog.ContentDirectory, "..", l) : options.Level;
        var run = options with { Headless = true, DataDir = dir.FullName, Level = level };
        using var world = WorldSetup.Create(run);
        world.Log.EchoToConsole = false;
        world.Input.Backend = input;
        Assert.True(WorldSetup.LoadFirstScene(world, run, out var error), error);
        for (int i = 0; i < 100; i++) world.Frame(0.02f);

        var selected = world.FindObjectsOfType<ID_Settings_CS>().Where(i => i.Is_Selected).ToList();
        var player = Assert.Single(selected);
        var drive = player.GetComponentInChildren<Drive_Control_CS>()!;
        Assert.NotEqual(10, drive.inputType);

        input.Hold(KeyCode.W);
        float best = 0f;
        for (int i = 0; i < 300; i++)
        {
            world.Frame(0.02f);
            best = MathF.Max(best, drive.Current_Velocity * 3.6f);
        }
        Assert.True(best > 20f, $"{start}: the player's tank reached only {best:0.0} km/h with W held for 6 s");
    }
}
