using Ascent.Core;
using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.Rules;
using Ascent.Screens;
using Xunit;

namespace Ascent.Tests.Entities;

/// <summary>
/// The critical values against a table worked out by hand, with the hero at 攻击 100, 防御 50, 生命 1000:
/// the slime (生命 250, 攻击 80, 防御 20) takes ceiling(250 / 80) = 4 blows for (80 − 50) × 3 = 90; three blows
/// need a blow of ceiling(250 / 3) = 84, so 攻击 104, which costs 30 × 2 = 60 (30 saved); 防御 51 costs 29 × 3 = 87.
/// The guard (防御 100) cannot be hurt until 攻击 101. The brute (生命 100, 攻击 200, 防御 10) takes 2 blows for 150;
/// one blow needs 攻击 110 and saves all 150; 防御 51 saves one point.
/// </summary>
public class CriticalValueTests : EntityFloorBase
{
    public static TheoryData<string, int, int, int, int, int, int, int> HandWorked => new()
    {
        // monster, HP, ATK, DEF, factor → next attack, what it saves, what 防御 +1 saves (−1: none)
        { "slime", 250, 80, 20, 1, 104, 30, 3 },
        { "guard", 500, 90, 100, 1, -1, 0, 0 },
        { "brute", 100, 200, 10, 1, 110, 150, 1 },
        // The charm doubles the attack: 60 counts 120 (3 blows for 60); 73 counts 146, two blows (30 saved).
        { "orc with the charm", 250, 80, 20, 2, 73, 30, 2 },
        // One blow already: nothing to gain from attack.
        { "rat", 50, 80, 20, 1, -1, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(HandWorked))]
    public void The_critical_values_match_the_hand_worked_table(string monster, int hp, int atk, int def, int factor, int next, int saves, int defence)
    {
        var c = CriticalValues.Of(factor == 2 ? 60 : 100, 50, factor, hp, atk, def);
        Assert.True(next == c.NextAttack, $"{monster}: next attack {c.NextAttack}");
        Assert.Equal(saves, c.NextAttackSaves);
        Assert.Equal(defence, c.DefenceSaves);
        if (monster == "guard")
        {
            Assert.False(c.CanHurt);
            Assert.Equal(101, c.BreakAttack);
        }
    }

    [Fact]
    public void The_handbook_shows_them_under_each_kind_and_working_them_out_leaves_the_fight_alone()
    {
        LoadFloor("Monsters:\n" +
                  "  - { name: Slime, template: Prefabs/Monsters/m20002, cell: [3, 0], fields: { Monster: { HP: 250, ATK: 80, DEF: 20 } } }\n" +
                  "  - { name: Guard, template: Prefabs/Monsters/m20003, cell: [5, 5], fields: { Monster: { HP: 500, ATK: 90, DEF: 100 } } }\n" +
                  "  - { name: Brute, template: Prefabs/Monsters/m20004, cell: [8, 8], fields: { Monster: { HP: 100, ATK: 200, DEF: 10 } } }\n",
            new GridCoord(0, 0));
        SetHero(1000, 100, 50);
        Bag.Increase(ItemIds.Handbook, 1);
        // The figures are read from the fight's rules without touching the fight itself.
        var fight = (Battle.playerAtk, Battle.battleEnd, Battle.player, Battle.monster);
        foreach (var m in Map.GetAllMonsters()) CriticalValues.For(m);
        Assert.Equal(fight, (Battle.playerAtk, Battle.battleEnd, Battle.player, Battle.monster));
        StepSeconds(0.2f);
        Press(Key.H);
        var rows = engine.FindAll<UIHandbook>().Single().items;
        Assert.Equal(3, rows.Count);
        string Line(int i) => rows[i].Find("critical")!.GetComponent<Text>()!.text;
        Assert.Equal("攻击到 104（+4）少一击，省 30 · 防御 +1 省 3", Line(0));
        Assert.Equal("攻击到 101（+1）才能破防", Line(1));
        Assert.Equal("攻击到 110（+10）少一击，省 150 · 防御 +1 省 1", Line(2));
        Assert.Equal(fight, (Battle.playerAtk, Battle.battleEnd, Battle.player, Battle.monster));
    }

    [Fact]
    public void Resting_the_pointer_on_a_badge_shows_the_same_figures_in_a_tip_that_goes_when_it_moves_on()
    {
        LoadFloor("Monsters:\n  - { name: Slime, template: Prefabs/Monsters/m20002, cell: [3, 3], fields: { Monster: { HP: 250, ATK: 80, DEF: 20 } } }\n",
            new GridCoord(0, 0));
        SetHero(1000, 100, 50);
        Ascent.Services.GlobalData.Instance.showAd = false;
        Press(Key.M);
        StepSeconds(0.2f);
        var tips = engine.FindAll<UIBadgeTip>().Single();
        var plate = Get<Ascent.Entities.Monster>("Monsters/Slime").monsterCost!.bg!;
        var centre = RectTransform.Of(plate).CanvasRect.Center;
        engine.Input.MovePointer(Canvas.CanvasToPointer(centre));
        Step(6);
        Assert.Null(tips.Showing);
        StepSeconds(0.4f);
        Assert.Equal("Slime", tips.Showing?.Name);
        var text = engine.FindAll<UIBadgeTip>().Single().GameObject.Engine.Roots
            .SelectMany(r => r.GetComponentsInChildren<Text>()).Single(t => t.GameObject.Parent?.Name == "BadgeTip").text;
        Assert.EndsWith("攻击到 104（+4）少一击，省 30 · 防御 +1 省 3", text);
        engine.Input.MovePointer(Canvas.CanvasToPointer(centre + new System.Numerics.Vector2(0, 300)));
        Step();
        Assert.Null(tips.Showing);
    }
}
