/*
 * Lays out small floors of monsters that act on the hero when he comes beside them, and checks
 * where he ends up and what it costs him. The text builders make monster entries, Floor loads
 * them, SetHero gives the hero his numbers, TapCell starts a route, and stepping frames lets the
 * walk and any attack run. The assertions then read the hero's cell, his HP, the tips, the
 * movement lock and the game-over screen. Several checks depend on timing: a short step looks in
 * while an attack is still going on, a longer one after it has ended.
 */
using Ascent.Core;
using Ascent.Entities;
using Ascent.Rules;
using Xunit;

namespace Ascent.Tests.Entities;

/// <summary>Magic, pincer and retreat, met by walking up and down the middle column.</summary>
public class ZoneAttackTests : EntityFloorBase
{
    /// <summary>
    /// The hero starts at (5, 0), the foot of the middle column, unless a test says otherwise, so a
    /// tap on (5, 8) walks him straight up past whatever stands at x = 4 or 6.
    /// </summary>
    private void Floor(string monsters, int heroX = 5, int heroY = 0, string[]? map = null) =>
        LoadFloor("Monsters:\n" + monsters, new GridCoord(heroX, heroY), map: map);

    /// <summary>
    /// Doubled braces come out as single ones in the interpolated string. The closing newline makes
    /// each entry a whole line, so entries can be joined with + under the one Monsters heading.
    /// </summary>
    private static string Mage(string name, int x, int y, int atk) =>
        $"  - {{ name: {name}, template: Prefabs/Monsters/m20017, cell: [{x}, {y}], fields: {{ MagicMonster: {{ MAGIC_ATK: {atk} }} }} }}\n";

    /// <summary>
    /// The rate is a percentage of the hero's HP, where the mage's number is a fixed amount.
    /// </summary>
    private static string Twin(string name, int x, int y, int rate) =>
        $"  - {{ name: {name}, template: Prefabs/Monsters/m20018, cell: [{x}, {y}], fields: {{ SqueezeMonster: {{ SQUEEZE_ATK_RATE: {rate} }} }} }}\n";

    [Fact]
    public void A_magic_monster_strikes_a_hero_who_stops_beside_it_and_the_route_ends_there()
    {
        Floor(Mage("Mage", 6, 3, 50));
        SetHero(200, 10, 10);
        TapCell(5, 8);
        // Sixty frames cover the three cells to (5, 3), the first cell of the column directly
        // beside the mage.
        Step(60);
        Assert.Equal(new GridCoord(5, 3), HeroCell);
        Assert.Equal(150, Hero.HP);
        Assert.Equal(new[] { MagicMonster.TipPrefix + "50" }, Tips);
        // The strike holds the hero for a moment. Control is back within 0.6 s, but the rest of
        // the route to (5, 8) is dropped, so he has to be sent on again.
        Assert.False(Game.playerCanMove);
        StepSeconds(0.6f);
        Assert.True(Game.playerCanMove);
        Assert.Equal(new GridCoord(5, 3), HeroCell);
    }

    [Fact]
    public void Diagonal_neighbours_and_a_hero_with_the_holy_shield_are_not_struck()
    {
        Floor(Mage("Mage", 6, 3, 50) + Mage("Mage2", 4, 6, 50), heroX: 7);
        SetHero(200, 10, 10);
        // (7, 2) touches the mage at (6, 3) by a corner. The shield is handed over after this
        // check, so the first 200 HP is owed to position alone.
        TapCell(7, 2);
        Step(60);
        Assert.Equal(new GridCoord(7, 2), HeroCell);
        Assert.Equal(200, Hero.HP);
        Bag.Increase(ItemIds.HolyShield, 1);
        // (5, 6) is directly beside the second mage at (4, 6), where an unshielded hero would be
        // struck for 50.
        TapCell(5, 6);
        Step(150);
        Assert.Equal(new GridCoord(5, 6), HeroCell);
        Assert.Equal(200, Hero.HP);
    }

    [Fact]
    public void A_magic_attack_may_take_the_hero_below_zero_and_the_run_ends_when_it_is_over()
    {
        Floor(Mage("Mage", 6, 1, 50));
        SetHero(30, 10, 10);
        TapCell(5, 1);
        Step(14);
        // 30 - 50 would be -20, yet a beaten hero's HP reads -1. The screen is still absent at
        // this point because it waits for the attack to end.
        Assert.Equal(-1, Hero.HP);
        Assert.Null(UI.GameObject.Find("GameOver"));
        StepSeconds(0.6f);
        Assert.NotNull(UI.GameObject.Find("GameOver"));
    }

