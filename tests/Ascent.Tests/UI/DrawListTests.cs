/*
 * Checks how an Image turns into textured quads and how alpha passes down the widget tree. The
 * quad tests call GetQuads directly with a rectangle and a scale, so they need no built screen.
 * The alpha test builds a small tree through the base class, collects its elements and then steps
 * the engine to run fade tweens.
 */
using System.Numerics;
using Ascent.Platform;
using Ascent.Platform.UI;
using Xunit;

namespace Ascent.Tests.UI;

public class DrawListTests : UiTestBase
{
    // A 24 × 16 skin with 5-pixel borders, as the game's buttons are drawn.
    private static readonly Sprite Skin = new("button#0", new Texture("button", 96, 16, new byte[96 * 16 * 4]), new RectI(24, 0, 24, 16),
        border: new SliceBorder(5, 5, 5, 5));

    private static List<ImageQuad> Quads(Image image, RectF rect, float scale = 1)
    {
        var quads = new List<ImageQuad>();
        image.GetQuads(rect, new Vector2(scale), quads);
        return quads;
    }

    /// <summary>
    /// Quads come row by row from the bottom left, so index 0 is the bottom-left corner, 4 the
    /// middle and 8 the top right. Canvas y grows upwards while texture y grows downwards.
    /// </summary>
    [Fact]
    public void A_nine_slice_keeps_its_corners_at_six_units_a_pixel_and_stretches_the_middle()
    {
        var image = new Image { sprite = Skin };
        var q = Quads(image, new RectF(100, 200, 600, 300));
        Assert.Equal(9, q.Count);
        // Bottom-left corner: the texture's bottom rows (y 11..16) at the canvas's bottom.
        Assert.Equal(new ImageQuad(new RectI(24, 11, 5, 5), new RectF(100, 200, 30, 30)), q[0]);
        // The middle: the 14 × 6 inner pixels over everything between the borders.
        Assert.Equal(new ImageQuad(new RectI(29, 5, 14, 6), new RectF(130, 230, 540, 240)), q[4]);
        // The top-right corner ends at the box's far edges: 100 + 600 - 30 = 670 and 200 + 300 -
        // 30 = 470.
        Assert.Equal(new RectF(670, 470, 30, 30), q[8].Dest);
        Assert.Equal(new RectI(43, 0, 5, 5), q[8].Source);
    }

    [Fact]
    public void A_box_smaller_than_its_corners_shrinks_them_and_a_scaled_box_scales_them()
    {
        var image = new Image { sprite = Skin };
        var small = Quads(image, new RectF(0, 0, 40, 400));
        // Two 30-unit corners need 60 units but the box has 40, so each gets 20. That leaves the
        // middle column no width, and its quads must be left out rather than drawn empty.
        Assert.Equal(20, small[0].Dest.Width);
        Assert.DoesNotContain(small, x => x.Dest.Width <= 0);
        Assert.Equal(15, Quads(image, new RectF(0, 0, 300, 300), scale: 0.5f)[0].Dest.Width);
        Assert.Single(Quads(new Image { sprite = Skin, type = ImageType.Simple }, new RectF(0, 0, 300, 300)));
    }

    [Fact]
    public void Preserved_aspect_centres_the_sprite_and_no_sprite_draws_a_solid_rectangle()
    {
        var icon = new Image { sprite = Skin, type = ImageType.Simple, preserveAspect = true };
        // The sprite is 24 × 16, or 3:2, so the width of 300 is the limit and gives a height of
        // 200. The spare 200 units are split evenly, which puts the bottom at 100.
        Assert.Equal(new RectF(0, 100, 300, 200), Quads(icon, new RectF(0, 0, 300, 400)).Single().Dest);
        Assert.True(Quads(new Image(), new RectF(0, 0, 10, 10)).Single().Solid);
    }

    [Fact]
    public void Group_alpha_multiplies_down_the_tree_and_a_fade_tween_drives_it()
    {
        Build("""
            name: Tip
            components:
              - CanvasGroup: { alpha: 0.5 }
            children:
              - name: Plate
                components:
                  - CanvasGroup: { alpha: 0.5 }
                  - Image: { color: "#ff000080" }
              - name: Fresh
                components:
                  - CanvasGroup: { ignoreParentGroups: true }
                  - Image
            """);
        var list = new List<UiElement>();
        UiTree.Collect(root, list);
        // 0.5 * 0.5 from the two groups. The image's own colour alpha of 0x80 is not part of this
        // number.
        Assert.Equal(0.25f, list.Single(e => e.Object.Name == "Plate").Alpha);
        Assert.Equal(1f, list.Single(e => e.Object.Name == "Fresh").Alpha);

        var plate = Widget<Image>("Tip/Plate");
        UiTweens.FadeTo(plate, 0, 0.5f);
        // 15 frames at 60 a second are half of the 0.5 s fade, so alpha falls from 128/255 to
        // about 0.25 while red stays put.
        UiTestDriver.Step(engine, 15);
        Assert.Equal(0.25f, plate.color.A, 2);
        Assert.Equal(1f, plate.color.R);
        UiTweens.FadeTo(Widget<CanvasGroup>("Tip"), 0, 0.25f);
        // 20 frames outlast the group's 0.25 s fade, and with the 15 before them they also finish
        // the plate's.
        UiTestDriver.Step(engine, 20);
        Assert.Equal(0f, Widget<CanvasGroup>("Tip").alpha);
        Assert.Equal(0f, plate.color.A);
    }
}
