using Ascent.Entities;
using Ascent.Platform.Story;
using Ascent.Rules;
using static Ascent.TowerCheck;

namespace Ascent;

/// <summary>
/// The tower check's region pass. A teleporter drops the hero on the same cell of the floor above or below, and
/// the symmetric flyer on the cell turned half round; neither asks how the hero gets out again, nor whether the
/// floor's boss was passed on the way. For every floor this pass works out the part of the floor each landing
/// cell lies in, opens what the hero can open from in there (a key door, a monster, a story door, iron gate,
/// hidden wall or character that a trigger, character or monster of that part takes away, a brick wall when the
/// pickaxe lies inside) and reports:
/// <list type="bullet">
/// <item>a part without stairs that a landing reaches and that nothing inside opens (the hero is sealed in for
/// good, and the floor-change save keeps him there);</item>
/// <item>a landing inside the part of an act boss's stairs up that does not pass the boss.</item>
/// </list>
/// Landings are taken over the floors as written: a cell is landed on when it is floor with nothing on it, and
/// left from when the hero can stand there (a wall the pickaxe or the fire staff can clear, an item, a monster or a
/// door that can be gone by then). Conditions of the story are not weighed: a door the story opens under a
/// condition counts as opened, and <c>--explain</c> names what opens each part so the condition can be read.
/// </summary>
public static class TowerRegions
{
    /// <summary>The monsters that end an act: a teleport or jump past one skips the act's last fight.</summary>
    public static readonly HashSet<int> ActBosses = new() { 20012, 20013, 20049, 20051, 20001, 20057 };

    /// <summary>The last floor the up teleporter reaches; the top is only walked to.</summary>
    public const int TopFloor = 50;

    private static readonly (int dx, int dy)[] Sides = { (0, 1), (1, 0), (0, -1), (-1, 0) };

    private enum How { Up, Down, Jump }

    /// <summary>
    /// Who starts a block that opens something, and the hidden-wall counters its branch waits for ("ACT2_CRACKS &gt;= 3"
    /// needs three walls counting there): found elsewhere they may not be found yet, so only walls the hero can
    /// bump from inside count.
    /// </summary>
    private sealed record Opener(FloorEntity By, IReadOnlyList<(string Counter, int Need)> Needs);

    private readonly record struct Landing(int X, int Y, How How, int FromFloor, int FromX, int FromY)
    {
        public string Text => How switch
        {
            How.Up => $"the up teleporter from floor {FromFloor} at ({FromX}, {FromY})",
            How.Down => $"the down teleporter from floor {FromFloor} at ({FromX}, {FromY})",
            _ => $"the symmetric flyer from ({FromX}, {FromY})",
        };
    }

    /// <summary>One floor read for the pass: what stands on every cell, and what the story started there can do.</summary>
    private sealed class Board
    {
        public required FloorFile Floor { get; init; }
        public readonly FloorEntity?[,] At = new FloorEntity?[11, 11];
        public readonly List<(FloorEntity E, Monster M)> Monsters = new();

        /// <summary>Per entity of this floor that a story block takes away or opens: who starts that block, and on what counters.</summary>
        public readonly Dictionary<string, List<Opener>> OpenedBy = new(StringComparer.Ordinal);

        /// <summary>Cells whose wall the story deletes, and who starts that.</summary>
        public readonly Dictionary<(int, int), List<Opener>> WallsDeletedBy = new();

        /// <summary>Entities whose story flies the hero away or ends the climb: a way out.</summary>
        public readonly List<Opener> Exits = new();

        public char Terrain(int x, int y) => Floor.Map.Count == 11 && Floor.Map[10 - y].Length == 11 ? Floor.Map[10 - y][x] : '0';

        /// <summary>The hero can stand here at some time: floor, or a wall a tool can clear, with nothing that stays for good.</summary>
        public bool Standable(int x, int y) =>
            Terrain(x, y) is '.' or '1' or '4' && At[x, y] is not { Container: "Stairs" or "NPC" or "HiddenWall" };

