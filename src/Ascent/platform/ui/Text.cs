using System.Numerics;

namespace Ascent.Platform.UI;

/// <summary>
/// A label: a string with markup (<c>&lt;color=red&gt;</c>, <c>&lt;b&gt;</c>, see <see cref="RichText"/>), its
/// size in canvas units, colour, alignment in its rectangle, wrapping and line spacing. Labels do not take
/// pointer hits unless <see cref="Graphic.raycastTarget"/> is set, so the board under a floating label stays
/// tappable and a button's caption leaves the tap to the button.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private float _fontSize = 40f;
    private TextAnchor _alignment = TextAnchor.MiddleCenter;
    private bool _wrap = true;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private bool _bold;

    private TextLayout? _layout;
    private (string text, float size, TextAnchor align, bool wrap, float spacing, bool rich, bool bold, float w, float h, ITextMeasurer m) _layoutKey;

    public Text() => raycastTarget = false;

    public string text
    {
        get => _text;
        set => Set(ref _text, value ?? "");
    }

    /// <summary>The font size in canvas units (the height of a line at line spacing 1).</summary>
    public float fontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, value);
    }

    public TextAnchor alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    /// <summary>Breaks lines at the rectangle's width; off, only '\n' breaks them.</summary>
    public bool wrap
    {
        get => _wrap;
        set => Set(ref _wrap, value);
    }

    /// <summary>Line height multiplier: 1.5 puts lines half a line further apart.</summary>
    public float lineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    /// <summary>Reads markup; off, every character is shown as written (what input fields show).</summary>
    public bool richText
    {
        get => _richText;
        set => Set(ref _richText, value);
    }

    /// <summary>The whole text in bold.</summary>
    public bool bold
    {
        get => _bold;
        set => Set(ref _bold, value);
    }

    /// <summary>The layout in the text's own rectangle (cached until the text, its settings or its size change).</summary>
    public TextLayout GetLayout()
    {
        var size = UiTree.FrameOf(GameObject).Rect.Size;
        return GetLayout(size.X, size.Y);
    }

    public TextLayout GetLayout(float width, float height)
    {
        var m = TextMeasurer.Current;
        // The box comes from the renderer (canvas size over scale) and from the widget's own frame; the two may
        // differ in the last float digit, which must not throw the cached layout away every frame.
        if (_layout != null)
        {
            if (MathF.Abs(_layoutKey.w - width) < 0.01f) width = _layoutKey.w;
            if (MathF.Abs(_layoutKey.h - height) < 0.01f) height = _layoutKey.h;
        }
        var key = (_text, _fontSize, _alignment, _wrap, _lineSpacing, _richText, _bold, width, height, m);
        if (_layout != null && _layoutKey == key) return _layout;
        var runs = _richText ? RichText.Parse(_text, _bold) : new List<TextRun> { new(_text, null, _bold) };
        _layout = TextLayout.Build(runs, new TextLayoutSettings(_fontSize, width, height, _wrap, _lineSpacing, _alignment), m);
        _layoutKey = key;
        return _layout;
    }

    /// <summary>The size the text needs when wrapped at <paramref name="maxWidth"/> (unbounded by default).</summary>
    public Vector2 GetPreferredSize(float maxWidth = float.PositiveInfinity)
    {
        var runs = _richText ? RichText.Parse(_text, _bold) : new List<TextRun> { new(_text, null, _bold) };
        var layout = TextLayout.Build(runs, new TextLayoutSettings(_fontSize, maxWidth, 0, _wrap, _lineSpacing, TextAnchor.UpperLeft), TextMeasurer.Current);
        return new Vector2(layout.Width, layout.Height);
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Changed();
    }
}
