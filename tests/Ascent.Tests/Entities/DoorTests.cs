/*
 * Covers how doors react to a pushing hero, to a tapped route and to direct calls from the story.
 * DoorFloor puts a single door named Gate in a closed corridor, its configuration varied by each
 * test, so the hero's cell tells whether it opened: (2, 0) means stopped in front, anything
 * further right means through. Opening is animated, which is why a wait follows before the door's
 * absence is checked.
 */
using Ascent.Core;
using Ascent.Entities;
using Ascent.Platform;
using Ascent.Rules;
using Xunit;

namespace Ascent.Tests.Entities;

public class DoorTests : EntityFloorBase
{
    // A corridor along the bottom row, shut by the door at (3, 0).
    private static readonly string[] Corridor = Enumerable.Repeat(Open, 9).Append("00000000000").Append(Open).ToArray();

    /// <summary>
    /// The last map row is y = 0 and the row of zeros above it leaves no way round the door. With
    /// empty fields the override is left out altogether, so the template's own key settings apply.
    /// </summary>
    private void DoorFloor(string fields = "") =>
        LoadFloor("Doors:\n  - { name: Gate, template: Prefabs/Doors/Door_Yellow, cell: [3, 0]" + (fields == "" ? "" : ", fields: { Door: { " + fields + " } }") + " }\n",
            new GridCoord(0, 0), map: Corridor);

    [Fact]
    public void A_key_door_pushed_with_two_keys_spends_exactly_one_and_lets_the_hero_through_after_its_animation()
    {
        DoorFloor();
        Bag.Increase(ItemIds.YellowKey, 2);
        // The key stays down after the hero reaches the door, and the second key in the bag would
        // reveal a door that charges again for a repeated bump.
        Hold(Key.Right, 45);
        Assert.Equal(new GridCoord(2, 0), HeroCell);
        Assert.Equal(1, Bag.GetItem(ItemIds.YellowKey));
        StepSeconds(1);
        Assert.Null(Entity("Doors/Gate"));
        Hold(Key.Right, 120);
        Assert.Equal(new GridCoord(10, 0), HeroCell);
        Assert.Equal(1, Bag.GetItem(ItemIds.YellowKey));
    }

    [Fact]
    public void Without_the_key_the_tip_shows_at_most_once_per_half_second_while_the_hero_keeps_pushing()
    {
        DoorFloor();
        // Set directly rather than through Hold, because the first tip must be checked while the
        // hero is still pushing.
        engine.Input.SetKey(Key.Right, true);
        Step(45);
        Assert.Equal(new[] { Door.MissingItemTip }, Tips);
        Assert.True(Get<Door>("Doors/Gate")._checked);
        // A second of pushing (a bump every few frames) shows the tip two or three times, not sixty.
        Step(60);
        engine.Input.SetKey(Key.Right, false);
        // Tips live 2.5 seconds and the push lasts under two, so none has expired and the list is
        // a full count: the first tip plus two or three more.
        Assert.InRange(Tips.Count, 3, 4);
        Assert.All(Tips, t => Assert.Equal(Door.MissingItemTip, t));
        Assert.NotNull(Entity("Doors/Gate"));
        Assert.Equal(0, Bag.GetItem(ItemIds.YellowKey));
    }

    [Fact]
    public void A_route_through_the_door_stops_in_front_and_asks_first_and_OK_opens_it()
    {
        DoorFloor();
        Bag.Increase(ItemIds.YellowKey, 1);
        TapCell(6, 0);
        Step(60);
        Assert.Equal(new GridCoord(2, 0), HeroCell);
        Assert.Equal(Door.ConfirmText, BoxText);
        // Stopping and asking costs nothing; the key is spent only after the confirmation.
        Assert.Equal(1, Bag.GetItem(ItemIds.YellowKey));
        Press(Key.Enter);
        StepSeconds(1);
        Assert.Equal(0, Bag.GetItem(ItemIds.YellowKey));
        Assert.Null(Entity("Doors/Gate"));
    }

