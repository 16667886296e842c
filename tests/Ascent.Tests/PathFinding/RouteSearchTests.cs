/*
 * Checks PathGrid.FindRoute three ways: against routes drawn on text maps, against expected
 * statuses, costs and cell counts on small boards, and against a slow reference search on random
 * boards. A GridMap turns text into nodes and builds the grid; the search then returns a status
 * and, through its out parameter, a route. Settings such as influence, diagonal mode and length
 * limit belong to the grid and can change between searches, while a cell's own diagonal mode is
 * taken up when the grid is built. The helpers at the end state the movement and cost rules
 * independently of the grid, so a change to those rules has to be made there too.
 */
using Ascent.Platform.PathFinding;
using Xunit;

namespace Ascent.Tests.PathFinding;

public class RouteSearchTests
{
    // Each map draws the route it must give: A start, B target, '*' the cells between.
    public static TheoryData<string, float, string[]> Drawn => new()
    {
        { "a straight corridor", 1000f, new[]
        {
            ".......",
            "A*****B",
            ".......",
        } },
        { "a detour around a wall", 1000f, new[]
        {
            "#######",
            "#*****#",
            "#*###*#",
            "A*#.#*B",
        } },
        { "an occupied cell is walked around when the influence is high", 1000f, new[]
        {
            ".****",
            "A*o.B",
            ".....",
        } },
        { "an occupied cell is walked through when the detour costs more", 1f, new[]
        {
            ".....",
            "A*o*B",
            ".....",
        } },
        { "an occupied target is still a destination", 1000f, new[]
        {
            ".....",
            "A**b.",
            ".....",
        } },
        { "stairs cost more to cross than a long way past an occupied cell", 1000f, new[]
        {
            "#######",
            "A*.S.*B",
            "#*###*#",
            "#**o**#",
        } },
        { "of equal routes the one going up first wins", 1000f, new[]
        {
            "***B",
            "*...",
            "A...",
        } },
    };

    /// <summary>
    /// The expected routes follow from cost, one per step plus weighting times influence. On the
    /// map with one occupied cell, straight on costs 4 + 0.1 × 1000 = 104 against 6 for the detour,
    /// but only 4.1 when the influence is 1. On the stairs map the direct way costs 6 + 1000 =
    /// 1006, and the long way past the occupied cell 10 + 100 = 110.
    /// </summary>
    [Theory]
    [MemberData(nameof(Drawn))]
    public void Routes_follow_the_drawn_cells(string why, float influence, string[] rows)
    {
        var map = new GridMap(rows);
        var status = map.Build(influence).FindRoute(map.Start, map.Target, out var route);

        // Assert.True is used for its message, which names the failing map.
        Assert.True(status == RouteStatus.PathFound, why);
        Assert.Equal(map.Start, route!.Start.Index);
        Assert.Equal(map.Target, route.End.Index);
        // Draw stars the free cells the route passes and leaves the letters alone, so one string
        // comparison catches both a missed cell and a stray one.
        Assert.Equal(map.Expected(), map.Draw(route));
    }

    [Fact]
    public void With_no_way_around_the_route_runs_through_the_occupied_cell()
    {
        var map = new GridMap(
            "###",
            "AoB",
            "###");
        map.Build().FindRoute(map.Start, map.Target, out var route);

        // The middle row is y = 1, since rows count upwards from the bottom.
        Assert.Equal(new[] { (0, 1), (1, 1), (2, 1) }, route!.Nodes.Select(n => ((int, int))n.Index));
        // Two steps plus 0.1 × 1000 for entering the occupied cell.
        Assert.Equal(2 + 100f, route.Cost, 3);
    }

    [Fact]
    public void A_route_holds_start_and_target_and_what_it_cost()
    {
        var map = new GridMap("A...B");
        var route = Found(map.Build(), map.Start, map.Target);

        // Count includes both ends and Steps counts the moves between cells, so five cells make
        // four steps.
        Assert.Equal(5, route.Count);
        Assert.Equal(4, route.Steps);
        Assert.Equal(4f, route.Cost);
        // The route holds the map's own node objects, which lets a mover see later changes to
        // them.
        Assert.Same(map.Nodes[0, 0], route.Start);
        Assert.Same(map.Nodes[4, 0], route.End);
    }

