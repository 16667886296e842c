/*
 * Plays story blocks through Dialogs on a stepped engine and checks what the player would notice:
 * the held hero, the mask, the dialog, the menu and the confirm box. Each Show that starts a block
 * takes one lock on the hero, and that lock comes back five passes after the block ends. Tests
 * therefore step past that delay before expecting the hero to be free. The blocks report back
 * through flowchart variables such as DONE and PICKED, while taps, keys and pad buttons move them
 * on.
 */
using System.Numerics;
using Ascent.Core;
using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.Screens;
using Ascent.World;
using Xunit;

namespace Ascent.Tests.Story;

public class DialogManagerTests : StoryTestBase
{
    [Fact]
    public void A_block_that_does_not_exist_is_not_started_and_holds_nothing()
    {
        // The callback throws, so calling it for a block that never started would show up here. A
        // missing block is an ordinary answer of false, not a logged error.
        Assert.False(Dialogs.Show("Nobody_BEFORE", () => throw new InvalidOperationException()));
        Step(10);
        Assert.True(Game.playerCanMove);
        Assert.False(MaskShown);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void A_block_holds_the_hero_with_the_mask_shown_until_five_passes_after_it_ends()
    {
        int ended = 0;
        Assert.True(Dialogs.Show("T_Quick", () => ended++));
        // The block has no waiting command: it is over at once, and the hero is still held.
        Assert.Equal(1, ended);
        Assert.Equal(1, Flowchart.GetIntegerVariable("DONE"));
        // Both sides of the limit are checked: after four passes lock and mask are still there,
        // and the fifth takes both away.
        Step(4);
        Assert.False(Game.playerCanMove);
        Assert.True(MaskShown);
        Step();
        Assert.True(Game.playerCanMove);
        Assert.False(MaskShown);
    }

    [Fact]
    public void Two_blocks_ending_close_together_give_back_both_locks()
    {
        // Each block counts its own five passes. The first ends at pass 0 and lets go at pass 5;
        // the second ends at pass 2 and lets go at pass 7. The mask has to stay until the count
        // reaches 0.
        Dialogs.Show("T_Quick");
        Step(2);
        Dialogs.Show("T_Quick");
        Assert.Equal(2, Game.LockCount);
        Step(3);
        Assert.Equal(1, Game.LockCount);
        Assert.True(MaskShown);
        Step(2);
        Assert.Equal(0, Game.LockCount);
        Assert.False(MaskShown);
    }

    [Fact]
    public void A_short_block_inside_a_long_one_keeps_the_mask_until_the_long_one_is_released_too()
    {
        Dialogs.Show("T_Wait");
        Dialogs.Show("T_Quick");
        // Ten passes are enough to return the short block's lock but not to finish T_Wait, so one
        // lock and the mask remain.
        Step(10);
        Assert.Equal(1, Game.LockCount);
        Assert.True(MaskShown);
        StepSeconds(1.2f);
        Assert.True(Game.playerCanMove);
        Assert.False(MaskShown);
    }

    [Fact]
    public void Showing_a_block_that_is_running_runs_it_again_afterwards_and_every_lock_comes_back()
    {
        var ends = new List<int>();
        Dialogs.Show("T_Talk", () => ends.Add(1));
        // The second request is accepted and takes its lock at once, although its run has to wait
        // for the first to end.
        Assert.True(Dialogs.Show("T_Talk", () => ends.Add(2)));
        Assert.Equal(2, Game.LockCount);
        // Each round lets a line finish typing and then moves on. T_Talk has four lines, so two
        // runs take about eight rounds; the bound of 16 turns a story that never ends into a
        // failed assertion instead of an endless loop.
        for (int line = 0; line < 16 && ends.Count < 2; line++)
        {
            StepSeconds(1.2f);
            Press(Key.Enter);
        }
        Assert.Equal(new[] { 1, 2 }, ends);
        Step(6);
        Assert.True(Game.playerCanMove);
    }

    [Fact]
    public void The_dialog_types_the_line_a_tap_shows_it_whole_and_taps_keys_and_the_pad_go_on()
    {
        Dialogs.Show("T_Talk");
        Step(3);
        var say = Say!;
        Assert.Equal("守门人", say.nameText!.text);
        Assert.True(say.portraitFrame!.ActiveSelf);
        Assert.True(say.IsTyping);
        Assert.NotEqual("第一句话慢慢地一个字一个字出来", say.ShownText);
        // A tap during typing only completes the line and brings up the continue mark. It takes
        // another tap to reach the next line.
        TapScreen();
        Assert.Equal("第一句话慢慢地一个字一个字出来", say.ShownText);
        Assert.False(say.IsTyping);
        Assert.True(say.continueMark!.ActiveSelf);
        TapScreen();
        Step();
        Assert.True(say.IsTyping);
        StepSeconds(0.5f);
        Assert.Equal("第二句", say.ShownText);
        // The same dialog object serves all four lines, so a line without a portrait must hide the
        // frame left by an earlier one. The nameplate on the third line follows the same rule.
        Assert.False(say.portraitFrame.ActiveSelf);
        Press(Key.Space);
        StepSeconds(0.5f);
        Assert.Equal("第三句", say.ShownText);
        Assert.False(say.nameplate!.ActiveSelf);
        PressPad(PadButton.A);
        StepSeconds(0.5f);
        Assert.Equal("第四句", say.ShownText);
        Press(Key.Enter);
        Step(2);
        Assert.False(Flowchart.IsExecuting("T_Talk"));
        Assert.Null(Say);
    }

    [Theory]
    [InlineData("keys", "乙")]
    [InlineData("pad", "乙")]
    [InlineData("tap", "甲")]
    public void The_menu_is_reached_by_keys_the_pad_and_taps_and_the_story_goes_on_after_the_choice(string by, string picked)
    {
        Dialogs.Show("T_Choice");
        StepSeconds(0.5f);
        Press(Key.Enter);
        Step();
        var menu = Menu!;
        Assert.Equal(2, menu.buttons.Count);
        Assert.True(menu.buttons[0].IsSelected);
        // The key that opened the menu must not also answer it, nor the dialog under it.
        Assert.Equal("", Flowchart.GetStringVariable("PICKED"));
        // The tap takes the first option, 甲. Keys and pad first move down from the preselected
        // button and must get 乙, so a menu that ignored the selection would fail.
        if (by == "tap")
        {
            UiTestDriver.Click(engine, "StoryMenu/Column/Option_0");
        }
        else if (by == "pad")
        {
            PressPad(PadButton.DPadDown);
            Assert.True(menu.buttons[1].IsSelected);
            PressPad(PadButton.A);
        }
        else
        {
            Press(Key.Down);
            Assert.True(menu.buttons[1].IsSelected);
            Press(Key.Enter);
        }
        Step(2);
        Assert.Equal(picked, Flowchart.GetStringVariable("PICKED"));
        Assert.Equal(1, Flowchart.GetIntegerVariable("DONE"));
        Assert.Null(Menu);
        Step(6);
        Assert.True(Game.playerCanMove);
    }

    /// <summary>
    /// The null row hides nothing. The other row hides Door_2 along with the door it names, which
    /// turns both answers round.
    /// </summary>
    [Theory]
    [InlineData(null, true, false)]
    [InlineData("Door_1", false, true)]
    public void Hidden_objects_count_as_absent_for_both_checks(string? hide, bool allThere, bool noneThere)
    {
        // With one door hidden, "not all there" and "not none there" are both false only through the other door.
        if (hide != null)
        {
            MapManager.Instance.Find("Doors/" + hide)!.SetActive(false);
            MapManager.Instance.Find("Doors/Door_2")!.SetActive(false);
        }
        Dialogs.Show("T_Checks");
        Assert.Equal(allThere, Flowchart.GetBooleanVariable("ALL_THERE"));
        Assert.Equal(noneThere, Flowchart.GetBooleanVariable("NONE_THERE"));
        // One absent path in the list is enough to make "all exist" false, even though Door_3 is
        // there.
        Assert.False(Dialogs.CheckAllExists("Doors/Door_3|Doors/Nope"));
        Assert.True(Dialogs.CheckAllNotExists("Doors/Nope"));
        MapManager.Instance.Find("Doors/Door_3")!.SetActive(false);
        Assert.False(Dialogs.CheckAllExists("Doors/Door_3"));
        Assert.True(Dialogs.CheckAllNotExists("Doors/Door_3"));
    }

    [Fact]
    public void Move_walks_to_the_truncated_cell_and_TweenTo_goes_to_the_fractional_position()
    {
        var warden = MapManager.Instance.Find("NPC/Warden")!;
        // Truncating (2.9, 3.1) gives cell (2, 3), where rounding would give (3, 3). TweenTo below
        // takes the same numbers and keeps the fractions.
        Dialogs.Move("NPC/Warden", new Vector2(2.9f, 3.1f));
        StepSeconds(3);
        Assert.Equal(new GridCoord(2, 3), Utils.XYtoGrid(warden.Position));
        Assert.Equal(Utils.GridToXY(new GridCoord(2, 3)), warden.Position);

        var slime = MapManager.Instance.Find("Monsters/GreenSlime_4")!;
        Dialogs.TweenTo("Monsters/GreenSlime_4", new Vector2(2.9f, 3.1f), 0.5f);
        StepSeconds(0.6f);
        Assert.Equal(Utils.GridToXY(new Vector2(2.9f, 3.1f)), slime.Position);

        // An unknown object and one that has no MoveableObject are logged, not thrown. Comparing
        // the whole list also proves that the two moves above logged nothing.
        Dialogs.Move("Nowhere/Nobody", new Vector2(1, 1));
        Dialogs.Move("Doors/Door_1", new Vector2(1, 1));
        Assert.Equal(new[] { "Nowhere/Nobody 不存在", "Doors/Door_1中，MoveableObject 不存在" }, Log.ErrorLines);
    }

    [Fact]
    public void A_confirm_box_starts_its_block_on_OK_and_with_no_block_only_shows()
    {
        Dialogs.Show("T_Confirm");
        Step();
        var box = UI.GameObject.GetComponentInChildren<UIConfirmBox>()!;
        Assert.Equal("再来一次？", box.contentText!.text);
        UiTestDriver.Click(engine, "ConfirmBox/Bg/Ok");
        Step();
        Assert.Equal(1, Flowchart.GetIntegerVariable("DONE"));

        StepSeconds(0.5f);
        Dialogs.ShowConfirmBox("只是看看", "");
        Step();
        UiTestDriver.Click(engine, "ConfirmBox/Bg/Ok");
        StepSeconds(0.5f);
        Assert.Equal(1, Flowchart.GetIntegerVariable("DONE"));
        Assert.True(Game.playerCanMove);
    }

    [Fact]
    public void The_highest_floor_never_falls_and_defeat_stops_the_story_and_frees_its_locks_for_the_end_screen()
    {
        MapManager.Instance.maxFloorNum = 7;
        // A lower floor leaves the record alone: 3 against 7 stays 7, while 9 raises it.
        Dialogs.SetMaxFloorNum(3);
        Assert.Equal(7, MapManager.Instance.maxFloorNum);
        Dialogs.SetMaxFloorNum(9);
        Assert.Equal(9, MapManager.Instance.maxFloorNum);

        Dialogs.Show("T_Talk");
        Step();
        // The talk is still running and holds a lock of its own. Were that lock not returned on
        // defeat, the count below would be 2.
        Game.GameOver();
        Step(6);
        Assert.Empty(Flowchart.Executions);
        Assert.Null(Say);
        // Only the end of the game itself still holds the hero.
        Assert.Equal(1, Game.LockCount);
    }

    [Fact]
    public void Stopping_every_block_closes_the_dialog_and_forgets_a_line_that_was_waiting_its_turn()
    {
        // Two blocks talk at once: the second one's line waits until the first one's is read.
        Dialogs.Show("T_Talk");
        Dialogs.Show("T_Choice");
        Step(3);
        Flowchart.StopAllBlocks();
        Step();
        Assert.Null(Say);

        // The next scene plays its own lines only, and then the dialog goes.
        Dialogs.Show("T_Talk");
        // One round for each of T_Talk's four lines. A line left over from the stopped T_Choice
        // would either appear in a round or keep the dialog open after the last one.
        for (int line = 0; line < 4; line++)
        {
            StepSeconds(1);
            Assert.NotEqual("选一个吧", Say!.ShownText);
            Press(Key.Enter);
        }
        Step(2);
        Assert.False(Flowchart.IsExecuting("T_Talk"));
        Assert.Null(Say);
    }
}
