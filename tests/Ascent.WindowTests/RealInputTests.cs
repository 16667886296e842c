using System.Text.Json.Nodes;
using Xunit;

namespace Ascent.WindowTests;

/// <summary>
/// The window driven by real X events (xdotool), on the display the tests run on. The fault pinned down: a
/// press and a release that arrive within one update were lost, so a short click did nothing.
/// It runs alone: another test's window opening on the same display would take the click.
/// </summary>
[Collection(RealDisplay.Name)]
public sealed class RealInputTests
{
    // A 360 × 640 window draws the canvas at a third: the board's cells are 32 pixels from (4, 100).
    private const int CellPixels = 32, BoardLeft = 4, BoardTop = 100;

    private static (int X, int Y) CellCentre(int x, int y) => (BoardLeft + x * CellPixels + CellPixels / 2, BoardTop + (10 - y) * CellPixels + CellPixels / 2);

    /// <summary>The host logs its first picture; clicks before it would land on a floor still loading.</summary>
    internal static void WaitForFirstFrame(string log)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (DateTime.UtcNow < until)
        {
            try
            {
                using var f = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                if (new StreamReader(f).ReadToEnd().Contains("first frame drawn")) break;
            }
            catch (IOException)
            {
                // Not written yet.
            }
            Thread.Sleep(100);
        }
        Thread.Sleep(500);
    }

    [SkippableFact]
    public void A_click_shorter_than_a_frame_walks_the_hero_and_a_quick_key_tap_steps_once()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs an X display of its own (DISPLAY) to send events to");
        Skip.IfNot(HostProcess.OnPath("xdotool"), "needs xdotool to send real X events");
        using var tmp = new TempDir();
        var dump = tmp.File("state.json");
        // A game in progress on floor 1 with the warden's opening behind it: nothing holds the hero at the start.
        var store = new Ascent.Platform.Saves.SaveFileStore(tmp.File("data"));
        Assert.True(store.Write(Ascent.Persistence.SaveLoad.SaveKey, new Ascent.Persistence.SaveStruct
        {
            PlayerFloorNum = 1,
            PlayerMaxFloorNum = 1,
            PlayerGrid = new Ascent.Core.GridCoord(5, 0),
            SagaBoolVars = new() { ["OPENING_DONE"] = true },
        }));
        var (host, stdout, stderr) = HostProcess.StartOnDisplay(
            ["--scene", "MainScene", "--window", "360x640", "--frames", "600", "--dump-state", dump, "--data-dir", tmp.File("data")]);
        using (host)
        {
            try
            {
                var window = HostProcess.Tool("xdotool", "search", "--sync", "--onlyvisible", "--pid", host.Id.ToString()).Split('\n')[0].Trim();
                WaitForFirstFrame(Path.Combine(tmp.File("data"), "ascent.log"));
                var geometry = HostProcess.Tool("xdotool", "getwindowgeometry", "--shell", window).Split('\n')
                    .Select(l => l.Split('=')).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => int.Parse(kv[1]));
                // The hero starts at (5, 0); one click on (3, 0) along the open bottom row, pressed and released in the same instant.
                var (cx, cy) = CellCentre(3, 0);
                HostProcess.Tool("xdotool", "mousemove", "--sync", (geometry["X"] + cx).ToString(), (geometry["Y"] + cy).ToString(), "mousedown", "1", "mouseup", "1");
                Thread.Sleep(1500);
                // A key pressed and released at once: one step back to the right.
                HostProcess.Tool("xdotool", "keydown", "Right", "keyup", "Right");
            }
            finally
            {
                if (!host.WaitForExit(TimeSpan.FromSeconds(30))) host.Kill(entireProcessTree: true);
                host.WaitForExit();
            }
            var run = $"exit {host.ExitCode}\n{stdout.Result}\n{stderr.Result}";
            Assert.True(host.ExitCode == 0, run);
            var hero = JsonNode.Parse(File.ReadAllText(dump))!["hero"]!["cell"]!.AsArray().Select(n => (int)n!).ToArray();
            Assert.True(hero is [4, 0], $"the hero is at ({string.Join(", ", hero)}), not (4, 0)\n{run}");
        }
    }

    /// <summary>
    /// F11 without a window manager (Xvfb has none): the window covers the whole screen and is drawn for that
    /// size, and a second F11 brings back the window it was.
    /// </summary>
    [SkippableFact]
    public void F11_covers_the_screen_and_comes_back()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs an X display of its own (DISPLAY) to send events to");
        Skip.IfNot(HostProcess.OnPath("xdotool"), "needs xdotool to send real X events");
        using var tmp = new TempDir();
        var (host, stdout, stderr) = HostProcess.StartOnDisplay(["--window", "360x640", "--frames", "420", "--data-dir", tmp.File("data")]);
        string full, back;
        using (host)
        {
            try
            {
                var window = HostProcess.Tool("xdotool", "search", "--sync", "--onlyvisible", "--pid", host.Id.ToString()).Split('\n')[0].Trim();
                WaitForFirstFrame(Path.Combine(tmp.File("data"), "ascent.log"));
                var screen = HostProcess.Tool("xdotool", "getdisplaygeometry").Trim().Replace(' ', 'x');
                var g = Geometry(window);
                HostProcess.Tool("xdotool", "mousemove", "--sync", (g["X"] + 20).ToString(), (g["Y"] + 20).ToString());
                HostProcess.Tool("xdotool", "key", "F11");
                Thread.Sleep(800);
                g = Geometry(window);
                full = $"{g["WIDTH"]}x{g["HEIGHT"]}";
                Assert.Equal(screen, full);
                HostProcess.Tool("xdotool", "key", "F11");
                Thread.Sleep(800);
                g = Geometry(window);
                back = $"{g["WIDTH"]}x{g["HEIGHT"]}";
            }
            finally
            {
                if (!host.WaitForExit(TimeSpan.FromSeconds(30))) host.Kill(entireProcessTree: true);
                host.WaitForExit();
            }
            var run = $"exit {host.ExitCode}\n{stdout.Result}\n{stderr.Result}";
            Assert.True(host.ExitCode == 0, run);
            Assert.Contains($"fullscreen on: {full}", run);
            Assert.Equal("360x640", back);
            Assert.Contains("fullscreen off: 360x640", run);
        }
    }

    /// <summary>
    /// The window's close (a window manager's ×) on the board: the game asks first and keeps running, and a
    /// second close while it asks ends the run cleanly, long before its frames are up.
    /// </summary>
    [SkippableFact]
    public void Closing_the_window_on_the_board_asks_first_and_a_second_close_quits()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs an X display of its own (DISPLAY) to send events to");
        Skip.IfNot(HostProcess.OnPath("xdotool"), "needs xdotool to find the window");
        using var tmp = new TempDir();
        var log = Path.Combine(tmp.File("data"), "ascent.log");
        var (host, stdout, stderr) = HostProcess.StartOnDisplay(["--scene", "MainScene", "--window", "360x640", "--frames", "3600", "--data-dir", tmp.File("data")]);
        bool aliveAfterFirst;
        using (host)
        {
            try
            {
                var window = HostProcess.Tool("xdotool", "search", "--sync", "--onlyvisible", "--pid", host.Id.ToString()).Split('\n')[0].Trim();
                WaitForFirstFrame(log);
                WindowClose.Request(window);
                aliveAfterFirst = !host.WaitForExit(TimeSpan.FromSeconds(1.5));
                WindowClose.Request(window);
                host.WaitForExit(TimeSpan.FromSeconds(20));
            }
            finally
            {
                if (!host.HasExited) host.Kill(entireProcessTree: true);
                host.WaitForExit();
            }
            var run = $"exit {host.ExitCode}\n{stdout.Result}\n{stderr.Result}";
            Assert.True(aliveAfterFirst, "the first close ended the game without asking\n" + run);
            Assert.True(host.ExitCode == 0, run);
            Assert.Contains("asking before leaving without saving", run);
            Assert.DoesNotContain("stopped after 3600 frames", run);
        }
    }

    internal static Dictionary<string, int> Geometry(string window) =>
        HostProcess.Tool("xdotool", "getwindowgeometry", "--shell", window).Split('\n')
            .Select(l => l.Split('=')).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => int.Parse(kv[1]));
}

/// <summary>Tests that send real events to the display; run after the others, never beside them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealDisplay
{
    public const string Name = "real display";
}
