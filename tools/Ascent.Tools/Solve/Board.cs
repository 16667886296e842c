using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Ascent.Core;
using Ascent.Entities;
using Ascent.Persistence;
using Ascent.Rules;
using Ascent.Script;
using Ascent.Tools.Play;
using Ascent.World;

namespace Ascent.Tools.Solve;

/// <summary>What the hero can do next on the floor on screen, read from the live game.</summary>
public static class Board
{
    private static readonly (int dx, int dy)[] Sides = { (0, 1), (1, 0), (0, -1), (-1, 0) };

    private static bool Inside(int x, int y) => x is >= 0 and < GameDefine.MaxX && y is >= 0 and < GameDefine.MaxY;

    /// <summary>Cells of the floor's trigger objects, active or not (a hidden trigger still fires).</summary>
    private static HashSet<(int, int)> TriggerCells()
    {
        var cells = new HashSet<(int, int)>();
        var box = MapManager.Instance.Find("GridTrigger");
        if (box == null) return cells;
        foreach (var t in box.Children)
        {
            if (t.IsDestroyed) continue;
            var c = Utils.XYtoGrid(t.Position);
            cells.Add((c.x, c.y));
        }
        return cells;
    }

    /// <summary>
    /// The cells the hero walks to without touching anything (no wall, entity, stairs or trigger on the way),
    /// with the distance of each; items count as free when <paramref name="itemsFree"/>.
    /// </summary>
    public static Dictionary<(int, int), int> Region(TilemapManager grid, GridCoord from, HashSet<(int, int)> triggers, bool itemsFree)
    {
        var dist = new Dictionary<(int, int), int> { [(from.x, from.y)] = 0 };
        var queue = new Queue<(int, int)>();
        queue.Enqueue((from.x, from.y));
        while (queue.Count > 0)
        {
            var (x, y) = queue.Dequeue();
            foreach (var (dx, dy) in Sides)
            {
                int nx = x + dx, ny = y + dy;
                if (!Inside(nx, ny) || dist.ContainsKey((nx, ny))) continue;
                if (!Free(grid, nx, ny, triggers, itemsFree)) continue;
                dist[(nx, ny)] = dist[(x, y)] + 1;
                queue.Enqueue((nx, ny));
            }
        }
        return dist;
    }

    private static bool Free(TilemapManager grid, int x, int y, HashSet<(int, int)> triggers, bool itemsFree)
    {
        var c = new GridCoord(x, y);
        if (grid.HasTile(c) || triggers.Contains((x, y))) return false;
        var tile = grid.GetGameTile(c)!;
        if (tile.Weighting <= 0) return true;
        return itemsFree && tile.entity is { Tag: "Item" };
    }

    /// <summary>The nearest item the hero reaches without touching anything else, or null.</summary>
    public static GridCoord? NearestItem()
    {
        var map = MapManager.Instance;
        var grid = map.tilemapManager;
        var hero = map.Player;
        if (grid == null || hero == null) return null;
        var triggers = TriggerCells();
        var start = hero.grid;
        var region = Region(grid, start, triggers, itemsFree: true);
        GridCoord? best = null;
        int bestDist = int.MaxValue;
        foreach (var ((x, y), d) in region)
        {
            if (d == 0 || d >= bestDist) continue;
            if (grid.GetGameTile(new GridCoord(x, y))!.entity is not { Tag: "Item" }) continue;
            // An item reached only over another item is taken on the way: the nearer one comes first anyway.
            best = new GridCoord(x, y);
            bestDist = d;
        }
        return best;
    }

