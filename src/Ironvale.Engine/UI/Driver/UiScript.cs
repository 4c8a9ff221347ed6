using System.Globalization;
using System.Text;

namespace Ironvale.Engine.UI.Driver;

/// <summary>One step of an interface script: its verb, its arguments and the line it came from.</summary>
public sealed record UiScriptStep(int Line, string Verb, string Path, string Text, float Seconds)
{
    public override string ToString() => Verb switch
    {
        "click" or "click-if-active" or "expect-active" or "expect-inactive" => $"{Verb} {Path}",
        "type" or "expect-text" => $"{Verb} {Path} \"{Text}\"",
        "wait" => $"wait {Seconds.ToString(CultureInfo.InvariantCulture)}",
        "screenshot" or "key" => $"{Verb} {Text}",
        _ => Verb,
    };
}

/// <summary>A script was malformed: the line and what is wrong with it.</summary>
public sealed class UiScriptException(int line, string message) : Exception(message)
{
    public int Line { get; } = line;
}

/// <summary>
/// Reads interface scripts: one step a line, <c>#</c> starts a comment line. PATH is a widget's object path
/// ("Menu Canvas/Main/Play"); a path or a text with spaces is written in double quotes (<c>\"</c> and <c>\\</c>
/// inside them). Steps: <c>click PATH</c>, <c>click-if-active PATH</c> (clicks it only when it is there and active: an advert card that may or may not show), <c>type PATH TEXT</c>, <c>wait SECONDS</c>, <c>expect-text PATH TEXT</c>,
/// <c>expect-active PATH</c>, <c>expect-inactive PATH</c>, <c>screenshot FILE</c>, <c>key NAME</c>.
/// </summary>
public static class UiScript
{
    public static readonly string[] Verbs = ["click", "click-if-active", "type", "wait", "expect-text", "expect-active", "expect-inactive", "screenshot", "key"];

    public static List<UiScriptStep> ParseFile(string file) => Parse(File.ReadAllText(file));

    public static List<UiScriptStep> Parse(string text)
    {
        var steps = new List<UiScriptStep>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int line = i + 1;
            var raw = lines[i].Trim();
            if (raw.Length == 0 || raw[0] == '#') continue;
            var tokens = Tokenize(raw, line);
            string verb = tokens[0].ToLowerInvariant();
            switch (verb)
            {
                case "click" or "click-if-active" or "expect-active" or "expect-inactive":
                    Want(tokens, 2, line, $"{verb} PATH");
                    steps.Add(new UiScriptStep(line, verb, tokens[1], "", 0));
                    break;
                case "type" or "expect-text":
                    if (tokens.Count < 2) throw new UiScriptException(line, $"'{verb}' takes PATH TEXT");
                    // The text may be empty (expect an empty label), one quoted token or the rest of the line.
                    steps.Add(new UiScriptStep(line, verb, tokens[1], string.Join(' ', tokens.Skip(2)), 0));
                    break;
                case "wait":
                    Want(tokens, 2, line, "wait SECONDS");
                    if (!float.TryParse(tokens[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !float.IsFinite(s) || s < 0 || s > 3600)
                        throw new UiScriptException(line, $"'wait' takes seconds from 0 to 3600, not '{tokens[1]}'");
                    steps.Add(new UiScriptStep(line, verb, "", "", s));
                    break;
                case "screenshot":
                    Want(tokens, 2, line, "screenshot FILE");
                    steps.Add(new UiScriptStep(line, verb, "", tokens[1], 0));
                    break;
                case "key":
                    Want(tokens, 2, line, "key NAME");
                    if (UiScriptKeys.Code(tokens[1]) == null)
                        throw new UiScriptException(line, $"unknown key '{tokens[1]}' (keys: {string.Join(", ", UiScriptKeys.Names)})");
                    steps.Add(new UiScriptStep(line, verb, "", tokens[1], 0));
                    break;
                default:
                    throw new UiScriptException(line, $"unknown step '{tokens[0]}' (steps: {string.Join(", ", Verbs)})");
            }
        }
        return steps;
    }

    static void Want(List<string> tokens, int count, int line, string usage)
    {
        if (tokens.Count != count) throw new UiScriptException(line, $"'{usage}' expected");
    }

    static List<string> Tokenize(string s, int line)
    {
        var tokens = new List<string>();
        var sb = new StringBuilder();
        int i = 0;
        while (i < s.Length)
        {
            while (i < s.Length && char.IsWhiteSpace(s[i])) i++;
            if (i >= s.Length) break;
            sb.Clear();
            if (s[i] == '"')
            {
                i++;
                bool closed = false;
                while (i < s.Length)
                {
                    char c = s[i++];
                    if (c == '"') { closed = true; break; }
                    if (c == '\\' && i < s.Length && s[i] is '"' or '\\') c = s[i++];
                    sb.Append(c);
                }
                if (!closed) throw new UiScriptException(line, "a quoted text is not closed");
            }
            else
            {
                while (i < s.Length && !char.IsWhiteSpace(s[i])) sb.Append(s[i++]);
            }
            tokens.Add(sb.ToString());
        }
        return tokens;
    }
}

/// <summary>Key names a script may press: letters, digits, F1 … F12 and the named keys of <see cref="Input.KeyCode"/>.</summary>
public static class UiScriptKeys
{
    static readonly Dictionary<string, int> _byName = Build();

    public static IEnumerable<string> Names => _byName.Keys.Order(StringComparer.Ordinal);

    public static int? Code(string name) => _byName.TryGetValue(name, out int c) ? c : null;

    static Dictionary<string, int> Build()
    {
        var d = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        foreach (var f in typeof(Input.KeyCode).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
            if (f.IsLiteral && f.FieldType == typeof(int) && f.Name is not ("None" or "MaxCode")) d[f.Name] = (int)f.GetRawConstantValue()!;
        for (int n = 1; n <= 12; n++) d["F" + n] = Input.KeyCode.F1 + n - 1;
        for (int n = 0; n <= 9; n++) d[n.ToString(CultureInfo.InvariantCulture)] = '0' + n;
        d["Enter"] = Input.KeyCode.Return;
        d["Esc"] = Input.KeyCode.Escape;
        return d;
    }
}