    /// <summary>
    /// An empty list and a word that is not a number are both configuration errors: they go to the
    /// log, and the player gets no tip about a missing key.
    /// </summary>
    [Theory]
    [InlineData("eventParams: []")]
    [InlineData("eventParams: [yellow]")]
    public void A_key_door_without_a_usable_id_logs_it_and_stays_shut(string fields)
    {
        DoorFloor(fields);
        Bag.Increase(ItemIds.YellowKey, 1);
        Hold(Key.Right, 45);
        StepSeconds(1);
        Assert.NotNull(Entity("Doors/Gate"));
        Assert.Contains(Log.ErrorLines, l => l.Contains("没有配置道具 ID"));
        Assert.Equal(1, Bag.GetItem(ItemIds.YellowKey));
        Assert.Empty(Tips);
    }

    [Fact]
    public void A_gate_waits_for_every_listed_monster_in_the_die_list_and_one_with_no_list_opens_at_once()
    {
        DoorFloor("eventName: DIE_MONSTERS, eventParams: [GuardA, GuardB]");
        var save = Ascent.Persistence.SaveLoad.Instance;
        save.AddDieMonster("GuardA");
        var lines = new List<string>();
        void Hear(LogLevel _, string m) => lines.Add(m);
        Log.Written += Hear;
        try
        {
            Hold(Key.Right, 45);
            StepSeconds(1);
        }
        finally
        {
            // Removed even if a step throws, so the handler does not outlive the test.
            Log.Written -= Hear;
        }
        Assert.NotNull(Entity("Doors/Gate"));
        // Only the log names the monster still alive; the player sees no tip.
        Assert.Contains("还没有杀死怪物 GuardB", lines);
        Assert.Empty(Tips);
        save.AddDieMonster("GuardB");
        Hold(Key.Right, 5);
        StepSeconds(1);
        Assert.Null(Entity("Doors/Gate"));

        // With no names listed nothing is left to wait for, so the gate opens, unlike a key door
        // with an empty list, which stays shut.
        DoorFloor("eventName: DIE_MONSTERS, eventParams: []");
        Hold(Key.Right, 45);
        StepSeconds(1);
        Assert.Null(Entity("Doors/Gate"));
    }

    [Fact]
    public void A_story_door_never_opens_on_a_bump_and_one_opened_to_hide_comes_back_blocking_when_closed()
    {
        DoorFloor("eventName: NEVER");
        Bag.Increase(ItemIds.YellowKey, 1);
        Hold(Key.Right, 45);
        StepSeconds(1);
        var gate = Get<Door>("Doors/Gate");
        Assert.False(gate.collided);
        Assert.Equal(1, Bag.GetItem(ItemIds.YellowKey));

        // Passing false hides the door instead of removing it: the object stays but is inactive
        // and its cell is free, so Close can bring back the same door.
        gate.Open(false);
        StepSeconds(1);
        Assert.False(gate.GameObject.ActiveSelf);
        Assert.False(Map.tilemapManager!.HasEntity(new GridCoord(3, 0)));
        gate.Close();
        StepSeconds(1);
        Assert.True(gate.GameObject.ActiveSelf);
        Hold(Key.Right, 30);
        Assert.Equal(new GridCoord(2, 0), HeroCell);
    }

    [Fact]
    public void A_door_the_story_has_just_hidden_neither_asks_nor_blocks_before_the_grid_is_rebuilt()
    {
        DoorFloor();
        TapCell(6, 0);
        // The walk has started towards the door; the story hides it on the way.
        Step(5);
        // Hiding the object does not refresh the grid, which may still list the door, so the walk
        // has to respect the door's active state as well.
        Entity("Doors/Gate")!.SetActive(false);
        Step(90);
        Assert.Empty(Boxes);
        Assert.Equal(new GridCoord(6, 0), HeroCell);
    }
}
