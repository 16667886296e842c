using Ascent.Core;
using Ascent.Entities;
using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.Rules;
using Ascent.Tests.Entities;
using Xunit;
using Image = Ascent.Platform.UI.Image;

namespace Ascent.Tests.Rules;

/// <summary>
/// What the rest of the game may do to a fight in the battle view while it is being played out: the badges and the
/// handbook ask for costs, the bag takes taps, the tools wait or say no.
/// </summary>
public class FightInProgressTests : EntityFloorBase
{
    private const string Damage = "Main/Tools/Left/Damage";

    public FightInProgressTests()
    {
        Battle.showBattleUI = true;
        // No sponsor video before the badges: the server's switch is off.
        Services.GlobalData.Instance.showAd = false;
    }

    private void Click(string path) => UiTestDriver.Click(engine, path);

    private bool GameOverShown => UI.GameObject.Find("GameOver") != null;

    /// <summary>
    /// The vampire (the charm doubles the attack against it) on the hero's right, and an ordinary monster listed
    /// after it. With the charm the fight costs 800 of 1000; with the plain attack it would cost 1800.
    /// </summary>
    private void VampireFloor(string more = "")
    {
        LoadFloor("Monsters:\n" +
                  "  - { name: Vampire, template: Prefabs/Monsters/m20014, cell: [2, 0], fields: { Monster: { HP: 1000, ATK: 200, DEF: 0 } } }\n" +
                  "  - { name: Slime, template: Prefabs/Monsters/m20002, cell: [8, 8], fields: { Monster: { HP: 10, ATK: 10, DEF: 0 } } }\n" + more,
            new GridCoord(0, 0));
        SetHero(1000, 100, 0);
        Bag.Increase(ItemIds.Charm, 1);
    }

    [Fact]
    public void Pressing_the_damage_button_during_a_fight_leaves_the_fight_as_it_was()
    {
        VampireFloor();
        Assert.Equal(800, Battle.SimpleMonsterCost(Get<Monster>("Monsters/Vampire"), false));
        Hold(Key.Right, 40);
        Assert.True(Battle.inBattle);
        StepSeconds(0.5f);
        Click(Damage);
        Assert.NotNull(Get<Monster>("Monsters/Slime").monsterCost);
        StepSeconds(4);
        Assert.False(GameOverShown);
        Assert.Equal(200, Hero.HP);
        Assert.Null(Entity("Monsters/Vampire"));
    }

    [Fact]
    public void A_fight_that_starts_with_the_badges_on_right_after_a_potion_keeps_its_attack()
    {
        VampireFloor("Items:\n  - { name: Potion, template: Prefabs/Items/Potion_Small, cell: [1, 0] }\n");
        Click(Damage);
        Hold(Key.Right, 40);
        Assert.True(Battle.inBattle);
        StepSeconds(6);
        Assert.False(GameOverShown);
        Assert.Equal(300, Hero.HP);
        Assert.Null(Entity("Monsters/Vampire"));
    }

    [Fact]
    public void Holy_water_drunk_during_a_fight_is_kept_and_only_the_fight_s_cost_comes_off()
    {
        VampireFloor();
        Bag.Increase(ItemIds.HolyWater, 1);
        StepSeconds(0.2f);
        Hold(Key.Right, 40);
        StepSeconds(0.5f);
        // The battle view lets the bag's taps through.
        Click("Main/Bag/View/Content/10041_Button");
        Press(Key.Enter);
        Assert.Equal(1000 + 740, Hero.HP);
        StepSeconds(5);
        Assert.Null(Entity("Monsters/Vampire"));
        Assert.Equal(1000 - 800 + 740, Hero.HP);
        Assert.Equal(0, Bag.GetItem(ItemIds.HolyWater));
    }

    [Fact]
    public void A_monster_killed_by_the_last_blow_never_strikes_again_however_often_the_costs_are_asked()
    {
        LoadFloor("Monsters:\n  - { name: Foe, template: Prefabs/Monsters/m20002, cell: [1, 0], fields: { Monster: { HP: 250, ATK: 80, DEF: 20 } } }\n",
            new GridCoord(0, 0));
        SetHero(1000, 100, 50);
        Hold(Key.Right, 10);
        Assert.True(Battle.inBattle);
        // The player hammers the damage button through the whole fight: the badges ask for the cost every frame.
        for (int i = 0; i < 240; i++) Click(Damage);
        Assert.False(Battle.inBattle);
        Assert.Equal(910, Hero.HP);
        Assert.Null(Entity("Monsters/Foe"));
    }

    private bool Coloured(string path) => UiQuery.Find(engine, path)!.GetComponent<Image>()!.color == Color.White;

    [Theory]
    // the tool, its button, what it opens once the fight is over, the battle view or the instant fight
    [InlineData(ItemIds.Flyer, "Main/Tools/Left/Fly", "Fly", true)]
    [InlineData(ItemIds.Flyer, "Main/Bag/View/Content/10052_Button", "Fly", true)]
    [InlineData(ItemIds.Bomb, "Main/Bag/View/Content/10023_Button", "ConfirmBox", true)]
    [InlineData(ItemIds.Bomb, "Main/Bag/View/Content/10023_Button", "ConfirmBox", false)] // its 0.6 s wait for the result
    public void A_tool_that_would_take_the_hero_away_or_bomb_the_foe_is_grey_and_refused_until_the_fight_is_over(int item, string button, string opens, bool animated)
    {
        Battle.showBattleUI = animated;
        // The hero walks up beside the stairs and bumps the vampire there.
        VampireFloor("Stairs:\n  - { name: StairsUp, template: Prefabs/Stairs/StairsUp, cell: [1, 1] }\n");
        Bag.Increase(item, 1);
        Bag.Increase(ItemIds.HolyWater, 1);
        StepSeconds(0.2f);
        Assert.True(Coloured(button));
        engine.Input.SetKey(Key.Right, true);
        Step(25);
        engine.Input.SetKey(Key.Right, false);
        Assert.True(Battle.Fighting);
        Assert.False(Coloured(button));
        Assert.True(Coloured("Main/Bag/View/Content/10041_Button"));

        Click(button);
        Assert.Equal(ToolsInFight.Tip, Tips.FirstOrDefault());
        Assert.Null(UI.GameObject.Find(opens));
        StepSeconds(5);
        Assert.False(Battle.Fighting);
        Assert.Equal(200, Hero.HP);
        Assert.Equal(1, Bag.GetItem(item));

        Assert.True(Coloured(button));
        Click(button);
        Step();
        Assert.True(UI.GameObject.Find(opens) != null, string.Join(" / ", Tips) + " at " + HeroCell);
    }
}
