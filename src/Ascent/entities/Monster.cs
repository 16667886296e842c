using System.Numerics;
using Ascent.Movement;
using Ascent.Persistence;
using Ascent.Platform;
using Ascent.Rules;
using Ascent.Screens;

namespace Ascent.Entities;

/// <summary>
/// A monster on the board. It blocks the way; a bump fights it when the hero can win, and a defeated monster pays
/// out experience and gold, may be recorded in the die list, may start story blocks, and disappears. While the
/// damage display is on it carries a badge with the cost of the fight.
/// </summary>
public class Monster : Component
{
    public int monsterId;
    public string monsterName = "";
    public int HP = 1;
    public int ATK = 1;
    public int DEF = 1;
    public int SPEED = 1;
    public int DROP_EXP = 1;
    public int DROP_GOLD = 1;
    public bool TRIGGER_EVENT;
    public string TRIGGER_EVENT_NAME = "";
    public bool ADD_TO_DIE_LIST;
    public bool shake;
    public MoveableObject? moveableObj;
    public UIMonsterCost? monsterCost;
    public bool collided;
    public bool _checked;

    /// <summary>How far above a one-cell monster's centre its badge hangs, in world units: just over its top edge.</summary>
    public const float BadgeLift = 0.55f;

    private SpriteRenderer? _renderer;

    public const string UnbeatableTip = "不可战胜该怪";
    public const string RefusedTip = "不可攻击，进攻会导致死亡";
    public const string ConfirmPrefix = "是否要攻击 ";

    protected internal override void Awake()
    {
        moveableObj = GetComponent<MoveableObject>();
        _renderer = GetComponent<SpriteRenderer>();
    }

    /// <summary>The base of the monster's story blocks.</summary>
    public string BlockBase => EntityKit.BlockBase(this, TRIGGER_EVENT_NAME);

    public void OnCollided()
    {
        if (collided || _checked) return;
        collided = true;
        if (TRIGGER_EVENT && EntityKit.Story(BlockBase + "_BEFORE"))
        {
            collided = false;
            return;
        }
        if (!BattleManager.HasInstance || BattleManager.Instance.SimpleMonsterCost(this, false) < 0)
        {
            collided = false;
            Refuse(UnbeatableTip);
            return;
        }
        Battle();
        collided = false;
    }

    public void OnCollidedEnter()
    {
        Log.Info("Monster OnCollidedEnter , Name: " + Name);
        EntityKit.Confirm(ConfirmPrefix + monsterName, OnCollided);
    }

    public void Battle()
    {
        if (!BattleManager.HasInstance)
        {
            Log.Error("Monster.Battle on " + Name + ": this scene has no battle");
            return;
        }
        var battle = BattleManager.Instance;
        battle.SetEnemyData(this);
        if (!battle.Go(false)) Refuse(RefusedTip);
    }

    private void Refuse(string tip)
    {
        _checked = true;
        Invoke(nameof(RevertChecked), 0.5f);
        EntityKit.Tip(tip);
    }

    /// <summary>Pays out and leaves the board (unless a "_DIE" block takes over and removes it itself).</summary>
    public void Defeat()
    {
        var hero = PlayerManager.HasInstance ? PlayerManager.Instance : null;
        if (DROP_EXP > 0) hero?.AddExp(DROP_EXP);
        if (DROP_GOLD > 0)
        {
            int gold = DROP_GOLD;
            if (BagManager.HasInstance && BagManager.Instance.GetItem(ItemIds.LuckyCoin) > 0) gold *= 2;
            hero?.AddGold(gold);
            EntityKit.Tip("获得 金币" + gold);
        }
        if (ADD_TO_DIE_LIST && SaveLoad.HasInstance) SaveLoad.Instance.AddDieMonster(Name);
        if (shake) Haptics.MediumImpact();
        if (TRIGGER_EVENT && EntityKit.Story(BlockBase + "_DIE")) return;
        GameObject.SetActive(false);
        Engine.Destroy(GameObject);
        if (TRIGGER_EVENT) EntityKit.Story(BlockBase + "_AFTER_DIE");
    }

    /// <summary>Moves the monster at once (a retreat, a story walk) and rebuilds the grid.</summary>
    public void SetPosition(Vector2 pos)
    {
        if (moveableObj != null) moveableObj.SetPosition(pos);
        else GameObject.Position = pos;
        EntityKit.RefreshGrid();
    }

    public void UpdateMonsterCost(int num)
    {
        if (monsterCost == null || !monsterCost.Exists) return;
        monsterCost.SetNum(num);
        UpdateMonsterCostPosition();
    }

    public void UpdateMonsterCostPosition()
    {
        if (monsterCost == null || !monsterCost.Exists) return;
        monsterCost.UpdatePosition(GameObject.Position + new Vector2(0, BadgeHeight()));
    }

    /// <summary>
    /// The badge's height over the monster's centre. A monster drawn taller than a cell (a boss over a block of
    /// cells) gets it over the top edge of the block too, not across its face.
    /// </summary>
    private float BadgeHeight()
    {
        float shown = _renderer?.sprite == null ? 1f : _renderer.Bounds.Size.Y;
        return BadgeLift + MathF.Max(0f, shown - 1f) / 2f;
    }

    protected internal override void Update() => UpdateMonsterCostPosition();

    public void RevertChecked() => _checked = false;

    protected internal override void OnDestroy()
    {
        EntityKit.RefreshGrid();
        if (monsterCost != null && monsterCost.Exists) Engine.Destroy(monsterCost.GameObject);
    }
}
