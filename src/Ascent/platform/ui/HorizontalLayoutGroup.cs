/*
 * Lays children out as a row in two steps: one pins each child, passing the inner height when
 * stretching, the other sums their widths and places them along a running x.
 */
namespace Ascent.Platform.UI;

/// <summary>A row, left to right. <see cref="childControlHeight"/> stretches the children to the inner height.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public bool childControlHeight;

    internal override void PrepareChildren()
    {
        var size = OwnSize;
        float inner = size.Y - padding.top - padding.bottom;
        foreach (var c in LayoutChildren()) Pin(c, size, 1, childControlHeight ? inner : null);
    }

    internal override void PlaceChildren()
    {
        var children = LayoutChildren();
        var size = OwnSize;
        float inner = size.Y - padding.top - padding.bottom;
        float total = 0;
        foreach (var c in children) total += c.sizeDelta.X;
        // The guard keeps an empty row from subtracting one spacing.
        if (children.Count > 1) total += spacing * (children.Count - 1);
        float x = padding.left;
        // With width 300, paddings 10, total 200 and factor 0.5, x starts at 10 + 40; fitted rows
        // skip this, as their width comes from the total.
        if (!fitContent) x += (size.X - padding.left - padding.right - total) * childAlignment.Horizontal();
        foreach (var c in children)
        {
            Place(c, x, padding.top + (inner - c.sizeDelta.Y) * childAlignment.Vertical());
            x += c.sizeDelta.X + spacing;
        }
        if (fitContent) RectTransform.Of(GameObject).SetSize(0, padding.left + total + padding.right);
    }
}
