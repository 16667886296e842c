using StbImageSharp;

namespace Ascent.WindowTests;

/// <summary>A decoded screenshot and the questions the window tests ask of it.</summary>
internal sealed class Picture
{
    private readonly byte[] _rgba;

    private Picture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    public static Picture Load(string file)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        return new Picture(image.Width, image.Height, image.Data);
    }

    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < _rgba.Length; i += 4) seen.Add(_rgba[i] << 16 | _rgba[i + 1] << 8 | _rgba[i + 2]);
        return seen.Count;
    }

    /// <summary>Where a colour (within a tolerance per channel) shows: how many pixels, their bounding box and centre.</summary>
    public Patch Find(byte r, byte g, byte b, int tolerance = 0)
    {
        int count = 0, minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        double sumX = 0, sumY = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width + x) * 4;
                if (Math.Abs(_rgba[i] - r) > tolerance || Math.Abs(_rgba[i + 1] - g) > tolerance || Math.Abs(_rgba[i + 2] - b) > tolerance) continue;
                count++;
                sumX += x;
                sumY += y;
                minX = Math.Min(minX, x);
                minY = Math.Min(minY, y);
                maxX = Math.Max(maxX, x);
                maxY = Math.Max(maxY, y);
            }
        return count == 0
            ? new Patch(0, 0, 0, 0, 0, 0)
            : new Patch(count, maxX - minX + 1, maxY - minY + 1, sumX / count, sumY / count, minX);
    }

    public readonly record struct Patch(int Count, int BoxWidth, int BoxHeight, double CentreX, double CentreY, int Left)
    {
        /// <summary>Every pixel of the bounding box has the colour: drawn whole, sharp edged, no seams.</summary>
        public bool IsSolidRectangle => Count > 0 && Count == BoxWidth * BoxHeight;
    }
}
