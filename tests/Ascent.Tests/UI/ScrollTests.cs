/*
 * Checks scrolling by wheel, drag and focus, and the clipping of what lies outside the view. The
 * tests start from BuildList, which builds the view, fills it with slots and steps a frame so that
 * the layout gives the content its height. They then read the content's rectangle or the
 * normalized position, which is 1 at the top and 0 at the bottom.
 */
using System.Numerics;
using Ascent.Platform;
using Ascent.Platform.UI;
using Xunit;

namespace Ascent.Tests.UI;

public class ScrollTests : UiTestBase
{
    /// <summary>
    /// Shared by all the slots, so it tells that something was clicked but not which slot.
    /// </summary>
    private int _clicks;

    // A 600-unit-tall view (y 660..1260) over 20 slots of 100 with 10 between: 1990 units of content.
    private ScrollRect BuildList()
    {
        Build("""
            name: Save
            children:
              - name: View
                rect: { size: [500, 600] }
                components:
                  - Image
                  - ScrollRect: { content: "@View/Content" }
                children:
                  - name: Content
                    rect: { anchor: stretchTop }
                    components:
                      - VerticalLayoutGroup: { spacing: 10, childControlWidth: true, fitContent: true }
            """);
        var content = Find("Save/View/Content");
        for (int i = 0; i < 20; i++)
        {
            // Doubled braces print single ones. Passing content as the parent puts the slot into
            // the column.
            var slot = Build($"{{ name: save{i + 1}, rect: {{ size: [0, 100] }}, components: [Image, Button] }}", content);
            slot.GetComponent<Button>()!.onClick.AddListener(() => _clicks++);
        }
        UiTestDriver.Step(engine);
        return Widget<ScrollRect>("Save/View");
    }

    [Fact]
    public void The_wheel_scrolls_and_stops_at_either_end()
    {
        var view = BuildList();
        Assert.Equal(1f, view.verticalNormalizedPosition);
        UiTestDriver.Wheel(engine, new Vector2(540, 960), 3);
        Assert.Equal(1f, view.verticalNormalizedPosition);
        UiTestDriver.Wheel(engine, new Vector2(540, 960), -1);
        // One notch moves the content up by 120 units.
        Assert.Equal(1260 + 120, RectOf("Save/View/Content").YMax, 3);
        // A hundred notches would go far beyond the 1990 - 600 = 1390 units of travel, so the
        // content stops with its lower edge on the view's.
        UiTestDriver.Wheel(engine, new Vector2(540, 960), -100);
        Assert.Equal(0f, view.verticalNormalizedPosition);
        Assert.Equal(660, RectOf("Save/View/Content").Y, 3);
    }

    [Fact]
    public void Slots_outside_the_view_are_clipped_from_taps()
    {
        BuildList();
        Assert.True(RectOf("Save/View/Content/save10").Y < 660);
        // The tenth slot spans y 170..270, wholly below the view, so nothing is hit there.
        Assert.Null(Events.Raycast(RectOf("Save/View/Content/save10").Center));
        Assert.Same(Find("Save/View/Content/save1"), Events.Raycast(RectOf("Save/View/Content/save1").Center));
    }

    [Fact]
    public void A_drag_that_starts_on_a_slot_scrolls_the_list_and_clicks_nothing()
    {
        BuildList();
        // The drag starts on save3, which spans y 940..1040, and the content follows it by the
        // full 300 units.
        UiTestDriver.Drag(engine, new Vector2(540, 1000), new Vector2(540, 1300));
        Assert.Equal(0, _clicks);
        Assert.Equal(1260 + 300, RectOf("Save/View/Content").YMax, 3);
        // After the drag save5 spans y 1020..1120, inside the view, and an ordinary click works
        // again.
        Click("Save/View/Content/save5");
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void Moving_the_focus_down_the_list_brings_the_slot_into_view()
    {
        var view = BuildList();
        Widget<Button>("Save/View/Content/save1").Select();
        for (int i = 0; i < 8; i++) Press(Key.Down);
        Assert.Equal("Save/View/Content/save9", UiQuery.Focus(engine));
        // Eight steps lead from save1 to save9, and the list scrolls only until the slot's lower
        // edge meets the view's.
        Assert.Equal(660, RectOf("Save/View/Content/save9").Y, 3);
        Widget<Button>("Save/View/Content/save20").Select();
        UiTestDriver.Step(engine);
        Assert.Equal(0f, view.verticalNormalizedPosition);
    }
}
