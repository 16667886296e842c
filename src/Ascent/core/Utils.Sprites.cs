using Ascent.Platform;

namespace Ascent.Core;

public static partial class Utils
{
    /// <summary>Shows a sprite on an object: its sprite renderer if it has one, else its UI image, else nothing.</summary>
    public static void ChangeSprite(GameObject obj, Sprite? sprite)
    {
        if (obj.IsDestroyed) return;
        var renderer = obj.GetComponent<SpriteRenderer>();
        if (renderer != null)
        {
            renderer.sprite = sprite;
            return;
        }
        var image = obj.GetComponent<Platform.UI.Image>();
        if (image != null)
        {
            image.sprite = sprite;
            return;
        }
        var holder = obj.GetComponent<ISpriteHolder>();
        if (holder != null) holder.sprite = sprite;
    }
}
