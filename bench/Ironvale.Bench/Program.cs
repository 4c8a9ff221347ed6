/*
 * Runs the benchmarks of Benchmarks.All one after another in this process and gathers their rows
 * in a single BenchResults, which is printed as a table and, with --json, also written to a file.
 * A first argument equal to the reload soak's child command turns the process into that soak's
 * child instead.
 */
using System.CommandLine;
using Ironvale.Bench;

// This comes before option parsing because the soak starts this same program with the child
// command, a scene and two counts as bare arguments, which the options below do not describe.
if (args.Length > 0 && args[0] == ReloadSoakBenchmark.ChildCommand) return ReloadSoakBenchmark.Child(args[1..]);

var quick = new Option<bool>("--quick") { Description = "Short runs (under a minute in all) for a quick look; figures are noisier." };
var json = new Option<string?>("--json") { Description = "Also write the figures to this JSON file." };
var only = new Option<string?>("--only") { Description = "Run only the benchmarks whose name contains this text." };
var allocTypes = new Option<bool>("--alloc-types") { Description = "Also print the types the battle allocates while measured (sampled by the runtime)." };
var reloadScene = new Option<string>("--reload-scene") { Description = "Scenes the reload soak reloads, comma-separated; \"mission\" is story level 1, \"mission:M:N\" mode M level N (default skirmish,mission).", DefaultValueFactory = _ => "skirmish,mission" };
var root = new RootCommand("Ironvale performance harness: prints one table of figures measured in this run.") { quick, json, only, allocTypes, reloadScene };
root.SetAction(parse =>
{
    var settings = new BenchSettings(parse.GetValue(quick), parse.GetValue(allocTypes), parse.GetValue(reloadScene)!);
    var filter = parse.GetValue(only);
    var results = new BenchResults();
    foreach (var bench in Benchmarks.All)
    {
        // No filter runs them all; "RENDER" keeps each name containing "render", whatever the
        // case.
        if (filter != null && !bench.Name.Contains(filter, StringComparison.OrdinalIgnoreCase)) continue;
        // Progress goes to standard error, so it stays out of a table redirected from standard
        // output.
        Console.Error.WriteLine($"running {bench.Name} ...");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // One benchmark that cannot run (no display, a window that will not open) leaves the others' figures.
        try { bench.Run(settings, results); }
        catch (Exception e) when (e is InvalidOperationException or IOException) { Console.Error.WriteLine($"{bench.Name}: {e.Message}; skipped"); }
        Console.Error.WriteLine($"  {bench.Name}: {clock.Elapsed.TotalSeconds:0.0} s");
    }
    BenchWindow.Close();
    Console.Out.WriteLine($"machine: {Environment.ProcessorCount} cores, load average {MachineLoad.Read()} (1, 5, 15 min) at the end");
    results.PrintTable(Console.Out);
    var path = parse.GetValue(json);
    if (path != null) results.WriteJson(path, settings);
    return 0;
});
return root.Parse(args).Invoke();
