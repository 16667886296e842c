using System.Numerics;
using Ascent.Core;
using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.Tests.PlayScreen;
using Xunit;

namespace Ascent.Tests.Layout;

/// <summary>
/// The play screen in a wide window: the board at whole pixels per art pixel between the two panels, clicks that
/// land where the picture shows, the switch between the layouts, the pad on request, and windows of odd sizes.
/// Positions are found through the camera and the widgets' own rectangles, never copied from a template.
/// </summary>
public class LandscapePlayTests : PlayScreenTestBase
{
    public override void Dispose()
    {
        engine.SetScreen(CanvasShape.Reference);
        base.Dispose();
    }

    /// <summary>The board's rectangle in window pixels (left, top, width, height), as the camera draws it.</summary>
    private (float X, float Y, float W, float H) BoardPixels()
    {
        var shape = engine.Screen;
        var min = Utils.GridToXY(new GridCoord(0, 0)) - new Vector2(0.5f, 0.5f);
        var topLeft = shape.CanvasToWindow(engine.MainCamera.WorldToScreen(min + new Vector2(0, GameDefine.MaxY)));
        var bottomRight = shape.CanvasToWindow(engine.MainCamera.WorldToScreen(min + new Vector2(GameDefine.MaxX, 0)));
        return (topLeft.X, topLeft.Y, bottomRight.X - topLeft.X, bottomRight.Y - topLeft.Y);
    }

    /// <summary>A window pixel rectangle of a widget (y down).</summary>
    private (float X, float Y, float W, float H) Pixels(string path)
    {
        Canvas.ForceUpdateCanvases(engine);
        var shape = engine.Screen;
        var r = UiTree.CanvasRectOf(UiQuery.Find(engine, path)!);
        var a = shape.CanvasToWindow(new Vector2(r.X, shape.Height - r.YMax));
        return (a.X, a.Y, r.Width * shape.Scale, r.Height * shape.Scale);
    }

    [Theory]
    [InlineData(1920, 1080, 1056)] // six window pixels per art pixel
    [InlineData(1366, 768, 704)] // four
    [InlineData(2560, 1440, 1408)] // eight
    [InlineData(1080, 1920, 1056)] // the portrait reference
    [InlineData(1000, 1040, 528)] // tall and nearly square: the interface fills the height, the board stays crisp
    [InlineData(540, 960, 528)]
    public void The_board_is_the_largest_whole_multiple_of_its_art_that_fits(int w, int h, int boardPixels)
    {
        engine.SetWindowSize(w, h);
        Step();
        var b = BoardPixels();
        Assert.Equal(boardPixels, b.W, 2);
        Assert.Equal(boardPixels, b.H, 2);
        // Its corner on a whole pixel, so every art pixel is whole, and the whole board inside the window.
        Assert.Equal(MathF.Round(b.X), b.X, 2);
        Assert.Equal(MathF.Round(b.Y), b.Y, 2);
        Assert.InRange(b.X, 0, w - b.W);
        Assert.InRange(b.Y, 0, h - b.H);
    }

    [Fact]
    public void In_a_wide_window_the_board_is_centred_between_the_status_panel_and_the_bag_and_tools()
    {
        engine.SetWindowSize(1920, 1080);
        Step();
        var board = BoardPixels();
        Assert.Equal(1920 / 2f, board.X + board.W / 2, 0);
        var status = Pixels("Main/StatusBand");
        var bag = Pixels("Main/Bag");
        var tools = Pixels("Main/Tools");
        Assert.True(status.X + status.W <= board.X, $"the status panel {status} reaches into the board {board}");
        Assert.True(bag.X >= board.X + board.W && tools.X >= board.X + board.W, "the bag and the tools sit right of the board");
        Assert.True(bag.Y + bag.H <= tools.Y, "the bag is above the tools");
        // Folded away until asked for.
        Assert.Equal(0, Pixels("Controller").W);
    }

    [Fact]
    public void A_click_on_a_cell_walks_there_and_a_click_on_a_bag_item_uses_it()
    {
        engine.SetWindowSize(1920, 1080);
        Step();
        // Along the corridor of the first floor.
        PutHero(5, 3);
        var target = new GridCoord(5, 5);
        var pointer = engine.MainCamera.WorldToScreen(Utils.GridToXY(target));
        UiTestDriver.Tap(engine, Canvas.PointerToCanvas(pointer));
        StepSeconds(2f);
        Assert.Equal(target, HeroCell);

        Own((10041, 1));
        Click("Main/Bag/View/Content/10041_Button");
        Step();
        Assert.Equal("确定要喝掉圣水吗？", Boxes.Single().contentText!.text);
    }

