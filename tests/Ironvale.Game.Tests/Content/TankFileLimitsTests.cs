/*
 * Takes the text of player1.yaml, spoils one number in it and expects the loader to refuse the
 * file with one precise error and no template. A second test loads the shipped tank files
 * unchanged, which shows that the limits leave room for real tanks. The loader works on text in
 * memory in the first test and on the files themselves in the second.
 */
using Ironvale.Content.Tanks;
using Ironvale.Engine.SceneFiles;

namespace Ironvale.Game.Tests.Content;

/// <summary>
/// Numbers in a tank file that size work or memory are refused by the loader with the file, line, column and
/// object path, before anything is built: a negative or huge wheel count, a track link every 1e-30 m, a hull
/// of no mass or of 1e38 kg once took the machine's memory, threw bare exceptions or turned the physics to NaN.
/// </summary>
public class TankFileLimitsTests
{
    /// <summary>
    /// Read once for all cases; each case makes its own changed copy, so they do not affect one
    /// another.
    /// </summary>
    static readonly string Player1 = File.ReadAllText(Path.Combine(TankCatalog.TanksDirectory, "player1.yaml"));

    [Theory]
    [InlineData("Num: 5", "Num: -1", "Player1/MainBody/Create_RoadWheel", "'Num' is -1, out of range for a count: 0 … 64")]
    [InlineData("Num: 5", "Num: 1000", "Player1/MainBody/Create_RoadWheel", "'Num' is 1000, out of range for a count: 0 … 64")]
    [InlineData("Num: 5", "Num: 2147483647", "Player1/MainBody/Create_RoadWheel", "'Num' is 2147483647, out of range for a count: 0 … 64")]
    [InlineData("Spacing: 0.80", "Spacing: 1e30", "Player1/MainBody/Create_RoadWheel", "'Spacing' is 1e30, out of range for a spacing in m: 0.05 … 100")]
    [InlineData("Spacing: 0.19", "Spacing: 0.0001", "Player1/MainBody/Static_Track", "'Spacing' is 0.0001, out of range for a spacing in m: 0.05 … 100")]
    [InlineData("Body_Mass: 16000", "Body_Mass: 0", "Player1/MainBody", "'Body_Mass' is 0, out of range for a mass in kg: 0.01 … 1000000")]
    [InlineData("Body_Mass: 16000", "Body_Mass: -5", "Player1/MainBody", "'Body_Mass' is -5, out of range for a mass in kg: 0.01 … 1000000")]
    [InlineData("Body_Mass: 16000", "Body_Mass: .inf", "Player1/MainBody", "'Body_Mass' is .inf, out of range for a mass in kg: 0.01 … 1000000")]
    [InlineData("Body_Mass: 16000", "Body_Mass: 1e38", "Player1/MainBody", "'Body_Mass' is 1e38, out of range for a mass in kg: 0.01 … 1000000")]
    [InlineData("Wheel_Radius: 0.40          # to", "Wheel_Radius: 0          # to", "Player1/MainBody/Create_RoadWheel", "'Wheel_Radius' is 0, out of range for a radius in m: 0.001 … 1000")]
    [InlineData("Mass: 4200", "Mass: 0", "Player1", "'Turrets[0].Mass' is 0, out of range for a mass in kg: 0.01 … 1000000")]
    [InlineData("Size: [1.30, 0.06, 1.10]", "Size: [1.30, -0.06, 1.10]", "Player1", "'Hull.Parts[0].Size' is -0.06, out of range for a size in m: 0 … 10000")]
    [InlineData("Max_Speed: 11", "Max_Speed: 1e9", "Player1/MainBody", "'Max_Speed' is 1e9, out of range for a speed: 0 … 10000")]
    [InlineData("Life_Time: 5 }", "Life_Time: 1e9 }", "Player1", "'Turrets[0].Gun.Shells[0].Life_Time' is 1e9, out of range for a time in s: 0 … 3600")]
    public void An_out_of_range_number_is_refused_with_its_place_and_range(string original, string replacement, string objectPath, string message)
    {
        // If the tank file is edited and this text goes away, the case fails here with a clear
        // cause and not on a wrong position below.
        Assert.Contains(original, Player1);
        // Only the first match is changed, which is why the wheel radius case includes part of the
        // line's comment: it has to pick out one certain line.
        int at = Player1.IndexOf(original, StringComparison.Ordinal);
        int line = Player1[..at].Count(c => c == '\n') + 1;
        string text = Player1[..at] + replacement + Player1[(at + original.Length)..];

        using var t = new TestWorld();
        // The path is passed along with the changed text because the error has to name the file,
        // here player1.yaml.
        var result = SceneFileLoader.LoadText(t.World, text, Path.Combine(TankCatalog.TanksDirectory, "player1.yaml"));

        var e = Assert.Single(result.Errors, x => x.ToString() != "");
        // The message repeats the number as it was written, such as 1e30 or .inf, and not a parsed
        // and reformatted value.
        Assert.Equal(("player1.yaml", line, objectPath, message), (e.File, e.Line, e.ObjectPath, e.Message));
        Assert.True(e.Column > 1, e.ToString());
        Assert.Empty(result.Templates);
    }

    [Fact]
    public void Every_tank_file_of_the_game_keeps_the_limits()
    {
        foreach (var file in TankCatalog.Files())
        {
            // A new world for each file, so nothing loaded from one tank is there when the next is
            // read.
            using var t = new TestWorld();
            var result = SceneFileLoader.Load(t.World, file, new SceneFileOptions { ContentRoot = TankCatalog.ContentDirectory });
            Assert.True(result.Errors.Count == 0, string.Join("\n", result.Errors));
        }
    }
}
