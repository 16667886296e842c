/*
 * Encodes RGBA pixels as a PNG with one IHDR, one IDAT and one IEND chunk. For each row Encode
 * tries all five filters through Filter, keeps the one with the lowest score and feeds it to the
 * zlib stream. WriteChunk frames each chunk and adds the checksum from Crc32. PngReader reuses
 * Paeth and Crc32 to reverse the work.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Ascent.Platform.Art;

/// <summary>
/// A small PNG encoder for straight RGBA8 pixels (rows top to bottom), used for screenshots and the sprite gallery.
/// Each row picks the filter that leaves the smallest sum of residuals, the usual cheap heuristic; the output is
/// the same bytes for the same pixels.
/// </summary>
public static class PngWriter
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0d, 0x0a, 0x1a, 0x0a];

    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba, CompressionLevel level = CompressionLevel.Optimal)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a PNG needs at least one pixel");
        // The product is taken as long so that large dimensions cannot overflow int and match by
        // accident.
        if (rgba.Length != (long)width * height * 4) throw new ArgumentException($"{rgba.Length} bytes for {width}x{height} RGBA", nameof(rgba));

        using var output = new MemoryStream();
        output.Write(Signature);

        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;  // bits per channel
        ihdr[9] = 6;  // RGBA
        ihdr[10] = 0; // deflate
        ihdr[11] = 0; // adaptive filtering
        ihdr[12] = 0; // no interlace
        WriteChunk(output, "IHDR", ihdr);

        using (var idat = new MemoryStream())
        {
            // The zlib stream must be disposed before the IDAT chunk is written, as that flushes
            // its last bytes; leaveOpen keeps the memory stream usable afterwards.
            using (var z = new ZLibStream(idat, level, leaveOpen: true))
            {
                int stride = width * 4;
                var line = new byte[stride + 1];
                var best = new byte[stride + 1];
                for (int y = 0; y < height; y++)
                {
                    var cur = rgba.Slice(y * stride, stride);
                    var prev = y > 0 ? rgba.Slice((y - 1) * stride, stride) : ReadOnlySpan<byte>.Empty;
                    long bestScore = long.MaxValue;
                    for (byte filter = 0; filter <= 4; filter++)
                    {
                        long score = Filter(filter, cur, prev, line);
                        // Strictly less, so a tie keeps the lower filter number. An all-zero first
                        // row scores 0 with each filter and stays at filter 0.
                        if (score < bestScore)
                        {
                            bestScore = score;
                            // Copied because the next filter overwrites line.
                            Buffer.BlockCopy(line, 0, best, 0, line.Length);
                        }
                    }
                    z.Write(best);
                }
            }
            // GetBuffer returns the whole backing array, which can be longer than the data, so it
            // is cut to Length.
            WriteChunk(output, "IDAT", idat.GetBuffer().AsSpan(0, (int)idat.Length));
        }
        WriteChunk(output, "IEND", ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    public static byte[] Encode(Texture texture) => Encode(texture.Width, texture.Height, texture.Rgba);

    public static void Write(string path, int width, int height, ReadOnlySpan<byte> rgba)
    {
        // Taking the full path first gives a bare file name a directory too.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, Encode(width, height, rgba));
    }

    /// <summary>Fills out[0] with the filter type and out[1..] with the filtered row; returns a size estimate.</summary>
    private static long Filter(byte type, ReadOnlySpan<byte> cur, ReadOnlySpan<byte> prev, byte[] output)
    {
        output[0] = type;
        long score = 0;
        bool hasPrev = !prev.IsEmpty;
        for (int i = 0; i < cur.Length; i++)
        {
            // Neighbours come from the unfiltered pixels, four bytes back for the same channel.
            // The reader has restored the same values by then, so both sides predict alike.
            int a = i >= 4 ? cur[i - 4] : 0;
            int b = hasPrev ? prev[i] : 0;
            int c = hasPrev && i >= 4 ? prev[i - 4] : 0;
            int predicted = type switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                _ => Paeth(a, b, c),
            };
            // Wraps modulo 256: 3 minus a prediction of 250 is stored as 9, and 9 + 250 wraps back
            // to 3 when read.
            byte v = (byte)(cur[i] - predicted);
            output[i + 1] = v;
            // Counts the byte as a signed distance from zero, so 255 adds 1 and 128 adds 128.
            score += v < 128 ? v : 256 - v;
        }
        return score;
    }

    /// <summary>
    /// Returns the neighbour closest to a + b - c. With a=10, b=20, c=12 the estimate is 18, the
    /// distances are 8, 2 and 6, and b wins.
    /// </summary>
    internal static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties go to a, then b, then c; the PNG standard fixes this order, and another would
        // decode wrongly elsewhere.
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        // The length counts only the data, not the type or the CRC.
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        output.Write(head);
        output.Write(data);
        // The checksum runs over the type and then the data, chained through two Update calls
        // without joining them in one buffer.
        uint crc = Crc32.Update(Crc32.Start, head[4..]);
        crc = Crc32.Finish(Crc32.Update(crc, data));
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        output.Write(tail);
    }
}

/// <summary>The CRC-32 that PNG chunks carry (the zlib polynomial, reflected).</summary>
internal static class Crc32
{
    /// <summary>
    /// Begin with Start, pass each result into the next Update, and call Finish once at the end.
    /// </summary>
    public const uint Start = 0xffffffffu;

    private static readonly uint[] Table = BuildTable();

    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        // Handles a byte at a time: the table holds the effect of eight single-bit steps on the
        // low byte.
        foreach (byte b in data) crc = Table[(crc ^ b) & 0xff] ^ (crc >> 8);
        return crc;
    }

    public static uint Finish(uint crc) => crc ^ 0xffffffffu;

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // A set low bit shifts out and mixes in the polynomial. For n = 128, seven shifts
            // leave 1 and the eighth step gives 0xedb88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xedb88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
