/*
 * Feeds the loader files that are damaged or unusual and checks how it answers: most tests expect
 * exactly one error with a definite place and message, and one expects a clean load. The byte and
 * pipe tests put real files into a temporary content folder and load them by path, while the
 * flow-list test hands YAML text to a shared helper. The world and any content folder are disposed
 * at the end of the test that made them.
 */
using System.Diagnostics;
using System.Text;
using Ironvale.Engine.SceneFiles;
using static Ironvale.Engine.Tests.SceneFiles.SceneTest;

namespace Ironvale.Engine.Tests.SceneFiles;

/// <summary>What the loader does with files that are not what they claim: bad bytes, special files, broken YAML.</summary>
public class SceneFileRobustnessTests
{
    [Theory]
    [InlineData(new byte[] { 0xFF }, 2, 11)]                       // a byte that never starts a character
    [InlineData(new byte[] { 0xC3 }, 2, 11)]                       // a character cut short
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 }, 2, 11)]           // an encoded surrogate
    public void Invalid_utf8_is_an_error_at_the_first_bad_byte(byte[] bad, int line, int column)
    {
        using var content = new TempContent();
        using var world = NewWorld();
        var bytes = new List<byte>();
        bytes.AddRange(Encoding.UTF8.GetBytes("objects:\n  - name: "));
        bytes.AddRange(bad);
        // The "x" is no continuation byte, so 0xC3 really is cut short, and the error must still
        // point at 0xC3 and not at the "x" after it.
        bytes.AddRange(Encoding.UTF8.GetBytes("x\n"));
        string path = content.PathOf("bad.yaml");
        File.WriteAllBytes(path, bytes.ToArray());

        var r = SceneFileLoader.Load(world, path, new SceneFileOptions { ContentRoot = content.Root });

        var e = Assert.Single(r.Errors);
        Assert.Equal(("bad.yaml", line, column), (e.File, e.Line, e.Column));
        // Names the first byte of the bad sequence: for ED A0 80 the message has 0xED, although it
        // is A0 that makes the sequence a surrogate.
        Assert.StartsWith($"the file is not valid UTF-8 (byte 0x{bad[0]:X2})", e.Message);
        Assert.Empty(world.RootObjects);
    }

    [Fact]
    public void A_utf8_file_with_accents_and_a_byte_order_mark_loads()
    {
        using var content = new TempContent();
        using var world = NewWorld();
        string path = content.PathOf("ok.yaml");
        // GetBytes never adds the byte order mark, so it is put in front by hand. The "â" takes
        // two bytes, the first of them 0xC3, which is valid here because its second byte follows.
        File.WriteAllBytes(path, [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes("objects:\n  - name: Château\n")]);

        SceneFileLoader.Load(world, path, new SceneFileOptions { ContentRoot = content.Root }).ThrowIfErrors();

        Assert.Equal("Château", Assert.Single(world.RootObjects).Name);
    }

    [Fact]
    public async Task An_included_fifo_is_refused_at_once_instead_of_waited_on()
    {
        // Windows has no mkfifo command, so there the test returns early and counts as passed.
        if (OperatingSystem.IsWindows()) return;
        using var content = new TempContent();
        using var world = NewWorld();
        string level = content.Write("level.yaml", "include: pipe.yaml\nobjects:\n  - name: A\n");
        // Waits for the command to end, so that the pipe exists before the load looks for it.
        using (var mk = Process.Start("mkfifo", content.PathOf("pipe.yaml"))) mk.WaitForExit();

        // Runs on another thread, so that a blocked open holds up that thread and leaves this one
        // free to time out.
        var load = Task.Run(() => SceneFileLoader.Load(world, level, new SceneFileOptions { ContentRoot = content.Root }));
        // A loader that opens the pipe blocks until a writer comes; give it far more time than a load takes.
        var finished = await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(20)));
        // WhenAny returns whichever task ended first. A load that threw also counts as ended; its
        // exception surfaces at the await below.
        Assert.True(finished == load, "the loader hangs on a FIFO");

        var e = Assert.Single((await load).Errors);
        Assert.Equal("pipe.yaml", e.File);
        Assert.StartsWith("not a regular file", e.Message);
    }

    /// <summary>
    /// The position is that of the opening bracket, not of the place where parsing fails: in "a:
    /// [1, 2" the '[' is the fourth character, though the trouble shows only at the next line or
    /// the end of the file.
    /// </summary>
    [Theory]
    [InlineData("a: [1, 2\nb: 3\n", 1, 4, "a list opened with '[' here is not closed with ']'")]
    [InlineData("objects:\n  - { name: A\n  - name: B\n", 2, 5, "a mapping opened with '{' here is not closed with '}'")]
    [InlineData("a: [1, 2\n", 1, 4, "a list opened with '[' here is not closed with ']'")]
    public void An_unclosed_flow_list_or_mapping_is_named_where_it_opens(string yaml, int line, int column, string message)
    {
        using var world = NewWorld();
        var r = Load(world, yaml);

        var e = Assert.Single(r.Errors);
        Assert.Equal((line, column), (e.Line, e.Column));
        Assert.Equal("YAML: " + message, e.Message);
    }
}
