using Ascent.Platform;

namespace Ascent.Entities;

/// <summary>A character: a bump starts the block named exactly as its object; it can be talked to again once that ends.</summary>
public sealed class NPC : Component
{
    public bool collided;

    public void OnCollided() => Talk();

    public void OnCollidedEnter() => Talk();

    private void Talk()
    {
        if (collided) return;
        collided = true;
        Log.Info("NPC OnCollided , Name: " + Name);
        // Without a block nothing is shown, and the character stays quiet until its floor is built again.
        EntityKit.Story(Name, () => collided = false);
    }
}
