/*
 * Fights a single monster, Ogre at (3, 0), on a small floor built for each test, so the stats
 * passed in decide the outcome. MonsterFloor loads the floor with the hero at (0, 0); where
 * SetHero is used, it follows the load and precedes the input. A held key gives a straight bump
 * and a tap gives a route; the test then steps past the fight and reads the hero, the tips and
 * whether the Ogre is still there.
 */
using Ascent.Core;
using Ascent.Entities;
using Ascent.Platform;
using Ascent.Rules;
using Xunit;

namespace Ascent.Tests.Entities;

public class MonsterTests : EntityFloorBase
{
    /// <summary>
    /// Rows run from the top down, so the last one is y = 0 and the wall above it is y = 1. The
    /// bottom row becomes a passage with no way round the Ogre.
    /// </summary>
    private static readonly string[] Corridor = Enumerable.Repeat(Open, 9).Append("00000000000").Append(Open).ToArray();

    private void MonsterFloor(string fields) =>
        LoadFloor("Monsters:\n  - { name: Ogre, template: Prefabs/Monsters/m20002, cell: [3, 0], fields: { Monster: { " + fields + " } } }\n",
            new GridCoord(0, 0), map: Corridor);

    [Fact]
    public void A_bumped_monster_is_fought_at_its_known_cost_and_the_hero_is_held_until_the_result_lands()
    {
        MonsterFloor("HP: 250, ATK: 80, DEF: 20, DROP_GOLD: 10, DROP_EXP: 3");
        SetHero(1000, 100, 50);
        TapCell(3, 0);
        Step(28);
        Assert.Equal(new GridCoord(2, 0), HeroCell);
        Assert.False(Game.playerCanMove);
        Assert.Equal(1000, Hero.HP);
        StepSeconds(0.6f);
        // A blow takes 100 - 20 = 80, so 250 HP needs 4 blows. The hero strikes first and is hit 3
        // times for 80 - 50 = 30, which leaves 1000 - 90 = 910.
        Assert.Equal(910, Hero.HP);
        Assert.Equal((10, 3), (Hero.GOLD, Hero.EXP));
        Assert.Contains("获得 金币10", Tips);
        Assert.True(Game.playerCanMove);
        Assert.Null(Entity("Monsters/Ogre"));
    }

    [Fact]
    public void The_lucky_coin_doubles_the_gold_and_a_monster_that_drops_nothing_shows_no_tip()
    {
        MonsterFloor("HP: 10, ATK: 1, DEF: 0, DROP_GOLD: 10, DROP_EXP: 0");
        Bag.Increase(ItemIds.LuckyCoin, 1);
        Hold(Key.Right, 30);
        StepSeconds(0.7f);
        Assert.Equal(20, Hero.GOLD);
        Assert.Equal(new[] { "获得 金币20" }, Tips);

        MonsterFloor("HP: 10, ATK: 1, DEF: 0, DROP_GOLD: 0, DROP_EXP: 0");
        // Lets the tip of the first fight disappear, or the empty check below would find it.
        StepSeconds(3);
        Hold(Key.Right, 30);
        StepSeconds(0.7f);
        Assert.Null(Entity("Monsters/Ogre"));
        Assert.Equal((20, 0), (Hero.GOLD, Hero.EXP));
        Assert.Empty(Tips);
    }

    [Fact]
    public void An_unbeatable_monster_is_refused_with_one_tip_per_half_second_and_nothing_changes()
    {
        // DEF 100 equals the hero's ATK of 100, so his blows take nothing and the fight could not
        // be won.
        MonsterFloor("HP: 250, ATK: 80, DEF: 100");
        SetHero(1000, 100, 50);
        engine.Input.SetKey(Key.Right, true);
        Step(30);
        Assert.Equal(new[] { Monster.UnbeatableTip }, Tips);
        Step(10);
        engine.Input.SetKey(Key.Right, false);
        Assert.Single(Tips);
        StepSeconds(1);
        Assert.Equal(1000, Hero.HP);
        Assert.NotNull(Entity("Monsters/Ogre"));
        Assert.True(Game.playerCanMove);
    }

    [Fact]
    public void A_route_through_a_monster_asks_before_the_fight()
    {
        MonsterFloor("HP: 10, ATK: 1, DEF: 0");
        TapCell(6, 0);
        Step(40);
        Assert.Equal(new GridCoord(2, 0), HeroCell);
        Assert.Equal(Monster.ConfirmPrefix + "绿泥怪", BoxText);
        Press(Key.Escape);
        StepSeconds(1);
        Assert.NotNull(Entity("Monsters/Ogre"));
        // The hero already stands next to the Ogre, so a few steps bring the question up again.
        TapCell(6, 0);
        Step(5);
        Press(Key.Enter);
        StepSeconds(1);
        Assert.Null(Entity("Monsters/Ogre"));
    }

    [Fact]
    public void A_monster_just_killed_is_not_fought_again_before_the_grid_forgets_it()
    {
        MonsterFloor("HP: 10, ATK: 30, DEF: 0, DROP_GOLD: 5, ADD_TO_DIE_LIST: true");
        SetHero(1000, 100, 10);
        Hold(Key.Right, 30);
        // Stops on the very step the Ogre disappears, while the grid still holds its cell; waiting
        // a fixed time could miss that moment.
        for (int i = 0; i < 60 && Entity("Monsters/Ogre") != null; i++) Step();
        // The grid still marks the cell for 0.1 s: a walk straight on neither fights again nor stops there.
        Assert.True(Map.tilemapManager!.HasEntity(new GridCoord(3, 0)));
        Hold(Key.Right, 100);
        Assert.Equal(new GridCoord(10, 0), HeroCell);
        Assert.Equal(5, Hero.GOLD);
        Assert.Equal(1000, Hero.HP);
        Assert.True(Ascent.Persistence.SaveLoad.Instance.ContainsDieMonster("Ogre"));
    }

    [Fact]
    public void A_monster_with_story_hooks_but_no_blocks_fights_and_leaves_as_any_other()
    {
        MonsterFloor("HP: 10, ATK: 1, DEF: 0, TRIGGER_EVENT: true, TRIGGER_EVENT_NAME: Boss");
        Hold(Key.Right, 30);
        StepSeconds(0.7f);
        Assert.Null(Entity("Monsters/Ogre"));
    }
}
