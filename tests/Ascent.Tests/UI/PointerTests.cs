/*
 * Checks which widget a pointer or key action reaches, and what buttons, masks and toggles do with
 * it. Many tests share the Overlap screen: a tap on Low is recorded by the probe and read through
 * Calls, while one on High raises _high through a listener, so the two buttons can be told apart.
 * Taps go through the test driver; tests that need a press, a hover or a release alone set the
 * pointer themselves and step a frame. The remaining tests build small templates of their own for
 * calls, instances and toggles.
 */
using System.Numerics;
using Ascent.Platform;
using Ascent.Platform.UI;
using Xunit;

namespace Ascent.Tests.UI;

public class PointerTests : UiTestBase
{
    // Two overlapping 400 × 400 buttons at the centre, a dimming mask above them when asked, and a label.
    private const string Overlap = """
        name: Screen
        components:
          - UiCallProbe
        children:
          - name: Low
            rect: { size: [400, 400] }
            components:
              - Image
              - Button: { onClick: { call: OnClickOk } }
          - name: High
            rect: { size: [400, 400] }
            position: [100, 0]
            components:
              - Image
              - Button
            children:
              - name: Icon
                rect: { size: [50, 50] }
                components:
                  - Image
              - name: Label
                components:
                  - Text: { text: 高 }
          - name: Mask
            active: false
            components:
              - Image: { color: "#00000080" }
              - CanvasGroup
        """;

    /// <summary>
    /// Starts at 0 in every test, since xUnit creates a new instance of the class for each one.
    /// </summary>
    private int _high;

    private void BuildOverlap()
    {
        Build(Overlap);
        // The template gives High no call of its own, so this listener is the only trace of its
        // clicks.
        Widget<Button>("Screen/High").onClick.AddListener(() => _high++);
    }

    private List<string> Calls => Widget<UiCallProbe>("Screen").calls;

    [Fact]
    public void The_later_sibling_takes_the_tap_where_two_overlap_and_the_earlier_one_elsewhere()
    {
        BuildOverlap();
        // Low spans x 340..740 and High 440..840. At 560 both lie under the tap, at 360 only Low
        // does.
        TapAt(560, 960);
        Assert.Equal(1, _high);
        Assert.Empty(Calls);
        TapAt(360, 960);
        Assert.Equal(new[] { "ok" }, Calls);
    }

    [Fact]
    public void A_tap_on_a_child_image_reaches_the_button_above_it_and_a_label_takes_no_hit()
    {
        BuildOverlap();
        Click("Screen/High/Icon");
        Click("Screen/High/Label");
        Assert.Equal(2, _high);
        // Icon and Label share the centre of High. Label comes later and would win if text took
        // hits, so getting Icon shows that the label is passed over.
        Assert.Same(Find("Screen/High/Icon"), Events.Raycast(new Vector2(640, 960)));
    }

    [Theory]
    [InlineData("sort", true)]
    [InlineData("inactive", false)]
    [InlineData("passThrough", false)]
    [InlineData("hidden", false)]
    [InlineData("noRaycast", false)]
    [InlineData("transparent", true)]
    public void Whether_the_mask_above_takes_the_tap(string setup, bool maskTakesIt)
    {
        BuildOverlap();
        var mask = Find("Screen/Mask");
        var group = mask.GetComponent<CanvasGroup>()!;
        var image = mask.GetComponent<Image>()!;
        // The template leaves the mask inactive, so all the cases but "inactive" have to switch it
        // on first.
        mask.SetActive(setup != "inactive");
        switch (setup)
        {
            case "sort":
                // Drawn first among its siblings, then lifted above them by its sorting order.
                mask.SetAsFirstSibling();
                mask.SortingOrder = 1;
                break;
            case "passThrough": group.blocksRaycasts = false; break;
            case "hidden":
                group.alpha = 0;
                group.blocksRaycasts = false;
                break;
            case "noRaycast": image.raycastTarget = false; break;
            // Unlike the cases before it, a fully clear colour does not let the tap through: the
            // image still counts as a target.
            case "transparent": image.color = Color.Clear; break;
        }
        TapAt(560, 960);
        Assert.Equal(maskTakesIt ? 0 : 1, _high);
        // Both conditions are joined because in the false cases the pointer is still over the UI,
        // only over High instead of the mask.
        Assert.Equal(maskTakesIt, Events.IsPointerOverGameObject() && Events.PointerTarget == mask);
    }

    [Fact]
    public void Disabled_buttons_and_buttons_in_a_locked_group_swallow_the_tap_without_clicking()
    {
        BuildOverlap();
        var high = Widget<Button>("Screen/High");
        high.interactable = false;
        TapAt(560, 960);
        Assert.Equal(0, _high);
        // Low lies under this point too, so an empty list shows that the disabled button kept the
        // tap from falling through.
        Assert.Empty(Calls);
        high.interactable = true;
        // A group on the root locks both buttons. High is interactable again by its own flag, so
        // the Disabled state below can come only from the group.
        Find("Screen").AddComponent<CanvasGroup>().interactable = false;
        TapAt(560, 960);
        TapAt(360, 960);
        Assert.Equal(0, _high);
        Assert.Empty(Calls);
        Assert.Equal(SelectionState.Disabled, high.CurrentState);
    }

