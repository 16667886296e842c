using Ascent.Core;
using Ascent.Platform;
using Ascent.Rules;
using Ascent.World;

namespace Ascent.Entities;

/// <summary>A magic attack: every step the hero ends orthogonally next to the monster costs a fixed number of hit points.</summary>
public sealed class MagicMonster : Component
{
    public int MAGIC_ATK;

    public const string TipPrefix = "受到魔法攻击，生命减少 ";

    protected internal override void Awake() => EventManager.Instance.AddEventListener("OnStepEnd", OnStepEnd);

    protected internal override void OnDestroy()
    {
        EventManager.Instance.RemoveEventListener("OnStepEnd", OnStepEnd);
        // A monster that leaves mid-attack (its floor is left on the same step) still gives the hero back.
        if (IsInvoking(nameof(MagicAtkEnd))) MagicAtkEnd();
    }

    public void OnStepEnd()
    {
        if (!Exists || !GameObject.ActiveInHierarchy || MAGIC_ATK <= 0 || ZoneRules.Shielded) return;
        var hero = EntityKit.Hero;
        if (hero == null || !ZoneRules.IsNextTo(hero.pos, GameObject.Position)) return;
        if (!PlayerManager.HasInstance || !GameManager.HasInstance) return;
        GameManager.Instance.SetPlayerCanMove(false);
        // Summed with the step's other zone attacks, whatever order their listeners run in.
        ZoneStep.Magic(PlayerManager.Instance, hero.pos, MAGIC_ATK);
        EntityKit.Tip(TipPrefix + MAGIC_ATK);
        if (BattleManager.HasInstance) BattleManager.Instance.ShowMagicBoom(hero.pos);
        EntityKit.Sound(s => s.fight);
        Invoke(nameof(MagicAtkEnd), 0.6f);
    }

    public void MagicAtkEnd()
    {
        if (!GameManager.HasInstance) return;
        GameManager.Instance.SetPlayerCanMove(true);
        if (PlayerManager.HasInstance && PlayerManager.Instance.HP <= 0) GameManager.Instance.GameOver();
    }
}
