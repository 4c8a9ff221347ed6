using System.Diagnostics;
using Ironvale.App;
using Ironvale.Engine;
using Ironvale.Engine.Physics;

namespace Ironvale.Bench;

/// <summary>
/// A headless battle of 16 tanks (8 against 8) in the skirmish scene, built by the app's own set-up. After a
/// warm-up the same battle runs in alternating blocks: physics on one thread, on one thread with the frame
/// profiler on, with multithreaded physics (the library's deterministic mode, so the battle is the same either
/// way), and multithreaded with the profiler. One frame of the virtual clock is one 0.02 s physics step, so the
/// time of a frame is the time of a step with everything around it.
/// <para>
/// The floor is Jitter2 stepping the battle's own world: the time and allocation inside the library's step,
/// taken in profiled blocks of their own that run the library's own sphere-triangle test (our closed-form
/// contact off), with our sub-step callbacks (forces, spin caps, contact impulses) taken out. Those are the same
/// bodies, shapes, joints, contacts and sleep states as the battle's at that moment, which a copy into a second
/// world could only approach. The profiled blocks with our contact on give the library's step as the game runs
/// it (the floor with the fast contact) and the frame the ratio sets against the floor.
/// </para>
/// </summary>
public sealed class BattleBenchmark : IBenchmark
{
    public string Name => "battle16";

    const float Dt = 0.02f;

