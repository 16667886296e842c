using System.Diagnostics;
using System.Text.Json.Nodes;
using Ascent.Hosting;
using Ascent.Platform;
using Ascent.Tools.Play;

namespace Ascent.Tools;

/// <summary>
/// "replay": plays a route (an input script with a goal header) from a new game in the headless game, through the
/// same input path a player's taps and keys take, and says where it ends. Exit 0 when every goal holds, 1 when one
/// does not, 2 when the route cannot be read.
/// </summary>
public sealed class ReplayCommand : IToolCommand
{
    public string Name => "replay";

    public string Help => "play a route from a new game and check its goals: replay FILE [--difficulty classic|easy] [--content DIR] [--quiet] [--dump-state FILE] [--trail OUT]";

    public int Run(string[] args)
    {
        string? file = null, difficulty = null, content = null, dump = null, trail = null;
        bool quiet = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--difficulty" when i + 1 < args.Length: difficulty = args[++i]; break;
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                case "--quiet": quiet = true; break;
                case "--dump-state" when i + 1 < args.Length: dump = args[++i]; break;
                case "--trail" when i + 1 < args.Length: trail = args[++i]; break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal) || file != null)
                    {
                        Console.Error.WriteLine($"replay: unknown argument '{args[i]}' (replay FILE [--difficulty classic|easy] [--content DIR])");
                        return 2;
                    }
                    file = args[i];
                    break;
            }
        }
        if (file == null)
        {
            Console.Error.WriteLine("replay: which route? (replay FILE [--difficulty classic|easy])");
            return 2;
        }
        if (difficulty is not (null or "classic" or "easy"))
        {
            Console.Error.WriteLine($"replay: --difficulty is classic or easy, not '{difficulty}'");
            return 2;
        }
        var root = content != null ? new Platform.ContentPaths(content).Root : Platform.ContentPaths.FindDefault().Root;
        if (!Directory.Exists(root))
        {
            Console.Error.WriteLine($"replay: no content folder {root}");
            return 2;
        }
        RouteFile route;
        try
        {
            route = RouteFile.Read(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Console.Error.WriteLine($"replay: {e.Message}");
            return 2;
        }
        var result = Replay.Run(route, content, difficulty, dump, trail != null);
        if (result.Error != null)
        {
            Console.Error.WriteLine($"replay: {result.Error}");
            return 2;
        }
        if (dump != null && !result.DumpWritten) return 2;
        if (trail != null)
        {
            // One line per floor: the cells the hero stood on there, in the order first reached, each with its
            // frame (what a floor change must leave alone to keep the route, and where in the script it walks).
            File.WriteAllLines(trail, result.Trail.GroupBy(c => c.Floor).OrderBy(g => g.Key)
                .Select(g => $"{g.Key}: " + string.Join(" ", g.Select(c => $"{c.X},{c.Y}@{c.Frame}"))));
        }
        if (!quiet) Console.Write(result.Report());
        else Console.WriteLine(result.Summary());
        return result.GoalsMet ? 0 : 1;
    }
}

/// <summary>One replay of a route and what it came to.</summary>
public sealed class Replay
{
    public required RouteFile Route { get; init; }
    public required string Difficulty { get; init; }
    public Stats? End { get; init; }
    public List<(Goal Goal, bool Met)> Goals { get; } = new();
    public List<Stats> Floors { get; } = new();

    /// <summary>
    /// Per floor, what its items still held the last time the hero was there (hit points, attack, defence, holy
    /// water), when the replay was asked to watch the board: at the end, what the route left behind.
    /// </summary>
    public Dictionary<int, Leftovers> Left { get; } = new();

    /// <summary>Purchases at each altar (by its shop id), when the replay was asked to watch the board.</summary>
    public SortedDictionary<int, int> Purchases { get; } = new();

    /// <summary>
    /// The hero just before the route's last fight began (the frame before its first input), when the replay was
    /// asked to watch the board: with the end, what the last fight cost and what it left.
    /// </summary>
    public Stats? BeforeLastFight { get; private set; }

    /// <summary>Every cell the hero stood on, once each with the frame he first did, when the replay was asked to keep them.</summary>
    public List<(int Floor, int X, int Y, long Frame)> Trail { get; } = new();
    /// <summary>The time the play took, from the first frame to the end (the start-up not counted).</summary>
    public TimeSpan Wall { get; init; }

    /// <summary>Starting the engine and the play scene.</summary>
    public TimeSpan StartUp { get; init; }
    public int Errors { get; init; }

