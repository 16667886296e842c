using System.Numerics;
using Ascent.Platform;
using Ascent.Platform.UI;

namespace Ascent.Core;

public static partial class Utils
{
    /// <summary>
    /// Scrolls a horizontal list so that <paramref name="target"/> (an item of its content) starts at the
    /// viewport's left edge; the content's vertical position goes to 0. The layout is brought up to date first, so
    /// a list built this frame snaps to where its items really are.
    /// </summary>
    public static void ScrollSnapTo(ScrollRect scrollRect, GameObject target)
    {
        var content = scrollRect.content;
        if (content == null || !content.Exists || target.IsDestroyed) return;
        Canvas.ForceUpdateCanvases(scrollRect.Engine);
        var item = UiTree.CanvasRectOf(target);
        var viewport = scrollRect.ViewportRect;
        var at = content.anchoredPosition;
        content.anchoredPosition = new Vector2(at.X + (viewport.X - item.X), 0);
        scrollRect.Engine.MarkDirty();
    }
}
