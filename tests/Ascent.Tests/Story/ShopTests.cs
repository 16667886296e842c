/*
 * Exercises the shops and the story commands for attributes, gold, items and other floors in the
 * real play scene. A shop is opened through Dialogs.OpenShop, the quick shop or its prefab, the
 * engine is stepped so that the screen settles, and offers are clicked by their UI path. Results
 * are then read from the hero, the bag, the button labels and the tip list. The properties look
 * their objects up again on each read, because shops open and close within one test.
 */
using Ascent.Core;
using Ascent.Persistence;
using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.Rules;
using Ascent.Screens;
using Ascent.World;
using Xunit;

namespace Ascent.Tests.Story;

public class ShopTests : StoryTestBase
{
    private PlayerManager Hero => PlayerManager.Instance;

    /// <summary>
    /// Skips a shop that is destroyed but still listed; null means that none is open.
    /// </summary>
    private UIShop? Shop => UI.GameObject.GetComponentsInChildren<UIShop>().LastOrDefault(s => s.Exists);

    /// <summary>
    /// Newest tip comes first, so expected lists run in the reverse order of the actions.
    /// </summary>
    private List<string> Tips => UI.tipsList.Select(t => t.tipsText!.text).ToList();

    private void Buy(int offer) => UiTestDriver.Click(engine, "Shop/Panel/Buttons/Button_" + offer);

    /// <summary>
    /// The 0.4 seconds, 24 steps, let the shop finish closing before the test opens another.
    /// </summary>
    private void Leave()
    {
        UiTestDriver.Click(engine, "Shop/Panel/Buttons/Leave");
        StepSeconds(0.4f);
    }

    /// <summary>
    /// Prices are indexed by the number of purchases already made. Classic charges 20, 40 and 80
    /// for the three purchases here, 140 gold in all, and then asks 140 for a fourth.
    /// </summary>
    [Theory]
    [InlineData("classic", new[] { 20, 40, 80, 140 }, new[] { 100, 200, 300, 400 })]
    [InlineData("easy", new[] { 12, 20, 44, 84 }, new[] { 100, 200, 300, 400 })]
    public void Prices_rise_with_every_purchase_in_any_attribute_shop(string difficulty, int[] prices, int[] hp)
    {
        GameManager.DIFFICULT = difficulty;
        Hero.GOLD = 1000;
        int atk = Hero.ATK;
        Dialogs.OpenShop(4);
        Step();
        Assert.Equal(DialogManagerTitle(prices[0]), Shop!.titleText!.text);
        Assert.Equal("生命 + " + hp[0], Label(0));
        Assert.Equal(new[] { "攻击 + 2", "防御 + 4", "离开" }, new[] { Label(1), Label(2), Label(3) });
        Buy(1);
        Assert.Equal(atk + 2, Hero.ATK);
        Assert.Equal(1000 - prices[0], Hero.GOLD);
        Assert.Equal(DialogManagerTitle(prices[1]), Shop.titleText.text);
        Assert.Equal("生命 + " + hp[1], Label(0));
        // Offer 1 was bought, yet offer 2 is repriced too; offer data keeps its numbers as text.
        Assert.Equal(prices[1].ToString(), Shop.datas[2]["cost"]);
        Leave();

        // One counter for every shop: the dearer shop starts where the first left off.
        Dialogs.OpenShop(32);
        Step();
        Assert.Equal(DialogManagerTitle(prices[1]), Shop!.titleText!.text);
        Assert.Equal("攻击 + 8", Label(1));
        Buy(0);
        Buy(2);
        Assert.Equal(DialogManagerTitle(prices[3]), Shop.titleText.text);
        Assert.Equal(3, Flowchart.GetIntegerVariable("SHOP_COUNT"));
        // The state dump must report the same counter as the flowchart variable.
        Assert.Equal(3, (int)Ascent.Hosting.StateDump.Build(engine)["variables"]!["SHOP_COUNT"]!);
        Assert.Equal(1000 - prices[0] - prices[1] - prices[2], Hero.GOLD);
        // The attack gain stays at 8 although the price has risen twice in this shop.
        Assert.Equal("8", Shop.datas[1]["num"]);
    }

