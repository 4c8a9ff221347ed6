// [Serializable] marks data records that files may fill in; no binary formatter is involved.
#pragma warning disable SYSLIB0050
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Ironvale.Engine.SceneFiles;

/// <summary>Where a value is being read: for error messages, and the object relative paths start from.</summary>
internal readonly record struct ValueSite(SourceFile File, string ObjectPath, Shape Owner);

/// <summary>
/// Turns YAML values into plans by the declared type of the field they go into. Nothing but that type
/// (and its own fields) is ever made.
/// </summary>
internal sealed class ValueReader(SceneLoader loader)
{
    /// <summary>
    /// Numbers are parsed with the invariant culture, so "1.5" means the same on a machine whose
    /// locale writes a decimal comma.
    /// </summary>
    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>
    /// Picks a reader from the declared type alone; the first test that matches wins. A null return
    /// means there is no plan and the caller must give up the value it is building. A null written
    /// in the file is a success instead and comes back as a LiteralPlan holding null. Lists and
    /// records call back into this method with a longer label and the same site.
    /// </summary>
    public Plan? Read(YNode node, Type type, string label, in ValueSite site)
    {
        // An int? is read as null or as a plain int: a boxed int can be assigned to an int? field,
        // so no wrapper is needed.
        if (Nullable.GetUnderlyingType(type) is { } inner)
            return node.IsNull ? new LiteralPlan(null) : Read(node, inner, label, site);

        if (type == typeof(KeyframeCurve)) return ReadCurve(node, label, site);
        if (type == typeof(bool)) return ReadBool(node, label, site);
        if (type == typeof(string)) return ReadString(node, label, site);
        if (type == typeof(char)) return ReadChar(node, label, site);
        if (type == typeof(float) || type == typeof(double)) return ReadFloat(node, type, label, site);
        // IsInteger compares exact types, so an enum does not match here although it is stored as
        // an integer; it goes on to ReadEnum.
        if (IsInteger(type)) return ReadInteger(node, type, label, site);
        if (type.IsEnum) return ReadEnum(node, type, label, site);
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion))
            return ReadVector(node, type, label, site);
        // Must come before IsRecord: a [Serializable] struct with float R, G, B and A fields would
        // otherwise demand a mapping and refuse "#rrggbb".
        if (IsColour(type)) return ReadColour(node, type, label, site);
        if (type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type)) return ReadReference(node, type, label, site);
        // With no asset library the comparison with true gives false and the type goes on to the
        // tests below. ReadAsset relies on this and uses loader.Assets without a null check.
        if (loader.Assets?.IsAssetType(type) == true) return ReadAsset(node, type, label, site);
        // Only one-dimensional arrays are lists. A type such as float[,] matches nothing here and
        // ends at the error below.
        if (type.IsArray && type.GetArrayRank() == 1) return ReadList(node, type, type.GetElementType()!, label, site);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return ReadList(node, type, type.GetGenericArguments()[0], label, site);
        if (IsRecord(type)) return ReadRecord(node, type, label, site);
        return Fail(node, site, $"'{label}' has type {TypeName(type)}, which scene files cannot set");
    }

    /// <summary>
    /// Reports at the node's place in the file and returns null, typed as a plan, so that a reader
    /// can report and give up in one return statement.
    /// </summary>
    Plan? Fail(YNode node, in ValueSite site, string message)
    {
        loader.Error(site.File, node, site.ObjectPath, message);
        return null;
    }

    Plan? Expected(YNode node, in ValueSite site, string label, string what) =>
        Fail(node, site, $"'{label}' expects {what}, got {node.Describe()}");

    // ---------- scalars ----------

    Plan? ReadBool(YNode node, string label, in ValueSite site)
    {
        if (node.Kind == YKind.Scalar)
        {
            // Only these six spellings count. "yes", "on", "1" or a value with spaces around it is
            // an error, not a guess.
            switch (node.Value)
            {
                case "true" or "True" or "TRUE": return new LiteralPlan(true);
                case "false" or "False" or "FALSE": return new LiteralPlan(false);
            }
        }
        return Expected(node, site, label, "true or false");
    }

    Plan? ReadString(YNode node, string label, in ValueSite site)
    {
        // Tested before the kind so that a null gives a null string and not the text it was
        // written as. Other text is kept untrimmed, since spaces may be part of it.
        if (node.IsNull) return new LiteralPlan(null);
        if (node.Kind != YKind.Scalar) return Expected(node, site, label, "text");
        return new LiteralPlan(node.Value);
    }

    Plan? ReadChar(YNode node, string label, in ValueSite site)
    {
        // There is no trimming, so a single space is a valid character. Length counts UTF-16
        // units, so a symbol that needs a surrogate pair is refused.
        if (node.Kind != YKind.Scalar || node.Value.Length != 1) return Expected(node, site, label, "a single character");
        return new LiteralPlan(node.Value[0]);
    }

    /// <summary>Reads a finite number, or an infinity written as .inf / -.inf / Infinity (an infinite drag is meaningful).</summary>
    public static bool TryNumber(YNode node, out double value)
    {
        // Callers must go by the returned bool: after a false, value is not certain to be 0,
        // because "1e999" leaves infinity in it.
        value = 0;
        if (node.Kind != YKind.Scalar) return false;
        string s = node.Value.Trim();
        switch (s.ToLowerInvariant())
        {
            // Infinity is accepted only when spelled out, in any letter case. Callers that need a
            // finite number must test for it themselves, as TryNumbers and ReadCurve do.
            case ".inf" or "+.inf" or "inf" or "+inf" or "infinity" or "+infinity": value = double.PositiveInfinity; return true;
            case "-.inf" or "-inf" or "-infinity": value = double.NegativeInfinity; return true;
        }
        if (s.Length == 0 || !double.TryParse(s, NumberStyles.Float, Invariant, out value)) return false;
        // Stops what TryParse lets through: "NaN", and a number too large for a double such as
        // "1e999", which parses to infinity. An overflow therefore cannot pass for a deliberate
        // infinity.
        return double.IsFinite(value);
    }

    Plan? ReadFloat(YNode node, Type type, string label, in ValueSite site)
    {
        if (!TryNumber(node, out var d)) return Expected(node, site, label, "a number");
        // The limit is found by the last part of the label and compared with the double before it
        // is narrowed. An infinity passes only if the field has no limit or one that is itself
        // infinite at that end.
        if (loader.Limits.Check(label, d, node.Value) is { } outOfRange) return Fail(node, site, outOfRange);
        if (type == typeof(double)) return new LiteralPlan(d);
        // A finite double such as 1e39 would turn into infinity in the cast to float, so it is
        // refused first. An infinity the file asked for skips this test and casts unchanged.
        if (double.IsFinite(d) && Math.Abs(d) > float.MaxValue) return Fail(node, site, $"'{label}' is out of range: {node.Value}");
        return new LiteralPlan((float)d);
    }

    static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    /// <summary>
    /// Reads into Int128, which holds the whole of both long and ulong, so one parser serves all
    /// eight integer types and ReadInteger can compare with the type's range without overflow.
    /// "-0x10" gives -16; "1.0" and "1_000" are refused.
    /// </summary>
    static bool TryInteger(string s, out System.Int128 value)
    {
        value = 0;
        s = s.Trim();
        bool negative = s.StartsWith('-');
        // The sign is cut off before the prefix test so that signed hex works; it is put back by
        // the negation at the end.
        string digits = negative || s.StartsWith('+') ? s[1..] : s;
        bool ok;
        if (digits.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
        {
            // Parsing as ulong allows up to 16 significant hex digits. The digits are a plain
            // magnitude: 0xFFFFFFFF is 4294967295 and out of range for an int, not -1.
            ok = ulong.TryParse(digits.AsSpan(2), NumberStyles.AllowHexSpecifier, Invariant, out var hex);
            value = hex;
        }
        else
        {
            // The digit test refuses a second sign, as in "+-5", and inner spaces. It also covers
            // an empty string or a lone sign.
            ok = digits.Length > 0 && digits.All(char.IsAsciiDigit) && System.Int128.TryParse(digits, NumberStyles.None, Invariant, out value);
            if (!ok) value = 0;
        }
        if (negative) value = -value;
        return ok;
    }

    Plan? ReadInteger(YNode node, Type type, string label, in ValueSite site)
    {
        if (node.Kind != YKind.Scalar || !TryInteger(node.Value, out var v)) return Expected(node, site, label, "a whole number");
        var (min, max) = IntegerRange(type);
        // Checked against the type before the field's own limit, so 300 in a byte is reported with
        // 0 … 255.
        if (v < min || v > max) return Fail(node, site, $"'{label}' is out of range ({min} … {max}): {node.Value}");
        // The second, usually narrower range comes from the field's name: 300 fits an int, but a
        // field "Wheel_Count" falls under "Count" and stops at 256.
        if (loader.Limits.Check(label, (double)v, node.Value) is { } outOfRange) return Fail(node, site, outOfRange);
        // The upper half of ulong does not fit in a long, so it has its own cast. The other types
        // do fit, and ChangeType cannot overflow after the range check. It boxes the exact type,
        // which matters because reflection will not put a boxed long into an int field.
        object value = type == typeof(ulong) ? (ulong)v : System.Convert.ChangeType((long)v, type, Invariant);
        return new LiteralPlan(value);
    }

    static (System.Int128 Min, System.Int128 Max) IntegerRange(Type t)
    {
        if (t == typeof(int)) return (int.MinValue, int.MaxValue);
        if (t == typeof(long)) return (long.MinValue, long.MaxValue);
        if (t == typeof(short)) return (short.MinValue, short.MaxValue);
        if (t == typeof(byte)) return (byte.MinValue, byte.MaxValue);
        if (t == typeof(uint)) return (uint.MinValue, uint.MaxValue);
        if (t == typeof(ulong)) return (ulong.MinValue, ulong.MaxValue);
        if (t == typeof(ushort)) return (ushort.MinValue, ushort.MaxValue);
        // What is left is sbyte. This holds only for types that IsInteger accepts, so a type added
        // there needs a line here too.
        return (sbyte.MinValue, sbyte.MaxValue);
    }

    Plan? ReadEnum(YNode node, Type type, string label, in ValueSite site)
    {
        // Names are matched by exact case throughout, and a wrong case gets a suggestion, since
        // Suggest ignores case. Numbers are accepted only for [Flags] enums.
        var names = Enum.GetNames(type);
        bool flags = type.GetCustomAttribute<FlagsAttribute>() != null;
        string expects = flags ? $"names of {type.Name} ({Listing(names)})" : $"one of {Listing(names)}";
        if (flags && node.Kind == YKind.Sequence)
        {
            // A list of names is combined bit by bit; an empty list gives the value 0.
            ulong bits = 0;
            foreach (var item in node.Items)
            {
                // Enum.TryParse alone would also take "3" or "A, B" as an item, so the text must
                // be one of the declared names as well.
                if (item.Kind != YKind.Scalar || !Enum.TryParse(type, item.Value.Trim(), ignoreCase: false, out var part) || !names.Contains(item.Value.Trim()))
                    return Fail(item, site, $"'{label}' expects {expects}, got {item.Describe()}" + Suggest.DidYouMean(item.Value, names));
                bits |= EnumBits(part);
            }
            // ToObject keeps only the low bits that fit the underlying type, so a member of -1 in
            // an int enum, widened to 64 ones by EnumBits, comes back as -1.
            return new LiteralPlan(Enum.ToObject(type, bits));
        }
        if (node.Kind != YKind.Scalar || node.IsNull) return Expected(node, site, label, expects);
        string text = node.Value.Trim();
        if (flags && (text.Contains('|') || text.Contains(',')))
        {
            ulong bits = 0;
            // "A | B" and "A, B" mean the same. A doubled or trailing separator leaves an empty
            // part, which is not a name and fails.
            foreach (var raw in text.Split('|', ','))
            {
                var part = raw.Trim();
                if (!names.Contains(part)) return Fail(node, site, $"'{label}': '{part}' is not a {type.Name}" + Suggest.DidYouMean(part, names));
                bits |= EnumBits(Enum.Parse(type, part));
            }
            return new LiteralPlan(Enum.ToObject(type, bits));
        }
        if (names.Contains(text)) return new LiteralPlan(Enum.Parse(type, text));
        // A number is the last resort for flags and must consist of declared bits only. With
        // members 1, 2 and 4 the mask is 7: 5 is accepted, while 8 leaves a bit outside the mask
        // and is refused.
        if (flags && TryInteger(text, out var n) && n >= 0)
        {
            ulong all = 0;
            foreach (var v in Enum.GetValues(type)) all |= EnumBits(v);
            // The size test has to come first, because n is an Int128 and the cast to ulong would
            // drop its high bits.
            if (n <= ulong.MaxValue && ((ulong)n & ~all) == 0) return new LiteralPlan(Enum.ToObject(type, (ulong)n));
        }
        return Fail(node, site, $"'{label}' expects {expects}, got {node.Describe()}" + Suggest.DidYouMean(text, names));
    }

    /// <summary>An enum value's bits, whatever its underlying type (a signed "All = -1" is all ones).</summary>
    static ulong EnumBits(object value) =>
        Enum.GetUnderlyingType(value.GetType()) == typeof(ulong)
            ? System.Convert.ToUInt64(value, Invariant)
            : unchecked((ulong)System.Convert.ToInt64(value, Invariant));

    /// <summary>
    /// Keeps messages short for large enums: nine names are shown as the first eight followed by
    /// "...".
    /// </summary>
    static string Listing(string[] names) =>
        names.Length <= 8 ? string.Join(", ", names) : string.Join(", ", names.Take(8)) + ", ...";

    // ---------- vectors and colours ----------

    Plan? ReadVector(YNode node, Type type, string label, in ValueSite site)
    {
        // A quaternion is written as three Euler angles, so it shares the count of 3 with Vector3.
        int n = type == typeof(Vector2) ? 2 : type == typeof(Vector4) ? 4 : 3;
        string what = type == typeof(Quaternion) ? "Euler angles [x, y, z] in degrees" : n switch { 2 => "[x, y]", 3 => "[x, y, z]", _ => "[x, y, z, w]" };
        if (!TryNumbers(node, n, n, out var v)) return Expected(node, site, label, what);
        // Angles are not held to the name limits. For vectors each component is checked alone and
        // the error points at that item: in a Size of [1, 20000, 1] the second number is reported,
        // as the limit is 10,000.
        if (type != typeof(Quaternion))
        {
            for (int i = 0; i < n; i++)
                if (loader.Limits.Check(label, v[i], node.Items[i].Value) is { } outOfRange) return Fail(node.Items[i], site, outOfRange);
        }
        // Each branch is boxed as its own type. The last one takes whatever is not a vector, which
        // is the quaternion.
        object value = type == typeof(Vector2) ? new Vector2(v[0], v[1])
            : type == typeof(Vector3) ? new Vector3(v[0], v[1], v[2])
            : type == typeof(Vector4) ? new Vector4(v[0], v[1], v[2], v[3])
            : Euler.ToQuaternion(v[0], v[1], v[2]);
        return new LiteralPlan(value);
    }

    /// <summary>A list of <paramref name="min"/> … <paramref name="max"/> finite numbers.</summary>
    public static bool TryNumbers(YNode node, int min, int max, out float[] values)
    {
        // The result stays empty until the whole list has passed, so a caller never sees a
        // half-filled array. After a true it may index up to min without checking.
        values = Array.Empty<float>();
        if (node.Kind != YKind.Sequence || node.Items.Count < min || node.Items.Count > max) return false;
        var v = new float[node.Items.Count];
        for (int i = 0; i < v.Length; i++)
        {
            // Stricter than TryNumber: infinities are refused, and so is a finite number that the
            // cast to float would turn into one.
            if (!TryNumber(node.Items[i], out var d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue) return false;
            v[i] = (float)d;
        }
        values = v;
        return true;
    }

    /// <summary>Any struct with float fields R, G, B and A is a colour.</summary>
    static bool IsColour(Type t)
    {
        // A class with the same four fields is not a colour; it can still be read as a record if
        // it qualifies.
        if (!t.IsValueType || t.IsPrimitive || t.IsEnum) return false;
        foreach (var name in new[] { "R", "G", "B", "A" })
            if (t.GetField(name, BindingFlags.Instance | BindingFlags.Public) is not { FieldType: var ft } || ft != typeof(float)) return false;
        return true;
    }

    Plan? ReadColour(YNode node, Type type, string label, in ValueSite site)
    {
        const string what = "a colour [r, g, b] or [r, g, b, a] (0 … 1) or \"#rrggbb\" / \"#rrggbbaa\"";
        float[] c;
        // In YAML an unquoted # after a space starts a comment, so a hex colour has to be quoted
        // to arrive here.
        if (node.Kind == YKind.Scalar && node.Value.StartsWith('#'))
        {
            if (!TryHexColour(node.Value, out c)) return Expected(node, site, label, what);
        }
        else if (TryNumbers(node, 3, 4, out var v)) c = v.Length == 4 ? v : new[] { v[0], v[1], v[2], 1f };
        else return Expected(node, site, label, what);
        // The struct is kept boxed as object so that SetValue changes this one instance. Unboxing
        // it first would set the fields on a copy.
        object colour = Activator.CreateInstance(type)!;
        // The order of the names must match the order r, g, b, a in c, because the two are paired
        // by index.
        string[] names = ["R", "G", "B", "A"];
        for (int i = 0; i < 4; i++) type.GetField(names[i])!.SetValue(colour, c[i]);
        return new LiteralPlan(colour);
    }

    /// <summary>
    /// The caller has checked for the leading '#', which is skipped here without another look.
    /// </summary>
    static bool TryHexColour(string s, out float[] c)
    {
        c = Array.Empty<float>();
        var hex = s.AsSpan(1);
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, Invariant, out var v)) return false;
        // Six digits get an opaque alpha, so both forms unpack alike: "#ff8000" becomes
        // 0xFF8000FF, which gives 1, 128/255 (about 0.502), 0 and 1.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        c = [(v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f];
        return true;
    }

    // ---------- curves ----------

    Plan? ReadCurve(YNode node, string label, in ValueSite site)
    {
        const string what = "a list of keys, each [time, value] or [time, value, inTangent, outTangent] or a mapping with time, value, inTangent, outTangent";
        if (node.IsNull) return new LiteralPlan(null);
        if (node.Kind != YKind.Sequence) return Expected(node, site, label, what);
        var keys = new Keyframe[node.Items.Count];
        // Reading goes on after a bad key, so one load reports the mistakes in all keys. A single
        // bad key still discards the whole curve.
        bool ok = true;
        for (int i = 0; i < keys.Length; i++)
        {
            var item = node.Items[i];
            string keyLabel = $"{label}[{i}]";
            if (item.Kind == YKind.Mapping)
            {
                var k = new Keyframe();
                // Kept apart from ok so that the missing-field test below looks at this key's own
                // errors and not at those of earlier keys.
                bool itemOk = true;
                foreach (var (key, value) in item.Entries)
                {
                    if (key.Value is not ("time" or "value" or "inTangent" or "outTangent"))
                    {
                        itemOk = false;
                        Fail(key, site, $"unknown key field '{key.Value}' in '{keyLabel}'" + Suggest.DidYouMean(key.Value, ["time", "value", "inTangent", "outTangent"]));
                        continue;
                    }
                    // Tangents may be infinite (a step); times and values may not.
                    if (!TryNumber(value, out var d) || (key.Value is "time" or "value" && !double.IsFinite(d)))
                    {
                        itemOk = false;
                        Fail(value, site, $"'{keyLabel}.{key.Value}' expects a number, got {value.Describe()}");
                        continue;
                    }
                    // The default case can only be outTangent, as other names were turned away
                    // above. A new field name must be added in both places.
                    switch (key.Value)
                    {
                        case "time": k.Time = (float)d; break;
                        case "value": k.Value = (float)d; break;
                        case "inTangent": k.InTangent = (float)d; break;
                        default: k.OutTangent = (float)d; break;
                    }
                }
                // Skipped when the key already has an error, so a mistyped "tme" is not reported a
                // second time as a missing time. Tangents may be left out and keep what new
                // Keyframe() gives them.
                if (itemOk && (item.Get("time") == null || item.Get("value") == null))
                {
                    itemOk = false;
                    Fail(item, site, $"'{keyLabel}' needs a time and a value");
                }
                ok &= itemOk;
                keys[i] = k;
            }
            else if (item.Kind == YKind.Sequence && (item.Items.Count == 2 || item.Items.Count == 4)
                     && item.Items.All(x => TryNumber(x, out _)) && TryNumber(item.Items[0], out var t) && double.IsFinite(t)
                     && TryNumber(item.Items[1], out var v) && double.IsFinite(v))
            {
                // Counted from the end, these are the two tangents of a four-item key. In a
                // two-item key they are just the value and the time again, and the next line does
                // not use them.
                TryNumber(item.Items[^1], out var outT);
                TryNumber(item.Items[^2], out var inT);
                keys[i] = item.Items.Count == 4 ? new Keyframe((float)t, (float)v, (float)inT, (float)outT) : new Keyframe((float)t, (float)v);
            }
            else
            {
                ok = false;
                Expected(item, site, keyLabel, "[time, value] or [time, value, inTangent, outTangent]");
            }
        }
        // An empty list is valid and gives a curve plan without keys, unlike null, which gives no
        // curve.
        return ok ? new CurvePlan(keys) : null;
    }

    // ---------- references and assets ----------

    Plan? ReadReference(YNode node, Type type, string label, in ValueSite site)
    {
        if (node.IsNull) return new LiteralPlan(null);
        if (node.Kind != YKind.Scalar) return Expected(node, site, label, "an object path");
        string path = node.Value.Trim();
        // An empty path means no reference, the same as null; it is not looked up.
        if (path.Length == 0) return new LiteralPlan(null);
        if (path.StartsWith("template:", StringComparison.Ordinal))
        {
            string name = path["template:".Length..].Trim();
            var shape = loader.TemplateShape(name, node, site.File, site.ObjectPath);
            // Adds no message of its own. The node and place were handed to TemplateShape.
            if (shape == null) return null;
            // The component is looked for while reading, so a wrong template is reported at the
            // line that names it and not when the plan is used.
            if (!shape.HasComponent(type)) return Fail(node, site, $"template '{name}' has no {TypeName(type)} on its top object");
            return new TemplateReferencePlan(name, type);
        }
        // Paths start from the object that owns the value, which is why the site carries its Shape
        // through nested lists and records.
        var target = loader.Resolve(site.Owner, path, out var error);
        // Resolve can fail without giving a message; the read then ends quietly instead of
        // reporting an empty error.
        if (target == null) return error == null ? null : Fail(node, site, error);
        if (!target.HasComponent(type)) return Fail(node, site, $"'{label}': no {TypeName(type)} on '{path}'");
        return new ReferencePlan(target, type);
    }

    Plan? ReadAsset(YNode node, Type type, string label, in ValueSite site)
    {
        var lib = loader.Assets!;
        string kind = lib.KindOf(type);
        if (node.IsNull) return new LiteralPlan(null);
        if (node.Kind != YKind.Scalar) return Expected(node, site, label, $"the name of a {kind} asset");
        string name = node.Value.Trim();
        // The full text is tried first, so an asset whose own name contains a colon is found
        // before anything is taken for a prefix.
        if (lib.TryGet(type, name, out var asset)) return new LiteralPlan(asset);
        int colon = name.IndexOf(':');
        // Allows the kind to be written in front: if the kind is "mesh", then "mesh:Hull" looks up
        // "Hull". Another kind's prefix is not stripped, so the name fails as a whole.
        if (colon > 0 && name[..colon] == kind && lib.TryGet(type, name[(colon + 1)..], out asset)) return new LiteralPlan(asset);
        // The prefix is dropped from the message too, since the suggestions are compared with bare
        // asset names.
        string bare = colon > 0 && name[..colon] == kind ? name[(colon + 1)..] : name;
        return Fail(node, site, $"'{label}': no {kind} asset named '{bare}'" + Suggest.DidYouMean(bare, lib.NamesOf(type)));
    }

    // ---------- lists and records ----------

    Plan? ReadList(YNode node, Type listType, Type elementType, string label, in ValueSite site)
    {
        if (node.IsNull) return new LiteralPlan(null);
        if (node.Kind != YKind.Sequence) return Expected(node, site, label, "a list");
        var items = new Plan[node.Items.Count];
        bool ok = true;
        for (int i = 0; i < items.Length; i++)
        {
            // The index goes into the label for messages only; ValueLimits strips it, so
            // "Wheel_Mass[1]" is still held to the limit for "Mass".
            var p = Read(node.Items[i], elementType, $"{label}[{i}]", site);
            if (p == null) ok = false;
            else items[i] = p;
        }
        // Slots of failed items are still null, so the array must not leave this method unless all
        // items were read.
        return ok ? new ListPlan(listType, elementType, items) : null;
    }

    static bool IsRecord(Type t)
    {
        if (!t.IsSerializable || t.IsPrimitive || t.IsEnum || t.IsInterface || t.IsAbstract || t.ContainsGenericParameters) return false;
        // The runtime's own [Serializable] types (dictionaries, sets) are not records a file can fill in.
        if (t.Assembly == typeof(object).Assembly || (t.Namespace?.StartsWith("System", StringComparison.Ordinal) ?? false)) return false;
        // A struct can be created without a constructor. A class needs a parameterless one, which
        // may be private.
        if (t.IsValueType) return true;
        return t.IsClass && !typeof(Delegate).IsAssignableFrom(t) && !typeof(Component).IsAssignableFrom(t)
               && t != typeof(string) && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null;
    }

    Plan? ReadRecord(YNode node, Type type, string label, in ValueSite site)
    {
        // A struct field cannot hold null, so null is an error there, while for a class it clears
        // the field.
        if (node.IsNull) return type.IsValueType ? Expected(node, site, label, $"a mapping of {type.Name} fields") : new LiteralPlan(null);
        if (node.Kind != YKind.Mapping) return Expected(node, site, label, $"a mapping of {type.Name} fields");
        // The same member rules serve components and nested records, and the lookup is
        // case-sensitive: "max_speed" is refused, with "Max_Speed" as the suggestion.
        var members = SceneTypes.MembersOf(type);
        var fields = new List<(SettableMember, Plan)>();
        bool ok = true;
        foreach (var (key, value) in node.Entries)
        {
            if (!members.TryGetValue(key.Value, out var m))
            {
                ok = false;
                Fail(key, site, $"unknown field '{key.Value}' in {type.Name}" + Suggest.DidYouMean(key.Value, members.Keys));
                continue;
            }
            // Extending the label by the member's name makes limits work at any depth:
            // "Hull.Parts[2].Size" is checked as "Size".
            var p = Read(value, m.Type, $"{label}.{m.Name}", site);
            if (p == null) ok = false;
            else fields.Add((m, p));
        }
        // Only fields the file wrote are in the plan; one bad field discards the record, after the
        // others have been read for their errors.
        return ok ? new RecordPlan(type, fields.ToArray()) : null;
    }

    /// <summary>
    /// Gives readable names for messages, working inwards through arrays and type arguments: a
    /// List&lt;float[]&gt; comes out as "List&lt;Single[]&gt;", with the runtime's names and not
    /// the C# keywords.
    /// </summary>
    public static string TypeName(Type t)
    {
        if (t.IsArray) return TypeName(t.GetElementType()!) + "[]";
        if (!t.IsGenericType) return t.Name;
        string name = t.Name[..t.Name.IndexOf('`')];
        return $"{name}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>";
    }
}
