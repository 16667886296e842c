using Ascent.Core;
using Ascent.Platform;
using Ascent.World;

namespace Ascent.Entities;

/// <summary>A retreat: when the hero steps next to the monster, it backs one cell away along the same line if it can.</summary>
public sealed class FallbackMonster : Component
{
    protected internal override void Awake() => EventManager.Instance.AddEventListener("OnStepEnd", OnStepEnd);

    protected internal override void OnDestroy()
    {
        EventManager.Instance.RemoveEventListener("OnStepEnd", OnStepEnd);
        // A monster that leaves mid-attack (its floor is left on the same step) still gives the hero back.
        if (IsInvoking(nameof(FallbackEnd))) FallbackEnd();
    }

    public void OnStepEnd()
    {
        if (!Exists || !GameObject.ActiveInHierarchy) return;
        var hero = EntityKit.Hero;
        if (hero == null) return;
        var p = hero.pos;
        var m = GameObject.Position;
        if (!ZoneRules.IsNextTo(p, m)) return;
        var target = m - (p - m);
        var cell = Utils.XYtoGrid(target);
        var grid = MapManager.HasInstance ? MapManager.Instance.tilemapManager : null;
        if (!cell.IsOnBoard || grid == null || grid.HasTile(cell) || grid.HasEntity(cell)) return;
        if (GameManager.HasInstance) GameManager.Instance.SetPlayerCanMove(false);
        Invoke(nameof(FallbackEnd), 0.1f);
        var monster = GetComponent<Monster>();
        if (monster != null) monster.SetPosition(target);
        else GameObject.Position = target;
    }

    public void FallbackEnd()
    {
        if (GameManager.HasInstance) GameManager.Instance.SetPlayerCanMove(true);
    }
}