    /// <summary>The first lines the game logged as errors on the way (the victory's own line left out).</summary>
    public List<string> ErrorText { get; } = new();
    public string? Error { get; init; }

    /// <summary>The game's state dump at the end was asked for and written.</summary>
    public bool DumpWritten { get; init; }

    /// <summary>Every goal held (a route with no goal only has to end alive).</summary>
    public bool GoalsMet => End != null && !End.Lost && Goals.All(g => g.Met);

    /// <summary>
    /// Game time over wall time, counting 60 frames to a second of play: 36000 frames are 600 s, so
    /// a run of 2 s gives 300. Zero stands for a run with no end or no measurable time.
    /// </summary>
    public double Speed => End == null || Wall.TotalSeconds <= 0 ? 0 : End.Frame / 60.0 / Wall.TotalSeconds;

    /// <summary>
    /// Plays the route; <see cref="Floors"/> keeps the hero's numbers from the first moment on each floor, and the
    /// end once more (the chart draws them). With <paramref name="dumpState"/> the game's state dump at the end (the
    /// same JSON as the game's own --dump-state) is written there.
    /// </summary>
    public static Replay Run(RouteFile route, string? content, string? difficulty, string? dumpState = null, bool trail = false, bool board = false)
    {
        difficulty ??= route.Difficulty ?? "classic";
        var watch = Stopwatch.StartNew();
        Log.ResetErrors();
        var dataDir = Path.Combine(Path.GetTempPath(), "ascent-replay-" + Guid.NewGuid().ToString("N"));
        LiveGame game;
        try
        {
            game = LiveGame.Start(content, difficulty, dataDir, inputFile: route.Path);
        }
        catch (InvalidOperationException e)
        {
            return new Replay { Route = route, Difficulty = difficulty, Error = e.Message };
        }
        using (game)
        {
            var floors = new List<Stats>();
            var seen = new HashSet<int>();
            var cells = new List<(int, int, int, long)>();
            var left = new Dictionary<int, Leftovers>();
            var stood = new HashSet<(int, int, int)>();
            void Watch()
            {
                // The hero's numbers are gathered only on a floor not seen yet (gathering them copies the bag).
                if (World.MapManager.HasInstance && seen.Contains(World.MapManager.Instance.curFloorNum)) return;
                var s = game.Stats();
                if (s.Floor >= 0 && seen.Add(s.Floor)) floors.Add(s);
            }
            var startUp = watch.Elapsed;
            var play = Stopwatch.StartNew();
            long lastFight = board ? LastFightFrame(route.Path) : -1;
            int bought = 0;
            var purchases = new SortedDictionary<int, int>();
            Stats? beforeLast = null;
            game.PlayScript(() =>
            {
                if (board)
                {
                    if (game.Frame == lastFight - 1) beforeLast = game.Stats();
                    // A purchase at an altar counts one on the game's shop counter while that altar's shop is open
                    // (by the altar itself or from afar).
                    int count = Script.DialogManager.HasInstance ? Script.DialogManager.Instance.flowchart?.GetIntegerVariable(Script.DialogManager.ShopCountVariable) ?? 0 : 0;
                    if (count > bought)
                    {
                        int shop = Screens.UIManager.HasInstance ? Screens.UIManager.Instance!.GameObject.GetComponentInChildren<Screens.UIShop>()?.shopId ?? 0 : 0;
                        purchases[shop] = purchases.GetValueOrDefault(shop) + count - bought;
                    }
                    bought = count;
                }
                if (game.Frame % 15 == 0)
                {
                    Watch();
                    if (board && World.MapManager.HasInstance && game.Hero != null) left[World.MapManager.Instance.curFloorNum] = Leftovers.OnBoard();
                }
                if (trail && game.Hero is { } hero && World.MapManager.HasInstance)
                {
                    var at = (World.MapManager.Instance.curFloorNum, hero.grid.x, hero.grid.y);
                    if (stood.Add(at)) cells.Add((at.Item1, at.Item2, at.Item3, game.Frame));
                }
            });
            var played = play.Elapsed;
            bool dumped = dumpState != null && StateDump.Write(game.Engine, dumpState);
            Watch();
            var end = game.Stats();
            floors.Add(end);
            JsonObject? record = null;
            try
            {
                if (!game.Lost && !game.Won) record = JsonNode.Parse(game.Snapshot()) as JsonObject;
            }
            catch (Exception e) when (e is InvalidOperationException or System.Text.Json.JsonException)
            {
            }
            // The victory logs its own line at error level; it is the win, reported as such, not a fault on the way.
            int victoryLines = Log.ErrorLines.Count(l => l == World.GameManager.VictoryLogLine);
            var replay = new Replay { Route = route, Difficulty = difficulty, End = end, Wall = played, StartUp = startUp, Errors = Log.ErrorCount - victoryLines, DumpWritten = dumped };
            replay.Floors.AddRange(floors);
            replay.ErrorText.AddRange(Log.ErrorLines.Where(l => l != World.GameManager.VictoryLogLine).Take(5));
            replay.Trail.AddRange(cells);
            foreach (var (floor, l) in left) replay.Left[floor] = l;
            foreach (var (shop, n) in purchases) replay.Purchases[shop] = n;
            replay.BeforeLastFight = beforeLast;
            foreach (var g in route.Goals) replay.Goals.Add((g, g.Check(end, record)));
            return replay;
        }
    }

