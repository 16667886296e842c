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

    /// <summary>A file's name as messages show it: relative to the content root's parent ("content/Prefabs/UI/Shop.yaml").</summary>
    public string Relative(string file)
    {
        var parent = Path.GetDirectoryName(Root) ?? Root;
        return Path.GetRelativePath(parent, file).Replace('\\', '/');
    }

    /// <summary>
    /// The bundled content: the copy beside the program when there is one, else the repository's content folder
    /// above the working directory (running from a checkout).
    /// </summary>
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