    [Fact]
    public void Turning_the_window_wide_and_tall_again_switches_the_layout_within_the_frame_and_back_exactly()
    {
        var tall = (status: Pixels("Main/StatusBand"), bag: Pixels("Main/Bag"), pad: Pixels("Controller"), board: BoardPixels());
        engine.SetWindowSize(1920, 1080);
        // No frame has run yet: the picture of the very next frame is already the wide one.
        var wide = Pixels("Main/StatusBand");
        Assert.True(wide.H > wide.W, "the status band is a tall panel beside the board");
        Assert.True(engine.FindAll<LandscapeRect>().All(r => r.InLandscape));
        engine.SetWindowSize(1080, 1920);
        Step();
        Assert.Equal(tall, (Pixels("Main/StatusBand"), Pixels("Main/Bag"), Pixels("Controller"), BoardPixels()));
    }

    [Fact]
    public void A_long_press_on_the_board_brings_out_the_pad_and_another_folds_it_away()
    {
        engine.SetWindowSize(1920, 1080);
        Step();
        // Pressed where the hero stands, so letting go walks nowhere.
        PutHero(5, 2);
        var centre = Canvas.PointerToCanvas(engine.MainCamera.WorldToScreen(Utils.GridToXY(new GridCoord(5, 2))));
        void LongPress()
        {
            engine.Input.SetPointer(Canvas.CanvasToPointer(centre), true);
            StepSeconds(0.7f);
            engine.Input.SetPointer(Canvas.CanvasToPointer(centre), false);
            StepSeconds(0.2f);
        }
        LongPress();
        var pad = Pixels("Controller");
        Assert.True(pad.W > 100, "the pad is shown");
        Assert.True(pad.X + pad.W <= BoardPixels().X, "beside the board, not over it");
        // Out, it keeps clear of every other control and inside the window.
        Assert.Empty(UiLayoutCheck.Run(engine, 18));
        Click("Controller/Up");
        LongPress();
        Assert.Equal(0, Pixels("Controller").W);
    }

    [Fact]
    public void Odd_windows_keep_drawing_a_whole_board_and_report_nothing()
    {
        Log.ResetErrors();
        foreach (var (w, h) in new[] { (200, 200), (10000, 300), (1, 1), (0, 0) })
        {
            engine.SetWindowSize(w, h);
            Step(2);
            var b = BoardPixels();
            Assert.True(b.W > 0 && b.W <= Math.Max(1, w) + 0.5f && b.H <= Math.Max(1, h) + 0.5f, $"{w}x{h}: board {b}");
        }
        // A size that changes every frame.
        for (int i = 0; i < 120; i++)
        {
            engine.SetWindowSize(300 + 37 * i % 1700, 200 + 53 * i % 1300);
            Step();
        }
        Assert.Equal(0, Log.ErrorCount);
    }
}

/// <summary>The status band's frame: its texts and pictures stay inside the band's nine-slice border, in either layout.</summary>
public class StatusBandTests : PlayScreenTestBase
{
    public override void Dispose()
    {
        engine.SetScreen(CanvasShape.Reference);
        base.Dispose();
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    [InlineData(540, 960)]
    public void Every_row_of_the_status_band_sits_inside_its_frame(int w, int h)
    {
        engine.SetWindowSize(w, h);
        Own((10046, 1), (10051, 1));
        Canvas.ForceUpdateCanvases(engine);
        var band = UiQuery.Find(engine, "Main/StatusBand")!;
        var image = band.GetComponent<Image>()!;
        var border = image.sprite!.Border;
        var outer = UiTree.CanvasRectOf(band);
        var inner = new RectF(outer.X + border.Left * Canvas.PixelScale, outer.Y + border.Bottom * Canvas.PixelScale,
            outer.Width - (border.Left + border.Right) * Canvas.PixelScale, outer.Height - (border.Top + border.Bottom) * Canvas.PixelScale);
        // The floor label is the band's title, drawn over its top edge on purpose.
        foreach (var g in band.GetComponentsInChildren<Graphic>().Where(g => g.GameObject != band && !g.GameObject.Path.Contains("/Floor")))
        {
            var r = UiTree.CanvasRectOf(g.GameObject);
            // A row folded away in this layout (scaled to nothing) is not drawn.
            if (r.Width <= 0 && r.Height <= 0) continue;
            Assert.True(r.X >= inner.X - 0.5f && r.Y >= inner.Y - 0.5f && r.XMax <= inner.XMax + 0.5f && r.YMax <= inner.YMax + 0.5f,
                $"{g.GameObject.Path} {r} leaves the frame {inner} at {w}x{h}");
        }
    }
}
