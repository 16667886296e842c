using System.Security.Cryptography;
using System.Text;

namespace Ascent.Hosting;

/// <summary>
/// One fingerprint of a content folder: SHA-256 over every file's path (relative, with '/') and bytes, in
/// ordinal order of the paths. A recording names it, so a replay against changed floors or a changed story
/// is refused instead of drifting off into a different game.
/// </summary>
public static class ContentHash
{
    public const string Prefix = "sha256:";

    public static string Of(string contentRoot)
    {
        var root = Path.GetFullPath(contentRoot);
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => (full: f, rel: Path.GetRelativePath(root, f).Replace('\\', '/')))
            .Where(f => !IsScratch(f.rel))
            .OrderBy(f => f.rel, StringComparer.Ordinal)
            .ToList();
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = new byte[64 * 1024];
        foreach (var (full, rel) in files)
        {
            var name = Encoding.UTF8.GetBytes(rel);
            hash.AppendData(BitConverter.GetBytes(name.Length));
            hash.AppendData(name);
            using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            hash.AppendData(BitConverter.GetBytes(stream.Length));
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0) hash.AppendData(buffer, 0, n);
        }
        return Prefix + Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    /// <summary>An editor's backup or swap file is not content.</summary>
    private static bool IsScratch(string rel)
    {
        var name = rel[(rel.LastIndexOf('/') + 1)..];
        return name.EndsWith('~') || name.EndsWith(".swp", StringComparison.Ordinal) || name == ".DS_Store";
    }
}
