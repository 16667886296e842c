using Ascent.Core;
using Ascent.Persistence;
using Ascent.Platform;

namespace Ascent.Entities;

/// <summary>
/// An invisible blocking cell that shows itself when bumped, stays revealed for the rest of the game (all floors
/// share one list, so names are unique across the tower) and may count towards a story counter.
/// </summary>
public sealed class HiddenWall : Component
{
    /// <summary>The story integer that grows by one when the wall is revealed; "" for none.</summary>
    public string countTo = "";

    /// <summary>The revealed look, for a wall created already revealed.</summary>
    public Sprite? collidedSprite;
    public bool collided;

    protected internal override void Awake()
    {
        if (SaveLoad.HasInstance && SaveLoad.Instance.ContainsHiddenWall(Name))
        {
            collided = true;
            Utils.ChangeSprite(GameObject, collidedSprite);
        }
        else
        {
            Utils.ChangeSprite(GameObject, null);
        }
    }

    public void OnCollided()
    {
        if (collided) return;
        collided = true;
        Trigger();
    }

    public void OnCollidedEnter()
    {
    }

    /// <summary>Records, counts, reveals and sounds; the story reveals walls through it too.</summary>
    public void Trigger()
    {
        if (SaveLoad.HasInstance)
        {
            SaveLoad.Instance.AddHiddenWall(Name);
            if (countTo != "") SaveLoad.Instance.AddToCounter(countTo, 1);
        }
        // Its frames played backwards bring the wall out of the mist; without frames it simply shows.
        if (GetComponent<Movement.SimpleFrameAnimation>() is { sprites.Count: > 0 })
            EntityKit.PlayOnce(GameObject, true, null);
        else
            Utils.ChangeSprite(GameObject, collidedSprite);
        collided = true;
        EntityKit.Sound(s => s.door);
    }

    protected internal override void OnDestroy() => EntityKit.RefreshGrid();
}
