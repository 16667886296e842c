using System.Text.Json.Nodes;
using Ascent.Desktop;
using Ascent.Persistence;
using Ascent.Platform.Saves;
using Xunit;

namespace Ascent.WindowTests;

/// <summary>The real host, started as a child process: the window under Xvfb, the headless loop, the command line.</summary>
public sealed class HostRunTests
{
    private const string MissingFolder = "(a folder that does not exist)";

    /// <summary>
    /// A window of 360 × 640 draws the canvas at a third, two window pixels to an art pixel, on any screen of at
    /// least 640 rows (1366 × 768 and 1280 × 1024 desktops too), so the exact checks below do not depend on the
    /// display the tests happen to run on.
    /// </summary>
    private const string CrispWindow = "360x640";

    [SkippableFact]
    public void Window_draws_the_probe_scene_into_a_portrait_screenshot()
    {
        var display = HostProcess.Display();
        Skip.IfNot(display.Possible, display.Why);
        using var tmp = new TempDir();
        var shot = tmp.File("shot.png");

        var run = HostProcess.Run(
            ["--frames", "30", "--screenshot", shot, "--window", CrispWindow, "--data-dir", tmp.File("data"), "--content", HostProcess.FixtureContent],
            window: true);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(shot), $"no screenshot\n{run}");
        var pic = Picture.Load(shot);
        Assert.True(pic.Width == 360 && pic.Height == 640, $"{pic.Width}x{pic.Height}, not the {CrispWindow} asked for\n{run}");
        AssertProbeLayout(pic);

        // Red and blue are one sprite's halves: drawn whole and sharp they cover the same area.
        var red = pic.Find(0xe0, 0x30, 0x30);
        var blue = pic.Find(0x30, 0x50, 0xe0);
        Assert.True(red.IsSolidRectangle && blue.IsSolidRectangle, $"red {red}, blue {blue}: pixel art must stay whole and sharp");
        Assert.Equal(red.Count, blue.Count);

        var magenta = pic.Find(0xc0, 0x40, 0xc0);
        Assert.True(magenta.IsSolidRectangle, $"magenta {magenta}");
        Assert.Equal(magenta.Count, pic.Find(0xf0, 0x80, 0xa0).Count);

