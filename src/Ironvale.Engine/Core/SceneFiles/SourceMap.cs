namespace Ironvale.Engine.SceneFiles;

/// <summary>A place in a scene file: file (relative to the content folder), 1-based line and column, object path.</summary>
public readonly record struct SourceSpot(string File, int Line, int Column, string ObjectPath)
{
    public SceneFileError Error(string message) => new(File, Line, Column, ObjectPath, message);
}

/// <summary>
/// Where the objects, components and fields of one load were written, for checks that run after the load (the
/// lint) and want to point at the line. Objects made inside a template copy point at the copy's line.
/// </summary>
public sealed class SourceMap
{
    readonly Dictionary<object, SourceSpot> _spots = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<(Component, string), SourceSpot> _fields = new();

    internal void Add(object item, SourceSpot spot) => _spots.TryAdd(item, spot);
    internal void AddField(Component c, string field, SourceSpot spot) => _fields[(c, field)] = spot;

    /// <summary>Where an object or component was written, or null for one the file did not name.</summary>
    public SourceSpot? Of(object item) => _spots.TryGetValue(item, out var s) ? s : null;

    /// <summary>Where a component's field was set; else where the component (or its object) was written.</summary>
    public SourceSpot? Of(Component c, string field) =>
        _fields.TryGetValue((c, field), out var s) ? s : Of(c) ?? (c.IsDestroyed ? null : Of(c.GameObject));
}
