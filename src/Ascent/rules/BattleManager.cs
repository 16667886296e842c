using System.Numerics;
using Ascent.Core;
using Ascent.Entities;
using Ascent.Frontend;
using Ascent.Movement;
using Ascent.Platform;
using Ascent.Screens;
using Ascent.World;

namespace Ascent.Rules;

/// <summary>
/// Fights. The cost of a fight is known before it starts (a constant-time formula, also behind the damage badges
/// and the handbook); a fight is shown either at once (an explosion, the result 0.6 s later) or in the battle view,
/// where the two sides trade blows every 0.4 s. The result lands in <see cref="BattleFinish"/>.
/// </summary>
public sealed class BattleManager : Component
{
    private static BattleManager? _instance;

    public const string BattleViewPath = "Prefabs/UI/Battle";
    public const string BoomPath = "Prefabs/FrameAnimations/Boom";

    /// <summary>The battle view when true, the instant fight when false.</summary>
    public bool showBattleUI;

    /// <summary>Parent of the battle view; the scene's UI root unless set.</summary>
    public GameObject? uiManager;

    public UIBattle? ui;

    public Player? player;
    public int playerHp;
    public int finalPlayerHp;
    public int playerAtk;
    public Monster? monster;
    public int monsterHp;
    public int finalMonsterHp;
    public Monster? finalMonster;
    public float timeInterval = 0.4f;
    public float time;
    public bool inBattle;
    public bool battleEnd;

    /// <summary>Who strikes next: 1 the hero, 2 the monster.</summary>
    public int attackSide = 1;

    /// <summary>The hero's hit points when the fight began: what the fight costs is measured from them.</summary>
    private int _heroHpAtStart;

    /// <summary>From a fight's start until its result is applied, in either presentation.</summary>
    public bool Fighting { get; private set; }

    /// <summary>A fight began or its result was applied: the play screen greys and ungreys what waits for it.</summary>
    public static event Action? FightChanged;

    /// <summary>Monsters whose attack the charm (10022) doubles: the orc, the orc chieftain and the vampire.</summary>
    public static readonly int[] CharmMonsters = { 20008, 20013, 20014 };

    /// <summary>The mist dragon: the dragon-scale blade (10025) doubles the attack against it.</summary>
    public const int MistDragon = 20001;

    /// <summary>Monsters the bomb cannot kill.</summary>
    public static readonly int[] BombProof = { 20001, 20049, 20051, 20057 };

    public static BattleManager Instance => _instance ?? throw new InvalidOperationException("no battle in this scene");

    public static bool HasInstance => _instance != null && _instance.Exists && _instance.Engine == Engine.CurrentOrNull;

    protected internal override void Awake() => _instance = this;

    protected internal override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    private GameObject? UiParent => uiManager is { IsDestroyed: false } u ? u : UIManager.HasInstance ? UIManager.Instance!.GameObject : null;

    /// <summary>The hero's attack against this monster: doubled once by the charm or the dragon-scale blade.</summary>
    public int CalcPlayerAtk(Monster target)
    {
        int atk = PlayerManager.HasInstance ? PlayerManager.Instance.ATK : 0;
        if (!BagManager.HasInstance) return atk;
        var bag = BagManager.Instance;
        int id = target.monsterId;
        bool doubled = (Array.IndexOf(CharmMonsters, id) >= 0 && bag.GetItem(ItemIds.Charm) > 0) ||
                       (id == MistDragon && bag.GetItem(ItemIds.DragonBlade) > 0);
        return doubled ? atk * 2 : atk;
    }

    /// <summary>
    /// What fighting <paramref name="target"/> would be with the hero's numbers as they are now; null without a hero
    /// on the floor. A question only: the fight in progress, if any, is left as it is.
    /// </summary>
    public FightForecast? Forecast(Monster target)
    {
        var hero = PlayerManager.HasInstance ? PlayerManager.Instance : null;
        if (hero?.GetPlayer() == null) return null;
        return FightCost.Of(new FightSide(hero.HP, CalcPlayerAtk(target), hero.DEF), new FightSide(target.HP, target.ATK, target.DEF));
    }

    /// <summary>
    /// The hit points a fight costs, or −1 when the hero cannot hurt the monster, is absent, or (unless
    /// <paramref name="trueCost"/>) would not survive. Changes nothing: the badges and the handbook ask it while a
    /// fight runs.
    /// </summary>
    public int SimpleMonsterCost(Monster target, bool trueCost) => Forecast(target)?.CostOf(trueCost) ?? -1;

    /// <summary>The cost formula on plain numbers (<see cref="FightCost.Of"/>).</summary>
    public static int Cost(int monsterHp, int monsterAtk, int monsterDef, int heroAtk, int heroDef, int heroHp, bool trueCost) =>
        FightCost.Of(new FightSide(heroHp, heroAtk, heroDef), new FightSide(monsterHp, monsterAtk, monsterDef)).CostOf(trueCost);

    public void SetEnemyData(Monster target)
    {
        monster = target;
        monsterHp = target.HP;
    }

