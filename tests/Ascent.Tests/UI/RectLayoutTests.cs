/*
 * Checks the rectangles that anchors, pivots, sizes, scales and layout groups produce. The tests
 * build a template and compare RectOf, in canvas units, with numbers worked out by hand; the
 * canvas is 1080 × 1920 with y growing upwards, and a rectangle is given by its lower left corner
 * and size. Rectangles placed by anchors are read straight after the build, while those placed by
 * a layout group are read after a stepped frame. The last test covers how the rect shorthand is
 * merged and how its errors are reported.
 */
using System.Numerics;
using Ascent.Platform;
using Ascent.Platform.UI;
using Xunit;

namespace Ascent.Tests.UI;

public class RectLayoutTests : UiTestBase
{
    // A 600 × 400 panel at the canvas centre (540, 960): its rectangle spans x 240..840 and y 760..1160.
    [Theory]
    [InlineData("{ size: [100, 50] }", "[0, 0]", 490, 935, 100, 50)]
    [InlineData("{ anchor: top, size: [100, 50] }", "[0, -20]", 490, 1090, 100, 50)]
    [InlineData("{ anchor: bottomLeft, size: [100, 50] }", "[10, 10]", 250, 770, 100, 50)]
    [InlineData("{ anchor: topRight, size: [100, 50] }", "[0, 0]", 740, 1110, 100, 50)]
    [InlineData("{ anchor: stretch }", "[0, 0]", 240, 760, 600, 400)]
    [InlineData("{ anchor: stretch, size: [-40, -40] }", "[0, 0]", 260, 780, 560, 360)]
    [InlineData("{ anchor: stretchTop, size: [0, 80] }", "[0, 0]", 240, 1080, 600, 80)]
    [InlineData("{ anchor: stretchLeft, size: [60, 0] }", "[0, 0]", 240, 760, 60, 400)]
    [InlineData("{ anchor: bottom, pivot: [0.5, 0.5], size: [100, 50] }", "[0, 0]", 490, 735, 100, 50)]
    [InlineData("{ pivot: [0, 1], anchor: center, size: [100, 50] }", "[0, 0]", 540, 910, 100, 50)]
    [InlineData("{ anchorMin: [0.25, 0], anchorMax: [0.75, 0.5], size: [0, 0] }", "[0, 0]", 390, 760, 300, 200)]
    public void Anchors_pivot_size_and_position_place_a_rectangle_in_its_parent(string rect, string position, float x, float y, float w, float h)
    {
        // A preset anchor also sets the pivot. For top with [0, -20] the child's upper edge is
        // 1160 - 20 = 1140, so y is 1140 - 50 = 1090. When stretched, size is added to the
        // parent's: 600 - 40 = 560 wide, starting at 240 + 20 = 260. The odd brace holes print
        // literal braces, since with one dollar sign a brace opens a hole.
        Build($"""
            name: Panel
            rect: {"{"} size: [600, 400] {"}"}
            children:
              - name: Child
                rect: {rect}
                position: {position}
            """);
        Assert.Equal(new RectF(x, y, w, h), RectOf("Panel/Child"));
    }

    [Fact]
    public void The_anchored_position_is_the_local_position_so_a_tween_of_local_y_moves_the_widget_in_canvas_units()
    {
        Build("""
            name: Tips
            rect: { anchor: bottom, size: [800, 100] }
            """);
        var tip = Find("Tips");
        Assert.Equal(0, RectOf("Tips").Y);
        // The panel is anchored to the canvas bottom at y 0, so the local y is also the canvas y
        // of its lower edge.
        tip.LocalPosition = new Vector2(0, -350);
        Assert.Equal(-350, RectOf("Tips").Y);
        Assert.Equal(new Vector2(0, -350), tip.GetComponent<RectTransform>()!.anchoredPosition);
    }

