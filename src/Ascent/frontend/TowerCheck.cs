using System.Globalization;
using Ascent.Entities;
using Ascent.Platform;
using Ascent.Platform.Story;
using Ascent.Rules;
using Ascent.World;
using YamlDotNet.RepresentationModel;

namespace Ascent;

/// <summary>
/// The checks over the whole tower rather than one file: stairs that lead onto the board, off the walls and back
/// again; every floor reachable from the entrance; no entity in a wall, and no wall or other entity under a monster
/// drawn over a block of cells; the names the game keeps in its lists unique across the tower; story blocks, item
/// ids and monster ids that the floors and the story name; monster numbers that make sense. Each problem names the
/// floor or story file and the line.
/// </summary>
public static class TowerCheck
{
    /// <summary>The floor every climb starts on; the basement is reached through it.</summary>
    public const int EntranceFloor = 1;

    /// <summary>One entity of a floor file, as written there and as the game would build it.</summary>
    public sealed record FloorEntity(string Container, string Name, string Template, int X, int Y, long Line, TemplateNode? Node);

    /// <summary>One floor file: its number, its wall map (row 0 is y = 10) and its entities.</summary>
    public sealed record FloorFile(int Number, string Shown, List<string> Map, List<FloorEntity> Entities)
    {
        /// <summary>The line of the file's "map:" key; its rows follow it, top row (y = 10) first.</summary>
        public long MapLine { get; init; }

        public bool IsWall(int x, int y) => Map.Count == 11 && x is >= 0 and <= 10 && y is >= 0 and <= 10 && Map[10 - y].Length == 11 && Map[10 - y][x] != '.';

        public IEnumerable<FloorEntity> Stairs => Entities.Where(e => e.Container == "Stairs");
    }

    public static void Run(ContentCheckContext c)
    {
        var floors = ReadFloors(c.Engine);
        var story = StoryLoader.LoadFolder(c.Engine.Content.Root, Script.StoryCheck.StoryFolder, Script.DialogManager.Surface);
        var monsterIds = KnownMonsterIds(c.Engine);
        CheckStairs(floors, StoryFlights(story), StoryOpened(story), c.Report, c.Warn);
        CheckReachable(floors, StoryFlights(story), c.Report);
        CheckWalls(floors, c.Report);
        CheckLargeMonsters(floors, c.Report);
        CheckListedNames(floors, c.Report);
        CheckBlocks(floors, story, c.Warn);
        CheckIdsAndNumbers(floors, monsterIds, c.Report);
        CheckStoryReferences(floors, story, c.Report);
        TowerRegions.Run(floors, story, c.Report, c.Explain);
    }

    // ---- reading ------------------------------------------------------------------------------------------

