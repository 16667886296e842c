using Ascent.Core;
using Ascent.Platform;
using Ascent.Rules;
using Xunit;

namespace Ascent.Tests.Entities;

/// <summary>The tower's own first floor, played with the classic starting numbers.</summary>
public class TowerFloorTests : EntityFloorBase
{
    [Fact]
    public void Floor_one_gives_a_key_in_the_hall_that_opens_a_side_room_whose_slime_is_fought_at_its_badge_price()
    {
        Assert.Equal(1, Map.curFloorNum);
        SetHero(400, 10, 10);
        Hero.InitPlayerAttr("classic");
        TapCell(7, 0);
        Step(40);
        Assert.Equal(1, Bag.GetItem(ItemIds.YellowKey));

        // The room behind Door_5 at (7, 3): the route stops at the door and asks.
        TapCell(6, 3);
        Step(60);
        Assert.Equal(new GridCoord(8, 3), HeroCell);
        Assert.Equal(Ascent.Entities.Door.ConfirmText, BoxText);
        Press(Key.Enter);
        StepSeconds(1);
        Assert.Null(Entity("Doors/Door_5"));
        Assert.Equal(0, Bag.GetItem(ItemIds.YellowKey));
        TapCell(6, 3);
        Step(60);
        Assert.Equal(1, Bag.GetItem(ItemIds.YellowKey));

        // The slime in the middle of the room costs what its badge says.
        Map.ShowMonsterCost();
        var slime = Get<Ascent.Entities.Monster>("Monsters/GreenSlime_4");
        int cost = slime.monsterCost!.num;
        Assert.True(cost > 0);
        int hp = Hero.HP;
        TapCell(5, 4);
        Step(30);
        StepSeconds(0.7f);
        Assert.Null(Entity("Monsters/GreenSlime_4"));
        Assert.Equal(hp - cost, Hero.HP);
    }
}
