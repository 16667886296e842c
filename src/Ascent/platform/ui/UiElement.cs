namespace Ascent.Platform.UI;

public enum UiElementKind
{
    /// <summary>An <see cref="Image"/> or a <see cref="Text"/>.</summary>
    Graphic,
    /// <summary>The blinking caret of an input field being edited: a solid rectangle.</summary>
    Caret,
}

/// <summary>
/// One thing to draw (and to hit), in draw order: a graphic with its canvas rectangle, the scale its object is
/// drawn at, the group alpha above it and the clipping rectangle of the scroll views around it. <see cref="Fit"/>
/// is the part of the scale that fits its screen to the window (texts are rasterised at that size).
/// </summary>
public readonly record struct UiElement(
    UiElementKind Kind,
    GameObject Object,
    Graphic? Graphic,
    RectF Rect,
    System.Numerics.Vector2 Scale,
    float Alpha,
    bool Clipped,
    RectF Clip,
    bool BlocksRaycasts,
    Color Color,
    float Fit = 1f)
{
    /// <summary>Whether a canvas point falls on the element, inside its clip.</summary>
    public bool Contains(System.Numerics.Vector2 p) => Rect.Contains(p) && (!Clipped || Clip.Contains(p));
}
