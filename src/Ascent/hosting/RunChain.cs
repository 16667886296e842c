using System.Globalization;
using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ascent.Platform;
using Ascent.Services.HallOfFame;

namespace Ascent.Hosting;

/// <summary>
/// Which recordings make up each run, kept in "recordings/runs.json": for every recording in the order they
/// were made, the runs it played and the runs it began. Every recording starts from the files the one before it
/// ended with, so the recordings from the one that began a run to the one that won it are the whole run. A won
/// classic run waits here as an upload (its last recording cut at the victory) until the server has it.
/// </summary>
public sealed class RunChain : IEngineSystem
{
    public const string IndexFile = "runs.json";

    /// <summary>Recordings the index remembers at most (older entries are forgotten once their files are gone).</summary>
    public const int MaxEntries = 200;

    private readonly string _folder;
    private readonly string _recording;
    private readonly Action _flush;
    private readonly object _gate = new();

    private RunChain(string dataDir, string recording, string startFiles, Action flush)
    {
        _folder = Path.Combine(dataDir, RecordingStore.Folder);
        _recording = recording;
        StartFiles = startFiles;
        _flush = flush;
    }

    /// <summary>The archive of the files the current recording started from.</summary>
    public string StartFiles { get; }

    /// <summary>The index of a data directory read and written without a recording of its own (a play that is not recorded).</summary>
    public static RunChain Detached(string dataDir) => new(dataDir, Path.Combine(dataDir, RecordingStore.Folder, "none"), "", () => { });

    /// <summary>
    /// Notes a new recording in the index, with the run of the current game it starts from, and listens to the
    /// game for the runs it enters and wins.
    /// </summary>
    public static RunChain Begin(Engine engine, string recording, string startFiles, Action flush)
    {
        var chain = new RunChain(engine.App.DataDir, recording, startFiles, flush);
        var index = chain.Read();
        var entries = index.Recordings;
        entries.RemoveAll(e => !File.Exists(chain.Full(e.File)));
        if (entries.Count >= MaxEntries) entries.RemoveRange(0, entries.Count - MaxEntries + 1);
        var entry = new Entry { File = chain.Relative(recording), Start = chain.Relative(startFiles) };
        var current = CurrentRunOf(engine.App.DataDir);
        if (current.Length > 0) entry.Runs.Add(current);
        entries.Add(entry);
        chain.Write(index);
        var tracker = RunTracker.Of(engine);
        tracker.RunEntered += chain.Entered;
        tracker.Won += v => chain.Won(engine, v);
        engine.AddSystem(chain);
        return chain;
    }

