using System.Numerics;
using Ascent.Platform;
using Ascent.Rules;

namespace Ascent.Entities;

/// <summary>
/// The zone attacks that strike the hero on one step, summed so the result does not depend on the order in which
/// their listeners happen to run: every pincer takes its share of the hit points the hero had when the step ended,
/// the pincers together never take the last one, and the magic attacks of the step come off after them (down to
/// −1 at the lowest, as a single one does). A hero already at 0 or below when a pincer strikes is not lifted
/// back to 1 by it.
/// </summary>
internal static class ZoneStep
{
    // Weak, so a game that has ended is not kept alive by its last step.
    private static readonly WeakReference<Engine?> _engine = new(null);
    private static long _fixedStep = -1;
    private static Vector2 _at;
    private static int _startHp;
    private static long _pincers;
    private static long _magic;

    /// <summary>A magic attack of <paramref name="amount"/> on this step.</summary>
    public static void Magic(PlayerManager hero, Vector2 at, int amount)
    {
        Begin(hero, at);
        _magic += amount;
        Apply(hero);
    }

    /// <summary>A pincer at <paramref name="rate"/> percent on this step; the share it takes, for its tip.</summary>
    public static int Pincer(PlayerManager hero, Vector2 at, int rate)
    {
        Begin(hero, at);
        int share = (int)((long)rate * Math.Max(_startHp, 0) / 100);
        _pincers += share;
        Apply(hero);
        return share;
    }

    /// <summary>The first attack of a step notes the hit points the step began with.</summary>
    private static void Begin(PlayerManager hero, Vector2 at)
    {
        var engine = hero.Engine;
        long step = engine.Time.FixedStepCount;
        if (_engine.TryGetTarget(out var last) && last == engine && step == _fixedStep && at == _at) return;
        _engine.SetTarget(engine);
        (_fixedStep, _at) = (step, at);
        _startHp = hero.HP;
        _pincers = 0;
        _magic = 0;
    }

    private static void Apply(PlayerManager hero)
    {
        long hp = _startHp >= 1 ? Math.Max(_startHp - _pincers, 1) : _startHp;
        // Magic takes the hero down to −1 at the lowest, as one attack alone does.
        int target = (int)Math.Clamp(Math.Max(hp - _magic, Math.Min(-1, hp)), int.MinValue, int.MaxValue);
        hero.SubHp((int)Math.Clamp((long)hero.HP - target, int.MinValue, int.MaxValue), int.MinValue);
    }
}