    /// <summary>
    /// Starts the fight with the monster set before. <paramref name="beBattle"/>: the monster attacks and the fight
    /// cannot be declined. False when it cannot be fought (the instant fight refuses a fight the hero would lose).
    /// </summary>
    public bool Go(bool beBattle)
    {
        if (monster == null || !monster.Exists)
        {
            Log.Error("BattleManager.Go without a monster");
            return false;
        }
        CloseView();
        if (GameManager.HasInstance) GameManager.Instance.SetPlayerCanMove(false);
        player = PlayerManager.HasInstance ? PlayerManager.Instance.GetPlayer() : null;
        playerAtk = CalcPlayerAtk(monster);
        playerHp = _heroHpAtStart = PlayerManager.HasInstance ? PlayerManager.Instance.HP : 0;
        if (!showBattleUI) return SimpleBattle(beBattle);

        var view = Engine.Instantiate(BattleViewPath, UiParent);
        ui = view?.GetComponent<UIBattle>();
        if (ui != null && player != null) ui.SetData(player, monster);
        int heroSpeed = PlayerManager.HasInstance ? PlayerManager.Instance.SPEED : 0;
        attackSide = heroSpeed < monster.SPEED ? 2 : 1;
        inBattle = true;
        battleEnd = false;
        time = timeInterval * 0.5f;
        SetFighting(true);
        return true;
    }

    /// <summary>The instant fight: the cost is paid in one go 0.6 s after the explosion.</summary>
    public bool SimpleBattle(bool beBattle)
    {
        var target = monster!;
        int cost = SimpleMonsterCost(target, false);
        if (cost < 0)
        {
            if (!beBattle)
            {
                if (GameManager.HasInstance) GameManager.Instance.SetPlayerCanMove(true);
                return false;
            }
            // A forced fight the hero cannot win: the explosion, then the end of the run; the lock stays.
            if (player != null) ShowBoom(player.GameObject.Position);
            PlaySound(s => s.attack);
            DelayCallManager.Instance().AddDelay(EndRunAfterForcedLoss, null, 50);
            return false;
        }
        playerHp = finalPlayerHp = _heroHpAtStart - cost;
        monsterHp = finalMonsterHp = 0;
        finalMonster = target;
        var at = beBattle && player != null ? player.GameObject.Position : target.GameObject.Position;
        ShowBoom(at);
        PlaySound(s => s.attack);
        Invoke(nameof(BattleFinish), 0.6f);
        SetFighting(true);
        return true;
    }

    // An instance method, so a scheduler pass after this scene is gone finds nothing to call.
    private void EndRunAfterForcedLoss(object? _)
    {
        if (Exists && GameManager.HasInstance) GameManager.Instance.GameOver();
    }

    protected internal override void Update()
    {
        if (!inBattle) return;
        if (battleEnd)
        {
            inBattle = false;
            finalPlayerHp = playerHp;
            finalMonsterHp = monsterHp;
            finalMonster = monster;
            Invoke(nameof(BattleFinish), 1f);
            return;
        }
        time += Engine.Time.DeltaTime;
        if (time >= timeInterval)
        {
            time = 0;
            OneTurn(false);
        }
    }

    /// <summary>One blow of the animated fight; <paramref name="onlyCalc"/> leaves the view alone.</summary>
    public void OneTurn(bool onlyCalc)
    {
        // Once one side is down nobody strikes again, whatever asks for another blow.
        if (monster == null || battleEnd) return;
        if (attackSide == 1)
        {
            int damage = Math.Max(playerAtk - monster.DEF, 0);
            monsterHp = Math.Max(monsterHp - damage, 0);
            if (!onlyCalc) ui?.MonsterBeAttacked(damage, monsterHp);
            if (monsterHp <= 0) battleEnd = true;
            attackSide = 2;
        }
        else
        {
            int heroDef = PlayerManager.HasInstance ? PlayerManager.Instance.DEF : 0;
            int damage = Math.Max(monster.ATK - heroDef, 0);
            playerHp = Math.Max(playerHp - damage, 0);
            if (!onlyCalc) ui?.PlayerBeAttacked(damage, playerHp);
            if (playerHp <= 0) battleEnd = true;
            attackSide = 1;
        }
    }

    /// <summary>Applies the result: the hero's hit points and the monster's defeat, or the hero's.</summary>
    public void BattleFinish()
    {
        var hero = PlayerManager.HasInstance ? PlayerManager.Instance : null;
        var loser = finalMonster;
        if (hero != null && loser != null)
        {
            if (finalMonsterHp <= 0)
            {
                // What the fight cost comes off; hit points gained meanwhile (holy water from the bag) stay.
                hero.SubHp(_heroHpAtStart - finalPlayerHp, -1);
                // A monster the story removed meanwhile pays nothing out twice.
                if (loser.Exists) loser.Defeat();
            }
            else if (finalPlayerHp <= 0)
            {
                hero.SubHp(hero.HP, -1);
                hero.Defeat(loser);
            }
        }
        CloseView();
        if (GameManager.HasInstance) GameManager.Instance.SetPlayerCanMove(true);
        SetFighting(false);
    }

    private void SetFighting(bool value)
    {
        if (Fighting == value) return;
        Fighting = value;
        FightChanged?.Invoke();
    }

    private void CloseView()
    {
        if (ui != null && ui.Exists) Engine.Destroy(ui.GameObject);
        ui = null;
    }

    /// <summary>An explosion at a world position, on the floor on screen, that removes itself when played out.</summary>
    public void ShowBoom(Vector2 pos)
    {
        var parent = MapManager.HasInstance ? MapManager.Instance.curMap : null;
        var boom = Engine.Instantiate(BoomPath, parent, pos);
        if (boom == null) return;
        var anim = boom.GetComponent<SimpleFrameAnimation>();
        if (anim == null || anim.sprites.Count == 0)
        {
            Engine.Destroy(boom);
            return;
        }
        anim.PlayOnce(() => Engine.Destroy(boom));
    }

    /// <summary>The explosion of a magic or pincer attack.</summary>
    public void ShowMagicBoom(Vector2 pos) => ShowBoom(pos);

    private void PlaySound(Func<SoundManager, string> clip)
    {
        var sound = SoundManager.Instance;
        if (sound != null) sound.PlaySound(clip(sound), 1);
    }
}
