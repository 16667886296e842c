/*
 * Checks how sprite source text becomes a sheet, and what is reported when the text is wrong. The
 * good sources are compared down to single pixels, while the broken ones must yield a null sheet
 * and a message placed by file and line. Sheet tests go through one helper that gives the parser a
 * fixed two-colour palette and a new error list, so no errors carry over between cases. The last
 * test feeds bad text to the palette parser itself, which reports in the same file-and-line form.
 */
using System.Numerics;
using Ascent.Platform;
using Ascent.Platform.Art;
using Xunit;

namespace Ascent.Tests.Art;

public class SpriteSourceParserTests
{
    /// <summary>
    /// The two entries cover both colour forms: six digits give an opaque pixel (alpha 255), eight
    /// digits carry their own alpha, here hex 80, which is 128. The pixel checks below depend on
    /// these values.
    /// </summary>
    private static readonly SpritePalette Palette = SpritePalette.Parse("k #000000\nr #ff000080\n", "test palette");

    /// <summary>
    /// Returns the errors beside the sheet because a failed parse is seen in both: the sheet is
    /// null and the list says why. The file name "t.txt" is what the expected messages start with.
    /// </summary>
    private static (SpriteSheet? Sheet, List<string> Errors) Parse(string text)
    {
        var errors = new List<string>();
        var sheet = SpriteSourceParser.Parse("Sprites/Test/t", text, Palette, "t.txt", errors);
        return (sheet, errors);
    }