    [Fact]
    public void A_plain_object_fills_its_parent_and_a_scaled_panel_scales_its_children_around_its_pivot()
    {
        Build("""
            name: Bg
            rect: { size: [600, 400] }
            scale: [0.5, 0.5]
            children:
              - name: Holder
                children:
                  - name: Ok
                    rect: { anchor: bottomRight, size: [200, 100] }
            """);
        // Half of 600 × 400 around the centre (540, 960) gives 300 × 200 starting at (390, 860).
        Assert.Equal(new RectF(390, 860, 300, 200), RectOf("Bg"));
        Assert.Equal(RectOf("Bg"), RectOf("Bg/Holder"));
        // The scale passes through Holder: 200 × 100 becomes 100 × 50, and the right edge stays at
        // 690, so x is 590.
        Assert.Equal(new RectF(590, 860, 100, 50), RectOf("Bg/Holder/Ok"));
        // A zero scale must collapse the child to no width without failing.
        Find("Bg").LocalScale = Vector2.Zero;
        Assert.Equal(0, RectOf("Bg/Holder/Ok").Width);
    }

    [Fact]
    public void A_column_stacks_its_children_inside_its_padding_and_fits_their_height()
    {
        Build("""
            name: List
            rect: { anchor: top, size: [500, 0] }
            components:
              - VerticalLayoutGroup: { spacing: 10, padding: { left: 20, right: 20, top: 30, bottom: 40 }, childControlWidth: true, fitContent: true }
            children:
              - { name: A, rect: { size: [100, 100] } }
              - { name: Gone, active: false, rect: { size: [100, 999] } }
              - { name: B, rect: { anchor: stretchTop, size: [0, 50] } }
            """);
        // The layout group places its children during a frame, so the rectangles are read after
        // this step.
        UiTestDriver.Step(engine);
        Assert.Equal(new RectF(310, 1920 - 30 - 100, 460, 100), RectOf("List/A"));
        // B starts 30 + 100 + 10 = 140 below the top. The inactive child between them takes
        // neither height nor spacing, and B's own anchor does not matter. The width is 500 less 20
        // of padding on each side.
        Assert.Equal(new RectF(310, 1920 - 140 - 50, 460, 50), RectOf("List/B"));
        Assert.Equal(30 + 100 + 10 + 50 + 40, RectOf("List").Height);
    }

    [Fact]
    public void A_row_without_fitting_aligns_its_children_by_child_alignment()
    {
        Build("""
            name: Bag
            rect: { size: [1000, 200] }
            components:
              - HorizontalLayoutGroup: { spacing: 20, childAlignment: MiddleCenter }
            children:
              - { name: A, rect: { size: [100, 100] } }
              - { name: B, rect: { size: [200, 50] } }
            """);
        UiTestDriver.Step(engine);
        // 320 units of children centred in 1000: they start 340 in from the left (x 40 + 340).
        Assert.Equal(new RectF(380, 910, 100, 100), RectOf("Bag/A"));
        // B starts after A and the gap, 380 + 100 + 20 = 500, and is centred in height at 960 - 25
        // = 935. Both keep their own sizes.
        Assert.Equal(new RectF(500, 935, 200, 50), RectOf("Bag/B"));
    }

    [Fact]
    public void The_rect_shorthand_merges_into_an_included_template_and_reports_an_unknown_field_with_its_line()
    {
        WriteContent("Prefabs/UI/Btn.yaml", """
            name: Btn
            rect: { anchor: bottom, size: [200, 100] }
            """);
        Build("""
            name: Screen
            children:
              - template: Prefabs/UI/Btn
                name: Ok
                rect: { size: [300, 120] }
            """);
        // Only size is overridden where the template is included, so the bottom anchor from the
        // included file must survive the merge.
        var rt = Widget<RectTransform>("Screen/Ok");
        Assert.Equal(AnchorPreset.Bottom, rt.anchor);
        Assert.Equal(new Vector2(300, 120), rt.sizeDelta);

        // The misspelt key stands on the second line of the text; the message names RectTransform
        // although the template wrote the shorthand.
        var e = Assert.Throws<TemplateException>(() => engine.Templates.Parse("name: X\nrect: { sise: [1, 2] }\n", "bad.yaml", "X"));
        Assert.Equal(2, e.Line);
        Assert.Contains("RectTransform has no field 'sise'", e.Message);
    }
}