    private static string DialogManagerTitle(int price) => Ascent.Script.DialogManager.ShopTitle(price);

    private string Label(int i) => Shop!.buttons[i].GameObject.Find("Text")!.GetComponent<Text>()!.text;

    [Fact]
    public void Payment_by_gold_experience_or_key_or_a_refusal_that_changes_nothing()
    {
        Hero.GOLD = 30;
        Hero.EXP = 5;
        int bought = 0;
        var shop = UI.GameObject.GetComponentInChildren<UIShop>() ?? engine.Instantiate("Prefabs/UI/Shop", UI.GameObject)!.GetComponent<UIShop>()!;
        // Arguments are label, cost type, cost, gain type and gain amount. For "key" the cost is
        // the id of the item taken, and for "KEY" the amount is the id of the item given.
        shop.AddButton("金币", "gold", 30, "DEF", 3);
        shop.AddButton("经验", "exp", 6, "ATK", 1);
        shop.AddButton("钥匙", "key", 10001, "KEY", 10002);
        shop.AddButton("白送", "free", 0, "GOLD", 7);
        // The callback runs once per completed purchase, so bought also proves that refusals do
        // not reach it.
        shop.Show(99, "测试", null, () => bought++);
        Step(2);
        int def = Hero.DEF, atk = Hero.ATK;

        // The hero has exactly the 30 gold asked: a balance equal to the cost is enough.
        Buy(0);
        Assert.Equal((0, def + 3, 1), (Hero.GOLD, Hero.DEF, bought));
        // All three are refused: gold is 0 of 30, experience 5 of 6, and the bag has no item
        // 10001.
        Buy(0);
        Buy(1);
        Buy(2);
        Assert.Equal((0, 5, atk, 1), (Hero.GOLD, Hero.EXP, Hero.ATK, bought));
        Assert.Equal(new[] { "钥匙不足", "经验不足", "金币不足" }, Tips);

        BagManager.Instance.Increase(10001, 1);
        Hero.EXP = 6;
        Buy(1);
        Buy(2);
        Buy(3);
        // Experience 6 pays for one attack point, and the free offer adds 7 gold to 0. These three
        // purchases bring the count from 1 to 4.
        Assert.Equal((0, atk + 1, 7, 3 + 1), (Hero.EXP, Hero.ATK, Hero.GOLD, bought));
        Assert.Equal((0, 1), (BagManager.Instance.GetItem(10001), BagManager.Instance.GetItem(10002)));
        Step();
        Assert.True(shop.Exists);
    }

    /// <summary>
    /// Both cases fit 100 units of height per offer on a base of 340, and a title shift of 45 per
    /// offer from -90: three offers give 640 and 45.
    /// </summary>
    [Theory]
    [InlineData(0, 340, -90)]
    [InlineData(3, 640, 45)]
    public void The_panel_fits_the_offers_and_the_first_is_focused_one_pass_after_showing(int offers, float height, float titleShift)
    {
        var shop = engine.Instantiate("Prefabs/UI/Shop", UI.GameObject)!.GetComponent<UIShop>()!;
        // Read before Show, which moves the title and the button column; the checks below are
        // relative to these values.
        var titleY = shop.titleText!.GameObject.LocalPosition.Y;
        var columnY = shop.cloneButton!.GameObject.Parent!.LocalPosition.Y;
        for (int i = 0; i < offers; i++) shop.AddButton("货" + i, "gold", 1, "HP", 1);
        shop.Show(1, "标题", null, null);
        Assert.Equal(height, shop.bg!.rectTransform.sizeDelta.Y);
        Assert.Equal(titleY + titleShift, shop.titleText.GameObject.LocalPosition.Y);
        Assert.Equal(columnY - 70, shop.cloneButton.GameObject.Parent!.LocalPosition.Y);
        // The template button itself serves as the last button, after the added offers, in both
        // the list and the sibling order.
        Assert.Same(shop.cloneButton, shop.buttons[^1]);
        Assert.Equal(shop.buttons.Count - 1, shop.cloneButton.GameObject.SiblingIndex);
        Assert.False(shop.buttons[0].IsSelected);
        Step();
        Assert.True(shop.buttons[0].IsSelected);

        // Null and -99999 leave a field as it was, so just the amount changes, from 1 to 250. With
        // no offers the call must still not throw.
        shop.refreshButton(0, null, null, -99999, null, 250);
        if (offers > 0) Assert.Equal(new[] { "gold", "1", "HP", "250" }, new[] { shop.datas[0]["costType"], shop.datas[0]["cost"], shop.datas[0]["type"], shop.datas[0]["num"] });
    }

