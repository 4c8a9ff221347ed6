/*
 * Runs the headless host inside the test process and judges it by its exit code and the files it
 * writes. Each run gets its own temporary data directory, so reports and logs do not mix.
 */
using System.Text.Json.Nodes;
using Ironvale.App;

namespace Ironvale.Game.Tests.Frame;

public class HeadlessRunTests
{
    [Fact]
    public void A_five_second_headless_run_takes_about_250_physics_steps_and_writes_the_report()
    {
        var dir = Directory.CreateTempSubdirectory("ironvale-run");
        var reportPath = Path.Combine(dir.FullName, "r.json");
        int rc = HeadlessHost.Run(new RunOptions { Headless = true, Seconds = 5, ReportFile = reportPath, DataDir = dir.FullName });
        Assert.Equal(0, rc);
        var report = JsonNode.Parse(File.ReadAllText(reportPath))!.AsObject();
        // Five seconds at 0.02 s per step make 250 physics steps. Two steps either way are
        // tolerated here, while the frame count must match exactly.
        Assert.InRange((int)report["physics_steps"]!, 248, 252);
        Assert.Equal(250, (int)report["frames"]!);
        Assert.Equal(5.0, (double)report["game_seconds"]!, 2);
        Assert.Empty(report["errors"]!.AsArray());
        Assert.True(File.Exists(Path.Combine(dir.FullName, "logs", "ironvale.log")));
    }

    /// <summary>
    /// Only a nonzero code is required, not a particular one.
    /// </summary>
    [Fact]
    public void An_unknown_scene_is_refused_with_a_nonzero_exit()
    {
        var dir = Directory.CreateTempSubdirectory("ironvale-run");
        int rc = HeadlessHost.Run(new RunOptions { Headless = true, Seconds = 1, Scene = "no-such-scene", DataDir = dir.FullName });
        Assert.NotEqual(0, rc);
    }
}
