namespace Ascent.Platform.PathFinding;

/// <summary>The answer to a route request. The numbers are stable: content and logs may show them.</summary>
public enum RouteStatus
{
    /// <summary>The start or the target lies outside the grid (or is the invalid index).</summary>
    InvalidIndex = 0,

    /// <summary>Start and target are the same cell; the route holds just that cell.</summary>
    SameStartEnd = 1,

    /// <summary>The grid has not been built yet.</summary>
    GridNotReady = 2,

    /// <summary>No route exists (the target is walled in or is itself unwalkable), or it exceeds the length limit.</summary>
    PathNotFound = 3,

    PathFound = 4,
}