    /// <summary>Every "Floor_N.yaml" of the content, by number; a file that cannot be read is left to the template check.</summary>
    public static SortedDictionary<int, FloorFile> ReadFloors(Engine engine)
    {
        var result = new SortedDictionary<int, FloorFile>();
        var dir = Path.Combine(engine.Content.Root, "Prefabs", "Floors");
        if (!Directory.Exists(dir)) return result;
        foreach (var file in Directory.EnumerateFiles(dir, "Floor_*.yaml"))
        {
            var stem = Path.GetFileNameWithoutExtension(file)["Floor_".Length..];
            if (!int.TryParse(stem, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n.ToString(CultureInfo.InvariantCulture) != stem) continue;
            var floor = ReadFloor(engine, n, file);
            if (floor != null) result[n] = floor;
        }
        return result;
    }

    private static FloorFile? ReadFloor(Engine engine, int number, string file)
    {
        YamlMappingNode root;
        var shown = engine.Content.Relative(file);
        try
        {
            // The guarded reader: a floor nested too deep is the template check's to report, not a stack overflow here.
            if (YamlReader.Load(YamlReader.ReadFile(file, shown), shown) is not YamlMappingNode r) return null;
            root = r;
        }
        catch (TemplateException)
        {
            return null;
        }
        var built = engine.Templates.Get(MapManager.FloorTemplate(number));
        var map = new List<string>();
        long mapLine = 0;
        if (root.Children.TryGetValue(new YamlScalarNode("map"), out var mapNode))
        {
            mapLine = mapNode.Start.Line - 1;
            if (mapNode is YamlScalarNode s) map = (s.Value ?? "").Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0).ToList();
            else if (mapNode is YamlSequenceNode seq) map = seq.Children.Select(x => (x as YamlScalarNode)?.Value ?? "").ToList();
        }
        var entities = new List<FloorEntity>();
        foreach (var container in FloorFormat.Containers)
        {
            if (!root.Children.TryGetValue(new YamlScalarNode(container), out var list) || list is not YamlSequenceNode seq) continue;
            var builtBox = built?.Children.FirstOrDefault(ch => ch.Name == container);
            foreach (var entry in seq.Children.OfType<YamlMappingNode>())
            {
                string? Scalar(string key) => entry.Children.TryGetValue(new YamlScalarNode(key), out var v) ? (v as YamlScalarNode)?.Value : null;
                var name = Scalar("name");
                if (string.IsNullOrEmpty(name)) continue;
                int x = -1, y = -1;
                if (entry.Children.TryGetValue(new YamlScalarNode("cell"), out var cell) && cell is YamlSequenceNode cs && cs.Children.Count == 2)
                {
                    _ = int.TryParse((cs.Children[0] as YamlScalarNode)?.Value, out x);
                    _ = int.TryParse((cs.Children[1] as YamlScalarNode)?.Value, out y);
                }
                var node = builtBox?.Children.FirstOrDefault(ch => ch.Name == name);
                entities.Add(new FloorEntity(container, name, Scalar("template") ?? "", x, y, entry.Start.Line, node));
            }
        }
        return new FloorFile(number, engine.Content.Relative(file), map, entities) { MapLine = mapLine };
    }

    /// <summary>A detached component with the built entity's values (template defaults and the floor's overrides).</summary>
    public static T? Read<T>(FloorEntity e) where T : Component, new()
    {
        var def = e.Node?.Components.FirstOrDefault(d => d.Type == typeof(T) || d.Type.IsSubclassOf(typeof(T)));
        if (def == null) return null;
        var c = new T();
        foreach (var f in def.Fields)
            if (f.References == null && f.Member.DeclaringType!.IsAssignableFrom(typeof(T))) f.Assign(c, f.Factory != null ? f.Factory() : f.Value);
        return c;
    }

    private static string At(FloorFile f, FloorEntity e) => $"{f.Shown}:{e.Line}";

    private static string Cell(float x, float y) => $"({x.ToString(CultureInfo.InvariantCulture)}, {y.ToString(CultureInfo.InvariantCulture)})";

    // ---- stairs ----------------------------------------------------------------------------------------------

    private readonly record struct Flight(FloorFile From, FloorEntity Entity, int To, int X, int Y);

    private static List<Flight> Flights(SortedDictionary<int, FloorFile> floors)
    {
        var flights = new List<Flight>();
        foreach (var f in floors.Values)
            foreach (var e in f.Stairs)
            {
                var s = Read<Stairs>(e);
                if (s == null || s.toFloorNum < 0 || s.toGrid.X < 0 || s.toGrid.Y < 0) continue;
                flights.Add(new Flight(f, e, s.toFloorNum, (int)s.toGrid.X, (int)s.toGrid.Y));
            }
        return flights;
    }

