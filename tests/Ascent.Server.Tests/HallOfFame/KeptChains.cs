using System.Globalization;
using System.Text;

namespace Ascent.Server.Tests.HallOfFame;

/// <summary>
/// The runs the tests upload, each made once per test run: the kept classic route to the victory played in three
/// links as a player who quits after reaching a new floor and continues the next day would, the same with cheat
/// mode switched on in the second link, and one-link wins of the test tower (Fixtures/WinTower).
/// </summary>
internal static class KeptChains
{
    /// <summary>The links the classic route is played in.</summary>
    public const int ClassicLinks = 3;

    private static readonly Lazy<Task<(GameRuns.Chain Fair, GameRuns.Chain Cheat)>> Classic = new(BuildClassicAsync);
    private static readonly Lazy<string> WinTower = new(BuildWinTowerContent);

    public static Task<(GameRuns.Chain Fair, GameRuns.Chain Cheat)> ClassicAsync() => Classic.Value;

    /// <summary>A content folder: the game's own with its floors and story swapped for the test tower's.</summary>
    public static string WinTowerContent => WinTower.Value;

    /// <summary>The keys that win the test tower from a new game: up into the lamp, Enter past its line.</summary>
    public const string WinTowerScript = TestShared.WinTowerContent.WinScript;

    public const int WinTowerFrames = 150;

    /// <summary>A fresh win of the test tower (every recording differs, so every run does).</summary>
    public static async Task<GameRuns.Chain> WinTowerRunAsync(long frames = WinTowerFrames)
    {
        var data = GameRuns.NewTempDir("tower-data");
        var (link, state) = await GameRuns.RecordAsync(data, WinTowerScript, frames, WinTowerContent, "MainScene");
        Directory.Delete(data, true);
        return GameRuns.Finish([link], state);
    }

    private static string BuildWinTowerContent() => TestShared.WinTowerContent.Build(GameRuns.GameContent,
        Path.Combine(AppContext.BaseDirectory, "Fixtures", "WinTower"), Path.Combine(GameRuns.NewTempDir("tower"), "content"));

    private readonly record struct Event(long Frame, string Rest);

    /// <summary>
    /// Splits the route where the player quits: just after the tap on the stairs of a climb nearest each third of
    /// the play, once the new floor is there, so the automatic save of the new floor holds everything (a climb's act
    /// may go on to collect what lies on the new floor; that part belongs to the next link). Each later link starts
    /// at the title, continues the game with Enter and goes on with the route's taps from frame 140.
    /// </summary>
    private static async Task<(GameRuns.Chain, GameRuns.Chain)> BuildClassicAsync()
    {
        var lines = await File.ReadAllLinesAsync(Path.Combine(GameRuns.RepositoryRoot, "docs", "routes", "classic-win.txt"));
        var events = new List<Event>();
        var acts = new List<(string Comment, int First)>();
        string? pending = null;
        foreach (var line in lines)
        {
            if (line.StartsWith('#')) { pending = line; continue; }
            if (line.Trim().Length == 0) continue;
            var parts = line.Split(' ', 2);
            if (pending != null) { acts.Add((pending, events.Count)); pending = null; }
            events.Add(new Event(long.Parse(parts[0], CultureInfo.InvariantCulture), parts[1]));
        }
        long last = events[^1].Frame;
        var cuts = new List<int> { 0 };
        for (int k = 1; k < ClassicLinks; k++)
        {
            double target = last * k / (double)ClassicLinks;
            cuts.Add(Enumerable.Range(0, acts.Count - 1).Where(i => acts[i].Comment.StartsWith("# stairs", StringComparison.Ordinal))
                .Select(i => acts[i].First + 1).MinBy(e => Math.Abs(events[e].Frame - target)));
        }
        cuts.Add(events.Count);

        string Script(int link, long startAt, string before, out long frames)
        {
            int a = cuts[link], b = cuts[link + 1];
            long shift = link == 0 ? 0 : startAt - events[a].Frame;
            var sb = new StringBuilder(before);
            for (int i = a; i < b; i++) sb.Append(events[i].Frame + shift).Append(' ').Append(events[i].Rest).Append('\n');
            frames = b < events.Count ? events[b].Frame - 1 + shift : last + shift + 120;
            return sb.ToString();
        }
        const string Continue = "20 down Enter\n21 up Enter\n";
        // The cheat trigger is the floor label at the top of the play screen: ten taps, then OK.
        var cheat = new StringBuilder(Continue);
        for (int i = 0; i < 10; i++) cheat.Append(60 + i * 4).Append(" tap 540 54\n");
        cheat.Append("110 down Enter\n111 up Enter\n");

        var content = GameRuns.GameContent;
        var data = GameRuns.NewTempDir("classic-data");
        var (l1, _) = await GameRuns.RecordAsync(data, Script(0, 0, "", out var f1), f1, content, "MainScene");
        var cheatData = GameRuns.NewTempDir("cheat-data");
        GameRuns.CopyDir(data, cheatData);
        var fairTwo = GameRuns.RecordAsync(data, Script(1, 140, Continue, out var f2), f2, content);
        var cheatTwo = GameRuns.RecordAsync(cheatData, Script(1, 200, cheat.ToString(), out var f2c), f2c, content);
        var (l2, _) = await fairTwo;
        var (l3, end) = await GameRuns.RecordAsync(data, Script(2, 140, Continue, out var f3), f3, content);
        var (l2c, cheatState) = await cheatTwo;
        var fair = GameRuns.Finish([l1, l2, l3], end);
        if (cheatState["run"]?["cheatRuns"]?.AsArray().Count != 1) throw new InvalidOperationException("the cheat link did not switch cheat mode on: " + cheatState["run"]);
        foreach (var d in new[] { data, cheatData }) Directory.Delete(d, true);
        return (fair, fair.With([l1, l2c, l3]));
    }
}
