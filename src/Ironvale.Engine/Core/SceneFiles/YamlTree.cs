using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Ironvale.Engine.SceneFiles;

internal enum YKind { Scalar, Sequence, Mapping }

/// <summary>
/// A YAML node with its position. An alias is the very node its anchor names (shared, never copied), so a
/// file full of aliases costs no more memory than its text; <see cref="ExpandedSize"/> says how big it
/// would be if every alias were written out, which is what the loader caps.
/// </summary>
internal sealed class YNode
{
    public YKind Kind;
    /// <summary>
    /// An aliased node keeps the position of its anchor, so an error in its value points there and
    /// not at the alias.
    /// </summary>
    public int Line, Column;
    public string Value = "";
    /// <summary>Unquoted scalar: only these can be null ("~", "null" or nothing).</summary>
    public bool Plain;
    /// <summary>
    /// Items is filled for sequences and Entries for mappings, both in file order. Aliases share
    /// the node, so changing either list after parsing would show at each place that uses it.
    /// </summary>
    public readonly List<YNode> Items = new();
    public readonly List<(YNode Key, YNode Value)> Entries = new();
    /// <summary>
    /// Counts the node itself plus everything under it: [1, 2] is 3, and {a: [1, 2]} is 5, one each
    /// for the mapping and its key and three for the list.
    /// </summary>
    public long ExpandedSize = 1;

    public bool IsNull => Kind == YKind.Scalar && Plain && Value is "" or "~" or "null" or "Null" or "NULL";

    /// <summary>
    /// Null means the key is absent. A key written without a value returns a node whose IsNull is
    /// true. ReadNode refuses duplicate keys, so the first match is the only one.
    /// </summary>
    public YNode? Get(string key)
    {
        foreach (var (k, v) in Entries) if (k.Value == key) return v;
        return null;
    }

    /// <summary>How the node reads in an error message ("'fast'", "a list", "a mapping", "nothing").</summary>
    public string Describe()
    {
        if (IsNull) return "nothing";
        return Kind switch
        {
            YKind.Sequence => "a list",
            YKind.Mapping => "a mapping",
            _ => "'" + (Value.Length > 40 ? Value[..37] + "..." : Value) + "'",
        };
    }
}

/// <summary>Reads one YAML document into <see cref="YNode"/>s with YamlDotNet's parser (events only: nothing is deserialised).</summary>
internal static class YamlTree
{
    sealed class State(string file, SceneFileOptions options, List<SceneFileError> errors)
    {
        public readonly string File = file;
        public readonly SceneFileOptions Options = options;
        public readonly List<SceneFileError> Errors = errors;
        public readonly Dictionary<string, YNode> Anchors = new(StringComparer.Ordinal);
        public readonly HashSet<YNode> Open = new();
        /// <summary>Flow lists and mappings ('[' … ']', '{' … '}') not closed yet: where each opened.</summary>
        public readonly Stack<(int Line, int Column, bool List)> OpenFlows = new();
        public bool Failed;

        /// <summary>
        /// The parser's own words for a flow collection left open are about its state, not the file; name the
        /// bracket that was never closed instead.
        /// </summary>
        public bool FailUnclosedFlow(string text)
        {
            if (OpenFlows.Count == 0 && FirstUnclosedBracket(text) is { } found) OpenFlows.Push(found);
            if (OpenFlows.Count == 0) return false;
            var (line, column, list) = OpenFlows.Peek();
            Fail(line, column, list ? "YAML: a list opened with '[' here is not closed with ']'" : "YAML: a mapping opened with '{' here is not closed with '}'");
            return true;
        }

        public void Fail(int line, int column, string message)
        {
            Errors.Add(new SceneFileError(File, line, column, "", message));
            Failed = true;
        }
    }