    [Fact]
    public void An_open_attribute_shop_holds_two_locks_and_gives_both_back_and_Escape_leaves_it()
    {
        Dialogs.OpenShop(12);
        Step();
        // The hero can move again only if closing releases both locks, which the check after
        // Escape confirms.
        Assert.Equal(2, Game.LockCount);
        Press(Key.Escape);
        StepSeconds(0.4f);
        Assert.Null(Shop);
        Assert.True(Game.playerCanMove);
        Dialogs.OpenShop(5);
        Step();
        // A lone button is the leave button, so shop 5 opens here without offers.
        Assert.Single(Shop!.buttons);
    }

    [Fact]
    public void The_quick_shop_greys_and_refuses_a_shop_not_yet_opened_and_opens_one_that_is()
    {
        engine.Instantiate("Prefabs/UI/QuickShop", UI.GameObject);
        Step();
        // Hides the class's Label and takes a shop id instead of a button index.
        Text Label(int id) => UI.GameObject.Find("QuickShop/Panel/Items/Shop" + id + "_Button/Text")!.GetComponent<Text>()!;
        Assert.Equal(UIQuickShop.Grey, Label(4).color);
        UiTestDriver.Click(engine, "QuickShop/Panel/Items/Shop4_Button");
        Assert.Equal(new[] { "需要开启该商店后才能使用" }, Tips);
        // A refused click leaves the quick shop open.
        Assert.NotNull(UI.GameObject.GetComponentInChildren<UIQuickShop>());
        UiTestDriver.Click(engine, "QuickShop/Panel/Leave");
        StepSeconds(0.4f);
        Assert.True(Game.playerCanMove);

        // The story variable Shop4 unlocks the entry; shop 32 has no such flag set and stays grey.
        Flowchart.SetBooleanVariable("Shop4", true);
        engine.Instantiate("Prefabs/UI/QuickShop", UI.GameObject);
        Step();
        Assert.NotEqual(UIQuickShop.Grey, Label(4).color);
        Assert.Equal(UIQuickShop.Grey, Label(32).color);
        // Enter activates the focused entry, here shop 4, and the quick shop gives way to that
        // shop.
        Press(Key.Enter);
        Step();
        Assert.Null(UI.GameObject.GetComponentInChildren<UIQuickShop>());
        Assert.Equal(4, Shop!.shopId);
    }

