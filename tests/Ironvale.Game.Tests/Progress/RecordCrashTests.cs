using System.Diagnostics;
using Ironvale.Engine;
using Ironvale.Engine.Storage;
using Ironvale.Game.Tests.Frame;

namespace Ironvale.Game.Tests.Progress;

/// <summary>A game killed outright loses no write it had been told was done.</summary>
public class RecordCrashTests
{
    static Process CountUp(string dir, int n)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { ReproducibilityTests.AppDll(), "record", "count", "crash-counter", n.ToString(), "--data-dir", dir })
            psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    static int Stored(string dir, Log log)
    {
        using var store = SqliteSettingsStore.Open(dir, log);
        Assert.True(store.Persistent);
        return store.GetInt("crash-counter");
    }

    [Fact]
    public async Task Every_acknowledged_write_survives_SIGKILL()
    {
        var dir = Directory.CreateTempSubdirectory("ironvale-crash").FullName;
        var log = new Log { EchoToConsole = false };
        var random = new Random(17);
        int stored = 0, caught = 0;
        bool finished = false;
        // Five rounds that the kill caught mid-run (a fast child may finish first), then one that runs to its end.
        for (int round = 0; round < 30 && !finished; round++)
        {
            bool kill = caught < 5;
            int killAfter = random.Next(20, 950);
            using var child = CountUp(dir, 1000);
            var errors = child.StandardError.ReadToEndAsync();
            var printed = new List<int>();
            string? line;
            while ((line = child.StandardOutput.ReadLine()) != null)
            {
                printed.Add(int.Parse(line));
                if (kill && printed.Count == killAfter) child.Kill();   // SIGKILL: no handler, no flush, no close
            }
            Assert.True(child.WaitForExit(60_000), "the child did not end");
            string stderr = await errors;
            bool killed = child.ExitCode == 128 + 9;
            if (killed) caught++;
            else Assert.True(child.ExitCode == 0, stderr);
            finished = !kill;
            Assert.True(printed.Count > 0, $"round {round}: nothing printed. {stderr}");
            Assert.Equal(Enumerable.Range(stored + 1, printed.Count), printed);

            int last = printed[^1];
            stored = Stored(dir, log);
            // At least the last acknowledged value; one more when the kill fell between a write and its print.
            Assert.InRange(stored, last, last + 1);
            if (!killed) Assert.Equal(last, stored);
        }
        Assert.Equal(5, caught);
        Assert.True(finished);
        Assert.Empty(log.Texts(LogLevel.Warning));
        Directory.Delete(dir, true);
    }
}
