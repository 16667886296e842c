/*
 * Drives the mirror garden's shipped floors through the real play scene: a test places the hero on
 * a floor, acts by taps, held keys or items, lets the frames run, then checks entities, gold, keys
 * and story flags. Helpers that look up cells, stairs or free tiles read whichever floor is
 * loaded, so a value needed after a floor change has to be taken before it. Story scenes are read
 * through by answering whatever is on screen for a fixed number of passes. Reachability is checked
 * apart from play, by a flood fill over the board from a landing.
 */
using Ascent.Core;
using Ascent.Entities;
using Ascent.Platform;
using Ascent.Rules;
using Ascent.Screens;
using Ascent.Script;
using Ascent.World;
using Xunit;

namespace Ascent.Tests.Entities;

/// <summary>The mirror garden (floors 21–30) as it ships: its stairs, its teleporter rooms and the count's two falls.</summary>
public class MirrorGardenTests : EntityFloorBase
{
    /// <summary>
    /// Looked up afresh on each use and null when no line is on screen, which is how PlayScene
    /// knows whether there is something to answer.
    /// </summary>
    private UISay? Say => UI.GameObject.GetComponentInChildren<UISay>();

    private UIStoryMenu? Menu => UI.GameObject.GetComponentInChildren<UIStoryMenu>();

    private Ascent.Platform.Story.Flowchart Story => DialogManager.Instance.flowchart!;

    /// <summary>Reads the story on: every line is answered and every menu takes its first choice.</summary>
    private void PlayScene(int seconds = 6)
    {
        // Each pass either presses Enter, which takes two frames, or waits a quarter second, so
        // the argument is game time only while the story is quiet. The loop does not stop at a
        // silence, so a line that follows a pause or a fight is still answered.
        for (int i = 0; i < seconds * 4; i++)
        {
            if (Say != null || Menu != null) Press(Key.Enter);
            else StepSeconds(0.25f);
        }
    }

    /// <summary>
    /// Sets the hero straight on the cell with no walk, then gives the floor a second to settle
    /// before the test acts.
    /// </summary>
    private void Enter(int floor, int x, int y)
    {
        Assert.True(Map.LoadMap(floor, new GridCoord(x, y)));
        StepSeconds(1);
    }

    private Stairs StairsOf(string name) => Get<Stairs>("Stairs/" + name);

    /// <summary>
    /// Throws when the entity is gone, since Entity gives null for a destroyed one; use it only for
    /// things that must exist.
    /// </summary>
    private GridCoord CellOf(string path) => Utils.XYtoGrid(Entity(path)!.Position);

    private bool Free(GridCoord c) => !Map.tilemapManager!.HasTile(c) && !Map.tilemapManager.HasEntity(c);

    /// <summary>
    /// Steps along rows and columns: 1 means the cells share a side, while a diagonal neighbour
    /// counts 2.
    /// </summary>
    private static int Distance(GridCoord a, GridCoord b) => Math.Abs(a.x - b.x) + Math.Abs(a.y - b.y);

    [Theory]
    [InlineData(21)]
    [InlineData(22)]
    [InlineData(23)]
    [InlineData(24)]
    [InlineData(25)]
    [InlineData(26)]
    [InlineData(27)]
    [InlineData(28)]
    [InlineData(29)]
    public void Each_flight_up_lands_on_a_free_cell_beside_the_stairs_down_and_the_way_back_beside_the_stairs_up(int floor)
    {
        // The corner only gives the hero somewhere to stand while the stairs are read; nothing is
        // asserted about it.
        Enter(floor, 0, 0);
        var up = StairsOf("StairsUp");
        // Taken now because the next Enter replaces the floor, and the way back is measured
        // against this cell at the end.
        var upCell = CellOf("Stairs/StairsUp");
        Assert.Equal(floor + 1, up.toFloorNum);
        var landing = new GridCoord((int)up.toGrid.X, (int)up.toGrid.Y);

        Enter(floor + 1, landing.x, landing.y);
        var down = StairsOf("StairsDown");
        Assert.Equal(floor, down.toFloorNum);
        Assert.True(Free(landing), $"floor {floor + 1}: the landing {landing} is taken");
        Assert.Equal(1, Distance(landing, CellOf("Stairs/StairsDown")));
        var back = new GridCoord((int)down.toGrid.X, (int)down.toGrid.Y);

        Enter(floor, back.x, back.y);
        Assert.True(Free(back), $"floor {floor}: the landing {back} is taken");
        Assert.Equal(1, Distance(back, upCell));
    }

    [Theory]
    [InlineData(21, 5, 9)] // where floor 20's stairs up arrive
    public void The_landings_from_the_neighbouring_acts_stay_free(int floor, int x, int y)
    {
        Enter(floor, x, y);
        Assert.True(Free(new GridCoord(x, y)));
    }

