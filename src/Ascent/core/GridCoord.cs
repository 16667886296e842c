namespace Ascent.Core;

/// <summary>An integer cell of a floor: (0, 0) bottom-left, x to the right, y upwards, 0..10 on the board.</summary>
public readonly record struct GridCoord(int x, int y)
{
    /// <summary>The off-board marker: "put the hero on the stairs".</summary>
    public static readonly GridCoord Invalid = new(-1, -1);

    public bool IsOnBoard => x >= 0 && x < GameDefine.MaxX && y >= 0 && y < GameDefine.MaxY;

    public static GridCoord operator +(GridCoord a, GridCoord b) => new(a.x + b.x, a.y + b.y);

    public static GridCoord operator -(GridCoord a, GridCoord b) => new(a.x - b.x, a.y - b.y);

    public override string ToString() => $"({x}, {y})";
}

/// <summary>An integer cell (x, y, z) of a floor's wall tile map; z is always 0.</summary>
public readonly record struct TileCell(int x, int y, int z = 0)
{
    public override string ToString() => $"({x}, {y}, {z})";
}