    private static void CheckStairs(SortedDictionary<int, FloorFile> floors, HashSet<int> storyFlights, HashSet<string> storyOpened, Action<string> report, Action<string> warn)
    {
        var flights = Flights(floors);
        foreach (var fl in flights)
        {
            // A missing floor and a cell off the board are the entity check's to report.
            if (!floors.TryGetValue(fl.To, out var target) || fl.X > 10 || fl.Y > 10) continue;
            string at = At(fl.From, fl.Entity);
            if (target.IsWall(fl.X, fl.Y))
                report($"{at}: {fl.Entity.Name} lands on cell {Cell(fl.X, fl.Y)} of floor {fl.To}, which is a wall");
            else if (target.Entities.FirstOrDefault(e => e.X == fl.X && e.Y == fl.Y && e.Container is "Doors" or "Monsters" or "NPC" or "HiddenWall") is { } standing)
            {
                // A hidden wall may be the only way to the stairs back, gone by the time they can be taken (a wall
                // the hero had to reveal to get down there): worth a look, not a fault.
                if (standing.Container == "HiddenWall")
                    warn($"{at}: {fl.Entity.Name} lands on cell {Cell(fl.X, fl.Y)} of floor {fl.To}, where the hidden wall {standing.Name} stands: it must be gone before these stairs can be reached");
                // So may a seal before the stairs up that a boss's fall opens: the hero only comes down once it is open.
                else if (standing.Container == "Doors" && storyOpened.Contains(standing.Name) && Read<Door>(standing) is { eventName: DoorEvents.NEVER })
                    warn($"{at}: {fl.Entity.Name} lands on cell {Cell(fl.X, fl.Y)} of floor {fl.To}, where the story door {standing.Name} stands: the story must open it before these stairs can be reached");
                else
                    report($"{at}: {fl.Entity.Name} lands on cell {Cell(fl.X, fl.Y)} of floor {fl.To}, where {standing.Name} stands");
            }
            if (fl.To == fl.From.Number) continue;
            // The way back: stairs on the target floor that lead here, beside the cell the hero lands on.
            var back = flights.Where(b => b.From.Number == fl.To && b.To == fl.From.Number).ToList();
            if (back.Count == 0)
            {
                // Where the story flies the hero between these floors (a rift), the way back may be the story's.
                if (storyFlights.Contains(fl.To) || storyFlights.Contains(fl.From.Number))
                    warn($"{at}: {fl.Entity.Name} leads to floor {fl.To}, which has no stairs back to floor {fl.From.Number}; the way back is the story's flight");
                else
                    report($"{at}: {fl.Entity.Name} leads to floor {fl.To}, which has no stairs back to floor {fl.From.Number}");
                continue;
            }
            if (!back.Any(b => Math.Abs(b.Entity.X - fl.X) + Math.Abs(b.Entity.Y - fl.Y) == 1))
            {
                var where = string.Join(", ", back.Select(b => $"{b.Entity.Name} at {Cell(b.Entity.X, b.Entity.Y)}"));
                report($"{at}: {fl.Entity.Name} lands on cell {Cell(fl.X, fl.Y)} of floor {fl.To}, not next to the stairs back ({where})");
            }
        }
    }

    /// <summary>The doors some story block opens (OpenDoor).</summary>
    private static HashSet<string> StoryOpened(StoryDefinition story) =>
        story.Blocks.Values.SelectMany(b => Invokes(b.Commands)).Where(i => i.Command.Name == "OpenDoor" && i.Args.Length > 0 && i.Args[0] is string)
            .Select(i => (string)i.Args[0]!).ToHashSet(StringComparer.Ordinal);

    /// <summary>The floors the story flies the hero to (FlyTo): a rift into a sealed floor is reached that way.</summary>
    private static HashSet<int> StoryFlights(StoryDefinition story) =>
        story.Blocks.Values.SelectMany(b => Invokes(b.Commands)).Where(i => i.Command.Name == "FlyTo" && i.Args.Length > 0 && i.Args[0] is int)
            .Select(i => (int)i.Args[0]!).ToHashSet();

    /// <summary>
    /// Floors joined by stairs, from the entrance: the floors a climb can reach on foot; a floor the story flies
    /// to counts as reached, and its stairs lead on from there.
    /// </summary>
    public static HashSet<int> ReachableFloors(SortedDictionary<int, FloorFile> floors, IEnumerable<int>? storyFlights = null)
    {
        var flights = Flights(floors);
        var seen = new HashSet<int>();
        var queue = new Queue<int>();
        foreach (var start in new[] { EntranceFloor }.Concat(storyFlights ?? Array.Empty<int>()))
        {
            if (floors.ContainsKey(start) && seen.Add(start)) queue.Enqueue(start);
        }
        while (queue.Count > 0)
        {
            int n = queue.Dequeue();
            foreach (var fl in flights)
                if (fl.From.Number == n && floors.ContainsKey(fl.To) && seen.Add(fl.To)) queue.Enqueue(fl.To);
        }
        return seen;
    }