    /// <summary>The acts the hero can try from where it stands: every entity, stairs and trigger beside its region.</summary>
    public static List<Act> Targets()
    {
        var acts = new List<Act>();
        var map = MapManager.Instance;
        var grid = map.tilemapManager;
        var hero = map.Player;
        if (grid == null || hero == null) return acts;
        var triggers = TriggerCells();
        var region = Region(grid, hero.grid, triggers, itemsFree: false);
        var seen = new HashSet<(int, int)>();
        foreach (var (x, y) in region.Keys)
        {
            foreach (var (dx, dy) in Sides)
            {
                int nx = x + dx, ny = y + dy;
                if (!Inside(nx, ny) || region.ContainsKey((nx, ny)) || !seen.Add((nx, ny))) continue;
                var c = new GridCoord(nx, ny);
                if (grid.HasTile(c)) continue;
                if (triggers.Contains((nx, ny)))
                {
                    acts.Add(new Act(ActKind.Trigger, nx, ny, Array.Empty<int>(), "cell"));
                    continue;
                }
                var tile = grid.GetGameTile(c)!;
                if (tile.Weighting <= 0) continue;
                var e = tile.entity;
                if (e == null)
                {
                    // Weight and no entity: stairs.
                    var to = StairsAt(nx, ny);
                    if (to != null) acts.Add(new Act(ActKind.Stairs, nx, ny, Array.Empty<int>(), "to floor " + to));
                    continue;
                }
                switch (e.Tag)
                {
                    case "Monster" when e.GetComponent<Monster>() is { } m:
                        if (m.TRIGGER_EVENT || BattleManager.Instance.SimpleMonsterCost(m, false) >= 0)
                            acts.Add(new Act(ActKind.Fight, nx, ny, Array.Empty<int>(), e.Name));
                        break;
                    case "Door" when e.GetComponent<Door>() is { } d && Opens(d):
                        acts.Add(new Act(ActKind.Door, nx, ny, Array.Empty<int>(), e.Name));
                        break;
                    case "NPC":
                        acts.Add(new Act(ActKind.Talk, nx, ny, Array.Empty<int>(), e.Name));
                        break;
                    case "HiddenWall" when e.GetComponent<HiddenWall>() is { collided: false }:
                        acts.Add(new Act(ActKind.Wall, nx, ny, Array.Empty<int>(), e.Name));
                        break;
                }
            }
        }
        Tools(grid, hero.grid, region, acts);
        return acts;
    }

    /// <summary>Tools worth a try from here: the ones that act where the hero stands, the ones that break walls beside a cell, the flyer.</summary>
    private static void Tools(TilemapManager grid, GridCoord here, Dictionary<(int, int), int> region, List<Act> acts)
    {
        var bag = BagManager.Instance;
        var ok = new[] { 0 };
        void Here(int id, bool asks)
        {
            if (bag.GetItem(id) > 0) acts.Add(new Act(ActKind.Use, -1, -1, asks ? ok : Array.Empty<int>(), id.ToString(CultureInfo.InvariantCulture)));
        }
        bool HasWall(TileTerrian t)
        {
            for (int x = 0; x < GameDefine.MaxX; x++)
                for (int y = 0; y < GameDefine.MaxY; y++)
                    if (grid.GetOneWall(new GridCoord(x, y)) == t) return true;
            return false;
        }
        if (HasWall(TileTerrian.Terrian_1)) Here(ItemIds.QuakeScroll, true);
        Here(ItemIds.SymmetricFlyer, true);
        Here(ItemIds.TeleportUp, true);
        Here(ItemIds.TeleportDown, true);
        Here(ItemIds.HolyWater, true);
        if (bag.GetItem(ItemIds.MagicKey) > 0 && MapManager.Instance.Find("Doors") is { } doors &&
            doors.Children.Any(d => !d.IsDestroyed && d.GetComponent<Door>() is { DoorId: 10001 }))
            Here(ItemIds.MagicKey, true);
        // The pickaxe and the fire staff break the walls of their kind beside the hero: from the nearest few cells
        // where a wall beside gives onto a part of the floor the hero does not reach yet.
        foreach (var (id, terrain, asks) in new[] { (ItemIds.Pickaxe, TileTerrian.Terrian_1, true), (ItemIds.FireStaff, TileTerrian.Terrian_4, false) })
        {
            if (bag.GetItem(id) <= 0) continue;
            var spots = region.Where(kv => Sides.Any(d => Opens(grid, region, kv.Key.Item1 + d.dx, kv.Key.Item2 + d.dy, terrain)))
                .OrderBy(kv => kv.Value).Take(3);
            foreach (var (cell, _) in spots)
                acts.Add(new Act(ActKind.Use, cell.Item1, cell.Item2, asks ? ok : Array.Empty<int>(), id.ToString(CultureInfo.InvariantCulture)));
        }
        // The bomb takes every monster beside the hero but the bosses: from the nearest cells with the most of them
        // around (one bomb between two is the floor's bargain).
        if (bag.GetItem(ItemIds.Bomb) > 0)
        {
            var spots = region.Select(kv => (Cell: kv.Key, Far: kv.Value, Near: Sides.Count(d => Bombable(grid, kv.Key.Item1 + d.dx, kv.Key.Item2 + d.dy))))
                .Where(s => s.Near > 0).OrderByDescending(s => s.Near).ThenBy(s => s.Far).Take(2);
            foreach (var s in spots)
                acts.Add(new Act(ActKind.Use, s.Cell.Item1, s.Cell.Item2, ok, ItemIds.Bomb.ToString(CultureInfo.InvariantCulture)));
        }
        if (bag.GetItem(ItemIds.Flyer) > 0) Flights(here, region, acts);
    }

