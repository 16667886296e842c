using Ascent.Desktop;
using Ascent.Persistence;
using Ascent.Platform.Saves;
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
        Assert.Equal(reachable, WindowMemory.IsReachable(new WindowSetting(x, y, 540, 960), TwoScreens));
    }

    [Fact]
    public void A_place_on_an_unplugged_screen_is_not_reachable_on_the_one_left()
    {
        Assert.False(WindowMemory.IsReachable(new WindowSetting(2500, 100, 540, 960), OneScreen));
    }

    [Theory]
    [InlineData("100 50 540 960\n", true)]
    [InlineData("100 50 540\n", false)]
    [InlineData("a b c d\n", false)]
    [InlineData("100 50 10 10\n", false)] // smaller than any window we open
    [InlineData("", false)]
    public void An_earlier_versions_window_file_is_read_once_into_the_settings_and_a_broken_one_ignored(string text, bool loads)
    {
        using var tmp = new TempDir();
        var store = new SaveFileStore(tmp.Path);
        Assert.True(store.Write("musicVolume", 0.25f, SaveLoad.SettingFile));
        File.WriteAllText(tmp.File(WindowMemory.LegacyFileName), text);

        var place = WindowMemory.Load(store);

        Assert.Equal(loads ? new WindowSetting(100, 50, 540, 960) : null, place);
        // Moved, not copied: the settings hold it now, beside the volume they had.
        Assert.Equal(!loads, File.Exists(tmp.File(WindowMemory.LegacyFileName)));
        Assert.Equal(place, WindowSetting.Read(store));
        Assert.Equal(0.25f, store.Read("musicVolume", 0f, SaveLoad.SettingFile));
    }

    [Fact]
    public void The_settings_window_wins_over_an_old_file_and_round_trips_with_the_volumes_kept()
    {
        using var tmp = new TempDir();
        var store = new SaveFileStore(tmp.Path);
        File.WriteAllText(tmp.File(WindowMemory.LegacyFileName), "1 2 540 960\n");
        WindowMemory.Save(store, new WindowSetting(-12, 34, 600, 1000, Fullscreen: true));
        Assert.True(store.Write("soundVolume", 0.75f, SaveLoad.SettingFile));

        Assert.Equal(new WindowSetting(-12, 34, 600, 1000, true), WindowMemory.Load(store));
        Assert.Equal(0.75f, store.Read("soundVolume", 0f, SaveLoad.SettingFile));
    }

    [Theory]
    [InlineData("{\"windowX\":1,\"windowY\":2,\"windowWidth\":540}")] // a window without its height
    [InlineData("{\"windowX\":1,\"windowY\":2,\"windowWidth\":20,\"windowHeight\":20}")]
    public void A_partial_or_tiny_window_in_the_settings_is_no_memory(string json)
    {
        using var tmp = new TempDir();
        File.WriteAllText(tmp.File(SaveLoad.SettingFile), json);
        Assert.Null(WindowMemory.Load(new SaveFileStore(tmp.Path)));
    }
}
