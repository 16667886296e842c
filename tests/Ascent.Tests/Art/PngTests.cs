/*
 * Checks PngWriter and PngReader against each other by round trip, then their refusal of bad sizes
 * and damaged data. Pattern supplies the pixels, the same for a given size on each call.
 */
using Ascent.Platform.Art;
using Xunit;

namespace Ascent.Tests.Art;

public class PngTests
{
    /// <summary>Pixels that make every row filter win somewhere: flat runs, gradients and noise.</summary>
    private static byte[] Pattern(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        // The fixed seed makes a failure repeatable.
        var rng = new Random(7);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                switch (y % 3)
                {
                    case 0: rgba[i] = 200; rgba[i + 1] = 10; rgba[i + 2] = 10; rgba[i + 3] = 255; break;
                    // The casts keep the low eight bits, so wide rows wrap: x = 29 gives 261,
                    // stored as 5.
                    case 1: rgba[i] = (byte)(x * 9); rgba[i + 1] = (byte)(y * 13); rgba[i + 2] = (byte)(x + y); rgba[i + 3] = (byte)(255 - x); break;
                    default: rng.NextBytes(rgba.AsSpan(i, 4)); break;
                }
            }
        }
        return rgba;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(17, 9)]
    [InlineData(64, 33)]
    public void Encoded_pixels_decode_back_exactly(int w, int h)
    {
        var rgba = Pattern(w, h);
        var image = PngReader.Decode(PngWriter.Encode(w, h, rgba));
        Assert.Equal((w, h), (image.Width, image.Height));
        Assert.Equal(rgba, image.Rgba);
    }

    [Fact]
    public void Encoding_is_deterministic_and_refuses_a_wrong_buffer()
    {
        var rgba = Pattern(20, 20);
        Assert.Equal(PngWriter.Encode(20, 20, rgba), PngWriter.Encode(20, 20, rgba));
        // 20 x 19 needs 1520 bytes and the buffer has 1600. Assert.Throws wants the exact type, so
        // a derived exception would fail here.
        Assert.Throws<ArgumentException>(() => PngWriter.Encode(20, 19, rgba));
        Assert.Throws<ArgumentOutOfRangeException>(() => PngWriter.Encode(0, 0, []));
    }

    [Fact]
    public void A_damaged_file_is_refused_by_its_checksum()
    {
        var png = PngWriter.Encode(4, 4, Pattern(4, 4));
        // A PNG ends with the 12-byte IEND chunk, preceded by the 4-byte CRC of the chunk before
        // it, so this position is still in that chunk's data.
        png[^20] ^= 0x40; // inside the image data
        var e = Assert.Throws<InvalidDataException>(() => PngReader.Decode(png));
        Assert.Contains("CRC", e.Message);
    }
}
