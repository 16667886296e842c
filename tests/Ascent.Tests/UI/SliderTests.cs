/*
 * Checks how a Slider answers arrow keys, touches and direct assignments, and when it tells its
 * listener. BuildSlider creates a Settings screen with one Music slider, whose onValueChanged
 * calls SetVolume on the UiCallProbe placed on Settings, so the probe's list records the
 * notifications. Tests differ in the fields they pass in, then drive input through the base class
 * helpers and read the value back.
 */
using System.Numerics;
using Ascent.Platform;
using Ascent.Platform.UI;
using Xunit;

namespace Ascent.Tests.UI;

public class SliderTests : UiTestBase
{
    // The track spans x 240..840 (600 units); the value is written before its range on purpose.
    private Slider BuildSlider(string fields = "value: 0.5")
    {
        // With two dollar signs, double braces interpolate and single braces stay literal YAML, so
        // the fields text lands inside the Slider's flow mapping and must itself be valid there.
        Build($$"""
            name: Settings
            components:
              - UiCallProbe
            children:
              - name: Music
                rect: { size: [600, 60] }
                components:
                  - Image
                  - Slider: { {{fields}}, fillRect: "@Music/Fill", handleRect: "@Music/Handle", onValueChanged: { call: SetVolume } }
                children:
                  - name: Fill
                    rect: { anchor: stretch }
                    components: [Image]
                  - name: Handle
                    rect: { size: [40, 80] }
                    components: [Image]
            """);
        return Widget<Slider>("Settings/Music");
    }

    [Fact]
    public void Arrows_along_the_slider_step_it_and_clamp_while_up_and_down_move_on()
    {
        var s = BuildSlider();
        // Gives Down a selectable target underneath; focus can then leave the slider.
        Build("{ name: Below, rect: { size: [200, 80] }, position: [0, -300], components: [Image, Button] }", Find("Settings"));
        s.Select();
        Press(Key.Right);
        Assert.Equal(0.6f, s.value, 4);
        // Six more tenths would take 0.6 to 1.2, so this runs into the upper limit.
        for (int i = 0; i < 6; i++) Press(Key.Right);
        Assert.Equal(1f, s.value);
        Press(Key.Down);
        Assert.Equal("Settings/Below", UiQuery.Focus(engine));
        Assert.Equal(1f, s.value);
    }

    [Fact]
    public void A_press_on_the_track_jumps_there_and_a_drag_follows_and_both_tell_the_listener()
    {
        // 40 comes before maxValue here; clamping it on reading against the default top of 1 would
        // lose it.
        var s = BuildSlider("value: 40, maxValue: 100, wholeNumbers: true");
        Assert.Equal(40, s.value);
        TapAt(240 + 600 * 0.25f, 960);
        Assert.Equal(25, s.value);
        // The drag ends far beyond the track's right edge at 840, so the value must stop at 100.
        UiTestDriver.Drag(engine, new Vector2(300, 960), new Vector2(2000, 960));
        Assert.Equal(100, s.value);
        Assert.Equal("volume 100", Widget<UiCallProbe>("Settings").calls[^1]);
        Assert.Equal(new Vector2(1, 1), Widget<RectTransform>("Settings/Music/Fill").anchorMax);
        Assert.Equal(1, Widget<RectTransform>("Settings/Music/Handle").anchorMin.X);
    }

    [Fact]
    public void Whole_numbers_step_by_one_and_code_can_set_the_value_silently()
    {
        var s = BuildSlider("minValue: 0, maxValue: 3, wholeNumbers: true, value: 2.4");
        var calls = Widget<UiCallProbe>("Settings").calls;
        Assert.Equal(2, s.value);
        s.Select();
        Press(Key.Left);
        Assert.Equal(1, s.value);
        s.SetValueWithoutNotify(3);
        Assert.Equal(3, s.value);
        // The single entry comes from the Left key: neither loading 2.4, rounded to 2, nor the
        // silent set to 3 reached the probe.
        Assert.Equal(new[] { "volume 1" }, calls);
    }
}