    [Fact]
    public void Frames_are_cut_row_major_with_their_pixels_pivot_and_border()
    {
        var (sheet, errors) = Parse("""
            # two frames a row, two rows
            size 2 2
            frames 2
            rows 2
            fps 4.5
            pivot 0.25 0
            border 1 0 1 0
            pixels
            k..r
            .k..
            # a comment between rows is allowed
            r...
            ...k

            """.Replace("            ", ""));
        Assert.Empty(errors);
        Assert.NotNull(sheet);
        Assert.Equal(4, sheet.Sprites.Count);
        Assert.Equal((2, 2, 4.5f), (sheet.FramesPerRow, sheet.Rows, sheet.Fps));
        // Frames are numbered along a row before going down. With two 2x2 frames a row, frame 1
        // starts at x 2, y 0 and frame 2 wraps to x 0, y 2.
        Assert.Equal(new RectI(2, 0, 2, 2), sheet[1].Rect);
        Assert.Equal(new RectI(0, 2, 2, 2), sheet[2].Rect);
        Assert.Equal(new Vector2(0.25f, 0f), sheet[3].Pivot);
        Assert.Equal(new SliceBorder(1, 0, 1, 0), sheet[0].Border);
        Assert.Equal(16f, sheet[0].PixelsPerUnit);
        Assert.Equal("Sprites/Test/t#3", sheet[3].Name);
        // Frames are rectangles into one shared texture, so pixel lookups must add the frame's own
        // offset.
        Assert.Same(sheet[0].Texture, sheet[3].Texture);

        var tex = sheet[0].Texture;
        Assert.Equal((4, 4), (tex.Width, tex.Height));
        // Four bytes a pixel in a texture four pixels wide: Px(3, 0) reads bytes 12 to 15, and
        // Px(0, 2) starts at byte 32.
        byte[] Px(int x, int y) => tex.Rgba.AsSpan((y * 4 + x) * 4, 4).ToArray();
        Assert.Equal(new byte[] { 0, 0, 0, 255 }, Px(0, 0));
        Assert.Equal(new byte[] { 255, 0, 0, 128 }, Px(3, 0));
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, Px(1, 0));
        // This pixel lies after the comment in the source, so it also proves that the comment did
        // not use up a pixel row.
        Assert.Equal(new byte[] { 255, 0, 0, 128 }, Px(0, 2));
        Assert.Equal(new byte[] { 0, 0, 0, 255 }, Px(3, 3));
    }

    [Fact]
    public void Defaults_are_one_frame_centred_pivot_no_border_and_crlf_is_fine()
    {
        // If the carriage return stayed on the row, "k" would count as two characters where one is
        // expected, and the parse would fail.
        var (sheet, errors) = Parse("size 1 1\r\npixels\r\nk\r\n");
        Assert.Empty(errors);
        Assert.Equal((1, 1, 0f), (sheet!.FramesPerRow, sheet.Rows, sheet.Fps));
        Assert.Equal(new Vector2(0.5f, 0.5f), sheet[0].Pivot);
        Assert.True(sheet[0].Border.IsEmpty);
    }

    // Each broken source must give exactly one line that names the file, the line and the problem.
    [Theory]
    [InlineData("size 2 1\npixels\nkQ\n", "t.txt:3:", "unknown character 'Q' at column 2")]
    [InlineData("size 2 1\npixels\nQQ\n", "t.txt:3:", "(and 1 more on this line)")]
    [InlineData("size 2 2\npixels\nkk\nk\n", "t.txt:4:", "row has 1 characters, expected 2")]
    [InlineData("size 2 1\nframes 2\npixels\nkk\n", "t.txt:4:", "row has 2 characters, expected 4")]
    [InlineData("frames 2\npixels\nkk\n", "t.txt:2:", "missing 'size W H'")]
    [InlineData("size 1 3\npixels\nk\nk\n", "t.txt:4:", "only 2 pixel rows, expected 3")]
    [InlineData("size 1 1\nrows 2\npixels\nk\n", "t.txt:4:", "only 1 pixel rows, expected 2")]
    [InlineData("size 1 1\npixels\nk\nk\n", "t.txt:4:", "more pixel rows than the 1 expected")]
    [InlineData("size 1 1\ncolour red\npixels\nk\n", "t.txt:2:", "unknown key 'colour'")]
    [InlineData("size 1 1\n", "t.txt:", "no 'pixels' line")]
    [InlineData("size 2 2\nk.\n.k\n", "t.txt:2:", "pixel rows start without a 'pixels' line")]
    [InlineData("size 0 4\npixels\n", "t.txt:1:", "'size' value '0' is not a whole number")]
    [InlineData("size 16\npixels\n", "t.txt:1:", "'size' takes 2 whole numbers, found 1")]
    [InlineData("size 1 1\nfps fast\npixels\nk\n", "t.txt:2:", "'fps' value 'fast' is not a number")]
    [InlineData("size 1 1\nsize 1 1\npixels\nk\n", "t.txt:2:", "'size' is given twice")]
    [InlineData("size 4 4\nborder 2 2 3 0\npixels\nkkkk\nkkkk\nkkkk\nkkkk\n", "t.txt:2:", "does not fit a 4x4 frame")]
    [InlineData("size 1000 1000\nframes 5\npixels\n", "t.txt:3:", "more than 4096 on a side")]
    public void A_broken_source_gives_one_error_naming_file_line_and_problem(string source, string where, string problem)
    {
        // The expected numbers come from the whole sheet, not one frame: size 2 1 with frames 2
        // needs rows of 4 characters, and 1000 wide times 5 frames is 5000, over the 4096 limit.
        // Missing rows are reported at the last row found.
        var (sheet, errors) = Parse(source);
        Assert.Null(sheet);
        // Exactly one error also means no follow-on noise: a malformed 'size' must not be reported
        // a second time as missing.
        var error = Assert.Single(errors);
        Assert.StartsWith(where, error);
        Assert.Contains(problem, error);
    }

    [Fact]
    public void Every_bad_row_is_reported_not_just_the_first()
    {
        // The row count is right, so the three errors come only from the rows: an unknown
        // character, a short row and another unknown character. They must arrive in source order.
        var (_, errors) = Parse("size 2 3\npixels\nkQ\nk\nZk\n");
        Assert.Equal(3, errors.Count);
        Assert.Contains(":3:", errors[0]);
        Assert.Contains(":4:", errors[1]);
        Assert.Contains(":5:", errors[2]);
    }

    [Theory]
    [InlineData(". #ffffff", "always transparent")]
    [InlineData("k #12345", "is not a colour")]
    [InlineData("k ff0000", "is not a colour")]
    [InlineData("k", "expected a character, a space and a colour")]
    [InlineData("kk #000000", "expected a character, a space and a colour")]
    [InlineData("a #000000\na #ffffff", "already in the palette")]
    public void Palette_problems_name_the_line(string text, string problem)
    {
        var errors = new List<string>();
        var palette = SpritePalette.Parse("# header\n" + text, "palette.txt", errors);
        var error = Assert.Single(errors);
        Assert.StartsWith($"palette.txt:{text.Split('\n').Length + 1}:", error);
        Assert.Contains(problem, error);
        // The transparent '.' must stay defined even when the palette text had an error.
        Assert.True(palette.Contains('.'));
    }
}
