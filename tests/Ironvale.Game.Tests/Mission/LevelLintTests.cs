/*
 * Tests the linter that checks level and tank files before the game uses them, above all that it
 * points at the right file and line. Level, Ev, Spawn and Wall compose level text with each object
 * on a single line, so a test can find the expected line by searching for a piece of that text.
 * Level fixtures go to Check_File as strings, while the tank test breaks a file inside a temporary
 * copy of the content. A clean fixture and the real content directory must both come back without
 * errors.
 */
using Ironvale.Content.Scenes;
using Ironvale.Content.Tanks;

namespace Ironvale.Game.Tests.Mission;

public class LevelLintTests
{
    /// <summary>A level on the skirmish ground with a result event, and the given objects after it (flow mappings).</summary>
    static string Level(bool withResult, params string[] objects)
    {
        var lines = new List<string>
        {
            "include: [../frame/mission.yaml]",
            "objects:",
            "  - { name: Level, components: [ { type: LevelSetup, Environment: skirmish } ] }",
        };
        if (withResult) lines.Add("  - { name: Win, components: [ { type: Event_Controller_CS, Trigger_Type: timer, Trigger_Time: 60, Event_Type: result, Result_Canvas: /Result_Won } ] }");
        lines.AddRange(objects.Select(o => "  - " + o));
        return string.Join("\n", lines) + "\n";
    }

    /// <summary>
    /// Fields go on the event component and settings on the object that holds it, such as its
    /// position or "active: false". Doubled braces in the interpolated text come out as the single
    /// braces of a YAML flow mapping.
    /// </summary>
    static string Ev(string name, string fields, string settings = "") =>
        $"{{ name: {name}{(settings.Length > 0 ? ", " + settings : "")}, components: [ {{ type: Event_Controller_CS, {fields} }} ] }}";

    /// <summary>
    /// Extra is appended straight after the last field, so it must bring its own leading comma, as
    /// in ", WayPoint_Pack: /Route".
    /// </summary>
    static string Spawn(string name, float x, float z, string extra = "") =>
        Ev(name, $"Trigger_Type: timer, Event_Type: spawn, Prefab_Object: 'template:Enemy_Scout', Relationship: hostile{extra}", $"position: [{x}, 0, {z}]");

    /// <summary>
    /// The centre is at height 2 and the height is 4, so the wall stands on the ground. Block, 12
    /// by 12 at (30, 30), covers 24 to 36 on both axes, which puts In_Wall at its centre.
    /// </summary>
    static string Wall(string name, float x, float z, float sx, float sz) =>
        $"{{ name: {name}, position: [{x}, 2, {z}], scale: [{sx}, 4, {sz}], components: [ {{ type: EnvironmentProp, Look: stone }}, {{ type: BoxCollider }} ] }}";

