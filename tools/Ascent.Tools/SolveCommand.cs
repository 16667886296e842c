/*
 * Turns command-line options into a beam search for a route, then proves the result by playing it.
 * Run parses and checks the arguments, optionally plays a kept route to get a starting record, and
 * hands goals and limits to Search over a WorkerPool. The acts found exist only as steps between
 * save records, so Write performs them again in one continuous game and saves the input script
 * that game recorded. Run then replays the saved file, and that replay decides success. The stages
 * run one after another, each disposing its games before the next begins, because a process can
 * hold only one engine at a time.
 */
using System.Globalization;
using Ascent.Tools.Play;
using Ascent.Tools.Solve;

namespace Ascent.Tools;

/// <summary>
/// "solve": searches the game's own rules from a new game for a route to a floor (or to the victory), writes it
/// as a route file (an input script with a goal header) and replays it to make sure it holds.
/// </summary>
public sealed class SolveCommand : IToolCommand
{
    public string Name => "solve";

    public string Help => "find a route from a new game: solve --difficulty classic|easy [--from ROUTE] [--to-floor N] [--goal GOAL]... [--out FILE] [--beam W] [--workers N] [--max-depth D] [--stall D] [--content DIR]";

    /// <summary>
    /// Returns 0 only when the written route replays and meets its goals, 1 when the search, the
    /// writing or the replay fails, and 2 for bad arguments, a missing content folder or an
    /// unusable --from route.
    /// </summary>
    public int Run(string[] args)
    {
        string difficulty = "classic";
        string? content = null, output = null, from = null;
        int? toFloor = null;
        var goalTexts = new List<string>();
        // Depth and stall both count search steps, and a step adds one act to each kept game; the
        // opening is depth 0 and comes before the first step.
        int beam = 48, workers = Math.Max(1, Environment.ProcessorCount), maxDepth = 5000, stall = 250;
        for (int i = 0; i < args.Length; i++)
        {
            // Takes the next argument and moves i past it, so the loop doesn't read a value as an
            // option; at the end of the line it gives null.
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            // NumberStyles.None admits digits only, so "-3", "+3" and " 3" fail, as do a missing
            // value and one too large for an int.
            bool Number(out int n) => int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out n) && n >= 0;
            switch (args[i])
            {
                // A missing value becomes an empty string, which the check after the loop refuses.
                case "--difficulty": difficulty = Value() ?? ""; break;
                case "--content": content = Value(); break;
                case "--out": output = Value(); break;
                case "--from": from = Value(); break;
                case "--to-floor": if (!Number(out int f)) return Usage("--to-floor needs a floor number"); toFloor = f; break;
                case "--goal": goalTexts.Add(Value() ?? ""); break;
                case "--beam": if (!Number(out beam) || beam < 1) return Usage("--beam needs a width of at least 1"); break;
                case "--workers": if (!Number(out workers) || workers < 1) return Usage("--workers needs a count of at least 1"); break;
                case "--max-depth": if (!Number(out maxDepth) || maxDepth < 1) return Usage("--max-depth needs at least 1"); break;
                case "--stall": if (!Number(out stall) || stall < 1) return Usage("--stall needs at least 1"); break;
                default: return Usage($"unknown argument '{args[i]}'");
            }
        }
        if (difficulty is not ("classic" or "easy")) return Usage($"--difficulty is classic or easy, not '{difficulty}'");
        var root = content != null ? new Platform.ContentPaths(content).Root : Platform.ContentPaths.FindDefault().Root;
        if (!Directory.Exists(root))
        {
            Console.Error.WriteLine($"solve: no content folder {root}");
            return 2;
        }
        output ??= toFloor is int tf ? $"route-{difficulty}-floor{tf}.txt" : $"route-{difficulty}-win.txt";
        LiveGame.PrepareProcess();

