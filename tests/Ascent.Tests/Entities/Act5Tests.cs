using Ascent.Core;
using Ascent.Entities;
using Ascent.Platform;
using Ascent.Platform.Story;
using Ascent.Rules;
using Ascent.Screens;
using Ascent.Script;
using Xunit;

namespace Ascent.Tests.Entities;

/// <summary>
/// The last act of the tower played on its own floors: the rift of floor 43 into the sealed space, the old
/// lamplighter who gives the sword back and opens the way on, and the top: the mist dragon, the mist lord and
/// the lamp whose rekindling ends the climb with the victory screen.
/// </summary>
public class Act5Tests : EntityFloorBase
{
    private Flowchart Story => DialogManager.Instance.flowchart!;

    private UISay? Say => UI.GameObject.GetComponentInChildren<UISay>();

    /// <summary>Reads every line of the running scene to its end, answering confirm boxes with OK.</summary>
    private void PlayScene(int limit = 4000)
    {
        for (int i = 0; i < limit; i++)
        {
            bool ended = UI.GameObject.Find("GameOver") != null || UI.GameObject.Find("GameEnd") != null;
            if (Say is { IsWaiting: true } || Boxes.Count > 0) Press(Key.Enter);
            else if (Story.Executions.Count == 0 && !Battle.inBattle && (Game.playerCanMove || ended)) return;
            else Step();
        }
        throw new Xunit.Sdk.XunitException("the scene did not end");
    }

    private void Bump(Key toward)
    {
        Hold(toward, 2);
        Step(10);
        PlayScene();
    }

    private void Walk(int x, int y)
    {
        TapCell(x, y);
        Step(90);
        PlayScene();
    }

    [Fact]
    public void The_rift_leads_into_the_sealed_space_where_the_lamplighter_gives_the_sword_back_and_lights_the_way_on()
    {
        SetHero(20000, 400, 400);
        // The warden took the sword at the gate; the notepad keeps what the lamplighter says.
        Bag.Decrease(ItemIds.HolySword, Bag.GetItem(ItemIds.HolySword));
        Bag.Increase(10012, 1);
        Assert.True(Map.LoadMap(43, new GridCoord(0, 5)));
        Step();
        Walk(0, 6);
        Assert.Equal(44, Map.curFloorNum);
        Assert.Equal(new GridCoord(5, 2), HeroCell);

        // The way on says no before the talk; the lamplighter talks, opens the shrine and tells of the top.
        Assert.True(Map.LoadMap(44, new GridCoord(6, 9)));
        Step();
        Walk(6, 10);
        Assert.Equal(44, Map.curFloorNum);
        Walk(4, 8);
        Bump(Key.Up);
        Assert.True(Story.GetBooleanVariable("ACT5_LAMPLIGHTER_MET"));
        Assert.Null(Entity("Doors/SwordShrine44"));
        Assert.Contains(81, NotepadManager.Instance.activeIndexes);
        Assert.Contains(82, NotepadManager.Instance.activeIndexes);
        Assert.Contains(110, NotepadManager.Instance.activeIndexes);

        int atk = Hero.ATK;
        Walk(5, 8);
        Walk(5, 10);
        Assert.Equal(atk + 150, Hero.ATK);
        Assert.Equal(1, Bag.GetItem(ItemIds.HolySword));
        Walk(6, 10);
        Assert.Equal(45, Map.curFloorNum);
        Assert.Equal(new GridCoord(1, 0), HeroCell);
    }

    [Fact]
    public void Without_the_dragon_scale_blade_the_dragon_is_not_fought_and_the_way_stays_shut()
    {
        SetHero(20000, 604, 572);
        Assert.True(Map.LoadMap(50, new GridCoord(5, 4)));
        Step();
        var dragon = Get<Monster>("Monsters/MistDragon");
        Assert.Equal(-1, Battle.SimpleMonsterCost(dragon, true));
        Bump(Key.Up);
        Assert.NotNull(Entity("Monsters/MistDragon"));
        Assert.Equal(20000, Hero.HP);
    }

    [Fact]
    public void The_top_is_won_by_the_blade_against_the_dragon_then_the_mist_lord_then_the_lamp()
    {
        Battle.showBattleUI = true;
        SetHero(16000, 604, 572);
        Bag.Increase(ItemIds.DragonBlade, 1);
        Assert.True(Map.LoadMap(50, new GridCoord(5, 1)));
        Step();
        Walk(5, 2);
        Assert.Null(Entity("GridTrigger/Act5_Summit50"));

        // The fights cost what their badges say, the dragon's with the doubled attack.
        Walk(5, 4);
        int dragonCost = Battle.SimpleMonsterCost(Get<Monster>("Monsters/MistDragon"), true);
        Assert.InRange(dragonCost, 1, 15999);
        int hp = Hero.HP;
        Bump(Key.Up);
        Assert.Null(Entity("Monsters/MistDragon"));
        Assert.Equal(hp - dragonCost, Hero.HP);

        Walk(5, 8);
        int lordCost = Battle.SimpleMonsterCost(Get<Monster>("Monsters/MistLord"), true);
        hp = Hero.HP;
        Assert.InRange(lordCost, 1, hp - 1);
        Bump(Key.Up);
        Assert.Null(Entity("Monsters/MistLord"));
        Assert.Equal(hp - lordCost, Hero.HP);
        Assert.Null(UI.GameObject.Find("GameEnd"));

        // Rekindling the lamp ends the climb.
        Walk(5, 9);
        Bump(Key.Up);
        Assert.NotNull(UI.GameObject.Find("GameEnd"));
        Assert.Contains("GameWin", Log.ErrorLines);
        Assert.True(Map.Find("LitLamp")!.ActiveSelf);
        Assert.False(Game.playerCanMove);
    }

