using System.Text;
using System.Text.Json;

namespace Ascent.Platform.Analytics;

/// <summary>
/// The desktop's analytics service: each event, with its attributes, becomes one JSON line in "analytics.jsonl"
/// in the data directory (kept below 4 MiB by rolling the old file over to "analytics.1.jsonl"). It starts only
/// with an application key of 24 hexadecimal characters; events sent before a good start are dropped and said so.
/// </summary>
public sealed class AnalyticsSdk
{
    public const string FileName = "analytics.jsonl";
    public const long MaxFileBytes = 4 * 1024 * 1024;

    private readonly string _dataDir;
    private readonly object _gate = new();
    private string? _channel;
    private bool _toldNotStarted;

    public AnalyticsSdk(string dataDir) => _dataDir = dataDir;

    /// <summary>The SDK's own log lines (each event as it is recorded).</summary>
    public bool LogEnabled { get; private set; } = true;

    public bool Started => _channel != null;

    public string FilePath => Path.Combine(_dataDir, FileName);

    public void SetLogEnabled(bool enabled) => LogEnabled = enabled;

    public bool Start(string appKey, string channel)
    {
        if (appKey.Length != 24 || !appKey.All(char.IsAsciiHexDigit))
        {
            Log.Warning("analytics not started: the application key must be 24 hexadecimal characters");
            return false;
        }
        _channel = channel;
        _toldNotStarted = false;
        return true;
    }

    public void OnEvent(string eventId) => OnEvent(eventId, null);

    public void OnEvent(string eventId, IReadOnlyDictionary<string, string>? attributes)
    {
        if (_channel == null)
        {
            if (!_toldNotStarted) Log.Warning($"analytics is not started; event {eventId} and later ones are dropped");
            _toldNotStarted = true;
            return;
        }
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTimeOffset.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'"));
            w.WriteString("event", eventId);
            w.WriteString("channel", _channel);
            w.WriteStartObject("attributes");
            if (attributes != null)
                foreach (var (k, v) in attributes) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        var line = Encoding.UTF8.GetString(buffer.ToArray());
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(_dataDir);
                var file = FilePath;
                if (File.Exists(file) && new FileInfo(file).Length > MaxFileBytes)
                    File.Move(file, Path.Combine(_dataDir, "analytics.1.jsonl"), true);
                File.AppendAllText(file, line + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"analytics event {eventId} not recorded: {e.Message}");
                return;
            }
        }
        if (LogEnabled) Log.Info("analytics: " + line);
    }
}
