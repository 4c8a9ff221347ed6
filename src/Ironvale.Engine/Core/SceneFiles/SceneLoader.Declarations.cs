/*
 * Turns the YAML tree of one file into declarations, checking structure, key names, component
 * types and member names on the way. DeclareFile walks the sections and ParseObject recurses
 * through children, handing components, overrides and object settings to their own parsers. Field
 * values are not read here: each FieldDecl keeps its node for the later value pass, and override
 * paths are kept as text. An error is recorded and parsing goes on with the next key or entry, so
 * one pass can report many problems.
 */
using System.Numerics;

namespace Ironvale.Engine.SceneFiles;

// YAML into declarations: keys, object settings, component types and member names.
internal sealed partial class SceneLoader
{
    // ---------- declarations ----------

    void DeclareFile(SourceFile file)
    {
        var root = file.Root;
        // An empty file is valid and declares nothing.
        if (root.IsNull) return;
        if (root.Kind != YKind.Mapping)
        {
            Error(file, root, "", "a scene file is a mapping with 'include', 'templates' and 'objects'");
            return;
        }
        foreach (var (key, value) in root.Entries)
        {
            switch (key.Value)
            {
                // Accepted here only so that it is not reported as an unknown section.
                case "include":
                    break;
                case "templates":
                    foreach (var (item, i) in ListItems(file, value, "templates"))
                    {
                        // The index names an entry that has no usable name in error paths,
                        // counting from zero: the third template is "templates[2]".
                        var d = ParseObject(file, item, null, isTemplateRoot: true, 0, $"templates[{i}]");
                        if (d != null) _templateDecls.Add(d);
                    }
                    break;
                case "objects":
                    foreach (var (item, i) in ListItems(file, value, "objects"))
                    {
                        var d = ParseObject(file, item, null, isTemplateRoot: false, 0, $"objects[{i}]");
                        if (d != null) _rootDecls.Add(d);
                    }
                    break;
                default:
                    Error(file, key, "", $"unknown section '{key.Value}'" + Suggest.DidYouMean(key.Value, TopKeys));
                    break;
            }
        }
    }

    /// <summary>
    /// Gives the entries of a list with their index. A key with nothing after it, such as a bare
    /// "children:", counts as an empty list; any other value that is not a list is reported once
    /// and also yields no entries.
    /// </summary>
    IEnumerable<(YNode Item, int Index)> ListItems(SourceFile file, YNode value, string what, string objectPath = "")
    {
        if (value.IsNull) return [];
        if (value.Kind != YKind.Sequence)
        {
            Error(file, value, objectPath, $"'{what}' is a list (each entry starting with '-'), got {value.Describe()}");
            return [];
        }
        return value.Items.Select((n, i) => (n, i));
    }