    /// <summary>The frame of the first input of the route's last fight (its act line "# fight …"), or −1.</summary>
    private static long LastFightFrame(string path)
    {
        var lines = File.ReadAllLines(path);
        int act = Array.FindLastIndex(lines, l => l.StartsWith("# fight ", StringComparison.Ordinal));
        for (int i = act + 1; act >= 0 && i < lines.Length && !lines[i].StartsWith('#'); i++)
        {
            int space = lines[i].IndexOf(' ');
            if (space > 0 && long.TryParse(lines[i].AsSpan(0, space), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long f)) return f;
        }
        return -1;
    }

    public string Summary() =>
        $"{Route.Path} ({Difficulty}): {(GoalsMet ? "goals met" : "GOALS NOT MET")}; {End?.Line()}; {End?.Frame} frames in {Wall.TotalSeconds:0.00} s ({Speed:0}× real time)";

    public string Report()
    {
        var s = End!;
        var w = new StringWriter();
        w.WriteLine($"route {Route.Path} ({Difficulty})");
        w.WriteLine($"  played {s.Frame} frames ({s.Frame / 60.0:0.0} s of play) in {Wall.TotalSeconds:0.00} s: {Speed:0}× real time (after {StartUp.TotalSeconds:0.00} s to start)");
        w.WriteLine($"  ends in {s.Scene} on floor {s.Floor} at ({s.X}, {s.Y}); highest floor {s.MaxFloor}; {(s.Won ? "won (GameWin)" : s.Lost ? "lost (GameOver)" : "neither won nor lost")}");
        w.WriteLine($"  hero: 生命 {s.HP}  攻击 {s.ATK}  防御 {s.DEF}  金币 {s.GOLD}  经验 {s.EXP}  等级 {s.LEVEL}");
        w.WriteLine($"  keys: yellow {s.Keys(Rules.ItemIds.YellowKey)}  blue {s.Keys(Rules.ItemIds.BlueKey)}  red {s.Keys(Rules.ItemIds.RedKey)}");
        var others = s.Bag.Where(kv => kv.Key > Rules.ItemIds.RedKey).Select(kv => $"{Rules.ItemIds.NameOf(kv.Key)}({kv.Key}) ×{kv.Value}").ToList();
        w.WriteLine($"  bag: {(others.Count == 0 ? "nothing else" : string.Join(", ", others))}");
        if (Errors > 0) w.WriteLine($"  the game logged {Errors} error(s) on the way");
        foreach (var line in ErrorText.Take(5)) w.WriteLine("    " + line);
        if (Goals.Count == 0) w.WriteLine($"  no goal in the header: {(GoalsMet ? "the hero ends alive" : "the hero was defeated")}");
        foreach (var (goal, met) in Goals) w.WriteLine($"  goal {goal.Text}: {(met ? "met" : "NOT MET")}");
        return w.ToString();
    }
}

/// <summary>What the items of the floor on screen still hold.</summary>
public sealed record Leftovers(int HP, int ATK, int DEF, int HolyWater)
{
    public static Leftovers OnBoard()
    {
        int hp = 0, atk = 0, def = 0, water = 0;
        foreach (var o in (IEnumerable<GameObject>?)World.MapManager.Instance.Find("Items")?.Children ?? Array.Empty<GameObject>())
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy || o.GetComponent<Entities.Item>() is not { collided: false } item) continue;
            hp += item.HP;
            atk += item.ATK;
            def += item.DEF;
            if (item.ITEMID == Rules.ItemIds.HolyWater) water += item.NUM;
        }
        return new Leftovers(hp, atk, def, water);
    }
}
