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
    // window, expected scale, offsets, canvas width and height
    [InlineData(540, 960, 0.5f, 0, 0, 1080, 1920)]
    [InlineData(1080, 1920, 1f, 0, 0, 1080, 1920)]
    [InlineData(800, 960, 0.5f, 130, 0, 1080, 1920)] // tall but wider than 9:16: bars left and right
    [InlineData(540, 1200, 0.5f, 0, 120, 1080, 1920)] // taller than 9:16: bars above and below
    [InlineData(1000, 1040, 0.5417f, 207, 0, 1080, 1920)] // the interface fills the height; the board snaps on its own
    [InlineData(300, 533, 0.2776f, 0, 0, 1080, 1920)]
    [InlineData(1920, 1080, 1f, 0, 0, 1920, 1080)] // wide: the canvas takes the window's shape, no bars
    [InlineData(1366, 768, 0.7111f, 0, 0, 1921, 1080)]
    [InlineData(2560, 1440, 1.3333f, 0, 0, 1920, 1080)]
    [InlineData(10000, 300, 0.2778f, 0, 0, 36000, 1080)]
    public void Letterbox_fits_the_canvas_to_the_window(int w, int h, float scale, int offX, int offY, int canvasW, int canvasH)
    {
        var box = Letterbox.Fit(w, h);

        Assert.Equal(scale, box.Scale, 3);
        Assert.Equal(offX, box.OffsetX);
        Assert.Equal(offY, box.OffsetY);
        Assert.Equal(canvasW, box.CanvasWidth, 0);
        Assert.Equal(canvasH, box.CanvasHeight, 0);
        Assert.True(box.OffsetX + box.Width <= w + 1 && box.OffsetY + box.Height <= h + 1, $"{box} spills out of {w}x{h}");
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
    [InlineData(1080, 1920, 540, 960)] // a portrait screen
    [InlineData(1920, 1080, 1728, 972)] // a wide screen opens a wide window, leaving room for the desktop's bars
    [InlineData(1366, 768, 1216, 684)]
    [InlineData(720, 1280, 540, 960)]
    [InlineData(576, 1024, 513, 912)] // a small tall screen: the largest 9:16 that fits
    [InlineData(0, 0, 540, 960)] // no display mode reported
    public void First_window_size_follows_the_display_and_fits_it(int displayW, int displayH, int w, int h)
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