    /// <summary>
    /// Returns null only when the node is no mapping or lies too deep. Other errors still give a
    /// declaration, so the object's remaining keys and children are checked too.
    /// </summary>
    ObjectDecl? ParseObject(SourceFile file, YNode node, ObjectDecl? parent, bool isTemplateRoot, int depth, string fallbackName)
    {
        string parentPath = parent == null ? "" : parent.Path + "/";
        if (node.Kind != YKind.Mapping)
        {
            Error(file, node, parentPath + fallbackName, $"an object is a mapping with 'name', 'components', 'children' …, got {node.Describe()}");
            return null;
        }
        // Roots are at depth 0, so with the limit at 32 an object at depth 32 passes and one at 33
        // is reported, and its subtree is not read. Only declared nesting counts here, not the
        // depth inside template copies.
        if (depth > _opt.MaxObjectDepth)
        {
            Error(file, node, parentPath + fallbackName, $"objects are nested more than {_opt.MaxObjectDepth} deep");
            return null;
        }

        // Name and template are read before the other keys, wherever they stand in the mapping,
        // because the error path of everything below is made from them.
        var nameNode = node.Get("name");
        var templateNode = node.Get("template");
        string? name = null;
        if (nameNode != null)
        {
            if (nameNode.Kind != YKind.Scalar || nameNode.IsNull || nameNode.Value.Trim().Length == 0)
                Error(file, nameNode, parentPath + fallbackName, $"'name' is text, got {nameNode.Describe()}");
            else if (nameNode.Value.Contains('/') || nameNode.Value is "." or "..")
                Error(file, nameNode, parentPath + nameNode.Value, "an object's name cannot contain '/' or be '.' or '..'");
            else name = nameNode.Value;
        }
        string? templateName = null;
        if (templateNode != null)
        {
            if (templateNode.Kind != YKind.Scalar || templateNode.IsNull || templateNode.Value.Trim().Length == 0)
                Error(file, templateNode, parentPath + (name ?? fallbackName), $"'template' is a template's name, got {templateNode.Describe()}");
            else templateName = templateNode.Value.Trim();
        }

        // The path takes the name, then the template's name, then the indexed fallback. An unnamed
        // copy of "Door" under "Level" becomes "Level/Door".
        var decl = new ObjectDecl(file, node, parent, parentPath + (name ?? templateName ?? fallbackName))
        {
            Name = name,
            TemplateName = templateName,
            TemplateNode = templateNode,
            IsTemplateRoot = isTemplateRoot,
        };

        // A name that was given but refused has its own error already, so only a missing key is
        // reported here.
        if (isTemplateRoot && name == null && nameNode == null) Error(file, node, decl.Path, "a template needs a 'name'");
        else if (!isTemplateRoot && name == null && templateName == null && nameNode == null)
            Error(file, node, decl.Path, "an object needs a 'name' (or a 'template' to copy)");
        if (isTemplateRoot && templateNode != null)
            Error(file, templateNode, decl.Path, "a template cannot itself be a copy of another template; put the copy among its children");

        foreach (var (key, value) in node.Entries)
        {
            switch (key.Value)
            {
                case "name" or "template":
                    break;
                case "components":
                    foreach (var (item, _) in ListItems(file, value, "components", decl.Path))
                    {
                        var c = ParseComponent(file, item, decl);
                        if (c != null) decl.Components.Add(c);
                    }
                    break;
                case "children":
                    foreach (var (item, i) in ListItems(file, value, "children", decl.Path))
                    {
                        var child = ParseObject(file, item, decl, isTemplateRoot: false, depth + 1, $"children[{i}]");
                        if (child != null) decl.Children.Add(child);
                    }
                    break;
                case "overrides":
                    // Tests the node and not templateName, so a malformed 'template' gives its own
                    // error without a second one here.
                    if (templateNode == null)
                    {
                        Error(file, key, decl.Path, "'overrides' change a template copy; this object has no 'template'");
                        break;
                    }
                    foreach (var (item, _) in ListItems(file, value, "overrides", decl.Path))
                    {
                        var o = ParseOverride(file, item, decl);
                        if (o != null) decl.Overrides.Add(o);
                    }
                    break;
                // Catches 'active' on a template before the general settings do. BuildObject
                // switches every copy on, so a value set here would be lost; on other objects the
                // key falls through to ParseSetting.
                case "active" when isTemplateRoot:
                    Error(file, key, decl.Path, "a template's copies always start active; set 'active' where the copy is placed");
                    break;
                default:
                    // False means only that the key is not a setting. A known key with a bad value
                    // returns true, having reported its own error, and leaves the setting unset.
                    if (!ParseSetting(file, key, value, decl.Settings, decl.Path))
                        Error(file, key, decl.Path, $"unknown object key '{key.Value}'" + Suggest.DidYouMean(key.Value, ObjectKeys));
                    break;
            }
        }
        return decl;
    }

