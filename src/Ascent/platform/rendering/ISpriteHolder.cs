namespace Ascent.Platform;

/// <summary>Anything that shows one sprite (a world sprite renderer, a UI image).</summary>
public interface ISpriteHolder
{
    Sprite? sprite { get; set; }
}
