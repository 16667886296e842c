/*
 * Keeps an image as one byte array, four bytes per pixel in R, G, B, A order, row by row from the
 * top. The drawing methods cut off whatever falls outside, either by clamping their loops before
 * calling Set or by testing each pixel. Text gets its lit pixels from PixelFont and paints them
 * through Fill. Painting and blending leave a pixel opaque, while Paste carries over the other
 * canvas's alpha.
 */
using Ascent.Platform;

namespace Ascent.Tools.Gallery;

/// <summary>An RGBA image to paint the gallery on: solid fills, scaled sprite blits with alpha, pixel-font text.</summary>
public sealed class Canvas
{
    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        // Starts as transparent black, so callers fill a background first.
        Rgba = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public void Fill(int x, int y, int w, int h, uint rgb)
    {
        for (int yy = Math.Max(0, y); yy < Math.Min(Height, y + h); yy++)
        {
            for (int xx = Math.Max(0, x); xx < Math.Min(Width, x + w); xx++) Set(xx, yy, rgb);
        }
    }

    /// <summary>Two greys in 8-pixel squares: transparent pixels of a sprite show as the checks.</summary>
    public void Checker(int x, int y, int w, int h, uint a, uint b, int square = 8)
    {
        for (int yy = Math.Max(0, y); yy < Math.Min(Height, y + h); yy++)
        {
            // Squares are counted from (x, y), not from the canvas corner, so the pattern moves
            // with the sprite. With squares of 8, the pixel 9 right and 3 down falls in square 1 +
            // 0, which is odd and gets b.
            for (int xx = Math.Max(0, x); xx < Math.Min(Width, x + w); xx++)
                Set(xx, yy, (((xx - x) / square + (yy - y) / square) & 1) == 0 ? a : b);
        }
    }

    /// <summary>Draws one frame at an integer scale, blending straight alpha over what is there.</summary>
    public void Blit(Sprite sprite, int x, int y, int scale)
    {
        var tex = sprite.Texture;
        var r = sprite.Rect;
        for (int sy = 0; sy < r.Height; sy++)
        {
            for (int sx = 0; sx < r.Width; sx++)
            {
                // The sprite is a rectangle within a larger texture, so the row stride is the
                // texture's width, not the sprite's.
                int src = ((r.Y + sy) * tex.Width + r.X + sx) * 4;
                byte alpha = tex.Rgba[src + 3];
                if (alpha == 0) continue;
                for (int dy = 0; dy < scale; dy++)
                {
                    for (int dx = 0; dx < scale; dx++) Blend(x + sx * scale + dx, y + sy * scale + dy, tex.Rgba, src, alpha);
                }
            }
        }
    }

    public void Text(string text, int x, int y, uint rgb, int scale = 1)
    {
        // Each lit font pixel becomes a square of scale by scale; unlit ones leave the background
        // showing.
        PixelFont.Draw(text, (px, py) => Fill(x + px * scale, y + py * scale, scale, scale, rgb));
    }

    /// <summary>Blends one straight-alpha colour (channels 0–255) over the pixel at (x, y); outside the canvas it does nothing.</summary>
    public void BlendPixel(int x, int y, float r, float g, float b, float alpha)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return;
        int i = (y * Width + x) * 4;
        // Here alpha runs from 0 to 1 while the channels run to 255: 200 at 0.5 over 100 gives
        // 150.
        Rgba[i] = (byte)Math.Clamp(MathF.Round(r * alpha + Rgba[i] * (1 - alpha)), 0, 255);
        Rgba[i + 1] = (byte)Math.Clamp(MathF.Round(g * alpha + Rgba[i + 1] * (1 - alpha)), 0, 255);
        Rgba[i + 2] = (byte)Math.Clamp(MathF.Round(b * alpha + Rgba[i + 2] * (1 - alpha)), 0, 255);
        Rgba[i + 3] = 255;
    }

    /// <summary>Copies another canvas in at (x, y).</summary>
    public void Paste(Canvas other, int x, int y)
    {
        for (int yy = 0; yy < other.Height; yy++)
        {
            int ty = y + yy;
            if (ty < 0 || ty >= Height) continue;
            for (int xx = 0; xx < other.Width; xx++)
            {
                int tx = x + xx;
                if (tx < 0 || tx >= Width) continue;
                // Copies the four bytes as they are, without blending, so transparent pixels also
                // replace what was there.
                Array.Copy(other.Rgba, (yy * other.Width + xx) * 4, Rgba, (ty * Width + tx) * 4, 4);
            }
        }
    }

    /// <summary>
    /// Does no bounds check: an x past the edge would land in a neighbouring row, so callers clip
    /// first.
    /// </summary>
    private void Set(int x, int y, uint rgb)
    {
        int i = (y * Width + x) * 4;
        Rgba[i] = (byte)(rgb >> 16);
        Rgba[i + 1] = (byte)(rgb >> 8);
        Rgba[i + 2] = (byte)rgb;
        Rgba[i + 3] = 255;
    }

    private void Blend(int x, int y, byte[] src, int si, byte alpha)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return;
        int i = (y * Width + x) * 4;
        // Adding 127 rounds to the nearest value instead of down: 201 at alpha 128 over 100 gives
        // 151, not 150.
        for (int c = 0; c < 3; c++) Rgba[i + c] = (byte)((src[si + c] * alpha + Rgba[i + c] * (255 - alpha) + 127) / 255);
        Rgba[i + 3] = 255;
    }
}
