using Ascent.Platform;
using Ascent.Platform.UI;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Texture = Ascent.Platform.Texture;
using UColor = Ascent.Platform.Color;
using UiText = Ascent.Platform.UI.Text;
using XColor = Microsoft.Xna.Framework.Color;

namespace Ascent.Desktop.Rendering;

/// <summary>
/// Draws the UI canvases over the world, once a frame, in the order the canvas tree gives: images point-sampled
/// (nine-slice borders at whole art pixels), texts from the UI font at the window's own resolution (the font size
/// times the canvas scale, never a scaled-down render target, so small Chinese stays sharp), markup colours and
/// bold, group alpha, and the clipping of scroll views as scissor rectangles. It also hands the font's metrics to
/// the game's text layout, so what wraps in the game is what fits on screen.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private static readonly RasterizerState Scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    private readonly GraphicsDevice _device;
    private readonly FontSystem _fonts;
    private readonly Func<Texture, Texture2D> _textures;
    private readonly Texture2D _white;
    private readonly List<UiElement> _elements = new();
    private readonly List<ImageQuad> _quads = new();
    private SpriteBatch? _batch;
    private Rectangle? _clip;
    private float _canvasHeight = Canvas.ReferenceHeight;

    public UiRenderer(GraphicsDevice device, FontSystem fonts, Func<Texture, Texture2D> textures)
    {
        _device = device;
        _fonts = fonts;
        _textures = textures;
        _white = new Texture2D(device, 1, 1);
        _white.SetData(new[] { XColor.White });
        MeasureWith(fonts);
    }

    /// <summary>
    /// Hands the font's metrics to the game's text layout (once per font: a window that measured its first update
    /// with it on a worker keeps that measurer).
    /// </summary>
    public static void MeasureWith(FontSystem fonts)
    {
        if (TextMeasurer.Current is FontStashTextMeasurer current && current.Fonts == fonts) return;
        var measurer = new FontStashTextMeasurer(fonts);
        if (measurer.HasFont) TextMeasurer.Current = measurer;
    }

    /// <summary>Elements drawn by the last call (images, texts and carets), for the logs.</summary>
    public int LastDrawCount { get; private set; }

    private readonly HashSet<GameObject> _reported = new();

    /// <summary>
    /// Draws every active canvas. <paramref name="canvasToScreen"/> maps reference-canvas pixels ((0, 0) top-left,
    /// y down, as the pointer has them) to back-buffer pixels; <paramref name="canvasToScreenScale"/> is its scale.
    /// The batch must not be open: each stretch of one clipping rectangle gets its own Begin/End.
    /// </summary>
    public void Draw(SpriteBatch batch, Engine engine, Matrix canvasToScreen, float canvasToScreenScale)
    {
        LastDrawCount = 0;
        _canvasHeight = engine.Screen.Height;
        var canvases = Canvas.All(engine);
        if (canvases.Count == 0) return;
        _elements.Clear();
        foreach (var c in canvases)
        {
            UiLayout.Refresh(c.GameObject);
            UiTree.Collect(c.GameObject, _elements);
        }
        _batch = batch;
        var screen = _device.Viewport.Bounds;
        bool open = false;
        try
        {
            foreach (var e in _elements)
            {
                if (e.Alpha <= 0.001f) continue;
                Rectangle? clip = null;
                if (e.Clipped)
                {
                    var r = Rectangle.Intersect(ToScreen(e.Clip, canvasToScreen), screen);
                    if (r.Width <= 0 || r.Height <= 0) continue;
                    clip = r;
                }
                if (!open || clip != _clip)
                {
                    if (open) batch.End();
                    Begin(clip);
                    open = true;
                }
                try
                {
                    switch (e.Kind)
                    {
                        case UiElementKind.Caret:
                            DrawSolid(ToScreen(e.Rect, canvasToScreen), e.Color, e.Alpha);
                            break;
                        case UiElementKind.Graphic when e.Graphic is Image image:
                            DrawImage(image, e, canvasToScreen);
                            break;
                        case UiElementKind.Graphic when e.Graphic is UiText text:
                            DrawText(text, e, canvasToScreen, canvasToScreenScale);
                            break;
                    }
                    LastDrawCount++;
                }
                catch (Exception ex) when (ex is not InvalidOperationException)
                {
                    // One widget that cannot be drawn is skipped (reported once); the rest of the interface stays.
                    var who = e.Graphic?.GameObject;
                    if (who != null && _reported.Add(who)) Log.Error($"cannot draw {who.Path}: {ex.Message}");
                }
            }
        }
        finally
        {
            if (open) batch.End();
            _batch = null;
        }
    }

    public void Dispose() => _white.Dispose();

    private void Begin(Rectangle? clip)
    {
        _clip = clip;
        if (clip is Rectangle r) _device.ScissorRectangle = r;
        _batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None,
            clip == null ? RasterizerState.CullNone : Scissored);
    }

    private void DrawImage(Image image, in UiElement e, Matrix m)
    {
        var color = Premultiplied(image.DisplayColor, e.Alpha);
        if (color.A == 0 && color.R == 0 && color.G == 0 && color.B == 0) return;
        _quads.Clear();
        image.GetQuads(e.Rect, e.Scale, _quads);
        if (_quads.Count == 0) return;
        var texture = image.sprite == null ? _white : _textures(image.sprite.Texture);
        foreach (var q in _quads)
        {
            var dest = ToScreen(q.Dest, m);
            if (dest.Width <= 0 || dest.Height <= 0) continue;
            if (q.Solid) _batch!.Draw(_white, dest, color);
            else _batch!.Draw(texture, dest, new Rectangle(q.Source.X, q.Source.Y, q.Source.Width, q.Source.Height), color);
        }
    }

    private void DrawText(UiText text, in UiElement e, Matrix m, float canvasScale)
    {
        float sx = MathF.Abs(e.Scale.X), sy = MathF.Abs(e.Scale.Y);
        if (sx < 1e-4f || sy < 1e-4f || text.fontSize <= 0 || string.IsNullOrEmpty(text.text)) return;
        var layout = text.GetLayout(e.Rect.Width / sx, e.Rect.Height / sy);
        // The font is opened at the text's resting size in window pixels (its screen's fit to the window
        // included); a scale animation stretches those glyphs for its few frames instead of rasterising the text
        // again at every step.
        float fit = e.Fit;
        int px = PixelSize(text.fontSize, canvasScale * fit);
        var font = _fonts.GetFont(px);
        float exact = text.fontSize * canvasScale / px;
        Vector2? scale = MathF.Abs(exact * sx - 1) < 0.01f && MathF.Abs(exact * sy - 1) < 0.01f ? null : new Vector2(exact * sx, exact * sy);
        var baseColor = text.DisplayColor;
        if (baseColor.A * e.Alpha <= 0.001f) return;
        float boldOffset = MathF.Max(1, MathF.Round(px / 28f));
        foreach (var line in layout.Lines)
        {
            float top = e.Rect.YMax - line.Y * sy;
            foreach (var span in line.Spans)
            {
                if (span.Text.Length == 0) continue;
                var c = span.Color is UColor own ? own with { A = own.A * baseColor.A } : baseColor;
                var color = Premultiplied(c, e.Alpha);
                var p = Vector2.Transform(new Vector2(e.Rect.X + span.X * sx, _canvasHeight - top), m);
                var at = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
                font.DrawText(_batch!, span.Text, at, color, scale: scale);
                if (span.Bold) font.DrawText(_batch!, span.Text, at + new Vector2(boldOffset, 0), color, scale: scale);
            }
        }
    }

    /// <summary>The whole pixel size a text of <paramref name="fontSize"/> canvas units is rasterised at.</summary>
    public static int PixelSize(float fontSize, float pixelsPerUnit) => Math.Max(1, (int)MathF.Round(fontSize * pixelsPerUnit));

    private void DrawSolid(Rectangle dest, UColor c, float alpha)
    {
        if (dest.Width <= 0 || dest.Height <= 0) return;
        _batch!.Draw(_white, dest, Premultiplied(c, alpha));
    }

    /// <summary>A canvas rectangle (y up) in whole back-buffer pixels; both edges are rounded, so neighbours meet without seams.</summary>
    private Rectangle ToScreen(RectF r, Matrix m)
    {
        var a = Vector2.Transform(new Vector2(r.X, _canvasHeight - r.YMax), m);
        var b = Vector2.Transform(new Vector2(r.XMax, _canvasHeight - r.Y), m);
        int x0 = (int)MathF.Round(MathF.Min(a.X, b.X)), x1 = (int)MathF.Round(MathF.Max(a.X, b.X));
        int y0 = (int)MathF.Round(MathF.Min(a.Y, b.Y)), y1 = (int)MathF.Round(MathF.Max(a.Y, b.Y));
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The sprite batch blends premultiplied colours (our textures are premultiplied when uploaded).</summary>
    private static XColor Premultiplied(UColor c, float alpha)
    {
        float a = Math.Clamp(c.A * alpha, 0f, 1f);
        return new XColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }
}
