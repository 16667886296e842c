namespace Ascent.Rules;

/// <summary>The bag item ids that rules test, with the names the game shows for them.</summary>
public static class ItemIds
{
    public const int YellowKey = 10001;
    public const int BlueKey = 10002;
    public const int RedKey = 10003;
    public const int MagicKey = 10006;
    public const int Handbook = 10011;
    public const int Notepad = 10012;
    public const int LuckyCoin = 10014;
    public const int Pickaxe = 10015;
    public const int FireStaff = 10017;
    public const int QuakeScroll = 10018;
    public const int SymmetricFlyer = 10019;
    public const int TeleportDown = 10020;
    public const int TeleportUp = 10021;
    public const int Charm = 10022;
    public const int Bomb = 10023;
    public const int DragonBlade = 10025;
    public const int HolyWater = 10041;
    public const int IronSword = 10042;
    public const int HolySword = 10046;
    public const int IronShield = 10047;
    public const int HolyShield = 10051;
    public const int Flyer = 10052;

    /// <summary>The weapons, weakest first; the play screen shows the highest one owned.</summary>
    public static readonly int[] Swords = { 10042, 10043, 10044, 10045, 10046 };

    /// <summary>The shields, weakest first.</summary>
    public static readonly int[] Shields = { 10047, 10048, 10049, 10050, 10051 };

    private static readonly Dictionary<int, string> Names = new()
    {
        [10001] = "黄钥匙", [10002] = "蓝钥匙", [10003] = "红钥匙", [10006] = "魔法钥匙",
        [10011] = "怪物手册", [10012] = "测绘笔记", [10014] = "幸运金币", [10015] = "锄头",
        [10017] = "火焰法杖", [10018] = "地震卷轴", [10019] = "对称飞行器", [10020] = "向下传送器",
        [10021] = "向上传送器", [10022] = "破邪符", [10023] = "炸弹", [10025] = "龙鳞刃", [10041] = "圣水",
        [10042] = "铁剑", [10043] = "银剑", [10044] = "骑士剑", [10045] = "圣剑", [10046] = "神圣剑",
        [10047] = "铁盾", [10048] = "银盾", [10049] = "骑士盾", [10050] = "圣盾", [10051] = "神圣盾",
        [10052] = "飞行器",
    };

    /// <summary>The name the game shows for an id, or "" for an id no rule knows.</summary>
    public static string NameOf(int itemId) => Names.GetValueOrDefault(itemId, "");

    /// <summary>Every id the catalogue names, in ascending order.</summary>
    public static IEnumerable<int> All => Names.Keys.OrderBy(k => k);
}
