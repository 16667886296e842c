/*
 * Checks the tower's floors in play: loading and leaving them, where the hero lands, the occupancy
 * grid, wall removal, automatic saves, monster badges and the preview copy. The tests start on
 * floor 1 with the hero at (5, 0) and call Map directly or tap cells and let fixed steps run. A
 * floor change replaces the floor object together with its grid, so references taken before it
 * must be fetched again. Some effects, such as grid rebuilds and the second automatic save, arrive
 * only after further steps.
 */
using Ascent.Core;
using Ascent.Platform;
using Xunit;

namespace Ascent.Tests.World;

public class FloorTests : TowerTestBase
{
    [Fact]
    public void Start_up_builds_floor_one_with_the_hero_on_the_entrance()
    {
        Assert.Equal(1, Map.curFloorNum);
        Assert.Equal(1, Map.maxFloorNum);
        Assert.Equal("Floor_1", Map.curMap!.Name);
        // The floor object sits 3 units up, which is why local positions on a floor differ from
        // world positions by that amount.
        Assert.Equal(new System.Numerics.Vector2(0, 3), Map.curMap.Position);
        Assert.Equal(new GridCoord(5, 0), HeroCell);
        Assert.Same(Map.curMap, Hero.GameObject.Parent);
        Assert.Equal(1, Count("OnFloorChanged"));
        // Entities rest on their cells' centres.
        Assert.Equal(Centre(8, 0), Map.Find("Doors/Door_1")!.Position);
        // Passes the joined error lines as the message, so a failure shows what went wrong at
        // start-up.
        Assert.True(Log.ErrorLines.Count == 0, string.Join("\n", Log.ErrorLines));
    }

    [Fact]
    public void Walking_onto_the_stairs_changes_floor_and_back()
    {
        // The stairs of floor 1 are at (10, 10). The long wait covers the whole walk there from
        // (5, 0) and the floor change.
        TapCell(10, 10);
        Step(600);
        Assert.Equal(2, Map.curFloorNum);
        Assert.Equal(new GridCoord(10, 9), HeroCell);
        Assert.Equal(2, Map.maxFloorNum);
        // The floor left behind must be gone, not merely hidden under the new one.
        Assert.Null(engine.Find("Floor_1"));
        // The hero arrived at (10, 9), right beside the stairs down, so this walk is one cell and
        // needs far fewer steps.
        TapCell(10, 10);
        Step(120);
        Assert.Equal(1, Map.curFloorNum);
        Assert.Equal(2, Map.maxFloorNum);
    }

    [Fact]
    public void FlyTo_lands_on_the_stairs_it_arrives_by_and_ignores_the_floor_on_screen()
    {
        int loads = Map.LoadCount;
        Map.FlyTo(1, GridCoord.Invalid);
        // An unchanged LoadCount proves that the call did nothing, rather than reloading the same
        // floor.
        Assert.Equal(loads, Map.LoadCount);

        // A valid cell is used as given; GridCoord.Invalid makes FlyTo pick a stairs marker by the
        // direction of travel.
        Map.FlyTo(3, new GridCoord(4, 4));
        Assert.Equal(new GridCoord(4, 4), HeroCell);
        Map.FlyTo(2, GridCoord.Invalid);
        Assert.Equal(new GridCoord(0, 10), HeroCell); // flying down lands on the up stairs
        Map.FlyTo(1, GridCoord.Invalid);
        Assert.Equal(new GridCoord(10, 10), HeroCell);
        Map.FlyTo(2, GridCoord.Invalid);
        Assert.Equal(new GridCoord(10, 10), HeroCell); // flying up lands on the down stairs
    }

    [Fact]
    public void A_flight_to_a_floor_without_the_stairs_marker_is_logged_and_the_hero_stays()
    {
        // Puts the hero on floor 2 first, so that the next flight goes up and needs the StairsDown
        // marker that floor 3 lacks.
        Map.FlyTo(2, new GridCoord(3, 3));
        Map.FlyTo(3, GridCoord.Invalid);
        Assert.Contains(Log.ErrorLines, e => e.Contains("Floor_3 has no Stairs/StairsDown"));
        // The missing marker does not undo the flight: floor 3 is current and a hero exists on it.
        Assert.Equal(3, Map.curFloorNum);
        Assert.NotNull(Map.Player);
    }

    [Fact]
    public void A_floor_that_does_not_exist_is_refused_and_the_hero_stays()
    {
        // The load fails before anything is replaced, so the target cell (1, 1) must have no
        // effect.
        Map.LoadMap(42, new GridCoord(1, 1));
        Assert.Equal(1, Map.curFloorNum);
        Assert.Equal(new GridCoord(5, 0), HeroCell);
        Assert.Contains(Log.ErrorLines, e => e.Contains("Prefabs/Floors/Floor_42.yaml: template Prefabs/Floors/Floor_42 not found"));
    }

