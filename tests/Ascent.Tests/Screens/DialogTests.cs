/*
 * Plays the shared dialogs, tips, touch pad and end screens inside MainScene as a player would.
 * Constructors configure the game and load the scene, and tests then open something through
 * UIManager or GameManager and answer it with simulated keys or taps. Input takes effect only when
 * the engine steps, so the helpers pair each input with steps. Closed boxes linger for their
 * animation, which is why tests wait about 0.4 s before counting boxes or locks.
 */
using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.Screens;
using Ascent.World;
using Xunit;

namespace Ascent.Tests.Screens;

/// <summary>The common dialogs in the real play scene, answered with the keys and taps a player uses.</summary>
public class DialogTests : EngineTestBase
{
    /// <summary>
    /// Configure comes before the scene load, and one step follows so that the scene has run a
    /// frame before a test touches it.
    /// </summary>
    public DialogTests() : base(TestPaths.ContentDir)
    {
        GameBoot.Configure(engine);
        engine.LoadSceneNow("MainScene");
        Step();
    }

    private UIManager UI => UIManager.Instance!;

    /// <summary>
    /// Turns seconds into whole steps at 60 a second, rounding to the nearest: 0.75 s gives 45
    /// steps. Rounding keeps a float such as 0.3 from losing a step by truncation.
    /// </summary>
    private void StepSeconds(float seconds) => Step((int)Math.Round(seconds * 60));

    /// <summary>
    /// Aims at the middle of the widget's canvas rectangle and converts that to pointer
    /// coordinates, so the tap passes through normal hit testing and something lying on top would
    /// receive it instead.
    /// </summary>
    private void Tap(GameObject widget)
    {
        var r = UiTree.CanvasRectOf(widget);
        engine.Input.Tap(Canvas.CanvasToPointer(r.Center));
        Step();
    }

    /// <summary>
    /// One step with the key down and one with it up, which makes each call a separate stroke.
    /// </summary>
    private void Press(Key key)
    {
        engine.Input.SetKey(key, true);
        Step();
        engine.Input.SetKey(key, false);
        Step();
    }

    /// <summary>
    /// Queried afresh on each use, so a list kept in a local variable does not follow boxes that
    /// open or close later.
    /// </summary>
    private List<UIConfirmBox> Boxes => UI.GameObject.GetComponentsInChildren<UIConfirmBox>();

    [Fact]
    public void Tips_stack_120_apart_and_each_fades_out_two_and_a_half_seconds_after_it_appeared()
    {
        UI.ShowTips("第一条", 3);
        // Taken while the first tip is the only one. Newer tips go in at index 0, so this
        // reference is needed to follow it later.
        var first = UI.tipsList[0];
        StepSeconds(0.3f);
        UI.ShowTips("第二条", 3);
        StepSeconds(0.3f);
        UI.ShowTips("第三条", 10);
        StepSeconds(1.1f);
        // Now 1.7 s have passed and three tips are up, newest first: the third at -350, the second
        // 120 higher at -230 and the first at -110.
        Assert.Equal(new[] { -350f, -230f, -110f }, UI.tipsList.Select(t => t.background!.GameObject.LocalPosition.Y).ToArray());
        Assert.Equal("第三条", UI.tipsList[0].tipsText!.text);
        // The first was shown 1.7 s ago: gone 0.8 s from now, the others 0.3 s apart after it.
        StepSeconds(0.75f);
        Assert.True(first.Exists);
        StepSeconds(0.1f);
        Assert.False(first.Exists);
        Assert.Equal(2, UI.tipsList.Count);
        // At 2.55 s the first is gone. The second, shown at 0.3 s, ends at 2.8 s and the third,
        // shown at 0.6 s, at 3.1 s, so at 3.25 s the list is empty.
        StepSeconds(0.7f);
        Assert.Empty(UI.tipsList);
    }

    [Fact]
    public void Escape_cancels_a_confirm_but_not_an_alert_and_return_accepts_either()
    {
        int ok = 0;
        UI.Alert("只有确定", () => ok++);
        Step();
        // An alert has no cancel, so Escape must leave it open; the Enter that follows raises ok
        // to 1.
        Press(Key.Escape);
        Assert.Single(Boxes);
        Press(Key.Enter);
        Assert.Equal(1, ok);
        StepSeconds(0.4f);
        Assert.Empty(Boxes);

        UI.Confirm("是否要开门", () => ok++);
        Step();
        var box = Boxes.Single();
        Assert.Equal("Confirm", box.type);
        Assert.True(box.cancelButton!.GameObject.ActiveSelf);
        Assert.Equal(box.okButton!.GameObject.LocalPosition.X + 440, box.cancelButton.GameObject.LocalPosition.X);
        Press(Key.Escape);
        // ok still holds the 1 from the alert, so an unchanged count shows that Escape did not run
        // the confirm's callback.
        Assert.Equal(1, ok);
        Assert.True(box.IsClosing);
        // Keys during the closing animation reach nothing.
        Press(Key.Enter);
        Assert.Equal(1, ok);
    }

