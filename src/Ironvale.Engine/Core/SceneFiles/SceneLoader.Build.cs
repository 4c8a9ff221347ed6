/*
 * Turns checked declarations into plans and then into live objects. ReadAllValues fills the Plan
 * of fields and the Target of overrides; Build runs only when the load has no errors, so it uses
 * both without checking them again. It makes objects first, tying each Shape to its GameObject
 * through Built, and sets component fields in a later pass, since a reference plan reads Built of
 * its target. The current parameter is passed by reference and follows the declaration being
 * worked on, so that a failure can name its position.
 */
namespace Ironvale.Engine.SceneFiles;

// Field values into plans, and the build itself.
internal sealed partial class SceneLoader
{
    // ---------- values ----------

    void ReadAllValues()
    {
        foreach (var d in _templateDecls) if (d.Shape != null) ReadValues(d);
        foreach (var d in _rootDecls) if (d.Shape != null) ReadValues(d);
    }

    void ReadValues(ObjectDecl decl)
    {
        if (_stopped || decl.Shape == null) return;
        var site = new ValueSite(decl.File, decl.Path, decl.Shape);
        foreach (var c in decl.Components)
            foreach (var f in c.Fields)
                f.Plan = ReadChecked(f, site);

        foreach (var o in decl.Overrides)
        {
            // When nothing was copied from an incomplete template, a path below the copy can't be
            // judged, so the override is passed over without a further error. A '.' path still
            // goes on, because it means the copy itself.
            if (decl.Shape.Incomplete && decl.CopiedChildCount == 0 && o.ObjectPath != ".") continue;
            var target = Resolve(decl.Shape, o.ObjectPath, out var error);
            var at = o.PathNode ?? o.Node;
            if (target == null)
            {
                if (error != null) Error(decl.File, at, decl.Path, error);
                continue;
            }
            // A path may resolve to an object elsewhere, so the parent chain must lead back to
            // this copy, or the override would change something the copy doesn't own.
            if (!IsWithin(target, decl.Shape))
            {
                Error(decl.File, at, decl.Path, $"'{o.ObjectPath}' is outside this copy of '{decl.TemplateName}'");
                continue;
            }
            o.Target = target;
            string where = o.ObjectPath == "." ? decl.Path : decl.Path + "/" + o.ObjectPath;
            // HasComponent answers true for an incomplete shape, so a problem already reported
            // there doesn't cause a second error here.
            if (o.ComponentType != null && !target.HasComponent(o.ComponentType))
            {
                Error(decl.File, o.Node.Get("type")!, where, $"no {o.ComponentType.Name} on '{o.ObjectPath}' in this copy of '{decl.TemplateName}'");
                continue;
            }
            var osite = new ValueSite(decl.File, where, target);
            foreach (var f in o.Fields) f.Plan = ReadChecked(f, osite);
        }
        foreach (var child in decl.Children) ReadValues(child);
    }

    // Code tables and ranges declared on the field are the loader's to check, so a wrong code is a file:line error.
    Plan? ReadChecked(FieldDecl f, in ValueSite site)
    {
        // A named code is tried first; only when that yields null does the general reader see the
        // value.
        var plan = ValueChecks.NamedCode(f.Member, f.Value) ?? _values.Read(f.Value, f.Member.Type, f.Member.Name, site);
        if (ValueChecks.Problem(f.Member, plan) is { } problem)
        {
            Error(site.File, f.Value, site.ObjectPath, problem);
            // This null goes with an error that keeps Build from running, so Set never meets the
            // missing plan.
            return null;
        }
        return plan;
    }

    /// <summary>
    /// Walks up from s and counts s itself as within, so the copy's own root is a valid target for
    /// its overrides.
    /// </summary>
    static bool IsWithin(Shape s, Shape ancestor)
    {
        for (var t = s; t != null; t = t.Parent) if (t == ancestor) return true;
        return false;
    }

    // ---------- build ----------

