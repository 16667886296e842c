/*
 * Walks the hero over or into items, stairs, hidden walls, characters and story cells on small
 * floors, and checks both the effect and what gets logged. LoadFloor writes the floor and normally
 * enters it; held keys or a tapped route then bring the hero into contact. Holding a key against
 * something solid bumps it repeatedly, which is how the tests show that an effect happens only
 * once. Where the hero ends up tells blocking entities from those he can cross.
 */
using Ascent.Core;
using Ascent.Entities;
using Ascent.Persistence;
using Ascent.Platform;
using Ascent.Rules;
using Xunit;

namespace Ascent.Tests.Entities;

/// <summary>Items, stairs, hidden walls, characters and story cells on the hero's walk.</summary>
public class FloorEntityTests : EntityFloorBase
{
    [Fact]
    public void A_route_over_two_items_collects_both_without_stopping_and_they_vanish_a_tenth_of_a_second_later()
    {
        LoadFloor("Items:\n" +
                  "  - { name: Gem, template: Prefabs/Items/Gem_Attack, cell: [2, 0], fields: { Item: { ATK: 3, NUM: 2 } } }\n" +
                  "  - { name: Key, template: Prefabs/Items/i10001, cell: [4, 0] }\n" +
                  "  - { name: Bad, template: Prefabs/Items/Gem_Defence, cell: [5, 0], fields: { Item: { DEF: -5 } } }\n",
            new GridCoord(0, 0), map: Enumerable.Repeat(Open, 9).Append("00000000000").Append(Open).ToArray());
        SetHero(1000, 10, 10);
        TapCell(8, 0);
        // Long enough to pass the gem at x = 2 and let it vanish, but too short to have collected
        // the key at x = 4.
        Step(26);
        Assert.Null(Entity("Items/Gem"));
        Assert.NotNull(Entity("Items/Key"));
        Step(80);
        Assert.Equal(new GridCoord(8, 0), HeroCell);
        // The gem gives ATK times NUM, 3 x 2 = 6, on top of 10. The negative DEF of Bad is not
        // applied, so defence stays 10.
        Assert.Equal(16, Hero.ATK);
        Assert.Equal(10, Hero.DEF);
        Assert.Equal(1, Bag.GetItem(ItemIds.YellowKey));
        Assert.Null(Entity("Items/Key"));
        Assert.Contains("获得黄钥匙", Tips);
    }

    [Fact]
    public void An_item_that_names_and_gives_nothing_is_reported_once_and_can_still_be_walked_over()
    {
        LoadFloor("Items:\n  - { name: Blank, template: Prefabs/Items/Gold_Pouch, cell: [2, 0], fields: { Item: { itemName: \"\", GOLD: 0, tips: \"\" } } }\n",
            new GridCoord(0, 0));
        // The error is already logged when the floor loads; the same count after the walk shows
        // that stepping on the item adds no second report.
        Assert.Single(Log.ErrorLines, l => l == "ITEM CONFIG ERROR. NAME: Blank");
        Hold(Key.Right, 130);
        Assert.Equal(new GridCoord(10, 0), HeroCell);
        Assert.Equal(0, Hero.GOLD);
        Assert.Single(Log.ErrorLines, l => l.StartsWith("ITEM CONFIG ERROR"));
    }

    [Fact]
    public void Stairs_take_the_hero_to_their_cell_on_another_floor_and_stairs_without_a_target_only_log()
    {
        // Floor 91 is only written here, not entered, so that it exists when the stairs of floor
        // 90 lead to it.
        LoadFloor("Stairs:\n  - { name: StairsUp, template: Prefabs/Stairs/StairsUp, cell: [5, 0] }\n", new GridCoord(0, 0), number: 91, enter: false);
        LoadFloor("Stairs:\n" +
                  "  - { name: Broken, template: Prefabs/Stairs/StairsDown, cell: [0, 5] }\n" +
                  "  - { name: StairsUp, template: Prefabs/Stairs/StairsUp, cell: [3, 0], fields: { Stairs: { toFloorNum: 91, toGrid: [5, 1] } } }\n",
            new GridCoord(0, 0));
        // Broken sets no target and keeps the defaults of -1, so reaching it at (0, 5) must leave
        // the hero on floor 90.
        Hold(Key.Up, 70);
        Assert.Equal(90, Map.curFloorNum);
        Assert.Contains(Log.ErrorLines, l => l == "Stairs Config Error. toFloorNum: -1 , toGrid: (-1, -1)");
        TapCell(3, 0);
        Step(120);
        Assert.Equal(91, Map.curFloorNum);
        Assert.Equal(new GridCoord(5, 1), HeroCell);
    }

