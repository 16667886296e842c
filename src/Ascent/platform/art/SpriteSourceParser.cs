using System.Globalization;
using System.Numerics;

namespace Ascent.Platform.Art;

/// <summary>
/// Turns one pixel-art source (a header of "key value..." lines, then "pixels" and the rows of palette characters)
/// into a sheet of frames over one texture. Frames are laid side by side ("frames N") in stacked rows ("rows N");
/// frame i is row i / frames, column i % frames.
/// </summary>
public static class SpriteSourceParser
{
    /// <summary>Sixteen source pixels to a board cell, as every sprite of the game is drawn.</summary>
    public const float PixelsPerUnit = Sprite.DefaultPixelsPerUnit;

    /// <summary>No frame may be larger than this on either side; anything bigger is a typo, not art.</summary>
    public const int MaxFrameSide = 1024;

    /// <summary>Nor may a whole sheet; textures this wide are already past what a small GPU takes.</summary>
    public const int MaxSheetSide = 4096;

    /// <summary>Frames of one sheet: a walk cycle has four, an animated tile set a few dozen.</summary>
    public const int MaxFrames = 1024;

    /// <summary>
    /// Parses a source. Every problem becomes one line in <paramref name="errors"/> ("file:line: what is wrong");
    /// the result is null when there was any, so a broken source never reaches the screen half-drawn.
    /// </summary>
    public static SpriteSheet? Parse(string resourcePath, string text, SpritePalette palette, string fileLabel, List<string> errors)
    {
        int errorsBefore = errors.Count;
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++) lines[i] = lines[i].TrimEnd('\r');
        // Blank lines at the end of the file are not pixel rows; "too few rows" then names the last real line.
        int lineCount = lines.Length;
        while (lineCount > 0 && lines[lineCount - 1].Trim().Length == 0) lineCount--;

        var header = new Header();
        int lineIndex = 0;
        int pixelsLine = -1;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (; lineIndex < lineCount; lineIndex++)
        {
            string line = lines[lineIndex].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            string where = $"{fileLabel}:{lineIndex + 1}";
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string key = parts[0];
            var args = parts.AsSpan(1);
            if (key == "pixels")
            {
                if (args.Length != 0) errors.Add($"{where}: 'pixels' takes no values");
                pixelsLine = lineIndex;
                lineIndex++;
                break;
            }
            if (!Header.IsKey(key) && parts.Length == 1 && LooksLikePixels(key, palette))
            {
                // Rows of art where the header should be: one message, not one per row.
                errors.Add($"{where}: pixel rows start without a 'pixels' line before them");
                return null;
            }
            if (!seen.Add(key) && Header.IsKey(key))
            {
                errors.Add($"{where}: '{key}' is given twice");
                continue;
            }
            header.Read(key, args, lineIndex + 1, where, errors);
        }

        if (pixelsLine < 0)
        {
            errors.Add($"{fileLabel}:{Math.Max(1, lineCount)}: no 'pixels' line");
            return null;
        }
        if (header.Width == 0)
        {
            // A 'size' line that was there but wrong has already been reported.
            if (!seen.Contains("size")) errors.Add($"{fileLabel}:{pixelsLine + 1}: missing 'size W H' before 'pixels'");
            return null;
        }
        header.Check($"{fileLabel}:{header.BorderLine}", errors);

        long sheetWidth = (long)header.Width * header.Frames;
        long sheetHeight = (long)header.Height * header.Rows;
        if (sheetWidth > MaxSheetSide || sheetHeight > MaxSheetSide)
        {
            errors.Add($"{fileLabel}:{pixelsLine + 1}: the sheet would be {sheetWidth}x{sheetHeight} pixels, more than {MaxSheetSide} on a side");
            return null;
        }
        if ((long)header.Frames * header.Rows > MaxFrames)
        {
            errors.Add($"{fileLabel}:{pixelsLine + 1}: {header.Frames} frames x {header.Rows} rows is {(long)header.Frames * header.Rows} frames, more than {MaxFrames} in one sheet");
            return null;
        }
        int width = (int)sheetWidth, height = (int)sheetHeight;
        var rgba = new byte[width * height * 4];

        int row = 0;
        int lastLine = pixelsLine;
        for (; lineIndex < lineCount; lineIndex++)
        {
            string line = lines[lineIndex];
            // Comments may sit between pixel rows ('#' is never a palette character); a blank line there is a short row.
            if (line.StartsWith('#')) continue;
            string where = $"{fileLabel}:{lineIndex + 1}";
            if (row >= height)
            {
                errors.Add($"{where}: more pixel rows than the {height} expected (rows x height)");
                break;
            }
            lastLine = lineIndex;
            if (line.Length != width)
            {
                errors.Add($"{where}: row has {line.Length} characters, expected {width} (frames x width)");
                row++;
                continue;
            }
            ReadRow(line, row, width, rgba, palette, where, errors);
            row++;
        }
        if (row < height)
            errors.Add($"{fileLabel}:{lastLine + 1}: only {row} pixel rows, expected {height} (rows x height)");

        if (errors.Count > errorsBefore) return null;

