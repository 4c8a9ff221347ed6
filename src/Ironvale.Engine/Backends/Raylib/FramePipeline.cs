using System.Runtime.ExceptionServices;
using static Raylib_cs.Raylib;

namespace Ironvale.Engine.Backends.Raylib;

/// <summary>
/// Runs the world's frame on a thread of its own while the calling thread, which owns the window and the GL,
/// draws the frame before: a frame costs the longer of the two, not their sum. Each <see cref="Step"/> starts the
/// world's frame (the caller's work, then <see cref="RaylibRenderBackend.Capture"/>), draws the frame taken last
/// time, waits for the world, then polls the window's input and hands over what the drawing thread reported, with
/// neither side running. The picture is one frame behind the simulation; the simulation itself is untouched.
/// </summary>
public sealed class FramePipeline : IDisposable
{
    readonly RaylibRenderBackend _renderer;
    readonly GameWorld _world;
    readonly Thread _thread;
    readonly SemaphoreSlim _start = new(0), _done = new(0);
    Action<GameWorld, float>? _work;
    float _dt;
    volatile bool _stopping;
    ExceptionDispatchInfo? _error;
    RenderFrame? _taken, _toDraw;

    /// <summary>
    /// The window's input, whose cursor changes are applied between frames (set: they are deferred) and whose devices
    /// this thread looks at after every event poll.
    /// </summary>
    public RaylibInput? Input
    {
        get => _input;
        set
        {
            _input = value;
            if (value == null) return;
            value.DeferCursor = true;
            value.LookedAtByWindow = true;
        }
    }

    /// <summary>Milliseconds between event polls while this thread waits for the world's frame.</summary>
    public const int Poll_Interval_Ms = 2;

    RaylibInput? _input;

    /// <summary>Milliseconds the last step's world frame took on its thread (frame, capture).</summary>
    public double LastWorldMs { get; private set; }

    /// <summary>Milliseconds the last step's drawing took on the calling thread.</summary>
    public double LastDrawMs { get; private set; }

    public FramePipeline(RaylibRenderBackend renderer, GameWorld world)
    {
        _renderer = renderer;
        _world = world;
        _renderer.BetweenPasses = PollInput;
        // The world's frame runs deep call chains (scene loads, physics); give it the main thread's stack size.
        _thread = new Thread(WorldLoop, 8 * 1024 * 1024) { Name = "World frame", IsBackground = true };
        _thread.Start();
    }

    /// <summary>
    /// One frame: <paramref name="work"/> (the world's frame of <paramref name="dt"/> seconds and whatever the caller
    /// does after it) runs on the world's thread, then the frame is taken; meanwhile the previous one is drawn here.
    /// An exception from the world's side is thrown again here.
    /// </summary>
    public void Step(float dt, Action<GameWorld, float> work)
    {
        _work = work;
        _dt = dt;
        _start.Release();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_toDraw != null) _renderer.Draw(_toDraw, concurrent: true);
        LastDrawMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        // raylib keeps no queue of mouse presses: poll while the world works, so a quick click is seen down once.
        // Only this thread calls raylib; the world's frame takes what was gathered, under a lock.
        while (!_done.Wait(Poll_Interval_Ms)) PollInput();
        _toDraw = _taken;
        _input?.ApplyPendingCursor();
        PollInput();
        _renderer.DeliverDrawingNews();
        if (_error is { } e) { _error = null; e.Throw(); }
    }

    void PollInput()
    {
        PollInputEvents();
        _input?.LookNow();
    }

    /// <summary>Draws the last frame taken, with no world frame running (before a screenshot is read back or the loop ends).</summary>
    public void DrawLast()
    {
        if (_toDraw == null) return;
        _renderer.Draw(_toDraw);
        _toDraw = null;
    }

    void WorldLoop()
    {
        while (true)
        {
            _start.Wait();
            if (_stopping) return;
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                _work!(_world, _dt);
                _taken = _renderer.Capture(_world);
            }
            catch (Exception e)
            {
                _error = ExceptionDispatchInfo.Capture(e);
                _taken = null;
            }
            LastWorldMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            _done.Release();
        }
    }

    public void Dispose()
    {
        _renderer.BetweenPasses = null;
        if (_input != null) { _input.DeferCursor = false; _input.LookedAtByWindow = false; _input.ApplyPendingCursor(); }
        _stopping = true;
        _start.Release();
        _thread.Join();
        _start.Dispose();
        _done.Dispose();
    }
}
