using System.Globalization;
using System.IO.Compression;
using Ascent.Platform;

namespace Ascent.Hosting;

/// <summary>
/// Where plays are recorded: "recordings/" in the data directory, one "play-YYYYMMDD-HHMMSS.txt" per run of the
/// window with its start files beside it ("….start.zip": the current game, the slots, the settings and whether
/// the player was signed in, as they were when the run began, so a replay starts where the player did). The newest <see cref="Kept"/> are kept,
/// the current one among them; older ones are removed when a new one begins.
/// </summary>
public static class RecordingStore
{
    public const string Folder = "recordings";

    /// <summary>Recordings kept, the one being written included.</summary>
    public const int Kept = 10;

    public const string StartSuffix = ".start.zip";

    /// <summary>The files of the data directory a game starts from, kept as they are.</summary>
    private static readonly string[] StartFileNames = ["CurrentGame", "SettingSave"];

    /// <summary>
    /// The sign-in is kept too, but only whether there is one: every value in it becomes "*", so a replay starts
    /// signed in (or not) as the play did and the recording holds nothing of the account.
    /// </summary>
    public const string LoginFile = "LoginInfo";

    private const string SlotFolder = "save";

    /// <summary>A fresh recording's path in the data directory's folder (made when missing).</summary>
    public static string NewRecordingPath(string dataDir, DateTime now)
    {
        var dir = Path.Combine(dataDir, Folder);
        Directory.CreateDirectory(dir);
        var stem = "play-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(dir, stem + ".txt");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(dir, $"{stem}-{n}.txt");
        return path;
    }

    /// <summary>The start files' archive that goes with a recording.</summary>
    public static string StartFilesOf(string recording) =>
        Path.Combine(Path.GetDirectoryName(recording) ?? ".", Path.GetFileNameWithoutExtension(recording) + StartSuffix);

