/*
 * Checks how the play screen shares keyboard and pad input between walking, shortcuts, boxes and
 * the bag. Walking tests hold a key over several frames through engine.Input, while shortcuts are
 * sent as one press with Press or PressPad. The focus kept by the EventSystem is the shared state:
 * walking clears it, an open box keeps it, and the triggers move it along the owned items.
 */
using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.Screens;
using Xunit;

namespace Ascent.Tests.PlayScreen;

/// <summary>The play screen's keys: the arrows walk whatever kept the focus, and the shortcuts reach the tools.</summary>
public class KeyTests : PlayScreenTestBase
{
    [Theory]
    [InlineData(Key.Down)]
    [InlineData(Key.S)]
    public void A_tool_button_that_kept_the_focus_does_not_keep_the_hero_from_walking(Key key)
    {
        // Row 10 is the top of the board and y grows upwards, so the hero has room below and a
        // walk down lowers y.
        PutHero(4, 10);
        // Selecting gives the button the focus without clicking it, so no save is made.
        UiQuery.Find(engine, "Main/Tools/Right/Save")!.GetComponent<Button>()!.Select();
        var start = HeroCell;
        engine.Input.SetKey(key, true);
        StepSeconds(0.5f);
        engine.Input.SetKey(key, false);
        // These 18 frames after the release let a step already under way finish before the cell is
        // read.
        StepSeconds(0.3f);
        Assert.True(HeroCell.y < start.y, $"the hero stayed at {HeroCell}");
        Assert.Null(EventSystem.Of(engine).currentSelectedGameObject);
    }

    [Fact]
    public void While_a_box_is_open_the_arrows_stay_with_it_and_the_shortcuts_do_nothing()
    {
        UIManager.Instance!.Confirm("是否要开门", null);
        Step();
        var focused = EventSystem.Of(engine).currentSelectedGameObject;
        // The box must hold the focus first; otherwise a hero standing still would prove nothing
        // about who got the arrow.
        Assert.NotNull(focused);
        var start = HeroCell;
        engine.Input.SetKey(Key.Left, true);
        StepSeconds(0.3f);
        engine.Input.SetKey(Key.Left, false);
        Step();
        Assert.Equal(start, HeroCell);
        Press(Key.F1);
        Assert.Empty(engine.FindAll<UIKeyHelp>());
    }

    [Fact]
    public void Shortcuts_reach_the_tools_and_number_keys_the_bag_as_it_is_shown()
    {
        // The base class empties the bag, so the handbook's key can only answer with the tip.
        Press(Key.H);
        Assert.Equal("还没有获得该道具", LastTip);
        Own((10041, 1), (10014, 1));
        // Owned items lead the strip in authored order: the holy water, then the gold charm.
        Press(Key.D2);
        Assert.Equal("所有怪物掉落的金币x2", LastTip);
        Press(Key.D1);
        Assert.Equal("确定要喝掉圣水吗？", Boxes.Single().contentText!.text);
        Press(Key.Escape);
        // Waits 24 frames for the box to finish closing, so that F1 is not swallowed by it.
        StepSeconds(0.4f);

        Press(Key.F1);
        var help = engine.FindAll<UIKeyHelp>().Single();
        Assert.Equal(PlayScreenLinks.KeyHelp, help.content!.text);
        Press(Key.Escape);
        Step();
        Assert.False(help.Exists);

        Press(Key.G);
        Assert.Equal("简单模式才可获得精灵的眷顾", LastTip);
        // Loading comes last because its box is left open.
        Press(Key.L);
        Assert.Equal("确认要读档吗？", Boxes.Single().contentText!.text);
    }

    /// <summary>
    /// One frame with the button down and one with it up, so that two calls in a row with the same
    /// button count as two presses.
    /// </summary>
    private void PressPad(PadButton button)
    {
        engine.Input.SetPad(button, true);
        Step();
        engine.Input.SetPad(button, false);
        Step();
    }

    private string? Focused => EventSystem.Of(engine).currentSelectedGameObject?.Name;

    [Fact]
    public void The_triggers_step_through_the_owned_bag_items_round_the_end_and_A_uses_the_one_in_focus()
    {
        PressPad(PadButton.RightTrigger);
        Assert.Equal("还没有获得该道具", LastTip);
        Assert.Null(Focused);

        Own((10041, 1), (10014, 1));
        var steps = new List<string?>();
        // Traced with two items: right takes the first, right the second, right wraps to the
        // first, and left wraps back to the second. The gold charm is therefore in focus when A is
        // pressed.
        foreach (var b in new[] { PadButton.RightTrigger, PadButton.RightTrigger, PadButton.RightTrigger, PadButton.LeftTrigger })
        {
            PressPad(b);
            steps.Add(Focused);
        }
        // Only the two owned items, holy water first as the strip shows them; round the end both ways.
        Assert.Equal(new[] { "10041_Button", "10014_Button", "10041_Button", "10014_Button" }, steps);
        PressPad(PadButton.A);
        Assert.Equal("所有怪物掉落的金币x2", LastTip);

        // A direction walks again and lets the bag go (left: the warden's gate shuts the way up while no opening runs).
        var start = HeroCell;
        engine.Input.SetKey(Key.Left, true);
        StepSeconds(0.3f);
        engine.Input.SetKey(Key.Left, false);
        StepSeconds(0.3f);
        Assert.Null(Focused);
        Assert.NotEqual(start, HeroCell);
    }

    [Fact]
    public void The_menu_shows_the_keys_in_two_lines_that_fit_its_panel_without_parting_a_key_from_its_use()
    {
        Press(Key.Escape);
        StepSeconds(0.4f);
        var label = UiQuery.Find(engine, "Menu/Panel/KeyHelp")!;
        var text = label.GetComponent<Text>()!;
        var lines = text.text.Split('\n');
        Assert.Equal(2, lines.Length);
        // Joining the lines with the separator must give the one-line text back exactly, so the
        // line break may only replace a separator and never fall inside an entry.
        Assert.Equal(PlayScreenLinks.KeyHelpLine, string.Join(KeyHelpLine.Separator, lines));
        Assert.All(lines, l => Assert.False(l.StartsWith(' ') || l.EndsWith(' '), $"'{l}'"));
        Assert.True(text.GetPreferredSize().X <= label.GetComponent<RectTransform>()!.rect.Width,
            $"{text.GetPreferredSize().X} wide in a {label.GetComponent<RectTransform>()!.rect.Width} label");
    }
}
