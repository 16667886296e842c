using Ascent.Platform;

namespace Ascent.Desktop.Rendering;

/// <summary>Which root objects belong to the UI canvas (drawn by the UI renderer) rather than to the world.</summary>
public static class UiRoots
{
    public const string CanvasTypeName = "Canvas";
    public const string UiRootName = "UIRoot";

    /// <summary>A root carrying a Canvas component, or the root the game names "UIRoot".</summary>
    public static bool IsUiRoot(GameObject root)
    {
        if (root.Name == UiRootName) return true;
        foreach (var c in root.Components)
            if (c.GetType().Name == CanvasTypeName) return true;
        return false;
    }
}
