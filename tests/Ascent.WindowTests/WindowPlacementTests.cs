using Ascent.Desktop;
using Xunit;

namespace Ascent.WindowTests;

/// <summary>Where the window opens and how big: held to the display, and a remembered place that can be reached.</summary>
public sealed class WindowPlacementTests
{
    private static readonly (int, int, int, int)[] OneScreen = [(0, 0, 1366, 768)];
    private static readonly (int, int, int, int)[] TwoScreens = [(0, 0, 1920, 1080), (1920, 0, 1280, 1024)];

    [Theory]
    [InlineData(99999, 99999, 1366, 768, 768, 768)] // issue 15: segfaulted in the GL driver
    [InlineData(1080, 1920, 1280, 1024, 576, 1024)] // the shape is kept
    [InlineData(540, 960, 1280, 1024, 540, 960)] // a size that fits is left alone
    [InlineData(4000, 500, 1920, 1080, 1920, 240)]
    public void A_window_size_is_held_to_the_display(int w, int h, int dw, int dh, int ew, int eh)
    {
        Assert.Equal((ew, eh), WindowSize.HoldToDisplay(w, h, dw, dh));
    }

    [Theory]
    [InlineData(100, 50, true)]
    [InlineData(2500, 100, true)] // on the second screen
    [InlineData(-300, 10, true)] // partly off the left edge, its top still grabbable
    [InlineData(-530, 10, false)] // only 10 pixels of it left
    [InlineData(100, -20, false)] // its top edge above every screen
    [InlineData(3190, 500, false)] // beyond the right edge of the second screen
    [InlineData(-40000, -40000, false)]
    public void A_remembered_place_counts_only_when_its_top_edge_shows_on_a_screen(int x, int y, bool reachable)
    {
        Assert.Equal(reachable, new WindowMemory(x, y, 540, 960).IsReachable(TwoScreens));
    }

    [Fact]
    public void A_place_on_an_unplugged_screen_is_not_reachable_on_the_one_left()
    {
        Assert.False(new WindowMemory(2500, 100, 540, 960).IsReachable(OneScreen));
    }

    [Theory]
    [InlineData("100 50 540 960\n", true)]
    [InlineData("100 50 540\n", false)]
    [InlineData("a b c d\n", false)]
    [InlineData("100 50 10 10\n", false)] // smaller than any window we open
    [InlineData("", false)]
    public void A_broken_memory_file_is_ignored(string text, bool loads)
    {
        using var tmp = new TempDir();
        File.WriteAllText(tmp.File(WindowMemory.FileName), text);
        Assert.Equal(loads, WindowMemory.Load(tmp.Path) != null);
    }

    [Fact]
    public void The_memory_round_trips()
    {
        using var tmp = new TempDir();
        new WindowMemory(-12, 34, 600, 1000).Save(tmp.Path);
        Assert.Equal(new WindowMemory(-12, 34, 600, 1000), WindowMemory.Load(tmp.Path));
    }
}
