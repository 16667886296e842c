using Ascent.Entities;

namespace Ascent.Rules;

/// <summary>
/// What a little more attack or defence would save against one monster: the attack at which the hero needs one
/// blow fewer (and the hit points that saves), and what one more point of defence saves. Worked out from the
/// numbers alone with the fight's own formula (the hero strikes first; blows counted in single precision, as the
/// fight counts them); it reads the hero and the monster and changes nothing, so the handbook and the badges' tips
/// may ask it as often as they like.
/// </summary>
public readonly record struct CriticalValues(
    bool CanHurt,
    int Blows,
    int Cost,
    int NextAttack,
    int NextAttackSaves,
    int DefenceSaves,
    int BreakAttack)
{
    /// <summary>No higher attack needs fewer blows (one blow already does it).</summary>
    public bool OneBlow => CanHurt && Blows <= 1;

    /// <summary>
    /// The figures for a hero with <paramref name="heroAtk"/> (the plain attack), <paramref name="heroDef"/>,
    /// whose attack counts <paramref name="factor"/> times against this monster (2 with the charm or the blade).
    /// </summary>
    public static CriticalValues Of(int heroAtk, int heroDef, int factor, int monsterHp, int monsterAtk, int monsterDef)
    {
        factor = Math.Max(1, factor);
        long attack = (long)heroAtk * factor;
        if (attack <= monsterDef)
        {
            // The smallest plain attack that gets through the monster's defence.
            long need = (long)monsterDef / factor + 1;
            return new CriticalValues(false, 0, -1, -1, 0, 0, (int)Math.Min(need, int.MaxValue));
        }
        int blows = Count(attack, monsterHp, monsterDef);
        int cost = Damage(blows, monsterAtk, heroDef);
        int defenceSaves = cost - Damage(blows, monsterAtk, heroDef + 1);
        if (blows <= 1) return new CriticalValues(true, blows, cost, -1, 0, defenceSaves, -1);
        // One blow fewer needs a blow of at least ceiling(HP / (blows - 1)); the float count may still round up,
        // so the candidate is checked with the fight's own count and raised until it truly saves a blow.
        long blow = (monsterHp + (long)(blows - 2)) / (blows - 1);
        long next = Math.Max(heroAtk + 1L, (monsterDef + blow + factor - 1) / factor);
        while (next < int.MaxValue && Count(next * factor, monsterHp, monsterDef) >= blows) next++;
        int saves = cost - Damage(Count(next * factor, monsterHp, monsterDef), monsterAtk, heroDef);
        return new CriticalValues(true, blows, cost, (int)Math.Min(next, int.MaxValue), saves, defenceSaves, -1);
    }

    /// <summary>The figures for the hero on the floor now against a monster; null when no hero is on the floor (no fight to weigh).</summary>
    public static CriticalValues? For(Monster monster)
    {
        if (!World.MapManager.HasInstance || World.MapManager.Instance.Player == null) return null;
        int atk = PlayerManager.HasInstance ? PlayerManager.Instance.ATK : 0;
        int def = PlayerManager.HasInstance ? PlayerManager.Instance.DEF : 0;
        int effective = BattleManager.HasInstance ? BattleManager.Instance.CalcPlayerAtk(monster) : atk;
        int factor = atk > 0 && effective >= 2L * atk ? 2 : 1;
        return Of(atk, def, factor, monster.HP, monster.ATK, monster.DEF);
    }

    /// <summary>Blows the hero needs: the fight's count, a ceiling of a single-precision division.</summary>
    private static int Count(long attack, int monsterHp, int monsterDef) =>
        (int)MathF.Ceiling(monsterHp / (float)(attack - monsterDef));

    /// <summary>Hit points lost: the monster strikes once fewer than the hero.</summary>
    private static int Damage(int blows, int monsterAtk, int heroDef) =>
        heroDef < monsterAtk ? (int)Math.Min((long)(monsterAtk - heroDef) * Math.Max(0, blows - 1), int.MaxValue) : 0;

    /// <summary>The figures in a line of the handbook or a badge's tip.</summary>
    public string Describe(int heroAtk)
    {
        if (!CanHurt) return "攻击到 " + BreakAttack + "（+" + (BreakAttack - heroAtk) + "）才能破防";
        var defence = "防御 +1 省 " + DefenceSaves;
        if (OneBlow) return "一击即倒 · " + defence;
        return "攻击到 " + NextAttack + "（+" + (NextAttack - heroAtk) + "）少一击，省 " + NextAttackSaves + " · " + defence;
    }
}
