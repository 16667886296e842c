using Ascent.Platform.Art;
using StbImageSharp;

namespace Ascent.Platform.Http;

/// <summary>Turns downloaded picture bytes into a texture, and a texture into bytes for the cache.</summary>
public static class PictureCodec
{
    /// <summary>Wider or taller than this is no banner; it is refused rather than decoded into a huge buffer.</summary>
    public const int MaxSide = 4096;

    public static bool IsPng(ReadOnlySpan<byte> b) => b.Length > 8 && b[0] == 0x89 && b[1] == 'P' && b[2] == 'N' && b[3] == 'G';

    public static bool IsJpeg(ReadOnlySpan<byte> b) => b.Length > 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;

    /// <summary>A PNG or JPEG as a straight-alpha RGBA texture; null (with the reason) for anything else.</summary>
    public static Texture? Decode(byte[] bytes, string name, out string? problem)
    {
        problem = null;
        if (!IsPng(bytes) && !IsJpeg(bytes))
        {
            problem = "neither a PNG nor a JPEG";
            return null;
        }
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(bytes));
            if (info == null || info.Value.Width <= 0 || info.Value.Height <= 0 || info.Value.Width > MaxSide || info.Value.Height > MaxSide)
            {
                problem = $"the picture is not between 1 and {MaxSide} pixels on each side";
                return null;
            }
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new Texture(name, image.Width, image.Height, image.Data);
        }
        catch (Exception e)
        {
            // A broken picture from the network is data, not a crash, whatever the decoder throws.
            problem = "the picture cannot be read: " + e.Message;
            return null;
        }
    }

    public static byte[] EncodePng(Texture texture) => PngWriter.Encode(texture);
}
