using System.Globalization;
using System.Text;

namespace Ascent.Hosting;

/// <summary>
/// What a recording of play says about the game it was made with, as comment lines at its top (so the file is
/// still an ordinary input script): the game's version, the content fingerprint, the update rate, the first
/// scene, the difficulty of the game there was to continue, and the start files kept beside it. A last comment
/// line, written when the play ends, says how many frames it ran.
/// </summary>
public sealed record RecordingHeader(string Version, string Content, int Rate, string Scene, string Difficulty, string Start, string? StartFiles)
{
    public const string Magic = "# Ascent recording 1";

    /// <summary>Updates per second the game steps at, in the window and headless alike.</summary>
    public const int GameRate = 60;

    /// <summary>What <see cref="Start"/> says when there was no game to continue.</summary>
    public const string NewGame = "new game";

    private const string EndPrefix = "# end: ";

    /// <summary>
    /// Random words the recorded play makes its run ids from (a new game's id is made from the seed and the frame it
    /// began on), so that a replay gives every new game the same id again; null in recordings from before runs.
    /// </summary>
    public string? Seed { get; init; }

    public string Write()
    {
        var sb = new StringBuilder();
        sb.Append(Magic).Append('\n');
        sb.Append("# version: ").Append(Version).Append('\n');
        sb.Append("# content: ").Append(Content).Append('\n');
        sb.Append("# rate: ").Append(Rate.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("# scene: ").Append(Scene).Append('\n');
        sb.Append("# difficulty: ").Append(Difficulty).Append('\n');
        sb.Append("# start: ").Append(Start).Append('\n');
        if (StartFiles != null) sb.Append("# start-files: ").Append(StartFiles).Append('\n');
        if (Seed != null) sb.Append("# seed: ").Append(Seed).Append('\n');
        sb.Append("# recorded: ").Append(DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }

    /// <summary>The line that closes a recording.</summary>
    public static string EndLine(long frames) => EndPrefix + frames.ToString(CultureInfo.InvariantCulture) + " frames\n";

    /// <summary>The header at the top of <paramref name="text"/>; null, with the reason, when it has none or a broken one.</summary>
    public static RecordingHeader? Parse(string text, string fileName, out string? problem)
    {
        problem = null;
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        using var reader = new StringReader(text);
        var first = reader.ReadLine()?.TrimEnd('\r');
        if (first != Magic)
        {
            problem = $"{fileName} is not a recording of play (its first line is not '{Magic}'); an input script plays with --input";
            return null;
        }
        string? line;
        while ((line = reader.ReadLine()) != null && line.StartsWith('#'))
        {
            int colon = line.IndexOf(':');
            if (colon < 0) continue;
            fields[line[1..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        string? missing = null;
        string? Field(string name)
        {
            if (fields.TryGetValue(name, out var v) && v != "") return v;
            missing ??= $"{fileName}: the recording's header has no '{name}'";
            return null;
        }
        var version = Field("version");
        var content = Field("content");
        var rateText = Field("rate");
        var scene = Field("scene");
        var difficulty = Field("difficulty");
        var start = Field("start");
        if (missing != null)
        {
            problem = missing;
            return null;
        }
        if (!int.TryParse(rateText, NumberStyles.None, CultureInfo.InvariantCulture, out int rate) || rate < 1)
        {
            problem = $"{fileName}: the recording's rate '{rateText}' is not a whole number of updates a second";
            return null;
        }
        if (!scene!.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
        {
            // A scene is a name, never a path into someone's files.
            problem = $"{fileName}: the recording's scene '{scene}' is not a scene name";
            return null;
        }
        fields.TryGetValue("start-files", out var startFiles);
        if (startFiles != null && (startFiles == "" || Path.GetFileName(startFiles) != startFiles || startFiles is "." or ".."))
        {
            // A file beside the recording, never a path: a recording from someone else must not point anywhere else.
            problem = $"{fileName}: the recording's start files '{startFiles}' are not a file name beside it";
            return null;
        }
        fields.TryGetValue("seed", out var seed);
        return new RecordingHeader(version!, content!, rate, scene!, difficulty!, start!, startFiles) { Seed = seed is { Length: > 0 } ? seed : null };
    }

    /// <summary>The frames the recorded play ran, from its closing line; null when it never closed (the game stopped hard).</summary>
    public static long? EndFrames(string text)
    {
        int at = text.LastIndexOf(EndPrefix, StringComparison.Ordinal);
        if (at < 0) return null;
        var rest = text[(at + EndPrefix.Length)..];
        int space = rest.IndexOf(' ');
        return space > 0 && long.TryParse(rest.AsSpan(0, space), NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n >= 1 ? n : null;
    }

    /// <summary>
    /// Why this recording cannot be replayed by the running game (null when it can): another version, other
    /// content or another update rate would each make the same input play out differently.
    /// </summary>
    public string? Mismatch(string version, string content, string fileName)
    {
        if (Rate != GameRate)
            return $"cannot replay {fileName}: it was recorded at {Rate} updates a second and this game steps at {GameRate}";
        if (Version != version)
            return $"cannot replay {fileName}: it was recorded by Ascent {Version} and this is Ascent {version}; replay it with the version that made it";
        if (Content != content)
            return $"cannot replay {fileName}: it was recorded with other content ({Short(Content)}) than this game has ({Short(content)}); " +
                   "the floors or the story changed since. Replay it with the content it was made with (--content DIR)";
        return null;
    }

    private static string Short(string hash) => hash.Length > ContentHash.Prefix.Length + 12 ? hash[..(ContentHash.Prefix.Length + 12)] + "…" : hash;
}