    /// <summary>
    /// The jump keeps x and y and changes the floor by one: 10020 goes from 23 down to 22, 10021
    /// from 25 up to 26. The starting cell therefore decides which room the hero lands in.
    /// </summary>
    [Theory]
    [InlineData(23, 9, 9, 10020, 22, "F22_VaultLever", "F22_VaultDoor")]
    [InlineData(25, 8, 8, 10021, 26, "F26_ChamberLever", "F26_ChamberDoor")]
    public void A_teleporter_from_the_marked_cell_lands_in_the_sealed_room_whose_lever_opens_it_from_inside(
        int from, int x, int y, int tool, int to, string lever, string door)
    {
        SetHero(9000, 200, 200);
        Enter(from, x, y);
        Bag.Increase(tool, 1);
        Bag.UseItem(tool, false);
        Step();
        Press(Key.Enter);
        StepSeconds(1);
        Assert.Equal(to, Map.curFloorNum);
        Assert.Equal(new GridCoord(x, y), HeroCell);
        Assert.Equal(0, Bag.GetItem(tool));
        // The door must still be shut on arrival, or its absence further down would not prove that
        // the lever opened it.
        Assert.NotNull(Entity("Doors/" + door));

        var leverCell = CellOf("GridTrigger/" + lever);
        TapCell(leverCell.x, leverCell.y);
        // Half a second for the walk to the lever, before its scene is read.
        Step(30);
        PlayScene();
        Assert.Null(Entity("Doors/" + door));
        Assert.Null(Entity("GridTrigger/" + lever));
    }

    /// <summary>
    /// The first purchase leaves 60 − 50 = 10 gold; the second try cannot pay, so both gold and
    /// keys must stay as they were.
    /// </summary>
    [Fact]
    public void The_merchant_sells_a_key_only_for_the_gold_it_costs()
    {
        Enter(25, 6, 9);
        Hero.GOLD = 60;
        TapCell(6, 10);
        PlayScene(); // the first choice of each menu: one yellow key for 50
        Assert.Equal(1, Bag.GetItem(ItemIds.YellowKey));
        Assert.Equal(10, Hero.GOLD);

        TapCell(6, 10);
        PlayScene();
        Assert.Equal(1, Bag.GetItem(ItemIds.YellowKey));
        Assert.Equal(10, Hero.GOLD);
    }

    [Fact]
    public void The_merchants_yellow_keys_grow_dearer_and_run_out_after_four()
    {
        Enter(25, 6, 9);
        Hero.GOLD = 1000;
        // Gold left after each visit: two keys at 50, two at 80, and a fifth visit that takes
        // nothing because the stock is gone.
        foreach (int gold in new[] { 950, 900, 820, 740, 740 })
        {
            TapCell(6, 10);
            PlayScene();
            Assert.Equal(gold, Hero.GOLD);
        }
        Assert.Equal(4, Bag.GetItem(ItemIds.YellowKey));
    }

    [Fact]
    public void The_count_falls_twice_the_bomb_cannot_touch_him_and_his_second_fall_clears_the_way_up()
    {
        SetHero(9000, 140, 140);
        // Turns the battle view back on, which the base class switches off; the long PlayScene
        // calls leave time for these fights to play out.
        Battle.showBattleUI = true;
        Enter(30, 4, 7);
        Bag.Increase(ItemIds.Bomb, 1);
        Bag.UseItem(ItemIds.Bomb, false);
        Step();
        Press(Key.Enter);
        StepSeconds(1);
        // Read within the 2.5 seconds a tip lives; a longer wait above would lose it.
        Assert.Contains("大哥，吸血鬼伯爵不能炸死", Tips);
        Assert.Equal(1, Bag.GetItem(ItemIds.Bomb));

        var count = Get<Monster>("Monsters/F30_Count");
        // Worked out before the fight, as the count is destroyed by it. All the hero's blows are
        // counted, not one less: a monster with 250 HP, 80 ATK and 20 DEF against 100 ATK and 50
        // DEF would cost 4 × 30 = 120. The float cast keeps the division from dropping the
        // remainder before the ceiling.
        int firstFall = (count.ATK - Hero.DEF) * (int)MathF.Ceiling((float)count.HP / (Hero.ATK - count.DEF));
        Hold(Key.Right, 2);
        PlayScene(40);
        Assert.Null(Entity("Monsters/F30_Count"));
        Assert.True(Entity("Monsters/F30_CountRisen")!.ActiveInHierarchy);
        Assert.Equal(9000 - firstFall, Hero.HP); // he strikes first: one blow more than the badge
        Assert.True(Story.GetBooleanVariable("ACT3_COUNT_RISEN"));
        // The first fall must leave the seal shut, so that its opening can be credited to the
        // second.
        Assert.NotNull(Entity("Doors/F30_MirrorSeal"));

        // The hero takes the cell the first count held, from where the risen one is a single push
        // upward.
        TapCell(5, 7);
        StepSeconds(1);
        Assert.Equal(new GridCoord(5, 7), HeroCell);
        Hold(Key.Up, 2);
        PlayScene(40);
        Assert.Null(Entity("Monsters/F30_CountRisen"));
        Assert.True(Story.GetBooleanVariable("ACT3_COUNT_DEAD"));
        Assert.True(Free(new GridCoord(5, 8)));
        // The mirror seal on (5, 9), where floor 31's stairs down arrive, opens with his second fall.
        Assert.Null(Entity("Doors/F30_MirrorSeal"));
        Assert.True(Free(new GridCoord(5, 9)));
    }

