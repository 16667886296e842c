namespace Ascent.Platform.UI;

/// <summary>
/// A row, left to right. <see cref="childControlHeight"/> stretches the children to the inner height. With
/// <see cref="wrap"/> the row breaks into lines at the group's inner width (a grid of equal buttons), top to
/// bottom <see cref="LayoutGroup.spacing"/> apart, and <see cref="LayoutGroup.fitContent"/> fits the group's height instead.
/// </summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public bool childControlHeight;

    public bool wrap;

    internal override void PrepareChildren()
    {
        var size = OwnSize;
        float inner = size.Y - padding.top - padding.bottom;
        foreach (var c in LayoutChildren()) Pin(c, size, 1, childControlHeight ? inner : null);
    }

    internal override void PlaceChildren()
    {
        if (wrap)
        {
            PlaceWrapped();
            return;
        }
        var children = LayoutChildren();
        var size = OwnSize;
        float inner = size.Y - padding.top - padding.bottom;
        float total = 0;
        foreach (var c in children) total += c.sizeDelta.X;
        if (children.Count > 1) total += spacing * (children.Count - 1);
        float x = padding.left;
        if (!fitContent) x += (size.X - padding.left - padding.right - total) * childAlignment.Horizontal();
        foreach (var c in children)
        {
            Place(c, x, padding.top + (inner - c.sizeDelta.Y) * childAlignment.Vertical());
            x += c.sizeDelta.X + spacing;
        }
        if (fitContent) RectTransform.Of(GameObject).SetSize(0, padding.left + total + padding.right);
    }

    private void PlaceWrapped()
    {
        var children = LayoutChildren();
        var size = OwnSize;
        float inner = size.X - padding.left - padding.right;
        float x = 0, y = padding.top, lineHeight = 0;
        foreach (var c in children)
        {
            var w = c.sizeDelta.X;
            if (x > 0 && x + w > inner + 0.5f)
            {
                y += lineHeight + spacing;
                x = 0;
                lineHeight = 0;
            }
            Place(c, padding.left + x, y);
            x += w + spacing;
            lineHeight = MathF.Max(lineHeight, c.sizeDelta.Y);
        }
        if (fitContent) RectTransform.Of(GameObject).SetSize(1, y + lineHeight + padding.bottom);
    }
}
