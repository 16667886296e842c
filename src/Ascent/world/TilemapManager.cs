using System.Numerics;
using Ascent.Core;
using Ascent.Persistence;
using Ascent.Platform;
using Ascent.Platform.PathFinding;

namespace Ascent.World;

/// <summary>
/// A floor's 11 × 11 grid: walls from the floor's "Wall" tile map, occupancy from its entity containers,
/// rebuilt whole whenever either changes. It also turns taps on the board into walk orders for the hero and
/// reads and removes walls for the tools and the story.
/// </summary>
public sealed class TilemapManager : PathGrid
{
    public GameTile[,] tiles = new GameTile[GameDefine.MaxX, GameDefine.MaxY];

    /// <summary>The containers whose children occupy cells, in the order they are written.</summary>
    public List<string> floorElements = new() { "Doors", "Monsters", "Items", "NPC", "Stairs", "HiddenWall" };

    public TileMap? wallTilemap;

    /// <summary>Rebuilds so far (tests and the state dump read it).</summary>
    public int RefreshCount { get; private set; }

    protected internal override void Awake()
    {
        base.Awake();
        for (int x = 0; x < GameDefine.MaxX; x++)
            for (int y = 0; y < GameDefine.MaxY; y++)
                tiles[x, y] ??= new GameTile { index = new CellIndex(x, y) };
    }

    /// <summary>Finds the wall tile map and sets the route weighting influence to 1000.</summary>
    public void Init()
    {
        wallTilemap = GameObject.Find("Wall")?.GetComponent<TileMap>();
        WeightingInfluence = 1000;
    }

    /// <summary>Rebuilds the grid 0.1 s from now; a pending rebuild is re-armed, so a burst makes one rebuild.</summary>
    public void Refresh()
    {
        CancelInvoke(nameof(DoRefresh));
        Invoke(nameof(DoRefresh), 0.1f);
    }

    /// <summary>Rebuilds the grid now.</summary>
    public void DoRefresh()
    {
        if (!Exists) return;
        RefreshCount++;
        var curMap = MapManager.HasInstance ? MapManager.Instance.curMap : null;
        var screenFloorPos = curMap != null && !curMap.IsDestroyed ? curMap.Position : GameObject.Position;
        var ownPos = GameObject.Position;
        var next = new GameTile[GameDefine.MaxX, GameDefine.MaxY];
        for (int x = 0; x < GameDefine.MaxX; x++)
        {
            for (int y = 0; y < GameDefine.MaxY; y++)
            {
                var t = Utils.GridToTilePosition(new GridCoord(x, y));
                next[x, y] = new GameTile
                {
                    _isWalkable = !(wallTilemap != null && wallTilemap.HasTile(t.x, t.y)),
                    _postion = new Vector2(t.x + 0.5f, t.y + 0.5f) + ownPos,
                    index = new CellIndex(x, y),
                };
            }
        }
        foreach (var containerName in floorElements)
        {
            var container = GameObject.Find(containerName);
            if (container == null) continue;
            foreach (var child in container.Children)
            {
                if (!child.ActiveInHierarchy) continue;
                var c = Utils.XYtoGrid(child.LocalPosition + screenFloorPos);
                if (containerName == "Stairs")
                {
                    if (Inside(c)) next[c.x, c.y]._weighting = 1;
                    continue;
                }
                var size = containerName == "Monsters" ? DisplayedSize(child) : Vector2.One;
                foreach (var cell in CoveredCells(c, size))
                {
                    if (!Inside(cell)) continue;
                    next[cell.x, cell.y].entity = child;
                    next[cell.x, cell.y]._weighting = 0.1f;
                }
            }
        }
        tiles = next;
        var nodes = new IRouteNode[GameDefine.MaxX, GameDefine.MaxY];
        for (int x = 0; x < GameDefine.MaxX; x++)
            for (int y = 0; y < GameDefine.MaxY; y++)
                nodes[x, y] = next[x, y];
        Build(nodes, next[0, 0]._postion, 1f);

        if (MapManager.HasInstance && MapManager.Instance.hasShowMonsterCost)
            DelayCallManager.Instance().AddDelay(MapManager.Instance.ShowMonsterCostLater, null, 1);
    }

    /// <summary>
    /// The cells an entity on cell <paramref name="c"/> showing <paramref name="size"/> world units covers: its own
    /// cell, or for anything larger than a cell every cell its picture reaches into (1.25 × 1 covers three columns,
    /// 3 × 3 the block of nine around it). Cells off the board are included; the caller skips them.
    /// </summary>
    public static IEnumerable<GridCoord> CoveredCells(GridCoord c, Vector2 size)
    {
        if (!(size.X > 1f || size.Y > 1f))
        {
            yield return c;
            yield break;
        }
        float hx = MathF.Max(0f, size.X - 1f) / 2f, hy = MathF.Max(0f, size.Y - 1f) / 2f;
        for (int i = (int)MathF.Floor(-hx); i <= (int)MathF.Ceiling(hx); i++)
            for (int j = (int)MathF.Floor(-hy); j <= (int)MathF.Ceiling(hy); j++)
                yield return new GridCoord(c.x + i, c.y + j);
    }

