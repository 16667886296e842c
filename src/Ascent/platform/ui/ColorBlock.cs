namespace Ascent.Platform.UI;

/// <summary>
/// The tints a selectable lays over its graphic in each state, and how fast it changes between them. A template
/// writes only the colours it changes: <c>colors: { normalColor: "#ffffff" }</c>.
/// </summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;

    /// <summary>The focused look (keyboard and pad); as bright as the highlight, so focus always shows.</summary>
    public Color selectedColor;
    public Color disabledColor;
    public float colorMultiplier;
    public float fadeDuration;

    public ColorBlock()
    {
        normalColor = Color.White;
        highlightedColor = new Color(1f, 0.9f, 0.62f);
        pressedColor = new Color(0.72f, 0.72f, 0.72f);
        selectedColor = new Color(1f, 0.9f, 0.62f);
        disabledColor = new Color(0.55f, 0.55f, 0.55f, 0.8f);
        colorMultiplier = 1f;
        fadeDuration = 0.1f;
    }

    public static ColorBlock Default => new();

    public readonly Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => highlightedColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Selected => selectedColor,
        SelectionState.Disabled => disabledColor,
        _ => normalColor,
    };
}
