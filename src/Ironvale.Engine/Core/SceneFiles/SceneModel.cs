using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ironvale.Engine.SceneFiles;

// The loader's intermediate model. Files are read into declarations, declarations into shapes (the
// object trees the load will make, template copies included), field values into plans. Only once all
// of that has passed without an error does anything get built.

internal sealed class SourceFile(string fullPath, string display, YNode root)
{
    public readonly string FullPath = fullPath;
    public readonly string Display = display;
    public readonly YNode Root = root;
}

/// <summary>Object settings shared by objects and by overrides inside template copies.</summary>
internal sealed class ObjectSettings
{
    public string? Tag;
    public int? Layer;
    public bool? Active;
    public Vector3? Position;
    public Quaternion? Rotation;
    public Vector3? Scale;

    public void ApplyTo(GameObject go)
    {
        if (Tag != null) go.Tag = Tag;
        if (Layer is int layer) go.Layer = layer;
        if (Active is bool active) go.SetActive(active);
        var t = go.Transform;
        if (Position is Vector3 p) t.LocalPosition = p;
        if (Rotation is Quaternion r) t.LocalRotation = r;
        if (Scale is Vector3 s) t.LocalScale = s;
    }
}

internal sealed class FieldDecl(YNode key, YNode value, SettableMember member)
{
    public readonly YNode Key = key;
    public readonly YNode Value = value;
    public readonly SettableMember Member = member;
    public Plan? Plan;
}

internal sealed class ComponentDecl(YNode node, Type type)
{
    public readonly YNode Node = node;
    public readonly Type Type = type;
    public bool? Enabled;
    public readonly List<FieldDecl> Fields = new();
    public Component? Built;
}

/// <summary>Changes to an object inside a template copy: object settings, or the fields of one of its components.</summary>
internal sealed class OverrideDecl(YNode node)
{
    public readonly YNode Node = node;
    public string ObjectPath = ".";
    public YNode? PathNode;
    public readonly ObjectSettings Settings = new();
    public Type? ComponentType;
    public bool? Enabled;
    public readonly List<FieldDecl> Fields = new();
    public Shape? Target;
}

internal sealed class ObjectDecl(SourceFile file, YNode node, ObjectDecl? parent, string path)
{
    public readonly SourceFile File = file;
    public readonly YNode Node = node;
    public readonly ObjectDecl? Parent = parent;
    /// <summary>Path for error messages ("Tank/MainBody").</summary>
    public string Path = path;
    public string? Name;
    public readonly ObjectSettings Settings = new();
    public string? TemplateName;
    public YNode? TemplateNode;
    public bool IsTemplateRoot;
    /// <summary>A component entry failed to read: references to its components are not checked further.</summary>
    public bool HasBrokenComponent;
    /// <summary>For a template copy: how many of its shape's children came from the template (the rest are added here).</summary>
    public int CopiedChildCount;
    public readonly List<ComponentDecl> Components = new();
    public readonly List<ObjectDecl> Children = new();
    public readonly List<OverrideDecl> Overrides = new();
    public Shape? Shape;
}

/// <summary>Shapes in order, with a by-name index once there are many (a level's roots, a folder of props).</summary>
internal sealed class NamedShapes
{
    readonly List<Shape> _items = new();
    Dictionary<string, (Shape First, int Count)>? _index;

    public IReadOnlyList<Shape> Items => _items;

    public void Add(Shape s)
    {
        _items.Add(s);
        _index = null;
    }

    /// <summary>The first shape called <paramref name="name"/> and how many share that name.</summary>
    public (Shape? First, int Count) Named(string name)
    {
        if (_items.Count <= 8)
        {
            Shape? first = null;
            int count = 0;
            foreach (var c in _items)
            {
                if (c.Name != name) continue;
                first ??= c;
                count++;
            }
            return (first, count);
        }
        if (_index == null)
        {
            _index = new Dictionary<string, (Shape, int)>(StringComparer.Ordinal);
            foreach (var c in _items)
                _index[c.Name] = _index.TryGetValue(c.Name, out var e) ? (e.First, e.Count + 1) : (c, 1);
        }
        return _index.TryGetValue(name, out var found) ? found : (null, 0);
    }
}

/// <summary>
/// One object of the trees the load will make (or of an object already in the world): enough to resolve
/// paths and check that a referenced component will be there. After building, <see cref="Built"/> is the object.
/// </summary>
internal sealed class Shape
{
    readonly NamedShapes _children = new();
    bool _childrenRead;

    public string Name = "";
    public Shape? Parent;
    public readonly List<Type> Components = new();
    /// <summary>An object already in the world, outside this load.</summary>
    public GameObject? Existing;
    /// <summary>Top of a template's own tree: absolute paths inside stay inside.</summary>
    public bool IsTemplateTop;
    /// <summary>Something about this object was already reported (an unknown template or component type), so what it holds is not known.</summary>
    public bool Incomplete;
    public GameObject? Built;

