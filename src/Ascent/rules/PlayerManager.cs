using Ascent.Core;
using Ascent.Entities;
using Ascent.Movement;
using Ascent.Persistence;
using Ascent.Platform;
using Ascent.Script;
using Ascent.World;

namespace Ascent.Rules;

/// <summary>
/// The hero's numbers: name, hit points, attack, defence, speed, level, experience and gold. Every change
/// raises "OnPlayerAttributeChanged". It also finds the hero on the floor on screen and decides what a lost
/// fight means.
/// </summary>
public sealed class PlayerManager : Component
{
    private static PlayerManager? _instance;

    /// <summary>How many numbers the attribute array carries: HP, ATK, DEF, SPEED, LEVEL, EXP, GOLD.</summary>
    public const int AttrCount = 7;

    public string playerName = "勇者";
    public int HP = 1000;
    public int ATK = 100;
    public int DEF = 100;
    public int SPEED = 1;
    public int LEVEL = 1;
    public int EXP;
    public int GOLD;

    public static PlayerManager Instance => _instance ?? throw new InvalidOperationException("no attribute manager in this scene");

    public static bool HasInstance => _instance != null && _instance.Exists && _instance.Engine == Engine.CurrentOrNull;

    protected internal override void Awake() => _instance = this;

    protected internal override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Takes the saved numbers (a new game keeps the defaults) and tells the screens.</summary>
    public void Init()
    {
        var saved = SaveLoad.HasInstance ? SaveLoad.Instance.LoadPlayerAttr() : null;
        if (saved != null)
        {
            if (saved.Length >= AttrCount)
            {
                HP = saved[0];
                ATK = saved[1];
                DEF = saved[2];
                SPEED = saved[3];
                LEVEL = saved[4];
                EXP = saved[5];
                GOLD = saved[6];
            }
            else
            {
                // A short array is a damaged record: keeping the defaults beats reading numbers from the wrong places.
                Log.Error($"the saved attributes hold {saved.Length} numbers instead of {AttrCount}; the starting values are kept");
            }
        }
        EventManager.Instance.TriggerEvent("OnPlayerAttributeChanged");
    }

    /// <summary>
    /// The starting numbers of a new game by difficulty: the easy game also hands out three yellow, two blue and
    /// one red key. Speed, level, experience and gold stay as they are.
    /// </summary>
    public void InitPlayerAttr(string difficulty)
    {
        if (difficulty == "easy")
        {
            HP = 800;
            ATK = 20;
            DEF = 20;
            if (BagManager.HasInstance)
            {
                BagManager.Instance.Increase(ItemIds.YellowKey, 3);
                BagManager.Instance.Increase(ItemIds.BlueKey, 2);
                BagManager.Instance.Increase(ItemIds.RedKey, 1);
            }
        }
        else
        {
            HP = 400;
            ATK = 10;
            DEF = 10;
        }
        EventManager.Instance.TriggerEvent("OnPlayerAttributeChanged");
    }

    /// <summary>The attributes in save order: HP, ATK, DEF, SPEED, LEVEL, EXP, GOLD; a new array every call.</summary>
    public int[] GetAttr() => new[] { HP, ATK, DEF, SPEED, LEVEL, EXP, GOLD };

    /// <summary>The hero of the floor on screen, looked up afresh so it follows floor changes; null when absent.</summary>
    public Player? GetPlayer()
    {
        if (!MapManager.HasInstance) return null;
        var map = MapManager.Instance.curMap;
        if (map == null || map.IsDestroyed) return null;
        foreach (var child in map.Children)
            if (child.Name == "Player" && !child.IsDestroyed) return child.GetComponent<Player>();
        return null;
    }

    public void AddHP(int hp) => Change(ref HP, HP + hp);

    public void AddATK(int atk) => Change(ref ATK, ATK + atk);

    public void AddDEF(int def) => Change(ref DEF, DEF + def);

    public void AddExp(int exp) => Change(ref EXP, EXP + exp);

    /// <summary>Experience may go below zero; spending checks are the caller's.</summary>
    public void SubExp(int exp) => Change(ref EXP, EXP - exp);

    public void AddGold(int gold) => Change(ref GOLD, GOLD + gold);

    public void SubGold(int gold) => Change(ref GOLD, Math.Max(GOLD - gold, 0));

    /// <summary>Hit points fall by <paramref name="hp"/> but never below <paramref name="least"/>.</summary>
    public void SubHp(int hp, int least) => Change(ref HP, Math.Max(HP - hp, least));

    /// <summary>
    /// The hero lost to <paramref name="monster"/>: the story may have a scene for it (the monster's object name
    /// and "_WIN", whatever its story name); without one the run ends.
    /// </summary>
    public void Defeat(Monster monster)
    {
        string block = monster.Name + "_WIN";
        bool told = DialogManager.HasInstance && DialogManager.Instance.Show(block, null);
        if (told) return;
        if (GameManager.HasInstance) GameManager.Instance.GameOver();
    }

    private static void Change(ref int field, int value)
    {
        field = value;
        EventManager.Instance.TriggerEvent("OnPlayerAttributeChanged");
    }
}
