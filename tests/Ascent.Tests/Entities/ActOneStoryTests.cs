using Ascent.Core;
using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.Screens;
using Ascent.Script;
using Xunit;

namespace Ascent.Tests.Entities;

/// <summary>The story pieces of the first act on the tower's own floors, answered with the confirm key.</summary>
public class ActOneStoryTests : EntityFloorBase
{
    private Ascent.Platform.Story.Flowchart Flow => DialogManager.Instance.flowchart!;

    /// <summary>Presses the confirm key through every line and the first choice of each menu until the hero is free.</summary>
    private void Answer()
    {
        // Gives the tapped walk time to arrive and the scene time to take control; while the hero
        // can still move, the loop below would end without pressing anything.
        Step(20);
        // A round takes 17 frames, two for the key press and 15 of waiting, so a dialog that never
        // ends fails at the assertion after about 17 seconds of game time instead of hanging.
        for (int i = 0; i < 60 && !Game.playerCanMove; i++)
        {
            Press(Key.Enter);
            Step(15);
        }
        // A block that takes hold of the hero again within this second is still caught.
        StepSeconds(1);
        Assert.True(Game.playerCanMove, "a block still holds the hero");
        Assert.Empty(Log.ErrorLines);
    }

    private void Enter(int floor, int x, int y)
    {
        Assert.True(Map.LoadMap(floor, new GridCoord(x, y)));
        Step(5);
    }

    [Fact]
    public void The_cold_draft_of_floor_one_melts_its_mist_wall_and_opens_the_basement_whose_merchant_sells_a_key()
    {
        SetHero(400, 10, 10);
        Enter(1, 4, 0);
        TapCell(2, 0);
        Step(40);
        Answer();
        Assert.Null(Entity("HiddenWall/HW_1F_Basement"));
        Assert.Null(Entity("GridTrigger/F1_ColdDraft"));
        TapCell(1, 1);
        Step(60);
        Assert.Equal((0, new GridCoord(5, 3)), (Map.curFloorNum, HeroCell));

        // The first menu choice is the purchase: one item 10001 for 20 gold, so 100 becomes 80.
        Hero.GOLD = 100;
        TapCell(8, 8);
        Step(90);
        Answer();
        Assert.Equal((1, 80), (Bag.GetItem(10001), Hero.GOLD));
        TapCell(5, 2);
        Step(200);
        Assert.Equal((1, new GridCoord(1, 0)), (Map.curFloorNum, HeroCell));
    }

    /// <summary>
    /// The guide's topics come round again after each one: more rounds than a story may nest calls (64) keep
    /// the menu coming, with nothing in the log, and "我都记住了" lets the hero go.
    /// </summary>
    [Fact]
    public void The_guide_s_topics_loop_for_as_long_as_the_hero_asks()
    {
        SetHero(400, 10, 10);
        Enter(1, 5, 5);
        TapCell(5, 6);
        Step(20);
        var menus = 0;
        for (int i = 0; i < 1000 && menus <= BlockExecutionDepth; i++)
        {
            if (engine.FindAll<Ascent.Screens.UIStoryMenu>().Count > 0)
            {
                // The first topic, picked with the confirm key as a player would.
                menus++;
            }
            Press(Key.Enter);
            Step(12);
        }
        Assert.True(menus > BlockExecutionDepth, $"only {menus} rounds of the topic menu");
        Assert.Empty(Log.ErrorLines);
        Assert.False(Game.playerCanMove);
        for (int i = 0; i < 6 && engine.FindAll<Ascent.Screens.UIStoryMenu>().Count == 0; i++)
        {
            Press(Key.Enter);
            Step(12);
        }
        UiTestDriver.Click(engine, "StoryMenu/Column/Option_4");
        Answer();
        Assert.False(Flow.GetBooleanVariable("GUIDE_TOPICS_OPEN"));
    }

    private const int BlockExecutionDepth = Ascent.Platform.Story.BlockExecution.MaxDepth;

    [Fact]
    public void The_cartographer_gives_the_notepad_with_its_first_hints()
    {
        SetHero(400, 10, 10);
        Enter(3, 5, 4);
        TapCell(5, 5);
        Step(30);
        Answer();
        Assert.Equal(1, Bag.GetItem(10012));
        // with them the warnings for the hard floors above: 4, 7 and 9
        Assert.Equal(new[] { 1, 2, 3, 90, 91, 92 }, NotepadManager.Instance.activeIndexes);
    }

    [Fact]
    public void The_altar_of_floor_four_opens_its_shop_and_marks_it_open()
    {
        SetHero(400, 10, 10);
        Hero.GOLD = 100;
        Enter(4, 5, 9);
        TapCell(5, 10);
        // Answer is not used here: pressing stops as soon as the shop exists, so no further Enter
        // reaches the open shop.
        for (int i = 0; i < 6 && engine.FindAll<UIShop>().Count == 0; i++)
        {
            Press(Key.Enter);
            Step(20);
        }
        Assert.True(Flow.GetBooleanVariable("Shop4"));
        Assert.Single(engine.FindAll<UIShop>());
    }

