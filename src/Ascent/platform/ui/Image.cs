using System.Numerics;

namespace Ascent.Platform.UI;

/// <summary>
/// A sprite on the canvas, simple or nine-sliced (from the sprite's borders), tinted by its colour. Without a sprite
/// it is a solid rectangle of its colour (masks, dimmers). Nine-slice borders keep the art's pixel size:
/// one source pixel is <see cref="borderScale"/> canvas units.
/// </summary>
public sealed class Image : Graphic, ISpriteHolder
{
    private Sprite? _sprite;

    public Sprite? sprite
    {
        get => _sprite;
        set
        {
            if (_sprite == value) return;
            _sprite = value;
            // Another picture in the same rectangle: neither the layout nor what a tap hits depends on it, so a
            // frame animation on the interface (a fight's blows) is only drawn anew, not laid out and hit-tested.
            LookChanged();
        }
    }

    public ImageType type = ImageType.Auto;

    /// <summary>Simple images keep the sprite's proportions, centred in the rectangle.</summary>
    public bool preserveAspect;

    /// <summary>Canvas units per source pixel of the nine-slice borders.</summary>
    public float borderScale = Canvas.PixelScale;

    public bool IsSliced => _sprite != null && type != ImageType.Simple && !_sprite.Border.IsEmpty;

    /// <summary>Sizes the rectangle to the sprite at pixel scale (a 16-pixel sprite becomes 96 units).</summary>
    public void SetNativeSize()
    {
        if (_sprite == null) return;
        RectTransform.Of(GameObject).sizeDelta = new Vector2(_sprite.Rect.Width, _sprite.Rect.Height) * Canvas.PixelScale;
    }

    /// <summary>The quads that draw this image over a canvas rectangle, at a drawing scale.</summary>
    public void GetQuads(RectF rect, Vector2 scale, List<ImageQuad> into)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        if (_sprite == null)
        {
            into.Add(new ImageQuad(default, rect, Solid: true));
            return;
        }
        var src = _sprite.Rect;
        if (!IsSliced)
        {
            into.Add(new ImageQuad(src, preserveAspect ? FitAspect(rect, src) : rect));
            return;
        }
        var b = _sprite.Border;
        float sx = MathF.Abs(scale.X) * borderScale, sy = MathF.Abs(scale.Y) * borderScale;
        float l = b.Left * sx, r = b.Right * sx, t = b.Top * sy, bt = b.Bottom * sy;
        // A box smaller than its corners shrinks them evenly rather than overlapping them.
        if (l + r > rect.Width)
        {
            float f = rect.Width / (l + r);
            l *= f;
            r *= f;
        }
        if (t + bt > rect.Height)
        {
            float f = rect.Height / (t + bt);
            t *= f;
            bt *= f;
        }
        Span<float> dx = stackalloc float[] { rect.X, rect.X + l, rect.XMax - r, rect.XMax };
        Span<int> sxs = stackalloc int[] { src.X, src.X + b.Left, src.X + src.Width - b.Right, src.X + src.Width };
        // Canvas rows go up from the bottom, texture rows down from the top.
        Span<float> dy = stackalloc float[] { rect.Y, rect.Y + bt, rect.YMax - t, rect.YMax };
        Span<int> sys = stackalloc int[] { src.Y + src.Height, src.Y + src.Height - b.Bottom, src.Y + b.Top, src.Y };
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                var dest = new RectF(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                var source = new RectI(sxs[col], sys[row + 1], sxs[col + 1] - sxs[col], sys[row] - sys[row + 1]);
                if (dest.Width <= 0 || dest.Height <= 0 || source.Width <= 0 || source.Height <= 0) continue;
                into.Add(new ImageQuad(source, dest));
            }
        }
    }

    private static RectF FitAspect(RectF rect, RectI src)
    {
        float aspect = src.Width / (float)src.Height;
        float w = rect.Width, h = rect.Height;
        if (w / h > aspect) w = h * aspect;
        else h = w / aspect;
        return new RectF(rect.X + (rect.Width - w) / 2f, rect.Y + (rect.Height - h) / 2f, w, h);
    }
}
