using Ascent.Core;
using Ascent.Persistence;
using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.Rules;
using Ascent.Screens;
using Ascent.Script;
using Xunit;

namespace Ascent.Tests.Entities;

/// <summary>The characters and the boss of 石阶 (floors 11–20) on their own floors, with the tower's story.</summary>
public class StoneStairsTests : EntityFloorBase
{
    private UISay? Say => UI.GameObject.GetComponentInChildren<UISay>();

    private UIStoryMenu? StoryMenu => UI.GameObject.GetComponentInChildren<UIStoryMenu>();

    private Ascent.Platform.Story.Flowchart Story => DialogManager.Instance.flowchart!;

    /// <summary>Presses Enter through the lines of a dialog until a menu shows or the story goes quiet.</summary>
    private void ReadOn(int most = 12)
    {
        for (int i = 0; i < most && Say != null && StoryMenu == null; i++)
        {
            Press(Key.Enter);
            Step(10);
        }
    }

    private void Choose(int option)
    {
        UiTestDriver.Click(engine, $"StoryMenu/Column/Option_{option}");
        Step(10);
        ReadOn();
        StepSeconds(0.5f);
    }

    [Fact]
    public void The_altar_of_floor_twelve_opens_shop_twelve_at_the_shared_price_and_marks_it_open()
    {
        Story.SetIntegerVariable("SHOP_COUNT", 4);
        Assert.True(Map.LoadMap(12, new GridCoord(5, 6)));
        Step();
        TapCell(5, 7);
        Step(10);
        ReadOn();
        StepSeconds(0.5f);
        var shop = UI.GameObject.GetComponentInChildren<UIShop>();
        Assert.NotNull(shop);
        Assert.Contains("220", shop!.titleText!.text);
        Assert.True(Story.GetBooleanVariable("Shop12"));
    }

    [Theory]
    [InlineData(0, 100, 60, 1)]     // a yellow key for 40
    [InlineData(1, 130, 10, 1)]     // a blue key for 120
    [InlineData(2, 299, 299, 0)]    // one gold short of a red key: nothing changes hands
    public void The_merchant_of_floor_thirteen_sells_a_key_only_for_its_full_price(int option, int gold, int goldAfter, int keys)
    {
        Assert.True(Map.LoadMap(13, new GridCoord(9, 10)));
        Step();
        Hero.GOLD = gold;
        int[] ids = { ItemIds.YellowKey, ItemIds.YellowKey + 1, ItemIds.YellowKey + 2 };
        TapCell(8, 9);
        Step(30);
        ReadOn();
        Assert.NotNull(StoryMenu);
        Choose(option);
        Assert.Equal(goldAfter, Hero.GOLD);
        Assert.Equal(keys, Bag.GetItem(ids[option]));
    }

    [Fact]
    public void The_chieftain_warns_first_and_once_beaten_by_the_charmed_hero_opens_the_way_up()
    {
        Assert.True(Map.LoadMap(20, new GridCoord(5, 6)));
        Step();
        SetHero(6000, 70, 70);
        Bag.Increase(ItemIds.Charm, 1);

        // Declining leaves him where he stands.
        TapCell(5, 7);
        Step(10);
        ReadOn();
        Choose(1);
        Assert.NotNull(Entity("Monsters/Chieftain"));
        Assert.Equal(6000, Hero.HP);

        TapCell(5, 7);
        Step(10);
        ReadOn();
        Choose(0);
        StepSeconds(1.5f);
        ReadOn();
        StepSeconds(1.5f);
        Assert.Null(Entity("Monsters/Chieftain"));
        Assert.True(SaveLoad.Instance.ContainsDieMonster("Chieftain"));
        Assert.True(Story.GetBooleanVariable("ACT2_CHIEF_DOWN"));
        Assert.True(Hero.HP is > 0 and < 6000);
        Assert.Null(Entity("Doors/ThroneDoor"));
    }
}
