using System.Numerics;

namespace Ascent.Platform;

/// <summary>Draws a sprite at its object's world position, tinted and faded by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Component, ISpriteHolder
{
    private Sprite? _sprite;
    private Color _color = Color.White;

    public Sprite? sprite
    {
        get => _sprite;
        set
        {
            if (_sprite == value) return;
            _sprite = value;
            if (GameObjectOrNull is { } o) Engine.MarkDirty(o);
        }
    }

    public Color color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            if (GameObjectOrNull is { } o) Engine.MarkDirty(o);
        }
    }

    public bool flipX;

    /// <summary>Draw order across the whole world layer; the object's own sorting order breaks ties.</summary>
    public int sortingOrder;

    private GameObject? GameObjectOrNull => Exists ? GameObject : null;

    /// <summary>The world rectangle the sprite covers (empty at the object's position without a sprite).</summary>
    public RectF Bounds
    {
        get
        {
            var pos = GameObject.Position;
            if (_sprite == null) return new RectF(pos.X, pos.Y, 0, 0);
            var scale = GameObject.LossyScale;
            var size = _sprite.WorldSize * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            var min = pos - size * _sprite.Pivot;
            return new RectF(min.X, min.Y, size.X, size.Y);
        }
    }
}

/// <summary>A float rectangle; in the world (x, y) is the bottom-left corner.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public Vector2 Size => new(Width, Height);

    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;
}
