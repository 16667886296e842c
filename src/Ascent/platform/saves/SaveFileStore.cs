using System.Text;
using System.Text.Json;

namespace Ascent.Platform.Saves;

/// <summary>
/// Named files in the data directory, each a JSON object of typed values under string keys. Paths are relative to
/// the data directory (null means the default file). Every write goes to a temporary file beside the target, is
/// flushed to disk and then renamed over the target in one step, so a crash leaves the old file or the new one,
/// never half of either. A file that cannot be read (truncated, not JSON, a value of the wrong type) is never
/// overwritten or deleted: it is moved aside under a timestamped name, logged as an error, reported through
/// <see cref="FileSetAside"/>, and from then on the file counts as absent.
/// </summary>
public sealed class SaveFileStore
{
    /// <summary>The marker in the name of a file moved aside: "save12.unreadable-20260101-120000".</summary>
    public const string SetAsideMarker = ".unreadable-";

    private const string TempMarker = ".writing-";

    /// <summary>
    /// The most a file of the store may hold. A whole game of fifty floors saves in well under a megabyte; a file
    /// many times that size is not one the game wrote, and reading it would cost the player gigabytes.
    /// </summary>
    public const int MaxFileBytes = 8 * 1024 * 1024;

    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        // A value of the wrong shape is an unreadable file, not a silently defaulted one.
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Skip,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        // A number beyond single precision reads as infinity and could never be written back: the file is unreadable.
        Converters = { new FiniteSingleConverter() },
        TypeInfoResolver = System.Text.Json.Serialization.Metadata.JsonTypeInfoResolver.Combine(SaveJsonContext.Default, new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver()),
    };

    public SaveFileStore(string dataDir, string defaultFile = "CurrentGame")
    {
        DataDir = dataDir;
        DefaultFile = defaultFile;
    }

    public string DataDir { get; }

    /// <summary>The file used when no path is given.</summary>
    public string DefaultFile { get; }

    /// <summary>Clock for the names of files moved aside; tests fix it.</summary>
    public Func<DateTime> Now { get; set; } = () => DateTime.Now;

    /// <summary>A file could not be read and was moved aside: (the file's path as given, where it went, why).</summary>
    public event Action<string, string, string>? FileSetAside;

    /// <summary>A write failed and the old file was kept: (the file's path as given, what kind of fault, why).</summary>
    public event Action<string, SaveFault, string>? WriteFailed;

    /// <summary>The full path of a file of the store.</summary>
    public string FullPath(string? path) => Path.GetFullPath(Path.Combine(DataDir, path ?? DefaultFile));

    public bool FileExists(string? path) => File.Exists(FullPath(path));

    public bool DirectoryExists(string path) => Directory.Exists(FullPath(path));

    /// <summary>Creates a directory (and its parents); false, logged, when it cannot.</summary>
    public bool CreateDirectory(string path)
    {
        try
        {
            Directory.CreateDirectory(FullPath(path));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot create the folder {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>When the file was last written, in UTC; null when it does not exist.</summary>
    public DateTime? GetLastWriteTimeUtc(string? path)
    {
        var full = FullPath(path);
        return File.Exists(full) ? File.GetLastWriteTimeUtc(full) : null;
    }

    public bool KeyExists(string key, string? path)
    {
        if (Load(path, out var doc) != LoadResult.Read) return false;
        using (doc) return doc!.RootElement.TryGetProperty(key, out _);
    }

    /// <summary>
    /// Reads the value under <paramref name="key"/>. False when the file or the key is absent, or when the file
    /// cannot be read or the value is not a <typeparamref name="T"/> (the file is then moved aside).
    /// </summary>
    public bool TryRead<T>(string key, string? path, out T value)
    {
        value = default!;
        if (Load(path, out var doc) != LoadResult.Read) return false;
        string? problem;
        using (doc)
        {
            if (!doc!.RootElement.TryGetProperty(key, out var element)) return false;
            try
            {
                var v = element.Deserialize<T>(JsonOptions);
                if (v != null)
                {
                    value = v;
                    return true;
                }
                problem = $"the value under \"{key}\" is null";
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or FormatException)
            {
                problem = $"the value under \"{key}\" is not a {typeof(T).Name}: {e.Message}";
            }
        }
        SetAside(path, problem);
        return false;
    }

    /// <summary>The value under a key, or <paramref name="fallback"/> when it cannot be had.</summary>
    public T Read<T>(string key, T fallback, string? path = null) => TryRead<T>(key, path, out var v) ? v : fallback;

    /// <summary>Writes one value under a key; the file's other keys stay. False (old file untouched) when it fails.</summary>
    public bool Write<T>(string key, T value, string? path = null)
    {
        var w = OpenWriter(path);
        w.Set(key, value);
        return w.Commit();
    }

    /// <summary>A writer on a file: set any number of keys, then commit them in one atomic replacement.</summary>
    public SaveFileWriter OpenWriter(string? path) => new(this, path);

    /// <summary>
    /// Copies a file over another in one atomic replacement. Does nothing (true) when the source is absent, as the
    /// game expects. False, destination untouched, when the copy fails.
    /// </summary>
    public bool Copy(string? from, string? to)
    {
        var src = FullPath(from);
        if (!File.Exists(src)) return true;
        byte[]? bytes;
        try
        {
            bytes = ReadCapped(src);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(to, SaveFault.SourceUnreadable, $"cannot read {from ?? DefaultFile}: {e.Message}");
            return false;
        }
        if (bytes == null)
        {
            Fail(to, SaveFault.TooLarge, $"{from ?? DefaultFile} is larger than {MaxFileBytes / (1024 * 1024)} MB");
            return false;
        }
        return WriteBytes(to, bytes);
    }

    /// <summary>Deletes a file; nothing when it is absent. False, logged, when it cannot.</summary>
    public bool Delete(string? path)
    {
        var full = FullPath(path);
        try
        {
            if (File.Exists(full)) File.Delete(full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(path, SaveFault.Delete, $"cannot delete: {e.Message}");
            return false;
        }
    }

    /// <summary>The last-write time (UTC) and length of a file, to tell whether it changed; null when absent.</summary>
    public (DateTime utc, long length)? Stamp(string? path)
    {
        var info = new FileInfo(FullPath(path));
        return info.Exists ? (info.LastWriteTimeUtc, info.Length) : null;
    }

    internal enum LoadResult { Absent, Read, SetAside, CannotOpen }

    /// <summary>The file parsed (the caller disposes it); an unreadable one is moved aside.</summary>
    internal LoadResult Load(string? path, out JsonDocument? doc)
    {
        doc = null;
        var full = FullPath(path);
        if (!File.Exists(full)) return LoadResult.Absent;
        byte[]? bytes;
        try
        {
            bytes = ReadCapped(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file we cannot even open is left where it is: moving it would fail the same way.
            Log.Error($"cannot read {path ?? DefaultFile}: {e.Message}");
            return LoadResult.CannotOpen;
        }
        if (bytes == null)
        {
            SetAside(path, $"the file is larger than {MaxFileBytes / (1024 * 1024)} MB, far more than any save holds");
            return File.Exists(full) ? LoadResult.CannotOpen : LoadResult.SetAside;
        }
        try
        {
            var parsed = JsonDocument.Parse(bytes);
            if (parsed.RootElement.ValueKind == JsonValueKind.Object)
            {
                doc = parsed;
                return LoadResult.Read;
            }
            parsed.Dispose();
            SetAside(path, "the file does not hold a JSON object");
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or DecoderFallbackException)
        {
            SetAside(path, bytes.Length == 0 ? "the file is empty" : $"the file is not valid JSON ({e.Message})");
        }
        return File.Exists(full) ? LoadResult.CannotOpen : LoadResult.SetAside;
    }

    /// <summary>
    /// Moves an unreadable file aside beside itself under a timestamped name, so the player's data is kept for
    /// repair and the game can carry on as if the file were absent. Returns where it went (null if it could not).
    /// </summary>
    public string? SetAside(string? path, string reason)
    {
        var full = FullPath(path);
        if (!File.Exists(full)) return null;
        var stamp = Now().ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = full + SetAsideMarker + stamp;
        for (int n = 2; File.Exists(target); n++) target = full + SetAsideMarker + stamp + "-" + n;
        try
        {
            File.Move(full, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{path ?? DefaultFile} cannot be read ({reason}) and cannot be moved aside ({e.Message}); it is left as it is and ignored");
            FileSetAside?.Invoke(path ?? DefaultFile, full, reason);
            return null;
        }
        Log.Error($"{path ?? DefaultFile} cannot be read ({reason}); moved aside to {Path.GetFileName(target)}");
        FileSetAside?.Invoke(path ?? DefaultFile, target, reason);
        return target;
    }

    /// <summary>
    /// Deletes the temporary files that writers killed mid-write left in a folder (relative to the data directory).
    /// A temporary never carries a file's own name, so nothing of the player's is touched; one of a live process
    /// (another copy of the game writing now) is left alone.
    /// </summary>
    public int RemoveLeftoverTemporaries(string folder = "")
    {
        var dir = FullPath(folder);
        if (!Directory.Exists(dir)) return 0;
        int removed = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(dir, "." + "*" + TempMarker + "*"))
            {
                var pidText = file[(file.LastIndexOf(TempMarker, StringComparison.Ordinal) + TempMarker.Length)..];
                if (int.TryParse(pidText, out int pid) && pid != Environment.ProcessId && IsRunning(pid)) continue;
                File.Delete(file);
                removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot tidy the temporary files in {folder}: {e.Message}");
        }
        return removed;
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>A file's bytes, or null when it holds more than <see cref="MaxFileBytes"/> (then only that much is read).</summary>
    public static byte[]? ReadCapped(string full)
    {
        using var fs = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        if (fs.CanSeek && fs.Length > MaxFileBytes) return null;
        var buffer = new MemoryStream(fs.CanSeek ? (int)fs.Length : 4096);
        var chunk = new byte[64 * 1024];
        int n;
        while ((n = fs.Read(chunk, 0, chunk.Length)) > 0)
        {
            // A file that grows while it is read (or a device that never ends) stops at the cap too.
            if (buffer.Length + n > MaxFileBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Whether every write waits for the disk before its rename (a power cut then leaves the old file or the new
    /// one). Runs whose data folder is thrown away at their end (replays and the solver) turn it off.
    /// </summary>
    public static bool FlushToDisk { get; set; } = true;

    internal bool WriteBytes(string? path, ReadOnlySpan<byte> bytes)
    {
        var full = FullPath(path);
        if (bytes.Length > MaxFileBytes)
        {
            // Written, it would be refused at the next read: the old file stays the one the player has.
            Fail(path, SaveFault.TooLarge, $"the new contents are {bytes.Length / (1024 * 1024)} MB, more than the {MaxFileBytes / (1024 * 1024)} MB a save may hold");
            return false;
        }
        var dir = Path.GetDirectoryName(full)!;
        var temp = Path.Combine(dir, "." + Path.GetFileName(full) + TempMarker + Environment.ProcessId);
        try
        {
            Directory.CreateDirectory(dir);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                fs.Write(bytes);
                // On disk before the rename, so the new name never points at data still in a cache.
                fs.Flush(flushToDisk: FlushToDisk);
            }
            File.Move(temp, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // The half-written temporary stays; it never has the file's own name.
            }
            Fail(path, FaultOf(e), e.Message);
            return false;
        }
    }

    /// <summary>What kind of fault the disk reported, so the player is told the real reason.</summary>
    private static SaveFault FaultOf(Exception e)
    {
        // ENOSPC and EDQUOT on Unix, ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
        int code = e.HResult & 0xFFFF;
        bool full = OperatingSystem.IsWindows() ? code is 39 or 112 : e.HResult is 28 or 122;
        if (e is IOException && full) return SaveFault.DiskFull;
        return SaveFault.Folder;
    }

    internal void ReportFailure(string? path, SaveFault fault, string why) => Fail(path, fault, why);

    private void Fail(string? path, SaveFault fault, string why)
    {
        Log.Error($"cannot write {path ?? DefaultFile}: {why}; the old file is kept");
        WriteFailed?.Invoke(path ?? DefaultFile, fault, why);
    }
}
