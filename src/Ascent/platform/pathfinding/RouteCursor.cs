using System.Numerics;

namespace Ascent.Platform.PathFinding;

/// <summary>
/// A mover's place on a route: the node it is at or walking to. It starts on the start cell and only moves forward.
/// </summary>
public sealed class RouteCursor
{
    /// <summary>How close (world units) a mover must be to count as standing on a node.</summary>
    public const float ReachTolerance = 0.003f;

    public RouteCursor(Route route)
    {
        Route = route;
    }

    public Route Route { get; }

    /// <summary>Position of the current node within the route (0 is the start cell).</summary>
    public int Position { get; private set; }

    public IRouteNode Current => Route[Position];

    public CellIndex CurrentIndex => Current.Index;

    public Vector3 CurrentPosition => Current.WorldPosition;

    /// <summary>The node after the current one, or null when the current node ends the route.</summary>
    public IRouteNode? Next => Position + 1 < Route.Count ? Route[Position + 1] : null;

    public bool IsAtEnd => Position == Route.Count - 1;

    /// <summary>Moves to the next node; false (and no move) when already at the end.</summary>
    public bool Advance()
    {
        if (IsAtEnd) return false;
        Position++;
        return true;
    }

    /// <summary>Whether a node is the route's last cell (compared by index, so a rebuilt grid's cell counts too).</summary>
    public bool IsLast(IRouteNode? node) => node != null && node.Index == Route.End.Index;

    /// <summary>Whether something at <paramref name="position"/> stands on the current node.</summary>
    public bool HasReachedCurrent(Vector3 position) => Vector3.Distance(position, CurrentPosition) <= ReachTolerance;

    public bool HasReachedCurrent(Vector2 position) => HasReachedCurrent(new Vector3(position, 0));
}