    /// <summary>
    /// Removes all but the newest <paramref name="keep"/> recordings of the folder (and their start files); the
    /// <paramref name="pinned"/> ones (full paths: a run still in play or waiting to be uploaded) stay and do not count.
    /// </summary>
    public static void Prune(string dataDir, int keep = Kept, IReadOnlySet<string>? pinned = null)
    {
        var dir = Path.Combine(dataDir, Folder);
        if (!Directory.Exists(dir)) return;
        // The names carry the time they began, so their order is their age.
        var old = Directory.GetFiles(dir, "play-*.txt").Where(f => pinned == null || !pinned.Contains(Path.GetFullPath(f)))
            .OrderByDescending(Path.GetFileName, StringComparer.Ordinal).Skip(keep);
        foreach (var file in old)
        {
            try
            {
                File.Delete(file);
                File.Delete(StartFilesOf(file));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"an old recording could not be removed: {e.Message}");
            }
        }
    }

    /// <summary>Keeps the data directory's start files in one archive; true when it was written.</summary>
    public static bool KeepStartFiles(string dataDir, string archive)
    {
        try
        {
            var temp = archive + ".partial";
            using (var zip = ZipFile.Open(temp, ZipArchiveMode.Create))
            {
                foreach (var name in StartFileNames)
                {
                    var file = Path.Combine(dataDir, name);
                    if (Keepable(file)) zip.CreateEntryFromFile(file, name, CompressionLevel.Optimal);
                }
                var login = Path.Combine(dataDir, LoginFile);
                if (File.Exists(login) && MaskedLogin(ContentPaths.ReadTextCapped(login, 1024 * 1024)) is string masked)
                {
                    using var w = new StreamWriter(zip.CreateEntry(LoginFile, CompressionLevel.Optimal).Open());
                    w.Write(masked);
                }
                var slots = Path.Combine(dataDir, SlotFolder);
                if (Directory.Exists(slots))
                    foreach (var file in Directory.GetFiles(slots).Where(f => Persistence.SaveLoad.IsSlotName(Path.GetFileName(f), 100) && Keepable(f)).Order(StringComparer.Ordinal))
                        zip.CreateEntryFromFile(file, SlotFolder + "/" + Path.GetFileName(file), CompressionLevel.Optimal);
            }
            File.Move(temp, archive, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the start files of this play could not be kept beside its recording: {e.Message}");
            return false;
        }
    }

    /// <summary>A file to keep: there, and no larger than a save may be (a larger one the game refuses anyway).</summary>
    private static bool Keepable(string file) => new FileInfo(file) is { Exists: true } info && info.Length <= Platform.Saves.SaveFileStore.MaxFileBytes;

    /// <summary>
    /// The largest start-files archive a replay opens. A hundred slots of a whole game compress to a few
    /// megabytes; anything much larger is not one the game made.
    /// </summary>
    public const long MaxStartArchiveBytes = 64L * 1024 * 1024;

    /// <summary>
    /// Puts a recording's start files into an empty data directory. Only the names a game starts from are taken
    /// out (the current game, the settings, the sign-in and the slots the game has), each once and each no larger
    /// than a save may be, whatever else the archive holds: a recording from someone else cannot write anywhere
    /// else, nor fill the disk.
    /// </summary>
    public static void RestoreStartFiles(string archive, string dataDir)
    {
        long size = new FileInfo(archive).Length;
        if (size > MaxStartArchiveBytes)
            throw new InvalidDataException($"the archive is {size / (1024 * 1024)} MB, more than the {MaxStartArchiveBytes / (1024 * 1024)} MB start files come to");
        using var zip = ZipFile.OpenRead(archive);
        var taken = new HashSet<string>(StringComparer.Ordinal);
        var leftOut = new List<string>();
        foreach (var entry in zip.Entries)
        {
            var name = entry.FullName.Replace('\\', '/');
            string? target = null;
            if (StartFileNames.Contains(name) || name == LoginFile) target = Path.Combine(dataDir, name);
            else if (name.StartsWith(SlotFolder + "/", StringComparison.Ordinal) && Persistence.SaveLoad.IsSlotName(name[(SlotFolder.Length + 1)..], 100))
                target = Path.Combine(dataDir, SlotFolder, name[(SlotFolder.Length + 1)..]);
            if (target == null || !taken.Add(name))
            {
                leftOut.Add(name);
                continue;
            }
            if (entry.Length > Platform.Saves.SaveFileStore.MaxFileBytes || !ExtractCapped(entry, target))
            {
                Log.Warning($"the start files hold '{name}' of more than {Platform.Saves.SaveFileStore.MaxFileBytes / (1024 * 1024)} MB, larger than any save; left out");
                continue;
            }
        }
        if (leftOut.Count > 0)
            Log.Warning($"the start files hold {leftOut.Count} entr{(leftOut.Count == 1 ? "y" : "ies")} that are not game files, or come twice ('{leftOut[0]}'{(leftOut.Count > 1 ? ", …" : "")}); left out");
    }

    /// <summary>Extracts one entry, stopping at the save size cap whatever the archive claims; false (nothing kept) past it.</summary>
    private static bool ExtractCapped(ZipArchiveEntry entry, string target)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var temp = target + ".partial";
        long written = 0;
        using (var from = entry.Open())
        using (var to = new FileStream(temp, FileMode.Create, FileAccess.Write))
        {
            var chunk = new byte[64 * 1024];
            int n;
            while ((n = from.Read(chunk, 0, chunk.Length)) > 0)
            {
                written += n;
                if (written > Platform.Saves.SaveFileStore.MaxFileBytes) break;
                to.Write(chunk, 0, n);
            }
        }
        if (written > Platform.Saves.SaveFileStore.MaxFileBytes)
        {
            File.Delete(temp);
            return false;
        }
        File.Move(temp, target, overwrite: true);
        return true;
    }

    /// <summary>The sign-in file with every non-empty text in it made "*"; null when it is not JSON (then it is left out).</summary>
    public static string? MaskedLogin(string json)
    {
        System.Text.Json.Nodes.JsonNode? node;
        try
        {
            node = System.Text.Json.Nodes.JsonNode.Parse(json);
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
        return node == null ? null : Mask(node)?.ToJsonString();
    }

    private static System.Text.Json.Nodes.JsonNode? Mask(System.Text.Json.Nodes.JsonNode? node) => node switch
    {
        System.Text.Json.Nodes.JsonObject o => new System.Text.Json.Nodes.JsonObject(o.Select(p => KeyValuePair.Create(p.Key, Mask(p.Value)))),
        System.Text.Json.Nodes.JsonArray a => new System.Text.Json.Nodes.JsonArray(a.Select(Mask).ToArray()),
        System.Text.Json.Nodes.JsonValue v when v.TryGetValue<string>(out var text) => System.Text.Json.Nodes.JsonValue.Create(text.Length == 0 ? "" : "*"),
        _ => node?.DeepClone(),
    };

    /// <summary>The difficulty of the game there is to continue, or "none".</summary>
    public static string DifficultyToContinue(string dataDir)
    {
        var file = Path.Combine(dataDir, "CurrentGame");
        try
        {
            if (!File.Exists(file)) return "none";
            var node = System.Text.Json.Nodes.JsonNode.Parse(ContentPaths.ReadTextCapped(file, Platform.Saves.SaveFileStore.MaxFileBytes));
            // The store keeps each record under its key ("save").
            var record = node?["save"] ?? node;
            return record?["difficult"]?.GetValue<string>() is { Length: > 0 } d ? d : "unknown";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidOperationException or FormatException)
        {
            return "unknown";
        }
    }
}
