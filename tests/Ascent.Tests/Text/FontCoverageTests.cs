/*
 * Tests FontCoverage, which tells the characters a font can draw, in two ways. The first group
 * loads the game's font and compares it with the text of the content files and with fixed samples.
 * The second builds tiny fonts in memory with TinyFont, so that single table formats, collections
 * and damaged data can be checked one at a time. Both rely on the same rule: a character counts as
 * covered only if it maps to a glyph other than 0.
 */
using System.Text;
using Ascent.Platform.Fonts;
using Xunit;

namespace Ascent.Tests.Fonts;

public class FontCoverageTests
{
    private static string GameFont => Path.Combine(TestPaths.ContentDir, "Fonts", "ascent-ui.ttf");

    // ---- the game's own font against the game's own text -----------------------------------------------------------

    [Fact]
    public void Every_character_in_the_content_has_a_glyph_in_the_game_font()
    {
        var font = FontCoverage.Load(GameFont);
        var missing = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
        // Sorted, so that the failure message lists places in the same order on every run.
        foreach (var file in Directory.EnumerateFiles(TestPaths.ContentDir, "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var lines = File.ReadAllLines(file, Encoding.UTF8);
            for (int i = 0; i < lines.Length; i++)
            {
                // Works by rune, so a character outside the basic plane is reported once and not
                // as two surrogates.
                foreach (var rune in font.Missing(lines[i]))
                {
                    string key = $"'{rune}' (U+{rune.Value:X4})";
                    if (!missing.TryGetValue(key, out var where)) missing[key] = where = new List<string>();
                    // Three places per character keep the message readable; lines are counted from
                    // 1.
                    if (where.Count < 3) where.Add($"{Path.GetRelativePath(TestPaths.RepoRoot, file)}:{i + 1}");
                }
            }
        }

        Assert.True(missing.Count == 0,
            "characters without a glyph in content/Fonts/ascent-ui.ttf (run tools/font/make-font.sh):\n"
            + string.Join("\n", missing.Select(m => $"  {m.Key} in {string.Join(", ", m.Value)}")));
    }

    [Theory]
    [InlineData("AZaz09 !~")]
    [InlineData("岚阙守灯人雾主骷髅蝙蝠")]
    [InlineData("，。！？：；“”‘’《》【】（）…—、")]
    [InlineData("→←↑↓×★☆♥●○▲▼")]
    [InlineData("１２３ＡＢＣ")]
    public void The_game_font_keeps_the_sets_it_was_cut_for(string sample)
    {
        Assert.Empty(FontCoverage.Load(GameFont).Missing(sample));
    }

    [Fact]
    public void The_game_font_was_cut_down_and_control_characters_never_count_as_missing()
    {
        var font = FontCoverage.Load(GameFont);
        Assert.InRange(font.Count, 7000, 12000); // GB2312 and the extras, not the whole face
        // The byte order mark, tab and line break have no need of a glyph, so just the emoji is
        // reported, as one rune.
        Assert.Equal(new[] { new Rune(0x1F600) }, font.Missing("\uFEFF一\t二\r\n\U0001F600"));
    }

    // ---- the reader, on hand-made fonts -----------------------------------------------------------------------------

    [Theory]
    [InlineData(0x41, true)]
    [InlineData(0x43, true)]
    [InlineData(0x44, false)]
    [InlineData(0x40, false)]
    [InlineData(0x4E00, true)]
    [InlineData(0x4E01, false)] // its glyph id array entry is 0
    [InlineData(0x4E02, true)]
    [InlineData(0xFFFF, false)]
    public void Format_4_maps_by_delta_and_through_the_glyph_array(int codePoint, bool mapped)
    {
        // Platform 3, encoding 1 marks the table as Unicode, which the reader requires.
        var font = FontCoverage.FromBytes(TinyFont.Sfnt(new[] { ("cmap", TinyFont.Cmap((3, 1, TinyFont.Format4()))) }));
        Assert.Equal(mapped, font.HasGlyph(codePoint));
    }

    [Theory]
    [InlineData(0x30, false)]   // starts at glyph 0
    [InlineData(0x31, true)]
    [InlineData(0x20000, true)]
    [InlineData(0x20001, false)] // glyph 7 is past the 7 glyphs maxp declares
    [InlineData(0x41, true)]     // from the format 4 table beside it
    public void Format_12_reaches_past_the_basic_plane_and_adds_to_format_4(int codePoint, bool mapped)
    {
        // Two subtables are given at once, and the results must be merged: 0x41 comes from format
        // 4, 0x20000 from format 12. With 7 glyphs declared, the highest valid id is 6.
        var font = FontCoverage.FromBytes(TinyFont.Sfnt(new[]
        {
            ("cmap", TinyFont.Cmap((0, 3, TinyFont.Format4()), (3, 10, TinyFont.Format12()))),
            ("maxp", TinyFont.Maxp(7)),
        }));
        Assert.Equal(mapped, font.HasGlyph(codePoint));
    }

    [Fact]
    public void A_collection_is_read_from_its_first_face()
    {
        var font = FontCoverage.FromBytes(TinyFont.Collection(new[] { ("cmap", TinyFont.Cmap((3, 1, TinyFont.Format4()))) }));
        Assert.True(font.HasGlyph('B'));
        // The five are A, B, C, U+4E00 and U+4E02; U+4E01 maps to glyph 0 and is not counted.
        Assert.Equal(5, font.Count);
    }

    /// <summary>
    /// Each case pairs a label with bytes that fail at a different point. The cut at 60 bytes falls
    /// after the 12-byte header and the single 16-byte table entry, so the directory is whole but
    /// its table is not.
    /// </summary>
    public static TheoryData<string, byte[]> Broken => new()
    {
        { "not a TrueType", Encoding.ASCII.GetBytes("GIF89a and some more bytes") },
        { "no cmap", TinyFont.Sfnt(new[] { ("maxp", TinyFont.Maxp(3)) }) },
        { "no Unicode cmap", TinyFont.Sfnt(new[] { ("cmap", TinyFont.Cmap((1, 0, TinyFont.Format4()))) }) },
        { "cut short", TinyFont.Sfnt(new[] { ("cmap", TinyFont.Cmap((3, 1, TinyFont.Format4()))) })[..60] },
        { "empty", Array.Empty<byte>() },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_file_that_is_not_a_usable_font_is_refused_with_a_reason(string why, byte[] data)
    {
        var e = Assert.Throws<InvalidDataException>(() => FontCoverage.FromBytes(data));
        // The label is used just as the failure message, to tell which case gave an empty reason.
        Assert.False(string.IsNullOrWhiteSpace(e.Message), why);
    }

    [Fact]
    public void Loading_names_the_file_that_failed()
    {
        // The random part of the name keeps parallel runs from sharing a file.
        string path = Path.Combine(Path.GetTempPath(), $"not-a-font-{Guid.NewGuid():N}.ttf");
        File.WriteAllText(path, "plain text");
        try
        {
            var e = Assert.Throws<InvalidDataException>(() => FontCoverage.Load(path));
            // FromBytes never sees a path, so Load has to add it to the message.
            Assert.Contains(path, e.Message);
        }
        finally
        {
            // Runs even when an assertion fails, so no temporary file is left behind.
            File.Delete(path);
        }
    }
}