    /// <summary>The run of the game in the current-game file ("" when there is none, or it is older than runs).</summary>
    public static string CurrentRunOf(string dataDir)
    {
        try
        {
            var file = Path.Combine(dataDir, "CurrentGame");
            if (!File.Exists(file)) return "";
            var node = JsonNode.Parse(ContentPaths.ReadTextCapped(file, 4 * 1024 * 1024));
            return (node?["save"] ?? node)?["runId"]?.GetValue<string>() ?? "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or FormatException)
        {
            return "";
        }
    }

    private void Entered(string runId, bool created)
    {
        if (runId.Length == 0) return;
        lock (_gate)
        {
            var index = Read();
            var entry = index.Recordings.LastOrDefault(e => e.File == Relative(_recording));
            if (entry == null) return;
            if (!entry.Runs.Contains(runId)) entry.Runs.Add(runId);
            if (created && !entry.Created.Contains(runId)) entry.Created.Add(runId);
            Write(index);
        }
    }

    /// <summary>Why a won game is not sent, or null when it was queued.</summary>
    public string? LastProblem { get; private set; }

    private void Won(Engine engine, RunTracker.Victory v)
    {
        LastProblem = null;
        if (v.Difficulty != "classic" || v.Cheat) return;
        var upload = Queue(v);
        if (upload != null) HallOfFameClient.Of(engine).Send(upload);
        else if (LastProblem != null) HallOfFameClient.Of(engine).CannotSend(v.RunId, LastProblem);
    }

    private Upload? Queue(RunTracker.Victory v)
    {
        if (v.RunId.Length == 0)
        {
            LastProblem = "这局游戏开始于旧版本，没有完整的录像，不能上传";
            return null;
        }
        Upload upload;
        lock (_gate)
        {
            var index = Read();
            var entries = index.Recordings;
            int last = entries.FindLastIndex(e => e.File == Relative(_recording));
            int first = last;
            while (first >= 0 && entries[first].Runs.Contains(v.RunId) && !entries[first].Created.Contains(v.RunId)) first--;
            if (last < 0 || first < 0 || !entries[first].Created.Contains(v.RunId) ||
                entries.Skip(first).Take(last - first + 1).Any(e => !File.Exists(Full(e.File)) || !File.Exists(Full(e.Start))))
            {
                LastProblem = "这局的录像不完整（旧录像已被清理），不能上传";
                Log.Warning($"run {v.RunId}: its recordings are not all kept; it cannot be uploaded");
                return null;
            }
            string snapshot;
            try
            {
                snapshot = CutAtVictory(v);
            }
            catch (IOException e)
            {
                LastProblem = "录像无法保存，不能上传";
                Log.Warning($"run {v.RunId}: its last recording could not be cut at the victory: {e.Message}");
                return null;
            }
            upload = new Upload
            {
                Run = v.RunId,
                Hp = v.Hp,
                Atk = v.Atk,
                Def = v.Def,
                State = Upload.QueuedState,
                Links = entries.Skip(first).Take(last - first)
                    .Select(e => new UploadLink { Recording = e.File, Start = e.Start })
                    .Append(new UploadLink { Recording = Relative(snapshot), Start = Relative(StartFiles) })
                    .ToList(),
            };
            index.Uploads.RemoveAll(u => u.Run == v.RunId && u.State == Upload.QueuedState);
            index.Uploads.Add(upload);
            Write(index);
        }
        Log.Info($"run {v.RunId}: won with {v.Hp}/{v.Atk}/{v.Def}; {upload.Links.Count} recording(s) queued for the hall of fame");
        return upload;
    }

    /// <summary>The recording so far, closed at the frame of the victory: the last link of the run as the server replays it.</summary>
    private string CutAtVictory(RunTracker.Victory v)
    {
        _flush();
        string text;
        using (var s = new FileStream(_recording, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        using (var r = new StreamReader(s)) text = r.ReadToEnd();
        if (text.Length > 0 && !text.EndsWith('\n')) text = text[..(text.LastIndexOf('\n') + 1)];
        var path = Path.Combine(_folder, "win-" + v.RunId + ".txt");
        File.WriteAllText(path, text + RecordingHeader.EndLine(v.Frame));
        return path;
    }

    /// <summary>Uploads still to be sent or answered, oldest first.</summary>
    public List<Upload> Pending()
    {
        lock (_gate) return Read().Uploads.Where(u => u.State == Upload.QueuedState).ToList();
    }

    /// <summary>Every upload the server has taken (its number there), newest first.</summary>
    public List<Upload> Sent()
    {
        lock (_gate) return Read().Uploads.Where(u => u.ServerId > 0).Reverse().ToList();
    }

    /// <summary>Records what the server said of an upload; once it has the run, the cut recording is no longer needed.</summary>
    public void Update(Upload changed)
    {
        lock (_gate)
        {
            var index = Read();
            int at = index.Uploads.FindIndex(u => u.Run == changed.Run && u.Links.Count == changed.Links.Count);
            if (at >= 0) index.Uploads[at] = changed;
            else index.Uploads.Add(changed);
            if (changed.State != Upload.QueuedState)
            {
                var snapshot = changed.Links.LastOrDefault()?.Recording;
                if (snapshot != null && Path.GetFileName(snapshot).StartsWith("win-", StringComparison.Ordinal))
                {
                    try { File.Delete(Full(snapshot)); } catch (IOException) { }
                }
            }
            // The answers of a few dozen runs are plenty for the player's own list.
            if (index.Uploads.Count > 50) index.Uploads.RemoveRange(0, index.Uploads.Count - 50);
            Write(index);
        }
    }

    /// <summary>The upload's archive: N.txt and N.start.zip for each link, as the server takes runs.</summary>
    public byte[] Archive(Upload upload)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            for (int i = 0; i < upload.Links.Count; i++)
            {
                var n = (i + 1).ToString(CultureInfo.InvariantCulture);
                zip.CreateEntryFromFile(Full(upload.Links[i].Recording), n + ".txt", CompressionLevel.Optimal);
                zip.CreateEntryFromFile(Full(upload.Links[i].Start), n + ".start.zip", CompressionLevel.NoCompression);
            }
        }
        return ms.ToArray();
    }

    /// <summary>The content fingerprint the run was played with, from its last recording's header.</summary>
    public string ContentOf(Upload upload)
    {
        var last = upload.Links.LastOrDefault();
        if (last == null) return "";
        try
        {
            using var r = new StreamReader(Full(last.Recording));
            for (int i = 0; i < 20 && r.ReadLine() is string line; i++)
                if (line.StartsWith("# content:", StringComparison.Ordinal)) return line["# content:".Length..].Trim();
        }
        catch (IOException)
        {
        }
        return "";
    }

    /// <summary>
    /// The recordings pruning must leave alone: those of the run in the current game, from the one that began
    /// it, and those of every run still waiting to be uploaded.
    /// </summary>
    public static HashSet<string> Pinned(string dataDir)
    {
        var folder = Path.Combine(dataDir, RecordingStore.Folder);
        var pinned = new HashSet<string>(StringComparer.Ordinal);
        var index = ReadIndex(Path.Combine(folder, IndexFile));
        string Full(string f) => Path.IsPathRooted(f) ? f : Path.Combine(folder, f);
        var run = CurrentRunOf(dataDir);
        if (run.Length > 0)
        {
            var entries = index.Recordings;
            int last = entries.FindLastIndex(e => e.Runs.Contains(run));
            for (int i = last; i >= 0 && entries[i].Runs.Contains(run); i--)
            {
                pinned.Add(Path.GetFullPath(Full(entries[i].File)));
                if (entries[i].Created.Contains(run)) break;
            }
        }
        foreach (var u in index.Uploads.Where(u => u.State == Upload.QueuedState))
            foreach (var l in u.Links) pinned.Add(Path.GetFullPath(Full(l.Recording)));
        return pinned;
    }

    public void Update(float deltaTime)
    {
    }

    private string Relative(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetFullPath(_folder) + Path.DirectorySeparatorChar;
        return full.StartsWith(folder, StringComparison.Ordinal) ? full[folder.Length..] : full;
    }

    private string Full(string file) => Path.IsPathRooted(file) ? file : Path.Combine(_folder, file);

    private Index Read() => ReadIndex(Path.Combine(_folder, IndexFile));

    private static Index ReadIndex(string file)
    {
        try
        {
            if (!File.Exists(file)) return new Index();
            return JsonSerializer.Deserialize<Index>(ContentPaths.ReadTextCapped(file, 4 * 1024 * 1024), Json) ?? new Index();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"the list of runs {file} cannot be read ({e.Message}); it starts again");
            return new Index();
        }
    }

