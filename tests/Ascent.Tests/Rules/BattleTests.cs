using Ascent.Core;
using Ascent.Entities;
using Ascent.Platform;
using Ascent.Rules;
using Ascent.Screens;
using Ascent.Tests.Entities;
using Xunit;

namespace Ascent.Tests.Rules;

public class BattleCostTests
{
    [Theory]
    // monster HP, ATK, DEF; hero ATK, DEF, HP; cost, true cost
    [InlineData(250, 80, 20, 100, 50, 1000, 90, 90)]          // four blows, the monster strikes three times
    [InlineData(250, 80, 100, 100, 50, 1000, -1, -1)]         // the hero cannot hurt it
    [InlineData(250, 50, 20, 100, 50, 1000, 0, 0)]            // its attack does not get through the defence
    [InlineData(250, 80, 20, 100, 50, 90, -1, 90)]            // costs exactly the hero's hit points: refused
    [InlineData(80, 900, 20, 100, 50, 10, 0, 0)]              // killed in one blow, whatever its attack
    [InlineData(16777217, 2, 0, 1, 1, int.MaxValue, 16777215, 16777215)] // the division is single precision
    [InlineData(16777216, int.MaxValue, 0, 1, 0, int.MaxValue, -1, int.MaxValue)] // too big for an int: held, not wrapped
    [InlineData(0, 500, 0, 10, 0, 100, 0, 0)]                 // a monster with no hit points left costs nothing
    public void The_cost_of_a_fight(int mHp, int mAtk, int mDef, int atk, int def, int hp, int cost, int trueCost)
    {
        // The last argument selects the true cost: false turns a cost the hero's hit points cannot
        // cover into -1, true returns it as it is. First case: each blow takes 100 - 20 = 80, 250
        // / 80 rounds up to 4 blows, the monster strikes 3 times for 80 - 50 = 30, which makes 90.
        // In the last case 16777217 becomes 16777216 in single precision, hence 16777215 strikes
        // of 1.
        Assert.Equal(cost, BattleManager.Cost(mHp, mAtk, mDef, atk, def, hp, false));
        Assert.Equal(trueCost, BattleManager.Cost(mHp, mAtk, mDef, atk, def, hp, true));
    }
}

public class BattleTests : EntityFloorBase
{
    private static readonly string[] Corridor = Enumerable.Repeat(Open, 9).Append("00000000000").Append(Open).ToArray();

    /// <summary>
    /// Loads a floor with the hero's start at (0, 0) and one monster in the same row, whose
    /// template numbers are overridden by the given fields.
    /// </summary>
    private Monster Foe(int id, string fields, int x = 3)
    {
        LoadFloor($"Monsters:\n  - {{ name: Foe, template: Prefabs/Monsters/m{id}, cell: [{x}, 0], fields: {{ Monster: {{ {fields} }} }} }}\n",
            new GridCoord(0, 0), map: Corridor);
        return Get<Monster>("Monsters/Foe");
    }

    [Theory]
    // monster id, item in the bag, doubled
    [InlineData(20008, ItemIds.Charm, true)]
    [InlineData(20013, ItemIds.Charm, true)]
    [InlineData(20014, ItemIds.Charm, true)]
    [InlineData(20001, ItemIds.Charm, false)]
    [InlineData(20001, ItemIds.DragonBlade, true)]
    [InlineData(20002, ItemIds.DragonBlade, false)]
    [InlineData(20008, ItemIds.DragonBlade, false)]
    public void Charm_and_dragon_blade_double_the_attack_against_their_monsters_only(int id, int item, bool doubled)
    {
        var foe = Foe(id, "HP: 100, ATK: 0, DEF: 0");
        SetHero(1000, 50, 0);
        // The charm cases end up with two charms, one from here and one from the next line, and
        // still expect 100: the doubling does not grow with the count.
        Bag.Increase(ItemIds.Charm, item == ItemIds.DragonBlade ? 0 : 1);
        Bag.Increase(item, 1);
        Assert.Equal(doubled ? 100 : 50, Battle.CalcPlayerAtk(foe));
    }

    [Fact]
    public void Both_items_never_double_twice_and_without_a_hero_no_fight_can_be_worked_out()
    {
        var dragon = Foe(20001, "HP: 100, ATK: 0, DEF: 0");
        SetHero(1000, 50, 0);
        Bag.Increase(ItemIds.Charm, 1);
        Bag.Increase(ItemIds.DragonBlade, 1);
        // 50 doubled once is 100; doubling for each item would give 200.
        Assert.Equal(100, Battle.CalcPlayerAtk(dragon));
        Assert.Equal(0, Battle.SimpleMonsterCost(dragon, false));
        Engine.Current.DestroyImmediate(Walker.GameObject);
        // With the hero destroyed the answer is -1 even when the true cost is asked for.
        Assert.Equal(-1, Battle.SimpleMonsterCost(dragon, true));
    }

