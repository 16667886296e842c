/*
 * Checks the cost badges over monsters: the text and colour chosen by UIMonsterCost.Format, the
 * costs worked out for a known hero, and the badge's place and lifetime. The floor tests load the
 * same five monsters, call ShowMonsterCost to create the badges, and reach each one through its
 * monster's monsterCost.
 */
using System.Numerics;
using Ascent.Core;
using Ascent.Entities;
using Ascent.Platform.UI;
using Ascent.Screens;
using Xunit;

namespace Ascent.Tests.Entities;

public class BadgeTests : EntityFloorBase
{
    /// <summary>
    /// A cost of -1 means the fight can't be won. A cost equal to the hero's HP is already red,
    /// since it would leave none.
    /// </summary>
    [Theory]
    [InlineData(0, 1000, "<color=green>0</color>")]
    [InlineData(-1, 1000, "<color=red>不可战胜</color>")]
    [InlineData(120, 1000, "<color=white>120</color>")]
    [InlineData(1000, 1000, "<color=red>1000</color>")]
    [InlineData(4321, 1000, "<color=red>4321</color>")]
    public void The_badge_text_is_coloured_by_verdict(int cost, int hp, string text) =>
        Assert.Equal(text, UIMonsterCost.Format(cost, hp));

    private const string Monsters =
        "Monsters:\n" +
        "  - { name: Wall, template: Prefabs/Monsters/m20002, cell: [1, 5], fields: { Monster: { HP: 10, ATK: 10, DEF: 100 } } }\n" +
        "  - { name: Free, template: Prefabs/Monsters/m20002, cell: [3, 5], fields: { Monster: { HP: 10, ATK: 10, DEF: 0 } } }\n" +
        "  - { name: Cheap, template: Prefabs/Monsters/m20002, cell: [5, 5], fields: { Monster: { HP: 300, ATK: 70, DEF: 0 } } }\n" +
        "  - { name: Deadly, template: Prefabs/Monsters/m20002, cell: [7, 5], fields: { Monster: { HP: 3000, ATK: 200, DEF: 0 } } }\n" +
        "  - { name: Ghost, template: Prefabs/Monsters/m20019, cell: [9, 1] }\n";

    [Fact]
    public void Every_monster_gets_one_badge_with_its_true_cost_that_leaves_with_it()
    {
        LoadFloor(Monsters, new GridCoord(0, 0));
        // Attack 100 and defence 10 fix the expected costs. Wall's defence of 100 absorbs every
        // blow; Free deals 10 - 10 = 0. Cheap falls to the third blow and strikes twice between
        // them: 2 x (70 - 10) = 120. Deadly falls to the thirtieth: 29 x (200 - 10) = 5510.
        SetHero(1000, 100, 10);
        Map.ShowMonsterCost();
        // The repeated call must reuse the badges; otherwise the holder would have ten children.
        Map.ShowMonsterCost();
        var holder = UI.GameObject.Find("MonstersCost")!;
        Assert.Equal(5, holder.Children.Count);
        string Text(string name) => Get<Monster>("Monsters/" + name).monsterCost!.numText!.text;
        Assert.Equal("<color=red>不可战胜</color>", Text("Wall"));
        Assert.Equal("<color=green>0</color>", Text("Free"));
        Assert.Equal("<color=white>120</color>", Text("Cheap"));
        Assert.Equal("<color=red>5510</color>", Text("Deadly"));
        Assert.Equal("Cost_Cheap", Get<Monster>("Monsters/Cheap").monsterCost!.GameObject.Name);

        engine.Destroy(Entity("Monsters/Free"));
        Step();
        Assert.Equal(4, holder.Children.Count(c => !c.IsDestroyed));
        // Leaving the floor takes every badge along with its monster.
        Map.LoadMap(90, new GridCoord(0, 0));
        Step();
        Assert.DoesNotContain(holder.Children, c => !c.IsDestroyed);
    }

    [Fact]
    public void A_badge_hangs_above_its_monster_and_follows_a_retreat()
    {
        LoadFloor(Monsters, new GridCoord(10, 0));
        Map.hasShowMonsterCost = true;
        Map.ShowMonsterCost();
        Step();
        var ghost = Get<Monster>("Monsters/Ghost");
        // Worked out from the monster's present position at each call, so the same comparison
        // holds before and after the retreat.
        Vector2 Expected() => Canvas.PointerToCanvas(engine.MainCamera.WorldToScreen(ghost.GameObject.Position + new Vector2(0, 0.55f)));
        Vector2 Shown() => RectTransform.Of(ghost.monsterCost!.bg!).anchoredPosition;
        Assert.Equal(Expected(), Shown());
        var before = Shown();
        TapCell(10, 1);
        Step(20);
        Assert.Equal(Centre(8, 1), ghost.GameObject.Position);
        Assert.Equal(Expected(), Shown());
        // The ghost went from (9, 1) to (8, 1), and one cell is 96 canvas units; the final 3 is a
        // number of decimal places, not a tolerance.
        Assert.Equal(before.X - 96, Shown().X, 3);
    }
}
