/*
 * Checks the conversions in Utils between grid cells, world positions and tile cells. A cell's
 * centre in the world is the cell minus (4.5, 3.5) and its tile is the cell minus (5, 7); the
 * expected numbers follow from these offsets.
 */
using System.Numerics;
using Ascent.Core;
using Xunit;

namespace Ascent.Tests.Core;

public class GridGeometryTests
{
    [Theory]
    [InlineData(0, 0, -4.5f, -3.5f)]
    [InlineData(10, 10, 5.5f, 6.5f)]
    [InlineData(-1, -1, -5.5f, -4.5f)]
    [InlineData(5, 0, 0.5f, -3.5f)]
    public void GridToXY_puts_cells_on_their_centres_and_back(int gx, int gy, float wx, float wy)
    {
        Assert.Equal(new Vector2(wx, wy), Utils.GridToXY(new Vector2(gx, gy)));
        // The (-1, -1) row covers GridToXY alone; the way back is checked for cells from column 0
        // up.
        if (gx >= 0) Assert.Equal(new GridCoord(gx, gy), Utils.XYtoGrid(new Vector2(wx, wy)));
    }

    [Theory]
    // Truncation toward zero, not floor: the left half of cell 3 gives column 2, and -5.2 gives column 0.
    [InlineData(-1.75f, 2)]
    [InlineData(-1.5f, 3)]
    [InlineData(-5.2f, 0)]
    [InlineData(-4.5f, 0)]
    [InlineData(5.99f, 10)]
    public void XYtoGrid_truncates_toward_zero(float worldX, int column)
    {
        // Adding 4.5 and dropping the fraction gives the column: -1.75 becomes 2.75 and then 2,
        // -5.2 becomes -0.7 and then 0.
        Assert.Equal(column, Utils.XYtoGrid(new Vector2(worldX, 0.5f)).x);
    }

    [Theory]
    [InlineData(0, 0, -5, -7)]
    [InlineData(10, 10, 5, 3)]
    [InlineData(5, 7, 0, 0)]
    public void Tile_conversions_are_exact_inverses_for_cells(int gx, int gy, int tx, int ty)
    {
        Assert.Equal(new TileCell(tx, ty, 0), Utils.GridToTilePosition(new Vector2(gx, gy)));
        Assert.Equal(new GridCoord(gx, gy), Utils.TilePositionToGrid(new Vector3(tx, ty, 0)));
    }

    [Fact]
    public void TilePositionToGrid_rounds_up_so_the_bottom_left_tile_is_cell_zero()
    {
        // ceil(-0.5) is 0, not -1.
        Assert.Equal(new GridCoord(0, 0), Utils.TilePositionToGrid(new Vector3(-5, -7, 0)));
        // The z of 9 has no effect on the cell.
        Assert.Equal(new GridCoord(0, 0), Utils.TilePositionToGrid(new Vector3(-5, -7, 9)));
    }
}