    [Fact]
    public void A_hidden_wall_is_revealed_and_counted_once_and_is_still_there_revealed_when_the_floor_comes_back()
    {
        const string floor = "HiddenWall:\n  - { name: SecretWall, template: Prefabs/HiddenWall/HiddenWall, cell: [3, 0], fields: { HiddenWall: { countTo: Secrets } } }\n";
        LoadFloor(floor, new GridCoord(0, 0));
        var flowchart = Ascent.Persistence.SaveLoad.Instance.flowchart!;
        var wall = Get<HiddenWall>("HiddenWall/SecretWall");
        Assert.Null(wall.GetComponent<SpriteRenderer>()!.sprite);
        // Pushing against it for a second bumps it many times.
        Hold(Key.Right, 60);
        Assert.Equal(new GridCoord(2, 0), HeroCell);
        Assert.True(wall.collided);
        // Many bumps add one to the variable named by countTo, because the wall is already marked
        // as collided after the first.
        Assert.Equal(1, flowchart.GetIntegerVariable("Secrets"));
        Assert.True(SaveLoad.Instance.ContainsHiddenWall("SecretWall"));

        // Going to another floor and back builds the floor again from the same text, so the
        // revealed state can only come from what was saved under the wall's name. The wall is
        // looked up anew because the old reference belongs to the previous visit.
        LoadFloor("", new GridCoord(0, 0), number: 92);
        LoadFloor(floor, new GridCoord(0, 0));
        wall = Get<HiddenWall>("HiddenWall/SecretWall");
        Assert.True(wall.collided);
        Assert.Same(wall.collidedSprite, wall.GetComponent<SpriteRenderer>()!.sprite);
        // Without this the comparison above would also pass if both sprites were null.
        Assert.NotNull(wall.collidedSprite);
        Hold(Key.Right, 60);
        Assert.Equal(new GridCoord(2, 0), HeroCell);
        Assert.Equal(1, flowchart.GetIntegerVariable("Secrets"));
    }

    [Fact]
    public void A_character_without_a_block_says_nothing_and_then_stays_quiet()
    {
        LoadFloor("NPC:\n  - { name: Sage, template: Prefabs/NPC/cartographer, cell: [3, 0] }\n", new GridCoord(0, 0));
        var lines = new List<string>();
        void Hear(LogLevel _, string m) => lines.Add(m);
        Log.Written += Hear;
        try
        {
            Hold(Key.Right, 60);
        }
        finally
        {
            Log.Written -= Hear;
        }
        Assert.Equal(new GridCoord(2, 0), HeroCell);
        // A second of pushing yields exactly one line: collided, once set, keeps further bumps
        // quiet, while the character goes on blocking the way.
        Assert.Single(lines, l => l == "NPC OnCollided , Name: Sage");
        Assert.True(Get<NPC>("NPC/Sage").collided);
        Assert.Empty(Boxes);
    }

    [Fact]
    public void A_story_cell_without_its_block_neither_stops_nor_holds_the_hero()
    {
        LoadFloor("GridTrigger:\n  - { name: Whisper, template: Prefabs/GridTrigger/GridTrigger, cell: [3, 0] }\n", new GridCoord(0, 0));
        // The marker has no sprite in play, so nothing shows the player where the cell is.
        Assert.Null(Entity("GridTrigger/Whisper")!.GetComponent<SpriteRenderer>()!.sprite);
        Hold(Key.Right, 150);
        // The trigger at (3, 0) lies on the way, so reaching the far end proves that it did not
        // stop the walk.
        Assert.Equal(new GridCoord(10, 0), HeroCell);
        Assert.True(Game.playerCanMove);
    }
}
