using Ascent.Platform;

namespace Ascent.Hosting;

/// <summary>
/// A recording opened to be played again (--replay): its header checked against this game and its content,
/// its input as a script, and a data directory of its own that holds the files the play started from, so
/// a replay never touches the player's own saves.
/// </summary>
public sealed class Replay
{
    private Replay(RecordingHeader header, InputScript script, long? frames, string dataDir, string? scratch, string? startFiles)
    {
        Header = header;
        Script = script;
        Frames = frames;
        DataDir = dataDir;
        ScratchDataDir = scratch;
        StartFiles = startFiles;
    }

    public RecordingHeader Header { get; }
    public InputScript Script { get; }

    /// <summary>Frames the recorded play ran; null when it never closed.</summary>
    public long? Frames { get; }

    public string DataDir { get; }

    /// <summary>The temporary data directory made for this replay, removed when it ends; null when --data-dir named one.</summary>
    public string? ScratchDataDir { get; }

    public string? StartFiles { get; }

    /// <summary>Null, with the reason in <paramref name="error"/>, when the recording cannot be replayed by this game.</summary>
    public static Replay? Open(LaunchOptions options, ContentPaths content, out string? error)
    {
        error = null;
        var file = Find(options.ReplayFile!);
        if (options.InputFile != null)
        {
            error = "--replay and --input cannot be used together (a recording is its own input)";
            return null;
        }
        if (!File.Exists(file) && Path.GetFileName(file) == file)
        {
            error = $"no recording {file} here nor in {Path.Combine(AppInfo.DefaultDataDir(), RecordingStore.Folder)}";
            return null;
        }
        string? unpacked = null;
        if (file.EndsWith(".zip", StringComparison.OrdinalIgnoreCase))
        {
            // A run from the hall of fame: one of its recordings, with its start files, taken out beside each other.
            file = RunArchiveFile.Unpack(file, options.Link, out unpacked, out error)!;
            if (error != null) return null;
        }
        else if (options.Link != null)
        {
            error = "--link picks a recording of a run archive (run-N.zip); this is a single recording";
            return null;
        }
        var replay = OpenRecording(options, content, file, out error);
        if (replay == null)
        {
            RunArchiveFile.Remove(unpacked);
            return null;
        }
        replay.UnpackedDir = unpacked;
        return replay;
    }

    /// <summary>The folder a run archive's recording was taken out into, removed when the replay ends.</summary>
    public string? UnpackedDir { get; private set; }

    private static Replay? OpenRecording(LaunchOptions options, ContentPaths content, string file, out string? error)
    {
        error = null;
        string text;
        try
        {
            text = ContentPaths.ReadTextCapped(file, InputScript.MaxChars);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot read the recording {file}: {e.Message}";
            return null;
        }
        var header = RecordingHeader.Parse(text, file, out error);
        if (header == null) return null;
        if (!Directory.Exists(content.Root))
        {
            error = $"the content folder {content.Root} does not exist";
            return null;
        }
        error = header.Mismatch(new AppInfo(".").Version, ContentHash.Of(content.Root), file);
        if (error != null) return null;
        InputScript script;
        try
        {
            script = InputScript.Parse(text, file);
        }
        catch (FormatException e)
        {
            error = e.Message;
            return null;
        }

        string? startFiles = null;
        if (header.StartFiles != null)
        {
            startFiles = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(file)) ?? ".", header.StartFiles);
            if (!File.Exists(startFiles))
            {
                error = $"cannot replay {file}: the files its play started from ({header.StartFiles}) are not beside it";
                return null;
            }
        }

        string dataDir;
        string? scratch = null;
        if (options.DataDir != null)
        {
            dataDir = Path.GetFullPath(options.DataDir);
            if (Directory.Exists(dataDir) && Directory.EnumerateFileSystemEntries(dataDir).Any())
            {
                error = $"--replay plays in a data folder of its own and {dataDir} is not empty: name a new folder, or leave --data-dir out";
                return null;
            }
        }
        else
        {
            dataDir = scratch = Path.Combine(Path.GetTempPath(), "ascent-replay-" + Guid.NewGuid().ToString("N"));
        }
        var frames = RecordingEnd.Bound(RecordingHeader.EndFrames(text), script.LastFrame, file, out error, out var note);
        if (error != null) return null;
        if (note != null) Log.Warning(note);
        return new Replay(header, script, frames, dataDir, scratch, startFiles);
    }

    /// <summary>
    /// The recording a name means: the file itself when it exists; else, for a bare file name (as the window names
    /// its recordings), the one of that name in the player's data folder's recordings/.
    /// </summary>
    public static string Find(string name)
    {
        if (File.Exists(name) || Path.GetFileName(name) != name) return name;
        var kept = Path.Combine(AppInfo.DefaultDataDir(), RecordingStore.Folder, name);
        return File.Exists(kept) ? kept : name;
    }

    /// <summary>Puts the start files into the replay's data directory (made by now).</summary>
    public void RestoreStartFiles()
    {
        if (StartFiles == null)
        {
            Log.Warning("the recording kept no start files; the replay starts with no saves");
            return;
        }
        try
        {
            RecordingStore.RestoreStartFiles(StartFiles, DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"the start files {StartFiles} cannot be read ({e.Message}); the replay starts with no saves");
        }
    }
}
