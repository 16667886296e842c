namespace Ascent.Platform.UI;

/// <summary>
/// Named anchor settings for <see cref="RectTransform.anchor"/>. A point preset pins the rectangle to one place of
/// its parent (its size is <c>size</c>); a stretch preset follows the parent along the stretched axis (there
/// <c>size</c> is added to the parent's size, so 0 fills it and −40 leaves 20 on each side).
/// </summary>
public enum AnchorPreset
{
    /// <summary>Anchors that match no preset.</summary>
    Custom,
    Center,
    Top,
    Bottom,
    Left,
    Right,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
    /// <summary>Fills the parent.</summary>
    Stretch,
    /// <summary>A horizontal strip along the parent's top edge.</summary>
    StretchTop,
    /// <summary>A horizontal strip across the parent's middle.</summary>
    StretchMiddle,
    /// <summary>A horizontal strip along the parent's bottom edge.</summary>
    StretchBottom,
    /// <summary>A vertical strip along the parent's left edge.</summary>
    StretchLeft,
    /// <summary>A vertical strip down the parent's centre.</summary>
    StretchCenter,
    /// <summary>A vertical strip along the parent's right edge.</summary>
    StretchRight,
}
