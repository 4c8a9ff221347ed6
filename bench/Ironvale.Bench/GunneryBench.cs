using System.Diagnostics;
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Quorvane.VRD;

namespace Ironvale.Bench;

/// <summary>
/// Shells in flight: the cost of a physics step with 200 live shells over a range of 16 target blocks, against the
/// same range with none, and what a step allocates while they fly (each shell casts one ray per step).
/// </summary>
public sealed class GunneryBenchmark : IBenchmark
{
    public string Name => "gunnery";

    const int Shells = 200;

    public void Run(BenchSettings settings, BenchResults results)
    {
        int steps = settings.Quick ? 60 : 200;
        var (empty, _) = Measure(0, steps);
        var (busy, bytes) = Measure(Shells, steps);
        results.Add("gunnery.step_ms_no_shells", empty, "ms", "physics step of the range with no shell in flight (16 target blocks, ground)");
        results.Add("gunnery.step_ms_200_shells", busy, "ms", "the same step with 200 shells in flight");
        results.Add("gunnery.us_per_shell_step", (busy - empty) * 1000.0 / Shells, "µs", "what one live shell adds to a step (its flight and its ray cast)");
        results.Add("gunnery.bytes_per_step_200_shells", bytes, "B", "allocated per step while the 200 shells fly (steady state)");
    }

    static (double msPerStep, double bytesPerStep) Measure(int shells, int steps)
    {
        using var world = new GameWorld(seed: 5);
        world.Log.EchoToConsole = false;
        world.Time.FixedDeltaTime = 0.02f;
        var physics = world.Physics();
        physics.SubstepCount = 2;
        Layer_Settings_CS.Layers_Collision_Settings(world);
        var ground = world.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0f, -1f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(4000f, 2f, 4000f);
        for (int i = 0; i < 16; i++)
        {
            var block = world.CreateObject("Target_" + i);
            block.Transform.Position = new Vector3(-150f + 20f * i, 1.2f, 300f + 30f * (i % 4));
            block.AddComponent<BoxCollider>().Size = new Vector3(3.2f, 2.4f, 6f);
            block.AddComponent<DamageProbeForBench>();
        }
        var template = world.CreateTemplate("Shell");
        template.AddComponent<SphereCollider>().Radius = 0.04f;
        template.AddComponent<Rigidbody>().Mass = 7f;
        template.AddComponent<Bullet_Control_CS>().Life_Time = 60f;
        var random = new SeededRandom(9);
        for (int i = 0; i < shells; i++)
        {
            // Lobbed high over the targets, so every shell is still flying when the measurement ends.
            var v = new Vector3(random.Range(-30f, 30f), random.Range(150f, 200f), random.Range(80f, 120f));
            var s = world.Instantiate(template, new Vector3(random.Range(-100f, 100f), 3f, 0f), Mathf.LookRotation(v));
            s.Layer = Layer_Settings_CS.Bullet_Layer;
            s.GetComponent<Bullet_Control_CS>()!.Launch(v);
        }
        for (int i = 0; i < 20; i++) world.Frame(0.02f);   // start-up, first routines, caches

        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) world.Frame(0.02f);
        double ms = sw.Elapsed.TotalMilliseconds / steps;
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)steps;
        return (ms, bytes);
    }
}

/// <summary>A damage receiver that counts hits and never breaks (so hits do not end the run).</summary>
public sealed class DamageProbeForBench : Damage_Control_00_Base_CS
{
    public int Hits;
    public override bool Get_Damage(float damage, int bulletType) { Hits++; return false; }
}
