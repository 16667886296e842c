/*
 * Checks that the interface font has a glyph for every character of the listed texts; sample
 * numbers among them cover all ten digits.
 */
using Ascent.Entities;
using Ascent.Platform.Fonts;
using Ascent.Rules;
using Xunit;

namespace Ascent.Tests.Entities;

public class EntityTextGlyphTests
{
    public static TheoryData<string> Texts => new()
    {
        Door.ConfirmText, Door.MissingItemTip, Monster.UnbeatableTip, Monster.RefusedTip, Monster.ConfirmPrefix + "绿泥怪",
        "获得 金币20", MagicMonster.TipPrefix + "50", BagManager.RatingMessage + "123456789", "不可战胜", "勇者",
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Every_text_the_entities_and_rules_show_has_a_glyph(string text)
    {
        var font = FontCoverage.Load(Path.Combine(TestPaths.ContentDir, "Fonts", "ascent-ui.ttf"));
        // Line breaks are removed first, as they are not drawn.
        Assert.Empty(font.Missing(text.Replace("\n", "")));
    }
}
