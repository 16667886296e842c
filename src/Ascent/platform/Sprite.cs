using System.Numerics;

namespace Ascent.Platform;

/// <summary>
/// Pixels owned by the game (straight RGBA, 4 bytes a pixel, rows top to bottom). The host turns each one into a
/// GPU texture the first time it draws it and keeps that in <see cref="HostHandle"/>.
/// </summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs at least one pixel");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"texture {name}: {rgba.Length} bytes for {width}x{height}", nameof(rgba));
        Name = name;
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>Whatever the host made of these pixels (a GPU texture); the game never reads it.</summary>
    public object? HostHandle { get; set; }
}

/// <summary>A pixel rectangle inside a texture; y counts from the top row.</summary>
public readonly record struct RectI(int X, int Y, int Width, int Height);

/// <summary>Nine-slice borders in source pixels (left, top, right, bottom); all zero for a plain sprite.</summary>
public readonly record struct SliceBorder(int Left, int Top, int Right, int Bottom)
{
    public bool IsEmpty => Left == 0 && Top == 0 && Right == 0 && Bottom == 0;
}

/// <summary>One picture: a rectangle of a texture, its pivot (0..1 from the bottom-left) and its scale in the world.</summary>
public sealed class Sprite
{
    /// <summary>Source pixels per world unit: our art is 16 pixels to a cell.</summary>
    public const float DefaultPixelsPerUnit = 16f;

    public Sprite(string name, Texture texture, RectI rect, Vector2? pivot = null, float pixelsPerUnit = DefaultPixelsPerUnit, SliceBorder border = default)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    public string Name { get; }
    public Texture Texture { get; }
    public RectI Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public SliceBorder Border { get; }

    /// <summary>Size in world units (a 16 × 16 sprite is one cell).</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    public override string ToString() => Name;
}

/// <summary>The frames of one sprite source, row by row; frame i is row i / FramesPerRow, column i % FramesPerRow.</summary>
public sealed class SpriteSheet
{
    public SpriteSheet(string name, IReadOnlyList<Sprite> sprites, int framesPerRow, int rows, float fps)
    {
        Name = name;
        Sprites = sprites;
        FramesPerRow = framesPerRow;
        Rows = rows;
        Fps = fps;
    }

    public string Name { get; }
    public IReadOnlyList<Sprite> Sprites { get; }
    public int FramesPerRow { get; }
    public int Rows { get; }
    public float Fps { get; }

    public Sprite this[int index] => Sprites[index];
}