    /// <summary>
    /// Everything of the floor a hero can walk to from the landing when doors open, monsters fall and items are
    /// taken; the ice of 28 melts (its staff lies by the landing). Walls, characters, hidden mirrors and story doors
    /// stay shut: behind them lie the rooms the story opens.
    /// </summary>
    private HashSet<string> OutOfReach(GridCoord landing)
    {
        var grid = Map.tilemapManager!;
        // Cells are marked when pushed, not when popped, so none is stacked twice and the fill
        // ends.
        var seen = new HashSet<GridCoord> { landing };
        var todo = new Stack<GridCoord>();
        todo.Push(landing);
        while (todo.Count > 0)
        {
            var c = todo.Pop();
            foreach (var n in new[] { new GridCoord(c.x + 1, c.y), new GridCoord(c.x - 1, c.y), new GridCoord(c.x, c.y + 1), new GridCoord(c.x, c.y - 1) })
            {
                // The board is 11 by 11, indices 0 to 10; the bounds are tested before the grid is
                // asked about the cell.
                if (n.x < 0 || n.x > 10 || n.y < 0 || n.y > 10 || seen.Contains(n)) continue;
                var wall = grid.GetOneWall(n);
                // Terrian_4 is the one wall kind let through, for the ice that melts.
                if (wall != TileTerrian.None && wall != TileTerrian.Terrian_4) continue;
                var e = grid.GetGameTile(n)?.entity;
                // Other entities, monsters and ordinary doors included, do not stop the fill, so
                // their own cells count as reached.
                if (e != null && (e.Tag is "NPC" or "HiddenWall" || e.GetComponent<Door>()?.eventName == DoorEvents.NEVER)) continue;
                seen.Add(n);
                todo.Push(n);
            }
        }
        var missed = new HashSet<string>();
        // A floor without one of these containers adds nothing. Inactive entities are skipped, as
        // are doors marked NEVER, which the fill treats as shut by design.
        foreach (var box in new[] { "Doors", "Monsters", "Items", "Stairs" })
            foreach (var e in (IEnumerable<GameObject>?)Map.Find(box)?.Children ?? Array.Empty<GameObject>())
                if (e.ActiveInHierarchy && e.GetComponent<Door>()?.eventName != DoorEvents.NEVER && !seen.Contains(Utils.XYtoGrid(e.Position)))
                    missed.Add(e.Name);
        return missed;
    }

    [Theory]
    [InlineData(21, 5, 9, "")]
    [InlineData(22, 9, 0, "F22_AttackGem_2,F22_DefenceGem_1,F22_Potion_1,F22_VaultPotion")] // the vault
    [InlineData(23, 1, 0, "")]
    [InlineData(24, 1, 10, "")]
    [InlineData(25, 9, 10, "")]
    [InlineData(26, 1, 0, "F26_AttackGem_2,F26_MagicKey,F26_Potion_2")] // the chamber
    [InlineData(27, 5, 4, "")]
    [InlineData(28, 0, 9, "")]
    [InlineData(29, 9, 0, "F29_BigPotion_2,F29_KnightShield,F29_KnightSword,F29_MirrorPotion,F29_Potion_1,F29_RedKey,F29_YellowKey_1")] // armoury, cell, mirror room
    [InlineData(30, 1, 0, "StairsUp")] // behind the mirror seal the count's second fall opens
    public void From_the_landing_everything_but_the_rooms_the_story_opens_can_be_reached(int floor, int x, int y, string sealedRooms)
    {
        Enter(floor, x, y);
        // Dropping empty entries turns "" into an empty set; otherwise it would hold one nameless
        // item and never match.
        var expected = sealedRooms.Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        var missed = OutOfReach(new GridCoord(x, y));
        // The sets must be equal both ways: an item that becomes unreachable fails, and so does a
        // sealed one that can suddenly be reached.
        Assert.True(expected.SetEquals(missed), $"floor {floor}: out of reach {string.Join(", ", missed.Order())}");
        // Holds even if someone lists StairsUp among a row's sealed rooms; only floor 30 may keep
        // its way up closed.
        if (floor < 30) Assert.DoesNotContain("StairsUp", missed);
    }