    /// <summary>
    /// The marker must first occur on the offending line, as the test takes the first match.
    /// Chicken and Egg each enable the other but both start disabled, so neither can ever begin.
    /// The four Pen walls are 44 long on sides 40 apart, so they overlap at the corners and close
    /// off the point at (100, 100).
    /// </summary>
    public static TheoryData<string, string, string> Fixtures => new()
    {
        // level text, the text on the line the problem must point at, a piece of the message
        { Level(true, Ev("Bad_Ref", "Trigger_Type: destroyed, Trigger_Tanks: [/Nobody], Event_Type: none")), "Bad_Ref", "no object" },
        { Level(true, Ev("No_Tanks", "Trigger_Type: destroyed, Operator_Type: or, Trigger_Tanks: [], Event_Type: none")), "No_Tanks", "a destruction trigger on no tank" },
        { Level(true, Ev("No_Volume", "Trigger_Type: volume, Trigger_Setting_Type: any, Event_Type: none")), "No_Volume", "a volume trigger with no volume" },
        { Level(true, Ev("Asleep", "Trigger_Type: timer, Event_Type: none", "active: false")), "Asleep", "placed disabled and no event enables it" },
        { Level(true,
            Ev("Chicken", "Trigger_Type: timer, Event_Type: none, Disabled_Events: [/Egg]", "active: false"),
            Ev("Egg", "Trigger_Type: timer, Event_Type: none, Disabled_Events: [/Chicken]", "active: false")), "Chicken", "only events that can never fire enable it" },
        { Level(true, Ev("Not_A_Tank", "Trigger_Type: destroyed, Trigger_Tanks: [/Level], Event_Type: none")), "Not_A_Tank", "neither a tank nor a spawn event" },
        { Level(true, Spawn("Off_Field", 216, 0)), "Off_Field", "is off the walkable area" },
        { Level(true, Wall("Block", 30, 30, 12, 12), Spawn("In_Wall", 30, 30)), "In_Wall", "inside the obstacle 'Block'" },
        { Level(true,
            Wall("Pen_N", 100, 120, 44, 2), Wall("Pen_S", 100, 80, 44, 2), Wall("Pen_E", 120, 100, 2, 44), Wall("Pen_W", 80, 100, 2, 44),
            "{ name: Route, children: [ { name: Outside, position: [40, 0, 40] }, { name: Penned, position: [100, 0, 100] } ] }",
            Spawn("Patrol", 30, 60, ", WayPoint_Pack: /Route")), "Penned", "cannot be reached from 'Outside'" },
        { Level(false, Spawn("Lonely", 0, 0)), "LevelSetup", "no result event" },
        { Level(true, Ev("Ghost", "Trigger_Type: timer, Event_Type: spawn, Prefab_Object: 'template:Enemy_Ghost'")), "Enemy_Ghost", "Enemy_Ghost" },
        { Level(true, Ev("Typo", "Trigger_Type: timer, Trigger_Tim: 3, Event_Type: none")), "Typo", "Trigger_Tim" },
        { Level(true, Ev("Wrong_Type", "Trigger_Type: timer, Trigger_Time: soon, Event_Type: none")), "Wrong_Type", "expects a number" },
        { Level(true, Ev("Bad_Code", "Trigger_Type: 7, Event_Type: none")), "Bad_Code", "not a known code: 7" },
        { Level(true, Ev("Bad_Range", "Trigger_Type: timer, Event_Type: spawn, Prefab_Object: 'template:Enemy_Scout', Defence_Multiplier: -2")), "Bad_Range", "out of range" },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void The_lint_names_each_problem_at_its_file_and_line(string text, string lineMarker, string message)
    {
        // Nothing is written to this path. It tells the linter where the text would sit in the
        // content, which gives the relative name expected in the errors.
        string path = Path.Combine(TankCatalog.ContentDirectory, "levels", "lint-fixture.yaml");
        var errors = LevelLint.Check_File(path, text);
        var lines = text.Split('\n');
        // FindIndex counts from 0 and the linter's lines from 1. A marker that is not found gives
        // 0, which is no line of the file.
        int expectedLine = Array.FindIndex(lines, l => l.Contains(lineMarker)) + 1;
        // Message, file and line must all fit the same error; further errors are allowed, since a
        // broken fixture may cause more than one.
        Assert.Contains(errors, e => e.Message.Contains(message) && e.File == "levels/lint-fixture.yaml" && e.Line == expectedLine);
    }

    [Fact]
    public void A_clean_fixture_has_no_problems_and_every_content_file_passes()
    {
        string path = Path.Combine(TankCatalog.ContentDirectory, "levels", "lint-fixture.yaml");
        // Later is placed disabled just like the Asleep fixture, but Opener enables it, so it must
        // not be reported.
        Assert.Empty(LevelLint.Check_File(path, Level(true, Spawn("Fine", 0, 0), Ev("Later", "Trigger_Type: timer, Event_Type: none", "active: false"),
            Ev("Opener", "Trigger_Type: timer, Trigger_Time: 3, Event_Type: none, Disabled_Events: [/Later]"))));
        Assert.Empty(LevelLint.Check([TankCatalog.ContentDirectory]));
    }

    /// <summary>
    /// The last argument packs three pieces split at '|': the text marking the expected line, the
    /// text to replace, and its replacement. The second case cuts the hull profile to two points,
    /// one short of the minimum, and expects that problem on the Hull line.
    /// </summary>
    [Theory]
    [InlineData("Max_Speed: 14", "Max_Speed: fast", "'Max_Speed' expects a number", null)]
    [InlineData("Role: enemy", "Role: enemyy", "'Role' is 'enemyy'", "Hull:|Profile: [[-2.20, 0.12], [1.90, 0.12], [2.35, 0.45], [2.05, 0.80], [-2.05, 0.80], [-2.30, 0.45]]|Profile: [[-2.20, 0.12], [1.90, 0.12]]")]
    public void A_broken_tank_file_is_named_with_the_line_of_every_problem(string from, string to, string message, string? second)
    {
        var dir = Directory.CreateTempSubdirectory("ironvale-lint");
        var old = TankCatalog.ContentDirectory;
        // The temporary tree goes away even when an assertion throws, and the shared content
        // directory is only read.
        try
        {
            // A copy of the content with the broken file in it.
            string content = Path.Combine(dir.FullName, "content");
            Copy(old, content);
            string file = Path.Combine(content, "tanks", "enemy_scout.yaml");
            // If the tank file no longer contains the text to replace, nothing gets broken and the
            // Single check below fails, so an outdated case cannot pass unnoticed.
            string text = File.ReadAllText(file).Replace(from, to);
            if (second != null) text = text.Replace(second.Split('|')[1], second.Split('|')[2]);
            File.WriteAllText(file, text);
            var lines = text.Split('\n');
            var errors = LevelLint.Check([file]);
            // Exactly one error may carry this message, though other errors may stand beside it.
            var e = Assert.Single(errors, e => e.Message.Contains(message));
            Assert.Equal("tanks/enemy_scout.yaml", e.File);
            Assert.Equal(Array.FindIndex(lines, l => l.Contains(to)) + 1, e.Line);
            // Every problem is named, not only the first.
            if (second != null)
                Assert.Contains(errors, x => x.Message.Contains("'Hull.Profile' needs at least three") && x.Line == Array.FindIndex(lines, l => l.Contains(second.Split('|')[0])) + 1);
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// Rebuilds the tree by swapping the root in each path. Directories come first because
    /// File.Copy does not create them, and making a subdirectory also makes the target root above
    /// it.
    /// </summary>
    static void Copy(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(from, to));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to), true);
    }
}
