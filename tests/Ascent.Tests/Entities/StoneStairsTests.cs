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
        // Stops at a menu without answering it, so that Enter does not pick an option the test
        // means to click. It also stops if no line shows 10 steps after a press, so a scene with a
        // longer pause needs a wait and a second call.
        for (int i = 0; i < most && Say != null && StoryMenu == null; i++)
        {
            Press(Key.Enter);
            Step(10);
        }
    }

    private void Choose(int option)
    {
        // Options count from 0, so Choose(0) takes the first entry.
        UiTestDriver.Click(engine, $"StoryMenu/Column/Option_{option}");
        Step(10);
        ReadOn();
        StepSeconds(0.5f);
    }

    [Fact]
    public void The_altar_of_floor_twelve_opens_shop_twelve_at_the_shared_price_and_marks_it_open()
    {
        // Set before the floor loads; the price of 220 expected in the title belongs to this count
        // of 4.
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
        // The three key ids follow one another, so the menu option doubles as the index here.
        // Option 1, for example, is the blue key: 130 - 120 leaves 10 gold.
        int[] ids = { ItemIds.YellowKey, ItemIds.YellowKey + 1, ItemIds.YellowKey + 2 };
        TapCell(8, 9);
        Step(30);
        ReadOn();
        Assert.NotNull(StoryMenu);
        Choose(option);
        Assert.Equal(goldAfter, Hero.GOLD);
        Assert.Equal(keys, Bag.GetItem(ids[option]));
    }

    [Theory]
    [InlineData(0, new[] { 40, 40, 40, 60, 60 })]  // five yellow keys, the last two dearer
    [InlineData(1, new[] { 120, 120 })]            // two blue
    [InlineData(2, new[] { 300 })]                 // one red
    public void The_merchant_of_floor_thirteen_runs_out_of_each_key_and_asks_nothing_once_sold_out(int option, int[] prices)
    {
        Assert.True(Map.LoadMap(13, new GridCoord(9, 10)));
        Step();
        Hero.GOLD = 2000;
        int key = ItemIds.YellowKey + option, gold = 2000;
        foreach (int price in prices.Append(0))
        {
            TapCell(8, 9);
            Step(30);
            ReadOn();
            Choose(option);
            gold -= price;
            Assert.Equal(gold, Hero.GOLD);
        }
        Assert.Equal(prices.Length, Bag.GetItem(key));
    }

    [Fact]
    public void The_chieftain_warns_first_and_once_beaten_by_the_charmed_hero_opens_the_way_up()
    {
        // He fills the hall three cells by three (x 4..6, y 5..7): the hero meets him from the cell below.
        Assert.True(Map.LoadMap(20, new GridCoord(5, 4)));
        Step();
        SetHero(6000, 70, 70);
        Bag.Increase(ItemIds.Charm, 1);

        // Declining leaves him where he stands.
        TapCell(5, 5);
        Step(10);
        ReadOn();
        Choose(1);
        Assert.NotNull(Entity("Monsters/Chieftain"));
        Assert.Equal(6000, Hero.HP);

        // A tap on his helm, the far row of the block, is the same bump.
        TapCell(5, 7);
        Step(10);
        ReadOn();
        Choose(0);
        // The end of the fight and the lines after it come with pauses, so waiting and reading are
        // done twice before the results are checked.
        StepSeconds(1.5f);
        ReadOn();
        StepSeconds(1.5f);
        Assert.Null(Entity("Monsters/Chieftain"));
        Assert.True(SaveLoad.Instance.ContainsDieMonster("Chieftain"));
        Assert.True(Story.GetBooleanVariable("ACT2_CHIEF_DOWN"));
        // The hero must have been hurt and still be alive, which shows that a real fight took
        // place without fixing its exact cost.
        Assert.True(Hero.HP is > 0 and < 6000);
        Assert.Null(Entity("Doors/ThroneDoor"));

        // All nine cells are free again: one walk crosses the hall and the open door to the stairs up.
        TapCell(5, 9);
        StepSeconds(2);
        Assert.Equal(new GridCoord(5, 9), HeroCell);
    }

    private (Ascent.Entities.Stairs Stairs, GridCoord Cell) StairsOf(string name)
    {
        // Throws with the floor number instead of returning null, so a missing flight is named in
        // the failure.
        var o = Entity("Stairs/" + name) ?? throw new InvalidOperationException("no " + name + " on floor " + Map.curFloorNum);
        return (o.GetComponent<Ascent.Entities.Stairs>()!, Utils.XYtoGrid(o.Position));
    }

    /// <summary>A free cell of each floor of the act, where a test may put the hero.</summary>
    private static readonly Dictionary<int, GridCoord> Landing = new()
    {
        [11] = new(5, 9), [12] = new(1, 0), [13] = new(9, 10), [14] = new(1, 10), [15] = new(9, 0),
        [16] = new(1, 0), [17] = new(9, 10), [18] = new(1, 0), [19] = new(9, 10), [20] = new(5, 1),
    };

    private void AssertArrivesBeside(int from, string by, string partner)
    {
        Assert.True(Map.LoadMap(from, Landing[from]));
        Step(10);
        var (stairs, _) = StairsOf(by);
        // The target has to be read before the next LoadMap, which replaces the floor these stairs
        // stand on.
        var to = new GridCoord((int)stairs.toGrid.X, (int)stairs.toGrid.Y);
        Assert.True(Map.LoadMap(stairs.toFloorNum, to), $"{by} of floor {from} leads nowhere");
        Step(10);
        var tiles = Map.tilemapManager!;
        Assert.False(tiles.HasTile(to), $"{by} of floor {from} lands on a wall of floor {stairs.toFloorNum} at {to}");
        Assert.False(tiles.HasEntity(to), $"{by} of floor {from} lands on something on floor {stairs.toFloorNum} at {to}");
        var (_, there) = StairsOf(partner);
        // Exactly one step along the grid: 0 would put the hero on the stairs themselves, and a
        // diagonal cell gives 2.
        Assert.Equal(1, Math.Abs(there.x - to.x) + Math.Abs(there.y - to.y));
    }

    [Fact]
    public void Every_flight_of_the_act_lands_on_a_free_cell_beside_the_stairs_that_lead_back()
    {
        for (int floor = 11; floor < 20; floor++)
        {
            AssertArrivesBeside(floor, "StairsUp", "StairsDown");
            AssertArrivesBeside(floor + 1, "StairsDown", "StairsUp");
        }
        // The cells the neighbouring acts land on stay free; on floor 20 the throne door holds it until the
        // chieftain falls (the hero comes down from 21 only after that), so no teleport lands behind him.
        foreach (int floor in new[] { 11, 20 })
        {
            Assert.True(Map.LoadMap(floor, new GridCoord(5, 9)));
            Step(10);
            Assert.False(Map.tilemapManager!.HasTile(new GridCoord(5, 9)));
            Assert.Equal(floor == 20 ? "ThroneDoor" : null, Map.tilemapManager!.GetGameTile(new GridCoord(5, 9))?.entity?.Name);
        }
    }

    [Fact]
    public void The_third_crack_found_opens_floor_fourteen_s_vault_from_its_trigger_cell()
    {
        // Two cracks are counted as found beforehand, so the tap on (10, 5) makes the third. The
        // second LoadMap only moves the hero to (5, 7), next to the trigger cell (5, 6).
        Story.SetIntegerVariable("ACT2_CRACKS", 2);
        Assert.True(Map.LoadMap(14, new GridCoord(9, 5)));
        Step(10);
        TapCell(10, 5);
        StepSeconds(1);
        Assert.Equal(3, Story.GetIntegerVariable("ACT2_CRACKS"));
        Assert.NotNull(Entity("HiddenWall/Act2Crack_14"));

        Assert.True(Map.LoadMap(14, new GridCoord(5, 7)));
        Step(10);
        TapCell(5, 6);
        Step(30);
        ReadOn();
        StepSeconds(1);
        Assert.Null(Entity("Doors/SealDoor"));
        Assert.True(Story.GetBooleanVariable("ACT2_SEAL_OPEN"));
    }

    [Fact]
    public void Two_cracks_leave_the_vault_shut_and_the_hint_is_given_once()
    {
        Story.SetIntegerVariable("ACT2_CRACKS", 2);
        Assert.True(Map.LoadMap(14, new GridCoord(5, 7)));
        Step(10);
        TapCell(5, 6);
        Step(30);
        Assert.NotNull(Say);
        ReadOn();
        StepSeconds(1);
        Assert.NotNull(Entity("Doors/SealDoor"));
        // Steps off the trigger cell and back on, since a tap on the cell he already stands on
        // would not enter it again.
        TapCell(5, 7);
        Step(30);
        TapCell(5, 6);
        Step(30);
        Assert.Null(Say);
    }

    [Fact]
    public void The_symmetric_flyer_from_floor_sixteen_s_pad_lands_in_the_sealed_alcove_whose_plate_opens_its_door()
    {
        Assert.True(Map.LoadMap(16, new GridCoord(10, 5)));
        Step(10);
        Bag.Increase(ItemIds.SymmetricFlyer, 1);
        Bag.UseItem(ItemIds.SymmetricFlyer, false);
        Step(5);
        Press(Key.Enter);
        Step(10);
        Assert.Equal(new GridCoord(0, 5), HeroCell);
        Assert.Equal(0, Bag.GetItem(ItemIds.SymmetricFlyer));
        StepSeconds(0.5f);
        int hp = Hero.HP;
        TapCell(2, 6);
        Step(60);
        ReadOn();
        StepSeconds(1);
        Assert.Equal(hp + 500, Hero.HP);
        Assert.Null(Entity("Doors/AlcoveDoor"));

        // On foot the alcove is out of reach, even from the cell beside the mage that guards the west: only the
        // jump gets in.
        Assert.True(Map.LoadMap(16, new GridCoord(3, 5)));
        Step(10);
        TapCell(2, 6);
        StepSeconds(1);
        Assert.Equal(new GridCoord(3, 5), HeroCell);
    }

    [Fact]
    public void Freeing_xiaoqi_on_floor_nineteen_opens_the_door_to_the_charm()
    {
        Assert.True(Map.LoadMap(19, new GridCoord(0, 2)));
        Step(10);
        TapCell(1, 2);
        Step(10);
        ReadOn();
        Choose(0);
        StepSeconds(1.5f);
        Assert.Null(Entity("NPC/Thief19"));
        Assert.Null(Entity("Doors/ThiefDoor"));
        Assert.True(Story.GetBooleanVariable("ACT2_THIEF_FREE"));
    }

    [Fact]
    public void Floor_fifteen_s_iron_gate_waits_for_both_wardens_and_then_gives_up_the_lucky_coin()
    {
        Assert.True(Map.LoadMap(15, new GridCoord(5, 7)));
        Step(10);
        SetHero(3000, 60, 60);
        TapCell(4, 7);
        StepSeconds(1);
        Assert.Null(Entity("Monsters/Act2_F15_Warden_1"));
        // With one warden down, the hero tries the gate at (5, 8) and it must hold; the same tap
        // after the second fight opens it.
        TapCell(5, 8);
        StepSeconds(1);
        Assert.NotNull(Entity("Doors/CoinGate"));

        TapCell(6, 7);
        StepSeconds(1);
        TapCell(5, 8);
        StepSeconds(1);
        Assert.Null(Entity("Doors/CoinGate"));
        TapCell(5, 9);
        StepSeconds(1);
        Assert.Equal(1, Bag.GetItem(ItemIds.LuckyCoin));
    }

    [Theory]
    [InlineData(6, 6, 6, 4, 6, 5)]   // the middle gate's gap between (5, 5) and (7, 5)
    [InlineData(5, 7, 5, 9, 5, 8)]   // the top gate's gap between (4, 8) and (6, 8)
    public void Each_gate_of_floor_seventeen_pinches_the_hero_who_walks_through_its_gap(int fx, int fy, int tx, int ty, int gx, int gy)
    {
        Assert.True(Map.LoadMap(17, new GridCoord(fx, fy)));
        Step(10);
        SetHero(4000, 60, 60);
        // The tap aims beyond the gap, for example from (6, 6) to (6, 4), but the walk must end
        // inside it at (6, 5), with 4000 HP cut to 3000.
        TapCell(tx, ty);
        StepSeconds(1.5f);
        Assert.Equal(new GridCoord(gx, gy), HeroCell);
        Assert.Equal(3000, Hero.HP);
    }
}
