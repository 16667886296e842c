using System.Text;

namespace Ascent.Platform;

/// <summary>Where the authored content lives, and how resource paths map onto its files.</summary>
public sealed class ContentPaths
{
    public ContentPaths(string root)
    {
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    /// <summary>"Prefabs/UI/Shop" is Prefabs/UI/Shop.yaml under the content root.</summary>
    public string TemplateFile(string resourcePath) => Path.Combine(Root, resourcePath.Replace('\\', '/') + ".yaml");

    public string SceneFile(string sceneName) => Path.Combine(Root, "Scenes", sceneName + ".yaml");

    /// <summary>
    /// Why a resource path read from content may not be used, or null when it names a file inside the content
    /// root: it must be relative, without "." or ".." steps, so no file can reach outside the folder.
    /// </summary>
    public string? ProblemWith(string resourcePath)
    {
        if (resourcePath.Length == 0) return "the path is empty";
        if (resourcePath.Length > 260) return "the path is longer than 260 characters";
        if (resourcePath.Contains('\\') || resourcePath.Contains('\0') || resourcePath.Contains(':'))
            return "a resource path uses '/' between folders and holds no '\\', ':' or control characters";
        if (resourcePath.StartsWith('/') || Path.IsPathRooted(resourcePath)) return "a resource path is relative to the content folder, not absolute";
        foreach (var part in resourcePath.Split('/'))
        {
            if (part is "" or "." or "..") return "a resource path stays inside the content folder (no '..', '.' or empty steps)";
        }
        var full = Path.GetFullPath(Path.Combine(Root, resourcePath));
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return "the path leaves the content folder";
        return null;
    }

    /// <summary>A file's name as messages show it: relative to the content root's parent ("content/Prefabs/UI/Shop.yaml").</summary>
    public string Relative(string file)
    {
        var parent = Path.GetDirectoryName(Root) ?? Root;
        return Path.GetRelativePath(parent, file).Replace('\\', '/');
    }

    /// <summary>
    /// The files below a folder of content matching a pattern, in ordinal order. Folders that cannot be read
    /// and links to folders are not entered (a link could lead anywhere, even back up the tree); each is reported
    /// once through <paramref name="problems"/>.
    /// </summary>
    public static List<string> FindFiles(string folder, string pattern, Action<string> problems, Func<string, string>? shown = null)
    {
        shown ??= f => f;
        var found = new List<string>();
        var pending = new Stack<string>();
        pending.Push(folder);
        while (pending.Count > 0)
        {
            var dir = pending.Pop();
            try
            {
                found.AddRange(Directory.EnumerateFiles(dir, pattern));
                foreach (var d in Directory.EnumerateDirectories(dir))
                {
                    if (new DirectoryInfo(d).LinkTarget != null)
                    {
                        problems($"{shown(d)}: a link to a folder; not followed (content folders hold their own files)");
                        continue;
                    }
                    pending.Push(d);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems($"{shown(dir)}: cannot read the folder: {e.Message}");
            }
        }
        found.Sort(StringComparer.Ordinal);
        return found;
    }

    /// <summary>
    /// Reads a text file of at most <paramref name="maxChars"/> characters, never more: a device such as
    /// /dev/zero, or a file that grows while it is read, is refused rather than read without end. A file whose
    /// size is 0 is not opened at all: that is an empty file, or a pipe or device, where opening can wait for ever.
    /// </summary>
    public static string ReadTextCapped(string path, int maxChars)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException($"no file {path}", path);
        if (info.Length == 0) return "";
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        var buffer = new char[Math.Min(maxChars + 1, 64 * 1024)];
        var text = new StringBuilder();
        int n;
        while ((n = reader.Read(buffer, 0, buffer.Length)) > 0)
        {
            text.Append(buffer, 0, n);
            if (text.Length > maxChars) throw new IOException($"{path} is larger than {maxChars} characters");
        }
        return text.ToString();
    }

    /// <summary>
    /// The bundled content: the copy beside the program when there is one, else the repository's content folder
    /// above the working directory (running from a checkout).
    /// </summary>
    /// <summary>
    /// For the content tools: the content folder of the checkout the tool was started in (the files a designer
    /// edits), else the one beside the program. The tools carry a copy of the content in their output folder, which
    /// a designer's edits do not reach until the next build.
    /// </summary>
    public static ContentPaths FindEditable()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "Ascent.sln"))) return new ContentPaths(candidate);
        }
        return FindDefault();
    }

    public static ContentPaths FindDefault()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return new ContentPaths(beside);
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "Ascent.sln"))) return new ContentPaths(candidate);
        }
        return new ContentPaths(beside);
    }
}
