using System.Numerics;
using Ascent.Core;
using Ascent.Entities;
using Ascent.Platform;
using Ascent.Platform.UI;
using Xunit;

namespace Ascent.Tests.Entities;

/// <summary>
/// A monster drawn three cells by three (the orc chieftain's sheet, with plain numbers): it is one monster on all
/// nine cells of its block, whichever of them the hero walks or taps into, and its death frees all nine.
/// </summary>
public class LargeMonsterTests : EntityFloorBase
{
    /// <summary>The block around (5, 5): x 4..6, y 4..6; the hero starts below it.</summary>
    private static readonly GridCoord Middle = new(5, 5);

    /// <summary>A hall three cells wide between walls at x = 3 and x = 7, so no way goes round the block.</summary>
    private static readonly string[] Hall = Enumerable.Repeat("...0...0...", 11).ToArray();

    private void BigFloor(GridCoord hero) =>
        LoadFloor("Monsters:\n  - { name: Giant, template: Prefabs/Monsters/m20013, cell: [5, 5], fields: { Monster: { HP: 300, ATK: 50, DEF: 0, DROP_GOLD: 7 } } }\n",
            hero, map: Hall);

    private static IEnumerable<GridCoord> Block() =>
        from dx in new[] { -1, 0, 1 } from dy in new[] { -1, 0, 1 } select new GridCoord(Middle.x + dx, Middle.y + dy);

    private static bool InBlock(GridCoord c) => Math.Abs(c.x - Middle.x) <= 1 && Math.Abs(c.y - Middle.y) <= 1;

    [Theory]
    [InlineData(5, 4)] // the near edge, straight ahead
    [InlineData(5, 5)] // the middle
    [InlineData(6, 6)] // the far corner: the route crosses two of its cells first
    [InlineData(4, 6)]
    public void A_tap_on_any_cell_of_the_block_fights_the_monster_at_once(int x, int y)
    {
        BigFloor(new GridCoord(5, 2));
        SetHero(1000, 100, 10);
        int cost = Battle.SimpleMonsterCost(Get<Monster>("Monsters/Giant"), true);
        Assert.InRange(cost, 1, 999);

        TapCell(x, y);
        Step(40);
        Assert.Empty(Boxes);
        StepSeconds(1);
        Assert.Null(Entity("Monsters/Giant"));
        Assert.Equal(1000 - cost, Hero.HP);
        Assert.False(InBlock(HeroCell), $"the hero walked into the block at {HeroCell}");
    }

    [Fact]
    public void Every_cell_of_the_block_is_the_monster_and_its_death_frees_all_nine()
    {
        BigFloor(new GridCoord(5, 2));
        var giant = Entity("Monsters/Giant")!;
        var grid = Map.tilemapManager!;
        Assert.All(Block(), c => Assert.Same(giant, grid.GetGameTile(c)!.entity));
        Assert.Null(grid.GetGameTile(new GridCoord(5, 3))!.entity);
        Assert.Null(grid.GetGameTile(new GridCoord(7, 5))!.entity);

        SetHero(1000, 100, 10);
        Hold(Key.Up, 30);
        StepSeconds(1);
        Assert.Null(Entity("Monsters/Giant"));
        Assert.Equal(7, Hero.GOLD);
        grid = Map.tilemapManager!;
        Assert.All(Block(), c => Assert.False(grid.HasEntity(c), $"{c} is still taken"));
        // The way through is open: one walk crosses the whole block.
        TapCell(5, 8);
        Step(120);
        Assert.Equal(new GridCoord(5, 8), HeroCell);
    }

    [Fact]
    public void A_route_that_only_passes_through_the_block_asks_first()
    {
        BigFloor(new GridCoord(5, 2));
        SetHero(1000, 100, 10);
        TapCell(5, 9);
        Step(40);
        Assert.Equal(new GridCoord(5, 3), HeroCell);
        Assert.Equal(Monster.ConfirmPrefix + "兽人酋长", BoxText);
        Press(Key.Escape);
        StepSeconds(1);
        Assert.NotNull(Entity("Monsters/Giant"));
        Assert.Equal(1000, Hero.HP);
    }

    [Fact]
    public void The_badge_hangs_over_the_top_edge_of_the_block()
    {
        BigFloor(new GridCoord(5, 1));
        Map.hasShowMonsterCost = true;
        Map.ShowMonsterCost();
        Step();
        var giant = Get<Monster>("Monsters/Giant");
        var shown = RectTransform.Of(giant.monsterCost!.bg!).anchoredPosition;
        // As far above the block's top edge as a one-cell monster's badge is above its own.
        var topEdge = giant.GameObject.Position + new Vector2(0, 1.5f + (Monster.BadgeLift - 0.5f));
        Assert.Equal(Canvas.PointerToCanvas(engine.MainCamera.WorldToScreen(topEdge)), shown);
    }
}
