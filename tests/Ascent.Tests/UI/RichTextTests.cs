/*
 * Checks how label markup is split into runs of text with a colour and a bold flag. Show flattens
 * the parsed runs into one string, so a table row can compare text, style and run borders
 * together. Tags that are unknown, malformed or unpaired must survive as plain text.
 */
using Ascent.Platform.UI;
using Xunit;

namespace Ascent.Tests.UI;

public class RichTextTests
{
    /// <summary>Runs written as "text|colour|b" joined by " / "; the colour is "-" for the label's own.</summary>
    private static string Show(string markup) =>
        string.Join(" / ", RichText.Parse(markup).Select(r => $"{r.Text}|{(r.Color is { } c ? c.ToHex() : "-")}{(r.Bold ? "|b" : "")}"));

    /// <summary>
    /// In the crossed case the colour pair matches and both b tags stay as text. Empty markup gives
    /// no runs at all, since one empty run would print as "|-".
    /// </summary>
    [Theory]
    [InlineData("第<color=red>12</color>层", "第|- / 12|#ff0000 / 层|-")]
    [InlineData("<color=#00ea36>简单模式</color>", "简单模式|#00ea36")]
    [InlineData("<color=#ff000080>半</color>", "半|#ff000080")]
    [InlineData("<COLOR=\"Red\">引</color>", "引|#ff0000")]
    [InlineData("<b>粗<color=yellow>黄</color></b>体", "粗|-|b / 黄|#ffff00|b / 体|-")]
    [InlineData("<color=red>红<color=blue>蓝</color>红</color>", "红|#ff0000 / 蓝|#0000ff / 红|#ff0000")]
    [InlineData("<i>斜</i>", "<i>斜</i>|-")]
    [InlineData("<color=nope>x</color>", "<color=nope>x</color>|-")]
    [InlineData("<color=#12345>x</color>", "<color=#12345>x</color>|-")]
    [InlineData("a</b>b", "a</b>b|-")]
    [InlineData("<b>没关", "<b>没关|-")]
    [InlineData("<b><color=red>交</b></color>", "<b>|- / 交</b>|#ff0000")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0|-")]
    [InlineData("<<b>x</b>", "<|- / x|-|b")]
    [InlineData("<color=red>", "<color=red>|-")]
    [InlineData("", "")]
    public void Markup_becomes_styled_runs_and_anything_broken_shows_as_written(string markup, string expected) =>
        Assert.Equal(expected, Show(markup));

    [Fact]
    public void A_bold_label_makes_every_run_bold_and_stripping_keeps_only_what_shows()
    {
        Assert.All(RichText.Parse("a<color=red>b</color>", bold: true), r => Assert.True(r.Bold));
        // The colour pair vanishes, while the unsupported i tag stays because it would be shown.
        Assert.Equal("第12层 <i>", RichText.StripTags("第<color=red>12</color>层 <i>"));
    }
}