    [Fact]
    public void The_grid_marks_walls_entities_stairs_and_multi_cell_monsters()
    {
        var grid = Map.tilemapManager!;
        Assert.True(grid.HasTile(new GridCoord(5, 2)));
        // This wall counts for HasTile, but GetTile gives null for it; its kind comes from
        // GetOneWall.
        Assert.Null(grid.GetTile(new GridCoord(5, 2)));
        Assert.Equal(Ascent.World.TileTerrian.Terrian_0, grid.GetOneWall(new GridCoord(5, 2)));
        Assert.Same(Map.Find("Doors/Door_1"), grid.GetGameTile(new GridCoord(8, 0))!.entity);
        Assert.True(grid.HasEntity(new GridCoord(10, 10)));
        // Stairs occupy their cell without an entity on the game tile, so a null entity does not
        // mean that the cell is free.
        Assert.Null(grid.GetGameTile(new GridCoord(10, 10))!.entity);
        Assert.False(grid.HasEntity(new GridCoord(5, 1))); // the inactive marker occupies nothing

        Map.FlyTo(2, new GridCoord(0, 0));
        // The flight brought in another floor with its own manager; the old reference would
        // describe floor 1.
        grid = Map.tilemapManager!;
        var dragon = Map.Find("Monsters/Dragon")!;
        var texture = new Texture("t", 20, 16, new byte[20 * 16 * 4]);
        dragon.GetComponent<SpriteRenderer>()!.sprite = new Sprite("wide", texture, new RectI(0, 0, 20, 16));
        // Rebuilds at once, because the new sprite width has to reach the grid before the next
        // lines read it.
        grid.DoRefresh();
        // 1.25 units wide: three columns, one row.
        Assert.Same(dragon, grid.GetGameTile(new GridCoord(4, 5))!.entity);
        // The dragon stands at (5, 5), and its extra width spills into both neighbours, columns 4
        // and 6, while row 6 stays free.
        Assert.Same(dragon, grid.GetGameTile(new GridCoord(6, 5))!.entity);
        Assert.Null(grid.GetGameTile(new GridCoord(5, 6))!.entity);
    }

    [Fact]
    public void Refresh_is_debounced_into_one_rebuild()
    {
        var grid = Map.tilemapManager!;
        int before = grid.RefreshCount;
        grid.Refresh();
        Step(3);
        grid.Refresh();
        Step(3);
        grid.Refresh();
        // Six steps and three requests have passed without a rebuild; the next ten steps bring
        // exactly one. Code that needs the new grid immediately has to call DoRefresh instead.
        Assert.Equal(before, grid.RefreshCount);
        Step(10);
        Assert.Equal(before + 1, grid.RefreshCount);
    }

    [Fact]
    public void Taps_outside_the_board_or_on_walls_give_no_walk()
    {
        // This screen point lies below the board, while cell (5, 2) is on it but holds a wall;
        // neither may start a step.
        engine.Input.Tap(new System.Numerics.Vector2(540, 100));
        Step(30);
        TapCell(5, 2);
        Step(30);
        Assert.Equal(new GridCoord(5, 0), HeroCell);
        Assert.Equal(0, Count("OnStepEnd"));
    }

    [Fact]
    public void Wall_removal_around_the_hero_checks_only_cells_on_the_board_and_records_each_wall()
    {
        var grid = Map.tilemapManager!;
        var wall = Map.curMap!.Find("Wall")!.GetComponent<TileMap>()!;
        // Walls right of and above the corner cell (0, 0); tile = cell - (5, 7).
        wall.SetTile(1 - 5, 0 - 7, "terrian_1");
        wall.SetTile(0 - 5, 1 - 7, "terrian_1");
        // In the corner, the left and lower neighbours fall off the board, so the search around
        // the hero must skip them.
        Hero.SetPosition(Centre(0, 0));
        // Taken after the set-up, so the later difference counts what the wall removal triggers.
        int before = grid.RefreshCount;
        Assert.True(grid.ClearAroundWalls(Ascent.World.TileTerrian.Terrian_1));
        Step(10);
        // The save record keeps each removed wall under y × 11 + x of the floor on screen.
        Assert.Equal(new Dictionary<int, Ascent.World.TileTerrian> { [1] = Ascent.World.TileTerrian.None, [11] = Ascent.World.TileTerrian.None },
            Ascent.Persistence.SaveLoad.Instance.save.FloorWalls[1]);
        // Two removed walls still cost a single rebuild.
        Assert.Equal(before + 1, grid.RefreshCount);
        Assert.False(grid.HasTile(new GridCoord(1, 0)));
        // The result tells whether a wall was removed; none of this kind is left nearby.
        Assert.False(grid.ClearAroundWalls(Ascent.World.TileTerrian.Terrian_1));
        Assert.True(grid.ClearAllWalls(Ascent.World.TileTerrian.Terrian_0));
        Assert.False(grid.HasTile(new GridCoord(5, 2)));
    }

