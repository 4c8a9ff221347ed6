/*
 * Works out the trees of objects a load would make, as shapes, before any object is built.
 * RegisterTemplates must run first, because BuildShapes finds templates by the names it records.
 * BuildShape and TemplateShape call each other: an object that copies a template asks for its
 * shape, which is built on first use and then cached. All of them share one object count and the
 * _stopped flag, which ends the work once a cap is hit. Resolve walks the resulting shapes, and
 * objects already in the world, to find what a path points at.
 */
namespace Ironvale.Engine.SceneFiles;

// Templates, the shapes of the trees the load will make, and object paths through them.
internal sealed partial class SceneLoader
{
    // ---------- templates ----------

    void RegisterTemplates()
    {
        var origins = _world.GetService<SceneFileTemplates>();
        foreach (var d in _templateDecls)
        {
            // A declaration without a name cannot be looked up, so it is left out here and in
            // BuildShapes.
            if (d.Name == null) continue;
            if (_templatesByName.TryGetValue(d.Name, out var first))
            {
                Error(d.File, d.Node, d.Path, $"template '{d.Name}' is defined twice (first in {first.File.Display} at line {first.Node.Line})");
                continue;
            }
            // The first declaration keeps the name; a later one with the same name never gets
            // here.
            _templatesByName[d.Name] = d;
            var existing = _world.GetTemplate(d.Name);
            if (existing == null) continue;
            string? origin = origins?.OriginOf(existing);
            // Loading the same file again (a scene reload) replaces the templates it made last time.
            if (origin == d.File.FullPath) _replaced.Add(existing);
            else Error(d.File, d.Node, d.Path, $"a template named '{d.Name}' already exists ({(origin == null ? "made by code" : "from " + Display(origin))})");
        }
    }

    /// <summary>The shape of the template called <paramref name="name"/> (from these files or the world), or null after an error.</summary>
    public Shape? TemplateShape(string name, YNode node, SourceFile file, string objectPath)
    {
        // Templates from the files come before those in the world, so on a reload the new
        // declaration is used and not the old object.
        if (_templatesByName.TryGetValue(name, out var decl))
        {
            if (_templateShapes.TryGetValue(name, out var done)) return done;
            // If A holds a copy of B and B a copy of A, the list is [A, B] when A is asked for
            // again, and the error shows A → B → A. Without this check the two methods would
            // recurse without end.
            int at = _templatesInProgress.IndexOf(name);
            if (at >= 0)
            {
                var cycle = _templatesInProgress.Skip(at).Append(name);
                Error(file, node, objectPath, $"template '{name}' contains a copy of itself ({string.Join(" → ", cycle)})");
                return null;
            }
            _templatesInProgress.Add(name);
            var shape = BuildShape(decl, null, 0);
            _templatesInProgress.RemoveAt(_templatesInProgress.Count - 1);
            // BuildShape returns null only when the load has stopped, so there is nothing worth
            // caching.
            if (shape == null) return null;
            _templateShapes[name] = shape;
            // Added after its contents are done, so a template follows the ones it copies: if A
            // copies B, the order is B, A.
            _templateOrder.Add(decl);
            return shape;
        }
        if (_worldTemplateShapes.TryGetValue(name, out var ws)) return ws;
        var existing = _world.GetTemplate(name);
        if (existing != null && !existing.IsDestroyed)
        {
            var s = Shape.Of(existing, null);
            // Makes absolute paths that start inside this template stay inside it.
            s.IsTemplateTop = true;
            _worldTemplateShapes[name] = s;
            return s;
        }
        var known = _templatesByName.Keys.Concat(_world.Templates.Where(t => !t.IsDestroyed).Select(t => t.Name));
        Error(file, node, objectPath, $"unknown template '{name}'" + Suggest.DidYouMean(name, known));
        return null;
    }