    public void Run(BenchSettings settings, BenchResults results)
    {
        int warm = settings.Quick ? 150 : 500, block = settings.Quick ? 60 : 200, cycles = settings.Quick ? 4 : 10;
        string dataDir = Path.Combine(Path.GetTempPath(), $"ironvale-bench-battle-{Environment.ProcessId}");
        var options = new RunOptions
        {
            Headless = true, Scene = "skirmish", Friends = 8, Enemies = 8, Autopilot = true, Seed = 1, DataDir = dataDir,
        };
        var setup = Stopwatch.StartNew();
        using var world = WorldSetup.Create(options);
        world.Log.EchoToConsole = false;
        if (!WorldSetup.LoadFirstScene(world, options, out var error)) throw new InvalidOperationException(error);
        var physics = world.Physics();
        for (int i = 0; i < warm; i++) world.Frame(Dt);
        setup.Stop();

        using var sampler = settings.AllocationTypes ? new AllocationSampler() : null;
        var profiler = new BattleProfiler(world);
        var stTimes = new List<double>(); var mtTimes = new List<double>();
        long stBytes = 0, mtBytes = 0; int stFrames = 0, mtFrames = 0;
        var stFrameBytes = new List<long>();
        var stProfile = new BattleProfiler.Totals(); var mtProfile = new BattleProfiler.Totals();
        var stFloor = new BattleProfiler.Totals(); var mtFloor = new BattleProfiler.Totals();
        for (int c = 0; c < cycles; c++)
        {
            // Rotate the order so a drift of the battle or the machine falls on every kind alike.
            for (int k = 0; k < 6; k++)
            {
                int kind = (k + c) % 6;
                bool mt = kind >= 3, profiled = kind % 3 != 0, floor = kind % 3 == 2;
                physics.MultiThreaded = mt;
                physics.ExactSphereContacts = !floor;
                world.Frame(Dt);        // one frame to settle after the switch
                if (profiled)
                {
                    world.Profiler = profiler;
                    profiler.Begin(floor ? (mt ? mtFloor : stFloor) : (mt ? mtProfile : stProfile));
                    for (int i = 0; i < block; i++) profiler.Frame(Dt);
                    world.Profiler = null;
                    physics.ExactSphereContacts = true;
                }
                else
                {
                    var times = mt ? mtTimes : stTimes;
                    sampler?.Start();
                    long b0 = mt ? GC.GetTotalAllocatedBytes(true) : GC.GetAllocatedBytesForCurrentThread();
                    for (int i = 0; i < block; i++)
                    {
                        long f0 = mt ? 0 : GC.GetAllocatedBytesForCurrentThread();
                        long t0 = Stopwatch.GetTimestamp();
                        world.Frame(Dt);
                        times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                        if (!mt) stFrameBytes.Add(GC.GetAllocatedBytesForCurrentThread() - f0);
                    }
                    long b1 = mt ? GC.GetTotalAllocatedBytes(true) : GC.GetAllocatedBytesForCurrentThread();
                    sampler?.Stop();
                    if (mt) { mtBytes += b1 - b0; mtFrames += block; }
                    else { stBytes += b1 - b0; stFrames += block; }
                }
            }
        }
        physics.MultiThreaded = false;
        if (sampler != null)
        {
            Console.Error.WriteLine("battle16: sampled allocations in the measured blocks (type, bytes):");
            foreach (var (type, bytes) in sampler.Top(20)) Console.Error.WriteLine($"  {bytes,12}  {type}");
        }
        long peak = Process.GetCurrentProcess().PeakWorkingSet64;

        double stMean = stTimes.Average(), mtMean = mtTimes.Average();
        double floorMs = stFloor.LibraryMs, floorMtMs = mtFloor.LibraryMs;
        int alive = AliveTanks(world);
        string load = $"{stTimes.Count} frames each, {alive} of 16 tanks alive, {physics.BodyCount} bodies at the end";
        results.Add("battle16_step_ms_mean", stMean, "ms", $"headless 16-tank skirmish, one 0.02 s step a frame, physics on one thread ({load})");
        results.Add("battle16_step_ms_p99", Percentile(stTimes, 0.99), "ms", "its 99th-percentile frame");
        results.Add("battle16_step_ms_mean_mt", mtMean, "ms", "the same with multithreaded physics (deterministic solve)");
        results.Add("battle16_step_ms_p99_mt", Percentile(mtTimes, 0.99), "ms", "its 99th-percentile frame");
        results.Add("battle16_realtime_factor", Dt * 1000.0 / stMean, "x", "game time over wall time, physics on one thread (goal ≥ 5)");
        results.Add("battle16_realtime_factor_mt", Dt * 1000.0 / mtMean, "x", "game time over wall time, multithreaded physics (goal ≥ 10)");
        results.Add("battle16_floor_ms", floorMs, "ms", "the floor: Jitter2 alone stepping the battle's world (its own narrow phase), one thread (our callbacks out)");
        results.Add("battle16_floor_ms_mt", floorMtMs, "ms", "the floor with multithreaded physics");
        results.Add("battle16_floor_fast_ms", stProfile.LibraryMs, "ms", "the library's step as the game runs it, with our closed-form sphere-triangle contact, one thread");
        results.Add("battle16_floor_fast_ms_mt", mtProfile.LibraryMs, "ms", "the same, multithreaded");
        // Both sides of the ratio come from profiled blocks (the profiler's own cost counts as ours).
        results.Add("battle16_floor_ratio", stProfile.FrameMs / floorMs, "x", "battle frame over the floor, one thread (goal ≤ 1.5)");
        results.Add("battle16_floor_ratio_mt", mtProfile.FrameMs / floorMtMs, "x", "battle frame over the floor, multithreaded");
        results.Add("battle16_alloc_bytes_per_step", stProfile.StepBytes, "B", "allocated per physics step (fixed-step phase), one thread");
        results.Add("battle16_alloc_bytes_per_frame", (double)stBytes / stFrames, "B", "allocated per whole frame, one thread (mean: shots, effects and the library's growth included)");
        results.Add("battle16_alloc_frames_allocating", stFrameBytes.Count(b => b > 0), "", $"of {stFrameBytes.Count} frames, how many allocated at all (median {Median(stFrameBytes)} B, most {(stFrameBytes.Count > 0 ? stFrameBytes.Max() : 0)} B)");
        results.Add("battle16_alloc_bytes_per_frame_mt", (double)mtBytes / mtFrames, "B", "allocated per whole frame on all threads, multithreaded physics");
        results.Add("battle16_floor_alloc_bytes_per_step", stProfile.LibraryBytes, "B", "allocated per step inside Jitter2's own step, one thread");
        results.Add("battle16_floor_alloc_steps", stProfile.LibraryAllocSteps, "", $"of {stProfile.Frames} steps, how many allocated inside Jitter2's step (most: {stProfile.LibraryAllocMax} B)");
        results.Add("peak_working_set_mb", peak / (1024.0 * 1024.0), "MB", "peak working set of the process after the battle");
        results.Add("battle16_setup_s", setup.Elapsed.TotalSeconds, "s", $"building the scene and {warm} warm-up frames");
        foreach (var (stage, ms) in stProfile.Stages())
            if (ms >= 0.0005) results.Add("battle16_jitter_" + stage, ms, "ms", "per step: Jitter2's own timing of its " + stage + " stage, one thread");
        foreach (var (stage, ms) in stFloor.Stages())
            if (stage == "NarrowPhase") results.Add("battle16_floor_jitter_" + stage, ms, "ms", "per step: the same stage in the floor (the library's own sphere-triangle test), one thread");
        foreach (var (name, bytes, calls) in stProfile.AllocSplit())
            results.Add("battle16_alloc_split_" + name, bytes, "B", $"per frame: bytes allocated by {name}, in {calls} callbacks over {stProfile.Frames} frames (one thread; the library's own excluded)");
        foreach (var (name, ms) in stProfile.Split())
            results.Add("battle16_split_" + name, ms, "ms", SplitNote(name));
        // The same split multithreaded: what of ours stays serial beside the library's parallel step.
        foreach (var (name, ms) in mtProfile.Split())
            if (name.StartsWith("physics", StringComparison.Ordinal) || name == "rest" || ms >= 0.02) results.Add("battle16_split_mt_" + name, ms, "ms", "multithreaded, " + SplitNote(name));
    }

