/*
 * Checks that a pad button pressed under a dialog's mask stays without effect after the dialog
 * closes, and that a fresh press on it walks the hero.
 */
using Ascent.Core;
using Ascent.Platform;
using Ascent.Platform.UI;
using Xunit;

namespace Ascent.Tests.Entities;

public class PadOverDialogTests : EntityFloorBase
{
    [Fact]
    public void A_pad_press_made_over_a_dialogs_mask_does_not_walk_the_hero_once_the_dialog_is_gone()
    {
        LoadFloor("", new GridCoord(5, 0));
        var up = UI.GameObject.Find("Controller/Up")!;
        var point = Canvas.CanvasToPointer(UiTree.CanvasRectOf(up).Center);
        UI.Confirm("继续吗？", null);
        Step(2);
        // The pointer stays down through Escape and the 60 steps after it, so a press that got
        // through would have time to move the hero.
        engine.Input.SetPointer(point, true);
        Step(5);
        Press(Key.Escape);
        Step(60);
        Assert.Equal(new GridCoord(5, 0), HeroCell);

        // Pressed again without a box over it, the same button walks.
        engine.Input.SetPointer(point, false);
        StepSeconds(0.5f);
        engine.Input.SetPointer(point, true);
        Step(30);
        engine.Input.SetPointer(point, false);
        Step(30);
        Assert.NotEqual(new GridCoord(5, 0), HeroCell);
    }
}
