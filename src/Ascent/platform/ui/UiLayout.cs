namespace Ascent.Platform.UI;

/// <summary>
/// The layout pass: layout groups size their children across, the children lay out their own, then the groups
/// place them and fit themselves; scroll views then keep their content in range. The event system runs it every
/// frame before hit testing and the host before drawing, so what is tapped is what was drawn.
/// </summary>
public static class UiLayout
{
    public static void Refresh(GameObject root)
    {
        Layout(root);
        ClampScrolls(root);
    }

    private static void Layout(GameObject o)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        var group = o.GetComponent<LayoutGroup>();
        if (group is { Enabled: true }) group.PrepareChildren();
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) Layout(children[i]);
        if (group is { Enabled: true }) group.PlaceChildren();
    }

    private static void ClampScrolls(GameObject o)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        var scroll = o.Exact<ScrollRect>();
        if (scroll is { Enabled: true }) scroll.Clamp();
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) ClampScrolls(children[i]);
    }
}
