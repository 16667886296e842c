/*
 * Drives keyboard, pad, tap and mouse input through the engine and checks which button holds the
 * UI focus afterwards. A test builds small YAML screens under the canvas root from the base class,
 * usually gives a button the focus with Select, sends input and compares the focused widget's path
 * with the expected one. Focus is engine state that carries over from one step to the next, so the
 * order of selects, presses and frames within a test matters.
 */
using Ascent.Platform;
using Ascent.Platform.UI;
using Xunit;

namespace Ascent.Tests.UI;

public class FocusTests : UiTestBase
{
    // A 3 × 2 grid of buttons 200 apart, and a second screen with one button.
    private const string Grid = """
        name: Menu
        children:
          - { name: A, rect: { size: [150, 100] }, position: [-200, 100], components: [Image, Button] }
          - { name: B, rect: { size: [150, 100] }, position: [0, 100], components: [Image, Button] }
          - { name: C, rect: { size: [150, 100] }, position: [200, 100], components: [Image, Button] }
          - { name: D, rect: { size: [150, 100] }, position: [-200, -100], components: [Image, Button] }
          - { name: E, rect: { size: [150, 100] }, position: [0, -100], components: [Image, Button] }
          - { name: F, rect: { size: [150, 100] }, position: [200, -100], components: [Image, Button] }
        """;

    /// <summary>
    /// X sits at (0, -300), below the grid's bottom row at y -100, but under a separate root. A
    /// search that ignored screen borders would find it when moving down from F, so the F/Down case
    /// expects the focus to stay.
    /// </summary>
    private void BuildScreens()
    {
        Build(Grid);
        Build("""
            name: Other
            children:
              - { name: X, rect: { size: [150, 100] }, position: [0, -300], components: [Image, Button] }
            """);
    }

    /// <summary>
    /// Queried afresh on each access, so it reflects the input sent just before; null means that
    /// nothing is focused.
    /// </summary>
    private string? Focus => UiQuery.Focus(engine);

    [Theory]
    [InlineData("B", Key.Left, "A")]
    [InlineData("B", Key.Right, "C")]
    [InlineData("B", Key.Down, "E")]
    [InlineData("E", Key.Up, "B")]
    [InlineData("A", Key.Left, "A")]
    [InlineData("F", Key.Down, "F")]
    public void Arrows_move_the_focus_to_the_nearest_button_that_way_on_the_same_screen(string from, Key key, string to)
    {
        BuildScreens();
        Widget<Button>("Menu/" + from).Select();
        Press(key);
        Assert.Equal("Menu/" + to, Focus);
    }

    [Fact]
    public void Explicit_navigation_overrides_the_nearest_an_explicit_only_button_stays_put_elsewhere_and_disabled_ones_are_skipped()
    {
        BuildScreens();
        var a = Widget<Button>("Menu/A");
        // Explicit with no right target set: Right stays on A although B is 200 away, while Down
        // follows the link even into another screen.
        a.navigation = NavigationMode.Explicit;
        a.selectOnDown = Widget<Button>("Other/X");
        a.Select();
        Press(Key.Right);
        Assert.Equal("Menu/A", Focus);
        Press(Key.Down);
        Assert.Equal("Other/X", Focus);
        // With E out, the candidates below B (0, 100) are D (-200, -100) and F (200, -100),
        // equally far away. X lies straight below but on another screen, so it does not compete.
        Widget<Button>("Menu/E").interactable = false;
        Widget<Button>("Menu/B").Select();
        Press(Key.Down);
        Assert.Equal("Menu/D", Focus); // D and F tie; the earlier one wins
        // A chain A → B → C with B greyed out: down from A steps over it.
        var (b, c) = (Widget<Button>("Menu/B"), Widget<Button>("Menu/C"));
        // A is still Explicit and E still disabled here. Landing on C, which is level with A,
        // shows that the skip follows B's own down link instead of searching for the nearest
        // button below.
        a.selectOnDown = b;
        b.selectOnDown = c;
        b.interactable = false;
        a.Select();
        Press(Key.Down);
        Assert.Equal("Menu/C", Focus);
    }

