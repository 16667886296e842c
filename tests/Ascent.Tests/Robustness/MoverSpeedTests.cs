using Ascent.Core;
using Ascent.Tests.World;
using Xunit;

namespace Ascent.Tests.Robustness;

/// <summary>A speed set from code that cannot walk (the templates refuse it) still neither strands the hero nor sends it off the board.</summary>
public sealed class MoverSpeedTests : TowerTestBase
{
    [Theory]
    [InlineData(-5f)]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    public void A_speed_that_cannot_walk_walks_at_the_default_speed(float speed)
    {
        Hero.speed = speed;
        TapCell(2, 0);
        Step(120);
        Assert.Equal(new GridCoord(2, 0), HeroCell);
        Assert.Equal(Centre(2, 0), Hero.GameObject.Position);
    }
}