        /// <summary>A teleport or jump is allowed here: plain floor with nothing on it.</summary>
        public bool Landable(int x, int y) => Terrain(x, y) == '.' && At[x, y] == null;
    }

    public static void Run(SortedDictionary<int, FloorFile> floors, StoryDefinition story, Action<string> report, Action<string>? explain)
    {
        var counters = floors.Values.SelectMany(f => f.Entities).Where(e => e.Container == "HiddenWall").Select(e => Read<HiddenWall>(e)?.countTo)
            .OfType<string>().Where(c => c.Length > 0).ToHashSet(StringComparer.Ordinal);
        var boards = floors.Values.Where(f => f.Map.Count == 11 && f.Map.All(r => r.Length == 11)).ToDictionary(f => f.Number, f => Read(f, story, counters));
        foreach (var (n, board) in boards)
        {
            var landings = Landings(n, board, boards);
            CheckSealed(board, landings, report, explain);
            CheckBossSkip(board, landings, report);
        }
    }

    // ---- reading ------------------------------------------------------------------------------------------

    private static Board Read(FloorFile f, StoryDefinition story, HashSet<string> counters)
    {
        var b = new Board { Floor = f };
        foreach (var e in f.Entities)
        {
            if (e.X is < 0 or > 10 || e.Y is < 0 or > 10 || e.Container is "GridTrigger" or "objects") continue;
            if (e.Node is { Active: false }) continue;
            foreach (var (x, y) in Cells(e)) b.At[x, y] ??= e;
            if (e.Container == "Monsters" && Read<Monster>(e) is { } m) b.Monsters.Add((e, m));
        }
        // The blocks each entity of the floor starts, followed through calls, menus and confirm boxes.
        foreach (var e in f.Entities)
        {
            foreach (var start in StartedBlocks(e))
                foreach (var (invoke, needs) in Reached(story, start, counters))
                {
                    var opener = new Opener(e, needs);
                    var a = invoke.Args;
                    string? Last(int i) => a.Length > i && a[i] is string p ? p[(p.LastIndexOf('/') + 1)..] : null;
                    string? opened = invoke.Command.Name switch
                    {
                        "OpenDoor" or "Remove" or "Move" or "TweenTo" => Last(0),
                        "SetActive" when a.Length > 1 && a[1] is false => Last(0),
                        "FadeOut" when a.Length > 2 && a[2] is false => Last(0),
                        _ => null,
                    };
                    if (opened != null) Add(b.OpenedBy, opened, opener);
                    if (invoke.Command.Name == "DeleteWall" && CellArg(a, 0) is { } cell) Add(b.WallsDeletedBy, cell, opener);
                    if (invoke.Command.Name is "FlyTo" or "GameWin") b.Exits.Add(opener);
                }
        }
        return b;
    }

