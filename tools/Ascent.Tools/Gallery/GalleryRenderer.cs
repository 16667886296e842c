using System.Globalization;
using Ascent.Platform;
using Ascent.Platform.Art;

namespace Ascent.Tools.Gallery;

/// <summary>
/// Lays every frame of every sheet out on one page: each sheet is a block with its resource name, its size and
/// frame count, then all its frames at 1×, 2× and 4× (the 4× ones numbered "#i", the way the game addresses them).
/// Blocks flow left to right in name order and wrap at the page width.
/// </summary>
public static class GalleryRenderer
{
    public const int PageWidth = 1280;
    private const int Margin = 12;
    private const int FrameGap = 4;
    private const int GroupGap = 12;
    private const int BlockGap = 20;
    private const int TitleScale = 2;
    private static readonly int[] Scales = [1, 2, 4];

    private const uint Paper = 0x4a4a52;
    private const uint CheckA = 0x6a6a74;
    private const uint CheckB = 0x76767f;
    private const uint Ink = 0xecebf2;
    private const uint Dim = 0xa8a8b4;
    private const uint Alarm = 0xff7a6a;

    public static Canvas Render(SpriteLibrary library)
    {
        int height = Layout(library, null);
        var canvas = new Canvas(PageWidth, height);
        canvas.Fill(0, 0, PageWidth, height, Paper);
        Layout(library, canvas);
        return canvas;
    }

    /// <summary>Walks the page once; with no canvas it only measures, so the page can be cut to size first.</summary>
    private static int Layout(SpriteLibrary library, Canvas? canvas)
    {
        int y = Margin;
        int frames = library.Names.Sum(n => library.GetSheet(n)!.Sprites.Count);
        string title = string.Create(CultureInfo.InvariantCulture, $"Ascent sprites: {Count(library.Count, "sheet")}, {Count(frames, "frame")}, {Count(library.Errors.Count, "error")}");
        canvas?.Text(title, Margin, y, Ink, TitleScale);
        y += PixelFont.LineHeight * TitleScale + 8;
        foreach (var error in library.Errors.Take(40))
        {
            canvas?.Text(Clip(error, (PageWidth - 2 * Margin) / PixelFont.Advance), Margin, y, Alarm);
            y += PixelFont.LineHeight;
        }
        if (library.Errors.Count > 0) y += 8;

        int x = Margin, rowHeight = 0;
        foreach (var name in library.Names)
        {
            var sheet = library.GetSheet(name)!;
            var (w, h) = Block(sheet, 0, 0, null);
            if (x + w > PageWidth - Margin && x > Margin)
            {
                x = Margin;
                y += rowHeight + BlockGap;
                rowHeight = 0;
            }
            if (canvas != null) Block(sheet, x, y, canvas);
            x += w + BlockGap;
            rowHeight = Math.Max(rowHeight, h);
        }
        return y + rowHeight + Margin;
    }

    /// <summary>Draws (or with no canvas, measures) one sheet's block with its top-left at (x0, y0).</summary>
    private static (int Width, int Height) Block(SpriteSheet sheet, int x0, int y0, Canvas? canvas)
    {
        int maxWidth = PageWidth - 2 * Margin;
        var first = sheet[0];
        string info = string.Create(CultureInfo.InvariantCulture,
            $"{sheet.Sprites.Count} frame{(sheet.Sprites.Count == 1 ? "" : "s")} {first.Rect.Width}x{first.Rect.Height}{(sheet.Rows > 1 ? $", {sheet.Rows} rows" : "")}{(sheet.Fps > 0 ? $", fps {sheet.Fps}" : "")}");
        canvas?.Text(sheet.Name, x0, y0, Ink, TitleScale);
        canvas?.Text(info, x0, y0 + PixelFont.LineHeight * TitleScale, Dim);
        int width = Math.Max(PixelFont.MeasureWidth(sheet.Name) * TitleScale, PixelFont.MeasureWidth(info));
        int top = y0 + PixelFont.LineHeight * (TitleScale + 1) + 2;

        int x = x0, y = top, rowHeight = 0;
        foreach (int scale in Scales)
        {
            for (int i = 0; i < sheet.Sprites.Count; i++)
            {
                var sprite = sheet[i];
                int w = sprite.Rect.Width * scale, h = sprite.Rect.Height * scale;
                int itemHeight = h + (scale == 4 ? PixelFont.LineHeight + 2 : 0);
                if (x + w > x0 + maxWidth && x > x0)
                {
                    x = x0;
                    y += rowHeight + FrameGap;
                    rowHeight = 0;
                }
                if (canvas != null)
                {
                    canvas.Checker(x, y, w, h, CheckA, CheckB);
                    canvas.Blit(sprite, x, y, scale);
                    if (scale == 4) canvas.Text("#" + i.ToString(CultureInfo.InvariantCulture), x, y + h + 2, Dim);
                }
                width = Math.Max(width, x + w - x0);
                x += w + FrameGap;
                rowHeight = Math.Max(rowHeight, itemHeight);
            }
            x += GroupGap - FrameGap;
        }
        return (width, y + rowHeight - y0);
    }

    private static string Count(int n, string noun) => string.Create(CultureInfo.InvariantCulture, $"{n} {noun}{(n == 1 ? "" : "s")}");

    private static string Clip(string text, int max) => text.Length <= max ? text : text[..(max - 3)] + "...";
}