    [Fact]
    public void The_first_load_writes_no_automatic_save_and_every_later_one_writes_two()
    {
        var saves = new List<string>();
        // Counts saves by their log line, which must match this text exactly.
        Action<LogLevel, string> saved = (_, line) =>
        {
            if (line == "SaveLoad Save!") saves.Add(line);
        };
        Log.Written += saved;
        try
        {
            Map.LoadMap(2, new GridCoord(1, 10));
            // One save is written during the load itself and the other within the next step, hence
            // the Step before the count of 2.
            Assert.Single(saves);
            Assert.True(Ascent.Persistence.SaveLoad.Instance.Exists("autosave"));
            Step();
            Assert.Equal(2, saves.Count);
            Map.LoadMap(1, new GridCoord(0, 0));
            Step();
            Assert.Equal(4, saves.Count);
        }
        finally
        {
            // Detaches the handler even when an assertion throws, so it does not outlive this
            // test.
            Log.Written -= saved;
        }
    }

    [Fact]
    public void The_floor_change_is_announced_before_the_hero_exists_and_the_top_floor_only_rises()
    {
        // Starts as true so that the test also fails if the event never fires.
        bool heroThere = true;
        // Looks at the player at the moment of the event. Listeners of OnFloorChanged must
        // therefore cope with a null Map.Player.
        Action check = () => heroThere = Map.Player != null;
        Ascent.Core.EventManager.Instance.AddEventListener("OnFloorChanged", check);
        Map.LoadMap(3, new GridCoord(4, 4));
        Assert.False(heroThere);
        Assert.Equal(3, Map.maxFloorNum);
        Map.LoadMap(2, new GridCoord(4, 4));
        Assert.Equal(3, Map.maxFloorNum);
        Ascent.Core.EventManager.Instance.RemoveEventListener("OnFloorChanged", check);
    }

    [Fact]
    public void Badges_are_made_once_per_monster_and_hidden_monsters_get_none()
    {
        Map.ShowMonsterCost();
        // The second call must reuse the existing badge; otherwise the holder would have two
        // children.
        Map.ShowMonsterCost();
        var holder = Map.Find("MonstersCost")!;
        var badge = Assert.Single(holder.Children);
        Assert.Equal("Cost_Slime_1", badge.Name);
        var slime = Map.Find("Monsters/Slime_1")!.GetComponent<Ascent.Entities.Monster>()!;
        Assert.Same(badge.GetComponent<Ascent.Screens.UIMonsterCost>(), slime.monsterCost);
        // The test tower has no battle, so no fight can be worked out.
        Assert.Equal(-1, slime.monsterCost!.num);

        Map.Find("Monsters/Slime_1")!.SetActive(false);
        // An inactive monster drops out of the list although its object still exists on the floor.
        Assert.Empty(Map.GetAllMonsters());
        Map.FlyTo(3, new GridCoord(1, 1));
        Map.ShowMonsterCost();
        Assert.NotNull(Map.Find("MonstersCost"));
    }

    [Fact]
    public void The_preview_floor_is_a_far_copy_without_a_rebuilt_grid()
    {
        Map.LoadMapSnapshot(2);
        var snap = engine.Find("Snapshoot_Floor_2")!;
        // The copy is placed far from the played floor at (0, 3), so the two do not overlap.
        Assert.Equal(new System.Numerics.Vector2(-1000, -1000), snap.Position);
        // The copy has a manager, but its grid was not built, so it cannot answer questions about
        // cells.
        Assert.Equal(0, snap.GetComponent<Ascent.World.TilemapManager>()!.RefreshCount);
        Assert.Null(snap.Find("Player"));
        Map.CloseMapSnapshot();
        Assert.Null(engine.Find("Snapshoot_Floor_2"));
        Assert.Equal(1, Map.curFloorNum);
    }

    [Fact]
    public void A_flight_to_a_floor_that_cannot_be_built_leaves_the_hero_where_it_stands()
    {
        // No cell is given and there is no floor to search for stairs, so the flight must end
        // without touching the current floor or the hero.
        Map.FlyTo(42, GridCoord.Invalid);
        Assert.Equal(1, Map.curFloorNum);
        Assert.Equal(new GridCoord(5, 0), HeroCell);
    }
}
