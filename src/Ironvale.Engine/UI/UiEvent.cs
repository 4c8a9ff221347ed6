using System.Globalization;
using System.Reflection;

namespace Ironvale.Engine.UI;

public enum PersistentArgument { None, Dynamic, Int, Float, String, Bool, Object }

/// <summary>
/// A handler bound by data (a scene file or a template): a public method of a target component, called
/// with no argument, with the event's own value, or with a fixed argument. Saved with the object and
/// copied by Instantiate (the target is redirected into the copy).
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    public Component? Target;
    public string Method = "";
    public PersistentArgument Argument;
    public int IntArgument;
    public float FloatArgument;
    public string StringArgument = "";
    public bool BoolArgument;
    public object? ObjectArgument;

    [NonSerialized] MethodInfo? _method;
    [NonSerialized] Type? _methodFor;

    internal void Invoke(object? dynamicValue, Type? dynamicType, Log? log)
    {
        if (!Component.Alive(Target)) return;
        var target = Target!;
        var m = Resolve(target.GetType(), dynamicType);
        if (m == null)
        {
            log?.Once(LogLevel.Warning, $"ui-call|{target.GetType().Name}.{Method}",
                $"'{target.GameObject.Transform.Path}' has no public method '{Method}' that a UI event can call.");
            return;
        }
        var ps = m.GetParameters();
        object?[]? args = ps.Length == 0 ? null : [Argument switch
        {
            PersistentArgument.Dynamic => dynamicValue,
            PersistentArgument.Int => Convert(IntArgument, ps[0].ParameterType),
            PersistentArgument.Float => Convert(FloatArgument, ps[0].ParameterType),
            PersistentArgument.String => StringArgument,
            PersistentArgument.Bool => BoolArgument,
            _ => ObjectArgument,
        }];
        m.Invoke(target, args);
    }

    static object Convert(object value, Type to) => System.Convert.ChangeType(value, to, CultureInfo.InvariantCulture);

    MethodInfo? Resolve(Type type, Type? dynamicType)
    {
        if (_method != null && _methodFor == type) return _method;
        _methodFor = type;
        _method = null;
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != Method || m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            bool fits = Argument switch
            {
                PersistentArgument.None => ps.Length == 0,
                PersistentArgument.Dynamic => ps.Length == 1 && dynamicType != null && ps[0].ParameterType.IsAssignableFrom(dynamicType),
                PersistentArgument.Int or PersistentArgument.Float => ps.Length == 1 && (ps[0].ParameterType == typeof(int) || ps[0].ParameterType == typeof(float)),
                PersistentArgument.String => ps.Length == 1 && ps[0].ParameterType == typeof(string),
                PersistentArgument.Bool => ps.Length == 1 && ps[0].ParameterType == typeof(bool),
                _ => ps.Length == 1 && !ps[0].ParameterType.IsValueType,
            };
            if (fits) { _method = m; break; }
        }
        return _method;
    }
}

/// <summary>Shared part of UI events: persistent calls plus code listeners, invoked in that order.</summary>
[Serializable]
public abstract class UiEventBase
{
    [SerializeField] List<PersistentCall> _persistent = new();

    /// <summary>Calls bound by data; saved and copied with the object.</summary>
    public List<PersistentCall> PersistentCalls => _persistent ??= new();

    /// <summary>Binds a public method of <paramref name="target"/> by name.</summary>
    public PersistentCall AddPersistentCall(Component target, string method, PersistentArgument argument = PersistentArgument.None)
    {
        var call = new PersistentCall { Target = target, Method = method, Argument = argument };
        PersistentCalls.Add(call);
        return call;
    }

    public abstract int ListenerCount { get; }

    /// <summary>Every handler runs even if one throws; each failure goes to the log with the owning object's path.</summary>
    protected static void Guard(Component? owner, Action call)
    {
        if (owner == null) { call(); return; }
        try { call(); }
        catch (Exception e)
        {
            var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
            owner.World.Log.Error($"'{owner.GameObject.Transform.Path}' ({owner.GetType().Name}) event handler threw: {inner.GetType().Name}: {inner.Message}");
        }
    }
}

/// <summary>A UI event without a value (button clicks).</summary>
[Serializable]
public sealed class UiEvent : UiEventBase
{
    [NonSerialized] List<Action>? _listeners;

    public void AddListener(Action a) => (_listeners ??= new()).Add(a);
    public void RemoveListener(Action a) => _listeners?.Remove(a);
    public void RemoveAllListeners() => _listeners?.Clear();
    public override int ListenerCount => (_listeners?.Count ?? 0) + PersistentCalls.Count;

    /// <summary>Runs the persistent calls, then the listeners. Exceptions propagate.</summary>
    public void Invoke() => InvokeFor(null);

    internal void InvokeFor(Component? owner)
    {
        var log = owner?.World.Log;
        foreach (var call in PersistentCalls.ToArray()) Guard(owner, () => call.Invoke(null, null, log));
        if (_listeners == null) return;
        foreach (var l in _listeners.ToArray()) Guard(owner, l);
    }
}

/// <summary>A UI event carrying a value (value changed, submit).</summary>
[Serializable]
public sealed class UiEvent<T> : UiEventBase
{
    [NonSerialized] List<Action<T>>? _listeners;

    public void AddListener(Action<T> a) => (_listeners ??= new()).Add(a);
    public void RemoveListener(Action<T> a) => _listeners?.Remove(a);
    public void RemoveAllListeners() => _listeners?.Clear();
    public override int ListenerCount => (_listeners?.Count ?? 0) + PersistentCalls.Count;

    public void Invoke(T value) => InvokeFor(null, value);

    internal void InvokeFor(Component? owner, T value)
    {
        var log = owner?.World.Log;
        foreach (var call in PersistentCalls.ToArray()) Guard(owner, () => call.Invoke(value, typeof(T), log));
        if (_listeners == null) return;
        foreach (var l in _listeners.ToArray()) Guard(owner, () => l(value));
    }
}
