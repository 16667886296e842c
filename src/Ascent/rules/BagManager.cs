using Ascent.Core;
using Ascent.Entities;
using Ascent.Persistence;
using Ascent.Platform;
using Ascent.Screens;
using Ascent.Services;

namespace Ascent.Rules;

/// <summary>
/// The hero's inventory: how many of each item id the hero owns. It applies what a pick-up item gives, and
/// every change raises "OnBagChanged". The catalogue of ids that rules test is <see cref="ItemIds"/>.
/// </summary>
public sealed partial class BagManager : Component
{
    private static BagManager? _instance;

    private Dictionary<int, int> _items = new();

    /// <summary>The text of the alert after the first sword; the support group's number follows it.</summary>
    public const string RatingMessage = "哇，你的攻击力翻倍了。如果觉得好，请给开发者一个评分吧！谢谢\n有任何问题请加QQ群：";

    public static BagManager Instance => _instance ?? throw new InvalidOperationException("no bag in this scene");

    public static bool HasInstance => _instance != null && _instance.Exists && _instance.Engine == Engine.CurrentOrNull;

    /// <summary>The live map of item id to count; the save record shares this very map.</summary>
    public Dictionary<int, int> items => _items;

    protected internal override void Awake() => _instance = this;

    protected internal override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Binds the bag to the saved map; a new game starts with the lamplighter's sword and shield.</summary>
    public void Init() => Init(startingItems: true);

    /// <summary>The same; an undo binds the bag to the record it puts back and hands out nothing.</summary>
    internal void Init(bool startingItems)
    {
        var save = SaveLoad.HasInstance ? SaveLoad.Instance : null;
        _items = save?.LoadBag() ?? new Dictionary<int, int>();
        if (startingItems && (save == null || save.isNewGame))
        {
            Increase(ItemIds.HolySword, 1);
            Increase(ItemIds.HolyShield, 1);
        }
        EventManager.Instance.TriggerEvent("OnBagChanged");
    }

    public int GetItem(int itemId) => _items.GetValueOrDefault(itemId);

    public bool Increase(int itemId, int num)
    {
        _items[itemId] = _items.GetValueOrDefault(itemId) + num;
        EventManager.Instance.TriggerEvent("OnBagChanged");
        return true;
    }

    /// <summary>False, and nothing changes, when <paramref name="num"/> is not positive or the bag holds fewer.</summary>
    public bool Decrease(int itemId, int num)
    {
        if (num <= 0 || GetItem(itemId) < num) return false;
        _items[itemId] -= num;
        EventManager.Instance.TriggerEvent("OnBagChanged");
        return true;
    }

    /// <summary>
    /// What a pick-up gives, <paramref name="num"/> times over: each positive number goes to the hero (a zero or
    /// negative one does nothing), then the item itself into the bag when it has an id.
    /// </summary>
    public void Gain(Item item, int num)
    {
        var events = EventManager.Instance;
        var hero = PlayerManager.HasInstance ? PlayerManager.Instance : null;
        if (hero != null)
        {
            if (item.HP > 0)
            {
                hero.HP += num * item.HP;
                events.TriggerEvent("OnPlayerAttributeChanged");
            }
            if (item.ATK > 0)
            {
                hero.AddATK(num * item.ATK);
                events.TriggerEvent("OnPlayerAttributeChanged");
            }
            if (item.DEF > 0)
            {
                hero.AddDEF(num * item.DEF);
                events.TriggerEvent("OnPlayerAttributeChanged");
            }
            if (item.SPEED > 0)
            {
                hero.SPEED += num * item.SPEED;
                events.TriggerEvent("OnPlayerAttributeChanged");
            }
            if (item.EXP > 0)
            {
                hero.AddExp(num * item.EXP);
                events.TriggerEvent("OnPlayerAttributeChanged");
            }
            if (item.GOLD > 0)
            {
                hero.AddGold(num * item.GOLD);
                events.TriggerEvent("OnPlayerAttributeChanged");
            }
        }
        if (item.ITEMID <= 0) return;
        Increase(item.ITEMID, num);
        // The charm changes the attack used against some monsters, so the badges must be worked out again.
        if (item.ITEMID == ItemIds.Charm) events.TriggerEvent("OnPlayerAttributeChanged");
        if (item.ITEMID == ItemIds.IronSword && UIManager.HasInstance)
            UIManager.Instance!.Alert(RatingMessage + BuildSettings.Current.supportGroupNumber, ReviewSDK.GotoOpenReview);
    }
}
