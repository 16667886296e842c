using Ascent.Platform;

namespace Ascent.Entities;

/// <summary>
/// A monster on the board: its authored statistics. The fight rules, the confirmation and the story hooks build
/// on these fields.
/// </summary>
public class Monster : Component
{
    public int ID;
    public string monsterName = "";
    public int HP;
    public int ATK;
    public int DEF;
    public int SPEED;
    public int DROP_GOLD;
    public int DROP_EXP;
    public string TRIGGER_EVENT_NAME = "";

    /// <summary>The damage badge shown under the monster, once badges are on.</summary>
    public GameObject? costBadge;

    /// <summary>Shows a damage figure on the monster's badge and moves the badge onto the monster.</summary>
    public virtual void UpdateMonsterCost(int cost)
    {
        if (costBadge == null || costBadge.IsDestroyed) return;
        costBadge.Position = GameObject.Position;
        costBadge.SendMessage("SetCost", cost, requireReceiver: false);
    }
}