    // A small board with a wall column in x = 2 and the right-hand side cut off at the bottom.
    private static readonly string[] StatusBoard =
    {
        "..#..",
        "..#.#",
        "..#.#",
    };

    /// <summary>
    /// Columns run from 0 to 4 and rows from 0 to 2, so x = 5 and y = 3 are the first indices
    /// outside. A wall is refused as a target but accepted as a start, and equal start and target
    /// are answered before walls matter.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 2, RouteStatus.PathFound)]
    [InlineData(2, 1, 3, 1, RouteStatus.PathFound)] // a mover standing on a wall can still walk off it
    [InlineData(0, 0, 3, 0, RouteStatus.PathNotFound)] // beyond the wall column
    [InlineData(0, 0, 2, 1, RouteStatus.PathNotFound)] // the target is a wall
    [InlineData(3, 0, 4, 0, RouteStatus.PathNotFound)]
    [InlineData(1, 1, 1, 1, RouteStatus.SameStartEnd)]
    [InlineData(2, 0, 2, 0, RouteStatus.SameStartEnd)] // even on a wall: the mover just stays
    [InlineData(0, 0, 5, 0, RouteStatus.InvalidIndex)]
    [InlineData(0, 0, 0, 3, RouteStatus.InvalidIndex)]
    [InlineData(-1, -1, 0, 0, RouteStatus.InvalidIndex)]
    [InlineData(0, 0, -1, -1, RouteStatus.InvalidIndex)]
    [InlineData(0, -1, 0, 0, RouteStatus.InvalidIndex)]
    public void Requests_answer_with_the_right_status(int sx, int sy, int tx, int ty, RouteStatus expected)
    {
        var grid = new GridMap(StatusBoard).Build();
        var status = grid.FindRoute(new CellIndex(sx, sy), new CellIndex(tx, ty), out var route);

        Assert.Equal(expected, status);
        // Staying put still yields a route, holding just the one cell; the statuses that give no
        // way must leave the route null.
        if (expected == RouteStatus.SameStartEnd)
            Assert.Equal(new CellIndex(sx, sy), Assert.Single(route!.Nodes).Index);
        else if (expected != RouteStatus.PathFound)
            Assert.Null(route);
    }

    [Fact]
    public void A_grid_that_was_never_built_or_was_cleared_is_not_ready()
    {
        var grid = new PathGrid();
        Assert.Equal(RouteStatus.GridNotReady, grid.FindRoute(new CellIndex(0, 0), new CellIndex(1, 0), out _));
        // Without cells there is no nearest one, and the answer is the Invalid index instead of an
        // exception.
        Assert.Equal(CellIndex.Invalid, grid.NearestIndex(System.Numerics.Vector2.Zero));

        grid = new GridMap("A.B").Build();
        // Clear brings a built grid back to the not-ready state, although both indices were valid
        // a moment before.
        grid.Clear();
        Assert.Equal(RouteStatus.GridNotReady, grid.FindRoute(new CellIndex(0, 0), new CellIndex(2, 0), out _));
    }

    [Theory]
    [InlineData(0, RouteStatus.PathFound)]
    [InlineData(6, RouteStatus.PathFound)]
    [InlineData(5, RouteStatus.PathNotFound)]
    public void The_route_length_limit_counts_steps(int limit, RouteStatus expected)
    {
        // Seven cells in a row make six steps: a limit of 6 just passes, 5 fails, and 0 means no
        // limit.
        var map = new GridMap("A.....B");
        var grid = map.Build();
        grid.MaxRouteLength = limit;
        Assert.Equal(expected, grid.FindRoute(map.Start, map.Target, out _));
    }

    [Fact]
    public void The_influence_can_change_between_requests_on_the_same_grid()
    {
        var map = new GridMap(
            ".....",
            "A.o.B",
            ".....");
        var grid = map.Build(influence: 1f);
        // At influence 1 the straight way costs 4.1 and beats the six-step detour, so the route
        // has five cells.
        Assert.Equal(5, Found(grid, map.Start, map.Target).Count);

        // Set without building again: the influence is applied during the search, not stored in
        // the cells at build time.
        grid.WeightingInfluence = 1000f;
        Assert.DoesNotContain(Found(grid, map.Start, map.Target).Nodes, n => n.Weighting > 0);
    }