    [Theory]
    [InlineData(999, 50, 500)]  // one attack of 999 * 50 / 100 = 499, not one per monster
    [InlineData(1, 50, 1)]      // nothing to take
    [InlineData(40, 150, 1)]    // never the last hit point
    public void A_pincer_pair_strikes_once_with_a_truncated_share_and_never_kills(int hp, int rate, int left)
    {
        // The twins stand on both sides of (5, 3). In the last row 40 * 150 / 100 = 60 is more
        // than the hero has, so he is left with 1.
        Floor(Twin("TwinL", 4, 3, rate) + Twin("TwinR", 6, 3, rate));
        SetHero(hp, 10, 10);
        TapCell(5, 8);
        Step(60);
        Assert.Equal(new GridCoord(5, 3), HeroCell);
        Assert.Equal(left, Hero.HP);
        // One tip for two monsters shows a single strike, also in the row where 1 * 50 / 100
        // truncates to 0.
        Assert.Single(Tips);
        StepSeconds(0.6f);
        Assert.True(Game.playerCanMove);
        Assert.Null(UI.GameObject.Find("GameOver"));
    }

    [Fact]
    public void A_single_pincer_monster_does_nothing()
    {
        Floor(Twin("TwinL", 4, 3, 50));
        SetHero(999, 10, 10);
        TapCell(5, 8);
        Step(150);
        Assert.Equal(new GridCoord(5, 8), HeroCell);
        Assert.Equal(999, Hero.HP);
    }

    [Fact]
    public void A_ghost_backs_away_into_a_free_cell_at_once_and_stays_against_a_wall()
    {
        // Rows are listed from the top, so the row for y is at index 10 - y of the eleven.
        var map = Enumerable.Repeat(Open, 11).ToArray();
        map[10 - 3] = "........0..";   // a wall at (8, 3), right behind the second ghost
        Floor("  - { name: Ghost, template: Prefabs/Monsters/m20019, cell: [6, 1] }\n" +
              "  - { name: Ghost2, template: Prefabs/Monsters/m20019, cell: [7, 3] }\n", map: map);
        SetHero(1000, 10, 10);
        TapCell(5, 1);
        Step(14);
        Assert.Equal(Centre(7, 1), Entity("Monsters/Ghost")!.Position);
        StepSeconds(0.2f);
        // Position and the tile's entity are separate records of where the ghost is, and both have
        // to name (7, 1) after the retreat.
        Assert.Same(Entity("Monsters/Ghost"), Map.tilemapManager!.GetGameTile(new GridCoord(7, 1))!.entity);

        TapCell(6, 3);
        Step(60);
        Assert.Equal(new GridCoord(6, 3), HeroCell);
        Assert.Equal(Centre(7, 3), Entity("Monsters/Ghost2")!.Position);
    }

    /// <summary>
    /// Counting the live screens, where Find would return just one, lets a test tell one screen
    /// from two.
    /// </summary>
    private int GameOverScreens => UI.GameObject.Children.Count(c => c.Name == "GameOver" && !c.IsDestroyed);

    [Theory]
    // The crossing of a shipped floor: a mage above the cell, a pair of twins either side of it. The order in
    // which the monsters are listed is the order their listeners run in.
    // hero HP, mage listed first, HP after the step
    [InlineData(1000, true, 400)]  // the twins take 25 % of the 1000 the step began with, then the magic 350
    [InlineData(1000, false, 400)]
    [InlineData(30, true, -1)]     // 7 (25 % of 30) and 50: the pincer does not lift a beaten hero back to 1
    [InlineData(30, false, -1)]
    public void A_magic_attack_and_a_pincer_on_one_step_come_to_the_same_whatever_order_they_are_listed_in(int hp, bool mageFirst, int left)
    {
        // 1000 - 250 - 350 = 400. Were the share taken from what the magic leaves, it would be 650
        // * 25 / 100 = 162 and the mage-first row would end at 488.
        string mage = Mage("Mage", 5, 4, hp > 100 ? 350 : 50), twins = Twin("TwinL", 4, 3, 25) + Twin("TwinR", 6, 3, 25);
        Floor(mageFirst ? mage + twins : twins + mage);
        SetHero(hp, 10, 10);
        TapCell(5, 3);
        Step(60);
        Assert.Equal(new GridCoord(5, 3), HeroCell);
        Assert.Equal(left, Hero.HP);
        StepSeconds(0.7f);
        Assert.Equal(left <= 0 ? 1 : 0, GameOverScreens);
    }

    [Fact]
    public void Two_magic_attacks_that_both_end_the_run_open_one_game_over_screen()
    {
        // Either mage alone beats a hero with 30 HP, so both attacks reach their end with the run
        // already lost.
        Floor(Mage("MageL", 4, 1, 50) + Mage("MageR", 6, 1, 50));
        SetHero(30, 10, 10);
        TapCell(5, 1);
        Step(14);
        Assert.Equal(-1, Hero.HP);
        StepSeconds(0.7f);
        Assert.Equal(1, GameOverScreens);
        Assert.True(Game.IsOver);
    }
}