    private static bool Bombable(TilemapManager grid, int x, int y) =>
        Inside(x, y) && grid.GetGameTile(new GridCoord(x, y))?.entity?.GetComponent<Monster>() is { } m && !BattleManager.BombProof.Contains(m.monsterId);

    private static bool Opens(TilemapManager grid, Dictionary<(int, int), int> region, int x, int y, TileTerrian terrain)
    {
        if (!Inside(x, y) || grid.GetOneWall(new GridCoord(x, y)) != terrain) return false;
        foreach (var (dx, dy) in Sides)
        {
            int nx = x + dx, ny = y + dy;
            if (Inside(nx, ny) && !region.ContainsKey((nx, ny)) && !grid.HasTile(new GridCoord(nx, ny))) return true;
        }
        return false;
    }

    /// <summary>Floors above or below the one on screen a flight is tried to (and always to the highest reached).</summary>
    public const int FlightReach = 3;

    /// <summary>Flights to the other floors reached so far, from the hero's cell or the nearest one beside stairs.</summary>
    private static void Flights(GridCoord here, Dictionary<(int, int), int> region, List<Act> acts)
    {
        var map = MapManager.Instance;
        var box = map.Find("Stairs");
        if (box == null) return;
        var stairs = box.Children.Where(s => !s.IsDestroyed && s.ActiveInHierarchy).Select(s => Utils.XYtoGrid(s.Position)).ToList();
        bool Beside((int x, int y) c) => stairs.Any(s => Math.Abs(s.x - c.x) + Math.Abs(s.y - c.y) <= 1);
        (int, int)? from = Beside((here.x, here.y)) ? null : region.Where(kv => Beside(kv.Key)).OrderBy(kv => kv.Value).Select(kv => ((int, int)?)kv.Key).FirstOrDefault();
        if (from == null && !Beside((here.x, here.y))) return;
        var (sx, sy) = from ?? (-1, -1);
        // The altars the story opened sell from afar too, by the stairs.
        if (map.curFloorNum != GameDefine.MaxFloorNum && DialogManager.HasInstance &&
            AnyAltarOpened())
            acts.Add(new Act(ActKind.QuickShop, sx, sy, Array.Empty<int>(), "altars"));
        for (int f = 1; f <= map.maxFloorNum; f++)
        {
            // The basement is never on the flyer's list; the top and the sealed space cannot be flown to.
            if (f == map.curFloorNum || f == GameDefine.MaxFloorNum || f == 44) continue;
            // The floors near this one and the highest reached: a flight further down is a long way to go for
            // what the stairs nearby reach too, and every flight tried costs a whole try.
            if (Math.Abs(f - map.curFloorNum) > FlightReach && f != map.maxFloorNum) continue;
            var (x, y) = from ?? (-1, -1);
            acts.Add(new Act(ActKind.Fly, x, y, Array.Empty<int>(), f.ToString(CultureInfo.InvariantCulture)));
        }
    }

    /// <summary>The thing the act taps is still on its cell (a monster, door, character or wall not yet gone; stairs; a trigger).</summary>
    public static bool StillThere(Act act)
    {
        var grid = MapManager.Instance.tilemapManager;
        if (grid == null) return false;
        var c = new GridCoord(act.X, act.Y);
        return act.Kind switch
        {
            ActKind.Stairs => StairsAt(act.X, act.Y) != null,
            ActKind.Trigger => TriggerCells().Contains((act.X, act.Y)),
            ActKind.Wall => grid.GetGameTile(c)?.entity is { } w && w.Name == act.Label && w.GetComponent<HiddenWall>() is { collided: false },
            _ => grid.GetGameTile(c)?.entity is { } e && e.Name == act.Label,
        };
    }

