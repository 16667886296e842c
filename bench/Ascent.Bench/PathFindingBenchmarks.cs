using System.Numerics;
using Ascent.Platform.PathFinding;
using BenchmarkDotNet.Attributes;

namespace Ascent.Bench;

/// <summary>
/// Route requests on a floor-sized 11 × 11 grid with walls and a few occupied cells, at the tap-to-walk influence
/// of 1000. A tap must answer well inside a frame: the budget is 10 µs median for a typical request.
/// </summary>
[MemoryDiagnoser]
public class PathFindingBenchmarks
{
    // Top row first. '#' wall, 'o' an entity (weighting 0.1), 'S' stairs (weighting 1).
    private static readonly string[] Floor =
    {
        "S....#....o",
        ".###.#.###.",
        ".#o..#...#.",
        ".#.###.#.#.",
        ".#.....#...",
        ".#####.####",
        ".....#.....",
        "###.o#.###.",
        "..#..#..o#.",
        ".o......##.",
        "..#.###....",
    };

    private PathGrid _grid = null!;
    private CellIndex _bottomLeft, _topRight, _walledIn, _middle;

    [GlobalSetup]
    public void Setup()
    {
        var nodes = new IRouteNode[11, 11];
        for (int y = 0; y < 11; y++)
            for (int x = 0; x < 11; x++)
            {
                char c = Floor[10 - y][x];
                nodes[x, y] = new Cell(new CellIndex(x, y), c != '#', c switch { 'o' => 0.1f, 'S' => 1f, _ => 0f },
                    new Vector3(x - 4.5f, y - 3.5f, 0));
            }
        _grid = new PathGrid { WeightingInfluence = 1000f };
        _grid.Build(nodes);
        _bottomLeft = new CellIndex(0, 0);
        _topRight = new CellIndex(9, 10);
        _middle = new CellIndex(6, 5);
        _walledIn = new CellIndex(3, 8); // a free cell cut off by walls: the search must exhaust its side
        ((Cell)nodes[2, 8]).Walkable = false;
        ((Cell)nodes[3, 7]).Walkable = false;
        ((Cell)nodes[4, 8]).Walkable = false;
    }

    // 19 steps from (0, 0) to (9, 10), about 70 cells reachable.
    [Benchmark(Baseline = true, Description = "corner to corner through the maze")]
    public RouteStatus TypicalRoute() => _grid.FindRoute(_bottomLeft, _topRight, out _);

    [Benchmark(Description = "short hop to the middle")]
    public RouteStatus ShortRoute() => _grid.FindRoute(_middle, new CellIndex(6, 8), out _);

    [Benchmark(Description = "unreachable target (whole reachable board searched)")]
    public RouteStatus Unreachable() => _grid.FindRoute(_bottomLeft, _walledIn, out _);

    [Benchmark(Description = "request answered through the callback")]
    public int CallbackRoute()
    {
        int cells = 0;
        _grid.RequestRoute(_bottomLeft, _topRight, (route, _) => cells = route?.Count ?? 0);
        return cells;
    }

    [Benchmark(Description = "nearest cell to a world position")]
    public CellIndex Nearest() => _grid.NearestIndex(new Vector2(1.3f, -2.2f));

    private sealed class Cell : IRouteNode
    {
        public Cell(CellIndex index, bool walkable, float weighting, Vector3 position)
        {
            Index = index;
            Walkable = walkable;
            Weighting = weighting;
            WorldPosition = position;
        }

        public bool Walkable;

        public CellIndex Index { get; }
        public bool IsWalkable => Walkable;
        public float Weighting { get; }
        public Vector3 WorldPosition { get; }
        public DiagonalMode DiagonalMode => DiagonalMode.UseGridSetting;
    }
}