    /// <summary>Reads tag, layer, active, position, rotation or scale; false when <paramref name="key"/> is none of them.</summary>
    bool ParseSetting(SourceFile file, YNode key, YNode value, ObjectSettings s, string path)
    {
        switch (key.Value)
        {
            case "tag":
                if (value.Kind != YKind.Scalar || value.IsNull) Error(file, value, path, $"'tag' is text, got {value.Describe()}");
                else s.Tag = value.Value;
                return true;
            case "layer":
                s.Layer = ParseLayer(file, value, path);
                return true;
            case "active":
                // Only the lower-case words count; "True" or "yes" is an error.
                if (value.Kind == YKind.Scalar && value.Value is "true" or "false") s.Active = value.Value == "true";
                else Error(file, value, path, $"'active' expects true or false, got {value.Describe()}");
                return true;
            case "position":
                if (ValueReader.TryNumbers(value, 3, 3, out var p)) s.Position = new Vector3(p[0], p[1], p[2]);
                else Error(file, value, path, $"'position' expects [x, y, z], got {value.Describe()}");
                return true;
            case "rotation":
                if (ValueReader.TryNumbers(value, 3, 3, out var r)) s.Rotation = Euler.ToQuaternion(r[0], r[1], r[2]);
                else Error(file, value, path, $"'rotation' expects Euler angles [x, y, z] in degrees, got {value.Describe()}");
                return true;
            case "scale":
                // Three numbers set the axes one by one; a single number scales all of them, so 2
                // gives (2, 2, 2).
                if (ValueReader.TryNumbers(value, 3, 3, out var sc)) s.Scale = new Vector3(sc[0], sc[1], sc[2]);
                else if (ValueReader.TryNumber(value, out var u) && double.IsFinite(u)) s.Scale = new Vector3((float)u);
                else Error(file, value, path, $"'scale' expects [x, y, z] or one number, got {value.Describe()}");
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Returns null after reporting an error. Digits are tried as a number first, so a registered
    /// name made only of digits is not reached.
    /// </summary>
    int? ParseLayer(SourceFile file, YNode value, string path)
    {
        if (value.Kind == YKind.Scalar && !value.IsNull)
        {
            string text = value.Value.Trim();
            // With no number styles allowed, a sign or a decimal point does not parse: "11" is
            // layer 11 and "32" is out of range, while "-1" goes on to the name lookup and is
            // reported as an unknown layer.
            if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n))
            {
                if (n <= 31) return n;
                Error(file, value, path, $"layers are 0 … 31, got {n}");
                return null;
            }
            if (_layers.TryGet(text, out var named)) return named;
            Error(file, value, path, $"unknown layer '{text}'" + Suggest.DidYouMean(text, _layers.Names));
            return null;
        }
        Error(file, value, path, $"'layer' is a number 0 … 31 or a layer name, got {value.Describe()}");
        return null;
    }

    ComponentDecl? ParseComponent(SourceFile file, YNode node, ObjectDecl owner)
    {
        if (node.Kind != YKind.Mapping)
        {
            Error(file, node, owner.Path, $"a component is a mapping starting with 'type', got {node.Describe()}");
            return null;
        }
        // The type comes first because it decides which field names are legal; 'type' need not be
        // the first key in the file.
        var type = ReadComponentType(file, node, owner.Path, required: true);
        if (type == null)
        {
            // Records that the object lacks a component its file asked for, since the declaration
            // itself is dropped.
            owner.HasBrokenComponent = true;
            return null;
        }
        var decl = new ComponentDecl(node, type);
        var members = SceneTypes.MembersOf(type);
        foreach (var (key, value) in node.Entries)
        {
            // The keys 'type' and 'enabled' are taken before the member lookup, so a member with
            // either name cannot be set as a field.
            if (key.Value == "type") continue;
            if (key.Value == "enabled")
            {
                decl.Enabled = ReadEnabled(file, key, value, type, owner.Path);
                continue;
            }
            if (members.TryGetValue(key.Value, out var m)) decl.Fields.Add(new FieldDecl(key, value, m));
            else Error(file, key, owner.Path, $"unknown field '{key.Value}' on {type.Name}" + Suggest.DidYouMean(key.Value, members.Keys));
        }
        return decl;
    }

