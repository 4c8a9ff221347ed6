/*
 * Checks how scene files pull in other files and how a whole content folder is linted. Each test
 * writes small YAML files into a TempContent folder, loads one with SceneFileLoader or hands the
 * folder to ContentLint, then compares errors, load order and what is left in the world. Errors
 * carry the path relative to the content folder, so the expected names use forward slashes from
 * its root. A load with errors is expected to leave no objects behind.
 */
using Ironvale.Engine;
using Ironvale.Engine.SceneFiles;
using static Ironvale.Engine.Tests.SceneFiles.SceneTest;

namespace Ironvale.Engine.Tests.SceneFiles;

public class IncludeAndLintTests
{
    [Fact]
    public void Included_files_bring_their_templates_and_objects_once_and_first()
    {
        using var content = new TempContent();
        using var world = NewWorld();
        content.Write("shared/tanks.yaml", """
            include: common.yaml
            templates:
              - name: Light_Tank
                components: [ { type: TankDrive, Max_Speed: 12 } ]
            """);
        content.Write("shared/common.yaml", "objects:\n  - name: Sun\n");
        // common.yaml is reached twice, through tanks.yaml and directly, yet must be read once: a
        // second pass would add another Sun.
        string level = content.Write("levels/level01.yaml", """
            include: [../shared/tanks.yaml, ../shared/common.yaml]
            objects:
              - template: Light_Tank
                name: Player
            """);

        var r = SceneFileLoader.Load(world, level, new SceneFileOptions { ContentRoot = content.Root }).ThrowIfErrors();

        // Included objects come before the file's own, so Sun precedes Player.
        Assert.Equal(new[] { "Sun", "Player" }, r.Roots.Select(o => o.Name));
        Assert.Equal(12f, Find(world, "Player").GetComponent<TankDrive>()!.Max_Speed);
        // The three files are common, tanks and the level; the level comes last because its
        // includes are finished first.
        Assert.Equal(3, r.Files.Count);
        Assert.Equal(content.PathOf("levels/level01.yaml"), r.Files[^1]);
    }

    [Fact]
    public void Errors_in_an_included_file_name_that_file()
    {
        using var content = new TempContent();
        using var world = NewWorld();
        content.Write("shared/tanks.yaml", "templates:\n  - name: T\n    components: [ { type: TankDrive, Max_Speed: quick } ]\n");
        string level = content.Write("levels/a.yaml", "include: ../shared/tanks.yaml\nobjects:\n  - template: T\n");

        var r = SceneFileLoader.Load(world, level, new SceneFileOptions { ContentRoot = content.Root });

        var e = Assert.Single(r.Errors);
        // The fault is placed where the bad value is written, not at the include or at the copy in
        // the level. The level's use of T adds no second error.
        Assert.Equal(("shared/tanks.yaml", 3, "T"), (e.File, e.Line, e.ObjectPath));
        Assert.Empty(world.RootObjects);
    }

    [Theory]
    [InlineData("../../outside.yaml", "include '../../outside.yaml' is outside the content folder")]
    [InlineData("/etc/passwd", "include '/etc/passwd' must be a path relative to the including file")]
    [InlineData("C:/content/x.yaml", "include 'C:/content/x.yaml' must be a path relative to the including file")]
    [InlineData("sub/../../../outside.yaml", "include 'sub/../../../outside.yaml' is outside the content folder")]
    [InlineData("levle02.yaml", "missing include 'levle02.yaml' (did you mean 'level02.yaml'?)")]
    [InlineData("{ file: x }", "'include' is a file name or a list of file names")]
    [InlineData("level02.txt", "include 'level02.txt' is not a .yaml file")]
    public void Includes_must_name_files_inside_the_content_folder(string include, string message)
    {
        using var content = new TempContent();
        using var world = NewWorld();
        // The file really exists next to the content folder, so the two climbing paths are refused
        // for where they lead and not because nothing is there. From levels/, both '../../' and
        // 'sub/../../../' end up in that parent folder.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(content.Root)!, "outside.yaml"), "objects:\n  - name: Outsider\n");
        // Gives the misspelt 'levle02.yaml' a close name to suggest.
        content.Write("levels/level02.yaml", "objects: []\n");
        string level = content.Write("levels/level01.yaml", $"include: {include}\nobjects:\n  - name: A\n");

        var r = SceneFileLoader.Load(world, level, new SceneFileOptions { ContentRoot = content.Root });

        var e = Assert.Single(r.Errors);
        Assert.Equal(("levels/level01.yaml", 1), (e.File, e.Line));
        Assert.Equal(message, e.Message);
        Assert.Empty(world.RootObjects);
    }

