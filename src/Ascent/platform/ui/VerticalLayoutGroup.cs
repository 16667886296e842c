/*
 * Stacks children in two steps around their own layout: widths are pinned first, then the heights,
 * which nested groups may have changed meanwhile, are summed to place each child.
 */
namespace Ascent.Platform.UI;

/// <summary>A column, top to bottom. <see cref="childControlWidth"/> stretches the children to the inner width.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public bool childControlWidth;

    internal override void PrepareChildren()
    {
        var size = OwnSize;
        float inner = size.X - padding.left - padding.right;
        foreach (var c in LayoutChildren()) Pin(c, size, 0, childControlWidth ? inner : null);
    }

    internal override void PlaceChildren()
    {
        var children = LayoutChildren();
        var size = OwnSize;
        float inner = size.X - padding.left - padding.right;
        float total = 0;
        foreach (var c in children) total += c.sizeDelta.Y;
        // Without the guard an empty column would lose one spacing from its total.
        if (children.Count > 1) total += spacing * (children.Count - 1);
        float y = padding.top;
        // Spare height is split by alignment: height 100, paddings 10 and 10, total 60 leave 20,
        // so a factor of 0.5 starts at 20.
        if (!fitContent) y += (size.Y - padding.top - padding.bottom - total) * childAlignment.Vertical();
        foreach (var c in children)
        {
            Place(c, padding.left + (inner - c.sizeDelta.X) * childAlignment.Horizontal(), y);
            y += c.sizeDelta.Y + spacing;
        }
        if (fitContent) RectTransform.Of(GameObject).SetSize(1, padding.top + total + padding.bottom);
    }
}
