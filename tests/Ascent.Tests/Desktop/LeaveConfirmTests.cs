using Ascent.Platform;
using Ascent.Screens;
using Ascent.Tests.Frontend;
using Xunit;

namespace Ascent.Tests.Desktop;

/// <summary>
/// The window's close while a game is on the board: the game asks first in its own confirm box, the player
/// answers by keys or pad, and a second close while it asks leaves at once.
/// </summary>
public class LeaveConfirmTests : FrontendTestBase
{
    private List<UIConfirmBox> OpenBoxes => UiRoot.GetComponentsInChildren<UIConfirmBox>().Where(b => !b.IsClosing).ToList();

    private void PressPad(PadButton button)
    {
        engine.Input.SetPad(button, true);
        Step();
        engine.Input.SetPad(button, false);
        Step();
    }

    [Theory]
    [InlineData("Enter", true)]
    [InlineData("Space", true)]
    [InlineData("Escape", false)]
    [InlineData("PadA", true)]
    [InlineData("PadB", false)]
    public void A_close_on_the_board_asks_and_the_answer_by_key_or_pad_decides(string answer, bool leaves)
    {
        Open("MainScene");
        Step(5);

        Assert.True(LeaveConfirm.AskFirst(engine));
        Step();
        var box = Assert.Single(OpenBoxes);
        Assert.Equal(LeaveConfirm.Question, box.contentText!.text);
        Assert.False(engine.QuitWasRequested);

        if (answer.StartsWith("Pad", StringComparison.Ordinal)) PressPad(Enum.Parse<PadButton>(answer[3..]));
        else Press(Enum.Parse<Key>(answer));
        Step(20);

        Assert.Equal(leaves, engine.QuitWasRequested);
        Assert.Empty(OpenBoxes);
        // Played on: the next close asks again.
        if (!leaves) Assert.True(LeaveConfirm.AskFirst(engine));
    }

    [Fact]
    public void A_second_close_while_it_asks_leaves_and_off_the_board_nothing_is_asked()
    {
        Open("MainScene");
        Step(5);
        Assert.True(LeaveConfirm.AskFirst(engine));
        Step();
        Assert.False(LeaveConfirm.AskFirst(engine));
        Assert.Single(OpenBoxes);

        Open("StartScene");
        Assert.False(LeaveConfirm.AskFirst(engine));
        Assert.Empty(OpenBoxes);
    }
}