    [Fact]
    public void Both_gate_guards_raise_the_iron_gate_of_floor_six_and_both_soldiers_that_of_floor_ten()
    {
        SetHero(2000, 40, 40);
        Enter(6, 7, 7);
        TapCell(6, 7);
        StepSeconds(1.5f);
        Enter(6, 5, 7);
        TapCell(5, 6);
        StepSeconds(1.5f);
        Assert.NotNull(Entity("Doors/IronGate"));
        TapCell(4, 7);
        StepSeconds(1.5f);
        TapCell(5, 6);
        StepSeconds(1.5f);
        Assert.Null(Entity("Doors/IronGate"));

        Enter(10, 1, 3);
        TapCell(1, 2);
        StepSeconds(1.5f);
        Enter(10, 9, 3);
        TapCell(9, 2);
        StepSeconds(1.5f);
        Enter(10, 5, 3);
        TapCell(5, 4);
        StepSeconds(1.5f);
        Assert.Null(Entity("Doors/IronGate"));

        // Through the gate 岚灵 warns of the lord once: her trigger goes with her words, and the notepad keeps the
        // lord's first strike and the price of floor 11's orcs for a hero who comes out of that fight weak.
        Bag.Increase(10012, 1);
        TapCell(5, 5);
        Step(30);
        Answer();
        Assert.Null(Entity("GridTrigger/F10_HallEntrance"));
        Assert.Equal(new[] { 9, 98 }, NotepadManager.Instance.activeIndexes);
    }

    [Fact]
    public void The_guide_of_floor_seven_hands_over_the_flyer_and_clears_the_way()
    {
        SetHero(400, 10, 10);
        Enter(7, 5, 1);
        TapCell(5, 2);
        Answer();
        Assert.Equal(1, Bag.GetItem(10052));
        Assert.Null(Entity("NPC/Guide7"));
    }

    [Fact]
    public void Three_mist_walls_found_on_floor_eight_open_the_door_of_the_mist_room()
    {
        SetHero(400, 10, 10);
        // Each tuple holds the hero's cell and the neighbouring wall cell to bump. The floor is
        // loaded anew for each wall, so MIST_8F reaches 3 only if the count outlives a reload.
        foreach (var (x, y, wx, wy) in new[] { (3, 6, 2, 6), (8, 8, 9, 8), (5, 2, 4, 2) })
        {
            Enter(8, x, y);
            TapCell(wx, wy);
            Step(30);
        }
        Assert.Equal(3, Flow.GetIntegerVariable("MIST_8F"));
        Enter(8, 10, 3);
        TapCell(10, 4);
        Answer();
        TapCell(10, 6);
        Step(60);
        Assert.Equal(new GridCoord(10, 6), HeroCell);
    }

    /// <summary>
    /// She takes 60 of 100 and 30 of 45, but leaves a purse of 5 untouched and still vanishes.
    /// </summary>
    [Theory]
    [InlineData(100, 40)]
    [InlineData(45, 15)]
    [InlineData(5, 5)]
    public void Xiaoqi_takes_what_she_can_of_the_gold_and_vanishes(int gold, int left)
    {
        SetHero(400, 10, 10);
        Hero.GOLD = gold;
        Enter(9, 5, 3);
        TapCell(5, 4);
        Answer();
        Assert.Equal(left, Hero.GOLD);
        Assert.Null(Entity("NPC/Thief9"));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void The_skeleton_lord_fights_when_the_hero_accepts_striking_first_in_the_battle_view_and_leaves_the_stairs_free(bool animated, int extraBlows)
    {
        SetHero(1500, 33, 35);
        Battle.showBattleUI = animated;
        Enter(10, 5, 7);
        Map.ShowMonsterCost();
        Step();
        var lord = Get<Ascent.Entities.Monster>("Monsters/F10_SkeletonLord");
        // Read before the fight, because the lord and his badge are gone afterwards; the badge
        // exists only since ShowMonsterCost ran. The 35 is the hero's defence, so blow is what one
        // hit of the lord costs.
        int badge = lord.monsterCost!.num, blow = lord.ATK - 35;
        TapCell(5, 8);
        Answer();
        StepSeconds(animated ? 12 : 1);
        Assert.Null(Entity("Monsters/F10_SkeletonLord"));
        // The instant fight costs exactly the badge; in the battle view the lord's opening strike
        // adds one blow.
        Assert.Equal(1500 - badge - extraBlows * blow, Hero.HP);
        TapCell(5, 9);
        Step(30);
        Assert.Equal(new GridCoord(5, 9), HeroCell);
    }
}
