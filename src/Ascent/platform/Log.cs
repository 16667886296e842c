namespace Ascent.Platform;

public enum LogLevel { Info, Warning, Error }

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
    private static StreamWriter? _file;

    /// <summary>Raised for every line, after it was written; tests hook it to capture output.</summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>Console output can be silenced (tests, benchmarks); the file and the error list still fill.</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Every error line since the last reset, including those no longer kept.</summary>
    public static int ErrorCount { get { lock (Gate) return _errorCount; } }

    public static IReadOnlyList<string> ErrorLines { get { lock (Gate) return _errors.ToArray(); } }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        string tag = level switch { LogLevel.Info => "INFO", LogLevel.Warning => "WARN", _ => "ERROR" };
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
            try
            {
                _file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}");
            }
            catch (IOException)
            {
                // A full disk must not take the game down; the console still has the line.
            }
        }
        Written?.Invoke(level, message);
    }

    /// <summary>Starts writing to a log file; returns false (and logs why) when the file cannot be opened.</summary>
    public static bool OpenFile(string path)
    {
        lock (Gate)
        {
            try
            {
                _file?.Dispose();
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _file = null;
                if (ToConsole) Console.Error.WriteLine($"[ERROR] cannot open log file {path}: {e.Message}");
                return false;
            }
        }
        return true;
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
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
