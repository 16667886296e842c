namespace Ascent.Platform.PathFinding;

/// <summary>Whether a route may step diagonally out of a cell.</summary>
public enum DiagonalMode
{
    /// <summary>On a cell: do what the grid says. On the grid (or a request): the same as <see cref="Never"/>.</summary>
    UseGridSetting = 0,

    /// <summary>Four-way moves only: up, right, down, left.</summary>
    Never = 1,

    /// <summary>Diagonal steps too, even squeezing between two blocked side cells.</summary>
    Always = 2,

    /// <summary>Diagonal steps only when both side cells they pass are walkable.</summary>
    NoCornerCutting = 3,
}