    public static Shape Of(GameObject existing, Shape? parent)
    {
        var s = new Shape { Name = existing.Name, Parent = parent, Existing = existing, Built = existing };
        foreach (var c in existing.Components)
            if (!c.IsDestroyed) s.Components.Add(c.GetType());
        return s;
    }

    public IReadOnlyList<Shape> Children => NamedChildren.Items;

    public NamedShapes NamedChildren
    {
        get
        {
            if (Existing != null && !_childrenRead)
            {
                _childrenRead = true;
                foreach (var c in Existing.Transform.Children)
                    if (!c.GameObject.IsDestroyed) _children.Add(Of(c.GameObject, this));
            }
            return _children;
        }
    }

    public void AddChild(Shape child)
    {
        child.Parent = this;
        _children.Add(child);
    }

    public Shape Top
    {
        get
        {
            var s = this;
            while (s.Parent != null) s = s.Parent;
            return s;
        }
    }

    public bool HasComponent(Type type)
    {
        if (type == typeof(GameObject) || type.IsAssignableFrom(typeof(Transform)) || Incomplete) return true;
        foreach (var c in Components) if (type.IsAssignableFrom(c)) return true;
        return false;
    }

    public string PathFromTop => Parent == null ? Name : Parent.PathFromTop + "/" + Name;
}

/// <summary>A checked value waiting to be made: references become objects only once every object exists.</summary>
internal abstract class Plan
{
    /// <summary>Records merge into the value already there (a field initialiser, or a template's value in a copy).</summary>
    public virtual bool WantsExisting => false;
    public abstract object? Make(object? existing, BuildContext ctx);
}

internal sealed class LiteralPlan(object? value) : Plan
{
    public object? Value => value;
    public override object? Make(object? existing, BuildContext ctx) => value;
}

internal sealed class CurvePlan(Keyframe[] keys) : Plan
{
    public override object? Make(object? existing, BuildContext ctx) => new KeyframeCurve(keys);
}

internal sealed class ReferencePlan(Shape target, Type fieldType) : Plan
{
    public override object? Make(object? existing, BuildContext ctx)
    {
        var go = target.Built ?? throw new InvalidOperationException($"'{target.PathFromTop}' was not built.");
        return Pick(go, fieldType);
    }

    public static object? Pick(GameObject go, Type fieldType) =>
        fieldType == typeof(GameObject) ? go : fieldType == typeof(Transform) ? go.Transform : go.GetComponent(fieldType);
}

internal sealed class TemplateReferencePlan(string name, Type fieldType) : Plan
{
    public override object? Make(object? existing, BuildContext ctx) =>
        ReferencePlan.Pick(ctx.TemplateObject(name), fieldType);
}

internal sealed class ListPlan(Type listType, Type elementType, Plan[] items) : Plan
{
    public override object? Make(object? existing, BuildContext ctx)
    {
        if (listType.IsArray)
        {
            var arr = Array.CreateInstance(elementType, items.Length);
            for (int i = 0; i < items.Length; i++) arr.SetValue(items[i].Make(null, ctx), i);
            return arr;
        }
        var list = (IList)Activator.CreateInstance(listType, items.Length)!;
        foreach (var item in items) list.Add(item.Make(null, ctx));
        return list;
    }
}

internal sealed class RecordPlan(Type type, (SettableMember Member, Plan Plan)[] fields) : Plan
{
    public override bool WantsExisting => true;

    public override object? Make(object? existing, BuildContext ctx)
    {
        // A boxed struct is changed in place and handed back; a class instance is filled in.
        object target = existing ?? (type.IsValueType ? Activator.CreateInstance(type)! : Activator.CreateInstance(type, nonPublic: true)!);
        foreach (var (member, plan) in fields)
            member.Set(target, plan.Make(plan.WantsExisting && member.CanRead ? member.Get(target) : null, ctx));
        return target;
    }
}

internal sealed class BuildContext(Func<string, GameObject> templates)
{
    public GameObject TemplateObject(string name) => templates(name);
}

/// <summary>Templates that files made, and which file made each, so loading the same file again replaces its own templates.</summary>
internal sealed class SceneFileTemplates
{
    readonly ConditionalWeakTable<GameObject, string> _origin = new();

    public static SceneFileTemplates For(GameWorld world)
    {
        var t = world.GetService<SceneFileTemplates>();
        if (t == null) world.SetService(t = new SceneFileTemplates());
        return t;
    }

    public void Record(GameObject template, string file) => _origin.AddOrUpdate(template, file);
    public string? OriginOf(GameObject template) => _origin.TryGetValue(template, out var f) ? f : null;
}
