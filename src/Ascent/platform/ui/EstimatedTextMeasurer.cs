namespace Ascent.Platform.UI;

/// <summary>
/// Metrics without a font, for headless runs: CJK characters one em wide, the rest 0.55 em, lines one em apart
/// (our font's line height). A little wider than the real font, so a text that fits here fits on screen.
/// </summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public static readonly EstimatedTextMeasurer Instance = new();

    public float Advance(int codepoint, float fontSize, bool bold)
    {
        if (codepoint < 0x20 || codepoint is >= 0x7F and < 0xA0) return 0;
        return (TextMeasurer.IsWide(codepoint) ? 1f : 0.55f) * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize;
}
