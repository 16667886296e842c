using System.Numerics;
using Ascent.Desktop;
using Ascent.Desktop.Rendering;
using Ascent.Platform;
using Xunit;

namespace Ascent.WindowTests;

/// <summary>The arithmetic between the world, the reference canvas and the window, checked without a GPU.</summary>
public sealed class RenderingMathTests
{
    [Theory]
    // window, expected scale, expected offsets
    [InlineData(540, 960, 0.5f, 0, 0)]
    [InlineData(1080, 1920, 1f, 0, 0)]
    [InlineData(800, 960, 0.5f, 130, 0)] // too wide: bars left and right
    [InlineData(540, 1200, 0.5f, 0, 120)] // too tall: bars above and below
    [InlineData(600, 1000, 0.5f, 30, 20)] // a little spare room: crisp halves rather than 0.52
    [InlineData(2200, 3900, 2f, 20, 30)] // big screens get whole multiples
    [InlineData(300, 533, 0.2776f, 0, 0)] // snapping to 1/6 would waste 40%: fill instead
    public void Letterbox_fits_the_canvas_centred_and_crisp_where_it_costs_little(int w, int h, float scale, int offX, int offY)
    {
        var box = Letterbox.Fit(w, h);

        Assert.Equal(scale, box.Scale, 3);
        Assert.Equal(offX, box.OffsetX);
        Assert.Equal(offY, box.OffsetY);
        Assert.True(box.OffsetX + box.Width <= w && box.OffsetY + box.Height <= h, $"{box} spills out of {w}x{h}");
        var p = new Vector2(123, 1777);
        var back = box.WindowToCanvas(box.CanvasToWindow(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
    }

    [Fact]
    public void Letterbox_matrix_matches_the_point_mapping()
    {
        var box = Letterbox.Fit(800, 1100);
        var p = new Vector2(1080, 1920);
        Assert.Equal(box.CanvasToWindow(p), Vector2.Transform(p, box.CanvasToWindowMatrix));
    }

    [Theory]
    [InlineData(1080, 1920, 540, 960)] // Xvfb's portrait screen
    [InlineData(1920, 1080, 540, 960)]
    [InlineData(1366, 768, 387, 688)] // a small laptop: the largest 9:16 that leaves room for the bars of the desktop
    [InlineData(0, 0, 540, 960)] // no display mode reported
    public void First_window_size_is_portrait_and_fits_the_display(int displayW, int displayH, int w, int h)
    {
        Assert.Equal((w, h), WindowSize.Initial(displayW, displayH));
    }

    private static readonly Texture Pixels = new("probe", 32, 32, new byte[32 * 32 * 4]);

    private static Camera CameraAtOrigin() => new() { Position = Vector2.Zero, OrthographicSize = 10 };

    [Fact]
    public void Sprite_lands_on_the_window_by_its_pivot_with_world_y_up()
    {
        var box = Letterbox.Fit(540, 960); // 96 canvas pixels a unit, 48 window pixels
        var centred = new Sprite("c", Pixels, new RectI(0, 0, 16, 16));
        var standing = new Sprite("s", Pixels, new RectI(0, 0, 16, 16), pivot: new Vector2(0.5f, 0));

        var (min, size) = WorldPlacement.SpriteWorldRect(centred, Vector2.Zero, Vector2.One);
        Assert.Equal(new PixelRect(246, 456, 48, 48), WorldPlacement.ToWindow(min, size, CameraAtOrigin(), box));

        // A bottom pivot rises above its point; a point higher in the world is higher on the screen.
        (min, size) = WorldPlacement.SpriteWorldRect(standing, new Vector2(0, 1), new Vector2(-2, 1));
        Assert.Equal(new PixelRect(222, 384, 96, 48), WorldPlacement.ToWindow(min, size, CameraAtOrigin(), box));
    }

    [Fact]
    public void Neighbouring_tiles_share_edges_at_any_scale()
    {
        var box = Letterbox.Fit(467, 830); // an awkward scale on purpose
        var tile = new Sprite("t", Pixels, new RectI(0, 0, 16, 16));
        var camera = new Camera { Position = new Vector2(0.37f, 0.11f), OrthographicSize = 10 };
        var mapAt = new Vector2(-5.5f, -5.5f);
        for (int x = 0; x < 10; x++)
        {
            var (aMin, aSize) = WorldPlacement.TileWorldRect(tile, mapAt, Vector2.One, x, 3);
            var (bMin, bSize) = WorldPlacement.TileWorldRect(tile, mapAt, Vector2.One, x + 1, 3);
            var (cMin, cSize) = WorldPlacement.TileWorldRect(tile, mapAt, Vector2.One, x, 4);
            var a = WorldPlacement.ToWindow(aMin, aSize, camera, box);
            var right = WorldPlacement.ToWindow(bMin, bSize, camera, box);
            var above = WorldPlacement.ToWindow(cMin, cSize, camera, box);
            Assert.Equal(a.X + a.Width, right.X);
            Assert.Equal(a.Y, above.Y + above.Height);
        }
    }

    [Fact]
    public void Tall_tile_stands_on_its_cell_and_rises_into_the_row_above()
    {
        var pillar = new Sprite("p", Pixels, new RectI(0, 0, 16, 32));
        var (min, size) = WorldPlacement.TileWorldRect(pillar, new Vector2(10, 20), Vector2.One, 2, 3);
        Assert.Equal(new Vector2(12, 23), min);
        Assert.Equal(new Vector2(1, 2), size);
    }

    [Theory]
    [InlineData(255, 255, 255, 128, 128, 128, 128)]
    [InlineData(200, 100, 50, 255, 200, 100, 50)]
    [InlineData(200, 100, 50, 0, 0, 0, 0)]
    [InlineData(255, 0, 10, 1, 1, 0, 0)]
    public void Textures_are_premultiplied_on_upload(byte r, byte g, byte b, byte a, byte pr, byte pg, byte pb)
    {
        Assert.Equal(new[] { pr, pg, pb, a }, TextureCache.Premultiply(new[] { r, g, b, a }));
    }

    [Fact]
    public void Tint_is_premultiplied_and_clamped()
    {
        var c = WorldRenderer.Premultiplied(new Color(1f, -1f, 2f, 0.2f));
        Assert.Equal((51, 0, 51, 51), (c.R, c.G, c.B, c.A));
    }
}
