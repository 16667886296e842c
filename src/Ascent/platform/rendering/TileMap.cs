using System.Numerics;

namespace Ascent.Platform;

/// <summary>
/// A grid of named tiles ("terrian_1") drawn at integer cells relative to its object. Cell (x, y) covers the
/// object-local square [x, x + 1) × [y, y + 1). The names map to sprites through <see cref="tileSprites"/>.
/// </summary>
public sealed class TileMap : Component
{
    private readonly Dictionary<(int x, int y), string> _tiles = new();

    /// <summary>The picture of each tile name.</summary>
    public Dictionary<string, Sprite> tileSprites = new(StringComparer.Ordinal);

    /// <summary>Draw order of the whole map on the world layer.</summary>
    public int sortingOrder;

    public Color color = Color.White;

    /// <summary>
    /// Authored layout: rows of characters, the first row at the top; <see cref="legend"/> names the tile of each
    /// character ('.' and ' ' are empty); the first character of the last row is cell (originX, originY).
    /// </summary>
    public List<string> rows = new();
    public Dictionary<string, string> legend = new(StringComparer.Ordinal);
    public int originX;
    public int originY;

    protected internal override void Awake()
    {
        if (rows.Count == 0) return;
        for (int i = 0; i < rows.Count; i++)
        {
            int y = originY + (rows.Count - 1 - i);
            var row = rows[i];
            for (int j = 0; j < row.Length; j++)
            {
                if (row[j] is '.' or ' ') continue;
                if (legend.TryGetValue(row[j].ToString(), out var tile)) _tiles[(originX + j, y)] = tile;
            }
        }
        Version++;
    }

    /// <summary>Bumped on every change, so hosts and grids can cache against it.</summary>
    public int Version { get; private set; }

    public int Count => _tiles.Count;

    public IEnumerable<KeyValuePair<(int x, int y), string>> Tiles => _tiles;

    public string? GetTile(int x, int y) => _tiles.TryGetValue((x, y), out var t) ? t : null;

    public bool HasTile(int x, int y) => _tiles.ContainsKey((x, y));

    public void SetTile(int x, int y, string? name)
    {
        if (name == null)
        {
            if (!_tiles.Remove((x, y))) return;
        }
        else
        {
            if (_tiles.TryGetValue((x, y), out var old) && old == name) return;
            _tiles[(x, y)] = name;
        }
        Version++;
        if (Exists) Engine.MarkDirty(GameObject);
    }

    public void ClearAll()
    {
        if (_tiles.Count == 0) return;
        _tiles.Clear();
        Version++;
        if (Exists) Engine.MarkDirty(GameObject);
    }

    public Sprite? SpriteOf(string name) => tileSprites.TryGetValue(name, out var s) ? s : null;

    /// <summary>The cell that a world point falls in: floor of the point relative to the map's object.</summary>
    public (int x, int y) WorldToCell(Vector2 world)
    {
        var local = world - GameObject.Position;
        var scale = GameObject.LossyScale;
        return ((int)MathF.Floor(local.X / scale.X), (int)MathF.Floor(local.Y / scale.Y));
    }

    /// <summary>The world position of a cell's centre.</summary>
    public Vector2 CellCenterWorld(int x, int y)
    {
        var scale = GameObject.LossyScale;
        return GameObject.Position + new Vector2((x + 0.5f) * scale.X, (y + 0.5f) * scale.Y);
    }
}
