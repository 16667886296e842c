using Ascent.Screens;

namespace Ascent.Rules;

/// <summary>
/// What the bag may do while a fight is being played out. Tools that take the hero or the floor away from the
/// fight (the flyer, both teleporters, the symmetric flyer) or that strike monsters (the bomb, which could hit the
/// very monster being fought) are refused with a tip until the result is in; the play screen shows them grey
/// meanwhile. Everything else stays at hand: holy water, the handbook, the notepad, the wall breakers, the keys.
/// </summary>
public static class ToolsInFight
{
    public const string Tip = "战斗结束后才能使用";

    private static readonly int[] Waiting =
    {
        ItemIds.Flyer, ItemIds.SymmetricFlyer, ItemIds.TeleportDown, ItemIds.TeleportUp, ItemIds.Bomb,
    };

    /// <summary>True while a fight runs, from its start until its result is applied (either presentation).</summary>
    public static bool FightRunning => BattleManager.HasInstance && BattleManager.Instance.Fighting;

    /// <summary>The item waits for the end of a fight.</summary>
    public static bool Waits(int itemId) => Array.IndexOf(Waiting, itemId) >= 0;

    /// <summary>The item cannot be used now: a fight runs and it waits for it.</summary>
    public static bool Held(int itemId) => FightRunning && Waits(itemId);

    /// <summary>True, after the tip, when the item has to wait; the caller then stops.</summary>
    public static bool Refuse(int itemId)
    {
        if (!Held(itemId)) return false;
        UIManager.Tip(Tip);
        return true;
    }
}
