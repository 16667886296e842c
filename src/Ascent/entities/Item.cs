using Ascent.Platform;
using Ascent.Rules;

namespace Ascent.Entities;

/// <summary>
/// A pick-up on a floor cell: potions and gems that raise the hero's numbers, gold, keys and tools for the bag.
/// Walking over it or tapping it collects it; it never stops the hero.
/// </summary>
public sealed class Item : Component
{
    public string itemName = "";
    public int HP;
    public int ATK;
    public int DEF;
    public int SPEED;

    /// <summary>Counted by the configuration check only; a pick-up never changes the level.</summary>
    public int LEVEL;
    public int EXP;
    public int GOLD;

    /// <summary>The bag item it gives; 0 or less gives nothing to the bag.</summary>
    public int ITEMID;
    public int NUM = 1;
    public string tips = "";
    public bool collided;

    /// <summary>True when the item names nothing and gives nothing: a mistake of the floor's author.</summary>
    public bool IsMisconfigured =>
        itemName == "" && HP == 0 && ATK == 0 && DEF == 0 && SPEED == 0 && LEVEL == 0 && EXP == 0 && GOLD == 0 && ITEMID == 0;

    protected internal override void Awake()
    {
        if (IsMisconfigured) Log.Error("ITEM CONFIG ERROR. NAME: " + Name);
    }

    public void OnCollided() => Collect();

    public void OnCollidedEnter() => Collect();

    private void Collect()
    {
        if (collided) return;
        collided = true;
        Gain();
    }

    public void Gain()
    {
        if (BagManager.HasInstance) BagManager.Instance.Gain(this, NUM);
        if (tips != "") EntityKit.Tip(tips);
        Invoke(nameof(Destory), 0.1f);
        EntityKit.Sound(s => s.item);
    }

    public void Destory()
    {
        EntityKit.RefreshGrid();
        Engine.Destroy(GameObject);
    }
}