    /// <summary>
    /// Prefers the template built by this load. The name was checked when shapes were made, so a
    /// miss here means the world changed since.
    /// </summary>
    GameObject TemplateObject(string name) =>
        _builtTemplates.TryGetValue(name, out var t) ? t
        : _world.GetTemplate(name) ?? throw new InvalidOperationException($"template '{name}' went away during the load");

    // ---------- shapes ----------

    void BuildShapes()
    {
        foreach (var d in _templateDecls)
        {
            // Comparing with the registered declaration skips duplicates, which were already
            // reported.
            if (d.Name == null || _templatesByName.GetValueOrDefault(d.Name) != d) continue;
            // The result is not needed here: the call makes sure that templates nobody copies are
            // checked too.
            TemplateShape(d.Name, d.Node, d.File, d.Path);
            if (_stopped) return;
        }
        foreach (var d in _rootDecls)
        {
            var s = BuildShape(d, null, 0);
            if (s != null) _sceneRoots.Add(s);
            if (_stopped) return;
        }
    }

    Shape? BuildShape(ObjectDecl decl, Shape? parent, int depth)
    {
        // Counts this object itself. Copy counts only descendants, so a copy of a five-object
        // template adds 1 + 4.
        if (!CountObject(decl)) return null;
        Shape shape;
        if (decl.TemplateName != null && !decl.IsTemplateRoot)
        {
            var t = TemplateShape(decl.TemplateName, decl.TemplateNode!, decl.File, decl.Path);
            // A placeholder keeps the object in the tree, so paths to it still resolve and paths
            // below it raise no second error.
            if (t == null) shape = new Shape { Incomplete = true };
            else
            {
                shape = Copy(t, decl, depth);
                // Taken before the declared children are added, so indexes below this count are
                // the template's children and the rest are this object's own.
                decl.CopiedChildCount = t.Children.Count;
            }
            shape.Name = decl.Name ?? decl.TemplateName;
        }
        else shape = new Shape { Name = decl.Name ?? "" };
        shape.IsTemplateTop = decl.IsTemplateRoot;
        shape.Incomplete |= decl.HasBrokenComponent;
        // The name is set before this point because NamedShapes indexes its items by name.
        parent?.AddChild(shape);
        decl.Shape = shape;
        foreach (var c in decl.Components) shape.Components.Add(c.Type);
        foreach (var child in decl.Children)
        {
            // The child attaches itself to the shape passed as parent, so its return value can be
            // ignored.
            BuildShape(child, shape, depth + 1);
            if (_stopped) return null;
        }
        return shape;
    }

    Shape Copy(Shape source, ObjectDecl at, int depth)
    {
        // Cuts the branch off with a childless shape marked Incomplete, so paths into the missing
        // part are not reported again.
        if (depth > _opt.MaxObjectDepth)
        {
            Error(at.File, at.Node, at.Path, $"with its template copies, objects are nested more than {_opt.MaxObjectDepth} deep");
            return new Shape { Name = source.Name, Incomplete = true };
        }
        // Existing and Built stay unset even when the source is a world object, because the copy
        // stands for a new object.
        var copy = new Shape { Name = source.Name, Incomplete = source.Incomplete };
        copy.Components.AddRange(source.Components);
        foreach (var child in source.Children)
        {
            // Counting before descending stops nested templates from multiplying: ten copies of a
            // template that holds ten copies of another already make over a hundred objects.
            if (_stopped || !CountObject(at)) break;
            copy.AddChild(Copy(child, at, depth + 1));
        }
        return copy;
    }

    bool CountObject(ObjectDecl at)
    {
        if (_stopped) return false;
        // With a cap of 2, the first two objects pass and the third aborts the load.
        if (++_objectCount <= _opt.MaxObjects) return true;
        Abort(at.File.Display, at.Node.Line, at.Node.Column, $"the load would make more than {_opt.MaxObjects} objects (counting template copies)");
        return false;
    }

