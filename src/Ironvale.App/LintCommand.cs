using System.CommandLine;
using Ironvale.Content.Scenes;
using Ironvale.Content.Tanks;

namespace Ironvale.App;

/// <summary>
/// `lint [PATHS]`: checks scene, level and tank files without playing them and prints each problem as
/// file:line:col: message. Exit 1 when there is any, 0 when there is none. Without paths it checks all content.
/// </summary>
public static class LintCommand
{
    public static Command Create()
    {
        var paths = new Argument<string[]>("paths") { Description = "Files or folders to check (default: all content).", Arity = ArgumentArity.ZeroOrMore };
        var command = new Command("lint", "Check scene, level and tank files and print every problem as file:line:col: message.") { paths };
        command.SetAction(parse => Run(parse.GetValue(paths) ?? []));
        return command;
    }

    public static int Run(IReadOnlyList<string> paths)
    {
        var targets = paths.Count > 0 ? paths : [TankCatalog.ContentDirectory];
        List<string> errors;
        // A level is checked with the tanks it spawns: a tank file the level's content cannot build is a problem to
        // list like the others, not a crash.
        try { errors = [.. LevelLint.Check(targets).Select(e => e.ToString())]; }
        catch (TankDefinitionException e) { errors = [.. e.Problems]; }
        foreach (var e in errors) Console.WriteLine(e);
        Console.Error.WriteLine(errors.Count == 0 ? "lint: no problems" : $"lint: {errors.Count} problem{(errors.Count == 1 ? "" : "s")}");
        return errors.Count == 0 ? 0 : 1;
    }
}
