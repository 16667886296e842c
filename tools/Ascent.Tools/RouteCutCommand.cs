using System.Globalization;
using System.Text.Json.Nodes;
using Ascent.Tools.Play;

namespace Ascent.Tools;

/// <summary>
/// "route-cut": plays a route from a new game and keeps it up to the end of the first act after which every goal
/// given holds (the first arrival on a floor, a boss's fall), as a route of its own with those goals in its
/// header. The partial routes kept beside a winning route are cut from it this way instead of being searched for
/// apart, so they are always the first part of the route they come from.
/// </summary>
public sealed class RouteCutCommand : IToolCommand
{
    public string Name => "route-cut";

    public string Help => "keep a route up to the first act where goals hold: route-cut ROUTE --goal GOAL... --out FILE [--content DIR]";

    public int Run(string[] args)
    {
        string? file = null, output = null, content = null;
        var goalTexts = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--goal" when i + 1 < args.Length: goalTexts.Add(args[++i]); break;
                case "--out" when i + 1 < args.Length: output = args[++i]; break;
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal) || file != null) return Usage($"unknown argument '{args[i]}'");
                    file = args[i];
                    break;
            }
        }
        if (file == null) return Usage("which route?");
        if (goalTexts.Count == 0) return Usage("cut where? (--goal \"floor 10\", --goal \"defeated NAME on floor N\", ...)");
        if (output == null) return Usage("--out FILE is needed");
        var goals = new List<Goal>();
        RouteFile route;
        string[] lines;
        try
        {
            foreach (var g in goalTexts) goals.Add(Goal.Parse(g, "--goal"));
            if (goals.Any(g => g.Text == "win")) return Usage("a route cut at the victory is the whole route");
            route = RouteFile.Read(file);
            lines = File.ReadAllLines(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Console.Error.WriteLine($"route-cut: {e.Message}");
            return 2;
        }
        var root = content != null ? new Platform.ContentPaths(content).Root : Platform.ContentPaths.FindDefault().Root;
        if (!Directory.Exists(root))
        {
            Console.Error.WriteLine($"route-cut: no content folder {root}");
            return 2;
        }
        var difficulty = route.Difficulty ?? "classic";
        LiveGame.PrepareProcess();
        int? cut;
        try
        {
            cut = FindCut(file, lines, goals, content, difficulty);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"route-cut: {e.Message}");
            return 2;
        }
        if (cut == null)
        {
            Console.Error.WriteLine($"route-cut: {file} never reaches {string.Join(", ", goalTexts)}");
            return 1;
        }
        var body = lines.Take(cut.Value).Where(l => !LiveGame.IsHeaderLine(l)).ToList();
        int acts = body.Count(IsAct);
        // The cut route's header says what it is and where it comes from; its end is a replay's, not a guess.
        var header = new List<string>
        {
            $"# A route for Ascent, cut from {Path.GetFileName(file)} at the first act where {string.Join(" and ", goalTexts.Select(g => $"\"{g}\""))} holds (`tools route-cut`).",
            $"# difficulty: {difficulty}",
        };
        header.AddRange(goalTexts.Select(g => $"# goal: {g}"));
        var dir = Path.GetDirectoryName(Path.GetFullPath(output));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllLines(output, header.Concat(body));
        var replay = Replay.Run(RouteFile.Read(output), content, difficulty);
        if (replay.Error != null || replay.End == null)
        {
            Console.Error.WriteLine($"route-cut: the cut route cannot be replayed: {replay.Error}");
            return 1;
        }
        header.Insert(1, $"# {acts} acts, {replay.End.Frame} frames ({replay.End.Frame / 60.0:0} s of play); ends {replay.End.Line()}");
        File.WriteAllLines(output, header.Concat(body));
        Console.Write(replay.Report());
        return replay.GoalsMet ? 0 : 1;
    }

    /// <summary>A comment line that names the act the inputs after it play.</summary>
    private static bool IsAct(string line) => line.StartsWith("# ", StringComparison.Ordinal) && !LiveGame.IsHeaderLine(line);

    private static long? FrameOf(string line)
    {
        int space = line.IndexOf(' ');
        return space > 0 && long.TryParse(line.AsSpan(0, space), NumberStyles.None, CultureInfo.InvariantCulture, out long f) ? f : null;
    }

    /// <summary>
    /// The index of the first line left out: the comment of the act that follows the first act after which the
    /// goals hold, or null when they never do. The game is looked at the frame before each act's first input, when
    /// the act before has played out (the search wrote the route that way); the end is looked at after the last.
    /// </summary>
    private static int? FindCut(string file, string[] lines, List<Goal> goals, string? content, string difficulty)
    {
        var starts = new List<(int Line, long Frame)>();
        for (int i = 0; i < lines.Length; i++)
        {
            if (!IsAct(lines[i])) continue;
            long? first = null;
            for (int j = i + 1; j < lines.Length && first == null && !IsAct(lines[j]); j++) first = FrameOf(lines[j]);
            if (first != null) starts.Add((i, first.Value));
        }
        var dataDir = Path.Combine(Path.GetTempPath(), "ascent-cut-" + Guid.NewGuid().ToString("N"));
        using var game = LiveGame.Start(content, difficulty, dataDir, inputFile: file);
        bool Holds()
        {
            var stats = game.Stats();
            var record = goals.Any(g => g.NeedsRecord) ? LiveRecord() : null;
            return goals.All(g => g.Check(stats, record));
        }
        // The first act (the opening) is never a cut on its own: the goals are asked from the second act's start on.
        for (int k = 1; k < starts.Count; k++)
        {
            while (game.Frame < starts[k].Frame - 1 && !game.Won && !game.Lost) game.Step();
            if (game.Won || game.Lost) return null;
            if (Holds()) return starts[k].Line;
        }
        if (game.PlayScript() == Settled.Idle && !game.Won && !game.Lost && Holds()) return lines.Length;
        return null;
    }

    /// <summary>
    /// What the goals read of the save record, taken from the game as it stands without saving it (a save on the
    /// way could change what the route plays): the floors kept in the record, and the floor on screen as it is now.
    /// </summary>
    private static JsonObject LiveRecord()
    {
        var floors = new JsonObject();
        if (Persistence.SaveLoad.HasInstance)
            foreach (var (floor, entries) in Persistence.SaveLoad.Instance.save.Floors)
                floors[floor.ToString(CultureInfo.InvariantCulture)] = Names(entries.Keys);
        if (World.MapManager.HasInstance && Persistence.SaveLoad.HasInstance)
        {
            var map = World.MapManager.Instance;
            var names = new List<string>();
            foreach (var container in Persistence.SaveLoad.Instance.floorElements)
                if (map.Find(container) is { } box)
                    names.AddRange(box.Children.Where(c => !c.IsDestroyed).Select(c => c.Name));
            floors[map.curFloorNum.ToString(CultureInfo.InvariantCulture)] = Names(names);
        }
        return new JsonObject { ["Floors"] = floors };
    }

    private static JsonObject Names(IEnumerable<string> names)
    {
        var o = new JsonObject();
        foreach (var n in names) o[n] = true;
        return o;
    }

    private static int Usage(string problem)
    {
        Console.Error.WriteLine($"route-cut: {problem} (route-cut ROUTE --goal GOAL... --out FILE [--content DIR])");
        return 2;
    }
}
