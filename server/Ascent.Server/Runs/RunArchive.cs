using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Ascent.Hosting;

namespace Ascent.Server.Runs;

/// <summary>
/// A run as the game uploads it: one zip holding, for each link of the chain in play order, the recording
/// "N.txt" and the files its play started from "N.start.zip" (N from 1). Nothing else is accepted: an unknown
/// name, a link without its partner, a gap in the numbers or an entry larger than its cap refuses the whole
/// upload. Entries are read through capped streams, so a zip that lies about its sizes cannot fill the disk.
/// </summary>
public sealed partial class RunArchive
{
    public const int MaxLinks = 64;

    /// <summary>A recording's cap: what the game itself reads of an input script.</summary>
    public const int MaxRecordingBytes = InputScript.MaxChars;

    public const int MaxStartFilesBytes = 4 * 1024 * 1024;

    /// <summary>Everything the archive unpacks to.</summary>
    public const long MaxTotalBytes = 96L * 1024 * 1024;

    public sealed record Link(int Number, byte[] Recording, byte[] StartFiles, RecordingHeader Header, long? Frames);

    private RunArchive(List<Link> links, string digest)
    {
        Links = links;
        Digest = digest;
    }

    public IReadOnlyList<Link> Links { get; }

    /// <summary>SHA-256 over every link's recording and start files: the same run sent twice has the same digest.</summary>
    public string Digest { get; }

    [GeneratedRegex(@"^([1-9][0-9]?)\.(txt|start\.zip)$")]
    private static partial Regex EntryName();

    /// <summary>The archive's links; null, with the reason, when it is not a run.</summary>
    public static RunArchive? Read(Stream zipStream, out string? problem)
    {
        problem = null;
        var recordings = new Dictionary<int, byte[]>();
        var starts = new Dictionary<int, byte[]>();
        long total = 0;
        try
        {
            using var zip = new ZipArchive(zipStream, ZipArchiveMode.Read, leaveOpen: true);
            if (zip.Entries.Count > MaxLinks * 2)
            {
                problem = $"the archive holds {zip.Entries.Count} entries; a run has at most {MaxLinks} links of two";
                return null;
            }
            foreach (var entry in zip.Entries)
            {
                var m = EntryName().Match(entry.FullName);
                if (!m.Success)
                {
                    problem = $"the archive holds '{Printable(entry.FullName)}', which is not part of a run (N.txt and N.start.zip only)";
                    return null;
                }
                int n = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
                bool isRecording = m.Groups[2].Value == "txt";
                int cap = isRecording ? MaxRecordingBytes : MaxStartFilesBytes;
                var bytes = ReadCapped(entry, cap);
                if (bytes == null)
                {
                    problem = $"{entry.FullName} is larger than {cap / 1024 / 1024} MiB";
                    return null;
                }
                total += bytes.Length;
                if (total > MaxTotalBytes)
                {
                    problem = $"the archive unpacks to more than {MaxTotalBytes / 1024 / 1024} MiB";
                    return null;
                }
                var into = isRecording ? recordings : starts;
                if (!into.TryAdd(n, bytes))
                {
                    problem = $"the archive holds {entry.FullName} twice";
                    return null;
                }
            }
        }
        catch (InvalidDataException e)
        {
            problem = "the upload is not a readable zip archive: " + e.Message;
            return null;
        }
        if (recordings.Count == 0)
        {
            problem = "the archive holds no recording";
            return null;
        }
        var links = new List<Link>();
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        for (int n = 1; n <= recordings.Count; n++)
        {
            if (!recordings.TryGetValue(n, out var recording))
            {
                problem = $"link {n} is missing: the recordings are not numbered 1 to {recordings.Count}";
                return null;
            }
            if (!starts.TryGetValue(n, out var start))
            {
                problem = $"link {n} has no start files ({n}.start.zip)";
                return null;
            }
            string text;
            try
            {
                text = new UTF8Encoding(false, true).GetString(recording);
            }
            catch (DecoderFallbackException)
            {
                problem = $"link {n}'s recording is not UTF-8 text";
                return null;
            }
            var header = RecordingHeader.Parse(text, $"link {n}", out var headerProblem);
            if (header == null)
            {
                problem = headerProblem;
                return null;
            }
            if (header.StartFiles == null)
            {
                problem = $"link {n}'s recording names no start files";
                return null;
            }
            links.Add(new Link(n, recording, start, header, RecordingHeader.EndFrames(text)));
            foreach (var part in new[] { recording, start })
            {
                hash.AppendData(BitConverter.GetBytes(part.LongLength));
                hash.AppendData(part);
            }
        }
        if (starts.Count != recordings.Count)
        {
            problem = "the archive holds start files of a link it has no recording of";
            return null;
        }
        return new RunArchive(links, Convert.ToHexStringLower(hash.GetHashAndReset()));
    }

    /// <summary>The archive as the server keeps it and hands it out: the same entries, the same order.</summary>
    public static byte[] Pack(IEnumerable<(int Number, byte[] Recording, byte[] StartFiles)> links)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (n, recording, start) in links)
            {
                using (var s = zip.CreateEntry($"{n}.txt", CompressionLevel.Optimal).Open()) s.Write(recording);
                using (var s = zip.CreateEntry($"{n}.start.zip", CompressionLevel.NoCompression).Open()) s.Write(start);
            }
        }
        return ms.ToArray();
    }

    private static byte[]? ReadCapped(ZipArchiveEntry entry, int cap)
    {
        if (entry.Length > cap) return null;
        using var s = entry.Open();
        using var ms = new MemoryStream();
        var buffer = new byte[64 * 1024];
        int n;
        while ((n = s.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (ms.Length + n > cap) return null;
            ms.Write(buffer, 0, n);
        }
        return ms.ToArray();
    }

    private static string Printable(string s)
    {
        var t = new string(s.Take(40).Select(ch => char.IsAsciiLetterOrDigit(ch) || ch is '.' or '_' or '-' or '/' ? ch : '?').ToArray());
        return s.Length > 40 ? t + "…" : t;
    }
}
