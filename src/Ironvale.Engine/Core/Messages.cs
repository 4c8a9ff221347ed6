using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Ironvale.Engine;

/// <summary>
/// Named-message delivery. Receivers are public instance methods named like the message with no
/// parameter or one parameter the argument fits. Lookups are cached per component type, name and
/// argument type, and delivery allocates nothing.
/// </summary>
internal static class Messages
{
    static class Cache<TArg>
    {
        public static readonly ConcurrentDictionary<(Type, string, bool), Action<Component, TArg>[]> Invokers = new();
    }


    public static void Send<TArg>(GameObject go, string name, TArg arg, bool hasArg)
    {
        if (!go.ActiveInHierarchy || go.IsDestroyed) return;
        go.World.MakeCurrent();
        DeliverToObject(go, name, arg, hasArg);
    }

    public static void Broadcast<TArg>(GameObject go, string name, TArg arg, bool hasArg)
    {
        if (!go.ActiveInHierarchy || go.IsDestroyed) return;
        go.World.MakeCurrent();
        BroadcastRecursive(go, name, arg, hasArg);
    }

    /// <summary>Builds the receivers of <paramref name="name"/> for every kind of component in the tree, inactive parts included.</summary>
    public static void Prepare<TArg>(GameObject go, string name, bool hasArg)
    {
        if (go.IsDestroyed) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (!comps[i].IsDestroyed) GetInvokers<TArg>(comps[i].GetType(), name, hasArg);
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) Prepare<TArg>(children[i].GameObject, name, hasArg);
    }

    /// <summary>Whether a message of <paramref name="name"/> without an argument would reach any component of <paramref name="go"/>.</summary>
    public static bool HasReceiver(GameObject go, string name)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsDestroyed && GetInvokers<bool>(c.GetType(), name, false).Length > 0) return true;
        }
        return false;
    }

    static void BroadcastRecursive<TArg>(GameObject go, string name, TArg arg, bool hasArg)
    {
        DeliverToObject(go, name, arg, hasArg);
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.ActiveInHierarchy && !child.IsDestroyed) BroadcastRecursive(child, name, arg, hasArg);
        }
    }

    static void DeliverToObject<TArg>(GameObject go, string name, TArg arg, bool hasArg)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            var invokers = GetInvokers<TArg>(c.GetType(), name, hasArg);
            for (int k = 0; k < invokers.Length; k++)
            {
                try { invokers[k](c, arg); }
                catch (Exception e) { go.World.ReportComponentException(c, "message " + name, e); }
            }
        }
    }

    static Action<Component, TArg>[] GetInvokers<TArg>(Type type, string name, bool hasArg)
    {
        if (Cache<TArg>.Invokers.TryGetValue((type, name, hasArg), out var found)) return found;
        return AddInvokers<TArg>(type, name, hasArg);
    }

    // Kept apart so the lookup above captures nothing (a capturing lambda allocates on every call).
    static Action<Component, TArg>[] AddInvokers<TArg>(Type type, string name, bool hasArg) =>
        Cache<TArg>.Invokers.GetOrAdd((type, name, hasArg), _ => Build<TArg>(type, name, hasArg));

    static Action<Component, TArg>[] Build<TArg>(Type type, string name, bool hasArg)
    {
        var list = new List<Action<Component, TArg>>();
        var argType = typeof(TArg);
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name || m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            var c = Expression.Parameter(typeof(Component), "c");
            var a = Expression.Parameter(argType, "a");
            Expression target = Expression.Convert(c, type);
            Expression? call = null;
            if (ps.Length == 0)
            {
                call = Expression.Call(target, m);
            }
            else if (ps.Length == 1 && hasArg)
            {
                var p = ps[0].ParameterType;
                if (p.IsAssignableFrom(argType))
                    call = Expression.Call(target, m, argType == p ? a : Expression.Convert(a, p));
                else if (!argType.IsValueType && argType.IsAssignableFrom(p))
                    // Declared as a base type: deliver only when the runtime value fits.
                    call = Expression.IfThen(Expression.TypeIs(a, p), Expression.Call(target, m, Expression.Convert(a, p)));
            }
            if (call == null) continue;
            list.Add(Expression.Lambda<Action<Component, TArg>>(call, c, a).Compile());
        }
        return list.Count == 0 ? [] : list.ToArray();
    }
}