    static string SplitNote(string name) => name switch
    {
        "physics" => "per frame: Jitter2's own step (profiled blocks, one thread)",
        "physics_layer" => "per frame: our physics layer around and inside the step (build, push, pull, events)",
        "physics_layer_before" => "per frame: of it, before the library's step (structure, moved objects, set-up)",
        "physics_layer_callbacks" => "per frame: of it, our sub-step callbacks inside the library's step",
        "physics_layer_after" => "per frame: of it, after the step (poses into the transforms, joint breaks)",
        "rest" => "per frame: the rest of the frame (loop, input, profiler itself)",
        _ when name.StartsWith("system_", StringComparison.Ordinal) => "per frame: the engine system " + name[7..],
        _ when name.StartsWith("routines", StringComparison.Ordinal) || name == "housekeeping" || name == "start" => "per frame: the world's " + name,
        _ => "per frame: our components of " + name,
    };

    internal static int AliveTanks(GameWorld world)
    {
        var stats = world.GetSystem<global::BattleStats>();
        if (stats == null) return 0;
        int n = 0;
        foreach (var id in stats.Tanks)
            if (!id.IsDestroyed && id.Transform.Root.GameObject.Tag != "Finish") n++;
        return n;
    }

    static long Median(List<long> xs)
    {
        if (xs.Count == 0) return 0;
        var s = xs.ToArray();
        Array.Sort(s);
        return s[s.Length / 2];
    }

    static double Percentile(List<double> xs, double q)
    {
        var s = xs.ToArray();
        Array.Sort(s);
        return s[Math.Min(s.Length - 1, (int)(s.Length * q))];
    }
}