    [Fact]
    public void Two_open_boxes_hold_the_hero_until_both_are_gone_and_the_newer_draws_above()
    {
        var gm = GameManager.Instance;
        UI.Confirm("一", null);
        UI.Confirm("二", null);
        Step();
        // Locks are counted, not switched: each box adds one, and closing the newer leaves one, so
        // the hero stays held until the older goes too.
        Assert.Equal(2, gm.LockCount);
        var boxes = Boxes;
        Assert.True(boxes[1].GameObject.SiblingIndex > boxes[0].GameObject.SiblingIndex);
        Tap(boxes[1].okButton!.GameObject);
        StepSeconds(0.4f);
        Assert.Equal(1, gm.LockCount);
        Tap(boxes[0].cancelButton!.GameObject);
        StepSeconds(0.4f);
        Assert.True(gm.playerCanMove);
    }

    [Fact]
    public void The_input_box_passes_what_was_typed_or_an_empty_string()
    {
        var got = new List<string>();
        UI.InputBox("", t => got.Add(t), null);
        Step();
        var box = UI.GameObject.GetComponentInChildren<UIInputBox>()!;
        var start = MapManager.Instance.Player!.grid;
        Tap(box.okButton!.GameObject);
        // An untouched field passes "" and not null, so callbacks can use the text without a null
        // check.
        Assert.Equal(new[] { "" }, got);
        StepSeconds(0.4f);
        // The tap was the button's: the hero behind the box neither walked nor asked to open the gate.
        Assert.Equal(start, MapManager.Instance.Player!.grid);
        Assert.Empty(Boxes);

        UI.InputBox("存档", t => got.Add(t), null);
        Step();
        box = UI.GameObject.GetComponentInChildren<UIInputBox>()!;
        // Typing a "t" into the field must not open the test box.
        engine.Input.AddText("一t");
        engine.Input.SetKey(Key.T, true);
        Step();
        engine.Input.SetKey(Key.T, false);
        Step();
        Assert.Empty(Boxes);
        Tap(box.okButton!.GameObject);
        // Typing appends to the preset text: "存档" followed by "一t". Only the second entry is
        // checked, since got still holds the "" from the first box.
        Assert.Equal("存档一t", got[1]);
    }

    [Fact]
    public void The_T_key_opens_the_test_box_and_the_switches_find_their_children()
    {
        Press(Key.T);
        Assert.Equal("HAHA，测试!", Boxes.Single().contentText!.text);

        UI.ShowMainMask(true);
        Assert.True(UI.GameObject.Find("Mask")!.ActiveSelf);
        UI.ShowController(false);
        Assert.False(UI.GameObject.Find("Controller")!.ActiveSelf);
        UI.ShowController(true);
        Assert.True(UI.GameObject.Find("Controller")!.ActiveSelf);
    }

    [Fact]
    public void Holding_the_pad_arrow_walks_the_hero()
    {
        var left = UI.GameObject.Find("Controller/Left")!;
        var r = UiTree.CanvasRectOf(left);
        // Keeps the pointer down on the arrow for half a second, then releases it and lets a
        // started walk finish. The hero starts in column 5, so a smaller x means he went left.
        engine.Input.SetPointer(Canvas.CanvasToPointer(r.Center), true);
        Step(30);
        engine.Input.SetPointer(Canvas.CanvasToPointer(r.Center), false);
        Step(30);
        var hero = MapManager.Instance.Player!;
        Assert.True(hero.grid.x < 5, $"the hero is still on {hero.grid}");
    }
}

/// <summary>
/// Checks both endings of the game: the text of the winning screen by difficulty, and the way back
/// to the title after a defeat.
/// </summary>
public class GameEndTests : EngineTestBase
{
    public GameEndTests() : base(TestPaths.ContentDir)
    {
        GameBoot.Configure(engine);
        engine.LoadSceneNow("MainScene");
        Step();
    }

    [Theory]
    [InlineData("classic", "通关数据将上传到名人堂\n生命：400\n攻击：10\n防御：10\n祝你开心每一天")]
    [InlineData("easy", "简单模式，通关数据将不会上报到名人堂。您可以继续挑战经典模式。祝你开心每一天")]
    public void Winning_shows_the_numbers_of_the_moment_or_the_easy_text_and_locks_the_hero_for_good(string mode, string text)
    {
        // The mode and the hero's numbers are set before GameWin, because the label is read
        // straight after it with no step between. In "classic" the text must carry 400, 10 and 10;
        // in "easy" it holds no numbers.
        GameManager.DIFFICULT = mode;
        var hero = Ascent.Rules.PlayerManager.Instance;
        (hero.HP, hero.ATK, hero.DEF) = (400, 10, 10);
        GameManager.Instance.GameWin();
        var label = UIManager.Instance!.GameObject.Find("GameEnd/Panel/attr")!.GetComponent<Text>()!;
        Assert.Equal(text, label.text);
        Assert.False(GameManager.Instance.playerCanMove);
        Assert.Contains("GameWin", Log.ErrorLines);
    }

    [Fact]
    public void Losing_opens_the_end_screen_whose_button_returns_to_the_title()
    {
        GameManager.Instance.GameOver();
        Step();
        Assert.False(GameManager.Instance.playerCanMove);
        // The screen's button has the focus: Enter takes the player back.
        engine.Input.SetKey(Key.Enter, true);
        Step();
        engine.Input.SetKey(Key.Enter, false);
        // One step releases the key and one more gives the scene change time to happen before the
        // active scene is read.
        Step(2);
        Assert.Equal("StartScene", engine.ActiveScene);
    }
}
