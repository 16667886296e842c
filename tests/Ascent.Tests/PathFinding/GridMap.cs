using System.Numerics;
using System.Text;
using Ascent.Platform.PathFinding;

namespace Ascent.Tests.PathFinding;

/// <summary>A cell whose every property a test can change.</summary>
public sealed class TestNode : IRouteNode
{
    public TestNode(int x, int y, Vector3 position)
    {
        Index = new CellIndex(x, y);
        WorldPosition = position;
    }

    public CellIndex Index { get; set; }
    public bool IsWalkable { get; set; } = true;
    public float Weighting { get; set; }
    public Vector3 WorldPosition { get; set; }
    public DiagonalMode DiagonalMode { get; set; }
}

/// <summary>
/// A grid drawn as text, top row first (y grows upwards, as on the board): '#' wall, '.' free, 'o' an occupied cell
/// (weighting 0.1), 'S' stairs (weighting 1), 'A' start, 'B' target ('b' an occupied target), '*' a cell the
/// expected route passes (free).
/// Cell (x, y) has its centre at world (x − 4.5, y − 3.5), like a floor at the origin.
/// </summary>
public sealed class GridMap
{
    public static readonly Vector2 Origin = new(-4.5f, -3.5f);

    private readonly string[] _rows;

    public GridMap(params string[] rows)
    {
        _rows = rows;
        Height = rows.Length;
        Width = rows[0].Length;
        Nodes = new TestNode[Width, Height];
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                char c = At(x, y);
                var node = new TestNode(x, y, new Vector3(Origin.X + x, Origin.Y + y, 0));
                node.IsWalkable = c != '#';
                node.Weighting = c switch { 'o' or 'b' => 0.1f, 'S' => 1f, _ => 0f };
                Nodes[x, y] = node;
                if (c == 'A') Start = node.Index;
                if (c is 'B' or 'b') Target = node.Index;
            }
        }
    }

    public int Width { get; }
    public int Height { get; }
    public TestNode[,] Nodes { get; }
    public CellIndex Start { get; } = CellIndex.Invalid;
    public CellIndex Target { get; } = CellIndex.Invalid;

    public char At(int x, int y) => _rows[Height - 1 - y][x];

    public PathGrid Build(float influence = 1000f)
    {
        var grid = new PathGrid { WeightingInfluence = influence };
        grid.Build(Nodes);
        return grid;
    }

    /// <summary>
    /// The map with the route's inner free cells drawn as '*'; start, target, occupied cells and stairs keep their
    /// letters (a test that needs a route through one checks that cell itself).
    /// </summary>
    public string Draw(Route route)
    {
        var inner = route.Nodes.Skip(1).SkipLast(1).Select(n => n.Index).ToHashSet();
        return Render(inner.Contains);
    }

    public string Expected() => string.Join("\n", _rows);

    private string Render(Func<CellIndex, bool> onRoute)
    {
        var sb = new StringBuilder();
        for (int y = Height - 1; y >= 0; y--)
        {
            for (int x = 0; x < Width; x++)
            {
                char c = At(x, y);
                if (c == '*') c = '.';
                sb.Append(c == '.' && onRoute(new CellIndex(x, y)) ? '*' : c);
            }
            if (y > 0) sb.Append('\n');
        }
        return sb.ToString();
    }
}