    SceneLoadResult Build()
    {
        var ctx = new BuildContext(TemplateObject);
        var roots = new List<GameObject>();
        var templates = new List<GameObject>();
        var registry = SceneFileTemplates.For(_world);
        // Taken before anything is made, so the cleanup can tell the roots of this load from those
        // already in the world.
        var rootsBefore = new HashSet<GameObject>(_world.RootObjects);
        using (_world.BeginCreation())
        {
            ObjectDecl? current = null;
            try
            {
                foreach (var old in _replaced) _world.DestroyImmediate(old);
                // The template roots are all made, still empty, before any is filled, so a field
                // in one template can refer to another that is filled later.
                foreach (var d in _templateOrder)
                {
                    current = d;
                    var t = _world.CreateTemplate(d.Name!);
                    templates.Add(t);
                    registry.Record(t, d.File.FullPath);
                    _builtTemplates[d.Name!] = t;
                    d.Shape!.Built = t;
                }
                // Body and values are finished one template at a time, because a clone takes what
                // its source holds at that moment. The order list must put a template ahead of
                // those that copy it.
                foreach (var d in _templateOrder)
                {
                    current = d;
                    BuildBody(d, d.Shape!.Built!, ref current);
                    ApplyValues(d, ctx, ref current);
                }
                // The scene objects all exist before any of their fields is set, so a field in the
                // first root may refer to an object in the last.
                foreach (var d in _rootDecls)
                {
                    current = d;
                    BuildObject(d, null, ref current, roots);
                }
                foreach (var d in _rootDecls) ApplyValues(d, ctx, ref current);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Nothing half-built: take down whatever was made before the failure.
                // Every new root counts, even a copy that failed half-way through its cloning.
                foreach (var r in _world.RootObjects.ToArray())
                    if (!rootsBefore.Contains(r)) _world.DestroyImmediate(r);
                foreach (var t in templates) _world.DestroyImmediate(t);
                // Reflection wraps an exception thrown by the member it calls, so the inner one is
                // reported as the real cause.
                var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
                // If removing a replaced template fails, current is still null, and the error gets
                // an empty file name and position 1:1.
                var file = current?.File.Display ?? "";
                Error(file, current?.Node.Line ?? 1, current?.Node.Column ?? 1, current?.Path ?? "", $"building failed: {inner.GetType().Name}: {inner.Message}");
                return Failed();
            }
            // Each root is released with the local pose it has by now, whether that came from its
            // template or from the file.
            foreach (var r in roots)
                _world.ReleaseDetached(r, null, r.Transform.LocalPosition, r.Transform.LocalRotation, worldPose: false);
        }
        var sources = new SourceMap();
        foreach (var d in _templateOrder) MapSources(d, sources);
        foreach (var d in _rootDecls) MapSources(d, sources);
        return new SceneLoadResult(Array.Empty<SceneFileError>(), roots.ToArray(), templates.ToArray(), _files.Select(f => f.FullPath).ToArray(), sources);
    }

    /// <summary>
    /// Needs a finished build: a declaration whose shape has no built object is skipped together
    /// with its children.
    /// </summary>
    static void MapSources(ObjectDecl decl, SourceMap map)
    {
        var go = decl.Shape?.Built;
        if (go == null) return;
        SourceSpot At(YNode n, string path) => new(decl.File.Display, n.Line, n.Column, path);
        map.Add(go, At(decl.Node, decl.Path));
        foreach (var c in decl.Components)
        {
            if (c.Built == null) continue;
            map.Add(c.Built, At(c.Node, decl.Path));
            foreach (var f in c.Fields) map.AddField(c.Built, f.Member.Name, At(f.Key, decl.Path));
        }
        foreach (var o in decl.Overrides)
        {
            // An override with object settings alone leaves no entry. For a component, the
            // recorded path is the copy's, even when the component sits on a deeper object.
            var target = o.Target?.Built;
            if (target == null || o.ComponentType == null) continue;
            var comp = target.GetComponent(o.ComponentType);
            if (comp == null) continue;
            map.Add(comp, At(o.Node, decl.Path));
            foreach (var f in o.Fields) map.AddField(comp, f.Member.Name, At(f.Key, decl.Path));
        }
        foreach (var child in decl.Children) MapSources(child, map);
    }

