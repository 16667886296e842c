using System.Numerics;

namespace Ascent.Platform.UI;

/// <summary>What the pointer did, in canvas units (y up).</summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; internal set; }

    /// <summary>Where the press started.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Wheel notches, positive away from the player.</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>The object under the pointer (the top-most raycast target), if any.</summary>
    public GameObject? Hit { get; internal set; }
}

public enum MoveDirection
{
    Up,
    Down,
    Left,
    Right,
}
