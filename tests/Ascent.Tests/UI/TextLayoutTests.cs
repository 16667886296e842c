/*
 * Checks how TextLayout breaks, aligns and spaces text and where it puts the caret. Lay parses the
 * rich text and builds a layout at font size 10 with the estimated measurer, so positions can be
 * worked out by hand without a real font. Lines flattens a layout into plain strings for the tests
 * about breaking; the others read line, span and caret coordinates directly. Y grows downwards
 * from the top of the box.
 */
using System.Numerics;
using Ascent.Platform;
using Ascent.Platform.UI;
using Xunit;

namespace Ascent.Tests.UI;

public class TextLayoutTests
{
    // With the estimate, a CJK character is one em (10 units here) and anything else 5.5.
    private static TextLayout Lay(string text, float width, TextAnchor align = TextAnchor.UpperLeft, bool wrap = true, float height = 0, float spacing = 1) =>
        TextLayout.Build(RichText.Parse(text), new TextLayoutSettings(10, width, height, wrap, spacing, align), EstimatedTextMeasurer.Instance);

    /// <summary>
    /// Joins the spans of a line, so a style change inside a line does not show up as a break.
    /// </summary>
    private static string[] Lines(TextLayout l) => l.Lines.Select(x => string.Concat(x.Spans.Select(s => s.Text))).ToArray();

    /// <summary>
    /// Widths decide these cases narrowly: "hello world" needs 11 × 5.5 = 60.5 and misses 60 by
    /// half a unit, while 第12层 needs 10 + 11 + 10 = 31 and misses 30 by one.
    /// </summary>
    [Theory]
    [InlineData("岚阙只认本心不认兵刃", 40, "岚阙只认|本心不认|兵刃")]
    [InlineData("金币不足。", 40, "金币不|足。")] // the full stop never starts a line: 足 goes down with it
    [InlineData("（提示）金币", 40, "（提示）|金币")]
    [InlineData("hello world again", 60, "hello|world|again")]
    [InlineData("abcdefghijkl", 30, "abcde|fghij|kl")] // a word longer than the line is cut
    [InlineData("第12层的门", 30, "第12|层的门")]
    [InlineData("一\n\n二", 100, "一||二")]
    [InlineData("一二三四五六", 1000, "一二三四五六")]
    public void Lines_break_between_CJK_characters_at_Latin_spaces_and_never_before_closing_punctuation(string text, float width, string expected) =>
        Assert.Equal(expected, string.Join("|", Lines(Lay(text, width))));

    /// <summary>
    /// The widths move the break to different places around the quotes; the test checks the rule at
    /// line edges instead of exact lines.
    /// </summary>
    [Theory]
    [InlineData(40)]
    [InlineData(50)]
    [InlineData(60)]
    public void Curly_quotes_stay_with_the_words_they_hold(float width)
    {
        foreach (var line in Lines(Lay("获得了\u201c铁剑\u201d。又见\u2018雾\u2019字", width)))
        {
            // The length check comes first because indexing an empty line would throw.
            Assert.False(line.Length > 0 && "\u201d\u2019。".Contains(line[0]), $"'{line}' starts with closing punctuation");
            Assert.False(line.Length > 0 && "\u201c\u2018".Contains(line[^1]), $"'{line}' ends with an opening quote");
        }
    }

    [Fact]
    public void Without_wrapping_only_newlines_break()
    {
        Assert.Equal(new[] { "一二三四五六", "七" }, Lines(Lay("一二三四五六\n七", 20, wrap: false)));
    }

    /// <summary>
    /// The block is 20 wide and 10 high in a box of 100 by 100, so centring leaves (100 - 20) / 2 =
    /// 40 and (100 - 10) / 2 = 45.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 40, 45)]
    [InlineData(TextAnchor.LowerRight, 80, 90)]
    public void Alignment_places_the_block_in_the_box(TextAnchor align, float x, float y)
    {
        var l = Lay("一二", 100, align, height: 100, spacing: 1);
        Assert.Equal(new Vector2(x, y), new Vector2(l.Lines[0].X, l.Lines[0].Y));
        Assert.Equal(20, l.Width);
        Assert.Equal(10, l.Height);
    }

    [Fact]
    public void Line_spacing_spreads_lines_and_styled_spans_keep_their_places()
    {
        var l = Lay("第<color=red>12</color>层\n二", 100, spacing: 1.5f);
        Assert.Equal(15, l.Lines[1].Y);
        // Spacing stretches the distance between line tops to 15 but adds nothing after the last
        // line: 15 + 10 = 25.
        Assert.Equal(25, l.Height);
        var spans = l.Lines[0].Spans;
        // 第 takes 10 and the two digits 11, which puts the third span at 21.
        Assert.Equal(new[] { 0f, 10f, 21f }, spans.Select(s => s.X));
        Assert.Equal(Color.Red, spans[1].Color);
    }

    [Fact]
    public void The_caret_follows_the_characters_and_moves_to_the_next_line_at_a_wrap()
    {
        var l = Lay("一二三四", 20);
        Assert.Equal(new Vector2(0, 0), l.CaretOffset(0));
        Assert.Equal(new Vector2(10, 0), l.CaretOffset(1));
        // Index 2 sits exactly at the wrap and belongs to the start of the second line, not to
        // (20, 0) at the end of the first.
        Assert.Equal(new Vector2(0, 10), l.CaretOffset(2));
        Assert.Equal(new Vector2(20, 10), l.CaretOffset(4));
        Assert.Equal(new Vector2(0, 0), Lay("", 100).CaretOffset(0));
    }
}