        // Half-transparent texture pixels and a half-transparent tint both blend to half brightness over black;
        // straight alpha would have drawn them at full strength.
        Assert.Equal(magenta.Count, pic.Find(0x80, 0x00, 0x00, tolerance: 2).Count);
        Assert.Equal(magenta.Count, pic.Find(0x00, 0x80, 0x00, tolerance: 2).Count);
    }

    /// <summary>
    /// The window's own first size on whatever display this is (wide on a wide display, tall on a tall one): the
    /// drawing rules that hold at any scale, and the layout named for the window's shape.
    /// </summary>
    [SkippableFact]
    public void Window_at_its_own_size_draws_the_probe_scene_in_the_layout_of_its_shape()
    {
        var display = HostProcess.Display();
        Skip.IfNot(display.Possible, display.Why);
        using var tmp = new TempDir();
        var shot = tmp.File("shot.png");

        var run = HostProcess.Run(["--frames", "30", "--screenshot", shot, "--data-dir", tmp.File("data"), "--content", HostProcess.FixtureContent], window: true);

        Assert.True(run.ExitCode == 0, run.ToString());
        var pic = Picture.Load(shot);
        Assert.Contains($"window {pic.Width}x{pic.Height}, {(pic.Width > pic.Height ? "landscape" : "portrait")}", run.Stdout + run.Stderr);
        AssertProbeLayout(pic, portrait: pic.Height > pic.Width);
    }

    private static void AssertProbeLayout(Picture pic, bool portrait = true)
    {
        if (portrait) Assert.True(pic.Height > pic.Width, $"{pic.Width}x{pic.Height} is not portrait");
        Assert.True(pic.DistinctColours() >= 8, $"only {pic.DistinctColours()} colours: the frame is (nearly) blank");

        // Red sits above blue: world y up becomes screen y down, and the saved rows are not upside down.
        var red = pic.Find(0xe0, 0x30, 0x30);
        var blue = pic.Find(0x30, 0x50, 0xe0);
        Assert.True(red.Count > 0 && blue.Count > 0, $"red {red}, blue {blue}");
        Assert.True(red.CentreY < blue.CentreY, $"red {red} should be above blue {blue}");

        // flipX mirrors: yellow (right in the source) is drawn on the left.
        var green = pic.Find(0x30, 0xc0, 0x40);
        var yellow = pic.Find(0xe0, 0xc0, 0x30);
        Assert.True(green.Count > 0 && yellow.Count > 0, $"green {green}, yellow {yellow}");
        Assert.True(yellow.CentreX < green.CentreX, $"flipX: yellow {yellow} should be left of green {green}");

        // The renderer's sorting order beats the tree order; among siblings the object's order decides.
        Assert.True(pic.Find(0xc0, 0x40, 0xc0).Count > 0, "no magenta");
        Assert.Equal(0, pic.Find(0x40, 0xc0, 0xc0).Count);
        Assert.Equal(0, pic.Find(0xa0, 0xf0, 0x40).Count);

        // Inactive objects and the UI root are not part of the world layer.
        Assert.Equal(0, pic.Find(0xff, 0x80, 0x00, tolerance: 8).Count);
    }

    /// <summary>A size far beyond the screen used to take the process down in the GL driver (issue 15).</summary>
    [SkippableFact]
    public void A_window_larger_than_the_display_is_held_to_it()
    {
        var display = HostProcess.Display();
        Skip.IfNot(display.Possible, display.Why);
        using var tmp = new TempDir();
        var shot = tmp.File("shot.png");

        var run = HostProcess.Run(["--frames", "5", "--window", "99999x99999", "--screenshot", shot, "--data-dir", tmp.File("data"), "--content", HostProcess.FixtureContent], window: true);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("does not fit the", run.Stdout + run.Stderr);
        var pic = Picture.Load(shot);
        Assert.True(pic.Width == pic.Height && pic.Width <= 4096, $"{pic.Width}x{pic.Height}");
    }

    /// <summary>In the window, a script with no --frames ends 120 frames after its last event, as headless does.</summary>
    [SkippableFact]
    public void A_scripted_window_run_stops_after_its_last_event()
    {
        var display = HostProcess.Display();
        Skip.IfNot(display.Possible, display.Why);
        using var tmp = new TempDir();
        var script = tmp.File("input.txt");
        File.WriteAllText(script, "10 down Left\n20 up Left\n");
        var dump = tmp.File("state.json");

        var run = HostProcess.Run(["--input", script, "--dump-state", dump, "--data-dir", tmp.File("data"), "--content", HostProcess.FixtureContent], window: true);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(20 + 120, (long)JsonNode.Parse(File.ReadAllText(dump))!["frame"]!);
    }

    /// <summary>
    /// The window opens where it was last closed, and the place it had is kept in the settings for the next run;
    /// a remembered place on no screen (a monitor since unplugged) is ignored and the window opens centred
    /// instead. An earlier version's "window.txt" counts once and is moved into the settings.
    /// </summary>
    [SkippableTheory]
    [InlineData(40, 30, true, false)]
    [InlineData(50, 20, true, true)]
    [InlineData(-40000, -40000, false, false)]
    public void A_remembered_place_is_used_unless_it_is_off_every_screen(int x, int y, bool onScreen, bool oldFile)
    {
        var display = HostProcess.Display();
        Skip.IfNot(display.Possible, display.Why);
        using var tmp = new TempDir();
        var data = tmp.File("data");
        Directory.CreateDirectory(data);
        var settings = new SaveFileStore(data);
        if (oldFile) File.WriteAllText(Path.Combine(data, WindowMemory.LegacyFileName), $"{x} {y} 360 640\n");
        else Assert.True(new WindowSetting(x, y, 360, 640).Write(settings));
        Assert.True(settings.Write("musicVolume", 0.25f, SaveLoad.SettingFile));

        var run = HostProcess.Run(["--frames", "5", "--data-dir", data, "--content", HostProcess.FixtureContent], window: true);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(!onScreen, (run.Stdout + run.Stderr).Contains("is on no screen now"));
        Assert.False(File.Exists(Path.Combine(data, WindowMemory.LegacyFileName)));
        var kept = WindowSetting.Read(settings);
        Assert.NotNull(kept);
        if (onScreen) Assert.Equal(new WindowSetting(x, y, 360, 640), kept);
        else Assert.True(kept.X > -1000 && kept.Y > -1000, kept.ToString());
        Assert.Equal(0.25f, settings.Read("musicVolume", 0f, SaveLoad.SettingFile));
    }

    /// <summary>
    /// Closed in fullscreen, opened in fullscreen; the window it came from is what stays remembered, so leaving
    /// fullscreen later brings back that window and not the screen's size.
    /// </summary>
    [SkippableFact]
    public void A_game_closed_in_fullscreen_opens_in_fullscreen_and_keeps_its_window()
    {
        var display = HostProcess.Display();
        Skip.IfNot(display.Possible, display.Why);
        using var tmp = new TempDir();
        var data = tmp.File("data");
        var settings = new SaveFileStore(data);
        Assert.True(new WindowSetting(20, 30, 360, 640, Fullscreen: true).Write(settings));

        var run = HostProcess.Run(["--frames", "30", "--data-dir", data, "--content", HostProcess.FixtureContent], window: true);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("fullscreen on:", run.Stdout + run.Stderr);
        Assert.Equal(new WindowSetting(20, 30, 360, 640, true), WindowSetting.Read(settings));
    }

    [Fact]
    public void Headless_run_writes_the_state_dump_after_the_asked_frames()
    {
        using var tmp = new TempDir();
        var dump = tmp.File("state.json");

        var run = HostProcess.Run(["--headless", "--frames", "10", "--dump-state", dump, "--data-dir", tmp.File("data")], window: false);

        Assert.True(run.ExitCode == 0, run.ToString());
        var json = JsonNode.Parse(File.ReadAllText(dump))!.AsObject();
        Assert.False(string.IsNullOrEmpty((string?)json["scene"]), json.ToJsonString());
        Assert.Equal(10, (long)json["frame"]!);
    }

    [Theory]
    [InlineData(new[] { "--help" }, 0, "usage:")]
    [InlineData(new[] { "--version" }, 0, "Ascent 0.")]
    [InlineData(new[] { "--frames", "0" }, 2, "--frames needs")]
    [InlineData(new[] { "--no-such-option" }, 2, "unknown option")]
    [InlineData(new[] { "--screenshot" }, 2, "--screenshot needs a value")]
    // The session cannot start, window or not: both paths stop before any window opens.
    [InlineData(new[] { "--content", MissingFolder }, 2, "does not exist")]
    [InlineData(new[] { "--headless", "--content", MissingFolder }, 2, "does not exist")]
    public void Command_line_exit_codes(string[] args, int exitCode, string message)
    {
        using var tmp = new TempDir();
        var hostArgs = args.Select(a => a == MissingFolder ? tmp.File("no-content-here") : a);
        var run = HostProcess.Run([.. hostArgs, "--data-dir", tmp.File("data")], window: false);

        Assert.True(run.ExitCode == exitCode, run.ToString());
        Assert.Contains(message, run.Stdout + run.Stderr);
    }

    /// <summary>
    /// With OpenAL choosing its own driver, a machine without a sound card used to print eight "ALSA lib ..."
    /// lines before our one line; with a card there is nothing to say at all. The device opens when the title's
    /// music first sounds, after the first frame.
    /// </summary>
    [SkippableFact]
    public void Opening_the_sound_device_prints_nothing_of_alsas_own()
    {
        var display = HostProcess.Display();
        Skip.IfNot(display.Possible, display.Why);
        using var tmp = new TempDir();
        var run = HostProcess.Run(["--scene", "StartScene", "--frames", "180", "--log-level", "debug", "--data-dir", tmp.File("data")], window: true, realAudio: true);

        Assert.True(run.ExitCode == 0, run.ToString());
        var said = run.Stdout + run.Stderr;
        Assert.True(said.Contains("audio: the sound device is open", StringComparison.Ordinal) || said.Contains("audio: no sound device", StringComparison.Ordinal), run.ToString());
        Assert.DoesNotContain("ALSA lib", said);
    }

    [Fact]
    public void Without_any_display_the_window_says_so_and_stops()
    {
        using var tmp = new TempDir();
        var run = HostProcess.Run(["--frames", "5", "--data-dir", tmp.File("data")], window: false, withoutDisplay: true);
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("there is no display", run.Stderr);
    }
}
