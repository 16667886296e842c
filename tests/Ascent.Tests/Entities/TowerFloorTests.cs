using Ascent.Core;
using Ascent.Platform;
using Ascent.Rules;
using Ascent.World;
using Xunit;

namespace Ascent.Tests.Entities;

/// <summary>A new game of the tower's own content: the warden's opening at the gate, then the first floor.</summary>
public class TowerFloorTests : EntityFloorBase
{
    // Field initialisers run before the base constructor starts the scene, so this game opens as a player's does.
    private readonly bool _opening = SwitchOpeningOn();

    private static bool SwitchOpeningOn()
    {
        GameManager.OpeningBlock = "NewGame";
        return true;
    }

    public override void Dispose()
    {
        GameManager.OpeningBlock = "";
        base.Dispose();
    }

    /// <summary>Answers every line and menu of the opening with the confirm key until the hero is free.</summary>
    private void PlayOpening()
    {
        Step(3);
        Assert.False(Game.playerCanMove);
        for (int i = 0; i < 100 && !(Game.playerCanMove && Entity("Doors/Gate") == null); i++)
        {
            Press(Key.Enter);
            Step(20);
        }
        Assert.True(Game.playerCanMove, "the opening still holds the hero");
    }

    [Fact]
    public void The_opening_takes_both_heirlooms_sets_the_classic_numbers_and_opens_the_gate()
    {
        Assert.True(_opening);
        Assert.Equal(1, Bag.GetItem(ItemIds.HolySword));
        PlayOpening();
        Assert.Equal((400, 10, 10), (Hero.HP, Hero.ATK, Hero.DEF));
        Assert.Equal(0, Bag.GetItem(ItemIds.HolySword));
        Assert.Equal(0, Bag.GetItem(ItemIds.HolyShield));
        Assert.Null(Entity("Doors/Gate"));
        Assert.Equal(new GridCoord(5, 0), HeroCell);
    }

    [Fact]
    public void Behind_the_gate_a_slime_is_fought_at_its_badge_price_and_the_hall_key_opens_a_side_room()
    {
        PlayOpening();
        Map.ShowMonsterCost();
        Step();
        int cost = Get<Ascent.Entities.Monster>("Monsters/GreenSlime_8").monsterCost!.num;
        Assert.True(cost > 0);

        // The way to the key in the hall passes the slime at (5, 2): the route stops and asks first.
        TapCell(4, 4);
        Step(60);
        Assert.Equal(new GridCoord(5, 1), HeroCell);
        Press(Key.Enter);
        StepSeconds(1);
        Assert.Null(Entity("Monsters/GreenSlime_8"));
        Assert.Equal(400 - cost, Hero.HP);
        TapCell(4, 4);
        Step(60);
        Assert.Equal(1, Bag.GetItem(ItemIds.YellowKey));

        // The room behind Door_5 at (3, 3): the route stops at the door and asks.
        TapCell(2, 3);
        Step(60);
        Assert.Equal(new GridCoord(4, 3), HeroCell);
        Assert.Equal(Ascent.Entities.Door.ConfirmText, BoxText);
        Press(Key.Enter);
        StepSeconds(1);
        Assert.Null(Entity("Doors/Door_5"));
        Assert.Equal(0, Bag.GetItem(ItemIds.YellowKey));
    }
}