    [Fact]
    public void A_link_inside_the_folder_cannot_lead_out_of_it()
    {
        using var content = new TempContent();
        using var outside = new TempContent();
        using var world = NewWorld();
        string secret = outside.Write("secret.yaml", "objects:\n  - name: Outsider\n");
        // The written path stays inside the folder in both cases, so only following the link shows
        // that it leaves. One include is a linked file, the other a plain file below a linked
        // folder. On Windows, creating links needs a privilege or developer mode.
        File.CreateSymbolicLink(content.PathOf("linked.yaml"), secret);
        Directory.CreateSymbolicLink(content.PathOf("linkdir"), outside.Root);
        string level = content.Write("level.yaml", "include: [linked.yaml, linkdir/secret.yaml]\n");

        // No options are given, so the level's own folder acts as the content folder here.
        var r = SceneFileLoader.Load(world, level);

        Assert.Equal(new[]
        {
            "include 'linked.yaml' links to a file outside the content folder",
            "include 'linkdir/secret.yaml' links to a file outside the content folder",
        }, r.Errors.Select(e => e.Message));
    }

    [Fact]
    public void An_include_cycle_is_reported_with_its_path()
    {
        using var content = new TempContent();
        using var world = NewWorld();
        content.Write("a.yaml", "include: b.yaml\nobjects:\n  - name: A\n");
        content.Write("b.yaml", "include: [c.yaml]\n");
        content.Write("c.yaml", "include: a.yaml\n");

        var r = SceneFileLoader.Load(world, content.PathOf("a.yaml"));

        var e = Assert.Single(r.Errors);
        // The error sits at the include that closes the loop, in c.yaml, and its path starts from
        // the file that was loaded.
        Assert.Equal(("c.yaml", 1, "include cycle: a.yaml → b.yaml → c.yaml → a.yaml"), (e.File, e.Line, e.Message));
        Assert.Empty(world.RootObjects);
    }

    [Fact]
    public void Files_over_the_size_cap_are_refused_unread()
    {
        using var content = new TempContent();
        using var world = NewWorld();
        var options = new SceneFileOptions { MaxFileBytes = 1000 };
        // A line is 21 bytes, so the text has 9 + 100 × 21 = 2109 bytes, well over the cap of
        // 1000. It is plain ASCII, which lets Length stand for the byte count in the messages.
        string big = "objects:\n" + string.Concat(Enumerable.Range(0, 100).Select(i => $"  - name: Object_{i:000}\n"));
        content.Write("big.yaml", big);
        string level = content.Write("level.yaml", "include: big.yaml\nobjects:\n  - name: A\n");

        var fromFile = SceneFileLoader.Load(world, level, options);
        // Text handed in directly has no file size to ask for, but the same cap and message apply.
        var fromText = SceneFileLoader.LoadText(world, big, "text.yaml", options);

        Assert.Equal(("big.yaml", $"the file is {big.Length} bytes, over the cap of 1000 bytes"), (fromFile.Errors.Single().File, fromFile.Errors.Single().Message));
        Assert.Equal($"the file is {big.Length} bytes, over the cap of 1000 bytes", fromText.Errors.Single().Message);
        Assert.Empty(world.RootObjects);
        Assert.Equal(2 * 1024 * 1024, SceneFileOptions.Default.MaxFileBytes);
    }

    [Fact]
    public void Lint_checks_every_file_on_its_own_and_leaves_the_world_clean()
    {
        using var content = new TempContent();
        using var world = NewWorld();
        content.Write("tanks.yaml", "templates:\n  - name: Light_Tank\n    components: [ { type: TankGun } ]\n");
        // Linting this file brings in a template and an object, so the empty world at the end
        // shows they were removed again.
        content.Write("levels/good.yaml", "include: ../tanks.yaml\nobjects:\n  - template: Light_Tank\n");
        // Uses the template without including its file: fine inside a full load, wrong on its own.
        content.Write("levels/leaning.yaml", "objects:\n  - template: Light_Tank\n");
        content.Write("levels/deep/bad.yaml", "objects:\n  - name: A\n    components: [ { type: TankGun, Reload_Time: slow } ]\n");
        // Left out of the check by its extension; otherwise it would add an error of its own.
        content.Write("notes.txt", "not content");

        var errors = ContentLint.CheckFolder(content.Root, world);

        // Columns count from 1 and point at the value: 'slow' starts at column 49 and the template
        // name at column 15.
        Assert.Equal(new[]
        {
            "levels/deep/bad.yaml:3:49: A: 'Reload_Time' expects a number, got 'slow'",
            "levels/leaning.yaml:2:15: Light_Tank: unknown template 'Light_Tank'",
        }, errors.Select(e => e.ToString()));
        Assert.Empty(world.RootObjects);
        Assert.Empty(world.Templates);
        // A missing folder is returned as an error in the list, not thrown.
        Assert.Equal("no such folder", ContentLint.CheckFolder(content.PathOf("missing"), world).Single().Message);
    }
}
