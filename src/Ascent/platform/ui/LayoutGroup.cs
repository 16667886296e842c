using System.Numerics;

namespace Ascent.Platform.UI;

/// <summary>
/// Lays its active children out in a row or a column, in sibling order, from the top-left corner inside
/// <see cref="padding"/>, <see cref="spacing"/> apart. Children keep their own size along the layout (their
/// <c>size</c>); across it they keep theirs too unless the group controls it. It pins each child's anchors to the
/// group's top-left corner, as the positions are the group's to decide. With <see cref="fitContent"/> the group
/// grows or shrinks to its children (what a scroll view's content needs).
/// </summary>
public abstract class LayoutGroup : Component
{
    public Padding padding;

    public float spacing;

    /// <summary>Where the children sit across the layout, and along it when the group does not fit its content.</summary>
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>Resizes the group along the layout to its children plus padding.</summary>
    public bool fitContent;

    /// <summary>The children the group arranges: active ones, in draw order.</summary>
    private readonly List<RectTransform> _layoutChildren = new();

    /// <summary>The active children in order; one list kept by the group, refilled on each call, so a layout pass allocates nothing.</summary>
    protected List<RectTransform> LayoutChildren()
    {
        _layoutChildren.Clear();
        var children = GameObject.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.IsDestroyed && c.ActiveInHierarchy) _layoutChildren.Add(RectTransform.Of(c));
        }
        return _layoutChildren;
    }

    /// <summary>Sizes the children across the layout before they lay out their own children.</summary>
    internal abstract void PrepareChildren();

    /// <summary>Places the children (whose sizes are now settled) and fits the group.</summary>
    internal abstract void PlaceChildren();

    /// <summary>Pins a child to the group's top-left corner, keeping its current size (with <paramref name="crossSize"/> across the layout when given).</summary>
    protected void Pin(RectTransform child, Vector2 groupSize, int crossAxis, float? crossSize)
    {
        var size = (child.anchorMax - child.anchorMin) * groupSize + child.sizeDelta;
        child.anchorMin = new Vector2(0, 1);
        child.anchorMax = new Vector2(0, 1);
        if (crossSize is float c)
        {
            if (crossAxis == 0) size.X = c;
            else size.Y = c;
        }
        child.sizeDelta = size;
    }

    /// <summary>Puts a pinned child's top-left corner at (x, y) measured right and down from the group's top-left.</summary>
    protected static void Place(RectTransform child, float x, float y)
    {
        var size = child.sizeDelta;
        var p = child.pivot;
        child.anchoredPosition = new Vector2(x + size.X * p.X, -(y + size.Y * (1 - p.Y)));
    }

    protected Vector2 OwnSize => UiTree.FrameOf(GameObject).Rect.Size;
}
