/*
 * Turns text into the positions of its lit pixels and leaves colour and scale to the caller. Build
 * parses the drawn glyph rows once, when the class is initialised, into flat arrays of 18 flags.
 * Draw then looks each character up and reports its lit pixels through a callback. MeasureWidth
 * uses the same advance without touching the glyphs, so callers can align or wrap text before
 * drawing it.
 */
namespace Ascent.Tools.Gallery;

/// <summary>
/// A tiny 3 × 5 bitmap font (plus one descender row) for labelling sprites in the gallery: ASCII letters, digits
/// and the few signs resource names use. Anything else draws as '?'.
/// </summary>
public static class PixelFont
{
    public const int GlyphWidth = 3;
    public const int GlyphHeight = 6;
    /// <summary>
    /// The extra column is the blank gap between characters.
    /// </summary>
    public const int Advance = GlyphWidth + 1;
    /// <summary>
    /// Leaves two blank rows below the descender row, so stacked lines do not touch.
    /// </summary>
    public const int LineHeight = GlyphHeight + 2;

    private static readonly Dictionary<char, bool[]> Glyphs = Build();

    /// <summary>
    /// The last character has no gap after it, hence the minus one: three characters take 11
    /// pixels. Empty text is a case of its own, or it would give -1. The result is in font pixels,
    /// so callers multiply it by their scale.
    /// </summary>
    public static int MeasureWidth(string text) => text.Length == 0 ? 0 : text.Length * Advance - 1;

    /// <summary>Calls <paramref name="plot"/> for every lit pixel of the text, with (0, 0) the top-left of the line.</summary>
    public static void Draw(string text, Action<int, int> plot)
    {
        for (int i = 0; i < text.Length; i++)
        {
            // The lookup is case-sensitive, and the '?' entry must stay in the table, as each
            // unknown character falls back to it. A line break is unknown too: it draws as '?' and
            // starts no new line.
            var glyph = Glyphs.TryGetValue(text[i], out var g) ? g : Glyphs['?'];
            for (int y = 0; y < GlyphHeight; y++)
            {
                for (int x = 0; x < GlyphWidth; x++)
                {
                    // Flags are stored row by row, so column 1 of row 2 is flag 7. The third
                    // character starts at x = 8.
                    if (glyph[y * GlyphWidth + x]) plot(i * Advance + x, y);
                }
            }
        }
    }