    [Fact]
    public void Losing_to_the_mist_lord_plays_its_scene_and_ends_the_run()
    {
        Battle.showBattleUI = true;
        // About half of what the lord would take: the hero falls in the middle of the fight.
        SetHero(1500, 604, 572);
        Assert.True(Map.LoadMap(50, new GridCoord(5, 8)));
        Step();
        engine.DestroyImmediate(Map.Find("Monsters/MistDragon")!);
        Map.tilemapManager!.DoRefresh();
        Step();
        Bump(Key.Up);
        Assert.True(Story.GetBooleanVariable("ACT5_LORD_MET"));
        Assert.NotNull(UI.GameObject.Find("GameOver"));
        Assert.NotNull(Entity("Monsters/MistLord"));
    }

    [Fact]
    public void The_last_altar_opens_shop_46_at_the_shared_price_and_is_remembered_for_the_quick_shop()
    {
        Story.SetIntegerVariable("SHOP_COUNT", 15);
        Assert.True(Map.LoadMap(46, new GridCoord(5, 5)));
        Step();
        Hold(Key.Up, 2);
        for (int i = 0; i < 600 && UI.GameObject.GetComponentInChildren<UIShop>() == null; i++)
        {
            if (Say is { IsWaiting: true }) Press(Key.Enter);
            else Step();
        }
        var shop = UI.GameObject.GetComponentInChildren<UIShop>()!;
        Assert.Equal(46, shop.shopId);
        Assert.Contains(DialogManager.ShopPrice(15, "classic").ToString(), shop.titleText!.text);
        Assert.True(Story.GetBooleanVariable("Shop46"));
    }

    [Fact]
    public void The_stairs_up_of_floor_48_wait_behind_a_red_door_that_only_a_red_key_opens()
    {
        SetHero(20000, 700, 700);
        Bag.Increase(ItemIds.HolyShield, 1);
        Bag.Decrease(ItemIds.RedKey, Bag.GetItem(ItemIds.RedKey));
        Assert.True(Map.LoadMap(48, new GridCoord(4, 8)));
        Step();

        Walk(4, 9);
        Assert.NotNull(Entity("Doors/RedDoor48"));
        Walk(5, 10);
        Assert.Equal(48, Map.curFloorNum);

        Assert.Equal(new GridCoord(4, 8), HeroCell);
        // The missing-key tip holds the door shut for a moment before it can be tried again.
        Bag.Increase(ItemIds.RedKey, 1);
        StepSeconds(1);
        Walk(4, 9);
        StepSeconds(1);
        Assert.Null(Entity("Doors/RedDoor48"));
        Assert.Equal(0, Bag.GetItem(ItemIds.RedKey));
        Walk(5, 10);
        Assert.Equal(49, Map.curFloorNum);
    }

    [Fact]
    public void Flying_down_to_floor_43_lands_beside_the_rift()
    {
        Assert.True(Map.LoadMap(46, new GridCoord(5, 2)));
        Step();
        Map.FlyTo(43, GridCoord.Invalid);
        Step();
        Assert.Equal(43, Map.curFloorNum);
        Assert.Equal(new GridCoord(1, 6), HeroCell);
    }

    // Every way between the act's floors lands on a free cell beside the way back (the rift stands for the
    // stairs up of floor 43).
    [Theory]
    [InlineData(41, "StairsUp", 42, "Stairs/StairsDown")]
    [InlineData(42, "StairsDown", 41, "Stairs/StairsUp")]
    [InlineData(42, "StairsUp", 43, "Stairs/StairsDown")]
    [InlineData(43, "StairsDown", 42, "Stairs/StairsUp")]
    [InlineData(45, "StairsDown", 43, "GridTrigger/Act5_Rift43")]
    [InlineData(45, "StairsUp", 46, "Stairs/StairsDown")]
    [InlineData(46, "StairsDown", 45, "Stairs/StairsUp")]
    [InlineData(46, "StairsUp", 47, "Stairs/StairsDown")]
    [InlineData(47, "StairsDown", 46, "Stairs/StairsUp")]
    [InlineData(47, "StairsUp", 48, "Stairs/StairsDown")]
    [InlineData(48, "StairsDown", 47, "Stairs/StairsUp")]
    [InlineData(48, "StairsUp", 49, "Stairs/StairsDown")]
    [InlineData(49, "StairsDown", 48, "Stairs/StairsUp")]
    [InlineData(49, "StairsUp", 50, "Stairs/StairsDown")]
    [InlineData(50, "StairsDown", 49, "Stairs/StairsUp")]
    public void Stairs_of_the_act_land_on_a_free_cell_beside_the_way_back(int floor, string stairs, int to, string back)
    {
        Assert.True(Map.LoadMap(floor, new GridCoord(0, 0)));
        Step();
        var s = Get<Stairs>("Stairs/" + stairs);
        Assert.Equal(to, s.toFloorNum);
        var arrival = new GridCoord((int)s.toGrid.X, (int)s.toGrid.Y);
        Assert.True(Map.LoadMap(to, arrival));
        Step(10);
        var grid = Map.tilemapManager!;
        Assert.NotNull(grid.GetTile(arrival));
        Assert.False(grid.HasEntity(arrival));
        var way = Utils.XYtoGrid(Map.Find(back)!.Position);
        Assert.Equal(1, Math.Abs(way.x - arrival.x) + Math.Abs(way.y - arrival.y));
    }
}
