using System.Diagnostics;
using Ascent.Platform;

namespace Ascent.Desktop;

/// <summary>
/// A line per turn of the window's loop that ran updates, into the file that <c>ASCENT_PICTURE_LOG</c> names: the
/// last update, the milliseconds since the window opened, how many updates the turn ran (more than one when it
/// caught up after a late turn) and whether it drew a picture (1) or had nothing new to show (0). The window draws
/// only when something changed, so the drawn lines are its distinct pictures: the window tests read them to see a
/// walk drawn at 60 pictures a second, with no update of the walk left without a picture.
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

    public void Turn(long frame, int updates, bool drawn) =>
        _writer.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{frame} {_clock.Elapsed.TotalMilliseconds:0.0} {updates} {(drawn ? 1 : 0)}"));

    public void Dispose() => _writer.Dispose();
}