    /// <summary>The document's root, an empty mapping for an empty file, or null after an error (already added).</summary>
    public static YNode? Parse(string text, string file, SceneFileOptions options, List<SceneFileError> errors)
    {
        var st = new State(file, options, errors);
        try
        {
            var parser = new Parser(new StringReader(text));
            Expect<StreamStart>(parser);
            parser.MoveNext();
            if (parser.Current is StreamEnd) return new YNode { Kind = YKind.Mapping, Line = 1, Column = 1 };
            if (parser.Current is not DocumentStart) throw new InvalidOperationException("expected a document");
            parser.MoveNext();
            var root = ReadNode(parser, st, 0);
            if (root == null) return null;
            if (parser.Current is not DocumentEnd) throw new InvalidOperationException("expected the end of the document");
            parser.MoveNext();
            if (parser.Current is DocumentStart ds)
            {
                st.Fail((int)ds.Start.Line, (int)ds.Start.Column, "a scene file holds one document; remove the second '---'");
                return null;
            }
            if (root.ExpandedSize > options.MaxExpandedNodes)
            {
                st.Fail(root.Line, root.Column, $"anchors and aliases expand this file to more than {options.MaxExpandedNodes} nodes");
                return null;
            }
            return root;
        }
        catch (YamlException e) when (e.Message.Contains("did not find expected", StringComparison.Ordinal) && st.FailUnclosedFlow(text))
        {
            return null;
        }
        catch (InvalidOperationException) when (st.FailUnclosedFlow(text))
        {
            return null;
        }
        catch (YamlException e)
        {
            st.Fail((int)e.Start.Line, (int)e.Start.Column, "YAML: " + CleanMessage(e.Message));
            return null;
        }
        catch (InvalidOperationException e)
        {
            st.Fail(1, 1, "YAML: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The first '[' or '{' that opens a flow collection and is never closed, outside quotes and comments: the
    /// parser can fail before it reports the collection's start.
    /// </summary>
    static (int Line, int Column, bool List)? FirstUnclosedBracket(string text)
    {
        var open = new Stack<(int, int, bool)>();
        int line = 1, column = 0;
        char quote = '\0';
        bool comment = false;
        char prev = '\n';
        foreach (char c in text)
        {
            column++;
            if (c == '\n') { line++; column = 0; comment = false; prev = c; continue; }
            if (comment) continue;
            if (quote != '\0') { if (c == quote) quote = '\0'; prev = c; continue; }
            bool afterSpace = prev is ' ' or '\t' or '\n' or '[' or '{' or ',' or ':';
            if (c == '#' && afterSpace) comment = true;
            else if ((c == '"' || c == '\'') && afterSpace) quote = c;
            // Only a bracket that starts a value opens a collection ("a[1]" in plain text does not).
            else if ((c == '[' || c == '{') && afterSpace) open.Push((line, column, c == '['));
            else if ((c == ']' || c == '}') && open.Count > 0) open.Pop();
            prev = c;
        }
        if (open.Count == 0) return null;
        return open.ToArray()[^1];
    }

    static void Expect<T>(Parser parser) where T : ParsingEvent
    {
        if (!parser.MoveNext() || parser.Current is not T) throw new InvalidOperationException("unexpected YAML stream");
    }

    static YNode? ReadNode(Parser parser, State st, int depth)
    {
        var ev = parser.Current!;
        if (depth > st.Options.MaxNesting)
        {
            st.Fail((int)ev.Start.Line, (int)ev.Start.Column, $"nested more than {st.Options.MaxNesting} levels deep");
            return null;
        }
        if (ev is AnchorAlias alias)
        {
            parser.MoveNext();
            if (!st.Anchors.TryGetValue(alias.Value.Value, out var target))
            {
                st.Fail((int)ev.Start.Line, (int)ev.Start.Column, $"alias '*{alias.Value.Value}' has no anchor before it");
                return null;
            }
            if (st.Open.Contains(target))
            {
                st.Fail((int)ev.Start.Line, (int)ev.Start.Column, $"alias '*{alias.Value.Value}' refers to a node that contains it");
                return null;
            }
            return target;
        }
        if (ev is not NodeEvent ne) throw new InvalidOperationException("expected a node");
        if (!ne.Tag.IsEmpty && ne.Tag.Value != "!")
        {
            st.Fail((int)ev.Start.Line, (int)ev.Start.Column, $"YAML tags ('{ne.Tag.Value}') are not used in scene files");
            return null;
        }
        var node = new YNode { Line = (int)ev.Start.Line, Column = (int)ev.Start.Column };
        if (!ne.Anchor.IsEmpty)
        {
            st.Anchors[ne.Anchor.Value] = node;
            st.Open.Add(node);
        }
        switch (ev)
        {
            case Scalar s:
                node.Kind = YKind.Scalar;
                node.Value = s.Value;
                node.Plain = s.Style == ScalarStyle.Plain;
                parser.MoveNext();
                break;
            case SequenceStart seq:
                node.Kind = YKind.Sequence;
                bool flowList = seq.Style == SequenceStyle.Flow;
                if (flowList) st.OpenFlows.Push((node.Line, node.Column, true));
                parser.MoveNext();
                while (parser.Current is not SequenceEnd)
                {
                    var item = ReadNode(parser, st, depth + 1);
                    if (item == null) return null;
                    node.Items.Add(item);
                    node.ExpandedSize = SaturatingAdd(node.ExpandedSize, item.ExpandedSize);
                }
                if (flowList) st.OpenFlows.Pop();
                parser.MoveNext();
                break;
            case MappingStart map:
                node.Kind = YKind.Mapping;
                bool flowMap = map.Style == MappingStyle.Flow;
                if (flowMap) st.OpenFlows.Push((node.Line, node.Column, false));
                parser.MoveNext();
                while (parser.Current is not MappingEnd)
                {
                    var key = ReadNode(parser, st, depth + 1);
                    if (key == null) return null;
                    var value = ReadNode(parser, st, depth + 1);
                    if (value == null) return null;
                    if (key.Kind != YKind.Scalar)
                    {
                        st.Fail(key.Line, key.Column, "keys are plain words, not lists or mappings");
                        return null;
                    }
                    foreach (var (k, _) in node.Entries)
                    {
                        if (k.Value != key.Value) continue;
                        st.Fail(key.Line, key.Column, $"duplicate key '{key.Value}' (first at line {k.Line})");
                        return null;
                    }
                    node.Entries.Add((key, value));
                    node.ExpandedSize = SaturatingAdd(node.ExpandedSize, SaturatingAdd(key.ExpandedSize, value.ExpandedSize));
                }
                if (flowMap) st.OpenFlows.Pop();
                parser.MoveNext();
                break;
            default:
                throw new InvalidOperationException("unexpected YAML event " + ev.GetType().Name);
        }
        st.Open.Remove(node);
        return node;
    }

    /// <summary>
    /// Stops at a quarter of the long range. Two operands at or below that cannot overflow when
    /// added, and a larger one is cut back on the next call. Without this, nested aliases that
    /// multiply the size at each level could wrap it to a negative number, which would pass the
    /// limit check in Parse.
    /// </summary>
    static long SaturatingAdd(long a, long b) => a > long.MaxValue / 4 || b > long.MaxValue / 4 ? long.MaxValue / 4 : a + b;

    /// <summary>YamlDotNet prefixes its messages with the marks; we give line and column separately.</summary>
    static string CleanMessage(string m)
    {
        // Cuts after the first "): ", so "(start) - (end): text" becomes "text". A message that
        // does not open with a bracket is left whole, even if it contains that sequence.
        int i = m.IndexOf("): ", StringComparison.Ordinal);
        return m.StartsWith('(') && i > 0 ? m[(i + 3)..] : m;
    }
}
