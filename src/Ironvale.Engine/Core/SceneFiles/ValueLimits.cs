using System.Globalization;

namespace Ironvale.Engine.SceneFiles;

/// <summary>One range a file's numbers must keep: fields whose name is <see cref="Name"/> or ends in "_" + it.</summary>
/// <param name="Name">Field name or last word of it ("Mass" covers Mass, Wheel_Mass, Body_Mass).</param>
/// <param name="Min">Smallest value allowed.</param>
/// <param name="Max">Largest value allowed.</param>
/// <param name="What">What the field is, for the message ("a count", "a mass in kg").</param>
public sealed record ValueLimit(string Name, double Min, double Max, string What);

/// <summary>
/// The ranges numbers in scene and tank files must keep where they size work or memory (counts, spacings,
/// masses, sizes, radii, speeds, times): a count of a million wheels, a track link every 1e-30 m or a hull of
/// 1e38 kg builds nothing a player could want, and takes the machine's memory or the physics down on the way.
/// A field is matched by its name's last words ("Wheel_Mass" by "Wheel_Mass" first, then by "Mass"); a field
/// no limit names keeps any finite number. The limits are generous: every real tank and level sits well inside.
/// Infinity is only for fields that mean it (an infinite drag locks a body).
/// </summary>
public sealed class ValueLimits
{
    readonly Dictionary<string, ValueLimit> _byName = new(StringComparer.Ordinal);

    public ValueLimits(IEnumerable<ValueLimit> limits)
    {
        foreach (var l in limits) _byName[l.Name] = l;
    }

    /// <summary>No limits at all (tests of the reader itself).</summary>
    public static ValueLimits None { get; } = new([]);

    public static ValueLimits Standard { get; } = new(
    [
        new("Num", 0, 64, "a count"),
        new("Count", 0, 256, "a count"),
        new("Broken_Links", 0, 256, "a count of track links"),
        new("Spacing", 0.05, 100, "a spacing in m"),
        new("Mass", 0.01, 1e6, "a mass in kg"),
        // A position, not a mass: only kept finite and within the world.
        new("Centre_Of_Mass", -10_000, 10_000, "a position in m"),
        new("Radius", 0.001, 1000, "a radius in m"),
        new("Size", 0, 10_000, "a size in m"),
        new("Cell_Size", 0.1, 100, "a grid cell size in m"),
        new("ScaleDown_Size", 0, 1, "a scale (0 … 1)"),
        new("Width", 0, 10_000, "a width in m"),
        // Terrain levels (sand, water) may sit below zero.
        new("Height", -10_000, 10_000, "a height in m"),
        new("Length", 0, 10_000, "a length in m"),
        new("Speed", 0, 10_000, "a speed"),
        new("Velocity", -10_000, 10_000, "a velocity in m/s"),
        new("Time", 0, 3600, "a time in s"),
    ]);

    /// <summary>The limit for a field (its name as the reader labels it, e.g. "Hull.Parts[2].Size"), or null.</summary>
    public ValueLimit? For(string label)
    {
        // Longest tail first: "Cell_Size" before "Size".
        string tail = FieldName(label);
        while (true)
        {
            if (_byName.TryGetValue(tail, out var l)) return l;
            int u = tail.IndexOf('_');
            if (u < 0) return null;
            tail = tail[(u + 1)..];
        }
    }

    /// <summary>The error for <paramref name="value"/> in the field, or null when it keeps its limit.</summary>
    /// <param name="label">The field's path ("Hull.Parts[2].Size"), as the message names it.</param>
    /// <param name="value">The number read.</param>
    /// <param name="written">The number as the file wrote it, for the message.</param>
    public string? Check(string label, double value, string? written = null)
    {
        var l = For(label);
        if (l == null) return null;
        if (value >= l.Min && value <= l.Max) return null;
        return $"'{label}' is {written?.Trim() ?? Text(value)}, out of range for {l.What}: {Text(l.Min)} … {Text(l.Max)}";
    }

    static string Text(double v) => double.IsPositiveInfinity(v) ? "infinite" : double.IsNegativeInfinity(v) ? "-infinite"
        : v.ToString(Math.Abs(v) >= 1e7 || (v != 0 && Math.Abs(v) < 1e-3) ? "0.###e0" : "0.####", CultureInfo.InvariantCulture);

    /// <summary>"Hull.Parts[2].Size" → "Size"; "Sus_Angles[3]" → "Sus_Angles".</summary>
    static string FieldName(string label)
    {
        int end = label.Length;
        while (end > 0 && label[end - 1] == ']')
        {
            int open = label.LastIndexOf('[', end - 1);
            if (open < 0) break;
            end = open;
        }
        int dot = label.LastIndexOf('.', Math.Max(0, end - 1));
        return label[(dot + 1)..end];
    }
}
