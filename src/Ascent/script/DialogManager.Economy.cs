/*
 * Lets story commands change the hero's items, gold and attributes, and runs the attribute shops.
 * OpenShop fills a UIShop with three offers priced from one purchase counter kept in the
 * flowchart; UIShop takes the payment and applies the goods, then calls back here to raise the
 * counter and reprice. The other commands pass through to BagManager or PlayerManager and do
 * nothing, or answer false or 0, when that manager has no instance. Commands that write attributes
 * directly raise OnPlayerAttributeChanged themselves afterwards.
 */
using Ascent.Core;
using Ascent.Platform;
using Ascent.Platform.Story;
using Ascent.Rules;
using Ascent.Screens;
using Ascent.World;

namespace Ascent.Script;

/// <summary>The economy commands: items, gold, attributes, a new hero's start, and the attribute shops.</summary>
public sealed partial class DialogManager
{
    /// <summary>The purchases made in all attribute shops together; every shop's price follows it.</summary>
    public const string ShopCountVariable = "SHOP_COUNT";

    /// <summary>The attribute shops by id: the attack and defence offers' captions and amounts.</summary>
    private static readonly Dictionary<int, (string atkText, int atk, string defText, int def)> AttributeShops = new()
    {
        [4] = ("攻击 + 2", 2, "防御 + 4", 4),
        [12] = ("攻击 + 4", 4, "防御 + 8", 8),
        [32] = ("攻击 + 8", 8, "防御 + 16", 16),
        [46] = ("攻击 + 10", 10, "防御 + 20", 20),
    };

    /// <summary>The altars (the attribute shops) by their shop ids, lowest floor first.</summary>
    public static IEnumerable<int> AltarIds => AttributeShops.Keys.Order();

    /// <summary>An altar the story has opened (its first touch sets "Shop" and its id); it also sells from afar.</summary>
    public bool AltarOpened(int shopId) => GetFlowChatBoolariable("Shop" + shopId);

    /// <summary>The gold price of any attribute-shop offer after <paramref name="n"/> purchases.</summary>
    public static int ShopPrice(int n, string difficulty) =>
        difficulty == "easy" ? 8 * (n + 1) * (n - 1) + 20 : 10 * n * (n + 1) + 20;

    /// <summary>The hit points of the HP offer after <paramref name="n"/> purchases.</summary>
    public static int ShopHp(int n) => 100 * n + 100;

    public static string ShopTitle(int price) => "你若给我 <color=red>" + price + "</color> 个金币\n我就替你提升以下一种能力";

    /// <summary>
    /// Builds the shop in a fixed order: offers first, then Show, which appends the leave button
    /// and lays out the column by button count. An id missing from AttributeShops gives a shop with
    /// only the leave button.
    /// </summary>
    [StoryCommand]
    public void OpenShop(int shopId)
    {
        var root = UI?.GameObject;
        var shop = Engine.Instantiate("Prefabs/UI/Shop", root)?.GetComponent<UIShop>();
        if (shop == null) return;
        // Without a flowchart the count reads as 0. At 0 the price is 12 on easy (8 * 1 * -1 + 20)
        // and 20 otherwise, with 100 hit points; at 1 it is 20 or 40, with 200.
        int n = flowchart?.GetIntegerVariable(ShopCountVariable) ?? 0;
        int price = ShopPrice(n, GameManager.DIFFICULT);
        int hp = ShopHp(n);
        if (AttributeShops.TryGetValue(shopId, out var offers))
        {
            shop.AddButton("生命 + " + hp, "gold", price, "HP", hp);
            shop.AddButton(offers.atkText, "gold", price, "ATK", offers.atk);
            shop.AddButton(offers.defText, "gold", price, "DEF", offers.def);
        }
        shop.Show(shopId, ShopTitle(price),
            () =>
            {
                // Runs as soon as closing begins, so the hero is released before the shop object
                // is destroyed 0.3 s later.
                if (GameManager.HasInstance) GameManager.Instance.SetPlayerCanMove(true);
            },
            () =>
            {
                // Read again on each purchase, because the captured n stays at its value from
                // opening time. UIShop has already charged the old price by now.
                int a = flowchart?.GetIntegerVariable(ShopCountVariable) ?? 0;
                flowchart?.SetIntegerVariable(ShopCountVariable, a + 1);
                int next = ShopPrice(a + 1, GameManager.DIFFICULT);
                int nextHp = ShopHp(a + 1);
                shop.refreshTitle(ShopTitle(next));
                // Indices follow the AddButton order above: 0 is HP, 1 attack, 2 defence. Only the
                // HP offer's caption and amount grow; the other two change just their cost.
                shop.refreshButton(0, "生命 + " + nextHp, "gold", next, "HP", nextHp);
                shop.refreshCost(1, next);
                shop.refreshCost(2, next);
            });
        if (GameManager.HasInstance) GameManager.Instance.SetPlayerCanMove(false);
    }

