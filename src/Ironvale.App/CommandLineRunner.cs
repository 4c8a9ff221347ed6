using System.CommandLine;

namespace Ironvale.App;

/// <summary>Parses the command line and runs the chosen action; a refused flag or value ends with exit code 2.</summary>
public static class CommandLineRunner
{
    public const int BadUsage = 2;

    public static int Run(RootCommand root, string[] args)
    {
        var parse = root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            foreach (var e in parse.Errors) Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("See --help for the flags and their ranges.");
            return BadUsage;
        }
        return parse.Invoke();
    }
}
