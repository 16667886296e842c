namespace Ascent.Rules;

/// <summary>One side of a fight as the cost formula sees it: hit points, attack and defence.</summary>
public readonly record struct FightSide(int HP, int ATK, int DEF);

/// <summary>
/// What a fight would be, worked out before it starts. <see cref="HeroAtk"/> is the attack the hero fights with
/// (already doubled by the charm or the dragon-scale blade).
/// </summary>
public readonly record struct FightForecast(int HeroAtk, bool CanHurt, int Rounds, int HeroBlow, int MonsterBlow, int Damage, bool Survives)
{
    /// <summary>The hit points the fight takes: −1 when the hero cannot hurt the monster (so is <see cref="Damage"/>).</summary>
    public int TrueCost => Damage;

    /// <summary>The same, and −1 as well when the hero would not live through it (the cost reaches his hit points).</summary>
    public int Cost => CanHurt && Survives ? Damage : -1;

    /// <summary><see cref="TrueCost"/> or <see cref="Cost"/>, as the callers of the old formula ask for it.</summary>
    public int CostOf(bool trueCost) => trueCost ? TrueCost : Cost;
}

/// <summary>
/// The cost formula. It only reads the numbers it is given and changes nothing anywhere, so the badges, the
/// handbook and any preview may ask it as often as they like, also while a fight is being played out.
/// </summary>
public static class FightCost
{
    /// <summary>
    /// The fight of <paramref name="hero"/> (whose ATK is the attack he fights this monster with) against
    /// <paramref name="monster"/>. The hero strikes first, so the monster strikes one time fewer than the hero
    /// needs blows. The division is done in single precision, as the game has always done it; a cost too big for
    /// an int is held at <see cref="int.MaxValue"/> instead of wrapping round to a negative number.
    /// </summary>
    public static FightForecast Of(FightSide hero, FightSide monster)
    {
        int heroBlow = hero.ATK > monster.DEF ? (int)Math.Min((long)hero.ATK - monster.DEF, int.MaxValue) : 0;
        int monsterBlow = monster.ATK > hero.DEF ? (int)Math.Min((long)monster.ATK - hero.DEF, int.MaxValue) : 0;
        if (heroBlow == 0) return new FightForecast(hero.ATK, false, 0, 0, monsterBlow, -1, false);
        int rounds = (int)MathF.Ceiling((float)monster.HP / heroBlow);
        long damage = rounds > 1 ? (long)monsterBlow * (rounds - 1) : 0;
        int cost = (int)Math.Min(damage, int.MaxValue);
        return new FightForecast(hero.ATK, true, rounds, heroBlow, monsterBlow, cost, cost < hero.HP);
    }
}
