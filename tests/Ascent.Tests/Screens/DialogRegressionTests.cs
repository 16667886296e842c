/*
 * Replays inputs against the real scenes and checks who receives a key, tap or typed letter when
 * dialogs overlap menus, the hero or each other. Each test loads a scene, opens boxes through
 * UIManager, feeds engine.Input and steps the engine so that the input is seen. The results are
 * read from the focus, the callbacks, the hero's cell and GameManager's lock. Counts of steps
 * matter, since boxes animate open and closed and remain in the tree meanwhile.
 */
using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.Screens;
using Ascent.World;
using Xunit;

namespace Ascent.Tests.Screens;

/// <summary>Faults the dialogs once had, each pinned by the input that showed it.</summary>
public class DialogRegressionTests : EngineTestBase
{
    /// <summary>
    /// Configures the game on the engine first; the tests load their scenes only afterwards,
    /// through Start.
    /// </summary>
    public DialogRegressionTests() : base(TestPaths.ContentDir) => GameBoot.Configure(engine);

    private UIManager UI => UIManager.Instance!;

    private void Start(string scene)
    {
        engine.LoadSceneNow(scene);
        Step(2);
    }

    /// <summary>
    /// Holds the key for one step and releases it for another, so a following Press of the same key
    /// counts as a new stroke and not as one long hold.
    /// </summary>
    private void Press(Key key)
    {
        engine.Input.SetKey(key, true);
        Step();
        engine.Input.SetKey(key, false);
        Step();
    }

    /// <summary>
    /// Searches anew at each use and takes the last box in the tree, which is the newest. It throws
    /// when no box is open, and a box still closing can be found too.
    /// </summary>
    private UIConfirmBox Box => UI.GameObject.GetComponentsInChildren<UIConfirmBox>().Last();

    [Fact]
    public void A_menu_keeping_its_focus_lets_an_input_box_over_it_take_typing_and_enter()
    {
        Start("StartScene");
        // Stays null until the box is answered, so the final check also proves that the OK click
        // delivered the text.
        string? got = null;
        UI.InputBox("", t => got = t, null);
        Step(2);
        engine.Input.AddText("一二");
        Step();
        var box = UI.GameObject.GetComponentInChildren<UIInputBox>()!;
        Assert.Equal("一二", box.contentText!.text);
        // Enter in the field does not reach the menu's button behind the box.
        Press(Key.Enter);
        Assert.Equal("StartScene", engine.ActiveScene);
        UiTestDriver.Click(engine, box.okButton!.GameObject.PathFrom(UI.GameObject)!);
        Assert.Equal("一二", got);
    }

    [Fact]
    public void Enter_on_the_highlighted_cancel_cancels_and_one_key_answers_one_box()
    {
        Start("MainScene");
        int ok = 0, second = 0;
        UI.Confirm("是否要开门", () => ok++);
        Step();
        // Moves the highlight from OK to Cancel. Enter must then follow the highlight, so ok stays
        // 0 although Enter on a fresh box would accept.
        Press(Key.Right);
        Assert.Same(Box.cancelButton!.GameObject, EventSystem.Of(engine).currentSelectedGameObject);
        Press(Key.Enter);
        Assert.Equal(0, ok);

        // Half a second lets the cancelled box finish closing before the next one opens.
        Step(30);
        UI.Confirm("先确认", () => UI.Alert("再提醒", () => second++));
        Step();
        // This one press accepts the first box, whose callback opens the alert at once. If the
        // same stroke also reached the alert, second would be 1.
        Press(Key.Enter);
        Assert.Equal(0, second);
        Step(20);
        Assert.Equal("再提醒", Box.contentText!.text);
    }

