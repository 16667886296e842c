/*
 * Checks the hero's walking: tapped routes, held keys, bumping into things and the movement lock.
 * Input goes in through taps or key states, then fixed steps run and the tests read the hero's
 * cell, the counted events and the recorded bumps. The hero starts at (5, 0) on floor 1, with a
 * wall at (5, 2) and a door at (8, 0), and crosses a cell in 20 steps.
 */
using Ascent.Core;
using Ascent.Movement;
using Ascent.Platform;
using Xunit;

namespace Ascent.Tests.World;

public class MovementTests : TowerTestBase
{
    [Fact]
    public void A_tap_three_cells_away_walks_there_with_three_steps_and_one_end()
    {
        Assert.Equal(new GridCoord(5, 0), HeroCell);
        // Drops the events of start-up so that the counts cover this walk alone.
        events.Clear();
        TapCell(2, 0);
        Step(120);
        Assert.Equal(new GridCoord(2, 0), HeroCell);
        Assert.Equal(Centre(2, 0), Hero.GameObject.Position);
        Assert.Equal(3, Count("OnStepEnd"));
        Assert.Equal(1, Count("OnMoveEnd"));
        Assert.Equal(MoveableObjectState.Idle, Hero.state);
        Assert.Equal(1, Hero.direction); // facing left
    }

    [Fact]
    public void A_cell_takes_twenty_fixed_steps_at_speed_three()
    {
        TapCell(4, 0);
        // The route is answered at the tap; each fixed step moves 3 / 60 of a cell.
        Step(19);
        Assert.NotEqual(Centre(4, 0), Hero.GameObject.Position);
        Step(1);
        // 20 × 3 / 60 = 1 cell, so the hero stands exactly on the centre, with no rounding left
        // over.
        Assert.Equal(Centre(4, 0), Hero.GameObject.Position);
    }

    [Fact]
    public void Holding_up_under_a_wall_walks_one_cell_then_turns_and_stays()
    {
        events.Clear();
        // The first 20 steps reach (5, 1); the remaining 70 push against the wall, which must not
        // add another OnStepEnd.
        Hold(Key.Up, 90);
        Assert.Equal(new GridCoord(5, 1), HeroCell);
        Assert.Equal(1, Count("OnStepEnd"));
        Assert.Equal(3, Hero.direction);
    }

    [Fact]
    public void Holding_right_towards_a_door_stops_in_front_and_bumps_it_again_while_held()
    {
        engine.Input.SetKey(Key.Right, true);
        // Two cells take 40 steps, leaving 30 in front of the door for bumps.
        Step(70);
        Assert.Equal(new GridCoord(7, 0), HeroCell);
        Assert.Equal(new GridCoord(7, 0), HeroCell);
        var bumps = BumpsOf("Doors/Door_1");
        Assert.NotEmpty(bumps);
        Assert.All(bumps, b => Assert.Equal("OnCollided", b));
        // The count is read again from the same list below, so BumpsOf has to return a list that
        // keeps growing.
        int first = bumps.Count;
        Step(5);
        Assert.True(bumps.Count > first, "a held direction keeps bumping the door");
        engine.Input.SetKey(Key.Right, false);
        // Lets a bump already under way finish before the count is taken as final.
        Step(5);
        int settled = bumps.Count;
        Step(20);
        Assert.Equal(settled, bumps.Count);
        Assert.Equal(new GridCoord(7, 0), HeroCell);
    }

    [Fact]
    public void A_tap_on_a_monster_stops_the_hero_next_to_it_with_OnCollided()
    {
        // The slime at (2, 5) can be walked round, so a tap on its own cell ends next to it with OnCollided.
        TapCell(2, 5);
        Step(300);
        var bumps = BumpsOf("Monsters/Slime_1");
        Assert.Equal("OnCollided", Assert.Single(bumps));
        var c = HeroCell;
        // The sum of both distances is 1, so the hero may stop on any of the four sides but not
        // diagonally.
        Assert.Equal(1, Math.Abs(c.x - 2) + Math.Abs(c.y - 5));
    }

    [Fact]
    public void The_movement_lock_refuses_walks_and_releases_one_block_at_a_time()
    {
        var gm = Ascent.World.GameManager.Instance;
        gm.SetPlayerCanMove(false);
        // Locks add up: two blocks need two releases.
        gm.SetPlayerCanMove(false);
        TapCell(2, 0);
        Step(60);
        Assert.Equal(new GridCoord(5, 0), HeroCell);
        gm.SetPlayerCanMove(true);
        Assert.False(gm.playerCanMove);
        gm.SetPlayerCanMove(true);
        // A release too many is ignored; the count stays at 0, so it cannot cancel a later lock.
        gm.SetPlayerCanMove(true);
        Assert.True(gm.playerCanMove);
        Assert.Equal(0, gm.LockCount);
        TapCell(2, 0);
        Step(90);
        Assert.Equal(new GridCoord(2, 0), HeroCell);
    }

    [Fact]
    public void A_lock_taken_on_a_step_stops_the_hero_on_the_cell_just_entered()
    {
        int steps = 0;
        Action takeLock = () =>
        {
            // Locks on the first step alone; the hero then halts at (4, 0) although the route led
            // to (1, 0).
            if (++steps == 1) Ascent.World.GameManager.Instance.SetPlayerCanMove(false);
        };
        EventManager.Instance.AddEventListener("OnStepEnd", takeLock);
        TapCell(1, 0);
        Step(200);
        Assert.Equal(new GridCoord(4, 0), HeroCell);
        EventManager.Instance.RemoveEventListener("OnStepEnd", takeLock);
    }

    [Fact]
    public void Vertical_wins_when_both_axes_are_held()
    {
        engine.Input.SetKey(Key.Up, true);
        engine.Input.SetKey(Key.Left, true);
        Step(40);
        // After one cell up the wall at (5, 2) blocks the way, and even then the held Left key
        // does not take over.
        Assert.Equal(5, HeroCell.x);
    }
}
