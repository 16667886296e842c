/*
 * Opens the fly screen and the handbook in the real play scene and checks what they show and what
 * they leave behind. The fly tests start from OpenFly, which meets the flyer's conditions, taps
 * its bag button and hands back the UIFly to read. A floor's first tap moves the preview and a
 * second tap flies, so the selected floor and the current floor are checked apart. Both screens
 * hold a lock in GameManager while open; closing must bring LockCount back to 0, and a Step runs
 * after the closing input before the result is read.
 */
using Ascent.Core;
using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.Rules;
using Ascent.Screens;
using Ascent.World;
using Xunit;

namespace Ascent.Tests.PlayScreen;

/// <summary>The fly screen's floors, preview and flight, and the handbook's rows.</summary>
public class FlyAndHandbookTests : PlayScreenTestBase
{
    /// <summary>
    /// The highest floor is set before the tap because the screen decides at opening which buttons
    /// are grey. Cell (5, 9) lies directly below the stairs up at (5, 10), since the flyer is
    /// refused away from stairs. Single() fails the test if the tap opened no screen.
    /// </summary>
    private UIFly OpenFly(int maxFloor)
    {
        Map.maxFloorNum = maxFloor;
        Own((10052, 1));
        PutHero(5, 9);
        Click("Main/Bag/View/Content/10052_Button");
        Step();
        return engine.FindAll<UIFly>().Single();
    }

    /// <summary>
    /// The list starts at floor fly.min, not at 0, so the index is the distance from it: floor 37
    /// sits at index 36.
    /// </summary>
    private Button FloorButton(UIFly fly, int floor) => fly.buttons[floor - fly.min];

    [Fact]
    public void Floors_above_the_highest_reached_are_greyed_and_the_current_one_is_previewed_at_opening()
    {
        var fly = OpenFly(2);
        Assert.Equal(50, fly.buttons.Count);
        Assert.Equal(new[] { true, true, false, false }, Enumerable.Range(1, 4).Select(f => FloorButton(fly, f).interactable));
        Assert.False(FloorButton(fly, 50).interactable);
        Assert.Equal("Floor_37", fly.buttons[36].GameObject.Name);
        Assert.Equal(1, fly.selectedNum);
        Assert.Equal("Snapshoot_Floor_1", Map.snapshotMap!.Name);
        // The previewed floor is a real map object, parked far off so that it does not overlap the
        // floor being played.
        Assert.Equal(new System.Numerics.Vector2(-1000, -1000), Map.snapshotMap.Position);
        var view = fly.snapshot!.GetComponent<WorldView>()!;
        Assert.Same(Map.snapshotMap, view.Source);
        // Integer division makes the bound 60, so at least 61 mirrored objects are needed on a
        // board of 11 × 11 cells. It is a loose floor, not an exact count.
        Assert.True(view.MirroredCount > 121 / 2, "the preview shows the floor's tiles and entities");
        Assert.Equal(1, GameManager.Instance.LockCount);
        Assert.False(UIManager.Instance!.GameObject.Find("Controller")!.ActiveSelf);
    }

    [Fact]
    public void A_first_tap_previews_another_floor_and_a_second_tap_flies_there_onto_its_stairs()
    {
        var fly = OpenFly(3);
        Click("Fly/Bg/List/Content/Floor_3");
        // Floor 3 is selected by now, so this tap on floor 2 counts as a first one again and only
        // moves the preview.
        Click("Fly/Bg/List/Content/Floor_2");
        Assert.Equal(2, fly.selectedNum);
        Assert.Equal("Snapshoot_Floor_2", Map.snapshotMap!.Name);
        Assert.Equal(1, Map.curFloorNum);
        Assert.Equal("第2层", fly.title!.text);

        Click("Fly/Bg/List/Content/Floor_2");
        Step();
        Assert.Equal(2, Map.curFloorNum);
        // Coming up from floor 1, the hero lands on the stairs that lead back down. Positions are
        // compared as cells, not as raw coordinates.
        Assert.Equal(Utils.XYtoGrid(Map.Find("Stairs/StairsDown")!.Position), Utils.XYtoGrid(Map.Player!.GameObject.Position));
        Assert.Empty(engine.FindAll<UIFly>());
        Assert.Null(Map.snapshotMap);
        Assert.Equal(0, GameManager.Instance.LockCount);
        Assert.True(UIManager.Instance!.GameObject.Find("Controller")!.ActiveSelf);
    }

