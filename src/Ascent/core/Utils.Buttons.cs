using Ascent.Platform;
using Ascent.Platform.UI;

namespace Ascent.Core;

public static partial class Utils
{
    private static readonly Color Unavailable = new(0.4f, 0.4f, 0.4f, 0.8f);

    /// <summary>Tints a button as unavailable: its normal, highlighted and selected colours go dim grey.</summary>
    public static void ImageToGray(Button button) => Tint(button, Unavailable);

    /// <summary>Tints a button as available again: opaque white normal, highlighted and selected colours.</summary>
    public static void ImageToColored(Button button) => Tint(button, Color.White);

    // The pressed and disabled colours, the multiplier and the fade time are the button's own and stay.
    private static void Tint(Button button, Color color)
    {
        var block = button.colors;
        block.normalColor = color;
        block.highlightedColor = color;
        block.selectedColor = color;
        button.colors = block;
        if (button.Exists) button.Engine.MarkDirty();
    }
}
