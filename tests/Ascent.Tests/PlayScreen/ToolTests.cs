/*
 * Plays the bag's tools one by one and checks their effect, their refusal and the count left in
 * the bag. A typical test gives items with Own, places the hero, clicks the strip through Use,
 * confirms with AnswerOk, then reads Bag, the hero's state and the tips. Tools that act on the
 * world ask first and are spent only when they did something; passive items just show a tip. The
 * tips list runs from newest to oldest, so LastTip reads its front and Last() its oldest entry.
 */
using Ascent.Core;
using Ascent.Entities;
using Ascent.Rules;
using Ascent.Screens;
using Ascent.World;
using Xunit;

namespace Ascent.Tests.PlayScreen;

/// <summary>Each tool from the bag strip: what it does, its refusal, and when it is spent.</summary>
public class ToolTests : PlayScreenTestBase
{
    /// <summary>
    /// Only clicks the button; a tool that asks still needs AnswerOk before it acts.
    /// </summary>
    private void Use(int id) => Click("Main/Bag/View/Content/" + id + "_Button");

    /// <summary>
    /// The share is 0.74 of attack plus defence, rounded before it is multiplied by ten: 10 and 10
    /// give 14.8, then 15, then 150. Multiplying first would give 148.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 150)] // 14.8 → 15
    [InlineData(100, 100, 1480)]
    [InlineData(5, 5, 70)] // 7.4 → 7
    [InlineData(25, 0, 180)] // 18.5 → 18: halves go to the even neighbour
    [InlineData(0, 0, 0)]
    public void Holy_water_gives_ten_times_the_rounded_share_of_attack_and_defence(int atk, int def, int hp) =>
        Assert.Equal(hp, BagManager.HolyWaterAmount(atk, def));

    [Fact]
    public void Holy_water_asks_heals_and_is_spent_once_even_with_two_boxes_open()
    {
        Own((10041, 1));
        int hp = Hero.HP;
        int amount = BagManager.HolyWaterAmount(Hero.ATK, Hero.DEF);
        // Asking does not spend the item, so both boxes can open on the single holy water.
        Bag.UseItem(10041, false);
        Bag.UseItem(10041, false);
        Step();
        Assert.Equal(2, Boxes.Count);
        AnswerOk();
        AnswerOk();
        // The amount is added once: the second OK finds the bag empty and must neither heal again
        // nor take the count below 0.
        Assert.Equal(hp + amount, Hero.HP);
        Assert.Equal(0, Bag.GetItem(10041));
        // The healing tip came from the first answer, so it is the oldest in the list.
        Assert.Equal("生命 +" + amount, UIManager.Instance!.tipsList.Last().tipsText!.text);
    }

    [Fact]
    public void A_cancelled_box_changes_nothing()
    {
        Own((10041, 1));
        int hp = Hero.HP;
        Use(10041);
        Step();
        Press(Platform.Key.Escape);
        StepSeconds(0.4f);
        Assert.Equal(hp, Hero.HP);
        Assert.Equal(1, Bag.GetItem(10041));
    }

    [Fact]
    public void The_symmetric_flyer_jumps_to_the_mirrored_cell_and_refuses_the_centre()
    {
        // With two in the bag, one is left after the jump, and the refusal at the centre can be
        // seen to leave that one alone.
        Own((10019, 2));
        PutHero(4, 2);
        Use(10019);
        AnswerOk();
        // The jump mirrors both axes through the centre, (x, y) to (10 - x, 10 - y), so (4, 2)
        // becomes (6, 8). The centre (5, 5) maps onto itself and is refused.
        Assert.Equal(new GridCoord(6, 8), HeroCell);
        Assert.Equal(1, Bag.GetItem(10019));

        PutHero(5, 5);
        Use(10019);
        AnswerOk();
        Assert.Equal(new GridCoord(5, 5), HeroCell);
        Assert.Equal("对应单元格不是平地，不能进入", LastTip);
        Assert.Equal(1, Bag.GetItem(10019));
    }

