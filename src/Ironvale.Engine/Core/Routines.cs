using System.Collections;

namespace Ironvale.Engine;

/// <summary>Something a timed routine can yield to wait on.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits scaled seconds (stops while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits real seconds, regardless of the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes right after the next physics step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resumes after the after-frame phase of this frame.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
}

public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Handle of a running timed routine; yield it to wait until that routine ends.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Behaviour Owner;
    // A routine started in a fight (a kill's, a repair's) costs only this handle: its name is read from the
    // iterator's type when asked for, and only a routine that yields another gets a stack.
    readonly IEnumerator _root;
    string? _methodName;
    bool _named;
    Stack<IEnumerator>? _nested;
    internal WaitKind Wait;
    internal float WaitUntilTime;
    internal object? WaitObject;
    internal int WaitFrame;

    public bool IsRunning { get; internal set; } = true;

    internal Coroutine(Behaviour owner, IEnumerator root, string? methodName)
    {
        Owner = owner;
        _root = root;
        _methodName = methodName;
        _named = methodName != null;
    }

    internal string? MethodName
    {
        get
        {
            if (!_named) { _methodName = NameOf(_root); _named = true; }
            return _methodName;
        }
    }

    /// <summary>The iterator running now: the innermost nested one, or the routine itself.</summary>
    internal IEnumerator Top => _nested is { Count: > 0 } n ? n.Peek() : _root;

    internal void PushNested(IEnumerator nested) => (_nested ??= new Stack<IEnumerator>()).Push(nested);

    /// <summary>The running iterator ended: back to the one that yielded it; false when the routine itself ended.</summary>
    internal bool PopFinished()
    {
        if (_nested is { Count: > 0 } n) { n.Pop(); return true; }
        return false;
    }

    // Compiler-generated iterator types are named "<Method>d__N".
    static string? NameOf(IEnumerator e)
    {
        var n = e.GetType().Name;
        if (n.Length > 2 && n[0] == '<')
        {
            int end = n.IndexOf('>');
            if (end > 1) return n.Substring(1, end - 1);
        }
        return null;
    }
}

internal enum WaitKind { None, NextFrame, ScaledTime, RealTime, FixedStep, EndOfFrame, Routine, Until, While }

/// <summary>Runs the timed routines of a world on the main thread, each in the phase its wait belongs to.</summary>
public sealed class RoutineScheduler
{
    readonly GameWorld _world;
    readonly List<Coroutine> _routines = new();

    internal RoutineScheduler(GameWorld world) => _world = world;

    /// <summary>Routines still running.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var r in _routines) if (r.IsRunning) n++;
            return n;
        }
    }

    internal Coroutine Start(Behaviour owner, IEnumerator routine, string? name)
    {
        if (owner.IsDestroyed) throw new InvalidOperationException($"Cannot start a routine on destroyed {owner}.");
        var co = new Coroutine(owner, routine, name);
        _routines.Add(co);
        Advance(co);
        return co;
    }

    internal void Stop(Coroutine co)
    {
        co.IsRunning = false;
    }

    internal void StopByName(Behaviour owner, string name)
    {
        foreach (var co in _routines)
            if (co.Owner == owner && co.MethodName == name) co.IsRunning = false;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var co in _routines)
            if (co.Owner == owner) co.IsRunning = false;
    }

    /// <summary>Resumes routines waiting on frames, scaled or real time, or other routines.</summary>
    internal void RunFramePhase() => RunPhase(fixedPhase: false, endOfFrame: false);

    internal void RunFixedPhase() => RunPhase(fixedPhase: true, endOfFrame: false);

    internal void RunEndOfFramePhase() => RunPhase(fixedPhase: false, endOfFrame: true);

    void RunPhase(bool fixedPhase, bool endOfFrame)
    {
        int n = _routines.Count;
        for (int i = 0; i < n && i < _routines.Count; i++)
        {
            var co = _routines[i];
            if (!co.IsRunning) continue;
            if (co.Owner.IsDestroyed) { co.IsRunning = false; continue; }
            // Paused with its object while inactive; keeps running while the component is merely disabled.
            if (!co.Owner.GameObject.ActiveInHierarchy) continue;
            if (Ready(co, fixedPhase, endOfFrame)) Advance(co);
        }
        _routines.RemoveAll(static c => !c.IsRunning);
    }

    bool Ready(Coroutine co, bool fixedPhase, bool endOfFrame)
    {
        var t = _world.Time;
        switch (co.Wait)
        {
            case WaitKind.FixedStep: return fixedPhase;
            case WaitKind.EndOfFrame: return endOfFrame;
            default:
                if (fixedPhase || endOfFrame) return false;
                break;
        }
        return co.Wait switch
        {
            WaitKind.None => true,
            WaitKind.NextFrame => t.FrameCount > co.WaitFrame,
            WaitKind.ScaledTime => t.FrameTime >= co.WaitUntilTime,
            WaitKind.RealTime => t.UnscaledTime >= co.WaitUntilTime,
            WaitKind.Routine => !((Coroutine)co.WaitObject!).IsRunning,
            WaitKind.Until => SafeCondition(co, true),
            WaitKind.While => !SafeCondition(co, false),
            _ => true,
        };
    }

    bool SafeCondition(Coroutine co, bool until)
    {
        try
        {
            return until ? ((WaitUntil)co.WaitObject!).Condition() : ((WaitWhile)co.WaitObject!).Condition();
        }
        catch (Exception e)
        {
            _world.ReportComponentException(co.Owner, "routine " + co.MethodName, e, disable: false);
            co.IsRunning = false;
            return until;
        }
    }

    void Advance(Coroutine co)
    {
        var t = _world.Time;
        while (co.IsRunning)
        {
            var top = co.Top;
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                _world.ReportComponentException(co.Owner, "routine " + co.MethodName, e, disable: false);
                co.IsRunning = false;
                return;
            }
            if (!more)
            {
                if (!co.PopFinished()) { co.IsRunning = false; return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    co.Wait = WaitKind.NextFrame; co.WaitFrame = t.FrameCount; return;
                case WaitForSeconds w:
                    co.Wait = WaitKind.ScaledTime; co.WaitUntilTime = t.FrameTime + w.Seconds; return;
                case WaitForSecondsRealtime w:
                    co.Wait = WaitKind.RealTime; co.WaitUntilTime = t.UnscaledTime + w.Seconds; return;
                case WaitForFixedUpdate:
                    co.Wait = WaitKind.FixedStep; return;
                case WaitForEndOfFrame:
                    co.Wait = WaitKind.EndOfFrame; return;
                case Coroutine other:
                    if (!other.IsRunning) continue;
                    co.Wait = WaitKind.Routine; co.WaitObject = other; return;
                case WaitUntil u:
                    co.Wait = WaitKind.Until; co.WaitObject = u;
                    if (SafeCondition(co, true)) continue;
                    return;
                case WaitWhile w:
                    co.Wait = WaitKind.While; co.WaitObject = w;
                    if (!SafeCondition(co, false)) continue;
                    return;
                case IEnumerator nested:
                    co.PushNested(nested); continue;
                default:
                    co.Wait = WaitKind.NextFrame; co.WaitFrame = t.FrameCount; return;
            }
        }
    }
}
