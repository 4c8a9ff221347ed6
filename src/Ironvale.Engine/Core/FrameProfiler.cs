namespace Ironvale.Engine;

/// <summary>The parts of a frame an <see cref="IFrameProfiler"/> is told about.</summary>
public enum FramePhase
{
    Start,
    FixedUpdate,
    Update,
    LateUpdate,
    /// <summary>Timed routines (all three of their phases).</summary>
    Routines,
    BeforeFixedUpdate,
    Step,
    AfterLateUpdate,
    EndOfFrame,
    /// <summary>Destruction at the end of the frame, list compaction and scene loads.</summary>
    Housekeeping,
}

/// <summary>
/// Opt-in timing of the frame loop (the benchmark sets one on <see cref="GameWorld.Profiler"/>). With none set,
/// the loop pays one null check per phase. Ticks are <see cref="System.Diagnostics.Stopwatch"/> ticks; calls
/// come on the frame's thread and must not allocate.
/// </summary>
public interface IFrameProfiler
{
    /// <summary>One behaviour's callback in a phase.</summary>
    void Behaviour(Behaviour behaviour, FramePhase phase, long ticks);

    /// <summary>One system's hook.</summary>
    void System(WorldSystem system, FramePhase phase, long ticks);

    /// <summary>A phase as a whole (routines, housekeeping) or a named section inside a system (<paramref name="section"/> not null).</summary>
    void Section(FramePhase phase, string? section, long ticks, long allocatedBytes);
}
