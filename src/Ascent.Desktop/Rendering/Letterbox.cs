using System.Numerics;

namespace Ascent.Desktop.Rendering;

/// <summary>
/// The 1080 × 1920 reference canvas fitted into the window: one uniform scale, centred, with bars where the
/// window's shape differs. Offsets are whole pixels so the canvas starts on a pixel boundary.
/// </summary>
public readonly record struct Letterbox(float Scale, int OffsetX, int OffsetY, int WindowWidth, int WindowHeight)
{
    public const int CanvasWidth = 1080;
    public const int CanvasHeight = 1920;

    /// <summary>
    /// One art pixel covers six canvas pixels (a 16-pixel cell is 96 canvas pixels). A scale in whole sixths keeps
    /// every art pixel a whole number of window pixels wide, which is what makes point-sampled art look crisp.
    /// </summary>
    public const int CanvasPixelsPerArtPixel = 6;

    /// <summary>Crisp art is worth giving up at most this share of the picture's size; beyond that we fill the window.</summary>
    public const float MaxCrispLoss = 0.15f;

    /// <summary>Width of the canvas in window pixels.</summary>
    public int Width => (int)MathF.Round(CanvasWidth * Scale);

    public int Height => (int)MathF.Round(CanvasHeight * Scale);

    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        float fit = MathF.Min((float)w / CanvasWidth, (float)h / CanvasHeight);
        float crisp = MathF.Floor(fit * CanvasPixelsPerArtPixel + 1e-4f) / CanvasPixelsPerArtPixel;
        float scale = crisp > 0 && crisp >= fit * (1 - MaxCrispLoss) ? crisp : fit;
        int boxW = (int)MathF.Round(CanvasWidth * scale), boxH = (int)MathF.Round(CanvasHeight * scale);
        return new Letterbox(scale, (w - boxW) / 2, (h - boxH) / 2, w, h);
    }

    public Vector2 CanvasToWindow(Vector2 canvas) => new(OffsetX + canvas.X * Scale, OffsetY + canvas.Y * Scale);

    public Vector2 WindowToCanvas(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    /// <summary>The canvas as a translation and scale, for SpriteBatch's transform (row vectors, as XNA has them).</summary>
    public Matrix4x4 CanvasToWindowMatrix => Matrix4x4.CreateScale(Scale, Scale, 1) * Matrix4x4.CreateTranslation(OffsetX, OffsetY, 0);
}
