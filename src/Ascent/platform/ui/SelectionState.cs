namespace Ascent.Platform.UI;

/// <summary>How a selectable looks now. Sprite-swap sheets have four frames: normal, highlighted, pressed, disabled.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

public enum NavigationMode
{
    /// <summary>The explicit target of a direction if one is set, else the nearest selectable that way.</summary>
    Automatic,
    /// <summary>Only the explicit targets.</summary>
    Explicit,
    /// <summary>Never takes the focus by keys, nor by a tap (the direction pad's own buttons).</summary>
    None,
}
