/*
 * Checks the drawn hero, monster and character sheets against fixed lists, size and frame rules,
 * and the roster document. The tests share one lazily loaded SpriteLibrary and only read from it.
 * Most of them gather their findings in a list and assert once at the end, so a single run reports
 * every offending sheet. Pixel comparisons go through Pixels, which cuts a frame out of its
 * texture.
 */
using System.Numerics;
using Ascent.Platform;
using Ascent.Platform.Art;
using Xunit;

namespace Ascent.Tests.Art;

/// <summary>
/// The hero, the monsters and the story characters: every monster kind of the tower has its two-frame idle, only
/// the two great bosses, the mist dragon and the orc chieftain, are larger than a cell (the tile grid makes any
/// monster wider than one unit occupy a block of cells), the hero walks in four directions, and
/// docs/art-roster.md lists exactly what is drawn.
/// </summary>
public sealed class CharacterArtTests
{
    /// <summary>Every monster kind that climbs the tower, in order of first appearance.</summary>
    private static readonly int[] Roster =
    [
        20002, 20003, 20004, 20005, 20006, 20007, 20009, 20010, 20011, 20012, 20015, 20008, 20016, 20017, 20018,
        20020, 20021, 20013, 20014, 20022, 20019, 20023, 20024, 20025, 20026, 20049, 20027, 20028, 20029, 20030,
        20031, 20032, 20033, 20034, 20051, 20035, 20036, 20037, 20038, 20039, 20040, 20041, 20042, 20001, 20057,
    ];

    /// <summary>The bosses drawn three cells by three: the mist dragon of floor 50 and the orc chieftain of floor 20.</summary>
    private static readonly int[] LargeBosses = [20001, 20013];

    /// <summary>
    /// Sheet names below Sprites/Characters/, without an extension.
    /// </summary>
    private static readonly string[] Characters =
        ["guide", "warden", "cartographer", "merchant", "thief", "lamplighter", "guard", "captive_cell"];

    /// <summary>
    /// Used both as prefixes of sheet names and as fragments of error messages. The closing slash
    /// keeps a folder with a longer, similar name from matching.
    /// </summary>
    private static readonly string[] Folders = ["Sprites/Hero/", "Sprites/Monsters/", "Sprites/Characters/"];

    /// <summary>
    /// Loaded on first use and shared by the tests of this class, as reading the whole content
    /// folder for each would be wasteful.
    /// </summary>
    private static readonly Lazy<SpriteLibrary> Library = new(() => SpriteLibrary.Load(ArtContent.Dir));

    private static string DocFile => Path.GetFullPath(Path.Combine(ArtContent.Dir, "..", "docs", "art-roster.md"));

    /// <summary>
    /// For tests that cannot go on without the sheet: it fails at once and names the path. Tests
    /// that report missing sheets in a list call TryGetSheet themselves.
    /// </summary>
    private static SpriteSheet Sheet(string path)
    {
        Assert.True(Library.Value.TryGetSheet(path, out var sheet), $"{path} did not load");
        return sheet;
    }

    [Fact]
    public void Our_sources_load_without_a_single_problem()
    {
        // Errors start with the content folder's name, as in "content/Sprites/...", so the folder
        // is searched for inside the message and not at its start. Problems in other art folders
        // are ignored here.
        var ours = Library.Value.Errors.Where(e => Folders.Any(f => e.Contains(f, StringComparison.Ordinal))).ToList();
        Assert.True(ours.Count == 0, string.Join("\n", ours));
    }

