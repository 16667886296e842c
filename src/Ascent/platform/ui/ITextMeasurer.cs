namespace Ascent.Platform.UI;

/// <summary>
/// Font metrics in canvas units, so that wrapping and layout agree with what the host draws. The desktop host
/// sets its font's metrics into <see cref="TextMeasurer.Current"/>; headless runs use a fair estimate.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>How far one character moves the pen at a font size.</summary>
    float Advance(int codepoint, float fontSize, bool bold);

    /// <summary>The distance from one line's top to the next at line spacing 1.</summary>
    float LineHeight(float fontSize);
}