/// <summary>
/// The frame profiler of the battle benchmark: sums each phase's time by subsystem (components by the folder of
/// the game's source they come from, engine systems by type), the library's step and its allocation.
/// </summary>
sealed class BattleProfiler : IFrameProfiler
{
    public sealed class Totals
    {
        public readonly Dictionary<string, long> Ticks = new(StringComparer.Ordinal);
        /// <summary>Bytes allocated on the frame's thread since the callback before, by the group of the callback.</summary>
        public readonly Dictionary<string, long> Bytes = new(StringComparer.Ordinal);
        public readonly Dictionary<string, int> AllocatingCalls = new(StringComparer.Ordinal);
        public long FrameTicks, LibraryTicks, LibraryAlloc, StepTicks, StepAlloc, LibraryAllocMax;
        public int LibraryAllocSteps;
        /// <summary>Milliseconds summed per stage of the library's step (its own debug timings).</summary>
        public readonly double[] StageMs = new double[StageNames.Length];

        public static readonly string[] StageNames = Enum.GetNames<Jitter2.World.Timings>();

        public IEnumerable<(string stage, double ms)> Stages()
        {
            for (int i = 0; i < StageNames.Length; i++)
                if (StageNames[i] != "Last") yield return (StageNames[i], Frames == 0 ? 0 : StageMs[i] / Frames);
        }
        public int Frames;

        public double LibraryMs => Ms(LibraryTicks);
        public double FrameMs => Ms(FrameTicks);
        public double LibraryBytes => Frames == 0 ? 0 : (double)LibraryAlloc / Frames;
        public double StepBytes => Frames == 0 ? 0 : (double)StepAlloc / Frames;

        double Ms(long ticks) => Frames == 0 ? 0 : ticks * 1000.0 / Stopwatch.Frequency / Frames;

        /// <summary>Per-frame bytes by group, largest first (groups that allocated nothing left out).</summary>
        public IEnumerable<(string name, double bytes, int calls)> AllocSplit()
        {
            foreach (var (name, b) in Bytes.OrderByDescending(kv => kv.Value))
                if (b > 0) yield return (name, Frames == 0 ? 0 : (double)b / Frames, AllocatingCalls.GetValueOrDefault(name));
        }

        /// <summary>Per-frame milliseconds: the library, our physics layer, each subsystem, the rest.</summary>
        public IEnumerable<(string name, double ms)> Split()
        {
            long known = 0;
            yield return ("physics", Ms(LibraryTicks));
            known += LibraryTicks;
            foreach (var (name, t) in Ticks.OrderByDescending(kv => kv.Value))
            {
                if (!name.StartsWith("physics_layer_", StringComparison.Ordinal)) known += t;     // parts of the layer's share
                yield return (name, Ms(t));
            }
            yield return ("rest", Ms(FrameTicks - known));
        }
    }

    readonly GameWorld _world;
    readonly PhysicsWorld _physics;
    readonly Dictionary<Type, string> _groups = new();
    readonly Dictionary<string, string> _gameFolders;
    Totals _into = new();

    public BattleProfiler(GameWorld world)
    {
        _world = world;
        _physics = world.Physics();
        _gameFolders = GameFolders();
    }

    long _lastBytes;