    private static Dictionary<char, bool[]> Build()
    {
        // Rows top to bottom; a sixth row, when given, hangs below the baseline.
        var rows = new Dictionary<char, string>
        {
            ['A'] = ".#. #.# ### #.# #.#", ['B'] = "##. #.# ##. #.# ##.", ['C'] = ".## #.. #.. #.. .##",
            ['D'] = "##. #.# #.# #.# ##.", ['E'] = "### #.. ##. #.. ###", ['F'] = "### #.. ##. #.. #..",
            ['G'] = ".## #.. #.# #.# .##", ['H'] = "#.# #.# ### #.# #.#", ['I'] = "### .#. .#. .#. ###",
            ['J'] = "..# ..# ..# #.# .#.", ['K'] = "#.# #.# ##. #.# #.#", ['L'] = "#.. #.. #.. #.. ###",
            ['M'] = "#.# ### ### #.# #.#", ['N'] = "##. #.# #.# #.# #.#", ['O'] = ".#. #.# #.# #.# .#.",
            ['P'] = "##. #.# ##. #.. #..", ['Q'] = ".#. #.# #.# ### .##", ['R'] = "##. #.# ##. #.# #.#",
            ['S'] = ".## #.. .#. ..# ##.", ['T'] = "### .#. .#. .#. .#.", ['U'] = "#.# #.# #.# #.# ###",
            ['V'] = "#.# #.# #.# #.# .#.", ['W'] = "#.# #.# ### ### #.#", ['X'] = "#.# #.# .#. #.# #.#",
            ['Y'] = "#.# #.# .#. .#. .#.", ['Z'] = "### ..# .#. #.. ###",
            ['a'] = "... ##. .## #.# ###", ['b'] = "#.. #.. ##. #.# ##.", ['c'] = "... ... .## #.. .##",
            ['d'] = "..# ..# .## #.# .##", ['e'] = "... .## ### #.. .##", ['f'] = "..# .#. ### .#. .#.",
            ['g'] = "... .## #.# .## ..# ##.", ['h'] = "#.. #.. ##. #.# #.#", ['i'] = ".#. ... .#. .#. .#.",
            ['j'] = "..# ... ..# ..# #.# .#.", ['k'] = "#.. #.# ##. ##. #.#", ['l'] = "##. .#. .#. .#. ###",
            ['m'] = "... ... ### ### #.#", ['n'] = "... ... ##. #.# #.#", ['o'] = "... ... .#. #.# .#.",
            ['p'] = "... ##. #.# #.# ##. #..", ['q'] = "... .## #.# #.# .## ..#", ['r'] = "... ... .## #.. #..",
            ['s'] = "... .## #.. ..# ##.", ['t'] = ".#. ### .#. .#. .##", ['u'] = "... ... #.# #.# .##",
            ['v'] = "... ... #.# #.# .#.", ['w'] = "... ... #.# ### ###", ['x'] = "... ... #.# .#. #.#",
            ['y'] = "... #.# #.# .## ..# ##.", ['z'] = "... ### .#. #.. ###",
            ['0'] = "### #.# #.# #.# ###", ['1'] = ".#. ##. .#. .#. ###", ['2'] = "##. ..# .#. #.. ###",
            ['3'] = "##. ..# .#. ..# ##.", ['4'] = "#.# #.# ### ..# ..#", ['5'] = "### #.. ##. ..# ##.",
            ['6'] = ".## #.. ### #.# ###", ['7'] = "### ..# .#. .#. .#.", ['8'] = "### #.# ### #.# ###",
            ['9'] = "### #.# ### ..# ##.",
            ['/'] = "..# ..# .#. #.. #..", ['_'] = "... ... ... ... ###", ['#'] = "#.# ### #.# ### #.#",
            ['.'] = "... ... ... ... .#.", ['-'] = "... ... ### ... ...", [':'] = "... .#. ... .#. ...",
            ['('] = ".#. #.. #.. #.. .#.", [')'] = ".#. ..# ..# ..# .#.", [','] = "... ... ... .#. .#. #..",
            ['?'] = "##. ..# .#. ... .#.", ['!'] = ".#. .#. .#. ... .#.", ['+'] = "... .#. ### .#. ...",
            ['='] = "... ### ... ### ...", [' '] = "... ... ... ... ...", ['\''] = ".#. .#. ... ... ...",
            ['"'] = "#.# #.# ... ... ...", ['['] = "##. #.. #.. #.. ##.", [']'] = ".## ..# ..# ..# .##",
            ['<'] = "..# .#. #.. .#. ..#", ['>'] = "#.. .#. ..# .#. #..", ['*'] = "... #.# .#. #.# ...",
            ['%'] = "#.. ..# .#. #.. ..#", [';'] = "... .#. ... .#. .#. #..",
        };
        var glyphs = new Dictionary<char, bool[]>();
        foreach (var (c, text) in rows)
        {
            // Spaces separate the rows, so even the blank glyph is written with dots. Each glyph
            // needs five or six groups of at least three characters; a shorter group or a seventh
            // row would run out of bounds and fail the class's initialisation.
            var lines = text.Split(' ');
            // Flags start false, so a glyph with only five rows gets an empty descender row.
            var bits = new bool[GlyphWidth * GlyphHeight];
            for (int y = 0; y < lines.Length; y++)
            {
                // Only '#' lights a pixel. For 'L', the first four rows set flags 0, 3, 6 and 9,
                // and the fifth sets 12 to 14.
                for (int x = 0; x < GlyphWidth; x++) bits[y * GlyphWidth + x] = lines[y][x] == '#';
            }
            glyphs[c] = bits;
        }
        return glyphs;
    }
}
