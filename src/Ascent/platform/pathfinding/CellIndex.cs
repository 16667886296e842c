namespace Ascent.Platform.PathFinding;

/// <summary>
/// A cell of a route grid: column <see cref="X"/>, row <see cref="Y"/>, both 16-bit. (−1, −1) is the invalid index,
/// the answer of a grid that cannot place a position yet.
/// </summary>
public readonly record struct CellIndex(short X, short Y)
{
    public static readonly CellIndex Invalid = new(-1, -1);

    /// <summary>Makes an index from ints; values outside the 16-bit range are a caller's bug and throw.</summary>
    public CellIndex(int x, int y) : this(checked((short)x), checked((short)y)) { }

    public bool IsInvalid => X == -1 && Y == -1;

    /// <summary>The neighbouring index (dx, dy) away; y grows upwards.</summary>
    public CellIndex Offset(int dx, int dy) => new(X + dx, Y + dy);

    public static explicit operator CellIndex((int x, int y) cell) => new(cell.x, cell.y);

    public static implicit operator (int X, int Y)(CellIndex index) => (index.X, index.Y);

    public override string ToString() => $"({X}, {Y})";
}