    [Fact]
    public void The_pickaxe_with_no_wall_around_stays_and_the_other_breaker_is_never_spent()
    {
        Own((10015, 1), (10017, 1));
        PutHero(9, 10); // nothing of terrain 1 or 4 around
        Use(10015);
        AnswerOk();
        Assert.Equal("使用后什么也没有发生", LastTip);
        Assert.Equal(1, Bag.GetItem(10015));
        Use(10017);
        Step();
        Assert.Empty(Boxes);
        Assert.Equal(1, Bag.GetItem(10017));
    }

    [Fact]
    public void The_quake_scroll_breaks_every_common_wall_once_and_then_has_nothing_left()
    {
        Own((10018, 2));
        var grid = Map.tilemapManager!;
        int walls = CountWalls(grid, TileTerrian.Terrian_1);
        Use(10018);
        AnswerOk();
        // Both outcomes depend on the floor's content. With walls the first scroll is spent and
        // the second refused, so 2 goes to 1 and stays; without walls the first use is already
        // refused and both scrolls remain.
        if (walls > 0)
        {
            Assert.Equal(0, CountWalls(grid, TileTerrian.Terrian_1));
            Assert.Equal(1, Bag.GetItem(10018));
            Use(10018);
            AnswerOk();
        }
        Assert.Equal("当前楼层没有墙壁", LastTip);
        Assert.Equal(walls > 0 ? 1 : 2, Bag.GetItem(10018));
    }

    /// <summary>
    /// Goes through the whole 11 × 11 board and counts the cells whose wall is of the given kind.
    /// </summary>
    private static int CountWalls(TilemapManager grid, TileTerrian kind)
    {
        int n = 0;
        for (int x = 0; x < 11; x++)
            for (int y = 0; y < 11; y++)
                if (grid.GetOneWall(new GridCoord(x, y)) == kind) n++;
        return n;
    }

    [Fact]
    public void The_magic_key_opens_every_yellow_door_of_the_floor_and_is_used_up()
    {
        var doors = Map.curMap!.Find("Doors")!;
        // A child without a Door yields null, which never equals 10001, so only yellow doors are
        // counted.
        int yellow = doors.Children.Count(d => d.GetComponent<Ascent.Entities.Door>()?.DoorId == 10001);
        Assert.True(yellow > 1, "floor 1 has yellow doors");
        Own((10006, 1));
        Use(10006);
        AnswerOk();
        // Gives the doors 90 frames to open and disappear before they are counted again.
        StepSeconds(1.5f);
        Assert.Equal(0, doors.Children.Count(d => !d.IsDestroyed && d.GetComponent<Ascent.Entities.Door>()?.DoorId == 10001));
        Assert.Equal(0, Bag.GetItem(10006));
    }

    [Fact]
    public void The_magic_key_without_yellow_doors_stays_in_the_bag()
    {
        // ToList makes a copy, because destroying a door changes the Children list that would
        // otherwise be walked.
        foreach (var door in Map.curMap!.Find("Doors")!.Children.ToList()) engine.DestroyImmediate(door);
        Own((10006, 1));
        Use(10006);
        AnswerOk();
        Assert.Equal("当前楼层没有黄色的门", LastTip);
        Assert.Equal(1, Bag.GetItem(10006));
    }

    [Fact]
    public void The_bomb_spares_the_great_monsters_and_stays_when_nothing_died()
    {
        Own((10023, 1));
        var monster = MonsterNextTo(out var cell);
        // Turns whichever monster was found into a kind the bomb spares, so the test does not need
        // one on this floor.
        monster.monsterId = 20049;
        PutHero(cell.x + 1, cell.y);
        Use(10023);
        AnswerOk();
        var tips = UIManager.Instance!.tipsList.Select(t => t.tipsText!.text).ToList();
        // Newest first: the monster's own refusal was shown before the closing message that
        // nothing happened.
        Assert.Equal(new[] { "周围没有敌人，什么都没有发生", "大哥，" + monster.monsterName + "不能炸死" }, tips.Take(2));
        Assert.True(monster.Exists);
        Assert.Equal(1, Bag.GetItem(10023));
    }

