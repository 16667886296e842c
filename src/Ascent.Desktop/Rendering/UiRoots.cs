using Ascent.Platform;
using Ascent.Platform.UI;

namespace Ascent.Desktop.Rendering;

/// <summary>Which root objects belong to the UI (drawn by the UI renderer) rather than to the world layer.</summary>
public static class UiRoots
{
    /// <summary>A root carrying a <see cref="Canvas"/>, enabled or not: nothing under it is a world picture.</summary>
    public static bool IsUiRoot(GameObject root) => root.GetComponent<Canvas>() != null;
}
