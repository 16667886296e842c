namespace Ascent.Platform;

/// <summary>Finds pictures by resource path: "Sprites/Doors/door_yellow" (a sheet, or its first frame) or "...#2".</summary>
public interface IAssetResolver
{
    Sprite? GetSprite(string path);

    SpriteSheet? GetSheet(string path);
}