    [Fact]
    public void The_bomb_defeats_an_ordinary_neighbour_gives_its_reward_and_is_spent()
    {
        Own((10023, 2));
        var monster = MonsterNextTo(out var cell);
        // Noted before the blast, so that the reward can be told apart from gold already owned.
        int gold = Hero.GOLD;
        PutHero(cell.x + 1, cell.y);
        Use(10023);
        AnswerOk();
        Assert.False(monster.Exists);
        Assert.Equal(gold + monster.DROP_GOLD, Hero.GOLD);
        Assert.Equal(1, Bag.GetItem(10023));
        StepSeconds(1);
        Assert.Null(engine.Find("Boom")); // the explosion played once and went
    }

    /// <summary>A monster of the floor whose right-hand neighbour is free ground for the hero.</summary>
    private Monster MonsterNextTo(out GridCoord cell)
    {
        var grid = Map.tilemapManager!;
        foreach (var m in Map.GetAllMonsters())
        {
            var c = Utils.XYtoGrid(m.GameObject.Position);
            var right = new GridCoord(c.x + 1, c.y);
            // The hero must be able to stand there, so a cell off the board, with a tile or with
            // an entity is passed over.
            if (!right.IsOnBoard || grid.HasTile(right) || grid.HasEntity(right)) continue;
            // This is the monster's cell, not the free one; callers add 1 to x to place the hero.
            cell = c;
            return m;
        }
        // Fails with a clear reason if the floor's content no longer offers such a place, instead
        // of handing back null.
        throw new InvalidOperationException("no monster with free ground on its right");
    }

    [Theory]
    [InlineData(10021, 2)]
    [InlineData(10020, 2)]
    public void A_teleporter_lands_on_the_same_cell_of_the_next_floor_or_stays_with_its_tip(int id, int from)
    {
        if (from != 1) Map.FlyTo(from, new GridCoord(9, 10));
        Step();
        Own((id, 1));
        var cell = HeroCell;
        int floor = Map.curFloorNum;
        Use(id);
        AnswerOk();
        // 10021 goes up and 10020 down, so from floor 2 the targets are 3 and 1.
        int target = floor + (id == 10021 ? 1 : -1);
        // Whether the same cell is free on the target floor depends on its content, so either
        // outcome passes, as long as floor, count and tip agree with one another.
        if (Map.curFloorNum == target)
        {
            Assert.Equal(cell, HeroCell);
            Assert.Equal(0, Bag.GetItem(id));
        }
        else
        {
            Assert.Equal(floor, Map.curFloorNum);
            Assert.Equal(1, Bag.GetItem(id));
            Assert.Equal(id == 10021 ? "上一楼层对应单元格不是平地，不能进入" : "下一楼层对应单元格不是平地，不能进入", LastTip);
        }
        // In both outcomes no temporary copy of the target floor may be left in the scene.
        Assert.Null(engine.Find("Temp_Floor_" + target));
    }

    [Fact]
    public void Passive_items_explain_themselves_and_are_kept()
    {
        Own((10014, 1), (10022, 1), (10025, 1));
        Use(10014);
        Assert.Equal("所有怪物掉落的金币x2", LastTip);
        Use(10022);
        Assert.Equal("面对兽人和吸血鬼时你的攻击力加倍", LastTip);
        Use(10025);
        Assert.Equal("对龙的攻击力加倍", LastTip);
        // The product is 1 only while each of the three counts is still 1; a spent item would make
        // it 0.
        Assert.Equal(1, Bag.GetItem(10014) * Bag.GetItem(10022) * Bag.GetItem(10025));
    }

    [Fact]
    public void The_flyer_opens_the_fly_screen_only_beside_the_stairs()
    {
        Own((10052, 1));
        // Diagonal to the stairs at (5, 10), so refused; (5, 9) further down is directly below
        // them and accepted.
        PutHero(4, 9);
        Use(10052);
        Assert.Equal("飞行器必须在楼梯旁使用", LastTip);
        Assert.Empty(engine.FindAll<UIFly>());
        PutHero(5, 9);
        Use(10052);
        Step();
        Assert.Single(engine.FindAll<UIFly>());
    }
}
