using System.IO.Compression;
using System.Text.Json.Nodes;
using Ascent.Hosting;
using Ascent.Server.Store;

namespace Ascent.Server.Runs;

/// <summary>
/// Verifies a run by playing it again: every link of the chain replayed by the real game, headless, from its own
/// start files on the server's copy of the content. A run is accepted only when each link starts from the files
/// the link before it ended with, the first link starts the run as a new game, the last reaches the victory,
/// cheat mode was never on, and the numbers the player claimed are the ones the replay ends with.
/// </summary>
public sealed class RunVerifier
{
    /// <summary>The files whose contents are the game: the current game and the save slots.</summary>
    private const string CurrentGame = "CurrentGame", SlotFolder = "save/";

    private readonly HallOptions _options;
    private readonly GameProcess _game;
    private readonly string _content;

    public RunVerifier(HallOptions options, string gameVersion, string contentHash)
    {
        _options = options;
        _game = new GameProcess(options.GamePath ?? throw new ArgumentException("no game to verify runs with"));
        _content = Path.GetFullPath(options.ResolvedContentDir!);
        GameVersion = gameVersion;
        ContentHash = contentHash;
    }

    public string GameVersion { get; }
    public string ContentHash { get; }

    /// <summary>Makes a verifier for the configured game: asks it for its version and fingerprints the content.</summary>
    public static async Task<RunVerifier> CreateAsync(HallOptions options, CancellationToken ct)
    {
        if (options.GamePath == null || !File.Exists(options.GamePath)) throw new InvalidOperationException($"no game at '{options.GamePath}'");
        var content = options.ResolvedContentDir;
        if (content == null || !Directory.Exists(content)) throw new InvalidOperationException($"no content folder at '{content}'");
        var version = await new GameProcess(options.GamePath).VersionAsync(ct);
        return new RunVerifier(options, version, Hosting.ContentHash.Of(content));
    }

    /// <summary>Why the archive cannot be this server's run at all (another version, other content); null when it may be.</summary>
    public string? Mismatch(RunArchive archive)
    {
        foreach (var link in archive.Links)
        {
            if (link.Header.Rate != RecordingHeader.GameRate) return $"link {link.Number} was recorded at {link.Header.Rate} updates a second";
            if (link.Header.Version != GameVersion) return $"link {link.Number} was played with Ascent {link.Header.Version}; this server verifies Ascent {GameVersion}";
            if (link.Header.Content != ContentHash) return $"link {link.Number} was played with other content than this server's";
        }
        return Unending(archive, _options.MaxLinkFrames);
    }

    /// <summary>Why a link would replay for too long: no closing line (it never ends), or more frames than the server replays.</summary>
    public static string? Unending(RunArchive archive, long maxFrames)
    {
        foreach (var link in archive.Links)
        {
            if (link.Frames == null) return $"link {link.Number} never ends (its recording has no closing line)";
            if (link.Frames > maxFrames) return $"link {link.Number} runs {link.Frames} frames, more than the {maxFrames} the server replays";
        }
        return null;
    }