    [StoryCommand]
    public void AddItem(int itemId, int num)
    {
        if (BagManager.HasInstance) BagManager.Instance.Increase(itemId, num);
    }

    [StoryCommand]
    public bool SubItem(int itemId, int num) => BagManager.HasInstance && BagManager.Instance.Decrease(itemId, num);

    [StoryCommand]
    public int GetItem(int itemId) => BagManager.HasInstance ? BagManager.Instance.GetItem(itemId) : 0;

    [StoryCommand]
    public void AddGold(int num)
    {
        if (PlayerManager.HasInstance) PlayerManager.Instance.AddGold(num);
    }

    /// <summary>
    /// Checks the balance first, so a hero who is short loses nothing and the story gets false to
    /// branch on.
    /// </summary>
    [StoryCommand]
    public bool SubGold(int num)
    {
        if (!PlayerManager.HasInstance) return false;
        var p = PlayerManager.Instance;
        if (p.GOLD < num) return false;
        p.SubGold(num);
        return true;
    }

    /// <summary>
    /// An unknown attribute name changes nothing and shows no tip, yet the event below is still
    /// raised.
    /// </summary>
    [StoryCommand]
    public void AddPlayerAttribute(string attr, int num)
    {
        if (PlayerManager.HasInstance)
        {
            var p = PlayerManager.Instance;
            switch (attr)
            {
                case "HP":
                    p.HP += num;
                    UI?.ShowTips("生命提升 " + num, 3);
                    break;
                case "ATK":
                    p.ATK += num;
                    UI?.ShowTips("攻击提升 " + num, 3);
                    break;
                case "DEF":
                    p.DEF += num;
                    UI?.ShowTips("防御提升 " + num, 3);
                    break;
            }
        }
        EventManager.Instance.TriggerEvent("OnPlayerAttributeChanged");
    }

    /// <summary>The share of an attribute that a rate gives: computed in single precision, halves to the even neighbour.</summary>
    public static int RateDelta(int attribute, float rate) => (int)MathF.Round(attribute * rate / 100f, MidpointRounding.ToEven);

    [StoryCommand]
    public void AddATKByRate(float rate)
    {
        if (!PlayerManager.HasInstance) return;
        // The rate is a percentage of the current value, so repeated calls compound. Halves go to
        // the even neighbour: 25 at 10 gives 2.5 and adds 2, while 35 gives 3.5 and adds 4.
        int delta = RateDelta(PlayerManager.Instance.ATK, rate);
        PlayerManager.Instance.AddATK(delta);
        UI?.ShowTips("攻击力 +" + delta, 3);
    }

    [StoryCommand]
    public void AddDEFByRate(float rate)
    {
        if (!PlayerManager.HasInstance) return;
        int delta = RateDelta(PlayerManager.Instance.DEF, rate);
        PlayerManager.Instance.AddDEF(delta);
        UI?.ShowTips("防御力 +" + delta, 3);
    }

    /// <summary>
    /// Overwrites the three attributes but adds the easy mode's items to the bag, so a second call
    /// would grant those items again.
    /// </summary>
    [StoryCommand]
    public void InitPlayerAttr()
    {
        if (PlayerManager.HasInstance)
        {
            var p = PlayerManager.Instance;
            if (GameManager.DIFFICULT == "easy")
            {
                (p.HP, p.ATK, p.DEF) = (800, 20, 20);
                if (BagManager.HasInstance)
                {
                    BagManager.Instance.Increase(10001, 3);
                    BagManager.Instance.Increase(10002, 2);
                    BagManager.Instance.Increase(10003, 1);
                }
            }
            else
            {
                (p.HP, p.ATK, p.DEF) = (400, 10, 10);
            }
        }
        EventManager.Instance.TriggerEvent("OnPlayerAttributeChanged");
    }

    /// <summary>
    /// An absent flowchart reads as false, so AltarOpened, which asks for keys such as "Shop4",
    /// then reports the altar unopened.
    /// </summary>
    [StoryCommand]
    public bool GetFlowChatBoolariable(string key) => flowchart?.GetBooleanVariable(key) ?? false;
}
