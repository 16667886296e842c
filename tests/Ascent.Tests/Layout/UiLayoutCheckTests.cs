/*
 * Tries UiLayoutCheck on two small screens written as YAML text, one with four planted faults and
 * one with none. Each test writes its text to a content file, instantiates it, sets the window
 * size and steps a frame before running the check, so that the layout has followed the window. The
 * check returns its problems as a list, and the tests compare their kind and the last part of
 * their path.
 */
using Ascent.Platform.UI;
using Xunit;

namespace Ascent.Tests.Layout;

/// <summary>The layout check itself, on a tiny screen that has each fault it must catch, and one that has none.</summary>
public class UiLayoutCheckTests : EngineTestBase
{
    /// <summary>
    /// Each node carries one fault. Small is 12 high against the floor of 18 and has ample room.
    /// Cut puts seven full-width characters at size 40, about 280 wide, into a box of 100 without
    /// wrapping. B lies 150 across and 40 up from A, and both are 200 by 100, so they share an area
    /// of 50 by 60. Hidden has exactly A's rectangle, so it would overlap A if it were counted.
    /// </summary>
    private const string Screen = """
        name: Root
        rect: { anchor: stretch }
        components:
          - Canvas
        children:
          - name: Small
            rect: { anchor: top, size: [400, 60] }
            position: [0, -20]
            components:
              - Text: { text: "小字", fontSize: 12 }
          - name: Cut
            rect: { anchor: top, size: [100, 60] }
            position: [0, -100]
            components:
              - Text: { text: "放不下的一行字", fontSize: 40, wrap: false }
          - name: A
            rect: { anchor: center, size: [200, 100] }
            components:
              - Image: {}
              - Button: {}
          - name: B
            rect: { anchor: center, size: [200, 100] }
            position: [150, 40]
            components:
              - Image: {}
              - Button: {}
          - name: Off
            rect: { anchor: bottom, size: [300, 100] }
            position: [0, -80]
            components:
              - Image: {}
              - Button: {}
          - name: Hidden
            rect: { anchor: center, size: [200, 100] }
            components:
              - Image: {}
              - Button: {}
              - LandscapeRect: { hidden: true }
        """;

    /// <summary>
    /// The buttons' centres are 400 apart and each is 300 wide, which leaves a gap of 100 between
    /// them.
    /// </summary>
    private const string Clean = """
        name: Root
        rect: { anchor: stretch }
        components:
          - Canvas
        children:
          - name: Label
            rect: { anchor: top, size: [600, 80] }
            position: [0, -40]
            components:
              - Text: { text: "刚好放得下", fontSize: 40 }
          - name: Ok
            rect: { anchor: center, size: [300, 120] }
            position: [-200, 0]
            components:
              - Image: {}
              - Button: {}
          - name: Cancel
            rect: { anchor: center, size: [300, 120] }
            position: [200, 0]
            components:
              - Image: {}
              - Button: {}
        """;

    [Fact]
    public void It_names_small_text_cut_text_overlapping_controls_and_controls_outside_the_window()
    {
        // The file has to exist before Instantiate, which names it without the extension.
        WriteContent("Prefabs/UI/Check.yaml", Screen);
        engine.Instantiate("Prefabs/UI/Check");
        engine.SetWindowSize(1920, 1080);
        Step();
        var found = UiLayoutCheck.Run(engine, 18).Select(p => (p.Kind, Name: p.Path.Split('/')[^1])).ToList();
        Assert.Contains(("text too small", "Small"), found);
        Assert.Contains(("text cut by its box", "Cut"), found);
        Assert.Contains(("controls overlap", "A"), found);
        Assert.Contains(("outside the window", "Off"), found);
        // Folded away in landscape: neither drawn nor clickable, so it overlaps nothing.
        Assert.DoesNotContain(found, p => p.Name == "Hidden");
        // The exact count shows that the A and B overlap is reported once, under A, and that no
        // node gives a second problem.
        Assert.Equal(4, found.Count);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    public void A_screen_without_faults_passes_in_both_layouts(int w, int h)
    {
        WriteContent("Prefabs/UI/Check.yaml", Clean);
        engine.Instantiate("Prefabs/UI/Check");
        engine.SetWindowSize(w, h);
        Step();
        Assert.Empty(UiLayoutCheck.Run(engine, 18));
    }
}