    [Fact]
    public void A_box_holds_the_hero_from_its_creation_and_a_failing_answer_still_closes_it()
    {
        Start("MainScene");
        UI.Alert("坏的回调", () => throw new InvalidOperationException("broken"));
        // Checked before any step: the lock is taken when the box is created, so the hero has no
        // free frame in which to move.
        Assert.False(GameManager.Instance.playerCanMove);
        Step();
        Press(Key.Enter);
        Step(30);
        Assert.True(GameManager.Instance.playerCanMove);
        Assert.Contains(Log.ErrorLines, l => l.Contains("broken"));
    }

    [Fact]
    public void A_box_closed_while_springing_open_stays_closed()
    {
        Start("MainScene");
        UI.Confirm("快", null);
        var box = Box;
        Step();
        // Closes after one step, while the opening animation is still running. Were that animation
        // to continue, it would scale Bg up again.
        box.Close();
        Step(16);
        Assert.True(box.GameObject.IsDestroyed || box.GameObject.Find("Bg")!.LocalScale.X < 0.05f);
    }

    [Fact]
    public void Letters_typed_into_a_field_do_not_walk_the_hero_and_a_hidden_pad_forgets_its_direction()
    {
        Start("MainScene");
        var hero = MapManager.Instance.Player!;
        UI.InputBox("", null, null);
        Step(2);
        // Holds D, a walking key, for 40 steps while the field has the focus; that is long enough
        // for a hero who heard it to leave (5, 0).
        engine.Input.SetKey(Key.D, true);
        engine.Input.AddText("d");
        Step(40);
        engine.Input.SetKey(Key.D, false);
        Assert.Equal(new Ascent.Core.GridCoord(5, 0), hero.grid);

        var pad = UI.GameObject.Find("Controller")!.GetComponent<Ascent.Movement.UIController>()!;
        // Presses the pad without releasing it, then hides and shows it. No release event arrives,
        // so hiding or showing must itself reset h to 0.
        pad.OnRightPress();
        UI.ShowController(false);
        UI.ShowController(true);
        Assert.Equal(0, pad.h);
    }

    [Fact]
    public void One_key_answers_only_the_newest_box_and_a_tap_on_the_mask_does_not_strand_the_keys()
    {
        Start("MainScene");
        UI.Confirm("一", null);
        UI.Confirm("二", null);
        Step();
        // Escape must cancel only "二". The 20 steps let it leave the tree, so Assert.Single counts
        // "一" alone.
        Press(Key.Escape);
        Step(20);
        Assert.Single(UI.GameObject.GetComponentsInChildren<UIConfirmBox>());
        Assert.Equal("一", Box.contentText!.text);
        // A tap on the dim mask clears the focus; Enter still answers the box.
        engine.Input.Tap(new System.Numerics.Vector2(40, 1800));
        Step(2);
        Press(Key.Enter);
        Step(20);
        Assert.Empty(UI.GameObject.GetComponentsInChildren<UIConfirmBox>());
        Assert.True(GameManager.Instance.playerCanMove);
    }

    [Fact]
    public void The_showcase_buttons_share_one_screen_and_the_focus_comes_back_after_a_box()
    {
        Start("DemoScene");
        var es = EventSystem.Of(engine);
        Assert.Equal("Panel", es.currentSelectedGameObject?.Name);
        var hero = MapManager.Instance.Player!;
        // Right moves the focus from Panel to Tip, and Left later brings it back so that Enter
        // opens the Panel button's box.
        Press(Key.Right);
        Assert.Equal("Tip", es.currentSelectedGameObject?.Name);
        // The arrows moved the focus, not the hero.
        Step(30);
        Assert.Equal(new Ascent.Core.GridCoord(5, 0), hero.grid);
        Press(Key.Left);
        Press(Key.Enter);
        Step(2);
        Assert.Single(UI.GameObject.GetComponentsInChildren<UIConfirmBox>());
        // The second Enter answers the box and must not press Panel again behind it; the focus
        // then returns to the button that had it before.
        Press(Key.Enter);
        Step(30);
        Assert.Equal("Panel", es.currentSelectedGameObject?.Name);
    }
}
