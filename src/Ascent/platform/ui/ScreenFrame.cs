namespace Ascent.Platform.UI;

/// <summary>
/// A screen authored for the portrait canvas, shown in a wide window: it is laid out in a portrait frame of
/// <see cref="width"/> × <see cref="height"/> units, which is scaled as one (never above 1, never stretched) to fit
/// the canvas and centred in it. The height is the least the screen needs, so its panel reads as large as the
/// window allows. Only a screen directly under a canvas root is framed, and only while the canvas is landscape;
/// in a tall window the screen fills the canvas as authored. In templates: <c>- ScreenFrame: { height: 1300 }</c>.
/// </summary>
public sealed class ScreenFrame : Component
{
    public float width = Canvas.ReferenceWidth;

    public float height = Canvas.ReferenceHeight;

    /// <summary>Canvas room kept free above and below the frame.</summary>
    public float margin = 12f;

    /// <summary>The scale the frame is shown at in a canvas of the given size.</summary>
    public float ScaleIn(float canvasWidth, float canvasHeight)
    {
        float w = MathF.Max(1, width), h = MathF.Max(1, height);
        return MathF.Max(0.01f, MathF.Min(1f, MathF.Min((canvasWidth - 2 * margin) / w, (canvasHeight - 2 * margin) / h)));
    }

    /// <summary>The portrait frame inside a canvas: the space the screen is then placed in by its own anchors.</summary>
    internal UiFrame FrameIn(in UiFrame canvas)
    {
        var r = canvas.Rect;
        float s = ScaleIn(r.Width, r.Height);
        float w = MathF.Max(1, width), h = MathF.Max(1, height);
        return new UiFrame(canvas.ToCanvas(r.Center), canvas.Scale * s, new RectF(-w / 2, -h / 2, w, h)) { Fit = canvas.Fit * s };
    }
}

/// <summary>
/// A dimming mask or backdrop that covers the whole canvas whatever its screen's frame is: in a wide window a
/// framed screen is narrower than the window, and its mask must still darken everything behind it.
/// </summary>
public sealed class FillsCanvas : Component
{
}
