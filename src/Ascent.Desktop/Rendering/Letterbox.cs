using System.Numerics;
using Ascent.Platform.UI;

namespace Ascent.Desktop.Rendering;

/// <summary>
/// The canvas fitted into the window (see <see cref="CanvasShape"/>): one uniform scale, the portrait canvas
/// centred with bars, a landscape canvas filling the window. Offsets are whole pixels so the canvas starts on a
/// pixel boundary. The scale may be any fraction: the board snaps its own art to whole pixels and texts are
/// rasterised at their size on screen.
/// </summary>
public readonly record struct Letterbox(float Scale, int OffsetX, int OffsetY, int WindowWidth, int WindowHeight,
    float CanvasWidth = Canvas.ReferenceWidth, float CanvasHeight = Canvas.ReferenceHeight)
{
    /// <summary>One art pixel covers six canvas pixels (a 16-pixel cell is 96 canvas pixels).</summary>
    public const int CanvasPixelsPerArtPixel = 6;

    /// <summary>Width of the canvas in window pixels.</summary>
    public int Width => (int)MathF.Round(CanvasWidth * Scale);

    public int Height => (int)MathF.Round(CanvasHeight * Scale);

    public bool Landscape => CanvasWidth > CanvasHeight;

    public static Letterbox Fit(int windowWidth, int windowHeight) => From(CanvasShape.Fit(windowWidth, windowHeight));

    public static Letterbox From(CanvasShape s) =>
        new(s.Scale, (int)s.OffsetX, (int)s.OffsetY, s.WindowWidth, s.WindowHeight, s.Width, s.Height);

    public CanvasShape Shape => new(Landscape, CanvasWidth, CanvasHeight, Scale, OffsetX, OffsetY, WindowWidth, WindowHeight);

    public Vector2 CanvasToWindow(Vector2 canvas) => new(OffsetX + canvas.X * Scale, OffsetY + canvas.Y * Scale);

    public Vector2 WindowToCanvas(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    /// <summary>The canvas as a translation and scale, for SpriteBatch's transform (row vectors, as XNA has them).</summary>
    public Matrix4x4 CanvasToWindowMatrix => Matrix4x4.CreateScale(Scale, Scale, 1) * Matrix4x4.CreateTranslation(OffsetX, OffsetY, 0);
}
