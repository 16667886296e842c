using System.Numerics;

namespace Ascent.Platform.PathFinding;

/// <summary>
/// One cell as the route finder sees it. The game's tile implements it. Walkable flag and weighting are read on
/// every search, so a cell that changes is seen by the next request; the diagonal mode is read when the grid is
/// built.
/// </summary>
public interface IRouteNode
{
    /// <summary>Its place in the grid; must match the slot it is built into.</summary>
    CellIndex Index { get; }

    /// <summary>Unwalkable cells are never entered, not even as a route's target.</summary>
    bool IsWalkable { get; }

    /// <summary>Extra cost of entering the cell, scaled by the grid's weighting influence; negative counts as 0.</summary>
    float Weighting { get; }

    /// <summary>Centre of the cell in the world.</summary>
    Vector3 WorldPosition { get; }

    /// <summary>Diagonal steps out of this cell; <see cref="DiagonalMode.UseGridSetting"/> defers to the grid.</summary>
    DiagonalMode DiagonalMode { get; }
}