    [Fact]
    public void The_preview_camera_puts_each_cell_of_the_floor_in_its_eleventh_of_the_image()
    {
        var fly = OpenFly(1);
        var view = fly.snapshot!.GetComponent<WorldView>()!;
        var stairs = Map.snapshotMap!.Find("Stairs/StairsUp")!; // cell (5, 10): the middle eleventh of the top row
        // The mirrored image is recognised by sharing the stairs' sprite object; Single() throws
        // if no image or several carry it.
        var mirror = view.GameObject.Find("View")!.Children.Single(c => c.GetComponent<Image>()!.sprite == stairs.GetComponent<SpriteRenderer>()!.sprite);
        var rt = mirror.GetComponent<RectTransform>()!;
        // Column 5 spans 5/11 to 6/11 of the width (0.455 to 0.545), and row 10 spans 10/11 to 1
        // of the height, compared to three decimals.
        Assert.Equal(5f / 11f, rt.anchorMin.X, 3);
        Assert.Equal(10f / 11f, rt.anchorMin.Y, 3);
        Assert.Equal(6f / 11f, rt.anchorMax.X, 3);
        Assert.Equal(1f, rt.anchorMax.Y, 3);
    }

    [Fact]
    public void Tapping_the_current_floor_twice_only_closes_the_screen()
    {
        var fly = OpenFly(3);
        // Floor 1 is already selected at opening, so this single click acts as the second tap.
        // LoadCount staying at 1 shows that the floor was not loaded again.
        Click("Fly/Bg/List/Content/Floor_1");
        Step();
        Assert.Equal(1, Map.curFloorNum);
        Assert.Equal(1, Map.LoadCount);
        Assert.False(fly.Exists);
    }

    [Theory]
    [InlineData(44, "异空间，不可飞行")]
    [InlineData(50, "岚阙顶层不可飞行")]
    public void The_other_space_and_the_top_refuse_even_when_reached(int floor, string tip)
    {
        // With 50 floors reached neither button is grey, so the refusal must come from the floor
        // itself.
        var fly = OpenFly(50);
        fly.scrollView!.ScrollIntoView(FloorButton(fly, floor).GameObject);
        Click("Fly/Bg/List/Content/Floor_" + floor);
        Click("Fly/Bg/List/Content/Floor_" + floor);
        Assert.Equal(tip, LastTip);
        // A refused floor never becomes the selected one, so the second tap cannot fly there
        // either.
        Assert.Equal(1, fly.selectedNum);
        Assert.Equal(1, Map.curFloorNum);
        Assert.True(fly.Exists);
    }

    [Fact]
    public void Escape_closes_the_fly_screen_and_gives_the_hero_back()
    {
        var fly = OpenFly(2);
        Press(Key.Escape);
        Step();
        Assert.False(fly.Exists);
        Assert.Equal(0, GameManager.Instance.LockCount);
        Assert.Null(Map.snapshotMap);
    }

    [Fact]
    public void The_handbook_lists_each_kind_of_monster_once_with_its_numbers_and_cost()
    {
        Own((10011, 1));
        var monsters = Map.GetAllMonsters();
        Press(Key.H);
        var book = engine.FindAll<UIHandbook>().Single();
        // Distinct keeps the first appearance, so the book must follow the map's own order: ids A,
        // B, A give the rows A, B.
        var kinds = monsters.Select(m => m.monsterId).Distinct().ToList();
        Assert.Equal(kinds, book.listMonsters.Select(m => m.monsterId));
        Assert.Equal(kinds.Count, book.items.Count);
        var first = book.listMonsters[0];
        var row = book.items[0];
        string Cell(string name) => row.Find(name)!.GetComponent<Text>()!.text;
        Assert.Equal(first.monsterName, Cell("name"));
        Assert.Equal("攻击 " + first.ATK, Cell("atk"));
        Assert.Equal("生命 " + first.HP, Cell("hp"));
        Assert.Equal(first.DROP_GOLD + "金", Cell("gain"));
        // The expected text comes from the same cost and text methods, so this checks that the row
        // is wired to them; the wording itself is pinned by the CostText cases below.
        Assert.Equal(UIHandbook.CostText(BattleManager.Instance.SimpleMonsterCost(first, true)), Cell("cost"));
        Assert.Equal(1, GameManager.Instance.LockCount);
        Press(Key.Escape);
        Step();
        Assert.Empty(engine.FindAll<UIHandbook>());
        Assert.Equal(0, GameManager.Instance.LockCount);
    }

    /// <summary>
    /// The sign picks the wording: above 0 is damage, exactly 0 is no loss, and -1 marks a monster
    /// that can't be beaten.
    /// </summary>
    [Theory]
    [InlineData(120, "<color=red>伤害 120</color>")]
    [InlineData(-1, "<color=red><b>不可战胜</b></color>")]
    [InlineData(0, "<color=green>无损失</color>")]
    public void The_cost_column_reads_damage_unbeatable_or_no_loss(int cost, string text) =>
        Assert.Equal(text, UIHandbook.CostText(cost));

    [Fact]
    public void The_gold_column_shows_the_authored_drop_even_with_the_gold_charm()
    {
        // 10011 is the handbook and 10014 the charm that doubles gold from monsters. The column
        // must still show DROP_GOLD undoubled.
        Own((10011, 1), (10014, 1));
        Click("Main/Bag/View/Content/10011_Button");
        Step();
        var book = engine.FindAll<UIHandbook>().Single();
        Assert.Equal(book.listMonsters[0].DROP_GOLD + "金", book.items[0].Find("gain")!.GetComponent<Text>()!.text);
    }
}