    /// <summary>
    /// The rate is a percentage: 5% of 30 is 1.5 and gives 2, 5% of 50 is 2.5 and also gives 2, and
    /// 12.5% of 100 is 12.5 and gives 12.
    /// </summary>
    [Theory]
    [InlineData(10, 5f, 0)]
    [InlineData(30, 5f, 2)]
    [InlineData(25, 5f, 1)]
    [InlineData(50, 5f, 2)]
    [InlineData(70, 5f, 4)]
    [InlineData(100, 12.5f, 12)]
    public void Rates_round_halves_to_the_even_neighbour_and_a_zero_is_still_shown(int attribute, float rate, int delta)
    {
        Hero.ATK = attribute;
        Hero.DEF = attribute;
        Dialogs.AddATKByRate(rate);
        Dialogs.AddDEFByRate(rate);
        Assert.Equal((attribute + delta, attribute + delta), (Hero.ATK, Hero.DEF));
        Assert.Equal(new[] { "防御力 +" + delta, "攻击力 +" + delta }, Tips);
    }

    [Fact]
    public void Attributes_gold_and_items_from_the_story()
    {
        int raised = 0;
        EventManager.Instance.AddEventListener("OnPlayerAttributeChanged", () => raised++);
        int hp = Hero.HP;
        Dialogs.AddPlayerAttribute("SPEED", 5);
        // Asking for 5 SPEED leaves it at 1 and shows no tip, but the change event is still
        // raised.
        Assert.Equal((1, 1), (raised, Hero.SPEED));
        Assert.Empty(Tips);
        Dialogs.AddPlayerAttribute("HP", -50);
        Assert.Equal(hp - 50, Hero.HP);
        // A loss uses the same wording as a gain, with the sign in the number.
        Assert.Equal(new[] { "生命提升 -50" }, Tips);

        Hero.GOLD = 100;
        Assert.False(Dialogs.SubGold(101));
        Assert.True(Dialogs.SubGold(100));
        Assert.Equal(0, Hero.GOLD);

        Dialogs.AddItem(10001, 2);
        Assert.Equal(2, Dialogs.GetItem(10001));
        Assert.False(Dialogs.SubItem(10001, 3));
        Assert.True(Dialogs.SubItem(10001, 2));

        // InitPlayerAttr reads the difficulty when called, so it must be set first.
        GameManager.DIFFICULT = "easy";
        Dialogs.InitPlayerAttr();
        Assert.Equal((800, 20, 20), (Hero.HP, Hero.ATK, Hero.DEF));
        Assert.Equal((3, 2, 1), (Dialogs.GetItem(10001), Dialogs.GetItem(10002), Dialogs.GetItem(10003)));
        GameManager.DIFFICULT = "classic";
        Dialogs.InitPlayerAttr();
        Assert.Equal((400, 10, 10), (Hero.HP, Hero.ATK, Hero.DEF));
    }

    [Fact]
    public void Editing_another_floor_writes_its_saved_state_through_a_copy_that_is_gone_afterwards()
    {
        var save = SaveLoad.Instance.save;
        Dialogs.SetActiveInOtherFloor(2, "Doors/Door_2", false);
        // Slot 2 of an object's saved values is its active state: 0 hidden, 1 shown.
        Assert.Equal(0f, save.Floors[2]["Door_2"][2]);
        Assert.Equal(1f, save.Floors[2]["Door_1"][2]);
        // An unknown path is ignored without an error in the log.
        Dialogs.SetActiveInOtherFloor(2, "Doors/Nope", false);
        Assert.Equal(0, Log.ErrorCount);

        Dialogs.DeleteWallInOtherFloor(2, new System.Numerics.Vector2(0.6f, 7.9f));
        // Fractions are cut, not rounded: (0.6, 7.9) is column 0, row 7, stored at 0 + 7 * 11 =
        // 77.
        Assert.Equal(TileTerrian.None, save.FloorWalls[2][0 + 7 * 11]);
        // The copy started from the saved state, so the door hidden before stays hidden.
        Assert.Equal(0f, save.Floors[2]["Door_2"][2]);
        // One step later no temporary root may remain, and the current floor is still 1.
        Step();
        Assert.DoesNotContain(engine.Roots, r => r.Name.StartsWith("Temp_Floor_", StringComparison.Ordinal));
        Assert.Equal(1, MapManager.Instance.curFloorNum);
    }
}