    // ---------- paths ----------

    /// <summary>
    /// The object at <paramref name="path"/>: "/A/B" from the top of the scene (inside a template, from the
    /// template's own top), "A/B" below <paramref name="from"/>, "." itself, ".." its parent.
    /// Null with an error, or null with no error when the trail runs into something already reported.
    /// </summary>
    public Shape? Resolve(Shape from, string path, out string? error)
    {
        error = null;
        Shape? cur;
        string[] segs;
        int i;
        if (path.StartsWith('/'))
        {
            // "/A/B" gives [A, B], and a bare "/" gives one empty name, which Pick refuses.
            segs = path[1..].Split('/');
            var top = from.Top;
            NamedShapes roots;
            if (top.IsTemplateTop)
            {
                // With the template's top as the only root, the first name in the path has to be
                // that top's own name.
                roots = new NamedShapes();
                roots.Add(top);
            }
            else roots = _sceneRoots;
            cur = Pick(roots, segs[0], path, segs, 0, out error);
            // Not among this load's roots: perhaps an object already in the scene.
            if (cur == null && error != null && !top.IsTemplateTop && roots.Named(segs[0]).Count == 0)
            {
                // If the world has no match either, the first message is kept, with its suggestion
                // drawn from this load's roots.
                string? notFound = error;
                cur = Pick(WorldRoots(), segs[0], path, segs, 0, out error);
                if (cur == null) error = notFound;
            }
            if (cur == null) return null;
            i = 1;
        }
        else
        {
            cur = from;
            segs = path.Split('/');
            i = 0;
        }
        // From Tank/Barrel, "../Hull" climbs to Tank and then picks its child Hull.
        for (; i < segs.Length; i++)
        {
            string seg = segs[i];
            if (seg == ".") continue;
            if (seg == "..")
            {
                if (cur.Parent == null)
                {
                    error = $"'{path}' goes above the top of {(cur.IsTemplateTop ? "the template" : "the scene")}";
                    return null;
                }
                cur = cur.Parent;
                continue;
            }
            var next = Pick(cur.NamedChildren, seg, path, segs, i, out error, cur);
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    static Shape? Pick(NamedShapes candidates, string seg, string path, string[] segs, int index, out string? error, Shape? parent = null)
    {
        error = null;
        if (seg.Length == 0)
        {
            error = $"'{path}' has an empty name in it";
            return null;
        }
        var (found, count) = candidates.Named(seg);
        // Duplicate names are an error rather than a silent choice of the first match.
        if (count > 1)
        {
            error = $"'{path}' is ambiguous: {count} objects named '{seg}' {(parent == null ? "at the top" : "under '" + parent.Name + "'")}";
            return null;
        }
        if (found != null) return found;
        // Past a template that could not be read, anything might have been there: it is already an error.
        if (parent?.Incomplete == true) return null;
        string message = $"no object at '{path}'";
        var close = Suggest.Closest(seg, candidates.Items.Select(c => c.Name));
        if (close != null)
        {
            // Only the failing name is replaced: "/Tank/Barel/Tip" suggests "/Tank/Barrel/Tip".
            // The array is cloned because Resolve goes on using its own.
            var fixedSegs = (string[])segs.Clone();
            fixedSegs[index] = close;
            string suggestion = (path.StartsWith('/') ? "/" : "") + string.Join("/", fixedSegs);
            message += $" (did you mean '{suggestion}'?)";
        }
        error = message;
        return null;
    }

    NamedShapes WorldRoots()
    {
        // Read once, on first need, and reused for the rest of the load.
        if (_worldRoots != null) return _worldRoots;
        _worldRoots = new NamedShapes();
        foreach (var go in _world.RootObjects.Concat(_world.PersistentRootObjects))
            if (!go.IsDestroyed && !go.IsTemplate) _worldRoots.Add(Shape.Of(go, null));
        return _worldRoots;
    }
}
