using System.IO.Compression;
using System.Text.RegularExpressions;

namespace Ascent.Hosting;

/// <summary>
/// A run as the hall of fame keeps it and hands it out (run-N.zip): "1.txt", "1.start.zip", "2.txt", … one
/// recording and its start files for each time the player sat down to play. --replay takes one of them out
/// into a folder of its own and plays it like any recording.
/// </summary>
public static partial class RunArchiveFile
{
    [GeneratedRegex(@"^([1-9][0-9]?)\.txt$")]
    private static partial Regex RecordingName();

    /// <summary>The recording taken out of <paramref name="archive"/> (the last one when <paramref name="link"/> is null); null with the reason.</summary>
    public static string? Unpack(string archive, int? link, out string? folder, out string? error)
    {
        folder = null;
        error = null;
        try
        {
            using var zip = ZipFile.OpenRead(archive);
            var links = zip.Entries.Select(e => RecordingName().Match(e.FullName)).Where(m => m.Success)
                .Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).Order().ToList();
            if (links.Count == 0)
            {
                error = $"{archive} holds no recording (a run from the hall of fame holds 1.txt, 2.txt, …)";
                return null;
            }
            int n = link ?? links[^1];
            var recording = zip.GetEntry($"{n}.txt");
            var start = zip.GetEntry($"{n}.start.zip");
            if (recording == null || start == null)
            {
                error = $"{archive} has no recording {n} with its start files (it holds {links.Count})";
                return null;
            }
            if (recording.Length > InputScript.MaxChars || start.Length > 16 * 1024 * 1024)
            {
                error = $"recording {n} of {archive} is too large";
                return null;
            }
            string text;
            using (var r = new StreamReader(recording.Open())) text = r.ReadToEnd();
            var header = RecordingHeader.Parse(text, $"{archive} ({n}.txt)", out error);
            if (header == null) return null;
            folder = Path.Combine(Path.GetTempPath(), "ascent-run-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            var file = Path.Combine(folder, "link.txt");
            File.WriteAllText(file, text);
            // The header names its start files by a plain file name (checked when it was read): they go beside it.
            if (header.StartFiles != null) start.ExtractToFile(Path.Combine(folder, header.StartFiles));
            Platform.Log.Info($"replaying recording {n} of {links.Count} of the run {archive}");
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Remove(folder);
            folder = null;
            error = $"cannot read the run {archive}: {e.Message}";
            return null;
        }
    }

    public static void Remove(string? folder)
    {
        if (folder == null) return;
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Under the system's temporary files; they are cleaned up with them.
        }
    }
}