    /// <summary>
    /// Each short hold moves the hero one cell: two steps down take him from (4, 6) to (4, 4), two
    /// steps left from (7, 4) to (5, 4), next to the cornered ghost.
    /// </summary>
    [Theory]
    [InlineData(4, 6, Key.Down, 2, 4, 4, 6, 4)] // from the passage above: it backs off east, the west door is free
    [InlineData(7, 4, Key.Left, 2, 5, 4, 4, 4)] // from the east: pushed to the door, where it can back off no more
    public void The_ghost_of_the_west_door_ends_where_the_hero_drives_it(int x, int y, Key key, int steps, int heroX, int heroY, int ghostX, int ghostY)
    {
        SetHero(9000, 200, 200);
        Enter(22, x, y);
        for (int i = 0; i < steps; i++)
        {
            Hold(key, 2);
            StepSeconds(0.5f);
        }
        Assert.Equal(new GridCoord(heroX, heroY), HeroCell);
        Assert.Equal(new GridCoord(ghostX, ghostY), CellOf("Monsters/F22_Ghost_2"));
    }

    [Fact]
    public void One_bomb_between_the_knights_of_24_takes_both_and_pays_for_both()
    {
        Enter(24, 7, 8);
        Bag.Increase(ItemIds.Bomb, 1);
        int gold = Hero.GOLD;
        // Read while the knight still stands, and doubled on the footing that both drop the same
        // gold.
        int pair = 2 * Get<Monster>("Monsters/F24_MirrorKnight_1").DROP_GOLD;
        Bag.UseItem(ItemIds.Bomb, false);
        Step();
        Press(Key.Enter);
        StepSeconds(1);
        Assert.Null(Entity("Monsters/F24_MirrorKnight_1"));
        Assert.Null(Entity("Monsters/F24_MirrorKnight_2"));
        Assert.Equal(0, Bag.GetItem(ItemIds.Bomb));
        Assert.Equal(gold + pair, Hero.GOLD);
    }

    [Fact]
    public void The_mirror_heart_of_23_brings_its_reflection_out_once_to_block_the_north_passage()
    {
        SetHero(9000, 200, 200);
        Enter(23, 5, 4);
        // Entity also returns inactive objects, so the hidden reflection is found here and only
        // its active state tells whether it has come out.
        Assert.False(Entity("Monsters/F23_Reflection")!.ActiveInHierarchy);
        Hold(Key.Up, 2);
        StepSeconds(0.5f);
        PlayScene();
        Assert.Equal(new GridCoord(5, 5), HeroCell);
        Assert.True(Entity("Monsters/F23_Reflection")!.ActiveInHierarchy);
        Assert.Equal(new GridCoord(5, 6), CellOf("Monsters/F23_Reflection"));
        // With the trigger gone, stepping on the cell again cannot repeat the scene.
        Assert.Null(Entity("GridTrigger/F23_MirrorHeart"));
    }

    [Fact]
    public void Once_both_jailers_fall_the_bars_rise_and_the_freed_thief_opens_the_armoury()
    {
        SetHero(9000, 200, 200);
        Enter(29, 5, 7);
        Assert.NotNull(Entity("Doors/F29_CellBars"));
        foreach (var knight in new[] { "F29_KnightLeft", "F29_KnightRight" })
        {
            // Both fights are started from (5, 7), one to each side, so the hero is still above
            // the bars when the last knight falls.
            var side = knight.EndsWith("Left", StringComparison.Ordinal) ? Key.Left : Key.Right;
            Hold(side, 2);
            StepSeconds(1);
            Assert.Null(Entity("Monsters/" + knight));
        }
        Hold(Key.Down, 2); // the bars
        StepSeconds(1);
        Assert.Null(Entity("Doors/F29_CellBars"));
        // The bars took the first push; this one walks into the opened cell, and the next meets
        // the thief.
        Hold(Key.Down, 2);
        StepSeconds(0.5f);
        Hold(Key.Down, 2); // 小七
        PlayScene(10);
        Assert.Null(Entity("Doors/F29_ArmouryDoor"));
        Assert.Null(Entity("NPC/F29_Thief"));
        Assert.True(Story.GetBooleanVariable("ACT3_THIEF_FREED"));
    }
}
