namespace Ascent.Platform.UI;

/// <summary>The measurer every text uses: the host's font metrics once it has set them, else an estimate.</summary>
public static class TextMeasurer
{
    private static ITextMeasurer _current = EstimatedTextMeasurer.Instance;

    public static ITextMeasurer Current
    {
        get => _current;
        set => _current = value ?? EstimatedTextMeasurer.Instance;
    }

    /// <summary>The width of a single line of plain text.</summary>
    public static float Width(string text, float fontSize, bool bold = false, ITextMeasurer? measurer = null)
    {
        var m = measurer ?? _current;
        float w = 0;
        foreach (var r in text.EnumerateRunes()) w += m.Advance(r.Value, fontSize, bold);
        return w;
    }

    /// <summary>Characters that take a full em in a CJK font: ideographs, kana, hangul, full-width forms and CJK punctuation.</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F
            or >= 0x2E80 and <= 0x303E
            or >= 0x3041 and <= 0x33FF
            or >= 0x3400 and <= 0x4DBF
            or >= 0x4E00 and <= 0x9FFF
            or >= 0xA000 and <= 0xA4CF
            or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F
            or >= 0xFF00 and <= 0xFF60
            or >= 0xFFE0 and <= 0xFFE6
            or >= 0x20000 and <= 0x3FFFD;

    internal static int CodepointAt(string s, int i) =>
        char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? char.ConvertToUtf32(s[i], s[i + 1]) : s[i];
}
