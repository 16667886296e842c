using System.Numerics;

namespace Ascent.Core;

/// <summary>Small helpers shared by the whole game. This file holds the conversions between cells, world positions and tile cells.</summary>
public static partial class Utils
{
    /// <summary>The cell a world position lies in: each coordinate plus its offset, truncated toward zero (not floored).</summary>
    public static GridCoord XYtoGrid(Vector2 pos) =>
        new((int)(pos.X + GameDefine.offsetX), (int)(pos.Y + GameDefine.offsetY));

    /// <summary>The world position of a cell's centre.</summary>
    public static Vector2 GridToXY(Vector2 grid) => new(grid.X - GameDefine.offsetX, grid.Y - GameDefine.offsetY);

    public static Vector2 GridToXY(GridCoord grid) => GridToXY(new Vector2(grid.x, grid.y));

    /// <summary>The wall tile cell of a cell: floor(x − 4.5 − 0), floor(y − 3.5 − 3).</summary>
    public static TileCell GridToTilePosition(Vector2 grid) =>
        new((int)MathF.Floor(grid.X - GameDefine.offsetX - GameDefine.tileOffestX),
            (int)MathF.Floor(grid.Y - GameDefine.offsetY - GameDefine.tileOffestY), 0);

    public static TileCell GridToTilePosition(GridCoord grid) => GridToTilePosition(new Vector2(grid.x, grid.y));

    /// <summary>The cell of a wall tile cell: ceil(x + 4.5 + 0), ceil(y + 3.5 + 3); z is ignored.</summary>
    public static GridCoord TilePositionToGrid(Vector3 tilePosition) =>
        new((int)MathF.Ceiling(tilePosition.X + GameDefine.offsetX + GameDefine.tileOffestX),
            (int)MathF.Ceiling(tilePosition.Y + GameDefine.offsetY + GameDefine.tileOffestY));

    public static GridCoord TilePositionToGrid(TileCell tile) => TilePositionToGrid(new Vector3(tile.x, tile.y, tile.z));
}
