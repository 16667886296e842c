using System.Numerics;
using System.Text;

namespace Ascent.Platform.UI;

/// <summary>How a text is set: its size, its box, wrapping, line spacing and alignment, in the text's own units.</summary>
public readonly record struct TextLayoutSettings(float FontSize, float Width, float Height, bool Wrap, float LineSpacing, TextAnchor Alignment);

/// <summary>A piece of one line in one style, <see cref="X"/> units from the left of the text's box.</summary>
public readonly record struct TextSpan(string Text, Color? Color, bool Bold, float X, float Width);

/// <summary>One line: its top <see cref="Y"/> units below the box's top, its left at <see cref="X"/>.</summary>
public sealed class TextLine
{
    internal TextLine(int start, int end, float x, float y, float width, List<TextSpan> spans)
    {
        Start = start;
        End = end;
        X = x;
        Y = y;
        Width = width;
        Spans = spans;
    }

    /// <summary>Where the line starts and ends in the shown (tag-free) text.</summary>
    public int Start { get; }
    public int End { get; }
    public float X { get; }
    public float Y { get; }
    public float Width { get; }
    public IReadOnlyList<TextSpan> Spans { get; }
}

/// <summary>
/// Styled runs broken into lines. Latin words wrap at spaces (a word longer than the line is cut), CJK text may
/// wrap between any two characters, and closing punctuation (，。！？ and the like) never starts a line nor
/// opening brackets end one — the character before moves down with it.
/// </summary>
public sealed class TextLayout
{
    private readonly float[] _advances;

    private TextLayout(string plain, float[] advances, float fontSize, float lineHeight, float lineAdvance, List<TextLine> lines, float width, float height)
    {
        Plain = plain;
        _advances = advances;
        FontSize = fontSize;
        LineHeight = lineHeight;
        LineAdvance = lineAdvance;
        Lines = lines;
        Width = width;
        Height = height;
    }

    /// <summary>The text as shown, without markup.</summary>
    public string Plain { get; }
    public float FontSize { get; }

    /// <summary>The height of one line's box.</summary>
    public float LineHeight { get; }

    /// <summary>The distance between the tops of two lines (line height times line spacing).</summary>
    public float LineAdvance { get; }
    public IReadOnlyList<TextLine> Lines { get; }

    /// <summary>The widest line's width.</summary>
    public float Width { get; }

    /// <summary>From the first line's top to the last line's bottom.</summary>
    public float Height { get; }

    public static TextLayout Build(IReadOnlyList<TextRun> runs, TextLayoutSettings s, ITextMeasurer m)
    {
        // Carriage returns from files written on other systems are dropped; '\n' breaks lines.
        var sb = new StringBuilder();
        var runList = new List<int>();
        for (int ri = 0; ri < runs.Count; ri++)
        {
            foreach (var ch in runs[ri].Text)
            {
                if (ch == '\r') continue;
                sb.Append(ch);
                runList.Add(ri);
            }
        }
        var plain = sb.ToString();
        int n = plain.Length;
        var runOf = runList.ToArray();
        var adv = new float[n];
        for (int i = 0; i < n; i++)
        {
            if (plain[i] == '\n' || (char.IsLowSurrogate(plain[i]) && i > 0 && char.IsHighSurrogate(plain[i - 1]))) continue;
            adv[i] = m.Advance(TextMeasurer.CodepointAt(plain, i), s.FontSize, runs[runOf[i]].Bold);
        }

        // A box with no width (a rect written without a size) does not wrap: one character per line helps nobody.
        var ranges = BreakLines(plain, adv, s.Wrap && s.Width > 0 ? s.Width : float.PositiveInfinity);
        float lineHeight = m.LineHeight(s.FontSize);
        float lineAdvance = lineHeight * s.LineSpacing;
        float total = ranges.Count == 0 ? 0 : (ranges.Count - 1) * lineAdvance + lineHeight;
        float top = (s.Height - total) * s.Alignment.Vertical();
        float hFactor = s.Alignment.Horizontal();
        var lines = new List<TextLine>(ranges.Count);
        float widest = 0;
        for (int li = 0; li < ranges.Count; li++)
        {
            var (start, end) = ranges[li];
            int visible = end;
            while (visible > start && IsSpace(plain[visible - 1])) visible--;
            var spans = new List<TextSpan>();
            float x = 0;
            int spanStart = start;
            for (int i = start; i <= visible; i++)
            {
                if (i < visible && runOf[i] == runOf[spanStart]) continue;
                if (i > spanStart)
                {
                    float w = 0;
                    for (int k = spanStart; k < i; k++) w += adv[k];
                    var run = runs[runOf[spanStart]];
                    spans.Add(new TextSpan(plain[spanStart..i], run.Color, run.Bold, x, w));
                    x += w;
                }
                spanStart = i;
            }
            float lineWidth = x;
            widest = MathF.Max(widest, lineWidth);
            float left = (s.Width - lineWidth) * hFactor;
            if (float.IsInfinity(s.Width) || float.IsNaN(left)) left = 0;
            var shifted = spans.Count == 0 ? spans : spans.Select(sp => sp with { X = sp.X + left }).ToList();
            lines.Add(new TextLine(start, end, left, top + li * lineAdvance, lineWidth, shifted));
        }
        return new TextLayout(plain, adv, s.FontSize, lineHeight, lineAdvance, lines, widest, total);
    }

