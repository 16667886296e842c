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
                    if (File.Exists(file)) zip.CreateEntryFromFile(file, name, CompressionLevel.Optimal);
                }
                var login = Path.Combine(dataDir, LoginFile);
                if (File.Exists(login) && MaskedLogin(ContentPaths.ReadTextCapped(login, 1024 * 1024)) is string masked)
                {
                    using var w = new StreamWriter(zip.CreateEntry(LoginFile, CompressionLevel.Optimal).Open());
                    w.Write(masked);
                }
                var slots = Path.Combine(dataDir, SlotFolder);
                if (Directory.Exists(slots))
                    foreach (var file in Directory.GetFiles(slots).Where(f => !Path.GetFileName(f).StartsWith('.')).Order(StringComparer.Ordinal))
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

    /// <summary>
    /// Puts a recording's start files into an empty data directory. Only the names a game starts from are taken
    /// out, whatever else the archive holds: a recording from someone else cannot write anywhere else.
    /// </summary>
    public static void RestoreStartFiles(string archive, string dataDir)
    {
        using var zip = ZipFile.OpenRead(archive);
        foreach (var entry in zip.Entries)
        {
            var name = entry.FullName.Replace('\\', '/');
            string? target = null;
            if (StartFileNames.Contains(name) || name == LoginFile) target = Path.Combine(dataDir, name);
            else if (name.StartsWith(SlotFolder + "/", StringComparison.Ordinal))
            {
                var slot = name[(SlotFolder.Length + 1)..];
                if (slot.Length > 0 && slot == Path.GetFileName(slot) && slot is not ("." or "..") && !slot.StartsWith('.'))
                    target = Path.Combine(dataDir, SlotFolder, slot);
            }
            if (target == null)
            {
                Log.Warning($"the start files hold '{name}', which is not a game file; left out");
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            entry.ExtractToFile(target, overwrite: true);
        }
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
            var node = System.Text.Json.Nodes.JsonNode.Parse(ContentPaths.ReadTextCapped(file, 4 * 1024 * 1024));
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
