// [Serializable] marks data records that files may fill in; no binary formatter is involved.
#pragma warning disable SYSLIB0050
using System.Collections.Concurrent;
using System.Reflection;

namespace Ironvale.Engine.SceneFiles;

/// <summary>A field or settable property a scene file may set.</summary>
internal sealed class SettableMember
{
    public required string Name { get; init; }
    public required Type Type { get; init; }
    public FieldInfo? Field { get; init; }
    public PropertyInfo? Property { get; init; }

    public bool CanRead => Field != null || Property?.GetMethod is { IsPublic: true };

    public object? Get(object target) => Field != null ? Field.GetValue(target) : Property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (Field != null) Field.SetValue(target, value);
        else Property!.SetValue(target, value);
    }
}

/// <summary>
/// The component types files may name and the members they may set. Only <see cref="Component"/>
/// subclasses from loaded assemblies that use the engine are ever looked at; a file cannot make any
/// other type appear.
/// </summary>
internal static class SceneTypes
{
    sealed class TypeIndex(Dictionary<string, List<Type>> bySimpleName, Dictionary<string, Type> byFullName)
    {
        public readonly Dictionary<string, List<Type>> BySimpleName = bySimpleName;
        public readonly Dictionary<string, Type> ByFullName = byFullName;
    }

    static volatile TypeIndex? _index;
    static readonly object IndexLock = new();
    static readonly ConcurrentDictionary<Type, Dictionary<string, SettableMember>> MemberCache = new();
    static readonly Assembly EngineAssembly = typeof(Component).Assembly;

    // Assemblies load lazily; a new one may bring component types, so the index is rebuilt after each load.
    static SceneTypes() => AppDomain.CurrentDomain.AssemblyLoad += (_, _) => _index = null;

    /// <summary>Finds a component type by simple name, or by full name when the simple name is shared.</summary>
    public static Type? FindComponentType(string name, out string? error)
    {
        error = null;
        var index = Index();
        if (index.ByFullName.TryGetValue(name, out var full)) return full;
        if (index.BySimpleName.TryGetValue(name, out var list))
        {
            if (list.Count == 1) return list[0];
            error = $"component type '{name}' is ambiguous: write one of {string.Join(", ", list.Select(t => FullName(t)).Order())}";
            return null;
        }
        if (name == nameof(Transform))
        {
            error = "every object has a Transform; set it with 'position', 'rotation' and 'scale'";
            return null;
        }
        error = $"unknown component type '{name}'" + Suggest.DidYouMean(name, index.BySimpleName.Keys);
        return null;
    }

    static string FullName(Type t) => (t.FullName ?? t.Name).Replace('+', '.');

    static TypeIndex Index()
    {
        var index = _index;
        if (index != null) return index;
        lock (IndexLock)
        {
            index = _index;
            if (index != null) return index;
            var bySimple = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
            var byFull = new Dictionary<string, Type>(StringComparer.Ordinal);
            string engineName = EngineAssembly.GetName().Name!;
            Load_Referenced_Component_Assemblies(engineName);
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (asm.IsDynamic) continue;
                if (asm != EngineAssembly && !asm.GetReferencedAssemblies().Any(r => r.Name == engineName)) continue;
                foreach (var t in LoadableTypes(asm))
                {
                    if (!IsAddableComponent(t)) continue;
                    if (!bySimple.TryGetValue(t.Name, out var l)) bySimple[t.Name] = l = new List<Type>();
                    l.Add(t);
                    byFull[FullName(t)] = t;
                }
            }
            index = new TypeIndex(bySimple, byFull);
            _index = index;
            return index;
        }
    }

    /// <summary>
    /// Component types can sit in an assembly nothing has touched yet (the game's, when content code has only
    /// named content types so far); load every not-yet-loaded assembly that an engine-using assembly references
    /// and that uses the engine itself, so a file's type names do not depend on what ran first.
    /// </summary>
    static void Load_Referenced_Component_Assemblies(string engineName)
    {
        var seen = new HashSet<string>(AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? ""), StringComparer.Ordinal);
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic && (a == EngineAssembly || a.GetReferencedAssemblies().Any(r => r.Name == engineName))));
        while (queue.Count > 0)
        {
            foreach (var reference in queue.Dequeue().GetReferencedAssemblies())
            {
                if (reference.Name == null || !seen.Add(reference.Name)) continue;
                Assembly loaded;
                try { loaded = Assembly.Load(reference); }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { continue; }
                if (loaded.GetReferencedAssemblies().Any(r => r.Name == engineName)) queue.Enqueue(loaded);
            }
        }
    }

    static IEnumerable<Type> LoadableTypes(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null)!; }
    }

    static bool IsAddableComponent(Type t) =>
        t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters && t != typeof(Transform)
        && typeof(Component).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null;

    /// <summary>
    /// Members a file may set on <paramref name="type"/>: its saved fields (public, or private with
    /// [SerializeField], the rule copies follow) and, for engine types, public settable properties.
    /// </summary>
    public static IReadOnlyDictionary<string, SettableMember> MembersOf(Type type) => MemberCache.GetOrAdd(type, static t =>
    {
        var members = new Dictionary<string, SettableMember>(StringComparer.Ordinal);
        foreach (var f in ObjectCloner.SavedFields(t))
        {
            // The enabled flag is the component's 'enabled' key, not a field.
            if (f.DeclaringType == typeof(Behaviour)) continue;
            members.TryAdd(f.Name, new SettableMember { Name = f.Name, Type = f.FieldType, Field = f });
        }
        for (var cur = t; cur != null && cur != typeof(object) && cur != typeof(Component) && cur != typeof(Behaviour); cur = cur.BaseType)
        {
            if (cur.Assembly != EngineAssembly) continue;
            foreach (var p in cur.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (p.SetMethod is not { IsPublic: true } || p.GetIndexParameters().Length > 0) continue;
                members.TryAdd(p.Name, new SettableMember { Name = p.Name, Type = p.PropertyType, Property = p });
            }
        }
        return members;
    });
}

/// <summary>"Did you mean" by edit distance.</summary>
internal static class Suggest
{
    /// <summary>" (did you mean 'X'?)" for the closest candidate, or "" when nothing is close.</summary>
    public static string DidYouMean(string input, IEnumerable<string> candidates)
    {
        var best = Closest(input, candidates);
        return best == null ? "" : $" (did you mean '{best}'?)";
    }

    public static string? Closest(string input, IEnumerable<string> candidates)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        int limit = Math.Max(2, input.Length / 3);
        foreach (var c in candidates)
        {
            if (c == input) continue;
            int d = Distance(input, c);
            // A suggestion must keep something of what was written: "1" is not a typo of "AP".
            if (d > limit || d >= input.Length || d > bestDistance) continue;
            if (d < bestDistance || string.CompareOrdinal(c, best) < 0) { best = c; bestDistance = d; }
        }
        return best;
    }

    /// <summary>Optimal string alignment distance; a change of letter case alone costs nothing, so "max_speed" finds "Max_Speed".</summary>
    public static int Distance(string a, string b)
    {
        if (Math.Abs(a.Length - b.Length) > 8 || a.Length > 100 || b.Length > 100) return int.MaxValue;
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1;
                int v = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) v = Math.Min(v, d[i - 2, j - 2] + 1);
                d[i, j] = v;
            }
        }
        return d[a.Length, b.Length];
    }
}
