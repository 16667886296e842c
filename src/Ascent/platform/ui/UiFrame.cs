using System.Numerics;

namespace Ascent.Platform.UI;

/// <summary>
/// One object's place on the canvas: its own rectangle (relative to its pivot, in its own units) and the mapping
/// of its units to canvas units (a scale and the pivot's canvas position; the game never rotates anything).
/// <see cref="Fit"/> is the part of the scale that fits a screen to the window (a <see cref="ScreenFrame"/>), as
/// opposed to a scale animation: texts are rasterised at that size.
/// </summary>
public readonly record struct UiFrame(Vector2 Origin, Vector2 Scale, RectF Rect)
{
    public float Fit { get; init; } = 1f;

    /// <summary>The frame of a whole canvas: 1080 × 1920 around its centre.</summary>
    public static UiFrame ForCanvas(float width, float height) =>
        new(new Vector2(width / 2f, height / 2f), Vector2.One, new RectF(-width / 2f, -height / 2f, width, height));

    public static readonly UiFrame Reference = ForCanvas(Canvas.ReferenceWidth, Canvas.ReferenceHeight);

    /// <summary>The frame of a whole canvas of the given shape.</summary>
    public static UiFrame ForScreen(in CanvasShape shape) => ForCanvas(shape.Width, shape.Height);

    /// <summary>The rectangle on the canvas (y up); a mirrored scale still gives a positive width and height.</summary>
    public RectF CanvasRect
    {
        get
        {
            var a = ToCanvas(new Vector2(Rect.X, Rect.Y));
            var b = ToCanvas(new Vector2(Rect.XMax, Rect.YMax));
            return new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        }
    }

    public Vector2 ToCanvas(Vector2 local) => Origin + Scale * local;

    public Vector2 ToLocal(Vector2 canvas) => new(
        Scale.X == 0 ? 0 : (canvas.X - Origin.X) / Scale.X,
        Scale.Y == 0 ? 0 : (canvas.Y - Origin.Y) / Scale.Y);

    /// <summary>The frame of a child object inside this one.</summary>
    public UiFrame Child(GameObject child, RectTransform? rt)
    {
        // Screens directly under a canvas root may be framed for a wide window, and a dimming mask may reach
        // past its screen's frame to the whole canvas.
        var parent = child.Parent;
        if (parent != null && parent.Parent == null && child.Exact<ScreenFrame>() is { Enabled: true } framed && child.Engine.Screen.Landscape)
            return framed.FrameIn(this).Placed(child, rt);
        if (child.Exact<FillsCanvas>() is { Enabled: true })
            return ForScreen(child.Engine.Screen);
        return Placed(child, rt);
    }

    /// <summary>The frame of a child placed by its own anchors inside this one.</summary>
    private UiFrame Placed(GameObject child, RectTransform? rt)
    {
        Vector2 amin, amax, pivot, delta;
        if (rt != null)
        {
            amin = rt.anchorMin;
            amax = rt.anchorMax;
            pivot = rt.pivot;
            delta = rt.sizeDelta;
        }
        else
        {
            // A plain object fills its parent, so containers need no layout of their own.
            amin = Vector2.Zero;
            amax = Vector2.One;
            pivot = new Vector2(0.5f, 0.5f);
            delta = Vector2.Zero;
        }
        var pr = Rect;
        var lo = new Vector2(pr.X + pr.Width * amin.X, pr.Y + pr.Height * amin.Y);
        var hi = new Vector2(pr.X + pr.Width * amax.X, pr.Y + pr.Height * amax.Y);
        var size = hi - lo + delta;
        var pivotAt = lo + (hi - lo) * pivot + child.LocalPosition;
        var rect = new RectF(-size.X * pivot.X, -size.Y * pivot.Y, size.X, size.Y);
        return new UiFrame(ToCanvas(pivotAt), Scale * child.LocalScale, rect) { Fit = Fit };
    }
}