    public void Begin(Totals into)
    {
        _into = into;
        _lastBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Puts what was allocated since the last callback on <paramref name="group"/>.</summary>
    void Allocated(string group)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (now != _lastBytes)
        {
            ref long slot = ref global::System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_into.Bytes, group, out _);
            slot += now - _lastBytes;
            ref int calls = ref global::System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_into.AllocatingCalls, group, out _);
            calls++;
        }
        _lastBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>One frame, timed whole; the physics system's time is split into the library and our layer.</summary>
    public void Frame(float dt)
    {
        long t0 = Stopwatch.GetTimestamp();
        _world.Frame(dt);
        _into.FrameTicks += Stopwatch.GetTimestamp() - t0;
        _into.Frames++;
    }

    public void Behaviour(Behaviour behaviour, FramePhase phase, long ticks)
    {
        var g = GroupOf(behaviour.GetType());
        Allocated(g);
        Add(g, ticks);
    }

    public void System(WorldSystem system, FramePhase phase, long ticks)
    {
        var g = system is PhysicsWorld ? "physics_layer" : SystemGroupOf(system.GetType());
        Allocated(g);
        Add(g, ticks);
    }

    public void Section(FramePhase phase, string? section, long ticks, long allocatedBytes)
    {
        switch (section)
        {
            case PhysicsWorld.LibrarySection:
                // The library's own bytes are its (the floor's); what came before them in the step is the layer's.
                _lastBytes += allocatedBytes;
                Allocated("physics_layer");
                _lastBytes = GC.GetAllocatedBytesForCurrentThread();
                _into.LibraryTicks += ticks;
                var stages = _physics.Raw.DebugTimings;
                for (int i = 0; i < stages.Length && i < _into.StageMs.Length; i++) _into.StageMs[i] += stages[i];
                _into.LibraryAlloc += allocatedBytes;
                if (allocatedBytes > 0) { _into.LibraryAllocSteps++; _into.LibraryAllocMax = Math.Max(_into.LibraryAllocMax, allocatedBytes); }
                Add("physics_layer", -ticks);      // the physics system's time includes it
                break;
            case PhysicsWorld.CallbackSection:
            case PhysicsWorld.BeforeSection:
            case PhysicsWorld.AfterSection:
                // Parts of the layer's share, shown on their own too.
                Add(section == PhysicsWorld.CallbackSection ? "physics_layer_callbacks" : section == PhysicsWorld.BeforeSection ? "physics_layer_before" : "physics_layer_after", ticks);
                break;
            case GameWorld.StepSection:
                _into.StepTicks += ticks;
                _into.StepAlloc += allocatedBytes;
                break;
            case null:
                var g = phase == FramePhase.Routines ? "routines" : phase == FramePhase.Start ? "start" : "housekeeping";
                Allocated(g);
                Add(g, ticks);
                break;
        }
    }

    void Add(string group, long ticks)
    {
        ref long slot = ref global::System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_into.Ticks, group, out _);
        slot += ticks;
    }

    readonly Dictionary<Type, string> _systemGroups = new();

    string SystemGroupOf(Type t)
    {
        if (!_systemGroups.TryGetValue(t, out var g)) _systemGroups[t] = g = "system_" + GroupOf(t);
        return g;
    }

    string GroupOf(Type t)
    {
        if (_groups.TryGetValue(t, out var g)) return g;
        string ns = t.Namespace ?? "";
        if (_gameFolders.TryGetValue(t.Name, out var folder)) g = "game_" + folder;
        else if (ns.StartsWith("Ironvale.Content", StringComparison.Ordinal)) g = "content_" + (ns.Length > 17 ? ns[17..].ToLowerInvariant() : "other");
        else if (ns.StartsWith("Ironvale.Engine", StringComparison.Ordinal)) g = t.IsSubclassOf(typeof(WorldSystem)) ? t.Name : "engine_" + (ns.Length > 16 ? ns[16..].ToLowerInvariant() : "core");
        else g = "other_" + t.Name;
        _groups[t] = g;
        return g;
    }

    /// <summary>Class name to the folder of the game's source it lives in (vehicle, weapons, ai, camera, damage, hud, frame).</summary>
    static readonly System.Text.RegularExpressions.Regex ClassDeclaration = new(@"\bclass\s+(\w+)");

    static Dictionary<string, string> GameFolders()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var game = Path.Combine(dir.FullName, "src", "Ironvale.Game");
            if (!Directory.Exists(game)) continue;
            foreach (var sub in Directory.GetDirectories(game))
            {
                string folder = Path.GetFileName(sub);
                if (folder is "bin" or "obj") continue;
                foreach (var f in Directory.GetFiles(sub, "*.cs"))
                    foreach (System.Text.RegularExpressions.Match m in ClassDeclaration.Matches(File.ReadAllText(f))) map[m.Groups[1].Value] = folder;
            }
            break;
        }
        return map;
    }
}