    [Fact]
    public void Without_a_focus_the_arrows_and_enter_do_nothing_so_the_hero_can_walk()
    {
        BuildScreens();
        int clicks = 0;
        // One counter is shared by the buttons of both screens, so a submit reaching any of them
        // would show.
        foreach (var b in root.GetComponentsInChildren<Button>()) b.onClick.AddListener(() => clicks++);
        Press(Key.Down);
        Press(Key.Enter);
        Assert.Null(Focus);
        Assert.Equal(0, clicks);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Submit_clicks_the_focused_button_which_shows_its_highlight(Key key)
    {
        BuildScreens();
        var e = Widget<Button>("Menu/E");
        int clicks = 0;
        e.onClick.AddListener(() => clicks++);
        // A zero fade lets the tint reach the selected colour within the single step below; a
        // running fade would leave it in between when the assertion reads it.
        e.colors = new ColorBlock { fadeDuration = 0 };
        e.Select();
        UiTestDriver.Step(engine);
        Assert.Equal(SelectionState.Selected, e.CurrentState);
        Assert.Equal(e.colors.selectedColor, Widget<Image>("Menu/E").Tint);
        Press(key);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_pad_moves_and_submits_like_the_keys()
    {
        BuildScreens();
        int clicks = 0;
        Widget<Button>("Menu/C").onClick.AddListener(() => clicks++);
        Widget<Button>("Menu/B").Select();
        // Right is held for one frame and released before A goes down, so the move from B to C is
        // complete when the submit arrives and the click counts on C.
        engine.Input.SetPad(PadButton.DPadRight, true);
        UiTestDriver.Step(engine);
        engine.Input.SetPad(PadButton.DPadRight, false);
        engine.Input.SetPad(PadButton.A, true);
        UiTestDriver.Step(engine);
        engine.Input.SetPad(PadButton.A, false);
        UiTestDriver.Step(engine);
        Assert.Equal("Menu/C", Focus);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_held_arrow_repeats_after_a_pause()
    {
        Build("""
            name: List
            rect: { size: [300, 1800] }
            components:
              - VerticalLayoutGroup: { childControlWidth: true }
            """);
        var list = Find("List");
        for (int i = 0; i < 10; i++)
            Build($"{{ name: Item{i}, rect: {{ size: [0, 100] }}, components: [Image, Button] }}", list);
        // The items carry no position of their own; this frame lets the layout group stack them
        // before Down has to look for a neighbour.
        UiTestDriver.Step(engine);
        Widget<Button>("List/Item0").Select();
        engine.Input.SetKey(Key.Down, true);
        UiTestDriver.Step(engine);
        Assert.Equal("List/Item1", Focus);
        UiTestDriver.Step(engine, 20); // a third of a second: still the first step only
        Assert.Equal("List/Item1", Focus);
        // The key has now been held for about 36 frames after the first move, 0.6 s at 60 frames a
        // second. Repeats fall at 0.4 s and 0.52 s, and the next is due at 0.64 s, so Item1
        // advances exactly two places to Item3.
        UiTestDriver.Step(engine, 16); // past the 0.4 s pause, then one step every 0.12 s
        Assert.Equal("List/Item3", Focus);
        engine.Input.SetKey(Key.Down, false);
        // Half a second without the key would cover several repeats, so an unchanged focus proves
        // that the release ends them.
        UiTestDriver.Step(engine, 30);
        Assert.Equal("List/Item3", Focus);
    }

    [Fact]
    public void A_tap_moves_an_existing_focus_a_tap_on_nothing_clears_it_and_a_first_tap_takes_none()
    {
        BuildScreens();
        // Nothing is focused yet, so the tap leaves it that way; the same kind of tap on F below
        // moves the focus because B holds it by then.
        Click("Menu/A");
        Assert.Null(Focus);
        Widget<Button>("Menu/B").Select();
        Click("Menu/F");
        Assert.Equal("Menu/F", Focus);
        // This point is near the canvas corner, clear of every button in both screens.
        TapAt(50, 50);
        Assert.Null(Focus);
    }

    [Fact]
    public void Pad_buttons_that_never_take_the_focus_leave_it_where_it_is()
    {
        BuildScreens();
        var x = Widget<Button>("Other/X");
        // With navigation None, the tap on X neither takes the focus nor clears it as a tap on
        // empty space would.
        x.navigation = NavigationMode.None;
        Widget<Button>("Menu/B").Select();
        Click("Other/X");
        Assert.Equal("Menu/B", Focus);
    }

    [Fact]
    public void Select_first_skips_disabled_buttons_and_the_focus_drops_when_its_widget_goes()
    {
        BuildScreens();
        Widget<Button>("Menu/A").interactable = false;
        Assert.Same(Widget<Button>("Menu/B"), Events.SelectFirst(Find("Menu")));
        Assert.Equal("Menu/B", Focus);
        // No frame runs between hiding the screen and the checks, so the focus must read as gone
        // at once.
        Find("Menu").SetActive(false);
        Assert.Null(Focus);
        Assert.Null(Events.Selected);
    }

    [Fact]
    public void Only_one_button_is_lit_and_a_moving_mouse_takes_the_focus_along()
    {
        BuildScreens();
        var a = Widget<Button>("Menu/A");
        var b = Widget<Button>("Menu/B");
        b.Select();
        // The mouse comes to rest on A: the focus follows it, so Enter presses what the player sees lit.
        engine.Input.SetPointer(Canvas.CanvasToPointer(RectOf("Menu/A").Center), false);
        // The pointer is only moved, not pressed, so the frame is run by hand instead of through a
        // tap helper.
        engine.Frame(1 / 60f);
        engine.Input.EndFrame();
        Assert.Equal("Menu/A", Focus);
        // Keys move the focus on; the resting mouse no longer lights A.
        Press(Key.Right);
        Assert.Equal("Menu/B", Focus);
        // The pointer still rests on A, so Normal here shows that hovering alone does not keep it
        // lit.
        Assert.Equal(SelectionState.Normal, a.CurrentState);
        Assert.Equal(SelectionState.Selected, b.CurrentState);
    }
}
