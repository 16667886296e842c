using Ascent.Platform;
using Ascent.Platform.UI;
using FontStashSharp;
using Microsoft.Xna.Framework;

namespace Ascent.Desktop.Rendering;

/// <summary>
/// The UI font's real metrics for layout, read once per character at a large size and scaled, so wrapping in the
/// game agrees with what the renderer draws. Without a usable font it falls back to the headless estimate.
/// </summary>
public sealed class FontStashTextMeasurer : ITextMeasurer
{
    /// <summary>Large enough that the font's whole-pixel advances scale down without visible drift.</summary>
    private const float ReferenceSize = 200f;

    private readonly DynamicSpriteFont? _font;
    private readonly Dictionary<int, float> _advances = new();
    private readonly float _lineHeight = 1f;

    public FontStashTextMeasurer(FontSystem fonts)
    {
        Fonts = fonts;
        try
        {
            var font = fonts.GetFont(ReferenceSize);
            if (font.LineHeight > 0)
            {
                _font = font;
                _lineHeight = font.LineHeight / ReferenceSize;
            }
        }
        catch (Exception e)
        {
            Log.Warning($"font metrics unavailable ({e.Message}); text layout uses an estimate");
        }
    }

    public bool HasFont => _font != null;

    /// <summary>The font system whose metrics these are.</summary>
    public FontSystem Fonts { get; }

    public float Advance(int codepoint, float fontSize, bool bold)
    {
        if (_font == null) return EstimatedTextMeasurer.Instance.Advance(codepoint, fontSize, bold);
        if (codepoint < 0x20) return 0;
        if (!_advances.TryGetValue(codepoint, out var em))
        {
            em = Measure(codepoint);
            _advances[codepoint] = em;
        }
        return em * fontSize;
    }

    public float LineHeight(float fontSize) => _font == null ? EstimatedTextMeasurer.Instance.LineHeight(fontSize) : _lineHeight * fontSize;

    private float Measure(int codepoint)
    {
        try
        {
            int sum = 0;
            foreach (var g in _font!.GetGlyphs(char.ConvertFromUtf32(codepoint), Vector2.Zero, Vector2.Zero, null, 0, 0, FontSystemEffect.None, 0))
                sum += g.XAdvance;
            return sum / ReferenceSize;
        }
        catch (Exception)
        {
            return EstimatedTextMeasurer.Instance.Advance(codepoint, 1f, false);
        }
    }
}
