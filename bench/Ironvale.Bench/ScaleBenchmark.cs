using System.Diagnostics;
using Ironvale.App;
using Ironvale.Engine;
using Ironvale.Engine.Physics;

namespace Ironvale.Bench;

/// <summary>
/// The same headless skirmish at 8, 16 and 32 tanks (4 v 4, 8 v 8, 16 v 16): time per 0.02 s step and per tank,
/// physics on one thread and multithreaded in alternating blocks, and the process's peak working set after each
/// size (sizes run smallest first, so the peak is the largest battle's so far). The cost should grow with the tanks,
/// not faster: per-tank step time at 32 over that at 8 is the figure.
/// </summary>
public sealed class ScaleBenchmark : IBenchmark
{
    public string Name => "scale";

    const float Dt = 0.02f;

    public void Run(BenchSettings settings, BenchResults results)
    {
        int warm = settings.Quick ? 150 : 400, block = settings.Quick ? 40 : 150, cycles = settings.Quick ? 3 : 6;
        var perTank = new Dictionary<(int tanks, bool mt), double>();
        // A first small battle, not measured, so that no size pays for compiling the code.
        foreach (int size in new[] { 0, 4, 8, 16 })
        {
            bool warmUpOnly = size == 0;
            int side = warmUpOnly ? 4 : size;
            int tanks = side * 2;
            var options = new RunOptions
            {
                Headless = true, Scene = "skirmish", Friends = side, Enemies = side, Autopilot = true, Seed = 1,
                DataDir = Path.Combine(Path.GetTempPath(), $"ironvale-bench-scale-{Environment.ProcessId}"),
            };
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            using var world = WorldSetup.Create(options);
            world.Log.EchoToConsole = false;
            if (!WorldSetup.LoadFirstScene(world, options, out var error)) throw new InvalidOperationException(error);
            var physics = world.Physics();
            for (int i = 0; i < warm; i++) world.Frame(Dt);

            var st = new List<double>(); var mt = new List<double>();
            for (int c = 0; c < cycles; c++)
                for (int k = 0; k < 2; k++)
                {
                    // Alternate which goes first, so a drift of the battle falls on both alike.
                    bool multi = (k + c) % 2 == 1;
                    physics.MultiThreaded = multi;
                    world.Frame(Dt);
                    var times = multi ? mt : st;
                    for (int i = 0; i < block; i++)
                    {
                        long t0 = Stopwatch.GetTimestamp();
                        world.Frame(Dt);
                        times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    }
                }
            physics.MultiThreaded = false;
            if (warmUpOnly) continue;
            double stMs = st.Average(), mtMs = mt.Average();
            perTank[(tanks, false)] = stMs / tanks;
            perTank[(tanks, true)] = mtMs / tanks;
            int alive = BattleBenchmark.AliveTanks(world);
            using var process = Process.GetCurrentProcess();
            double peak = process.PeakWorkingSet64 / (1024.0 * 1024.0), now = process.WorkingSet64 / (1024.0 * 1024.0);
            string note = $"{tanks} tanks ({side} v {side}, {alive} alive at the end, {physics.BodyCount} bodies), {st.Count} frames";
            results.Add($"scale_{tanks}_step_ms", stMs, "ms", $"step time, one thread: {note}");
            results.Add($"scale_{tanks}_step_ms_mt", mtMs, "ms", $"step time, multithreaded physics: {note}");
            results.Add($"scale_{tanks}_step_ms_per_tank", stMs / tanks, "ms", $"per tank, one thread ({tanks} tanks)");
            results.Add($"scale_{tanks}_step_ms_per_tank_mt", mtMs / tanks, "ms", $"per tank, multithreaded ({tanks} tanks)");
            results.Add($"scale_{tanks}_peak_working_set_mb", peak, "MB", $"the process's peak working set after the {tanks}-tank battle (the smaller battles before it included)");
            results.Add($"scale_{tanks}_working_set_mb", now, "MB", $"the process's working set at the end of the {tanks}-tank battle, the battle still loaded");
            // The 16-tank battle has rows of its own (battle16_*): its row here goes by the scale's name.
            string name = tanks == 16 ? "scale_16" : $"battle{tanks}";
            results.Add($"{name}_realtime_factor", Dt * 1000.0 / stMs, "x", $"game time over wall time, {tanks} tanks, one thread");
            results.Add($"{name}_realtime_factor_mt", Dt * 1000.0 / mtMs, "x", $"game time over wall time, {tanks} tanks, multithreaded{(tanks == 32 ? " (goal ≥ 5)" : "")}");
        }
        results.Add("scale_step_per_tank_32_over_8", perTank[(32, false)] / perTank[(8, false)], "x", "per-tank step time at 32 tanks over that at 8, one thread (goal ≤ 1.3)");
        results.Add("scale_step_per_tank_32_over_8_mt", perTank[(32, true)] / perTank[(8, true)], "x", "the same, multithreaded physics");
    }
}
