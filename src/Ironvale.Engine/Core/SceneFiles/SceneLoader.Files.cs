/*
 * Reads the loaded file and, depth first, the files it includes, and lists them in _files in the
 * order the later phases follow. LoadTree parses one file, passes each include entry to
 * ResolveInclude and recurses on the full path that comes back. _byPath keeps a file that is
 * included twice from being parsed twice, while stack holds the chain of includers still open and
 * reveals cycles. A bad entry is reported and the walk goes on with the next, but too many files
 * stop the whole load.
 */
using System.Text;

namespace Ironvale.Engine.SceneFiles;

// Reading files and following includes.
internal sealed partial class SceneLoader
{
    // ---------- files and includes ----------

    void LoadTree(string fullPath, string? text, SourceFile? includer, YNode? includeNode, List<string> stack)
    {
        if (_byPath.ContainsKey(fullPath) || _stopped) return;
        string display = Display(fullPath);
        // Only parsed files count: with a limit of 256, the 257th distinct path stops the load at
        // the include that asked for it.
        if (_byPath.Count >= _opt.MaxFiles)
        {
            if (includer != null) Abort(includer.Display, includeNode!.Line, includeNode.Column, $"more than {_opt.MaxFiles} files in one load");
            return;
        }
        // Text given by the caller replaces the disk read. It can only belong to the first file,
        // since includes are passed null.
        if (text == null)
        {
            var info = new FileInfo(fullPath);
            if (!info.Exists)
            {
                Error(display, 1, 1, "", "no such file");
                return;
            }
            if (info.Length > _opt.MaxFileBytes)
            {
                Error(display, 1, 1, "", $"the file is {info.Length} bytes, over the cap of {_opt.MaxFileBytes} bytes");
                return;
            }
            text = SceneFileReader.Read(fullPath, _opt.MaxFileBytes, out var readError, out int line, out int column);
            if (text == null)
            {
                Error(display, line, column, "", readError);
                return;
            }
        }
        else if (Encoding.UTF8.GetByteCount(text) is var bytes && bytes > _opt.MaxFileBytes)
        {
            // The cap is on UTF-8 bytes, not characters, so accented text reaches it sooner than
            // its length suggests.
            Error(display, 1, 1, "", $"the file is {bytes} bytes, over the cap of {_opt.MaxFileBytes} bytes");
            return;
        }

        // A null root leaves the file out of _files and its includes unfollowed.
        var root = YamlTree.Parse(text, display, _opt, _errors);
        if (root == null) return;
        var file = new SourceFile(fullPath, display, root);
        _byPath[fullPath] = file;

        stack.Add(fullPath);
        var include = root.Kind == YKind.Mapping ? root.Get("include") : null;
        if (include != null)
        {
            // An empty 'include:' yields no items and no error; a mapping also yields none but is
            // reported below.
            IEnumerable<YNode> items = include.Kind switch
            {
                YKind.Scalar when !include.IsNull => [include],
                YKind.Sequence => include.Items,
                _ => [],
            };
            if (include.Kind == YKind.Mapping) Error(file, include, "", "'include' is a file name or a list of file names");
            foreach (var item in items)
            {
                var target = ResolveInclude(file, item);
                if (target == null) continue;
                // Checked before the recursive call, which would return quietly because an open
                // file is already in _byPath. With A, B and C open and C including B, at is 1 and
                // the message reads B → C → B.
                int at = stack.IndexOf(target);
                if (at >= 0)
                {
                    var cycle = stack.Skip(at).Append(target).Select(Display);
                    Error(file, item, "", "include cycle: " + string.Join(" → ", cycle));
                    continue;
                }
                LoadTree(target, null, file, item, stack);
            }
        }
        // Only open includers stay on the stack, so two siblings that include the same file aren't
        // taken for a cycle.
        stack.RemoveAt(stack.Count - 1);
        // Included files come first, so their templates and objects are in place before the includer's.
        _files.Add(file);
    }

    string? ResolveInclude(SourceFile file, YNode item)
    {
        if (item.Kind != YKind.Scalar || item.Value.Trim().Length == 0)
        {
            Error(file, item, "", $"an include is a file name, got {item.Describe()}");
            return null;
        }
        string raw = item.Value.Trim();
        // What IsPathRooted accepts depends on the platform, so leading slashes and colons are
        // tested as well.
        if (Path.IsPathRooted(raw) || raw.StartsWith('/') || raw.StartsWith('\\') || raw.Contains(':'))
        {
            Error(file, item, "", $"include '{raw}' must be a path relative to the including file");
            return null;
        }
        if (!raw.EndsWith(".yaml", StringComparison.Ordinal))
        {
            Error(file, item, "", $"include '{raw}' is not a .yaml file");
            return null;
        }
        // GetFullPath folds '..' away before the prefix test: from levels/a.yaml,
        // '../props/b.yaml' becomes props/b.yaml under the content folder.
        string full = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file.FullPath)!, raw));
        if (!IsInside(full, _root))
        {
            Error(file, item, "", $"include '{raw}' is outside the content folder");
            return null;
        }
        if (!File.Exists(full))
        {
            string dir = Path.GetDirectoryName(full)!;
            var nearby = Directory.Exists(dir)
                ? Directory.EnumerateFiles(dir, "*.yaml").Select(f => Path.GetRelativePath(Path.GetDirectoryName(file.FullPath)!, f).Replace('\\', '/'))
                : [];
            Error(file, item, "", $"missing include '{raw}'" + Suggest.DidYouMean(raw, nearby));
            return null;
        }
        // A link inside the folder must not lead out of it.
        if (!IsInside(RealPath(full), RealPath(_root)))
        {
            // Both sides were resolved, so a content folder that is itself reached through a link
            // still matches.
            Error(file, item, "", $"include '{raw}' links to a file outside the content folder");
            return null;
        }
        // The unresolved path is returned, so a linked file's own includes start from the folder
        // that holds the link.
        return full;
    }

    /// <summary>The path with every symbolic link along it followed.</summary>
    static string RealPath(string full, int hops = 0)
    {
        // Bounds the recursion; past 32 nested links the path comes back as it is.
        if (hops > 32) return full;
        string top = Path.GetPathRoot(full) ?? "/";
        var parts = full[top.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        string cur = top;
        foreach (var part in parts)
        {
            string next = Path.Combine(cur, part);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (info.LinkTarget == null) { cur = next; continue; }
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            // The target's own parent folders may be links too, so it is walked again from its
            // root and replaces the path built so far. If /c/x links to /d/y and /d links to /e,
            // the result is /e/y.
            cur = target == null ? next : RealPath(Path.GetFullPath(target.FullName), hops + 1);
        }
        return cur;
    }
}
