using System.Numerics;

namespace Ascent.Platform.UI;

/// <summary>
/// Marks the root object of a user interface: a 1080 × 1920 reference canvas (y up, (0, 0) at the bottom-left)
/// drawn over the world. One per scene, on a root object; a canvas anywhere else is ignored. Later roots draw
/// above earlier ones, and <see cref="sortingOrder"/> overrides that.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    /// <summary>Canvas units per source pixel of UI art: our 16-pixel art is drawn six times over.</summary>
    public const float PixelScale = 6f;

    /// <summary>Draw order among canvases; equal orders keep the roots' order.</summary>
    public int sortingOrder;

    public float Width => ReferenceWidth;

    public float Height => ReferenceHeight;

    /// <summary>The canvas rectangle in canvas units (y up).</summary>
    public RectF Rect => new(0, 0, Width, Height);

    protected internal override void Awake() => EventSystem.Of(Engine);

    /// <summary>The top-most active canvas, or null when no scene has a user interface.</summary>
    public static Canvas? Find(Engine engine)
    {
        Canvas? best = null;
        foreach (var r in engine.Roots)
        {
            if (r.IsDestroyed || !r.ActiveInHierarchy) continue;
            var c = r.GetComponent<Canvas>();
            if (c == null || !c.Enabled) continue;
            if (best == null || c.sortingOrder >= best.sortingOrder) best = c;
        }
        return best;
    }

    /// <summary>Every active canvas, bottom first (the order they draw in).</summary>
    public static List<Canvas> All(Engine engine)
    {
        var list = new List<Canvas>();
        foreach (var r in engine.Roots)
        {
            if (r.IsDestroyed || !r.ActiveInHierarchy) continue;
            var c = r.GetComponent<Canvas>();
            if (c != null && c.Enabled) list.Add(c);
        }
        // A stable sort keeps the roots' order among equal sorting orders.
        return list.Count < 2 ? list : list.OrderBy(c => c.sortingOrder).ToList();
    }

    /// <summary>A pointer position (canvas pixels, (0, 0) top-left, y down) in canvas units (y up).</summary>
    public static Vector2 PointerToCanvas(Vector2 pointer) => new(pointer.X, ReferenceHeight - pointer.Y);

    /// <summary>A canvas point (y up) as a pointer position (y down).</summary>
    public static Vector2 CanvasToPointer(Vector2 canvas) => new(canvas.X, ReferenceHeight - canvas.Y);

    /// <summary>Runs the layout groups and scroll limits of every canvas now, so rectangles read right away are current.</summary>
    public static void ForceUpdateCanvases(Engine engine)
    {
        foreach (var c in All(engine)) UiLayout.Refresh(c.GameObject);
    }
}
