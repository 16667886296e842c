using System.Numerics;

namespace Ascent.Platform.UI;

/// <summary>
/// How the UI canvas sits in a window. A window taller than wide gets the 1080 × 1920 portrait canvas, scaled to
/// fit and centred with bars. A window wider than tall gets a landscape canvas that follows the window's shape: as
/// many canvas units across as the window's proportions give, at a scale that keeps at least
/// <see cref="Canvas.LandscapeMinWidth"/> × <see cref="Canvas.LandscapeMinHeight"/> units in view, so it fills the
/// window with no bars. The scale may be any fraction: pictures that must stay crisp snap themselves to whole
/// pixels, and texts are rasterised at the size they appear.
/// </summary>
public readonly record struct CanvasShape(bool Landscape, float Width, float Height, float Scale, float OffsetX, float OffsetY, int WindowWidth, int WindowHeight)
{
    /// <summary>The portrait reference canvas shown one unit to a pixel: what headless runs and tests see.</summary>
    public static readonly CanvasShape Reference = new(false, Canvas.ReferenceWidth, Canvas.ReferenceHeight, 1f, 0, 0,
        (int)Canvas.ReferenceWidth, (int)Canvas.ReferenceHeight);

    /// <summary>The canvas for a window of the given size in pixels (sizes below one pixel count as one).</summary>
    public static CanvasShape Fit(int windowWidth, int windowHeight)
    {
        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        if (w > h)
        {
            float s = MathF.Min(w / Canvas.LandscapeMinWidth, h / Canvas.LandscapeMinHeight);
            return new CanvasShape(true, w / s, h / s, s, 0, 0, w, h);
        }
        float fit = MathF.Min(w / Canvas.ReferenceWidth, h / Canvas.ReferenceHeight);
        // The bars are whole pixels, so the canvas starts on a pixel boundary.
        float boxW = MathF.Round(Canvas.ReferenceWidth * fit), boxH = MathF.Round(Canvas.ReferenceHeight * fit);
        return new CanvasShape(false, Canvas.ReferenceWidth, Canvas.ReferenceHeight, fit, MathF.Floor((w - boxW) / 2), MathF.Floor((h - boxH) / 2), w, h);
    }

    /// <summary>The canvas in window pixels: its width and height.</summary>
    public Vector2 PixelSize => new(Width * Scale, Height * Scale);

    /// <summary>A canvas point with y down (as the pointer has it) in window pixels.</summary>
    public Vector2 CanvasToWindow(Vector2 canvas) => new(OffsetX + canvas.X * Scale, OffsetY + canvas.Y * Scale);

    /// <summary>A window pixel as a canvas point with y down.</summary>
    public Vector2 WindowToCanvas(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    public override string ToString() =>
        $"{(Landscape ? "landscape" : "portrait")} {Width:0.#}x{Height:0.#} at {Scale:0.###} in {WindowWidth}x{WindowHeight}";
}