    [Fact]
    public void An_influence_asked_for_one_search_weighs_that_search_alone()
    {
        var map = new GridMap(
            ".....",
            "A.o.B",
            ".....");
        var grid = map.Build(influence: 1f);
        // At 1000 the straight way would cost 104, so this one search takes the detour of 6.
        Assert.Equal(RouteStatus.PathFound, grid.FindRoute(map.Start, map.Target, out var around, influence: 1000f));
        Assert.DoesNotContain(around!.Nodes, n => n.Weighting > 0);
        // The grid's own setting is as it was: the next plain search goes through the weighted cell again.
        Assert.Equal(1f, grid.WeightingInfluence);
        Assert.Equal(5, Found(grid, map.Start, map.Target).Count);
        // NaN is refused with an exception, as costs that include it could not be ordered.
        Assert.Throws<ArgumentOutOfRangeException>(() => grid.FindRoute(map.Start, map.Target, out _, influence: float.NaN));
    }

    [Fact]
    public void A_cell_changed_after_building_is_seen_by_the_next_search()
    {
        var map = new GridMap("A...B");
        var grid = map.Build();
        // Walkability is read from the node at search time, so no second Build is needed, unlike a
        // change to a cell's diagonal mode.
        map.Nodes[2, 0].IsWalkable = false;
        Assert.Equal(RouteStatus.PathNotFound, grid.FindRoute(map.Start, map.Target, out _));
    }

    // ---- diagonal steps -----------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(DiagonalMode.Never, 3)]
    [InlineData(DiagonalMode.Always, 2)]        // squeezes past the wall corner
    [InlineData(DiagonalMode.NoCornerCutting, 3)]
    public void Diagonal_steps_follow_the_grid_setting(DiagonalMode mode, int cells)
    {
        // A is at (0,0) and B at (1,1), with a wall at (1,0). A diagonal step gives two cells, but
        // NoCornerCutting wants both cells beside the step free, so it goes round through (0,1)
        // like Never and gives three.
        var map = new GridMap(
            ".B",
            "A#");
        var grid = map.Build();
        grid.Diagonal = mode;
        Assert.Equal(cells, Found(grid, map.Start, map.Target).Count);
    }

    [Fact]
    public void Diagonal_routes_cost_the_diagonal_length()
    {
        var map = new GridMap(
            "....B",
            ".....",
            ".....",
            ".....",
            "A....");
        var grid = map.Build();
        grid.Diagonal = DiagonalMode.NoCornerCutting;
        var route = Found(grid, map.Start, map.Target);
        Assert.Equal(5, route.Count);
        // Four diagonal steps cost about 5.66, against 8 for straight steps alone.
        Assert.Equal(4 * MathF.Sqrt(2), route.Cost, 4);
    }

    // Two routes of equal cost that differ only in where the diagonal step falls: the search's tie-breaks (the cell
    // farther from the start first, the first way found kept) must pick the drawn one every time.
    public static TheoryData<string, string[]> EqualDiagonalRoutes => new()
    {
        { "the diagonal step first", new[]
        {
            "A..",
            ".*B",
            "...",
        } },
        { "the first way found past an occupied cell", new[]
        {
            ".o.",
            ".B#",
            ".o.",
            "#*.",
            "..A",
        } },
    };

    /// <summary>
    /// On the first map, diagonal then straight and straight then diagonal both cost 1 + √2. On the
    /// second, the routes through (1,1) and (2,1) both cost √2 + 2.1, the 0.1 being for the
    /// occupied cell below the target. A change to the order in which the search visits cells can
    /// break this test while its routes remain cheapest.
    /// </summary>
    [Theory]
    [MemberData(nameof(EqualDiagonalRoutes))]
    public void Of_equal_routes_with_a_diagonal_step_the_tie_break_picks_the_drawn_one(string why, string[] rows)
    {
        var map = new GridMap(rows);
        var grid = map.Build(1f);
        grid.Diagonal = DiagonalMode.NoCornerCutting;
        Assert.True(grid.FindRoute(map.Start, map.Target, out var route) == RouteStatus.PathFound, why);
        Assert.Equal(map.Expected(), map.Draw(route!));
    }

