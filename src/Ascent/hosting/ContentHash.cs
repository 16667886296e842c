using System.Security.Cryptography;
using System.Text;
using Ascent.Platform;

namespace Ascent.Hosting;

/// <summary>
/// One fingerprint of a content folder: SHA-256 over every file's path (relative, with '/') and bytes, in
/// ordinal order of the paths. A recording names it, so a replay against changed floors or a changed story
/// is refused instead of drifting off into a different game.
/// </summary>
public static class ContentHash
{
    public const string Prefix = "sha256:";

    /// <summary>
    /// The fingerprint, read from the user's cache folder when no file of the folder changed its path, size or
    /// time of writing since it was last worked out there: reading and hashing every file (and loading the hash
    /// library at all) would otherwise stand on the way to every window's first frame.
    /// </summary>
    public static string Of(string contentRoot)
    {
        var root = Path.GetFullPath(contentRoot);
        var files = Files(root);
        var cacheRoot = AppInfo.DefaultCacheDir();
        string? kept = cacheRoot == null ? null : Path.Combine(cacheRoot, "content-hash", Stamp(files) + ".txt");
        if (kept != null && ReadKept(kept) is { } known) return known;
        var hash = Compute(files);
        if (kept != null) Keep(kept, hash);
        return hash;
    }

    /// <summary>The fingerprint worked out afresh from every file's bytes.</summary>
    public static string Compute(string contentRoot) => Compute(Files(Path.GetFullPath(contentRoot)));

    private static List<(string full, string rel)> Files(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => (full: f, rel: Path.GetRelativePath(root, f).Replace('\\', '/')))
            .Where(f => !IsScratch(f.rel))
            .OrderBy(f => f.rel, StringComparer.Ordinal)
            .ToList();

    /// <summary>Every file's path, size and time of writing, folded into 128 bits.</summary>
    private static string Stamp(List<(string full, string rel)> files)
    {
        ulong a = 14695981039346656037UL, b = 0x84222325CBF29CE4UL;
        void Mix(string part)
        {
            foreach (char c in part)
            {
                a = (a ^ c) * 1099511628211UL;
                b = ((b ^ c) * 0x100000001B3UL) ^ (b >> 29);
            }
            a = (a ^ 0xFFFF) * 1099511628211UL;
            b = ((b ^ 0xFFFF) * 0x100000001B3UL) ^ (b >> 29);
        }
        foreach (var (full, rel) in files)
        {
            var info = new FileInfo(full);
            Mix(rel);
            Mix(info.Exists ? $"{info.Length}:{info.LastWriteTimeUtc.Ticks}" : "-");
        }
        return a.ToString("x16", System.Globalization.CultureInfo.InvariantCulture) + b.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A kept fingerprint, or null when there is none or it is not one (a damaged file is worked out again).</summary>
    private static string? ReadKept(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > 256) return null;
            var text = File.ReadAllText(path).Trim();
            return text.Length == Prefix.Length + 64 && text.StartsWith(Prefix, StringComparison.Ordinal) && text[Prefix.Length..].All(char.IsAsciiHexDigitLower) ? text : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void Keep(string path, string hash)
    {
        var temp = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(temp, hash);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A cache folder that takes nothing only costs the hashing next time.
            try { File.Delete(temp); } catch (Exception) { /* nothing more to lose */ }
        }
    }

    private static string Compute(List<(string full, string rel)> files)
    {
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
