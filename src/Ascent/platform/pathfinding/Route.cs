namespace Ascent.Platform.PathFinding;

/// <summary>
/// A found route: its cells in walking order, from the start cell to the target cell, both included. A route of
/// one cell is the answer to a request whose start is its target.
/// </summary>
public sealed class Route
{
    private readonly IRouteNode[] _nodes;
    private readonly PathGrid _grid;

    internal Route(PathGrid grid, IRouteNode[] nodes, float cost)
    {
        _grid = grid;
        _nodes = nodes;
        Cost = cost;
    }

    public IReadOnlyList<IRouteNode> Nodes => _nodes;

    public int Count => _nodes.Length;

    public IRouteNode this[int i] => _nodes[i];

    public IRouteNode Start => _nodes[0];

    public IRouteNode End => _nodes[^1];

    /// <summary>Steps taken: one less than the number of cells.</summary>
    public int Steps => _nodes.Length - 1;

    /// <summary>What the search paid: per cell entered, the step length plus its weighting × influence at the time.</summary>
    public float Cost { get; }

    /// <summary>
    /// True while every cell of the route is still walkable in the grid it came from. The cells are looked up again
    /// by index, so a grid rebuilt from new cells since the search is what counts, not the cells kept here.
    /// </summary>
    public bool IsFullyReachable
    {
        get
        {
            foreach (var node in _nodes)
            {
                var now = _grid.GetNode(node.Index);
                if (now == null || !now.IsWalkable) return false;
            }
            return true;
        }
    }

    /// <summary>A fresh cursor standing on the start cell.</summary>
    public RouteCursor CreateCursor() => new(this);

    public override string ToString() => string.Join(" → ", _nodes.Select(n => n.Index.ToString()));
}
