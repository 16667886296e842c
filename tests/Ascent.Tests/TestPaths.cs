using System.Runtime.CompilerServices;

namespace Ascent.Tests;

/// <summary>Finds the repository's folders from wherever the test assembly runs.</summary>
public static class TestPaths
{
    private static readonly Lazy<string> Root = new(FindRoot);

    public static string RepoRoot => Root.Value;

    public static string ContentDir => Path.Combine(RepoRoot, "content");

    /// <summary>Fixtures copied beside the test assembly (tests/Ascent.Tests/Fixtures).</summary>
    public static string FixturesDir => Path.Combine(AppContext.BaseDirectory, "Fixtures");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Ascent.sln")) && Directory.Exists(Path.Combine(dir.FullName, "content")))
                return dir.FullName;
        }
        // Builds whose output lies outside the tree (ASCENT_ARTIFACTS) find it from this source file instead.
        var fromSource = Path.GetFullPath(Path.Combine(SourceDir(), "..", ".."));
        if (File.Exists(Path.Combine(fromSource, "Ascent.sln"))) return fromSource;
        throw new DirectoryNotFoundException("cannot find the repository (Ascent.sln beside content/) above " + AppContext.BaseDirectory);
    }

    private static string SourceDir([CallerFilePath] string file = "") => Path.GetDirectoryName(file)!;
}