    [Fact]
    public void A_request_or_a_cell_can_override_the_grid_diagonal_setting()
    {
        var map = new GridMap(
            ".B",
            "A.");
        var grid = map.Build();
        Assert.Equal(3, Found(grid, map.Start, map.Target).Count);
        // The mode passed here is for this request; the grid's own setting is left untouched.
        Assert.Equal(RouteStatus.PathFound, grid.FindRoute(map.Start, map.Target, out var byRequest, DiagonalMode.Always));
        Assert.Equal(2, byRequest!.Count);

        map.Nodes[0, 0].DiagonalMode = DiagonalMode.Always; // cells are read for this when the grid is built
        // Needed for the cell's new mode to take effect. Cell (0,0) is the start, so its mode
        // alone opens the diagonal step to the target.
        grid.Build(map.Nodes);
        Assert.Equal(2, Found(grid, map.Start, map.Target).Count);
    }

    // ---- against a plain reference search -----------------------------------------------------------------------------

    [Fact]
    public void Random_boards_give_the_cheapest_valid_route_and_the_same_route_every_time()
    {
        // The fixed seed makes a failing board repeatable. Adding, removing or reordering a draw
        // changes the boards that follow.
        var rng = new Random(20240611);
        float[] influences = { 0f, 1f, 1000f };
        // Repeated entries set the odds: three cells in five weigh nothing, and in the next list
        // half the boards allow no diagonal steps.
        float[] weights = { 0f, 0f, 0f, 0.1f, 1f };
        DiagonalMode[] modes = { DiagonalMode.Never, DiagonalMode.Never, DiagonalMode.Always, DiagonalMode.NoCornerCutting };
        for (int board = 0; board < 300; board++)
        {
            var nodes = new TestNode[11, 11];
            for (int x = 0; x < 11; x++)
                for (int y = 0; y < 11; y++)
                    nodes[x, y] = new TestNode(x, y, new(x, y, 0)) { IsWalkable = rng.NextDouble() > 0.28, Weighting = weights[rng.Next(weights.Length)] };
            var grid = new PathGrid { WeightingInfluence = influences[rng.Next(3)], Diagonal = modes[rng.Next(modes.Length)] };
            grid.Build(nodes);
            // A second grid over the same nodes with the same settings. It is asked only for
            // requests that have a route, so the two grids have different search histories, and
            // equal answers show that earlier searches leave nothing behind.
            var twin = new PathGrid { WeightingInfluence = grid.WeightingInfluence, Diagonal = grid.Diagonal };
            twin.Build(nodes);

            for (int request = 0; request < 4; request++)
            {
                var start = new CellIndex(rng.Next(11), rng.Next(11));
                var target = new CellIndex(rng.Next(11), rng.Next(11));
                // Equal cells would answer SameStartEnd, which the reference cost cannot express.
                if (start == target) continue;
                float best = ReferenceCost(nodes, start, target, grid.WeightingInfluence, grid.Diagonal);
                var status = grid.FindRoute(start, target, out var route);
                string where = $"board {board}, {start} → {target}, {grid.Diagonal}, influence {grid.WeightingInfluence}";

                // Infinity is the reference's answer for no way through, including a target that
                // is a wall.
                if (float.IsPositiveInfinity(best))
                {
                    Assert.True(status == RouteStatus.PathNotFound, where);
                    continue;
                }
                Assert.True(status == RouteStatus.PathFound, where);
                // Compares costs, not cells, since several routes may be equally cheap. The
                // tolerance is a thousandth of the best cost and at least 0.001, because float
                // sums grow less exact as the influence swells them.
                Assert.True(MathF.Abs(best - route!.Cost) <= 1e-3f * MathF.Max(1, best), $"{where}: cost {route.Cost}, best {best}");
                // Walks the route again to show that each step is allowed and that the reported
                // cost belongs to these cells.
                Assert.Equal(route.Cost, WalkCost(route, nodes, grid.WeightingInfluence, grid.Diagonal), 2);
                twin.FindRoute(start, target, out var again);
                Assert.Equal(route.Nodes.Select(n => n.Index), again!.Nodes.Select(n => n.Index));
            }
        }
    }