    private static bool Inside(GridCoord c) => c.x >= 0 && c.x < GameDefine.MaxX && c.y >= 0 && c.y < GameDefine.MaxY;

    /// <summary>The size of the sprite a monster shows, in world units (a monster must show one).</summary>
    private static Vector2 DisplayedSize(GameObject monster)
    {
        var r = monster.GetComponent<SpriteRenderer>();
        return r?.sprite == null ? Vector2.One : r.Bounds.Size;
    }

    /// <summary>Per frame: the route finder's upkeep, then a released tap inside the board becomes a walk order.</summary>
    protected internal override void Update()
    {
        if (wallTilemap == null) return;
        base.Update();
        var input = Engine.Input;
        if (!input.PointerUp) return;
        // A tap on a control over the board (a dialog's button) is the control's, not a walk; a tip or a label
        // over the board lets the tap through.
        var es = Platform.UI.EventSystem.Of(Engine);
        if (es.Raycast(Platform.UI.Canvas.PointerToCanvas(input.PointerPosition))?.GetComponentInParent<Platform.UI.Selectable>() != null) return;
        var world = Engine.MainCamera.ScreenToWorld(input.PointerPosition);
        var (tx, ty) = wallTilemap.WorldToCell(world);
        var cell = Utils.TilePositionToGrid(new TileCell(tx, ty));
        if (!Inside(cell)) return;
        WeightingInfluence = 1000;
        OnTileClick(cell, false);
    }

    /// <summary>Orders the hero to walk to a cell without a wall.</summary>
    public void OnTileClick(GridCoord grid, bool useController = false)
    {
        var tile = GetTile(grid);
        if (tile == null) return;
        var player = MapManager.HasInstance ? MapManager.Instance.Player : null;
        player?.SetDestination(tile.index, useController);
    }

    /// <summary>The cell, or none when it holds a wall tile.</summary>
    public GameTile? GetTile(GridCoord c)
    {
        var t = GetGameTile(c);
        return t != null && t.IsWalkable ? t : null;
    }

    /// <summary>The cell, walls included.</summary>
    public GameTile? GetGameTile(GridCoord c) => Inside(c) ? tiles[c.x, c.y] : null;

    public bool HasTile(GridCoord c)
    {
        var t = Utils.GridToTilePosition(c);
        return wallTilemap != null && wallTilemap.HasTile(t.x, t.y);
    }

    /// <summary>An entity or the stairs weigh on the cell.</summary>
    public bool HasEntity(GridCoord c) => Inside(c) && tiles[c.x, c.y].Weighting > 0;

    public TileTerrian GetOneWall(GridCoord c)
    {
        var t = Utils.GridToTilePosition(c);
        return TileTerrians.FromTileName(wallTilemap?.GetTile(t.x, t.y));
    }

    /// <summary>Removes the wall of a cell when <paramref name="value"/> is None; records it in the save and refreshes as asked.</summary>
    public void SetOneWall(GridCoord c, TileTerrian value, bool refresh = true, bool save = true)
    {
        if (value == TileTerrian.None)
        {
            var t = Utils.GridToTilePosition(c);
            wallTilemap?.SetTile(t.x, t.y, null);
        }
        if (save)
        {
            int floor = MapManager.HasInstance ? MapManager.Instance.curFloorNum : 0;
            if (SaveLoad.HasInstance) SaveLoad.Instance.SaveFloorWalls(floor, c, value);
        }
        if (refresh) Refresh();
    }

    /// <summary>Removes walls of one terrain left, right, above and below the hero.</summary>
    public bool ClearAroundWalls(TileTerrian type)
    {
        var player = MapManager.HasInstance ? MapManager.Instance.Player : null;
        if (player == null) return false;
        var g = player.grid;
        bool any = false;
        foreach (var (dx, dy) in new[] { (-1, 0), (1, 0), (0, 1), (0, -1) })
        {
            var n = new GridCoord(g.x + dx, g.y + dy);
            if (!Inside(n) || GetOneWall(n) != type) continue;
            SetOneWall(n, TileTerrian.None, false, true);
            any = true;
        }
        if (any) Refresh();
        return any;
    }

    /// <summary>Removes walls of one terrain on the whole floor.</summary>
    public bool ClearAllWalls(TileTerrian type)
    {
        bool any = false;
        for (int x = 0; x < GameDefine.MaxX; x++)
        {
            for (int y = 0; y < GameDefine.MaxY; y++)
            {
                var c = new GridCoord(x, y);
                if (GetOneWall(c) != type) continue;
                SetOneWall(c, TileTerrian.None, false, true);
                any = true;
            }
        }
        if (any) Refresh();
        return any;
    }

    /// <summary>The cells that hold an entity, x outer, y inner.</summary>
    public List<GameTile> GetAllEntities()
    {
        var list = new List<GameTile>();
        for (int x = 0; x < GameDefine.MaxX; x++)
            for (int y = 0; y < GameDefine.MaxY; y++)
                if (tiles[x, y].entity != null) list.Add(tiles[x, y]);
        return list;
    }
}
