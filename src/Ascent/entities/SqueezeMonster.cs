using Ascent.Core;
using Ascent.Platform;
using Ascent.Rules;
using Ascent.World;

namespace Ascent.Entities;

/// <summary>
/// A pincer attack: a hero who steps between two of these, one on each side in a straight line, loses a share of
/// the current hit points, never the last one. Each pair strikes once per step, whichever listener runs first.
/// </summary>
public sealed class SqueezeMonster : Component
{
    public int SQUEEZE_ATK_RATE;
    public bool _checked;

    public bool isChecked => _checked;

    protected internal override void Awake() => EventManager.Instance.AddEventListener("OnStepEnd", OnStepEnd);

    protected internal override void OnDestroy()
    {
        EventManager.Instance.RemoveEventListener("OnStepEnd", OnStepEnd);
        // A monster that leaves mid-attack (its floor is left on the same step) still gives the hero back.
        if (IsInvoking(nameof(SqueezeAtkEnd))) SqueezeAtkEnd();
    }

    public void OnStepEnd()
    {
        if (!Exists || !GameObject.ActiveInHierarchy || _checked || SQUEEZE_ATK_RATE <= 0 || ZoneRules.Shielded) return;
        var hero = EntityKit.Hero;
        if (hero == null) return;
        var p = hero.pos;
        var m = GameObject.Position;
        if (!ZoneRules.IsNextTo(p, m)) return;
        _checked = true;
        DelayCallManager.Instance().AddDelay(ClearChecked, null, 1, true, false, true);
        var far = Utils.XYtoGrid(p + (p - m));
        if (!far.IsOnBoard) return;
        var grid = MapManager.HasInstance ? MapManager.Instance.tilemapManager : null;
        var partner = grid?.GetGameTile(far)?.entity;
        if (partner == null || partner.IsDestroyed || !partner.ActiveInHierarchy) return;
        var other = partner.GetComponent<SqueezeMonster>();
        if (other == null || other == this || other.isChecked) return;
        if (!PlayerManager.HasInstance || !GameManager.HasInstance) return;
        GameManager.Instance.SetPlayerCanMove(false);
        // A share of the hit points the step began with, so a magic attack of the same step counts the same
        // whichever listener ran first; never the last point, and never lifting a hero already at 0 back to 1.
        int amount = ZoneStep.Pincer(PlayerManager.Instance, p, SQUEEZE_ATK_RATE);
        EntityKit.Tip(MagicMonster.TipPrefix + amount);
        if (BattleManager.HasInstance) BattleManager.Instance.ShowMagicBoom(p);
        EntityKit.Sound(s => s.fight);
        Invoke(nameof(SqueezeAtkEnd), 0.6f);
    }

    private void ClearChecked(object? _) => _checked = false;

    public void SqueezeAtkEnd()
    {
        if (!GameManager.HasInstance) return;
        GameManager.Instance.SetPlayerCanMove(true);
        if (PlayerManager.HasInstance && PlayerManager.Instance.HP <= 0) GameManager.Instance.GameOver();
    }
}
