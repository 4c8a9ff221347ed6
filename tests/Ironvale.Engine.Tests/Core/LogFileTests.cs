/*
 * Drives the log writers against real files in fresh temporary directories: one test pushes
 * LogFile far past its size cap and inspects the rotated set, the other pins the exact text of one
 * Log entry. Both leave the writer's using block before reading anything back.
 */
using Ironvale.Engine;

namespace Ironvale.Engine.Tests.Core;

public class LogFileTests
{
    [Fact]
    public void The_log_rotates_at_its_size_keeping_three_old_files_of_whole_lines()
    {
        var dir = Directory.CreateTempSubdirectory("ironvale-logfile");
        string path = Path.Combine(dir.FullName, "logs", "ironvale.log");
        using (var log = new LogFile(path) { MaxBytes = 1000, Keep = 3 })
        {
            // Each line is 49 characters plus its line ending, so about 20 fill a 1000-byte file
            // and 200 lines need more files than the four that remain.
            for (int i = 0; i < 200; i++) log.WriteLine($"line {i:000} " + new string('x', 40));
        }

        var files = Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "ironvale.log", "ironvale.log.1", "ironvale.log.2", "ironvale.log.3" }, files);
        // The highest suffix holds the oldest lines, so this order restores the order of writing.
        var kept = new[] { ".3", ".2", ".1", "" }.SelectMany(s => File.ReadAllLines(path + s)).ToList();
        // Every file stays near its cap, and what is kept is the newest lines, in order, each one whole.
        Assert.All(new[] { ".3", ".2", ".1", "" }, s => Assert.InRange(new FileInfo(path + s).Length, 1, 1000 + 60));
        Assert.All(kept, l => Assert.Matches(@"^line \d{3} x{40}$", l));
        var numbers = kept.Select(l => int.Parse(l[5..8])).ToList();
        // Counting from the first number kept allows any cut-off point, yet a lost, repeated or
        // swapped line breaks the run.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
        Assert.Equal(199, numbers[^1]);
    }

    [Fact]
    public void The_games_log_writes_each_entry_with_the_process_id()
    {
        var dir = Directory.CreateTempSubdirectory("ironvale-log");
        string path = Path.Combine(dir.FullName, "ironvale.log");
        using (var log = new Log { EchoToConsole = false })
        {
            log.OpenFile(path);
            log.Warning("a warning");
        }
        Assert.Equal($"[pid {Environment.ProcessId}] [    0.00] warning: a warning", Assert.Single(File.ReadAllLines(path)));
    }
}