        var texture = new Texture(resourcePath, width, height, rgba);
        var pivot = new Vector2(header.PivotX, header.PivotY);
        var border = new SliceBorder(header.BorderLeft, header.BorderTop, header.BorderRight, header.BorderBottom);
        var sprites = new Sprite[header.Frames * header.Rows];
        for (int r = 0, i = 0; r < header.Rows; r++)
        {
            for (int c = 0; c < header.Frames; c++, i++)
            {
                var rect = new RectI(c * header.Width, r * header.Height, header.Width, header.Height);
                sprites[i] = new Sprite($"{resourcePath}#{i}", texture, rect, pivot, PixelsPerUnit, border);
            }
        }
        return new SpriteSheet(resourcePath, sprites, header.Frames, header.Rows, header.Fps);
    }

    private static bool LooksLikePixels(string token, SpritePalette palette)
    {
        foreach (char c in token)
        {
            if (!palette.Contains(c)) return false;
        }
        // A mistyped key is a short word; art rows have transparency, shade digits or at least a cell's width.
        return token.Contains('.') || token.Any(char.IsAsciiDigit) || token.Length >= 8;
    }

    private static void ReadRow(string line, int row, int width, byte[] rgba, SpritePalette palette, string where, List<string> errors)
    {
        int offset = row * width * 4;
        int firstBad = -1, badCount = 0;
        for (int x = 0; x < width; x++, offset += 4)
        {
            char ch = line[x];
            if (!palette.TryGetPacked(ch, out uint v))
            {
                if (firstBad < 0) firstBad = x;
                badCount++;
                continue;
            }
            rgba[offset] = (byte)(v >> 24);
            rgba[offset + 1] = (byte)(v >> 16);
            rgba[offset + 2] = (byte)(v >> 8);
            rgba[offset + 3] = (byte)v;
        }
        if (firstBad >= 0)
        {
            string more = badCount > 1 ? $" (and {badCount - 1} more on this line)" : "";
            errors.Add($"{where}: unknown character '{line[firstBad]}' at column {firstBad + 1}{more}");
        }
    }

    /// <summary>The header values of one source, with the defaults a source may leave out.</summary>
    private sealed class Header
    {
        public int Width, Height;
        public int Frames = 1, Rows = 1;
        public float Fps;
        public float PivotX = 0.5f, PivotY = 0.5f;
        public int BorderLeft, BorderTop, BorderRight, BorderBottom;
        public int BorderLine;

        public static bool IsKey(string key) => key is "size" or "frames" or "rows" or "fps" or "pivot" or "border";

        public void Read(string key, ReadOnlySpan<string> args, int lineNo, string where, List<string> errors)
        {
            switch (key)
            {
                case "size":
                    if (Ints(args, 2, 1, MaxFrameSide, key, where, errors) is { } size) (Width, Height) = (size[0], size[1]);
                    break;
                case "frames":
                    if (Ints(args, 1, 1, MaxSheetSide, key, where, errors) is { } frames) Frames = frames[0];
                    break;
                case "rows":
                    if (Ints(args, 1, 1, MaxSheetSide, key, where, errors) is { } rows) Rows = rows[0];
                    break;
                case "fps":
                    if (Floats(args, 1, 0f, 240f, key, where, errors) is { } fps) Fps = fps[0];
                    break;
                case "pivot":
                    // Outside 0..1 is allowed on purpose (a shadow under the feet, a flag above a door), within reason.
                    if (Floats(args, 2, -4f, 4f, key, where, errors) is { } pivot) (PivotX, PivotY) = (pivot[0], pivot[1]);
                    break;
                case "border":
                    if (Ints(args, 4, 0, MaxFrameSide, key, where, errors) is { } b)
                    {
                        (BorderLeft, BorderTop, BorderRight, BorderBottom) = (b[0], b[1], b[2], b[3]);
                        BorderLine = lineNo;
                    }
                    break;
                default:
                    errors.Add($"{where}: unknown key '{key}' (expected size, frames, rows, fps, pivot, border or pixels)");
                    break;
            }
        }

        /// <summary>Checks that need the whole header: the nine-slice borders must leave a middle.</summary>
        public void Check(string where, List<string> errors)
        {
            if (BorderLine == 0) return;
            if (BorderLeft + BorderRight > Width || BorderTop + BorderBottom > Height)
                errors.Add($"{where}: border {BorderLeft} {BorderTop} {BorderRight} {BorderBottom} does not fit a {Width}x{Height} frame");
        }

        private static int[]? Ints(ReadOnlySpan<string> args, int count, int min, int max, string key, string where, List<string> errors)
        {
            if (args.Length != count)
            {
                errors.Add($"{where}: '{key}' takes {count} whole number{(count > 1 ? "s" : "")}, found {args.Length}");
                return null;
            }
            var values = new int[count];
            for (int i = 0; i < count; i++)
            {
                if (!int.TryParse(args[i], NumberStyles.None, CultureInfo.InvariantCulture, out values[i]) || values[i] < min || values[i] > max)
                {
                    errors.Add($"{where}: '{key}' value '{args[i]}' is not a whole number from {min} to {max}");
                    return null;
                }
            }
            return values;
        }

        private static float[]? Floats(ReadOnlySpan<string> args, int count, float min, float max, string key, string where, List<string> errors)
        {
            if (args.Length != count)
            {
                errors.Add($"{where}: '{key}' takes {count} number{(count > 1 ? "s" : "")}, found {args.Length}");
                return null;
            }
            var values = new float[count];
            for (int i = 0; i < count; i++)
            {
                if (!float.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i])
                    || !float.IsFinite(values[i]) || values[i] < min || values[i] > max)
                {
                    errors.Add($"{where}: '{key}' value '{args[i]}' is not a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
                    return null;
                }
            }
            return values;
        }
    }
}