    private static void CheckReachable(SortedDictionary<int, FloorFile> floors, HashSet<int> storyFlights, Action<string> report)
    {
        if (floors.Count == 0) return;
        if (!floors.ContainsKey(EntranceFloor))
        {
            report($"Prefabs/Floors: there is no Floor_{EntranceFloor}.yaml, the entrance every climb starts on");
            return;
        }
        var reached = ReachableFloors(floors, storyFlights);
        foreach (var f in floors.Values)
            if (!reached.Contains(f.Number))
                report($"{f.Shown}:1: floor {f.Number} cannot be reached by stairs from floor {EntranceFloor} (nor does the story fly there)");
    }

    // ---- walls and names -------------------------------------------------------------------------------------

    private static void CheckWalls(SortedDictionary<int, FloorFile> floors, Action<string> report)
    {
        foreach (var f in floors.Values)
            foreach (var e in f.Entities)
                if (f.IsWall(e.X, e.Y))
                    report($"{At(f, e)}: {e.Name} stands on cell {Cell(e.X, e.Y)}, which is a wall (terrain {f.Map[10 - e.Y][e.X]})");
    }

    /// <summary>
    /// A monster drawn larger than a cell holds every cell of its block (the tile grid's rule): each of them must
    /// be floor, and nothing else may stand there, or the grid gives the cell to whichever is written last and a
    /// door, an item or a trigger under the monster can never be reached. Cells off the board are skipped, as the
    /// grid skips them.
    /// </summary>
    private static void CheckLargeMonsters(SortedDictionary<int, FloorFile> floors, Action<string> report)
    {
        foreach (var f in floors.Values)
            foreach (var e in f.Entities)
            {
                if (e.Container != "Monsters" || e.Node == null || Read<SpriteRenderer>(e)?.sprite is not { } sprite) continue;
                var size = sprite.WorldSize * new System.Numerics.Vector2(MathF.Abs(e.Node.Scale.X), MathF.Abs(e.Node.Scale.Y));
                if (!(size.X > 1f || size.Y > 1f)) continue;
                string drawn = $"{e.Name} is drawn {size.X.ToString(CultureInfo.InvariantCulture)} × {size.Y.ToString(CultureInfo.InvariantCulture)} cells and covers cell";
                foreach (var cell in TilemapManager.CoveredCells(new Core.GridCoord(e.X, e.Y), size))
                {
                    if (!cell.IsOnBoard) continue;
                    if (f.IsWall(cell.x, cell.y))
                        report($"{At(f, e)}: {drawn} {Cell(cell.x, cell.y)}, which is a wall (terrain {f.Map[10 - cell.y][cell.x]})");
                    foreach (var other in f.Entities)
                        if (other != e && other.X == cell.x && other.Y == cell.y)
                            report($"{At(f, e)}: {drawn} {Cell(cell.x, cell.y)}, where {other.Name} ({other.Container}) stands");
                }
            }
    }

    private static void CheckListedNames(SortedDictionary<int, FloorFile> floors, Action<string> report)
    {
        // The die list and the hidden-wall list are one string each for the whole game: a name kept on two floors
        // opens the other floor's gate, or shows its wall found, without the hero going there.
        var lists = new Dictionary<string, Dictionary<string, (FloorFile F, FloorEntity E)>>
        {
            ["DIE_MONSTERS"] = new(StringComparer.Ordinal),
            ["HIDDEN_WALLS"] = new(StringComparer.Ordinal),
        };
        foreach (var f in floors.Values)
            foreach (var e in f.Entities)
            {
                string? list = e.Container switch
                {
                    "Monsters" when Read<Monster>(e) is { ADD_TO_DIE_LIST: true } => "DIE_MONSTERS",
                    "HiddenWall" => "HIDDEN_WALLS",
                    _ => null,
                };
                if (list == null) continue;
                if (lists[list].TryGetValue(e.Name, out var first))
                    report($"{At(f, e)}: {e.Name} goes into {list}, and so does {e.Name} of floor {first.F.Number} ({At(first.F, first.E)}); names in that list must be unique in the tower");
                else lists[list][e.Name] = (f, e);
            }
    }