    [Theory]
    // equal speeds: the hero first and the monster strikes (rounds - 1) times; speed 9: the monster first, rounds times
    [InlineData(1, 910)]
    [InlineData(9, 880)]
    public void The_animated_fight_trades_blows_every_0_4_s_in_speed_order(int speed, int finalHp)
    {
        Battle.showBattleUI = true;
        Foe(20002, $"HP: 250, ATK: 80, DEF: 20, SPEED: {speed}");
        SetHero(1000, 100, 50);
        Hold(Key.Right, 30);
        var view = UI.GameObject.GetComponentInChildren<UIBattle>();
        Assert.NotNull(view);
        Assert.Equal("1000", view!.hpText!.text);
        // Eight blows at most, 0.4 s apart from 0.2 s on, then a second before the result.
        StepSeconds(3.4f);
        Assert.Equal(1000, Hero.HP);
        // The view counts the hero's hit points down blow by blow.
        Assert.Equal(finalHp.ToString(), view.hpText.text);
        StepSeconds(1.2f);
        Assert.Equal(finalHp, Hero.HP);
        Assert.Null(Entity("Monsters/Foe"));
        Assert.Null(UI.GameObject.GetComponentInChildren<UIBattle>());
        Assert.True(Game.playerCanMove);
    }

    [Fact]
    public void The_battle_view_shows_the_plain_attack_while_the_charm_doubles_it()
    {
        Battle.showBattleUI = true;
        Foe(20008, "HP: 400, ATK: 10, DEF: 0");
        SetHero(1000, 100, 50);
        Bag.Increase(ItemIds.Charm, 1);
        Hold(Key.Right, 30);
        var view = UI.GameObject.GetComponentInChildren<UIBattle>()!;
        Assert.Equal(("勇者", "100", "50", "1000", "1"), (view.nameText!.text, view.atkText!.text, view.defText!.text, view.hpText!.text, view.speedText!.text));
        Assert.Equal(("兽人", "10", "0", "400", "1"), (view.enemyNameText!.text, view.enemyAtkText!.text, view.enemyDefText!.text, view.enemyHpText!.text, view.enemySpeedText!.text));
        // Two blows of 200 each: the monster's hit points count down by the doubled attack.
        StepSeconds(1.2f);
        Assert.Equal("0", view.enemyHpText.text);
    }

    [Fact]
    public void Two_hits_in_quick_succession_restart_the_explosion_from_its_first_frame()
    {
        Battle.showBattleUI = true;
        Foe(20002, "HP: 1000, ATK: 60, DEF: 0");
        SetHero(5000, 10, 50);
        Hold(Key.Right, 30);
        var view = UI.GameObject.GetComponentInChildren<UIBattle>()!;
        // The fight itself is paused, so only these two hits play.
        Battle.inBattle = false;
        var anim = view.boom!.GetComponent<Ascent.Movement.SimpleFrameAnimation>()!;
        view.MonsterBeAttacked(10, 990);
        Step(8);
        Assert.True(anim.frameIndex > 0);
        // Hits on either side play the same boom animation, so this one must rewind the explosion
        // the first hit left running.
        view.PlayerBeAttacked(10, 4990);
        Assert.Equal(0, anim.frameIndex);
        Assert.True(view.boom.GameObject.ActiveSelf);
        Assert.Equal("4990", view.hpText!.text);
    }

    [Fact]
    public void A_forced_fight_the_hero_cannot_win_ends_the_run_after_the_explosion_and_keeps_the_hero_held()
    {
        var foe = Foe(20002, "HP: 10, ATK: 10, DEF: 500");
        Battle.SetEnemyData(foe);
        // In a fight without the view Go reports a lost cause by returning false. The hero is held
        // at once, while the game over screen comes somewhere between 45 and 55 steps later.
        Assert.False(Battle.Go(true));
        Assert.False(Game.playerCanMove);
        Step(45);
        Assert.Null(UI.GameObject.Find("GameOver"));
        Step(10);
        Assert.NotNull(UI.GameObject.Find("GameOver"));
    }

    [Fact]
    public void A_forced_fight_the_hero_can_hurt_but_not_survive_ends_the_run_and_leaves_the_monster()
    {
        // The monster's own scene attacks the hero as he bumps it: 100 blows of 200 against 300 hit points.
        Foe(20002, "HP: 1000, ATK: 200, DEF: 0, TRIGGER_EVENT: true");
        var story = Ascent.Platform.Story.StoryLoader.Load(new[] { ("test.yaml", "blocks:\n  Foe_BEFORE:\n    - invoke: BeBattle\n      args: [Foe]\n") },
            Ascent.Script.DialogManager.Surface);
        Assert.Empty(story.Problems);
        Ascent.Script.DialogManager.Instance.flowchart!.Load(story);
        SetHero(300, 10, 0);
        Hold(Key.Right, 30);
        Step(60);
        Assert.NotNull(UI.GameObject.Find("GameOver"));
        Assert.NotNull(Entity("Monsters/Foe"));
        Assert.Equal(300, Hero.HP);
    }

    [Fact]
    public void A_lost_animated_fight_sets_the_hit_points_to_zero_and_without_a_story_ends_the_run()
    {
        Battle.showBattleUI = true;
        var foe = Foe(20002, "HP: 1000, ATK: 200, DEF: 0, SPEED: 9");
        SetHero(300, 10, 0);
        Battle.SetEnemyData(foe);
        // Here Go returns true although the hero will lose, because the animated fight does start
        // and its outcome shows only as it plays.
        Assert.True(Battle.Go(true));
        StepSeconds(3);
        // Two strikes of 200 would leave 300 - 400 = -100, but a lost fight ends at exactly zero.
        // The monster keeps its place on the floor.
        Assert.Equal(0, Hero.HP);
        Assert.NotNull(UI.GameObject.Find("GameOver"));
        Assert.NotNull(Entity("Monsters/Foe"));
    }
}
