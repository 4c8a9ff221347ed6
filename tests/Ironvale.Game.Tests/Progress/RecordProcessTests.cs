/*
 * Runs the game as child processes against a settings store on disk and checks what the store
 * holds once they have ended. CountUp starts a child that prints each number it stores; the crash
 * test kills some of these children part-way, and Stored then reopens the folder to compare its
 * value with the last number printed. That value is where the next round must start, so the folder
 * carries state between rounds. The second test keeps the store open in this process while a child
 * tries the same folder.
 */
using System.Diagnostics;
using Ironvale.Engine;
using Ironvale.Engine.Storage;
using Ironvale.Game.Tests.Frame;

namespace Ironvale.Game.Tests.Progress;

/// <summary>The record across processes: a kill loses nothing acknowledged; two games never share a folder.</summary>
public class RecordProcessTests
{
    /// <summary>
    /// Both output streams are redirected, so the caller has to drain both and dispose the process.
    /// </summary>
    static Process CountUp(string dir, int n)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { ReproducibilityTests.AppDll(), "record", "count", "crash-counter", n.ToString(), "--data-dir", dir })
            psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    /// <summary>
    /// Call this only after the child has ended: the folder takes one process at a time, and the
    /// dispose on return frees it for the next child.
    /// </summary>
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
            // The upper bound is exclusive, so the kill comes after 20 to 949 of the 1000 numbers.
            int killAfter = random.Next(20, 950);
            using var child = CountUp(dir, 1000);
            // Reading errors starts before the loop on standard output, so a full error pipe
            // cannot block the child.
            var errors = child.StandardError.ReadToEndAsync();
            var printed = new List<int>();
            string? line;
            while ((line = child.StandardOutput.ReadLine()) != null)
            {
                printed.Add(int.Parse(line));
                // Reading goes on after the kill until the pipe is empty, so the list may grow
                // past killAfter.
                if (kill && printed.Count == killAfter) child.Kill();   // SIGKILL: no handler, no flush, no close
            }
            Assert.True(child.WaitForExit(60_000), "the child did not end");
            string stderr = await errors;
            // A death by signal 9 is reported as 137; a child that finished before the kill
            // reports 0 and is not counted.
            bool killed = child.ExitCode == 128 + 9;
            if (killed) caught++;
            else Assert.True(child.ExitCode == 0, stderr);
            finished = !kill;
            Assert.True(printed.Count > 0, $"round {round}: nothing printed. {stderr}");
            // With 412 stored, three printed numbers must be 413, 414, 415: nothing lost, nothing
            // repeated.
            Assert.Equal(Enumerable.Range(stored + 1, printed.Count), printed);

            int last = printed[^1];
            stored = Stored(dir, log);
            // At least the last acknowledged value; one more when the kill fell between a write and its print.
            Assert.InRange(stored, last, last + 1);
            if (!killed) Assert.Equal(last, stored);
        }
        Assert.Equal(5, caught);
        Assert.True(finished);
        // The one log is passed to every reopening, so this covers all rounds.
        Assert.Empty(log.Texts(LogLevel.Warning));
        Directory.Delete(dir, true);
    }

    [Fact]
    public async Task A_second_game_on_the_same_folder_stops_with_a_message_and_exit_code_3()
    {
        var dir = Directory.CreateTempSubdirectory("ironvale-second").FullName;
        using (var first = SqliteSettingsStore.Open(dir, new Log { EchoToConsole = false }))
        {
            first.SetInt("cash", 40);
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { ReproducibilityTests.AppDll(), "--headless", "--scene", "battle-frame", "--seconds", "1", "--data-dir", dir })
                psi.ArgumentList.Add(a);
            using var second = Process.Start(psi)!;
            var output = second.StandardOutput.ReadToEndAsync();
            string errors = await second.StandardError.ReadToEndAsync();
            Assert.True(second.WaitForExit(60_000));
            Assert.Equal(3, second.ExitCode);
            // The message may arrive on either stream, so both are searched.
            Assert.Contains("Another Ironvale is already using the player's record in " + dir, errors + await output);
            first.SetInt("cash", 41);   // the first one goes on as before
        }
        using (var again = SqliteSettingsStore.Open(dir, new Log { EchoToConsole = false }))
            Assert.Equal(41, again.GetInt("cash"));
        Directory.Delete(dir, true);
    }
}