    /// <summary>Where a caret before character <paramref name="index"/> of <see cref="Plain"/> goes: x from the box's left, y (its top) down from the box's top.</summary>
    public Vector2 CaretOffset(int index)
    {
        index = Math.Clamp(index, 0, Plain.Length);
        for (int li = 0; li < Lines.Count; li++)
        {
            var line = Lines[li];
            if (index < line.Start || index > line.End) continue;
            // At a wrap the caret belongs to the start of the next line, not the end of this one.
            if (index == line.End && li + 1 < Lines.Count && Lines[li + 1].Start == index) continue;
            float x = line.X;
            for (int k = line.Start; k < index && k < line.End; k++) x += _advances[k];
            return new Vector2(x, line.Y);
        }
        return Vector2.Zero;
    }

    private static List<(int start, int end)> BreakLines(string plain, float[] adv, float maxWidth)
    {
        var lines = new List<(int, int)>();
        int lineStart = 0, lastBreak = -1;
        float width = 0;
        for (int i = 0; i < plain.Length; i++)
        {
            char ch = plain[i];
            if (ch == '\n')
            {
                lines.Add((lineStart, i));
                lineStart = i + 1;
                width = 0;
                lastBreak = -1;
                continue;
            }
            if (char.IsLowSurrogate(ch) && i > 0 && char.IsHighSurrogate(plain[i - 1])) continue;
            if (i > lineStart && CanBreakBefore(plain, i)) lastBreak = i;
            float w = adv[i];
            if (i > lineStart && !IsSpace(ch) && width + w > maxWidth + 0.01f)
            {
                int at = lastBreak > lineStart ? lastBreak : i;
                lines.Add((lineStart, at));
                lineStart = at;
                width = 0;
                lastBreak = -1;
                for (int j = lineStart; j < i; j++)
                {
                    if (j > lineStart && CanBreakBefore(plain, j)) lastBreak = j;
                    width += adv[j];
                }
                if (i > lineStart && CanBreakBefore(plain, i)) lastBreak = i;
            }
            width += w;
        }
        lines.Add((lineStart, plain.Length));
        return lines;
    }

    private static bool CanBreakBefore(string s, int i)
    {
        char cur = s[i], prev = s[i - 1];
        if (IsSpace(cur) || char.IsLowSurrogate(cur)) return false;
        if (IsSpace(prev)) return true;
        if (IsClosing(cur) || IsOpening(prev)) return false;
        int cpPrev = char.IsLowSurrogate(prev) && i >= 2 ? char.ConvertToUtf32(s[i - 2], prev) : prev;
        return TextMeasurer.IsWide(cpPrev) || TextMeasurer.IsWide(TextMeasurer.CodepointAt(s, i));
    }

    private static bool IsSpace(char c) => c is ' ' or '\t' or '\u3000';

    private static bool IsClosing(char c) => "，。、；：？！）》」』】〕〉〗］｝\u201d\u2019〞…—～·,.;:!?)]}%".Contains(c);

    private static bool IsOpening(char c) => "（《「『【〔〈〖［｛\u201c\u2018〝([{".Contains(c);
}