    /// <summary>
    /// Null means no usable type. An error has then been reported, except when the key is missing
    /// and required is false.
    /// </summary>
    Type? ReadComponentType(SourceFile file, YNode node, string path, bool required)
    {
        var typeNode = node.Get("type");
        if (typeNode == null)
        {
            if (required) Error(file, node, path, "a component needs a 'type'");
            return null;
        }
        if (typeNode.Kind != YKind.Scalar || typeNode.IsNull)
        {
            Error(file, typeNode, path, $"'type' is a component type's name, got {typeNode.Describe()}");
            return null;
        }
        var type = SceneTypes.FindComponentType(typeNode.Value.Trim(), out var error);
        if (type == null) Error(file, typeNode, path, error!);
        return type;
    }

    /// <summary>
    /// Null leaves the component's enabled state as it is, both after an error and when the key is
    /// absent.
    /// </summary>
    bool? ReadEnabled(SourceFile file, YNode key, YNode value, Type type, string path)
    {
        // The error points at the key, because for a component that is no behaviour no value would
        // be right.
        if (!typeof(Behaviour).IsAssignableFrom(type))
        {
            Error(file, key, path, $"{type.Name} cannot be disabled ('enabled' is for behaviours)");
            return null;
        }
        if (value.Kind == YKind.Scalar && value.Value is "true" or "false") return value.Value == "true";
        Error(file, value, path, $"'enabled' expects true or false, got {value.Describe()}");
        return null;
    }

    /// <summary>
    /// An override has two forms: with 'type' its keys are fields of that component, without it
    /// they are object settings. One entry cannot do both, so changing a component and the layer of
    /// the same object takes two entries.
    /// </summary>
    OverrideDecl? ParseOverride(SourceFile file, YNode node, ObjectDecl owner)
    {
        if (node.Kind != YKind.Mapping)
        {
            Error(file, node, owner.Path, $"an override is a mapping with 'object' and either 'type' and fields, or object settings; got {node.Describe()}");
            return null;
        }
        var o = new OverrideDecl(node);
        var pathNode = node.Get("object");
        if (pathNode != null)
        {
            if (pathNode.Kind != YKind.Scalar || pathNode.IsNull || pathNode.Value.Trim().Length == 0)
            {
                Error(file, pathNode, owner.Path, $"'object' is a path inside the copy, got {pathNode.Describe()}");
                return null;
            }
            o.ObjectPath = pathNode.Value.Trim();
            o.PathNode = pathNode;
        }
        // Errors name the object inside the copy: "Hinge" in a copy at "Level/Door" gives
        // "Level/Door/Hinge", while "." gives just "Level/Door".
        string where = o.ObjectPath == "." ? owner.Path : owner.Path + "/" + o.ObjectPath;
        bool hasType = node.Get("type") != null;
        if (hasType)
        {
            o.ComponentType = ReadComponentType(file, node, where, required: true);
            // Without a known type no field name can be checked, so the whole entry is dropped
            // after its one error.
            if (o.ComponentType == null) return null;
        }
        // A null table marks the object-settings form for the loop below.
        var members = hasType ? SceneTypes.MembersOf(o.ComponentType!) : null;
        foreach (var (key, value) in node.Entries)
        {
            if (key.Value is "object" or "type") continue;
            if (members == null)
            {
                if (!ParseSetting(file, key, value, o.Settings, where))
                    Error(file, key, where, $"unknown override key '{key.Value}' (object settings are {string.Join(", ", SettingKeys)}; give 'type' to set a component's fields)"
                        + Suggest.DidYouMean(key.Value, SettingKeys));
            }
            else if (key.Value == "enabled") o.Enabled = ReadEnabled(file, key, value, o.ComponentType!, where);
            else if (members.TryGetValue(key.Value, out var m)) o.Fields.Add(new FieldDecl(key, value, m));
            else Error(file, key, where, $"unknown field '{key.Value}' on {o.ComponentType!.Name}" + Suggest.DidYouMean(key.Value, members.Keys));
        }
        return o;
    }
}
