using System.Text.Json.Nodes;
using Xunit;

namespace Ascent.WindowTests;

/// <summary>The real host, started as a child process: the window under Xvfb, the headless loop, the command line.</summary>
public sealed class HostRunTests
{
    private const string MissingFolder = "(a folder that does not exist)";

    [SkippableFact]
    public void Window_draws_the_probe_scene_into_a_portrait_screenshot()
    {
        var display = HostProcess.Display();
        Skip.IfNot(display.Possible, display.Why);
        using var tmp = new TempDir();
        var shot = tmp.File("shot.png");

        var run = HostProcess.Run(
            ["--frames", "30", "--screenshot", shot, "--data-dir", tmp.File("data"), "--content", HostProcess.FixtureContent],
            window: true);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(shot), $"no screenshot\n{run}");
        var pic = Picture.Load(shot);
        Assert.True(pic.Height > pic.Width, $"{pic.Width}x{pic.Height} is not portrait");
        Assert.True(pic.DistinctColours() >= 8, $"only {pic.DistinctColours()} colours: the frame is (nearly) blank");

        // Red sits above blue: world y up becomes screen y down, and the saved rows are not upside down.
        var red = pic.Find(0xe0, 0x30, 0x30);
        var blue = pic.Find(0x30, 0x50, 0xe0);
        Assert.True(red.IsSolidRectangle && blue.IsSolidRectangle, $"red {red}, blue {blue}: pixel art must stay whole and sharp");
        Assert.Equal(red.Count, blue.Count);
        Assert.True(red.CentreY < blue.CentreY, $"red {red} should be above blue {blue}");

        // flipX mirrors: yellow (right in the source) is drawn on the left.
        var green = pic.Find(0x30, 0xc0, 0x40);
        var yellow = pic.Find(0xe0, 0xc0, 0x30);
        Assert.True(green.Count > 0 && yellow.Count > 0, $"green {green}, yellow {yellow}");
        Assert.True(yellow.CentreX < green.CentreX, $"flipX: yellow {yellow} should be left of green {green}");

        // The renderer's sorting order beats the tree order; among siblings the object's order decides.
        var magenta = pic.Find(0xc0, 0x40, 0xc0);
        Assert.True(magenta.IsSolidRectangle, $"magenta {magenta}");
        Assert.Equal(0, pic.Find(0x40, 0xc0, 0xc0).Count);
        Assert.Equal(magenta.Count, pic.Find(0xf0, 0x80, 0xa0).Count);
        Assert.Equal(0, pic.Find(0xa0, 0xf0, 0x40).Count);

        // Half-transparent texture pixels and a half-transparent tint both blend to half brightness over black;
        // straight alpha would have drawn them at full strength.
        Assert.Equal(magenta.Count, pic.Find(0x80, 0x00, 0x00, tolerance: 2).Count);
        Assert.Equal(magenta.Count, pic.Find(0x00, 0x80, 0x00, tolerance: 2).Count);

        // Inactive objects and the UI root are not part of the world layer.
        Assert.Equal(0, pic.Find(0xff, 0x80, 0x00, tolerance: 8).Count);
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

    [Fact]
    public void Without_any_display_the_window_says_so_and_stops()
    {
        using var tmp = new TempDir();
        var run = HostProcess.Run(["--frames", "5", "--data-dir", tmp.File("data")], window: false, withoutDisplay: true);
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("there is no display", run.Stderr);
    }
}