    // ---- story ------------------------------------------------------------------------------------------------

    private static void CheckBlocks(SortedDictionary<int, FloorFile> floors, StoryDefinition story, Action<string> warn)
    {
        bool Has(string name) => story.Blocks.ContainsKey(name);
        foreach (var f in floors.Values)
            foreach (var e in f.Entities)
            {
                switch (e.Container)
                {
                    case "Monsters" when Read<Monster>(e) is { TRIGGER_EVENT: true } m:
                    {
                        var b = string.IsNullOrEmpty(m.TRIGGER_EVENT_NAME) ? e.Name : m.TRIGGER_EVENT_NAME;
                        if (!Has(b + "_BEFORE") && !Has(b + "_DIE") && !Has(b + "_AFTER_DIE"))
                            warn($"{At(f, e)}: {e.Name} sets TRIGGER_EVENT, and the story has none of {b}_BEFORE, {b}_DIE, {b}_AFTER_DIE");
                        break;
                    }
                    case "Doors" when Read<Door>(e) is { TRIGGER_EVENT: true } d:
                    {
                        var b = string.IsNullOrEmpty(d.TRIGGER_EVENT_NAME) ? e.Name : d.TRIGGER_EVENT_NAME;
                        if (!Has(b + "_OPEN")) warn($"{At(f, e)}: {e.Name} sets TRIGGER_EVENT, and the story has no block {b}_OPEN");
                        break;
                    }
                    case "NPC" when !Has(e.Name):
                        warn($"{At(f, e)}: the character {e.Name} has no story block {e.Name}; bumping it does nothing");
                        break;
                    case "GridTrigger" when !Has(e.Name):
                        warn($"{At(f, e)}: the trigger cell {e.Name} has no story block {e.Name}; stepping on it does nothing");
                        break;
                }
            }
    }

    private static HashSet<int> KnownMonsterIds(Engine engine)
    {
        var ids = new HashSet<int>();
        var dir = Path.Combine(engine.Content.Root, "Prefabs", "Monsters");
        if (!Directory.Exists(dir)) return ids;
        foreach (var file in Directory.EnumerateFiles(dir, "*.yaml"))
        {
            var node = engine.Templates.Get("Prefabs/Monsters/" + Path.GetFileNameWithoutExtension(file));
            var def = node?.Components.FirstOrDefault(d => typeof(Monster).IsAssignableFrom(d.Type));
            var id = def?.Fields.FirstOrDefault(v => v.Member.Name == nameof(Monster.monsterId));
            if (id?.Value is int n) ids.Add(n);
        }
        return ids;
    }

    private static readonly HashSet<int> KnownItems = ItemIds.All.ToHashSet();