    private static int? StairsAt(int x, int y)
    {
        var box = MapManager.Instance.Find("Stairs");
        if (box == null) return null;
        foreach (var s in box.Children)
        {
            if (s.IsDestroyed || !s.ActiveInHierarchy) continue;
            var c = Utils.XYtoGrid(s.Position);
            if (c.x == x && c.y == y && s.GetComponent<Stairs>() is { toFloorNum: >= 0 } st) return st.toFloorNum;
        }
        return null;
    }

    private static bool Opens(Door d)
    {
        var bag = BagManager.Instance;
        return d.eventName switch
        {
            DoorEvents.NONE => true,
            DoorEvents.NEED_ITEM => d.NeededItemId != 0 && bag.GetItem(d.NeededItemId) > 0,
            DoorEvents.DIE_MONSTERS => d.eventParams.All(n => SaveLoad.Instance.ContainsDieMonster(n)),
            _ => false,
        };
    }

    /// <summary>
    /// How good the hero's numbers look, in hit points: hit points, attack and defence, keys, gold and tools. The
    /// search takes off what the monsters of the highest floor reached would cost (<see cref="MonsterCost"/>).
    /// </summary>
    public static double Worth(Stats s)
    {
        double v = s.HP + 10.0 * (s.ATK + s.DEF) + CarriedGold * Purse(s, opened: false);
        // Keys open the way on: a door left shut for want of one costs more than a potion behind it gives. A
        // pocketful is enough; more keys than doors ahead are worth nothing, and must not look worth buying.
        v += 150 * Math.Min(s.Keys(ItemIds.YellowKey), 10) + 400 * Math.Min(s.Keys(ItemIds.BlueKey), 5) + 1000 * Math.Min(s.Keys(ItemIds.RedKey), 3);
        v += 60 * s.Bag.Where(kv => kv.Key > ItemIds.RedKey).Sum(kv => Math.Min(kv.Value, 3));
        return v;
    }

    /// <summary>The story has opened one of the altars at least.</summary>
    private static bool AnyAltarOpened() => DialogManager.AltarIds.Any(DialogManager.Instance.AltarOpened);

    /// <summary>
    /// What a coin carried is worth against what it buys: a little less, so an offer the hero can pay is bought
    /// rather than its gold carried on (each purchase makes every later offer dearer, so counted at its full price
    /// the gold looked worth more kept than spent, and the search carried thousands of coins it could not use).
    /// </summary>
    public const double CarriedGold = 0.9;

    /// <summary>
    /// The hit points the hero's gold would buy at the altars, offer after offer at the game's rising prices (the
    /// coins short of the next offer count for their share of it). With <paramref name="opened"/>, only once one of
    /// the altars has been opened (none before: the gold has nowhere to go yet).
    /// </summary>
    public static double Purse(Stats s, bool opened = true)
    {
        if (!DialogManager.HasInstance) return 0;
        if (opened && !AnyAltarOpened()) return 0;
        int n = DialogManager.Instance.flowchart?.GetIntegerVariable(DialogManager.ShopCountVariable) ?? 0;
        int gold = s.GOLD;
        double hp = 0;
        for (int price = DialogManager.ShopPrice(n, GameManager.DIFFICULT); ; price = DialogManager.ShopPrice(++n, GameManager.DIFFICULT))
        {
            if (price > gold) return hp + (opened ? 0 : (double)gold * DialogManager.ShopHp(n) / price);
            gold -= price;
            hp += DialogManager.ShopHp(n);
        }
    }

