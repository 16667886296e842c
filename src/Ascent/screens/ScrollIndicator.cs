using System.Numerics;
using Ascent.Platform;
using Ascent.Platform.UI;

namespace Ascent.Screens;

/// <summary>
/// Shows where a long list stands: a thumb in its track, as tall as the visible share of the list and placed
/// where the view is. It only shows; the wheel, a drag and the keys scroll the list itself.
/// </summary>
public sealed class ScrollIndicator : Component
{
    public ScrollRect? scroll;
    public RectTransform? thumb;

    /// <summary>The thumb never gets shorter than this (canvas units), so it stays easy to see.</summary>
    public float minThumb = 60f;

    protected internal override void LateUpdate()
    {
        if (scroll?.content == null || thumb == null) return;
        var content = scroll.content.CanvasRect;
        var view = scroll.ViewportRect;
        var track = RectTransform.Of(GameObject).rect;
        float share = content.Height <= 0 ? 1 : Math.Clamp(view.Height / content.Height, 0f, 1f);
        float h = MathF.Max(minThumb, track.Height * share);
        float travel = MathF.Max(0, track.Height - h);
        var size = new Vector2(thumb.sizeDelta.X, h);
        var pos = new Vector2(thumb.anchoredPosition.X, -(1f - scroll.verticalNormalizedPosition) * travel);
        if (thumb.sizeDelta != size) thumb.sizeDelta = size;
        if (thumb.anchoredPosition != pos) thumb.anchoredPosition = pos;
        thumb.GameObject.SetActive(share < 1f);
    }
}