    /// <summary>Replays the run in <paramref name="workDir"/> (made empty first, removed after) and says what it came to.</summary>
    public async Task<Verdict> VerifyAsync(RunRow claim, RunArchive archive, string workDir, CancellationToken ct)
    {
        if (claim.Difficulty != "classic") return Refuse("only classic games enter the hall of fame");
        if (Mismatch(archive) is string mismatch) return Refuse(mismatch);
        if (Directory.Exists(workDir)) Directory.Delete(workDir, recursive: true);
        Directory.CreateDirectory(workDir);
        try
        {
            var dumps = new List<JsonObject>();
            long frames = 0;
            for (int i = 0; i < archive.Links.Count; i++)
            {
                var link = archive.Links[i];
                var dir = Path.Combine(workDir, link.Number.ToString(System.Globalization.CultureInfo.InvariantCulture));
                Directory.CreateDirectory(dir);
                var recording = Path.Combine(dir, "link.txt");
                await File.WriteAllBytesAsync(recording, link.Recording, ct);
                // The start files go to the game as the server packed them again: only game files, each within its cap,
                // so a zip inside the zip cannot unpack to more than the game could ever have written.
                var (files, startProblem) = ReadStartFiles(link.StartFiles);
                if (files == null) return Refuse($"link {link.Number}'s start files {startProblem}");
                // The header's name was checked to be a plain file name; the game finds the start files by it.
                await File.WriteAllBytesAsync(Path.Combine(dir, link.Header.StartFiles!), PackStartFiles(files), ct);
                var data = Path.Combine(dir, "data");
                var dump = Path.Combine(dir, "end.json");
                var outcome = await _game.RunAsync(
                    ["--headless", "--replay", recording, "--data-dir", data, "--content", _content, "--dump-state", dump],
                    _options.ReplayTimeout, _options.ReplayMemoryBytes, ct);
                if (outcome.Fault() is string fault) return Refuse($"link {link.Number}: {fault}");
                JsonObject? state;
                try
                {
                    state = JsonNode.Parse(await File.ReadAllTextAsync(dump, ct)) as JsonObject;
                }
                catch (Exception e) when (e is IOException or System.Text.Json.JsonException)
                {
                    return Refuse($"link {link.Number}: the replay left no readable state ({e.Message})");
                }
                if (state?["run"] is not JsonObject run) return Refuse($"link {link.Number}: the replay says nothing of the run");
                // Cheat mode in any link of this run refuses it at once; one in a game left behind does not.
                if (run["cheatRuns"] is JsonArray cheats && cheats.Any(n => n?.GetValue<string>() == claim.RunId))
                    return Refuse($"cheat mode was on in link {link.Number}");
                dumps.Add(run);
                frames += link.Frames ?? 0;
                if (i + 1 < archive.Links.Count)
                {
                    var next = archive.Links[i + 1];
                    var difference = Difference(data, next.StartFiles);
                    if (difference != null) return Refuse($"link {next.Number} does not start where link {link.Number} ended: {difference}");
                }
            }
            if (dumps[^1]["won"] is not JsonObject won) return Refuse($"the last link (link {archive.Links.Count}) does not reach the victory");
            var id = won["id"]?.GetValue<string>() ?? "";
            if (id.Length == 0) return Refuse("the game that won has no run id (it was begun before runs were recorded)");
            if (id != claim.RunId) return Refuse("the game that won is another run than the one sent");
            if (!Created(dumps[0], id)) return Refuse("the first link does not start the run with a new game");
            for (int i = 1; i < dumps.Count; i++)
                if (Created(dumps[i], id)) return Refuse($"link {i + 1} starts the run again");
            if (won["difficulty"]?.GetValue<string>() != "classic") return Refuse("the game that won is not a classic game");
            if (won["cheat"]?.GetValue<bool>() == true) return Refuse("the game that won was in cheat mode");
            int hp = won["hp"]!.GetValue<int>(), atk = won["atk"]!.GetValue<int>(), def = won["def"]!.GetValue<int>();
            if (hp != claim.ClaimedHp || atk != claim.ClaimedAtk || def != claim.ClaimedDef)
                return Refuse($"the claimed numbers (生命 {claim.ClaimedHp} 攻击 {claim.ClaimedAtk} 防御 {claim.ClaimedDef}) are not the replay's ({hp} {atk} {def})");
            return new Verdict(true, "", id, hp, atk, def, frames);
        }
        finally
        {
            try
            {
                Directory.Delete(workDir, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left for the next verification of this run, which empties the folder first.
            }
        }
    }

    private static bool Created(JsonObject run, string id) =>
        run["created"] is JsonArray created && created.Any(n => n?.GetValue<string>() == id);

    private static Verdict Refuse(string reason) => new(false, reason);

    public const int MaxStartFile = 8 * 1024 * 1024, MaxStartTotal = 32 * 1024 * 1024, MaxStartEntries = 200;

    /// <summary>
    /// The files of a link's start archive, read through capped streams: only the names a game starts from
    /// (the current game, the settings, the sign-in, the slots), each at most 8 MiB; null with the reason otherwise.
    /// </summary>
    public static (Dictionary<string, byte[]>? Files, string? Problem) ReadStartFiles(byte[] zipBytes)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        long total = 0;
        try
        {
            using var zip = new ZipArchive(new MemoryStream(zipBytes), ZipArchiveMode.Read);
            if (zip.Entries.Count > MaxStartEntries) return (null, $"hold more than {MaxStartEntries} files");
            foreach (var e in zip.Entries)
            {
                var name = e.FullName;
                bool slot = name.StartsWith(SlotFolder, StringComparison.Ordinal) && name.Length > SlotFolder.Length &&
                            name[SlotFolder.Length..].All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' or '.') && name[SlotFolder.Length] != '.';
                if (!slot && name is not (CurrentGame or "SettingSave" or "LoginInfo")) return (null, $"hold '{name[..Math.Min(40, name.Length)]}', which is not a game file");
                using var s = e.Open();
                using var ms = new MemoryStream();
                var buffer = new byte[64 * 1024];
                int n;
                while ((n = s.Read(buffer, 0, buffer.Length)) > 0)
                {
                    if (ms.Length + n > MaxStartFile) return (null, $"hold {name}, larger than {MaxStartFile / 1024 / 1024} MiB");
                    if ((total += n) > MaxStartTotal) return (null, $"unpack to more than {MaxStartTotal / 1024 / 1024} MiB");
                    ms.Write(buffer, 0, n);
                }
                if (!files.TryAdd(name, ms.ToArray())) return (null, $"hold {name} twice");
            }
        }
        catch (InvalidDataException)
        {
            return (null, "are not a readable zip archive");
        }
        return (files, null);
    }

    public static byte[] PackStartFiles(Dictionary<string, byte[]> files)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, bytes) in files)
                using (var s = zip.CreateEntry(name, CompressionLevel.Fastest).Open()) s.Write(bytes);
        return ms.ToArray();
    }

    /// <summary>
    /// How the game files a replay ended with differ from the start files of the next link; null when they are
    /// the same. Settings and the sign-in change nothing of the game and are not compared.
    /// </summary>
    public static string? Difference(string dataDir, byte[] nextStartFiles)
    {
        var ended = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var current = Path.Combine(dataDir, CurrentGame);
        if (File.Exists(current)) ended[CurrentGame] = File.ReadAllBytes(current);
        var slots = Path.Combine(dataDir, "save");
        if (Directory.Exists(slots))
            foreach (var f in Directory.GetFiles(slots).Where(f => !Path.GetFileName(f).StartsWith('.')))
                ended[SlotFolder + Path.GetFileName(f)] = File.ReadAllBytes(f);
        var (all, problem) = ReadStartFiles(nextStartFiles);
        if (all == null) return "its start files " + problem;
        var started = all.Where(f => f.Key == CurrentGame || f.Key.StartsWith(SlotFolder, StringComparison.Ordinal)).ToDictionary(f => f.Key, f => f.Value, StringComparer.Ordinal);
        foreach (var (name, bytes) in started)
        {
            if (!ended.TryGetValue(name, out var had)) return $"it has {name}, which the link before did not leave";
            if (!had.AsSpan().SequenceEqual(bytes)) return $"its {name} is not the one the link before left";
        }
        foreach (var name in ended.Keys)
            if (!started.ContainsKey(name)) return $"{name} is missing from its start files";
        return null;
    }
}