        // The floor joins the other goals, all of which must hold together: --to-floor 10 with one
        // --goal gives two goals, "floor 10" first. "win" is added only when neither option was
        // given.
        if (toFloor is int n) goalTexts.Insert(0, $"floor {n}");
        if (goalTexts.Count == 0) goalTexts.Add("win");
        var goals = new List<Goal>();
        foreach (var g in goalTexts)
        {
            try
            {
                goals.Add(Goal.Parse(g, "--goal"));
            }
            catch (FormatException e)
            {
                return Usage(e.Message);
            }
        }
        byte[]? start = null;
        if (from != null)
        {
            // The search goes on from where a kept route ends; the route it writes is that route and the new acts.
            try
            {
                var kept = RouteFile.Read(from);
                // A route that names no difficulty is accepted and played at the one asked for.
                if (kept.Difficulty != null && kept.Difficulty != difficulty) return Usage($"{from} is a route of the {kept.Difficulty} game, not {difficulty}");
                // Disposed when this try block ends, before the pool may start an engine in this
                // process; only the packed record is carried on.
                using var game = LiveGame.StartFromRoute(content, difficulty, WorkerPool.TempDir(), from);
                start = LiveGame.Pack(game.Snapshot());
                Console.Error.WriteLine($"solve: going on from {from}: {game.Stats().Line()}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidOperationException)
            {
                Console.Error.WriteLine($"solve: {e.Message}");
                return 2;
            }
        }
        var goal = string.Join(", ", goalTexts);
        Console.Error.WriteLine($"solve: {difficulty}, goal {goal}, beam {beam}, {workers} worker(s)");
        Node? found, lead;
        long tries;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            // The pool must be gone before Write and Replay start their own games, so its count of
            // tries is read inside this block. A failed worker surfaces as the
            // InvalidOperationException caught below.
            using var pool = new WorkerPool(workers, content, difficulty);
            var search = new Search(pool, new SearchOptions(goals, beam, maxDepth, Console.Error, start, stall));
            found = search.Run();
            lead = search.Lead;
            tries = pool.Tries;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"\nsolve: {e.Message}");
            return 1;
        }
        // Null means that no games were left to expand, the depth limit was reached, or no higher
        // floor came for the stall count of steps.
        if (found == null)
        {
            Console.Error.WriteLine($"solve: no route to {goal} found ({tries} acts tried in {watch.Elapsed:mm\\:ss})");
            if (lead != null)
            {
                // The furthest game is kept as a route of its own, to look at or to go on from (--from).
                var partial = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(output)) ?? ".", Path.GetFileNameWithoutExtension(output) + "-furthest.txt");
                // The header names the floor actually reached, not the goal asked for, so the
                // partial route states a goal it meets.
                var reached = new List<string> { $"floor {lead.Child.Stats.MaxFloor}" };
                if (Write(lead.Path().ToList(), difficulty, reached, content, partial, lead.Child.Stats, from))
                    Console.Error.WriteLine($"solve: the game that got furthest ({lead.Child.Stats.Line()}) is in {partial}");
            }
            return 1;
        }
        var acts = found.Path().ToList();
        Console.Error.WriteLine($"solve: found {acts.Count} acts to {goal} ({tries} acts tried in {watch.Elapsed:mm\\:ss}); writing {output}");
        if (!Write(acts, difficulty, goalTexts, content, output, found.Child.Stats, from)) return 1;
        // Reads the file back from disk, so the check covers the saved text as well as the acts. A
        // route that fails here stays on disk.
        var replay = Replay.Run(RouteFile.Read(output), content, difficulty);
        if (replay.Error != null)
        {
            Console.Error.WriteLine($"solve: the route cannot be replayed: {replay.Error}");
            return 1;
        }
        // The report goes to standard output, while this command's progress and errors go to
        // standard error.
        Console.Write(replay.Report());
        return replay.GoalsMet ? 0 : 1;
    }

    /// <summary>Plays the acts in one game from its start and writes what was tapped and pressed.</summary>
    private static bool Write(List<Act> acts, string difficulty, List<string> goals, string? content, string output, Stats expected, string? from)
    {
        // Must begin where the search began, at the end of the kept route or in a new game, or the
        // acts wouldn't fit.
        using var game = from != null ? LiveGame.StartFromRoute(content, difficulty, WorkerPool.TempDir(), from) : LiveGame.Start(content, difficulty, WorkerPool.TempDir());
        for (int i = 0; i < acts.Count; i++)
        {
            // Each act carries its answers, so a question still open at the end counts as a
            // failure and its details aren't needed.
            var end = Acts.Perform(game, acts[i], out _);
            bool last = i == acts.Count - 1;
            // Victory is accepted only from the last act: of three acts, the third may end Won,
            // but the first two must end Idle.
            if (end == ActEnd.Idle || (last && end == ActEnd.Won)) continue;
            Console.Error.WriteLine($"solve: act {i + 1} ({acts[i]}) ended {end} when played from the start; the search saw it end idle");
            return false;
        }
        var got = game.Stats();
        // Differing numbers only warn, and the file is still written; for a found route, the
        // replay in Run has the final say.
        if (got.Line() != expected.Line())
            Console.Error.WriteLine($"solve: warning: played from the start the route ends at {got.Line()}, the search saw {expected.Line()}");
        // Play time assumes 60 frames a second, so 5400 frames print as 90 s.
        var lines = new List<string>
        {
            $"# A route for Ascent, found by `tools solve --difficulty {difficulty}{string.Concat(goals.Select(g => $" --goal \"{g}\""))}`{(from != null ? $", going on from {Path.GetFileName(from)}" : "")}.",
            $"# {acts.Count} acts, {game.Frame} frames ({game.Frame / 60.0:0} s of play); ends {got.Line()}",
            $"# difficulty: {difficulty}",
        };
        lines.AddRange(goals.Select(g => $"# goal: {g}"));
        // The kept route's inputs must precede the new ones, since the new acts start from the
        // state it leaves.
        if (from != null) lines.AddRange(LiveGame.RouteBody(from));
        lines.AddRange(game.Script);
        var dir = Path.GetDirectoryName(Path.GetFullPath(output));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllLines(output, lines);
        return true;
    }

    /// <summary>
    /// Gives back exit code 2, so a caller can report and leave in one statement.
    /// </summary>
    private static int Usage(string problem)
    {
        Console.Error.WriteLine($"solve: {problem} (solve --difficulty classic|easy [--to-floor N] [--out FILE] [--beam W] [--workers N])");
        return 2;
    }
}
