using System.Numerics;
using Ascent.Platform;

namespace Ascent.Desktop.Rendering;

/// <summary>A rectangle in window pixels: left, top, width, height, y down.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);

/// <summary>
/// Where world pictures land on the window: world units (y up) through the camera into canvas pixels (y down),
/// then through the letterbox into window pixels. Kept free of the GPU so the arithmetic can be checked alone.
/// </summary>
public static class WorldPlacement
{
    /// <summary>The world rectangle (bottom-left corner and size) of a sprite whose pivot sits at <paramref name="position"/>.</summary>
    public static (Vector2 Min, Vector2 Size) SpriteWorldRect(Sprite sprite, Vector2 position, Vector2 scale)
    {
        var size = sprite.WorldSize * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        return (position - size * sprite.Pivot, size);
    }

    /// <summary>
    /// A tile's world rectangle: its own size, standing on the cell's bottom edge and centred across it, so a
    /// one-cell tile fills the cell and a taller one (a pillar) rises into the row above.
    /// </summary>
    public static (Vector2 Min, Vector2 Size) TileWorldRect(Sprite sprite, Vector2 mapPosition, Vector2 mapScale, int cellX, int cellY)
    {
        var cell = new Vector2(MathF.Abs(mapScale.X), MathF.Abs(mapScale.Y));
        var cellMin = mapPosition + new Vector2(cellX * mapScale.X + MathF.Min(0, mapScale.X), cellY * mapScale.Y + MathF.Min(0, mapScale.Y));
        var size = sprite.WorldSize * cell;
        return (cellMin + new Vector2((cell.X - size.X) / 2f, 0), size);
    }

    /// <summary>
    /// A world rectangle in window pixels. Each edge is rounded on its own, so neighbouring tiles share their edges
    /// exactly (no seams, no overlaps) and every art pixel stays whole.
    /// </summary>
    public static PixelRect ToWindow(Vector2 worldMin, Vector2 worldSize, Camera camera, Letterbox box)
    {
        // World y grows upwards, so the rectangle's top edge is its maximum y.
        var topLeft = box.CanvasToWindow(camera.WorldToScreen(new Vector2(worldMin.X, worldMin.Y + worldSize.Y)));
        var bottomRight = box.CanvasToWindow(camera.WorldToScreen(new Vector2(worldMin.X + worldSize.X, worldMin.Y)));
        int left = (int)MathF.Round(topLeft.X), top = (int)MathF.Round(topLeft.Y);
        int right = (int)MathF.Round(bottomRight.X), bottom = (int)MathF.Round(bottomRight.Y);
        return new PixelRect(left, top, right - left, bottom - top);
    }

    /// <summary>Whether a window rectangle can be seen at all.</summary>
    public static bool IsVisible(PixelRect r, Letterbox box) =>
        r.Width > 0 && r.Height > 0 && r.X < box.WindowWidth && r.Y < box.WindowHeight && r.X + r.Width > 0 && r.Y + r.Height > 0;
}
