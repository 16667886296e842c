using Ascent.Core;
using Ascent.Platform;

namespace Ascent.Rules;

/// <summary>
/// The hero's numbers: name, hit points, attack, defence, speed, level, experience and gold. Every change
/// raises "OnPlayerAttributeChanged".
/// </summary>
public sealed class PlayerManager : Component
{
    private static PlayerManager? _instance;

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

    /// <summary>The attributes in save order: HP, ATK, DEF, SPEED, LEVEL, EXP, GOLD; a new array every call.</summary>
    public int[] GetAttr() => new[] { HP, ATK, DEF, SPEED, LEVEL, EXP, GOLD };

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

    private static void Change(ref int field, int value)
    {
        field = value;
        EventManager.Instance.TriggerEvent("OnPlayerAttributeChanged");
    }
}