    private static void CheckIdsAndNumbers(SortedDictionary<int, FloorFile> floors, HashSet<int> monsterIds, Action<string> report)
    {
        foreach (var f in floors.Values)
            foreach (var e in f.Entities)
            {
                string at = At(f, e);
                if (e.Container == "Monsters" && Read<Monster>(e) is { } m)
                {
                    if (!monsterIds.Contains(m.monsterId))
                        report($"{at}: {e.Name} has monster id {m.monsterId}, which no monster template under Prefabs/Monsters has");
                    foreach (var (field, value) in new[] { ("HP", m.HP), ("ATK", m.ATK), ("DEF", m.DEF), ("SPEED", m.SPEED), ("DROP_GOLD", m.DROP_GOLD), ("DROP_EXP", m.DROP_EXP) })
                        if (value < 0) report($"{at}: {e.Name} has {field} {value}; a monster's numbers are never negative");
                    if (m.HP == 0) report($"{at}: {e.Name} has HP 0; a monster needs hit points to be fought");
                }
                else if (e.Container == "Items" && Read<Item>(e) is { ITEMID: > 0 } item && !KnownItems.Contains(item.ITEMID))
                {
                    report($"{at}: {e.Name} gives item id {item.ITEMID}, which the item catalogue does not know");
                }
                else if (e.Container == "Doors" && Read<Door>(e) is { eventName: DoorEvents.NEED_ITEM } door && door.NeededItemId != 0 && !KnownItems.Contains(door.NeededItemId))
                {
                    report($"{at}: {e.Name} needs item id {door.NeededItemId}, which the item catalogue does not know");
                }
                else if (e.Container == "Doors" && Read<Door>(e) is { eventName: DoorEvents.DIE_MONSTERS } gate)
                {
                    foreach (var name in gate.eventParams)
                    {
                        var listed = floors.Values.SelectMany(x => x.Entities.Where(y => y.Container == "Monsters" && y.Name == name)).ToList();
                        if (listed.Count == 0) report($"{at}: {e.Name} waits for the monster {name}, which no floor has");
                        else if (!listed.Any(y => Read<Monster>(y) is { ADD_TO_DIE_LIST: true }))
                            report($"{at}: {e.Name} waits for the monster {name}, which does not set ADD_TO_DIE_LIST, so the gate never opens");
                    }
                }
            }
    }

    /// <summary>The commands whose arguments name something of the tower, checked against the floors and the catalogue.</summary>
    private static void CheckStoryReferences(SortedDictionary<int, FloorFile> floors, StoryDefinition story, Action<string> report)
    {
        var names = floors.Values.SelectMany(f => f.Entities).Select(e => (e.Container, e.Name)).ToHashSet();
        bool Named(string container, string name) => names.Contains((container, name));
        foreach (var block in story.Blocks.Values)
            foreach (var invoke in Invokes(block.Commands))
            {
                string at = invoke.Place.ToString();
                object?[] a = invoke.Args;
                switch (invoke.Command.Name)
                {
                    case "AddItem" or "SubItem" or "GetItem" when a.Length > 0 && a[0] is int id && !KnownItems.Contains(id):
                        report($"{at}: {invoke.Command.Name} names item id {id}, which the item catalogue does not know");
                        break;
                    case "FlyTo" or "SetMaxFloorNum" or "SetActiveInOtherFloor" or "DeleteWallInOtherFloor" when a.Length > 0 && a[0] is int floor && floors.Count > 0 && !floors.ContainsKey(floor):
                        report($"{at}: {invoke.Command.Name} names floor {floor}, which does not exist");
                        break;
                    case "Battle" or "BeBattle" when a.Length > 0 && a[0] is string m && floors.Count > 0 && !Named("Monsters", m):
                        report($"{at}: {invoke.Command.Name} names the monster {m}, which no floor has");
                        break;
                    case "OpenDoor" or "CloseDoor" when a.Length > 0 && a[0] is string d && floors.Count > 0 && !Named("Doors", d):
                        report($"{at}: {invoke.Command.Name} names the door {d}, which no floor has");
                        break;
                    case "TriggerHiddenWall" when a.Length > 0 && a[0] is string w && floors.Count > 0 && !Named("HiddenWall", w):
                        report($"{at}: TriggerHiddenWall names the hidden wall {w}, which no floor has");
                        break;
                }
            }
    }

    private static IEnumerable<InvokeCommand> Invokes(IEnumerable<StoryCommand> commands)
    {
        foreach (var c in commands)
        {
            if (c is InvokeCommand i) yield return i;
            if (c is IfCommand branch)
            {
                foreach (var (_, then) in branch.Branches)
                    foreach (var inner in Invokes(then)) yield return inner;
                if (branch.Else != null)
                    foreach (var inner in Invokes(branch.Else)) yield return inner;
            }
            if (c is WhileCommand loop)
                foreach (var inner in Invokes(loop.Body)) yield return inner;
        }
    }
}
