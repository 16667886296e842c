/*
 * Holds the skin's documentation, its source files and its loaded sprites to one another. The
 * doc's table rows are parsed once into entries, and the tests compare these with the folder
 * listing or look up their sheets in a library that is also loaded once. Most checks gather their
 * findings in a list and assert at the end, so one run shows the full set of problems. Sheets that
 * fail to load are reported by the load test alone; the pixel tests skip them.
 */
using Ascent.Platform;
using Ascent.Platform.Art;
using Xunit;

namespace Ascent.Tests.Art;

/// <summary>
/// The UI skin as docs/ui-skin.md promises it: every sprite listed there loads with the size, frame count and
/// nine-slice border the doc gives, and the skin folder holds nothing the doc forgets.
/// </summary>
public sealed class UiSkinTests
{
    /// <summary>
    /// Serves both as the marker of a table row in the doc and as the prefix that turns a file name
    /// into a sprite path, so the two sides compare as equal strings.
    /// </summary>
    private const string Folder = "Sprites/UI/";

    /// <summary>
    /// Loading is put off until a test asks for it and then shared by the class.
    /// </summary>
    private static readonly Lazy<SpriteLibrary> Library = new(() => SpriteLibrary.Load(ArtContent.Dir));
    /// <summary>
    /// The assertions inside ReadDoc run when a test first reads the value. Lazy keeps an exception
    /// from its factory, so a malformed row fails each test that uses the doc, with the same
    /// message.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<DocEntry>> Doc = new(ReadDoc);

    /// <summary>One row of a sprite table in the doc.</summary>
    private sealed record DocEntry(string Path, int Width, int Height, int Frames, SliceBorder Border, int Line);

    /// <summary>
    /// The docs folder is looked for beside the art content folder, not in the test's working
    /// directory.
    /// </summary>
    private static string DocFile => Path.GetFullPath(Path.Combine(ArtContent.Dir, "..", "docs", "ui-skin.md"));

    /// <summary>
    /// Picks the sprite rows out of the page by their opening characters and ignores other lines,
    /// so headings and prose may change freely. A matching row must have the expected shape, or the
    /// read stops there.
    /// </summary>
    private static IReadOnlyList<DocEntry> ReadDoc()
    {
        var entries = new List<DocEntry>();
        var lines = File.ReadAllLines(DocFile);
        for (int i = 0; i < lines.Length; i++)
        {
            if (!lines[i].StartsWith("| `" + Folder, StringComparison.Ordinal)) continue;
            // The pipes at both ends of a row produce an empty first and last cell, so five
            // columns make seven cells and the path is at index 1.
            var cells = lines[i].Split('|').Select(c => c.Trim()).ToArray();
            // "", "`path`", "W × H", "frames", "L T R B" or "—", "use", ""
            string where = $"docs/ui-skin.md:{i + 1}";
            Assert.True(cells.Length >= 7, $"{where}: expected five columns");
            // The separator is the multiplication sign, not the letter x; the parts are trimmed
            // before parsing.
            var size = cells[2].Split('×').Select(s => int.Parse(s.Trim())).ToArray();
            Assert.True(size.Length == 2, $"{where}: size '{cells[2]}' is not W × H");
            // A dash in the doc leaves this default value, which the load test then compares with
            // the sprite's border like any other.
            var border = default(SliceBorder);
            if (cells[4] != "—")
            {
                var b = cells[4].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
                Assert.True(b.Length == 4, $"{where}: border '{cells[4]}' is not L T R B");
                border = new SliceBorder(b[0], b[1], b[2], b[3]);
            }
            // The loop index starts at zero, so one is added to give the line number an editor
            // shows.
            entries.Add(new DocEntry(cells[1].Trim('`'), size[0], size[1], int.Parse(cells[3]), border, i + 1));
        }
        return entries;
    }

    [Fact]
    public void The_doc_and_the_skin_folder_list_the_same_sprites()
    {
        var listed = Doc.Value.Select(e => e.Path).ToList();
        Assert.True(listed.Count > 0, "no sprite rows found in docs/ui-skin.md");
        // Duplicates need their own check because the set comparisons below treat a path listed
        // twice as listed once.
        var twice = listed.GroupBy(p => p).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(twice.Count == 0, "listed twice in docs/ui-skin.md: " + string.Join(", ", twice));

        string dir = Path.Combine(ArtContent.Dir, "Sprites", "UI");
        // A file a/b.txt under the skin folder becomes Sprites/UI/a/b: separators are made forward
        // slashes and the last four characters, ".txt", are cut off. The comparison is ordinal, so
        // letter case must match the doc.
        var files = Directory.EnumerateFiles(dir, "*.txt", SearchOption.AllDirectories)
            .Select(f => Folder + Path.GetRelativePath(dir, f).Replace('\\', '/')[..^4])
            .ToHashSet(StringComparer.Ordinal);
        var undocumented = files.Except(listed).Order(StringComparer.Ordinal).ToList();
        var missing = listed.Except(files).ToList();
        Assert.True(undocumented.Count == 0, "sources missing from docs/ui-skin.md: " + string.Join(", ", undocumented));
        Assert.True(missing.Count == 0, "listed in docs/ui-skin.md but no source file: " + string.Join(", ", missing));
    }