    private void Write(Index index)
    {
        try
        {
            Directory.CreateDirectory(_folder);
            var file = Path.Combine(_folder, IndexFile);
            var temp = file + ".partial";
            File.WriteAllText(temp, JsonSerializer.Serialize(index, Json));
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the list of runs cannot be written: {e.Message}");
        }
    }

    // The index is read and written by every window's start: its JSON metadata is made ahead (RunChainJson), not by reflection then.
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true, IncludeFields = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping, TypeInfoResolver = RunChainJson.Default };

    public sealed class Index
    {
        public List<Entry> Recordings { get; set; } = new();
        public List<Upload> Uploads { get; set; } = new();
    }

    public sealed class Entry
    {
        public string File { get; set; } = "";
        public string Start { get; set; } = "";
        public List<string> Runs { get; set; } = new();
        public List<string> Created { get; set; } = new();
    }
}

/// <summary>One recording of a run and the files it started from.</summary>
public sealed class UploadLink
{
    public string Recording { get; set; } = "";
    public string Start { get; set; } = "";
}

/// <summary>A won run on its way to the hall of fame, and what the server has said of it.</summary>
public sealed class Upload
{
    public const string QueuedState = "queued", SentState = "sent";

    public string Run { get; set; } = "";
    public int Hp { get; set; }
    public int Atk { get; set; }
    public int Def { get; set; }
    public List<UploadLink> Links { get; set; } = new();

    /// <summary>"queued" until the server took it, then "sent".</summary>
    public string State { get; set; } = QueuedState;

    /// <summary>The run's number on the server (0 until it took it).</summary>
    public long ServerId { get; set; }

    /// <summary>What the server last said: "queued", "verifying", "verified", "refused".</summary>
    public string ServerState { get; set; } = "";
    public string Reason { get; set; } = "";
    public int? Rank { get; set; }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(RunChain.Index))]
internal sealed partial class RunChainJson : System.Text.Json.Serialization.JsonSerializerContext
{
}
