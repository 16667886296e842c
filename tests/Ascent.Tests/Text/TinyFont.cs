namespace Ascent.Tests.Fonts;

/// <summary>Hand-made font files holding only what a cmap reader looks at: the table directory, cmap and maxp.</summary>
public static class TinyFont
{
    public const uint TrueType = 0x00010000;

    /// <summary>An sfnt file; <paramref name="at"/> is where it starts inside a larger file (a collection).</summary>
    public static byte[] Sfnt(IReadOnlyList<(string tag, byte[] data)> tables, uint version = TrueType, int at = 0)
    {
        var head = new BigEndian();
        head.U32(version).U16(tables.Count).U16(0).U16(0).U16(0);
        var body = new BigEndian();
        int dataStart = at + 12 + 16 * tables.Count;
        foreach (var (tag, data) in tables)
        {
            head.Tag(tag).U32(0).U32((uint)(dataStart + body.Length)).U32((uint)data.Length);
            body.Bytes(data);
            while (body.Length % 4 != 0) body.U8(0);
        }
        return head.Bytes(body.ToArray()).ToArray();
    }

    /// <summary>A collection of one face.</summary>
    public static byte[] Collection(IReadOnlyList<(string tag, byte[] data)> tables) =>
        new BigEndian().Tag("ttcf").U32(0x00010000).U32(1).U32(16).Bytes(Sfnt(tables, at: 16)).ToArray();

    public static byte[] Maxp(int glyphs) => new BigEndian().U32(0x00005000).U16(glyphs).ToArray();

    public static byte[] Cmap(params (int platform, int encoding, byte[] subtable)[] subtables)
    {
        var w = new BigEndian().U16(0).U16(subtables.Length);
        int offset = 4 + 8 * subtables.Length;
        foreach (var (platform, encoding, subtable) in subtables)
        {
            w.U16(platform).U16(encoding).U32((uint)offset);
            offset += subtable.Length;
        }
        foreach (var s in subtables) w.Bytes(s.subtable);
        return w.ToArray();
    }

    /// <summary>
    /// Format 4 with three segments: 'A'..'C' mapped by delta to glyphs 1..3; U+4E00..U+4E02 through the glyph id
    /// array as 4, 0 (unmapped), 5; and the closing U+FFFF segment.
    /// </summary>
    public static byte[] Format4()
    {
        const int segments = 3;
        var w = new BigEndian().U16(4).U16(0).U16(0).U16(segments * 2).U16(0).U16(0).U16(0);
        w.U16(0x43).U16(0x4E02).U16(0xFFFF);            // end codes
        w.U16(0);                                       // reserved
        w.U16(0x41).U16(0x4E00).U16(0xFFFF);            // start codes
        w.U16((1 - 0x41) & 0xFFFF).U16(0).U16(1);       // deltas
        // Range offsets count from their own slot: segment 1 sits two slots before the glyph id array.
        w.U16(0).U16(2 * 2).U16(0);
        w.U16(4).U16(0).U16(5);                         // glyph ids
        return w.ToArray();
    }

    /// <summary>Format 12: '0'..'1' from glyph 0 (so only '1' maps), U+20000..U+20001 to glyphs 6 and 7.</summary>
    public static byte[] Format12()
    {
        var w = new BigEndian().U16(12).U16(0).U32(16 + 12 * 2).U32(0).U32(2);
        w.U32(0x30).U32(0x31).U32(0);
        w.U32(0x20000).U32(0x20001).U32(6);
        return w.ToArray();
    }

    private sealed class BigEndian
    {
        private readonly List<byte> _bytes = new();

        public int Length => _bytes.Count;

        public BigEndian U8(int v)
        {
            _bytes.Add((byte)v);
            return this;
        }

        public BigEndian U16(int v) => U8(v >> 8).U8(v);

        public BigEndian U32(uint v) => U16((int)(v >> 16)).U16((int)(v & 0xFFFF));

        public BigEndian Tag(string four) => U8(four[0]).U8(four[1]).U8(four[2]).U8(four[3]);

        public BigEndian Bytes(byte[] data)
        {
            _bytes.AddRange(data);
            return this;
        }

        public byte[] ToArray() => _bytes.ToArray();
    }
}
