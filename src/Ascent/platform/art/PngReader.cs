/*
 * Decodes a PNG held in memory into RGBA bytes, rows top to bottom. Decode walks the chunks and
 * checks each CRC, gathers the IDAT data, inflates it, then undoes the row filters. It shares
 * Crc32 and the Paeth predictor with PngWriter, so a change to either affects both directions.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Ascent.Platform.Art;

/// <summary>
/// Reads back the PNGs the game writes (8-bit RGBA or RGB, no interlace), so screenshots can be compared in tests
/// and tools. Anything else is refused with a clear message rather than guessed at.
/// </summary>
public static class PngReader
{
    public readonly record struct Image(int Width, int Height, byte[] Rgba);

    public static Image Decode(ReadOnlySpan<byte> png)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0d, 0x0a, 0x1a, 0x0a];
        if (png.Length < 8 || !png[..8].SequenceEqual(signature)) throw new InvalidDataException("not a PNG (bad signature)");
        int pos = 8, width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        bool sawEnd = false;
        // Twelve bytes is the smallest chunk: length, type and CRC of four bytes each, with no
        // data.
        while (pos + 12 <= png.Length && !sawEnd)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            // Lengths are read as signed, so one above int.MaxValue shows up as negative.
            if (length < 0 || pos + 12 + length > png.Length) throw new InvalidDataException("PNG chunk runs past the end of the file");
            // The CRC covers the type and the data but not the length field.
            var typeAndData = png.Slice(pos + 4, 4 + length);
            string type = System.Text.Encoding.ASCII.GetString(typeAndData[..4]);
            var data = typeAndData[4..];
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + length)..]);
            if (Crc32.Finish(Crc32.Update(Crc32.Start, typeAndData)) != crc) throw new InvalidDataException($"PNG chunk {type} has a bad CRC");
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    if (data[8] != 8 || data[12] != 0 || (data[9] != 6 && data[9] != 2))
                        throw new InvalidDataException("only 8-bit RGB or RGBA PNGs without interlace are read");
                    channels = data[9] == 6 ? 4 : 3;
                    break;
                case "IDAT":
                    // Several IDAT chunks form one zlib stream, so they are joined before
                    // inflating.
                    idat.Write(data);
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
            }
            // Chunks of other types are skipped once their CRC has passed. An IHDR at 8 with 13
            // data bytes puts the next chunk at 33.
            pos += 12 + length;
        }
        if (width <= 0 || height <= 0) throw new InvalidDataException("PNG has no IHDR");

        int stride = width * channels;
        // Each row carries one leading filter byte: a 2x2 RGB image has a stride of 6 and 14 raw
        // bytes.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < raw.Length)
            {
                // A read may return fewer bytes than asked for, hence the loop; zero means the
                // stream ended early.
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("PNG image data is shorter than its size");
                read += n;
            }
        }

        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var dst = pixels.AsSpan(y * stride, stride);
            var prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            for (int i = 0; i < stride; i++)
            {
                // The neighbours left (a), above (b) and above left (c) are taken from bytes
                // already restored, so rows and bytes must be processed in this order. Neighbours
                // outside the image count as zero.
                int a = i >= channels ? dst[i - channels] : 0;
                int b = y > 0 ? prev[i] : 0;
                int c = y > 0 && i >= channels ? prev[i - channels] : 0;
                int predicted = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => PngWriter.Paeth(a, b, c),
                    _ => throw new InvalidDataException($"PNG row {y} has unknown filter {filter}"),
                };
                // The cast wraps modulo 256, undoing the writer's subtraction: 250 plus a
                // prediction of 10 gives 4.
                dst[i] = (byte)(src[i] + predicted);
            }
        }
        if (channels == 4) return new Image(width, height, pixels);
        // RGB pixels are widened to four bytes with full alpha, so callers get one layout for both
        // kinds.
        var rgba = new byte[width * height * 4];
        for (int p = 0; p < width * height; p++)
        {
            rgba[p * 4] = pixels[p * 3];
            rgba[p * 4 + 1] = pixels[p * 3 + 1];
            rgba[p * 4 + 2] = pixels[p * 3 + 2];
            rgba[p * 4 + 3] = 255;
        }
        return new Image(width, height, rgba);
    }
}
