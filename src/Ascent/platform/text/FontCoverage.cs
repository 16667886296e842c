using System.Buffers.Binary;
using System.Text;

namespace Ascent.Platform.Fonts;

/// <summary>
/// Which characters a TrueType/OpenType font can draw, read from its <c>cmap</c> table (the Unicode subtables of
/// formats 4 and 12). It answers "will this text show, or show empty boxes?" without a rasteriser, so content
/// checks can run headless. A font collection (.ttc) is read from its first face.
/// </summary>
public sealed class FontCoverage
{
    private readonly HashSet<int> _codePoints;

    private FontCoverage(HashSet<int> codePoints)
    {
        _codePoints = codePoints;
    }

    /// <summary>How many code points map to a glyph.</summary>
    public int Count => _codePoints.Count;

    public static FontCoverage Load(string path)
    {
        byte[] data = File.ReadAllBytes(path);
        try
        {
            return FromBytes(data);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }

    /// <exception cref="InvalidDataException">the data is not a font, has no Unicode cmap, or is cut short.</exception>
    public static FontCoverage FromBytes(ReadOnlySpan<byte> font)
    {
        var r = new Reader(font);
        int faceStart = 0;
        if (r.U32(0) == Tag("ttcf"))
        {
            if (r.U32(8) == 0) throw new InvalidDataException("the font collection holds no face");
            faceStart = checked((int)r.U32(12));
        }
        uint version = r.U32(faceStart);
        if (version != 0x00010000 && version != Tag("OTTO") && version != Tag("true"))
            throw new InvalidDataException($"not a TrueType or OpenType font (starts with 0x{version:X8})");

        int tables = r.U16(faceStart + 4);
        int cmap = -1, maxp = -1;
        for (int i = 0; i < tables; i++)
        {
            int record = faceStart + 12 + 16 * i;
            uint tag = r.U32(record);
            int offset = checked((int)r.U32(record + 8));
            if (tag == Tag("cmap")) cmap = offset;
            else if (tag == Tag("maxp")) maxp = offset;
        }
        if (cmap < 0) throw new InvalidDataException("the font has no cmap table");
        // Glyph ids at or past the glyph count point at nothing; without maxp, trust the cmap.
        int glyphCount = maxp >= 0 ? r.U16(maxp + 4) : int.MaxValue;

        var codePoints = new HashSet<int>();
        bool readAny = false;
        int subtables = r.U16(cmap + 2);
        for (int i = 0; i < subtables; i++)
        {
            int record = cmap + 4 + 8 * i;
            int platform = r.U16(record), encoding = r.U16(record + 2);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            int at = cmap + checked((int)r.U32(record + 4));
            switch (r.U16(at))
            {
                case 4:
                    ReadFormat4(r, at, glyphCount, codePoints);
                    readAny = true;
                    break;
                case 12:
                    ReadFormat12(r, at, glyphCount, codePoints);
                    readAny = true;
                    break;
            }
        }
        if (!readAny) throw new InvalidDataException("the font has no Unicode cmap of format 4 or 12");
        return new FontCoverage(codePoints);
    }

    public bool HasGlyph(int codePoint) => _codePoints.Contains(codePoint);

    public bool HasGlyph(Rune rune) => _codePoints.Contains(rune.Value);

    /// <summary>The distinct characters of <paramref name="text"/> the font cannot draw, in order of first use; line
    /// breaks, tabs and other control or format characters are never drawn and are skipped.</summary>
    public List<Rune> Missing(string text)
    {
        var missing = new List<Rune>();
        foreach (var rune in text.EnumerateRunes())
        {
            if (!IsDrawn(rune) || HasGlyph(rune) || missing.Contains(rune)) continue;
            missing.Add(rune);
        }
        return missing;
    }

    /// <summary>Whether a character is meant to be drawn as a glyph (control and format characters are not).</summary>
    public static bool IsDrawn(Rune rune) => Rune.GetUnicodeCategory(rune) switch
    {
        System.Globalization.UnicodeCategory.Control => false,
        System.Globalization.UnicodeCategory.Format => false,
        System.Globalization.UnicodeCategory.LineSeparator => false,
        System.Globalization.UnicodeCategory.ParagraphSeparator => false,
        _ => true,
    };

    // Format 4: segments of 16-bit code points, each mapped by a delta or through a glyph id array.
    private static void ReadFormat4(Reader r, int at, int glyphCount, HashSet<int> into)
    {
        int segments = r.U16(at + 6) / 2;
        int ends = at + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, rangeOffsets = deltas + 2 * segments;
        for (int s = 0; s < segments; s++)
        {
            int end = r.U16(ends + 2 * s), start = r.U16(starts + 2 * s);
            int delta = r.U16(deltas + 2 * s);
            int rangeOffsetAt = rangeOffsets + 2 * s;
            int rangeOffset = r.U16(rangeOffsetAt);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    glyph = r.U16(rangeOffsetAt + rangeOffset + 2 * (c - start));
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0 && glyph < glyphCount) into.Add(c);
            }
        }
    }

    // Format 12: groups of consecutive 32-bit code points mapped to consecutive glyphs.
    private static void ReadFormat12(Reader r, int at, int glyphCount, HashSet<int> into)
    {
        long groups = r.U32(at + 12);
        for (long g = 0; g < groups; g++)
        {
            int group = checked(at + 16 + (int)(12 * g));
            uint start = r.U32(group), end = r.U32(group + 4), glyph = r.U32(group + 8);
            if (end < start || end > 0x10FFFF)
                throw new InvalidDataException($"cmap group U+{start:X4}..U+{end:X4} is not a range of code points");
            for (uint c = start; c <= end; c++, glyph++)
                if (glyph != 0 && glyph < glyphCount) into.Add((int)c);
        }
    }

    private static uint Tag(string four) =>
        (uint)four[0] << 24 | (uint)four[1] << 16 | (uint)four[2] << 8 | four[3];

    /// <summary>Big-endian reads that fail with a clear message past the end of the data.</summary>
    private readonly ref struct Reader
    {
        private readonly ReadOnlySpan<byte> _data;

        public Reader(ReadOnlySpan<byte> data)
        {
            _data = data;
        }

        public int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(Slice(at, 2));

        public uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(Slice(at, 4));

        private ReadOnlySpan<byte> Slice(int at, int length)
        {
            if (at < 0 || at > _data.Length - length)
                throw new InvalidDataException($"the font is cut short (a read at byte {at} of {_data.Length})");
            return _data.Slice(at, length);
        }
    }
}