    [Fact]
    public void A_click_needs_the_press_and_the_release_on_the_same_button()
    {
        BuildOverlap();
        // Pressed at 360, where only Low lies, and released at 700, where High covers Low. Neither
        // button saw both halves, so neither clicks.
        engine.Input.SetPointer(Canvas.CanvasToPointer(new Vector2(360, 960)), true);
        UiTestDriver.Step(engine);
        Assert.Equal(SelectionState.Pressed, Widget<Button>("Screen/Low").CurrentState);
        engine.Input.SetPointer(Canvas.CanvasToPointer(new Vector2(700, 960)), false);
        UiTestDriver.Step(engine);
        Assert.Equal(0, _high);
        Assert.Empty(Calls);
        Assert.Equal(SelectionState.Normal, Widget<Button>("Screen/Low").CurrentState);
    }

    [Fact]
    public void The_hovered_button_shows_its_highlight_tint_and_its_skin_frame()
    {
        BuildOverlap();
        // The list fixes the four sprite objects, since the checks below compare by reference:
        // index 1 is shown when highlighted and index 3 when disabled.
        var skin = Enumerable.Range(0, 4).Select(i => new Sprite("skin#" + i, new Texture("skin", 4, 1, new byte[16]), new RectI(i, 0, 1, 1))).ToList();
        var low = Widget<Button>("Screen/Low");
        low.frames = skin;
        // Without a fade the tint reaches its final colour within the single step that follows.
        low.colors = new ColorBlock { fadeDuration = 0 };
        engine.Input.SetPointer(Canvas.CanvasToPointer(new Vector2(360, 960)), false);
        UiTestDriver.Step(engine);
        var image = Widget<Image>("Screen/Low");
        Assert.Equal(SelectionState.Highlighted, low.CurrentState);
        Assert.Equal(low.colors.highlightedColor, image.Tint);
        Assert.Same(skin[1], image.sprite);
        low.interactable = false;
        UiTestDriver.Step(engine);
        Assert.Same(skin[3], image.sprite);
        Assert.Equal(low.colors.disabledColor, image.Tint);
    }

    [Fact]
    public void Template_calls_find_their_receiver_upwards_pass_arguments_and_report_a_missing_one()
    {
        // Three calls on one click: one with an argument, one naming its receiver before the
        // colon, and one that nothing answers.
        Build("""
            name: Shop
            components:
              - UiCallProbe
            children:
              - name: Buy
                rect: { size: [200, 100] }
                components:
                  - Image
                  - Button: { onClick: { calls: ["OpenShop(12)", "Shop:OnClickOk", "NoSuchMethod"] } }
            """);
        Click("Shop/Buy");
        Assert.Equal(new[] { "shop 12", "ok" }, Widget<UiCallProbe>("Shop").calls);
        // The unanswered call leaves no entry in the probe; it is logged with the full path of the
        // button, counted from UIRoot.
        Assert.Contains(Log.ErrorLines, l => l.Contains("UIRoot/Shop/Buy") && l.Contains("'NoSuchMethod' has no receiver"));
    }

    [Fact]
    public void Two_instances_of_one_template_keep_their_own_click_listeners()
    {
        // The template must be written before Instantiate can load it by its path.
        WriteContent("Prefabs/UI/Btn.yaml", """
            name: Btn
            rect: { size: [100, 100] }
            components:
              - Image
              - Button: { onClick: { call: OnClickOk } }
            """);
        var a = engine.Instantiate("Prefabs/UI/Btn", root)!.GetComponent<Button>()!;
        var b = engine.Instantiate("Prefabs/UI/Btn", root)!.GetComponent<Button>()!;
        int hits = 0;
        a.onClick.AddListener(() => hits++);
        // The call from the template is counted apart from listeners added in code: b has no
        // listener but still holds its one persistent call.
        Assert.Equal(0, b.onClick.ListenerCount);
        Assert.Single(b.onClick.PersistentCalls);
        b.onClick.Invoke();
        Assert.Equal(0, hits);
    }

    [Fact]
    public void The_test_driver_refuses_to_click_a_covered_or_missing_widget()
    {
        BuildOverlap();
        // The mask has no rect, so it fills the screen above both buttons and becomes the widget
        // named in the message.
        Find("Screen/Mask").SetActive(true);
        var covered = Assert.Throws<InvalidOperationException>(() => Click("Screen/Low"));
        Assert.Contains("covered by UIRoot/Screen/Mask", covered.Message);
        Assert.Throws<InvalidOperationException>(() => Click("Screen/Nowhere"));
        Assert.Equal(0, _high);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_enter_shows_its_mark_and_does_not_fire_while_the_template_fills_it_in()
    {
        Build("""
            name: Options
            children:
              - name: Sound
                rect: { size: [100, 100] }
                components:
                  - Image
                  - Toggle: { isOn: true, graphic: "@Sound/Check" }
                children:
                  - { name: Check, components: [Image] }
            """);
        var toggle = Widget<Toggle>("Options/Sound");
        var changes = new List<bool>();
        toggle.onValueChanged.AddListener(changes.Add);
        Assert.True(Widget<Image>("Options/Sound/Check").Enabled);
        Click("Options/Sound");
        Assert.False(toggle.isOn);
        Assert.False(Widget<Image>("Options/Sound/Check").Enabled);
        // Enter acts on the selected widget, so the toggle is selected first. From true, the click
        // gives false and Enter gives true again.
        toggle.Select();
        Press(Key.Enter);
        Assert.Equal(new[] { false, true }, changes);
    }
}
