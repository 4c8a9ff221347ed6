using System.Globalization;
using System.Text.Json;

namespace Ironvale.Bench;

/// <param name="Quick">Short runs for a quick look.</param>
/// <param name="AllocationTypes">Also print which types the battle allocates in its measured blocks (runtime allocation samples).</param>
/// <param name="ReloadScene">The scene the reload soak reloads.</param>
public sealed record BenchSettings(bool Quick, bool AllocationTypes = false, string ReloadScene = "skirmish");

/// <summary>One benchmark: it measures and adds rows to the shared table.</summary>
public interface IBenchmark
{
    string Name { get; }
    void Run(BenchSettings settings, BenchResults results);
}

/// <summary>Every benchmark of the harness, in the order of the table. Later issues add theirs here.</summary>
public static class Benchmarks
{
    // One benchmark a line, so branches that add one merge cleanly.
    public static readonly IBenchmark[] All =
    [
        new BattleBenchmark(),
        new ScaleBenchmark(),
        new PhysicsFloorBenchmark(),
        new NavigationBenchmark(),
        new ViewerRenderBenchmark(),
        new SkirmishRenderBenchmark(),
        new EnvironmentRenderBenchmark(),
        new MissionRenderBenchmark(),
        new GunneryBenchmark(),
        new HudBenchmark(),
        new RecordBenchmark(),
        new ReloadSoakBenchmark(),
    ];
}

/// <summary>The figures of one run: key, value, unit and a line on what it is.</summary>
public sealed class BenchResults
{
    readonly List<(string key, double value, string unit, string note)> _rows = new();

    public void Add(string key, double value, string unit, string note) => _rows.Add((key, value, unit, note));

    public IReadOnlyList<(string key, double value, string unit, string note)> Rows => _rows;

    public void PrintTable(TextWriter w)
    {
        int kw = Math.Max(6, _rows.Count == 0 ? 0 : _rows.Max(r => r.key.Length));
        int vw = 12, uw = Math.Max(4, _rows.Count == 0 ? 0 : _rows.Max(r => r.unit.Length));
        w.WriteLine($"{"figure".PadRight(kw)}  {"value".PadLeft(vw)}  {"unit".PadRight(uw)}  what");
        w.WriteLine(new string('-', kw + vw + uw + 12 + (_rows.Count == 0 ? 0 : _rows.Max(r => r.note.Length))));
        foreach (var (key, value, unit, note) in _rows)
            w.WriteLine($"{key.PadRight(kw)}  {Format(value).PadLeft(vw)}  {unit.PadRight(uw)}  {note}");
    }

    static string Format(double v) => Math.Abs(v) >= 1000 ? v.ToString("F0", CultureInfo.InvariantCulture) : v.ToString("G4", CultureInfo.InvariantCulture);

    public void WriteJson(string path, BenchSettings settings)
    {
        var figures = new Dictionary<string, double>();
        foreach (var r in _rows) figures[r.key] = Math.Round(r.value, 6);
        var doc = new Dictionary<string, object>
        {
            ["quick"] = settings.Quick,
            ["machine"] = new Dictionary<string, object> { ["cores"] = Environment.ProcessorCount, ["os"] = Environment.OSVersion.ToString(), ["runtime"] = Environment.Version.ToString(), ["load"] = MachineLoad.Read() },
            ["figures"] = figures,
            ["units"] = _rows.ToDictionary(r => r.key, r => r.unit),
        };
        File.WriteAllText(path, JsonSerializer.Serialize(doc, new JsonSerializerOptions { WriteIndented = true }));
    }
}

/// <summary>The machine's load average (other jobs share it): figures are compared within one run, never across.</summary>
public static class MachineLoad
{
    public static string Read()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }
}
