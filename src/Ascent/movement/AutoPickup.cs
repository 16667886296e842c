using Ascent.Core;
using Ascent.Platform.PathFinding;
using Ascent.Platform.Saves;
using Ascent.World;

namespace Ascent.Movement;

/// <summary>
/// The auto pick-up setting (off unless the player turns it on in the settings): a tapped walk also steps aside
/// onto every free item next to its way and back, so the gems and potions along a corridor are taken on the way.
/// An item is free when stepping to it and back can do nothing else: its cell holds only the item, neither it nor
/// the cell of the way it leaves from is next to a monster (a zone attack would strike at each step) or holds
/// stairs or a story cell. It never opens a door or starts a fight: those still need a tap of their own. The
/// setting lives in the settings file, which a recording carries among its start files, so a replay walks the
/// same side trips.
/// </summary>
public static class AutoPickup
{
    public const string StoreKey = "autoPickup";

    /// <summary>Whether a tapped walk takes the free items beside it.</summary>
    public static bool Enabled { get; private set; }

    public static void Load(SaveFileStore store) => Enabled = store.Read(StoreKey, false, Persistence.SaveLoad.SettingFile);

    /// <summary>Turns it on or off and writes it to the settings file; false when the disk refused (it still holds for this run).</summary>
    public static bool Set(bool enabled, SaveFileStore store)
    {
        Enabled = enabled;
        return store.OpenWriter(Persistence.SaveLoad.SettingFile).Set(StoreKey, enabled).Commit();
    }

    /// <summary>The route with a side trip (onto the item and back) at every free item beside it; the route itself when there is none.</summary>
    public static Route Extend(Route route, TilemapManager grid)
    {
        if (route.Count < 2) return route;
        var onRoute = new HashSet<CellIndex>(route.Nodes.Select(n => n.Index));
        var taken = new HashSet<CellIndex>();
        var cells = new List<CellIndex>(route.Count + 8);
        var blocked = CellsOf("Stairs", grid).Concat(CellsOf("GridTrigger", grid)).ToHashSet();
        // The walk ends at its last cell or in front of what stops it (a door, a monster): no side trips past that.
        int end = route.Count - 1;
        for (int i = 1; i < route.Count; i++)
        {
            if (grid.GetGameTile(Cell(route[i].Index))?.entity is { Tag: "Door" or "Monster" or "NPC" or "HiddenWall" })
            {
                end = i - 1;
                break;
            }
        }
        for (int i = 0; i < route.Count; i++)
        {
            var here = route[i].Index;
            cells.Add(here);
            // Side trips from the cells the hero steps onto (not from where he stands before the walk).
            if (i == 0 || i > end || blocked.Contains(here) || NextToMonster(grid, Cell(here))) continue;
            foreach (var side in Beside(here))
            {
                if (onRoute.Contains(side) || taken.Contains(side) || blocked.Contains(side)) continue;
                var tile = grid.GetTile(Cell(side));
                if (tile?.entity is not { Tag: "Item" } item || item.IsDestroyed || !item.ActiveInHierarchy) continue;
                if (NextToMonster(grid, Cell(side))) continue;
                taken.Add(side);
                cells.Add(side);
                cells.Add(here);
            }
        }
        if (taken.Count == 0) return route;
        return grid.RouteAlong(cells, route.Cost) ?? route;
    }

    private static GridCoord Cell(CellIndex i) => new(i.X, i.Y);

    private static IEnumerable<CellIndex> Beside(CellIndex c)
    {
        yield return new CellIndex(c.X, c.Y + 1);
        yield return new CellIndex(c.X + 1, c.Y);
        yield return new CellIndex(c.X, c.Y - 1);
        yield return new CellIndex(c.X - 1, c.Y);
    }

    private static bool NextToMonster(TilemapManager grid, GridCoord c)
    {
        foreach (var n in Beside(new CellIndex(c.x, c.y)))
            if (grid.GetGameTile(Cell(n))?.entity is { Tag: "Monster" }) return true;
        return false;
    }

    /// <summary>The cells of a container's active children on the floor on screen.</summary>
    private static IEnumerable<CellIndex> CellsOf(string container, TilemapManager grid)
    {
        var holder = grid.GameObject.Find(container);
        if (holder == null) yield break;
        foreach (var child in holder.Children)
        {
            if (child.IsDestroyed || !child.ActiveInHierarchy) continue;
            var c = Utils.XYtoGrid(child.Position);
            yield return new CellIndex(c.x, c.y);
        }
    }
}
