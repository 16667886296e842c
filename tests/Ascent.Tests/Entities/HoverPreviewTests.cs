using Ascent.Core;
using Ascent.Rules;
using Ascent.Screens;
using Xunit;

namespace Ascent.Tests.Entities;

/// <summary>The mouse's route preview: the walk a tap would make, and what it would do where it ends.</summary>
public class HoverPreviewTests : EntityFloorBase
{
    private HoverPreview Preview => HoverPreview.Find(engine)!;

    private void PointAt(int x, int y)
    {
        engine.Input.MovePointer(engine.MainCamera.WorldToScreen(Centre(x, y)));
        Step();
    }

    // A corridor along the bottom row, walled above: there is no way round what stands in it.
    private static readonly string[] Corridor = Enumerable.Repeat(Open, 9).Append("00000000000").Append(Open).ToArray();

    public static TheoryData<string, int, string, int> Targets => new()
    {
        // The walk stops in front of the slime and fights it: ceiling(250 / 80) = 4 blows, (80 − 50) × 3.
        { "Monsters:\n  - { name: Slime, template: Prefabs/Monsters/m20002, cell: [4, 0], fields: { Monster: { HP: 250, ATK: 80, DEF: 20 } } }\n", 6, "攻击绿泥怪：损失 90 生命", 4 },
        { "Monsters:\n  - { name: Guard, template: Prefabs/Monsters/m20002, cell: [4, 0], fields: { Monster: { HP: 250, ATK: 80, DEF: 100 } } }\n", 6, "攻击绿泥怪：不可战胜", 4 },
        { "Doors:\n  - { name: Gate, template: Prefabs/Doors/Door_Yellow, cell: [4, 0] }\n", 6, "开门：用掉 1 把黄钥匙（剩 0）", 4 },
        { "Items:\n  - { name: Gem, template: Prefabs/Items/Gem_Attack, cell: [2, 0], fields: { Item: { ATK: 3 } } }\n", 2, "获得 攻击+3", 2 },
        { "Stairs:\n  - { name: StairsUp, template: Prefabs/Stairs/StairsUp, cell: [5, 0], fields: { Stairs: { toFloorNum: 12, toGrid: [5, 1] } } }\n", 5, "前往第12层", 5 },
        // An open cell: only the walk.
        { "", 3, "", 3 },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void The_route_to_the_cell_under_the_mouse_and_what_the_tap_would_do_there(string entities, int x, string action, int cells)
    {
        LoadFloor(entities, new GridCoord(0, 0), map: Corridor);
        SetHero(1000, 100, 50);
        Bag.Increase(ItemIds.YellowKey, 1);
        var fight = (Battle.playerAtk, Battle.player, Battle.monster);
        StepSeconds(0.2f);
        PointAt(x, 0);
        Assert.Equal(action, Preview.Action);
        Assert.Equal(Enumerable.Range(1, cells).Select(i => new GridCoord(i, 0)), Preview.Cells);
        // Asking changed nothing: no fight fields, no walk, no key spent.
        Assert.Equal(fight, (Battle.playerAtk, Battle.player, Battle.monster));
        Assert.Equal(new GridCoord(0, 0), HeroCell);
        Assert.Equal(1, Bag.GetItem(ItemIds.YellowKey));
    }

    [Fact]
    public void Nothing_is_shown_while_the_hero_walks_or_a_box_is_open_and_it_comes_back_after()
    {
        LoadFloor("", new GridCoord(0, 0));
        StepSeconds(0.2f);
        PointAt(3, 3);
        Assert.NotEmpty(Preview.Cells);
        TapCell(3, 3);
        Step(5);
        Assert.Empty(Preview.Cells);
        StepSeconds(3);
        Assert.Equal(new GridCoord(3, 3), HeroCell);
        PointAt(6, 3);
        Assert.Equal(3, Preview.Cells.Count);
        UI.Confirm("是否要开门", null);
        Step();
        Assert.Empty(Preview.Cells);
    }
}
