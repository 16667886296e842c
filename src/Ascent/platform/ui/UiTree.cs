using System.Numerics;

namespace Ascent.Platform.UI;

/// <summary>
/// Walks a canvas the way it is drawn: depth first, children in sibling order (a higher
/// <see cref="GameObject.SortingOrder"/> draws later), so later siblings lie above earlier ones.
/// </summary>
public static class UiTree
{
    /// <summary>The frame of any object: its rectangle and the mapping of its units onto the canvas.</summary>
    public static UiFrame FrameOf(GameObject o)
    {
        if (o.Parent == null) return UiFrame.ForScreen(o.Engine.Screen);
        return FrameOf(o.Parent).Child(o, o.Exact<RectTransform>());
    }

    public static RectF CanvasRectOf(GameObject o) => FrameOf(o).CanvasRect;

    /// <summary>The canvas an object belongs to (its root's), or null.</summary>
    public static Canvas? CanvasOf(GameObject o) => o.Root.GetComponent<Canvas>();

    /// <summary>The object directly under the canvas root that holds <paramref name="o"/> (its screen), or null for the root itself.</summary>
    public static GameObject? ScreenOf(GameObject o)
    {
        var cur = o;
        while (cur.Parent != null && cur.Parent.Parent != null) cur = cur.Parent;
        return cur.Parent == null ? null : cur;
    }

    /// <summary>Appends everything under <paramref name="root"/> that draws, in draw order.</summary>
    public static void Collect(GameObject root, List<UiElement> into) =>
        Walk(root, UiFrame.ForScreen(root.Engine.Screen), 1f, true, false, default, into);

    /// <summary>The object of the top-most raycast target at a canvas point, or null.</summary>
    public static GameObject? Raycast(List<UiElement> elements, Vector2 point)
    {
        for (int i = elements.Count - 1; i >= 0; i--)
        {
            var e = elements[i];
            if (e.Kind != UiElementKind.Graphic || !e.BlocksRaycasts || !e.Graphic!.raycastTarget) continue;
            if (e.Contains(point)) return e.Object;
        }
        return null;
    }

    private static void Walk(GameObject o, in UiFrame frame, float alpha, bool blocks, bool clipped, RectF clip, List<UiElement> into)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        var rect = frame.CanvasRect;
        InputField? field = null;
        // By index over the list itself: a foreach over the read-only list would box an enumerator for every
        // object, every frame, and even indexing it through the interface costs a dispatch.
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            switch (c)
            {
                case CanvasGroup g when g.Enabled && c.Exists:
                    alpha = (g.ignoreParentGroups ? 1f : alpha) * Math.Clamp(g.alpha, 0f, 1f);
                    blocks = (g.ignoreParentGroups || blocks) && g.blocksRaycasts;
                    break;
                case RectMask m when m.Enabled && c.Exists:
                    clip = clipped ? Intersect(clip, rect) : rect;
                    clipped = true;
                    break;
                case InputField f when f.IsActiveAndEnabled:
                    field = f;
                    break;
            }
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic g || !g.IsActiveAndEnabled) continue;
            if (clipped && !Overlaps(clip, rect) && g is not Text) continue;
            into.Add(new UiElement(UiElementKind.Graphic, o, g, rect, frame.Scale, alpha, clipped, clip, blocks, g.color, frame.Fit));
        }

        var children = o.ChildList;
        if (children.Count > 0)
        {
            if (NeedsSorting(children))
            {
                // OrderBy is stable: equal orders keep their sibling order.
                foreach (var child in children.OrderBy(c => c.SortingOrder).ToArray())
                    Walk(child, frame.Child(child, child.Exact<RectTransform>()), alpha, blocks, clipped, clip, into);
            }
            else
            {
                for (int i = 0; i < children.Count; i++)
                {
                    var child = children[i];
                    if (child.IsDestroyed || !child.ActiveInHierarchy) continue;
                    Walk(child, frame.Child(child, child.Exact<RectTransform>()), alpha, blocks, clipped, clip, into);
                }
            }
        }

        if (field != null && field.TryGetCaretRect(out var caret))
        {
            into.Add(new UiElement(UiElementKind.Caret, o, null, caret, frame.Scale, alpha, clipped, clip, false,
                field.textComponent?.color ?? Color.White));
        }
    }

    /// <summary>
    /// Whether moving <paramref name="o"/> can change neither what a tap hits nor any layout: it lies under a
    /// group that blocks no taps (and nothing below that group blocks them again), no layout group places it, and
    /// no scroll view around it keeps its content in range. Anything in doubt answers false.
    /// </summary>
    internal static bool MovesUnseenByTaps(GameObject o)
    {
        int budget = 32;
        if (o.Parent?.GetComponent<LayoutGroup>() != null || BlocksAgainBelow(o, ref budget)) return false;
        for (var cur = o; cur != null; cur = cur.Parent)
        {
            if (cur.Exact<ScrollRect>() != null) return false;
            var g = cur.Exact<CanvasGroup>();
            if (g == null || !g.Enabled) continue;
            if (!g.blocksRaycasts) return true;
            if (g.ignoreParentGroups) return false;
        }
        return false;
    }

    /// <summary>A group below <paramref name="o"/> that ignores the groups above it could block taps again; a branch too big to look through counts as one.</summary>
    private static bool BlocksAgainBelow(GameObject o, ref int budget)
    {
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (--budget < 0) return true;
            var child = children[i];
            if (child.Exact<CanvasGroup>() is { ignoreParentGroups: true } || BlocksAgainBelow(child, ref budget)) return true;
        }
        return false;
    }

    private static bool NeedsSorting(List<GameObject> children)
    {
        for (int i = 0; i < children.Count; i++)
            if (children[i].SortingOrder != 0) return true;
        return false;
    }

    internal static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    internal static bool Overlaps(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
