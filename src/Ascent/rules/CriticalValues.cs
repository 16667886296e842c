using Ascent.Entities;

namespace Ascent.Rules;

/// <summary>
/// What a little more attack or defence would save against one monster: the attack at which the hero needs one
/// blow fewer (and the hit points that saves), and what one more point of defence saves. Worked out with the
/// fight's own cost formula (<see cref="FightCost"/>) from the numbers alone; it reads the hero and the monster and
/// changes nothing, so the handbook and the badges' tips may ask it as often as they like.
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
        var monster = new FightSide(monsterHp, monsterAtk, monsterDef);
        // The hit points do not change the blows or the damage; only whether the hero lives, which is not asked here.
        FightForecast Fight(long atk, int def) => FightCost.Of(new FightSide(int.MaxValue, (int)Math.Min(atk * factor, int.MaxValue), def), monster);
        var now = Fight(heroAtk, heroDef);
        if (!now.CanHurt)
        {
            // The smallest plain attack that gets through the monster's defence.
            long need = (long)monsterDef / factor + 1;
            return new CriticalValues(false, 0, -1, -1, 0, 0, (int)Math.Min(need, int.MaxValue));
        }
        int defenceSaves = now.Damage - Fight(heroAtk, heroDef + 1).Damage;
        if (now.Rounds <= 1) return new CriticalValues(true, now.Rounds, now.Damage, -1, 0, defenceSaves, -1);
        // One blow fewer needs a blow of at least ceiling(HP / (blows - 1)); the fight counts in single precision,
        // so the candidate is checked with the fight's own count and raised until it truly saves a blow.
        long blow = (monsterHp + (long)(now.Rounds - 2)) / (now.Rounds - 1);
        long next = Math.Max(heroAtk + 1L, (monsterDef + blow + factor - 1) / factor);
        while (next < int.MaxValue && Fight(next, heroDef).Rounds >= now.Rounds) next++;
        int saves = now.Damage - Fight(next, heroDef).Damage;
        return new CriticalValues(true, now.Rounds, now.Damage, (int)Math.Min(next, int.MaxValue), saves, defenceSaves, -1);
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

    /// <summary>The figures in a line of the handbook or a badge's tip.</summary>
    public string Describe(int heroAtk)
    {
        if (!CanHurt) return "攻击到 " + BreakAttack + "（+" + (BreakAttack - heroAtk) + "）才能破防";
        var defence = "防御 +1 省 " + DefenceSaves;
        if (OneBlow) return "一击即倒 · " + defence;
        return "攻击到 " + NextAttack + "（+" + (NextAttack - heroAtk) + "）少一击，省 " + NextAttackSaves + " · " + defence;
    }
}
