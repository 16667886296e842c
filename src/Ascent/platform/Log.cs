namespace Ascent.Platform;

/// <summary>How much a log line matters; <see cref="Debug"/> lines are written only while <see cref="Log.DebugEnabled"/>.</summary>
public enum LogLevel { Info, Warning, Error, Debug }

/// <summary>
/// The game's log: information, warnings and errors go to the console and, once a data directory is known,
/// to "ascent.log" inside it. Error lines are also kept in memory so the state dump and tests can read them.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<string> _errors = new();

    /// <summary>Error lines kept in memory: the first ones, which say what went wrong first; later ones are only counted,
    /// so an error repeated every frame cannot grow memory.</summary>
    public const int KeptErrors = 1000;

    private static int _errorCount;
    private static FileStream? _file;
    private static FileStream? _lock;
    private static string? _path;
    private static long _fileBytes;

    /// <summary>A log file this large is moved aside to "NAME.1" (replacing the one before) and begun afresh.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>Games that may log beside one another in one folder, each to a file of its own.</summary>
    public const int MaxLogFiles = 8;

    /// <summary>The file lines go to, or null: the one asked for, or "ascent.2.log" and so on when another game has it.</summary>
    public static string? FilePath { get { lock (Gate) return _path; } }

    /// <summary>Raised for every line, after it was written; tests hook it to capture output.</summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>Console output can be silenced (tests, benchmarks); the file and the error list still fill.</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Every error line since the last reset, including those no longer kept.</summary>
    public static int ErrorCount { get { lock (Gate) return _errorCount; } }

    public static IReadOnlyList<string> ErrorLines { get { lock (Gate) return _errors.ToArray(); } }

    /// <summary>Debug lines (the start-up trace) are written too: ASCENT_LOG_LEVEL=debug, or --log-level debug.</summary>
    public static bool DebugEnabled { get; set; } =
        string.Equals(Environment.GetEnvironmentVariable("ASCENT_LOG_LEVEL"), "debug", StringComparison.OrdinalIgnoreCase);

    public static void Debug(string message)
    {
        if (DebugEnabled) Write(LogLevel.Debug, message);
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        string tag = level switch { LogLevel.Debug => "DEBUG", LogLevel.Info => "INFO", LogLevel.Warning => "WARN", _ => "ERROR" };
        string line = $"[{tag}] {message}";
        lock (Gate)
        {
            if (level == LogLevel.Error)
            {
                _errorCount++;
                if (_errors.Count < KeptErrors) _errors.Add(message);
            }
            if (ToConsole)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(line);
                else Console.WriteLine(line);
            }
            WriteToFile($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}\n");
        }
        Written?.Invoke(level, message);
    }

    private static void WriteToFile(string text)
    {
        if (_file == null) return;
        try
        {
            if (_fileBytes >= MaxFileBytes) RollOver();
            var bytes = System.Text.Encoding.UTF8.GetBytes(text);
            _file?.Write(bytes);
            _fileBytes += bytes.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // A full disk must not take the game down; the console still has the line.
        }
    }

    private static void RollOver()
    {
        var path = _path!;
        _file?.Dispose();
        _file = null;
        try
        {
            File.Move(path, path + ".1", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept growing in place would be worse than starting it again: cut it instead.
            try
            {
                File.WriteAllBytes(path, []);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // Then the lines go on at the end; the next write meets the same trouble and drops its line.
            }
        }
        _file = OpenAppend(path);
        _fileBytes = 0;
    }

    private static FileStream OpenAppend(string path) =>
        // No buffer of its own: every line reaches the file at once, and closing has nothing left to write.
        new(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);

    /// <summary>
    /// Starts writing to a log file; returns false (and says why on the console) when no file can be opened.
    /// One game writes one file: a second game on the same folder writes "NAME.2.log" and says so, rather than
    /// both mixing their lines in one file.
    /// </summary>
    public static bool OpenFile(string path)
    {
        string? note = null;
        lock (Gate)
        {
            CloseFileLocked();
            for (int n = 1; n <= MaxLogFiles && _file == null; n++)
            {
                var candidate = n == 1 ? path : Path.Combine(Path.GetDirectoryName(path) ?? "", $"{Path.GetFileNameWithoutExtension(path)}.{n}{Path.GetExtension(path)}");
                try
                {
                    if (!TryLock(candidate + ".lock", out _lock)) continue;
                    _file = OpenAppend(candidate);
                    _fileBytes = _file.CanSeek ? _file.Length : 0;
                    _path = candidate;
                    if (n > 1) note = $"another game is writing {path}; this one logs to {candidate}";
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    CloseFileLocked();
                    if (ToConsole) Console.Error.WriteLine($"[ERROR] cannot open log file {candidate}: {e.Message}");
                    return false;
                }
            }
            if (_file == null)
            {
                if (ToConsole) Console.Error.WriteLine($"[ERROR] {MaxLogFiles} games already log to {path} and its neighbours; this one logs to the console only");
                return false;
            }
        }
        if (note != null) Warning(note);
        return true;
    }

    /// <summary>
    /// Holds "NAME.lock" for as long as the game runs: false when another game holds it. Where no lock file can
    /// be made at all (a folder that takes no new files), the log is written without one.
    /// </summary>
    private static bool TryLock(string lockPath, out FileStream? held)
    {
        held = null;
        try
        {
            held = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
            return true;
        }
        // Held by another process: EWOULDBLOCK from the lock on Unix, a sharing or lock violation on Windows.
        catch (IOException e) when ((e.HResult & 0xFFFF) is 11 or 32 or 33)
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    public static void CloseFile()
    {
        lock (Gate) CloseFileLocked();
    }

    private static void CloseFileLocked()
    {
        foreach (var s in new[] { _file, _lock })
        {
            try
            {
                s?.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Closing on a full disk: nothing is left to write, and nothing must stop the game's exit.
            }
        }
        _file = null;
        _lock = null;
        _path = null;
    }

    /// <summary>Forgets the kept error lines (a fresh engine in tests).</summary>
    public static void ResetErrors()
    {
        lock (Gate)
        {
            _errors.Clear();
            _errorCount = 0;
        }
    }
}