    private static void Add<TKey>(Dictionary<TKey, List<Opener>> map, TKey key, Opener o) where TKey : notnull
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<Opener>();
        list.Add(o);
    }

    private static (int, int)? CellArg(object?[] a, int i)
    {
        if (a.Length <= i) return null;
        static int? Whole(object? o) => o switch { int n => n, float f => (int)f, double d => (int)d, _ => null };
        return a[i] switch
        {
            System.Numerics.Vector2 v => ((int)v.X, (int)v.Y),
            object?[] { Length: 2 } p when Whole(p[0]) is { } x && Whole(p[1]) is { } y => (x, y),
            _ => null,
        };
    }

    /// <summary>The cells an entity holds: one, or the block a monster drawn larger than a cell covers.</summary>
    private static IEnumerable<(int, int)> Cells(FloorEntity e)
    {
        if (e.Container == "Monsters" && e.Node != null && Read<Platform.SpriteRenderer>(e)?.sprite is { } sprite)
        {
            var size = sprite.WorldSize * new System.Numerics.Vector2(MathF.Abs(e.Node.Scale.X), MathF.Abs(e.Node.Scale.Y));
            foreach (var c in World.TilemapManager.CoveredCells(new Core.GridCoord(e.X, e.Y), size))
                if (c.IsOnBoard) yield return (c.x, c.y);
            yield break;
        }
        yield return (e.X, e.Y);
    }

    private static IEnumerable<string> StartedBlocks(FloorEntity e)
    {
        switch (e.Container)
        {
            case "GridTrigger" or "NPC":
                yield return e.Name;
                break;
            case "Monsters" when Read<Monster>(e) is { TRIGGER_EVENT: true } m:
                var hook = string.IsNullOrEmpty(m.TRIGGER_EVENT_NAME) ? e.Name : m.TRIGGER_EVENT_NAME;
                yield return hook + "_BEFORE";
                yield return hook + "_DIE";
                yield return hook + "_AFTER_DIE";
                yield return e.Name + "_WIN";
                break;
            case "Doors" when Read<Door>(e) is { TRIGGER_EVENT: true } d:
                yield return (string.IsNullOrEmpty(d.TRIGGER_EVENT_NAME) ? e.Name : d.TRIGGER_EVENT_NAME) + "_OPEN";
                break;
        }
    }

    /// <summary>
    /// Every command a block can run, itself and through the blocks it calls, offers in a menu or in a confirm box,
    /// each with the hidden-wall counters the branches on the way wait for.
    /// </summary>
    private static List<(InvokeCommand, IReadOnlyList<(string, int)>)> Reached(StoryDefinition story, string start, HashSet<string> counters)
    {
        var result = new List<(InvokeCommand, IReadOnlyList<(string, int)>)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var todo = new Stack<(string, IReadOnlyList<(string, int)>)>();
        todo.Push((start, Array.Empty<(string, int)>()));
        while (todo.Count > 0)
        {
            var (name, needs) = todo.Pop();
            if (!seen.Add(name + "|" + string.Join(",", needs)) || !story.Blocks.TryGetValue(name, out var block)) continue;
            Walk(block.Commands, needs);
        }
        return result;

        void Walk(IEnumerable<StoryCommand> commands, IReadOnlyList<(string, int)> needs)
        {
            foreach (var c in commands)
            {
                switch (c)
                {
                    case InvokeCommand i:
                        result.Add((i, needs));
                        if (i.Command.Name == "ShowConfirmBox" && i.Args.Length > 1 && i.Args[1] is string { Length: > 0 } onOk) todo.Push((onOk, needs));
                        break;
                    case CallCommand call:
                        todo.Push((call.Block, needs));
                        break;
                    case MenuCommand menu:
                        foreach (var o in menu.Options)
                            if (o.Block != null) todo.Push((o.Block, needs));
                        break;
                    case IfCommand branch:
                        foreach (var (when, then) in branch.Branches)
                            Walk(then, Need(when) is { } need ? needs.Append(need).ToList() : needs);
                        if (branch.Else != null) Walk(branch.Else, needs);
                        break;
                    case WhileCommand loop:
                        Walk(loop.Body, needs);
                        break;
                }
            }
        }

        // Only a counter the hero raises by finding hidden walls is weighed; any other condition counts as met.
        (string, int)? Need(Condition when)
        {
            if (when.Negate || when.Variable is not { } v || !counters.Contains(v) || when.Value is not int k) return null;
            return when.Op switch { ">=" or "==" => (v, k), ">" => (v, k + 1), _ => null };
        }
    }

    // ---- landings -----------------------------------------------------------------------------------------

    private static List<Landing> Landings(int n, Board board, Dictionary<int, Board> boards)
    {
        var result = new List<Landing>();
        for (int x = 0; x <= 10; x++)
            for (int y = 0; y <= 10; y++)
            {
                if (!board.Landable(x, y)) continue;
                // The up teleporter refuses the top floor; the down one reaches every floor down to the basement.
                if (n < TopFloor && boards.TryGetValue(n - 1, out var below) && below.Standable(x, y))
                    result.Add(new Landing(x, y, How.Up, n - 1, x, y));
                if (boards.TryGetValue(n + 1, out var above) && above.Standable(x, y))
                    result.Add(new Landing(x, y, How.Down, n + 1, x, y));
                if ((x, y) != (5, 5) && board.Standable(10 - x, 10 - y))
                    result.Add(new Landing(x, y, How.Jump, n, 10 - x, 10 - y));
            }
        return result;
    }

    // ---- sealed parts -------------------------------------------------------------------------------------

    /// <summary>What a part of a floor comes to once everything that can be opened from inside is opened.</summary>
    private sealed class Part
    {
        public readonly HashSet<(int, int)> Start = new();
        public readonly HashSet<(int, int)> Cells = new();
        public readonly List<string> Opened = new();
        public string? Exit;
    }

    private static bool Inside(int x, int y) => x is >= 0 and <= 10 && y is >= 0 and <= 10;

    /// <summary>Cells the hero walks through once there: floor with nothing, an item, a monster to fight, a door a key opens.</summary>
    private static bool Free(Board b, int x, int y, HashSet<(int, int)> opened)
    {
        if (opened.Contains((x, y))) return true;
        if (b.Terrain(x, y) != '.') return false;
        return b.At[x, y] switch
        {
            null => true,
            { Container: "Items" or "Monsters" or "Stairs" } => true,
            { Container: "Doors" } d => Read<Door>(d) is { eventName: DoorEvents.NONE or DoorEvents.NEED_ITEM },
            _ => false,
        };
    }

    private static Part Explore(Board b, (int, int) from)
    {
        var part = new Part();
        var opened = new HashSet<(int, int)>();
        while (true)
        {
            part.Cells.Clear();
            var queue = new Queue<(int, int)>();
            part.Cells.Add(from);
            queue.Enqueue(from);
            while (queue.Count > 0)
            {
                var (x, y) = queue.Dequeue();
                foreach (var (dx, dy) in Sides)
                {
                    int nx = x + dx, ny = y + dy;
                    if (Inside(nx, ny) && !part.Cells.Contains((nx, ny)) && Free(b, nx, ny, opened))
                    {
                        part.Cells.Add((nx, ny));
                        queue.Enqueue((nx, ny));
                    }
                }
            }
            if (part.Start.Count == 0) part.Start.UnionWith(part.Cells);
            if (FindExit(b, part) is { } exit)
            {
                part.Exit = exit;
                return part;
            }
            var more = Openable(b, part);
            if (more.Count == 0) return part;
            foreach (var (cell, why) in more)
            {
                opened.Add(cell);
                part.Opened.Add(why);
            }
        }
    }

    /// <summary>The opener is in reach and the hidden walls its story waits for can be found from the part.</summary>
    private static bool Within(Part part, Opener o, Board b) =>
        Within(part, o.By, b) && o.Needs.All(n => b.Floor.Entities.Count(e => e.Container == "HiddenWall" && Read<HiddenWall>(e)?.countTo == n.Counter && Within(part, e, b)) >= n.Need);

    /// <summary>Whoever is in the part or next to it: a trigger inside is stepped on, a character or monster beside it is bumped.</summary>
    private static bool Within(Part part, FloorEntity e, Board b)
    {
        if (e.Container == "GridTrigger") return part.Cells.Contains((e.X, e.Y));
        return Cells(e).Any(c => part.Cells.Contains(c) || Sides.Any(s => part.Cells.Contains((c.Item1 + s.dx, c.Item2 + s.dy))));
    }

    private static string? FindExit(Board b, Part part)
    {
        foreach (var (x, y) in part.Cells)
            if (b.At[x, y] is { Container: "Stairs" } s) return $"{s.Name} at ({x}, {y})";
        foreach (var e in b.Exits)
            if (Within(part, e, b)) return $"{e.By.Name}, whose story takes the hero on";
        return null;
    }

    /// <summary>The closed cells on the part's edge that something in the part opens, with what opens them.</summary>
    private static List<((int, int) Cell, string Why)> Openable(Board b, Part part)
    {
        var result = new List<((int, int), string)>();
        var edge = new HashSet<(int, int)>();
        foreach (var (x, y) in part.Cells)
            foreach (var (dx, dy) in Sides)
                if (Inside(x + dx, y + dy) && !part.Cells.Contains((x + dx, y + dy))) edge.Add((x + dx, y + dy));
        bool Holds(int itemId) => part.Cells.Any(c => b.At[c.Item1, c.Item2] is { Container: "Items" } i && Read<Item>(i)?.ITEMID == itemId);
        string Who(List<Opener> by) => string.Join(", ", by.Select(o => o.By).Distinct().Select(e => $"{Kind(e)} {e.Name} at ({e.X}, {e.Y})"));
        foreach (var (x, y) in edge)
        {
            char t = b.Terrain(x, y);
            if (b.WallsDeletedBy.TryGetValue((x, y), out var deleters) && deleters.Where(e => Within(part, e, b)).ToList() is { Count: > 0 } del)
            {
                result.Add(((x, y), $"the wall at ({x}, {y}), taken away by the story of {Who(del)}"));
                continue;
            }
            if (t is '1' && (Holds(ItemIds.Pickaxe) || Holds(ItemIds.QuakeScroll)))
            {
                result.Add(((x, y), $"the brick wall at ({x}, {y}), broken with the pickaxe or the earthquake scroll lying inside"));
                continue;
            }
            if (t is '4' && Holds(ItemIds.FireStaff))
            {
                result.Add(((x, y), $"the ice wall at ({x}, {y}), melted with the fire staff lying inside"));
                continue;
            }
            if (t != '.' || b.At[x, y] is not { } e) continue;
            if (b.OpenedBy.TryGetValue(e.Name, out var openers) && openers.Where(o => Within(part, o, b)).ToList() is { Count: > 0 } inside)
            {
                result.Add(((x, y), $"{Kind(e)} {e.Name} at ({x}, {y}), opened by the story of {Who(inside)}"));
                continue;
            }
            if (e.Container == "Doors" && Read<Door>(e) is { eventName: DoorEvents.DIE_MONSTERS } gate)
            {
                var guards = gate.eventParams.Select(name => b.Monsters.FirstOrDefault(m => m.E.Name == name).E).ToList();
                if (guards.Count > 0 && guards.All(g => g != null && Within(part, g, b)))
                    result.Add(((x, y), $"the iron gate {e.Name} at ({x}, {y}), which rises when {string.Join(" and ", gate.eventParams)} inside fall"));
            }
        }
        return result;
    }

    private static string Kind(FloorEntity e) => e.Container switch
    {
        "Doors" => Read<Door>(e)?.eventName switch
        {
            DoorEvents.NEVER => "the story door",
            DoorEvents.DIE_MONSTERS => "the iron gate",
            _ => "the door",
        },
        "NPC" => "the character",
        "Monsters" => "the monster",
        "HiddenWall" => "the hidden wall",
        "GridTrigger" => "the trigger",
        _ => e.Container,
    };

    private static string CellList(IEnumerable<(int, int)> cells) =>
        string.Join(", ", cells.OrderBy(c => c.Item2).ThenBy(c => c.Item1).Select(c => $"({c.Item1}, {c.Item2})"));

    /// <summary>The line of the map row that holds the cell (row 0 of the map is y = 10).</summary>
    private static long LineOf(FloorFile f, int y) => f.MapLine > 0 ? f.MapLine + 1 + (10 - y) : 1;

    private static void CheckSealed(Board b, List<Landing> landings, Action<string> report, Action<string>? explain)
    {
        var done = new HashSet<(int, int)>();
        foreach (var group in landings.GroupBy(l => (l.X, l.Y)))
        {
            if (done.Contains(group.Key)) continue;
            var part = Explore(b, group.Key);
            var into = landings.Where(l => part.Start.Contains((l.X, l.Y))).ToList();
            done.UnionWith(part.Start.Where(c => into.Any(l => (l.X, l.Y) == c)));
            // The floor's own stairs are in the part the hero lands in: that is the floor, not a pocket.
            if (part.Exit != null && part.Opened.Count == 0) continue;
            var cells = CellList(part.Start);
            var top = part.Start.Max(c => c.Item2);
            string how = string.Join("; ", into.Take(4).Select(l => $"({l.X}, {l.Y}) by {l.Text}")) + (into.Count > 4 ? $"; and {into.Count - 4} more" : "");
            if (part.Exit == null)
                report($"{b.Floor.Shown}:{LineOf(b.Floor, top)}: floor {b.Floor.Number}'s cells {cells} have no stairs and nothing inside opens a way out, yet the hero lands there: {how}");
            else
                explain?.Invoke($"{b.Floor.Shown}:{LineOf(b.Floor, top)}: floor {b.Floor.Number}'s cells {cells} are left by {string.Join("; then ", part.Opened)}; then {part.Exit} (landed on: {how})");
        }
    }

    // ---- bosses -------------------------------------------------------------------------------------------

    private static void CheckBossSkip(Board b, List<Landing> landings, Action<string> report)
    {
        var bosses = b.Floor.Entities.Where(e => e.Container == "Monsters" && Read<Monster>(e) is { } m && ActBosses.Contains(m.monsterId)).ToList();
        if (bosses.Count == 0) return;
        var held = bosses.SelectMany(Cells).ToHashSet();
        // Where the act goes on: the stairs up, or on the top floor whoever ends the climb.
        var goals = b.Floor.Entities.Where(e => e is { Container: "Stairs", Name: "StairsUp" }).ToList();
        if (goals.Count == 0) goals = b.Exits.Select(o => o.By).Where(e => !bosses.Contains(e)).Distinct().ToList();
        if (goals.Count == 0) return;
        // Past the boss: every cell joined to the goal without crossing the boss, a story door or an iron gate
        // (what the boss's fall opens); keys, bricks, ice and other monsters all count as open here.
        var past = new HashSet<(int, int)>();
        var queue = new Queue<(int, int)>();
        foreach (var g in goals)
            foreach (var c in Cells(g))
                if (past.Add(c)) queue.Enqueue(c);
        while (queue.Count > 0)
        {
            var (x, y) = queue.Dequeue();
            foreach (var (dx, dy) in Sides)
            {
                int nx = x + dx, ny = y + dy;
                if (!Inside(nx, ny) || past.Contains((nx, ny)) || held.Contains((nx, ny)) || b.Terrain(nx, ny) is not ('.' or '1' or '4')) continue;
                if (b.At[nx, ny] is { Container: "NPC" or "HiddenWall" or "Stairs" }) continue;
                if (b.At[nx, ny] is { Container: "Doors" } d && Read<Door>(d) is { eventName: DoorEvents.NEVER or DoorEvents.DIE_MONSTERS }) continue;
                past.Add((nx, ny));
                queue.Enqueue((nx, ny));
            }
        }
        var names = string.Join(" and ", bosses.Select(e => e.Name));
        foreach (var l in landings)
        {
            if (!past.Contains((l.X, l.Y))) continue;
            if (l.How == How.Down) continue;                                   // from above: the boss is behind already
            if (l.How == How.Jump && past.Contains((l.FromX, l.FromY))) continue;  // a jump from past the boss to past the boss
            report($"{b.Floor.Shown}:{LineOf(b.Floor, l.Y)}: floor {b.Floor.Number}'s cell ({l.X}, {l.Y}) lies past {names} on the way to {goals[0].Name}, and the hero lands there by {l.Text}: the boss is skipped");
        }
    }
}
