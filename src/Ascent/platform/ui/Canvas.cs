using System.Numerics;

namespace Ascent.Platform.UI;

/// <summary>
/// Marks the root object of a user interface: a canvas (y up, (0, 0) at the bottom-left) drawn over the world,
/// 1080 × 1920 units in a tall window and as wide as the window's shape gives in a wide one (see
/// <see cref="CanvasShape"/>). One per scene, on a root object; a canvas anywhere else is ignored. Later roots draw
/// above earlier ones, and <see cref="sortingOrder"/> overrides that.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    /// <summary>Canvas units per source pixel of UI art: our 16-pixel art is drawn six times over.</summary>
    public const float PixelScale = 6f;

    /// <summary>
    /// The least a landscape canvas shows, in canvas units: the 1056-unit board with a panel of at least 420 on
    /// either side, and the board's height with a little room.
    /// </summary>
    public const float LandscapeMinWidth = 1896f;
    public const float LandscapeMinHeight = 1080f;

    /// <summary>Draw order among canvases; equal orders keep the roots' order.</summary>
    public int sortingOrder;

    public float Width => Engine.Screen.Width;

    public float Height => Engine.Screen.Height;

    /// <summary>The canvas height of the running engine (the reference before any engine runs).</summary>
    private static float CurrentHeight => Engine.CurrentOrNull?.Screen.Height ?? ReferenceHeight;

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
    public static Vector2 PointerToCanvas(Vector2 pointer) => new(pointer.X, CurrentHeight - pointer.Y);

    /// <summary>A canvas point (y up) as a pointer position (y down).</summary>
    public static Vector2 CanvasToPointer(Vector2 canvas) => new(canvas.X, CurrentHeight - canvas.Y);

    /// <summary>Runs the layout groups and scroll limits of every canvas now, so rectangles read right away are current.</summary>
    public static void ForceUpdateCanvases(Engine engine)
    {
        foreach (var c in All(engine)) UiLayout.Refresh(c.GameObject);
    }
}
