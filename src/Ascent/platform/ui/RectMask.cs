namespace Ascent.Platform.UI;

/// <summary>Clips drawing and pointer hits below this object to its rectangle (a scroll view's viewport).</summary>
public sealed class RectMask : Component
{
}
