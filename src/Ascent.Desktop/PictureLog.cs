using System.Diagnostics;
using Ascent.Platform;

namespace Ascent.Desktop;

/// <summary>
/// A line per picture the window draws (the update it shows and the milliseconds since the window opened), into
/// the file that <c>ASCENT_PICTURE_LOG</c> names. The window draws only when something changed, so this is the
/// window's own count of distinct pictures: the window tests read it to see a walk drawn at 60 pictures a second.
/// </summary>
internal sealed class PictureLog : IDisposable
{
    public const string Variable = "ASCENT_PICTURE_LOG";

    private readonly StreamWriter _writer;
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    private PictureLog(StreamWriter writer) => _writer = writer;

    public static PictureLog? FromEnvironment()
    {
        var file = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(file)) return null;
        try
        {
            return new PictureLog(new StreamWriter(file, append: false) { AutoFlush = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"{Variable}: cannot write {file}: {e.Message}");
            return null;
        }
    }

    public void Drawn(long frame) => _writer.WriteLine($"{frame} {_clock.Elapsed.TotalMilliseconds:0.0}");

    public void Dispose() => _writer.Dispose();
}