    [Fact]
    public void Every_monster_kind_has_a_two_frame_idle()
    {
        // Guards the list itself: an id typed twice in place of another would lower the distinct
        // count to 44 and leave a monster unchecked.
        Assert.Equal(45, Roster.Distinct().Count());
        var wrong = new List<string>();
        foreach (int id in Roster)
        {
            string path = $"Sprites/Monsters/m{id}";
            if (!Library.Value.TryGetSheet(path, out var sheet)) wrong.Add($"{path}: missing");
            else if (sheet.FramesPerRow != 2 || sheet.Rows != 1) wrong.Add($"{path}: {sheet.FramesPerRow} x {sheet.Rows} frames");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void The_mist_dragon_and_the_orc_chieftain_are_three_by_three_and_every_other_monster_one_cell()
    {
        // The size comes from the first frame, in world units where one unit is one cell. Id 20013
        // must give 3 x 3, while 20002 must give 1 x 1.
        var wrong = Roster.Select(id => (id, size: Sheet($"Sprites/Monsters/m{id}")[0].WorldSize))
            .Where(m => m.size != (LargeBosses.Contains(m.id) ? new Vector2(3, 3) : Vector2.One))
            .Select(m => $"m{m.id} measures {m.size}")
            .ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        // Without this, a boss id absent from the roster would never be measured above.
        Assert.All(LargeBosses, id => Assert.Contains(id, Roster));
    }

    [Fact]
    public void Hero_has_two_walking_frames_for_each_of_four_directions()
    {
        var hero = Sheet("Sprites/Hero/hero");
        Assert.Equal(8, hero.Sprites.Count);
        Assert.Equal(2, hero.FramesPerRow);
        Assert.Equal(4, hero.Rows);
        Assert.All(hero.Sprites, s => Assert.Equal(Vector2.One, s.WorldSize));
        // Rows are down, left, right, up: each must read as its own facing, and each must step.
        var firstOfRow = Enumerable.Range(0, 4).Select(r => Pixels(hero[r * 2])).ToList();
        // Frames are numbered row by row, two to a row, so row 3 holds frames 6 and 7. The inner
        // loop starts at a + 1 to compare each pair of rows once, six pairs in all.
        for (int a = 0; a < 4; a++)
        {
            Assert.False(Pixels(hero[a * 2]).SequenceEqual(Pixels(hero[a * 2 + 1])), $"row {a} does not step");
            for (int b = a + 1; b < 4; b++)
                Assert.False(firstOfRow[a].SequenceEqual(firstOfRow[b]), $"rows {a} and {b} face the same way");
        }
    }

    [Fact]
    public void Characters_have_a_one_cell_two_frame_idle()
    {
        var wrong = new List<string>();
        foreach (string name in Characters)
        {
            string path = "Sprites/Characters/" + name;
            if (!Library.Value.TryGetSheet(path, out var sheet)) wrong.Add($"{path}: missing");
            else if (sheet.Sprites.Count != 2 || sheet[0].WorldSize != Vector2.One) wrong.Add($"{path}: {sheet.Sprites.Count} frames of {sheet[0].WorldSize}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void Every_idle_really_moves_and_no_frame_is_blank()
    {
        var wrong = new List<string>();
        foreach (string name in OurSheets())
        {
            var sheet = Sheet(name);
            var frames = sheet.Sprites.Select(Pixels).ToList();
            for (int i = 0; i < frames.Count; i++)
            {
                // A frame counts as drawn only if some pixel is fully opaque; a frame of faint
                // pixels alone is reported as blank.
                if (!HasOpaquePixel(frames[i])) wrong.Add($"{name}#{i} is blank");
            }
            // Limited to sheets of one row with two frames. The hero's four rows are compared in
            // their own test.
            if (sheet.FramesPerRow == 2 && sheet.Rows == 1 && frames[0].SequenceEqual(frames[1])) wrong.Add($"{name}: both idle frames are the same");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void Roster_doc_lists_exactly_the_sprites_that_are_drawn()
    {
        var lines = File.ReadAllLines(DocFile);
        var listed = new HashSet<string>(StringComparer.Ordinal);
        var wrong = new List<string>();
        for (int i = 0; i < lines.Length; i++)
        {
            // Only table rows whose first cell is a sprite path in backticks are read; headings
            // and prose are passed over.
            if (!lines[i].StartsWith("| `Sprites/", StringComparison.Ordinal)) continue;
            // "", "`path`", "who", "family", "W × H" cells, frames, ""
            var cells = lines[i].Split('|').Select(c => c.Trim()).ToArray();
            string where = $"docs/art-roster.md:{i + 1}";
            string path = cells[1].Trim('`');
            // Add returns false for a path already seen, which reveals a duplicate row.
            if (!listed.Add(path)) wrong.Add($"{where}: {path} listed twice");
            if (!Library.Value.TryGetSheet(path, out var sheet))
            {
                wrong.Add($"{where}: {path} is not drawn");
                // There is no sheet to measure, so the size and frame checks are left out for this
                // row.
                continue;
            }
            // A cell such as "3 × 3" becomes 3 and 3. The separator is the multiplication sign,
            // not the letter x; a cell that is not numeric throws here instead of joining the
            // list.
            var size = cells[4].Split('×').Select(s => int.Parse(s.Trim())).ToArray();
            if (sheet[0].WorldSize != new Vector2(size[0], size[1])) wrong.Add($"{where}: {path} measures {sheet[0].WorldSize}, the doc says {cells[4]}");
            if (sheet.Sprites.Count != int.Parse(cells[5])) wrong.Add($"{where}: {path} has {sheet.Sprites.Count} frames, the doc says {cells[5]}");
        }
        // The other direction: sheets in our folders that no row of the document mentions.
        wrong.AddRange(OurSheets().Where(n => !listed.Contains(n)).Select(n => $"{n} is drawn but missing from docs/art-roster.md"));
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    private static IEnumerable<string> OurSheets() =>
        Library.Value.Names.Where(n => Folders.Any(f => n.StartsWith(f, StringComparison.Ordinal)));

    /// <summary>The RGBA bytes of one frame, row by row.</summary>
    private static byte[] Pixels(Sprite sprite)
    {
        var r = sprite.Rect;
        var tex = sprite.Texture;
        var result = new byte[r.Width * r.Height * 4];
        // Texture rows are tex.Width pixels long, so a frame's rows do not lie next to each other
        // and are copied one at a time. For a 16-wide frame at X 16, Y 0 in a 32-wide texture, row
        // 1 is read from byte (32 + 16) * 4 = 192 and written at byte 64.
        for (int y = 0; y < r.Height; y++)
            Array.Copy(tex.Rgba, ((r.Y + y) * tex.Width + r.X) * 4, result, y * r.Width * 4, r.Width * 4);
        return result;
    }

    private static bool HasOpaquePixel(byte[] rgba)
    {
        // Alpha is the fourth byte of each pixel, so the scan starts at 3 and moves by 4.
        for (int i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] == 255) return true;
        }
        return false;
    }
}
