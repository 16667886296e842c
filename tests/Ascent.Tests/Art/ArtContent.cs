using System.Runtime.CompilerServices;

namespace Ascent.Tests.Art;

/// <summary>
/// The repository's content folder for the art tests. Builds with their output outside the tree (ASCENT_ARTIFACTS)
/// cannot find it above the test assembly, so fall back to the folder this source file was compiled from.
/// </summary>
internal static class ArtContent
{
    public static string Dir => Lazy.Value;

    private static readonly Lazy<string> Lazy = new(() =>
    {
        try
        {
            return TestPaths.ContentDir;
        }
        catch (DirectoryNotFoundException)
        {
            return Path.GetFullPath(Path.Combine(SourceDir(), "..", "..", "..", "content"));
        }
    });

    private static string SourceDir([CallerFilePath] string file = "") => Path.GetDirectoryName(file)!;
}