    /// <summary>
    /// What the monsters still on the highest floor reached would cost with the hero's numbers and bag now (one the
    /// hero cannot hurt costs what it would with just enough attack): fighting one is worth nothing by itself, and
    /// a gem, a sword or a charm is worth what it saves there. A hero gone down (to a shop, for a key or a charm)
    /// is priced against that floor as the game keeps it, built aside the way the fly screen shows a floor.
    /// </summary>
    /// <remarks>
    /// Monsters the floor keeps hidden count too: they are what the story brings in later, a boss's second form
    /// above all. Left out, the first form's fall would look like a loss (the risen form's whole cost appears at
    /// once) and the beam would keep the heroes who never fight him.
    /// </remarks>
    public static double MonsterCost()
    {
        if (!MapManager.HasInstance || !BattleManager.HasInstance || !PlayerManager.HasInstance) return 0;
        var map = MapManager.Instance;
        if (map.curFloorNum == map.maxFloorNum || map.maxFloorNum < 0) return Cost(Monsters(map.Find("Monsters")));
        map.LoadMapSnapshot(map.maxFloorNum);
        try
        {
            return Cost(Monsters(map.snapshotMap?.Find("Monsters")));
        }
        finally
        {
            map.CloseMapSnapshot();
        }
    }

    /// <summary>What each thing still standing on the highest floor reached counts against a game, in hit points.</summary>
    public const double LeftWeight = 300;

    /// <summary>
    /// What still stands on the highest floor reached, as the game keeps it (monsters, doors, items, walls and cells
    /// of the story, stairs): a door opened or a fight won there is a step on, even when it buys nothing at once,
    /// so a hero who opens the way competes with one who goes down to collect. Read after the game was saved.
    /// </summary>
    public static int LeftOnTop()
    {
        if (!MapManager.HasInstance || !SaveLoad.HasInstance) return 0;
        return SaveLoad.Instance.save.Floors.TryGetValue(MapManager.Instance.maxFloorNum, out var entries) ? entries.Count : 0;
    }

    /// <summary>Every monster of a floor's container, the hidden ones as well.</summary>
    private static List<Monster> Monsters(Platform.GameObject? container) =>
        container?.GetComponentsInChildren<Monster>(includeInactive: true) ?? new List<Monster>();

    private static double Cost(IEnumerable<Monster> monsters)
    {
        var hero = PlayerManager.Instance;
        double total = 0;
        foreach (var m in monsters)
        {
            int cost = BattleManager.Instance.SimpleMonsterCost(m, true);
            if (cost < 0) cost = BattleManager.Cost(m.HP, m.ATK, m.DEF, m.DEF + 1, hero.DEF, hero.HP, true);
            total += Math.Min(cost, 1_000_000);
        }
        return total;
    }

    /// <summary>
    /// What tells two games apart apart from the hero's numbers: the save record without the attributes, the bag
    /// and the hero's cell, and instead the part of the floor the hero stands in. Two games with the same key
    /// differ only in numbers, so the one that is no better in any number can go.
    /// </summary>
    public static string Key(byte[] record)
    {
        var node = Goal.Record(JsonNode.Parse(record) as JsonObject) ?? new JsonObject();
        foreach (var drop in new[] { "PlayerAttr", "Bag", "PlayerGrid", "saveName", "NotepadActiveIndexes" }) node.Remove(drop);
        var sb = new StringBuilder();
        Canonical(node, sb);
        var map = MapManager.Instance;
        if (map.tilemapManager != null && map.Player != null)
        {
            var region = Region(map.tilemapManager, map.Player.grid, TriggerCells(), itemsFree: false);
            // The whole part, not one cell of it: a hero on a trigger cell reaches both sides of it, more than a
            // hero beside it does.
            sb.Append('@');
            foreach (var (x, y) in region.Keys.OrderBy(c => c)) sb.Append(x * GameDefine.MaxY + y).Append(',');
        }
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())))[..24];
    }

    private static void Canonical(JsonNode? node, StringBuilder sb)
    {
        switch (node)
        {
            case JsonObject o:
                sb.Append('{');
                foreach (var (k, v) in o.OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    sb.Append(k).Append(':');
                    Canonical(v, sb);
                    sb.Append(',');
                }
                sb.Append('}');
                break;
            case JsonArray a:
                sb.Append('[');
                foreach (var v in a)
                {
                    Canonical(v, sb);
                    sb.Append(',');
                }
                sb.Append(']');
                break;
            default:
                sb.Append(node?.ToJsonString() ?? "null");
                break;
        }
    }
}