    /// <summary>Builds one object and its subtree; a new root goes into <paramref name="roots"/> at once, so a failure further down still finds it.</summary>
    GameObject BuildObject(ObjectDecl decl, Transform? parent, ref ObjectDecl? current, List<GameObject>? roots = null)
    {
        current = decl;
        GameObject go;
        if (decl.TemplateName != null)
        {
            var source = TemplateObject(decl.TemplateName);
            go = ObjectCloner.CloneTree(_world, source);
            if (parent == null) roots?.Add(go);
            // A copy of a template starts active, as Instantiate makes it.
            go.SetActiveSelfSilently(true);
            if (parent != null) go.Transform.SetParent(parent, false);
            go.Name = decl.Name ?? source.Name;
            var shape = decl.Shape!;
            shape.Built = go;
            // The shape lists copied children first and added ones after. With two copied and one
            // added, indexes 0 and 1 are tied to the clone here, and index 2 gets its Built when
            // BuildBody makes that child.
            for (int i = 0; i < decl.CopiedChildCount; i++) MapCopy(shape.Children[i], go.Transform.Children[i].GameObject);
        }
        else
        {
            go = parent == null ? _world.CreateDetachedRoot(decl.Name!) : _world.CreateObject(decl.Name!, parent);
            if (parent == null) roots?.Add(go);
            decl.Shape!.Built = go;
        }
        BuildBody(decl, go, ref current);
        return go;
    }

    /// <summary>
    /// Walks shape and clone side by side by index, so both must hold the same children in the same
    /// order. Overrides and references into a copy depend on the Built set here.
    /// </summary>
    static void MapCopy(Shape shape, GameObject go)
    {
        shape.Built = go;
        var children = go.Transform.Children;
        for (int i = 0; i < shape.Children.Count; i++) MapCopy(shape.Children[i], children[i].GameObject);
    }

    /// <summary>
    /// Makes components and children but leaves the declared fields unset, since they may refer to
    /// objects that don't exist yet.
    /// </summary>
    void BuildBody(ObjectDecl decl, GameObject go, ref ObjectDecl? current)
    {
        current = decl;
        decl.Settings.ApplyTo(go);
        foreach (var c in decl.Components)
        {
            var comp = go.AddComponent(c.Type);
            c.Built = comp;
            // An unset Enabled leaves the component's state alone, and a component that is no
            // Behaviour ignores it.
            if (c.Enabled is bool e && comp is Behaviour b) b.Enabled = e;
        }
        foreach (var child in decl.Children) BuildObject(child, go.Transform, ref current);
    }

    /// <summary>
    /// Second pass over the tree that BuildBody made. Overrides change only what they name, so the
    /// rest of a copied component stays as the template left it.
    /// </summary>
    void ApplyValues(ObjectDecl decl, BuildContext ctx, ref ObjectDecl? current)
    {
        current = decl;
        foreach (var c in decl.Components)
            foreach (var f in c.Fields) Set(c.Built!, f, ctx);
        foreach (var o in decl.Overrides)
        {
            var go = o.Target!.Built!;
            o.Settings.ApplyTo(go);
            if (o.ComponentType == null) continue;
            // ReadValues has already checked the target for this component type, so the lookup is
            // expected to succeed.
            var comp = go.GetComponent(o.ComponentType)!;
            if (o.Enabled is bool e && comp is Behaviour b) b.Enabled = e;
            foreach (var f in o.Fields) Set(comp, f, ctx);
        }
        foreach (var child in decl.Children) ApplyValues(child, ctx, ref current);
    }

    static void Set(Component target, FieldDecl f, BuildContext ctx)
    {
        var plan = f.Plan!;
        // Only merging plans read the old value. If a record holds Min 1 and Max 5 and the file
        // gives just Max 8, the result is Min 1 and Max 8. For a member that can't be read,
        // RecordPlan starts from a new instance.
        object? existing = plan.WantsExisting && f.Member.CanRead ? f.Member.Get(target) : null;
        // The result is written back even after a merge in place, because a struct was changed in
        // a boxed copy.
        f.Member.Set(target, plan.Make(existing, ctx));
    }
}