    [Fact]
    public void Every_listed_sprite_loads_with_its_documented_size_frames_and_border()
    {
        var lib = Library.Value;
        var problems = new List<string>();
        foreach (var e in Doc.Value)
        {
            string where = $"docs/ui-skin.md:{e.Line} {e.Path}";
            if (!lib.TryGetSheet(e.Path, out var sheet))
            {
                // The loader's own messages name the source file, so those mentioning this path
                // explain the failure in the same line of output.
                var why = lib.Errors.Where(m => m.Contains(e.Path + ".txt", StringComparison.Ordinal));
                problems.Add($"{where}: does not load. {string.Join(" ", why)}");
                continue;
            }
            if (sheet.Sprites.Count != e.Frames) problems.Add($"{where}: {sheet.Sprites.Count} frames, doc says {e.Frames}");
            // Measuring the first frame is enough, because a source gives its size and border once
            // for the whole sheet.
            var first = sheet.Sprites[0];
            if (first.Rect.Width != e.Width || first.Rect.Height != e.Height)
                problems.Add($"{where}: {first.Rect.Width} × {first.Rect.Height}, doc says {e.Width} × {e.Height}");
            if (first.Border != e.Border) problems.Add($"{where}: border {Show(first.Border)}, doc says {Show(e.Border)}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// A nine-slice border must leave a middle to stretch, and whatever stretches must be one colour along the
    /// stretch: a pattern in an edge band or the middle smears into uneven stripes on a large panel.
    /// </summary>
    [Fact]
    public void Nine_slice_borders_fit_their_frames_and_stretch_flat()
    {
        var problems = new List<string>();
        foreach (var e in Doc.Value.Where(e => !e.Border.IsEmpty))
        {
            if (!Library.Value.TryGetSheet(e.Path, out var sheet)) continue; // reported by the load test
            var b = e.Border;
            // Equality fails too: borders of 8 and 8 in a 16-wide frame leave no column to
            // stretch, while 7 and 8 leave one.
            if (b.Left + b.Right >= e.Width || b.Top + b.Bottom >= e.Height)
            {
                problems.Add($"{e.Path}: border {Show(b)} leaves no middle in a {e.Width} × {e.Height} frame");
                continue;
            }
            for (int i = 0; i < sheet.Sprites.Count; i++)
            {
                var s = sheet.Sprites[i];
                for (int y = 0; y < s.Rect.Height; y++)
                {
                    // The first middle column is the reference and the rest are compared with it.
                    // In an 8-wide frame with borders of 2, columns 3 to 5 must match column 2.
                    // The rows of the top and bottom bands are included, as they stretch sideways
                    // as well. The break limits the output to one problem a row.
                    for (int x = b.Left + 1; x < s.Rect.Width - b.Right; x++)
                    {
                        if (Pixel(s, x, y) != Pixel(s, b.Left, y)) { problems.Add($"{e.Path}#{i}: row {y} is not flat where it stretches (column {x})"); break; }
                    }
                }
                // The same check turned by a quarter, for the side bands and the middle, which
                // stretch downwards. Passing both checks leaves the middle a single colour.
                for (int x = 0; x < s.Rect.Width; x++)
                {
                    for (int y = b.Top + 1; y < s.Rect.Height - b.Bottom; y++)
                    {
                        if (Pixel(s, x, y) != Pixel(s, x, b.Top)) { problems.Add($"{e.Path}#{i}: column {x} is not flat where it stretches (row {y})"); break; }
                    }
                }
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>A state sheet (button, key, field, check box) whose frames repeat shows no change when pressed or focused.</summary>
    [Fact]
    public void The_states_of_a_sheet_all_look_different()
    {
        var problems = new List<string>();
        foreach (var e in Doc.Value.Where(e => e.Frames > 1))
        {
            if (!Library.Value.TryGetSheet(e.Path, out var sheet)) continue;
            for (int i = 0; i < sheet.Sprites.Count; i++)
            {
                // Starting at i + 1 compares a pair once and never a frame with itself; four
                // frames give six pairs.
                for (int j = i + 1; j < sheet.Sprites.Count; j++)
                {
                    if (SamePixels(sheet.Sprites[i], sheet.Sprites[j])) problems.Add($"{e.Path}: frames {i} and {j} are identical");
                }
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Takes coordinates within the frame and adds the frame's place in the texture. With a texture
    /// 8 wide and a frame at x 4, y 0, pixel (1, 2) is at byte (2 * 8 + 4 + 1) * 4 = 84. The four
    /// bytes are packed into one number so that colour and alpha compare together.
    /// </summary>
    private static uint Pixel(Sprite s, int x, int y)
    {
        int o = ((s.Rect.Y + y) * s.Texture.Width + s.Rect.X + x) * 4;
        var p = s.Texture.Rgba;
        return (uint)(p[o] << 24 | p[o + 1] << 16 | p[o + 2] << 8 | p[o + 3]);
    }

    /// <summary>
    /// Walks the size of the first sprite only, so both must have the same size; frames of one
    /// sheet do.
    /// </summary>
    private static bool SamePixels(Sprite a, Sprite b)
    {
        for (int y = 0; y < a.Rect.Height; y++)
        {
            for (int x = 0; x < a.Rect.Width; x++)
            {
                if (Pixel(a, x, y) != Pixel(b, x, y)) return false;
            }
        }
        return true;
    }

    private static string Show(SliceBorder b) => b.IsEmpty ? "none" : $"{b.Left} {b.Top} {b.Right} {b.Bottom}";
}