    /// <summary>
    /// For tests that need a route: a status other than PathFound fails here, before the route is
    /// used.
    /// </summary>
    private static Route Found(PathGrid grid, CellIndex start, CellIndex target)
    {
        Assert.Equal(RouteStatus.PathFound, grid.FindRoute(start, target, out var route));
        return route!;
    }

    /// <summary>
    /// Looks at the cell entered and not the one left, so a start on a wall can be walked off, as
    /// in the grid.
    /// </summary>
    private static bool CanStep(TestNode[,] nodes, int x, int y, int dx, int dy, DiagonalMode mode)
    {
        int w = nodes.GetLength(0), h = nodes.GetLength(1);
        int nx = x + dx, ny = y + dy;
        // The bounds come first, so the node lookup is not reached with an index outside the
        // array.
        if (nx < 0 || ny < 0 || nx >= w || ny >= h || !nodes[nx, ny].IsWalkable) return false;
        if (dx == 0 || dy == 0) return true;
        if (mode == DiagonalMode.Always) return true;
        // Never ends as false here. NoCornerCutting needs both cells beside the step free: from
        // (0,0) to (1,1) these are (1,0) and (0,1).
        return mode == DiagonalMode.NoCornerCutting && nodes[nx, y].IsWalkable && nodes[x, ny].IsWalkable;
    }

    /// <summary>
    /// Weighting is charged on entering a cell, so the start's counts for nothing and the target's
    /// is included. An occupied cell at influence 1000 costs 101 straight and about 101.41
    /// diagonally.
    /// </summary>
    private static float StepCost(TestNode node, int dx, int dy, float influence) =>
        (dx != 0 && dy != 0 ? MathF.Sqrt(2) : 1f) + node.Weighting * influence;

    // Dijkstra by repeated scanning: slow and obviously right.
    private static float ReferenceCost(TestNode[,] nodes, CellIndex start, CellIndex target, float influence, DiagonalMode mode)
    {
        int w = nodes.GetLength(0), h = nodes.GetLength(1);
        var dist = new float[w, h];
        var done = new bool[w, h];
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
                dist[x, y] = float.PositiveInfinity;
        // The start gets 0 without a look at its walkability.
        dist[start.X, start.Y] = 0;
        while (true)
        {
            int bx = -1, by = -1;
            for (int x = 0; x < w; x++)
                for (int y = 0; y < h; y++)
                    if (!done[x, y] && (bx < 0 || dist[x, y] < dist[bx, by])) (bx, by) = (x, y);
            // Either no cell is left or the nearest one is unreachable, and then the target is
            // too.
            if (bx < 0 || float.IsPositiveInfinity(dist[bx, by])) return float.PositiveInfinity;
            // The distance is final once the target is the nearest unfinished cell: steps cost at
            // least 1, so no later way can be shorter.
            if (bx == target.X && by == target.Y) return dist[bx, by];
            done[bx, by] = true;
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                {
                    if ((dx == 0 && dy == 0) || !CanStep(nodes, bx, by, dx, dy, mode)) continue;
                    float d = dist[bx, by] + StepCost(nodes[bx + dx, by + dy], dx, dy, influence);
                    // Finished cells are tried too, but cannot improve, as their distance is no
                    // greater than that of the cell being left.
                    if (d < dist[bx + dx, by + dy]) dist[bx + dx, by + dy] = d;
                }
        }
    }

    private static float WalkCost(Route route, TestNode[,] nodes, float influence, DiagonalMode mode)
    {
        float cost = 0;
        // Starts at the second cell, since each cost belongs to the cell entered; a route of one
        // cell costs 0.
        for (int i = 1; i < route.Count; i++)
        {
            var (ax, ay) = route[i - 1].Index;
            var (bx, by) = route[i].Index;
            int dx = bx - ax, dy = by - ay;
            // Checked before the cost is added, so a jump or a forbidden step fails by name
            // instead of showing up as a wrong sum.
            Assert.True(Math.Abs(dx) <= 1 && Math.Abs(dy) <= 1 && CanStep(nodes, ax, ay, dx, dy, mode), $"bad step {route[i - 1].Index} → {route[i].Index}");
            cost += StepCost(nodes[bx, by], dx, dy, influence);
        }
        return cost;
    }
}
