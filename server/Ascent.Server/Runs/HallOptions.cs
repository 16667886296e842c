using System.Globalization;

namespace Ascent.Server.Runs;

/// <summary>
/// How the hall of fame takes and checks runs: where the game and its content are, where uploads are kept, and
/// the limits on uploads and on the replays that verify them.
/// </summary>
public sealed class HallOptions
{
    /// <summary>The game's Ascent.Desktop.dll (run with dotnet) or its program; without it no run is verified.</summary>
    public string? GamePath { get; set; }

    /// <summary>The server's own copy of the content the runs must have been played with; the game's content/ when null.</summary>
    public string? ContentDir { get; set; }

    /// <summary>Where uploaded runs are kept, one archive per run, named by the server.</summary>
    public string RunsDir { get; set; } = "runs";

    /// <summary>The largest upload taken.</summary>
    public long MaxUploadBytes { get; set; } = 8 * 1024 * 1024;

    /// <summary>Runs one account (or, for a guest, one address) may submit in a day; 0: no limit.</summary>
    public int RunsPerDay { get; set; } = 10;

    /// <summary>Verification workers in this process (SQLite always runs one).</summary>
    public int Workers { get; set; } = 1;

    /// <summary>Wall time one link's replay may take.</summary>
    public TimeSpan ReplayTimeout { get; set; } = TimeSpan.FromSeconds(120);

    /// <summary>Memory one replay may use.</summary>
    public long ReplayMemoryBytes { get; set; } = 1024L * 1024 * 1024;

    /// <summary>The longest link taken, in frames (at 60 a second): six hours of play.</summary>
    public long MaxLinkFrames { get; set; } = 6L * 3600 * 60;

    /// <summary>How long a worker holds a job without renewing it before another worker may take it over.</summary>
    public TimeSpan Lease { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>How often an idle worker looks for new jobs.</summary>
    public TimeSpan Poll { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Takes the hall of fame's options out of <paramref name="args"/> ("--game", "--content", "--runs",
    /// "--max-upload", "--runs-per-day", "--verify-workers", "--verify-timeout", "--verify-memory",
    /// "--max-frames", "--verify-lease"); ASCENT_SERVER_GAME and ASCENT_SERVER_CONTENT stand in for the first two.
    /// What is left is returned.
    /// </summary>
    public static HallOptions Parse(List<string> args, out List<string> rest)
    {
        var o = new HallOptions
        {
            GamePath = Environment.GetEnvironmentVariable("ASCENT_SERVER_GAME") is { Length: > 0 } g ? g : null,
            ContentDir = Environment.GetEnvironmentVariable("ASCENT_SERVER_CONTENT") is { Length: > 0 } c ? c : null,
        };
        rest = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            long Whole(string name, long min, long max)
            {
                var text = Next();
                if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
                    throw new ArgumentException($"{name} takes a whole number from {min} to {max}");
                return v;
            }
            switch (args[i])
            {
                case "--game": o.GamePath = Next(); break;
                case "--content": o.ContentDir = Next(); break;
                case "--runs": o.RunsDir = Next(); break;
                case "--max-upload": o.MaxUploadBytes = Whole("--max-upload (bytes)", 1024, 1L << 30); break;
                case "--runs-per-day": o.RunsPerDay = (int)Whole("--runs-per-day", 0, 100000); break;
                case "--verify-workers": o.Workers = (int)Whole("--verify-workers", 0, 64); break;
                case "--verify-timeout": o.ReplayTimeout = TimeSpan.FromSeconds(Whole("--verify-timeout (seconds)", 1, 86400)); break;
                case "--verify-memory": o.ReplayMemoryBytes = Whole("--verify-memory (MiB)", 64, 1 << 20) * 1024 * 1024; break;
                case "--max-frames": o.MaxLinkFrames = Whole("--max-frames", 1, int.MaxValue / 2); break;
                case "--verify-lease": o.Lease = TimeSpan.FromSeconds(Whole("--verify-lease (seconds)", 1, 86400)); break;
                default: rest.Add(args[i]); break;
            }
        }
        return o;
    }

    /// <summary>The content the server checks runs against.</summary>
    public string? ResolvedContentDir =>
        ContentDir ?? (GamePath == null ? null : Path.Combine(Path.GetDirectoryName(Path.GetFullPath(GamePath)) ?? ".", "content"));
}
