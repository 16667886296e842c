/*
 * Covers route requests that answer through a callback, and the checks made on a grid's cells,
 * settings and indexes. By default a request is answered inside the call; with DeferAnswers set it
 * waits in a queue until ProcessPending runs, or until the engine steps a grid that is a
 * component. Most request tests pass Answer as the callback and then compare the collected list
 * with the expected statuses, so both the order and the number of answers count.
 */
using Ascent.Platform;
using Ascent.Platform.PathFinding;
using Xunit;

namespace Ascent.Tests.PathFinding;

/// <summary>Route requests answered through a callback, now or at the grid's next upkeep, and how grids are built.</summary>
public class RouteRequestTests : EngineTestBase
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the list starts empty. A missing
    /// route is recorded as 0 cells.
    /// </summary>
    private readonly List<(RouteStatus status, int cells)> _answers = new();

    private void Answer(Route? route, RouteStatus status) => _answers.Add((status, route?.Count ?? 0));

    [Fact]
    public void An_immediate_request_is_answered_before_it_returns()
    {
        var map = new GridMap("A..B");
        var grid = map.Build();

        grid.RequestRoute(map.Start, map.Target, Answer);
        grid.RequestRoute(map.Start, map.Start, Answer);
        grid.RequestRoute(map.Start, CellIndex.Invalid, Answer);

        Assert.Equal(new[] { (RouteStatus.PathFound, 4), (RouteStatus.SameStartEnd, 1), (RouteStatus.InvalidIndex, 0) }, _answers);
    }

    [Fact]
    public void Deferred_requests_wait_for_the_upkeep_and_see_the_grid_as_it_is_then()
    {
        var map = new GridMap("A..B");
        var grid = map.Build();
        grid.DeferAnswers = true;

        grid.RequestRoute(map.Start, map.Target, Answer);
        Assert.Empty(_answers);
        Assert.Equal(1, grid.PendingCount);

        // The map has a single row, so this wall closes the only way. An answer worked out when
        // the request was made would be PathFound with 4 cells.
        map.Nodes[1, 0].IsWalkable = false;
        grid.ProcessPending();
        Assert.Equal(new[] { (RouteStatus.PathNotFound, 0) }, _answers);
        Assert.Equal(0, grid.PendingCount);

        grid.RequestRoute(map.Start, map.Target, Answer);
        // Clearing the grid does not drop the waiting request: its listener still hears
        // GridNotReady at the next upkeep.
        grid.Clear();
        grid.ProcessPending();
        Assert.Equal((RouteStatus.GridNotReady, 0), _answers[^1]);
    }

    [Fact]
    public void A_request_made_while_answering_waits_for_the_next_upkeep()
    {
        var map = new GridMap("A..B");
        var grid = map.Build();
        grid.DeferAnswers = true;
        grid.RequestRoute(map.Start, map.Target, (route, status) =>
        {
            Answer(route, status);
            // This request joins the queue while the queue is being answered. If the same pass
            // took it up, two answers would already be there after the first ProcessPending, and a
            // listener that always asks again could keep the pass from ending.
            grid.RequestRoute(map.Target, map.Start, Answer);
        });

        grid.ProcessPending();
        Assert.Single(_answers);
        grid.ProcessPending();
        Assert.Equal(2, _answers.Count);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_answers_behind_it_still_arrive()
    {
        var map = new GridMap("A..B");
        var grid = map.Build();
        grid.DeferAnswers = true;
        // The throwing listener is queued first on purpose: the second answer can only arrive if
        // the pass goes on after the exception.
        grid.RequestRoute(map.Start, map.Target, (_, _) => throw new InvalidOperationException("listener broke"));
        grid.RequestRoute(map.Start, map.Target, Answer);

        grid.ProcessPending();

        Assert.Single(_answers);
        Assert.Contains(Log.ErrorLines, l => l.Contains("listener broke"));
    }

    [Fact]
    public void On_an_object_the_grid_answers_deferred_requests_each_frame()
    {
        var map = new GridMap("A..B");
        var grid = engine.CreateObject("Floor").AddComponent<PathGrid>();
        grid.Build(map.Nodes);
        grid.DeferAnswers = true;
        grid.RequestRoute(map.Start, map.Target, Answer);

        // ProcessPending is not called here; the engine's frame has to do it for a grid that sits
        // on an object.
        Step();

        Assert.Equal(new[] { (RouteStatus.PathFound, 4) }, _answers);
    }

    [Fact]
    public void Cancelled_requests_are_never_answered()
    {
        var map = new GridMap("A..B");
        var grid = map.Build();
        grid.DeferAnswers = true;
        grid.RequestRoute(map.Start, map.Target, Answer);
        grid.CancelPending();
        grid.ProcessPending();
        Assert.Empty(_answers);
    }

    [Fact]
    public void Building_rejects_cells_that_do_not_fit_their_slot()
    {
        var map = new GridMap("...", "...");
        // The cell in slot (2, 1) now claims to be (1, 2). The message must name the slot, which
        // is what the next check looks for.
        map.Nodes[2, 1].Index = new CellIndex(1, 2);
        var e = Assert.Throws<ArgumentException>(() => new PathGrid().Build(map.Nodes));
        Assert.Contains("(2, 1)", e.Message);

        // A new array of references holds only nulls, so every slot lacks a cell. The array after
        // it has no columns at all.
        var holes = new IRouteNode[2, 2];
        Assert.Throws<ArgumentException>(() => new PathGrid().Build(holes));
        Assert.Throws<ArgumentException>(() => new PathGrid().Build(new IRouteNode[0, 3]));
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void The_weighting_influence_refuses_values_that_would_break_the_search(float influence)
    {
        // NaN needs its own case because each ordered comparison with it is false, so a plain test
        // for values below zero would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => new PathGrid().WeightingInfluence = influence);
    }

    [Fact]
    public void Cell_indexes_are_16_bit_with_minus_one_minus_one_invalid()
    {
        Assert.True(CellIndex.Invalid.IsInvalid);
        // IsInvalid is no range check: one negative part alone does not set it.
        Assert.False(new CellIndex(-1, 0).IsInvalid);
        Assert.Equal(new CellIndex(3, 5), ((CellIndex)(2, 6)).Offset(1, -1));
        (int X, int Y) widest = new CellIndex(short.MaxValue, short.MinValue);
        Assert.Equal((32767, -32768), widest);
        // 40000 is above the 16-bit maximum of 32767. It must throw, since an unchecked cast would
        // wrap it to -25536 and give a wrong cell without notice.
        Assert.Throws<OverflowException>(() => new CellIndex(40000, 0));
    }
}
