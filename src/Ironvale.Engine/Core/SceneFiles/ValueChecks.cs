using System.Globalization;
using System.Reflection;

namespace Ironvale.Engine.SceneFiles;

/// <summary>
/// An integer field that holds a code: only the listed codes are valid, and a file may write a code's name
/// instead of its number (<c>Trigger_Type: destroyed</c>). Each entry is "number name", e.g. "0 timer".
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class CodeTableAttribute : Attribute
{
    public CodeTableAttribute(params string[] entries)
    {
        var codes = new List<(int, string)>();
        foreach (var e in entries)
        {
            int space = e.IndexOf(' ');
            codes.Add((int.Parse(e[..space], CultureInfo.InvariantCulture), e[(space + 1)..].Trim()));
        }
        Codes = codes;
    }

    public IReadOnlyList<(int Code, string Name)> Codes { get; }

    public bool Has(long code)
    {
        foreach (var (c, _) in Codes) if (c == code) return true;
        return false;
    }

    public int? CodeOf(string name)
    {
        foreach (var (c, n) in Codes) if (n == name) return c;
        return null;
    }

    public string Listing() => string.Join(", ", Codes.Select(c => $"{c.Code} {c.Name}"));
}

/// <summary>A number field a file may set only within [Min, Max] (either end may be infinite).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ValueRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;

    public string Describe()
    {
        string F(double v) => double.IsPositiveInfinity(v) ? "∞" : double.IsNegativeInfinity(v) ? "−∞" : v.ToString(CultureInfo.InvariantCulture);
        return $"{F(Min)} … {F(Max)}";
    }
}

// The loader's side of the two attributes.
internal static class ValueChecks
{
    public static MemberInfo? Info(SettableMember m) => (MemberInfo?)m.Field ?? m.Property;

    /// <summary>A code written by name: the plan for its number, or null when the node is not one of the names.</summary>
    public static Plan? NamedCode(SettableMember member, YNode node)
    {
        if (node.Kind != YKind.Scalar || node.IsNull) return null;
        var table = Info(member)?.GetCustomAttribute<CodeTableAttribute>();
        if (table?.CodeOf(node.Value.Trim()) is not int code) return null;
        return new LiteralPlan(Convert.ChangeType(code, member.Type, CultureInfo.InvariantCulture));
    }

    /// <summary>The message for a read value that breaks the member's code table or range, or null when it is fine.</summary>
    public static string? Problem(SettableMember member, Plan? plan)
    {
        if (plan is not LiteralPlan { Value: { } value }) return null;
        var info = Info(member);
        if (info == null) return null;
        if (info.GetCustomAttribute<CodeTableAttribute>() is { } table && value is IConvertible)
        {
            long code = Convert.ToInt64(value, CultureInfo.InvariantCulture);
            if (!table.Has(code)) return $"'{member.Name}' is not a known code: {code} (codes: {table.Listing()})";
        }
        if (info.GetCustomAttribute<ValueRangeAttribute>() is { } range && value is IConvertible)
        {
            double v = Convert.ToDouble(value, CultureInfo.InvariantCulture);
            if (v < range.Min || v > range.Max) return $"'{member.Name}' is out of range ({range.Describe()}): {v.ToString(CultureInfo.InvariantCulture)}";
        }
        return null;
    }
}
