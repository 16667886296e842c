/*
 * Checks what can be asked of a finished route and of the grid behind it: stepping a cursor along
 * the cells, whether the route can still be walked, and which cell lies nearest to a world
 * position. The cursor and reachability tests share a three-cell corridor, and the nearest-cell
 * tests build grids with known centres. A route stays tied to its grid, so the reachability answer
 * changes as cells are blocked or the grid is built again.
 */
using System.Numerics;
using Ascent.Platform.PathFinding;
using Xunit;

namespace Ascent.Tests.PathFinding;

/// <summary>What a mover relies on once it has a route: the cursor, the reachability check and the nearest cell.</summary>
public class RouteFollowingTests
{
    /// <summary>
    /// Gives the route (0,0), (1,0), (2,0), with its map and grid handed out for tests that change
    /// cells later.
    /// </summary>
    private static Route Corridor(out GridMap map, out PathGrid grid)
    {
        map = new GridMap("A.B");
        grid = map.Build();
        grid.FindRoute(map.Start, map.Target, out var route);
        return route!;
    }

    [Fact]
    public void A_cursor_starts_on_the_start_cell_and_walks_forward_to_the_end()
    {
        var cursor = Corridor(out var map, out _).CreateCursor();

        Assert.Equal(map.Start, cursor.CurrentIndex);
        Assert.Equal(map.Nodes[0, 0].WorldPosition, cursor.CurrentPosition);
        Assert.Same(map.Nodes[1, 0], cursor.Next);
        Assert.False(cursor.IsLast(cursor.Next));

        // Three cells allow two advances: the first makes the target the next cell, the second
        // stands on it.
        Assert.True(cursor.Advance());
        Assert.True(cursor.IsLast(cursor.Next));
        Assert.True(cursor.Advance());
        Assert.True(cursor.IsAtEnd);
        Assert.Null(cursor.Next);
        Assert.True(cursor.IsLast(cursor.Current));

        // An advance at the end returns false and leaves the cursor on the target.
        Assert.False(cursor.Advance());
        Assert.Equal(map.Target, cursor.CurrentIndex);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.0029f, true)]
    [InlineData(0.0031f, false)]
    [InlineData(0.5f, false)]
    public void A_mover_stands_on_the_node_within_three_thousandths(float off, bool reached)
    {
        var cursor = Corridor(out _, out _).CreateCursor();
        var at = cursor.CurrentPosition;
        // The same offset is tried upwards through the Vector3 overload and to the left through
        // the Vector2 one, so both must use the same limit.
        Assert.Equal(reached, cursor.HasReachedCurrent(at + new Vector3(0, off, 0)));
        Assert.Equal(reached, cursor.HasReachedCurrent(new Vector2(at.X - off, at.Y)));
    }

    [Fact]
    public void A_route_stops_being_fully_reachable_when_a_cell_on_it_is_blocked()
    {
        var route = Corridor(out var map, out var grid);
        Assert.True(route.IsFullyReachable);

        map.Nodes[1, 0].IsWalkable = false;
        // No rebuild is needed here: reachability is worked out from the cells' present state.
        Assert.False(route.IsFullyReachable);
        map.Nodes[1, 0].IsWalkable = true;

        // The game rebuilds its grid from new cells: the route must judge by those, not by the ones it kept.
        var rebuilt = new GridMap("A#B");
        grid.Build(rebuilt.Nodes);
        // The old map's middle cell is walkable again, so only a lookup by index in the rebuilt
        // grid can give false.
        Assert.False(route.IsFullyReachable);
        grid.Build(new GridMap("A.B").Nodes);
        Assert.True(route.IsFullyReachable);
        // This grid is two cells wide, so the route's last index, (2,0), falls outside it and
        // counts as unreachable.
        grid.Build(new GridMap("A.").Nodes);
        Assert.False(route.IsFullyReachable);
    }

    // A floor-sized grid whose cell (x, y) has its centre at (x − 4.5, y − 3.5), optionally shifted.
    [Theory]
    [InlineData(-4.5f, -3.5f, 0f, 0, 0)]
    [InlineData(0.5f, 1.5f, 0f, 5, 5)]
    [InlineData(0.99f, 1.01f, 0f, 5, 5)]
    [InlineData(-4.0f, -3.5f, 0f, 1, 0)]   // halfway goes up/right
    [InlineData(-4.01f, -3.5f, 0f, 0, 0)]
    [InlineData(100f, 100f, 0f, 10, 10)]  // beyond the edge: the edge cell
    [InlineData(-100f, 2f, 0f, 0, 6)]
    [InlineData(20.5f, 1.5f, 20f, 5, 5)] // a floor built away from the origin
    [InlineData(0.5f, 1.5f, 20f, 0, 5)]
    public void The_nearest_cell_to_a_world_position(float wx, float wy, float shift, int x, int y)
    {
        var nodes = new TestNode[11, 11];
        for (int i = 0; i < 11; i++)
            for (int j = 0; j < 11; j++)
                nodes[i, j] = new TestNode(i, j, new Vector3(i - 4.5f + shift, j - 3.5f, 0));
        // Origin and spacing are not passed, so they have to come from the nodes. For x = 0.99
        // unshifted, 0.99 + 4.5 = 5.49 rounds to 5; for x = 0.5 with shift 20 the result is −15,
        // held at column 0.
        var grid = new PathGrid();
        grid.Build(nodes);

        Assert.Equal(new CellIndex(x, y), grid.NearestIndex(new Vector2(wx, wy)));
        // The depth of 7 must make no difference.
        Assert.Equal(new CellIndex(x, y), grid.NearestIndex(new Vector3(wx, wy, 7)));
    }

    [Fact]
    public void An_explicit_origin_and_cell_size_place_positions()
    {
        var map = new GridMap("....", "....");
        var grid = new PathGrid();
        // The origin is the centre of cell (0,0) and takes the place of the nodes' own positions:
        // (10.9 − 10) / 2 = 0.45 gives 0, and 11 gives 0.5, which rounds up to 1. In the last case
        // y = 20 gives 5, held at the top row, 1.
        grid.Build(map.Nodes, new Vector2(10, 10), 2f);
        Assert.Equal(new CellIndex(0, 0), grid.NearestIndex(new Vector2(10.9f, 10.9f)));
        Assert.Equal(new CellIndex(1, 1), grid.NearestIndex(new Vector2(11f, 11f)));
        Assert.Equal(new CellIndex(3, 1), grid.NearestIndex(new Vector2(16.5f, 20f)));
    }
}
