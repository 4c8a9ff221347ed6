// [Serializable] and [NonSerialized] are our markers for saved data, not for a binary formatter.
#pragma warning disable SYSLIB0050
using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Ironvale.Engine;

/// <summary>
/// Deep copy of an object tree for Instantiate. A component's saved state is its public fields and its
/// [SerializeField] private ones; references into the copied tree are redirected to the copy, references
/// outside stay, arrays and lists are new, [Serializable] data classes are copied, everything else
/// (meshes, materials, delegates) is shared.
/// </summary>
internal static class ObjectCloner
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    static readonly ConcurrentDictionary<Type, Copier> CopierCache = new();

    /// <summary>
    /// A type's saved fields split in two: plain values (value types and strings), copied by one compiled
    /// delegate without boxing, and references, which go through <see cref="CloneValue"/>.
    /// </summary>
    sealed class Copier(Action<object, object>? values, FieldInfo[] references)
    {
        public readonly Action<object, object>? Values = values;
        public readonly FieldInfo[] References = references;
    }

    /// <summary>The map and pair list of one copy, kept by the world between copies (a battle copies shells all the time).</summary>
    internal sealed class Scratch
    {
        public Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);
        public readonly List<(Component from, Component to)> Pairs = new();
        public bool InUse;
    }

    public static GameObject CloneTree(GameWorld world, GameObject original)
    {
        // A copy made while another is being made (a constructor that copies) gets scratch of its own.
        var scratch = world.ClonerScratch.InUse ? new Scratch() : world.ClonerScratch;
        scratch.InUse = true;
        try
        {
            var map = scratch.Map;
            var pairs = scratch.Pairs;
            var root = world.CreateDetachedRoot(original.Name);
            CopyObject(original, root, map, pairs);
            foreach (var (from, to) in pairs) CopyFields(from, to, map);
            return root;
        }
        finally
        {
            // Clearing costs the map's whole capacity: after a big copy (a tank) start small again rather than
            // pay that on every shell that follows.
            if (scratch.Map.Count > 256) scratch.Map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            else scratch.Map.Clear();
            scratch.Pairs.Clear();
            scratch.InUse = false;
        }
    }

    static void CopyObject(GameObject src, GameObject dst, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Name = src.Name;
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        dst.SetActiveSelfSilently(src.ActiveSelf);
        dst.Transform.CopyLocalPoseFrom(src.Transform);
        foreach (var c in src.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            dst.AttachComponent(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.Transform.Children)
        {
            if (child.GameObject.IsDestroyed) continue;
            var cgo = new GameObject(dst.World, child.GameObject.Name, dst.Transform);
            CopyObject(child.GameObject, cgo, map, pairs);
        }
    }

    /// <summary>Fields that make up saved state, from the most derived type down to (not including) Component.</summary>
    public static FieldInfo[] SavedFields(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var cur = t; cur != null && cur != typeof(Component) && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsNotSerialized) continue;
                if (f.GetCustomAttribute<CompilerGeneratedAttribute>() != null) continue;
                if (!f.IsPublic && f.GetCustomAttribute<SerializeFieldAttribute>() == null) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    static void CopyFields(object from, object to, Dictionary<object, object> map)
    {
        var copier = CopierCache.GetOrAdd(from.GetType(), static t => BuildCopier(t));
        copier.Values?.Invoke(from, to);
        foreach (var f in copier.References)
            f.SetValue(to, CloneValue(f.GetValue(from), f.FieldType, map));
    }

    /// <summary>
    /// Puts a component's saved plain values (numbers, flags, vectors, texts) back to those of <paramref name="from"/>,
    /// its template's component, without allocating. References are left as they are.
    /// </summary>
    public static void RestorePlainValues(Component from, Component to) =>
        CopierCache.GetOrAdd(from.GetType(), static t => BuildCopier(t)).Values?.Invoke(from, to);

    static Copier BuildCopier(Type type)
    {
        var values = new List<FieldInfo>();
        var references = new List<FieldInfo>();
        foreach (var f in SavedFields(type))
            (f.FieldType.IsValueType || f.FieldType == typeof(string) ? values : references).Add(f);
        if (values.Count == 0) return new Copier(null, references.ToArray());
        var from = Expression.Parameter(typeof(object), "from");
        var to = Expression.Parameter(typeof(object), "to");
        var src = Expression.Variable(type, "src");
        var dst = Expression.Variable(type, "dst");
        var body = new List<Expression> { Expression.Assign(src, Expression.Convert(from, type)), Expression.Assign(dst, Expression.Convert(to, type)) };
        foreach (var f in values) body.Add(Expression.Assign(Expression.Field(dst, f), Expression.Field(src, f)));
        var copy = Expression.Lambda<Action<object, object>>(Expression.Block([src, dst], body), from, to).Compile();
        return new Copier(copy, references.ToArray());
    }

    static object? CloneValue(object? value, Type declared, Dictionary<object, object> map)
    {
        if (value == null) return null;
        var type = value.GetType();
        if (type.IsValueType || value is string) return value;
        if (value is GameObject or Component)
            return map.TryGetValue(value, out var mapped) ? mapped : value;
        if (value is Delegate) return value;
        if (map.TryGetValue(value, out var seen)) return seen;

        if (value is Array arr)
        {
            var et = type.GetElementType()!;
            if (et.IsPrimitive || et.IsEnum || (et.IsValueType && !ContainsReferences(et))) return arr.Clone();
            var copy = Array.CreateInstance(et, arr.Length);
            map[value] = copy;
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CloneValue(arr.GetValue(i), et, map), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = type.GetGenericArguments()[0];
            var src = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, src.Count)!;
            map[value] = copy;
            foreach (var item in src) copy.Add(CloneValue(item, et, map));
            return copy;
        }
        if (type.IsSerializable && type.IsClass && !typeof(Delegate).IsAssignableFrom(type))
        {
            var copy = RuntimeHelpers.GetUninitializedObject(type);
            map[value] = copy;
            for (var cur = type; cur != null && cur != typeof(object); cur = cur.BaseType)
                foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsNotSerialized) f.SetValue(copy, CloneValue(f.GetValue(value), f.FieldType, map));
            return copy;
        }
        return value;
    }

    static readonly ConcurrentDictionary<Type, bool> RefCache = new();

    static bool ContainsReferences(Type t) => RefCache.GetOrAdd(t, static x => (bool)typeof(RuntimeHelpers)
        .GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!.MakeGenericMethod(x).Invoke(null, null)!);
}
