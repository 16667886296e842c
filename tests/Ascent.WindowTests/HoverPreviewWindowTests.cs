/*
 * Seeds a save, starts the real host on the current X display and moves the real pointer over the
 * board, then judges the outcome from the state dump the host leaves when it ends. The save must
 * be written before the host starts, and the pointer must reach its last cell before the 420
 * frames run out, because the dump is read only after exit. Host and test share one data folder.
 */
using System.Text.Json.Nodes;
using Xunit;

namespace Ascent.WindowTests;

/// <summary>The mouse's route preview in the real window, by real pointer motion (xdotool), with no click.</summary>
[Collection(RealDisplay.Name)]
public sealed class HoverPreviewWindowTests
{
    // A 360 × 640 window draws the canvas at a third: the board's cells are 32 pixels from (4, 100).
    private const int CellPixels = 32, BoardLeft = 4, BoardTop = 100;

    [SkippableFact]
    public void Moving_the_mouse_over_the_warden_marks_the_walk_and_says_the_tap_would_talk()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs an X display of its own (DISPLAY) to send events to");
        Skip.IfNot(HostProcess.OnPath("xdotool"), "needs xdotool to send real X events");
        using var tmp = new TempDir();
        var dump = tmp.File("state.json");
        var store = new Ascent.Platform.Saves.SaveFileStore(tmp.File("data"));
        // Puts the hero at (3, 0) on floor 1 with OPENING_DONE set; the route checked below starts
        // from that cell.
        Assert.True(store.Write(Ascent.Persistence.SaveLoad.SaveKey, new Ascent.Persistence.SaveStruct
        {
            PlayerFloorNum = 1,
            PlayerMaxFloorNum = 1,
            PlayerGrid = new Ascent.Core.GridCoord(3, 0),
            SagaBoolVars = new() { ["OPENING_DONE"] = true },
        }));
        var (host, stdout, stderr) = HostProcess.StartOnDisplay(
            ["--scene", "MainScene", "--window", "360x640", "--frames", "420", "--dump-state", dump, "--data-dir", tmp.File("data"), "--screenshot", tmp.File("hover.png")]);
        using (host)
        {
            try
            {
                // With --sync the search blocks until the window is visible; only the first id
                // printed is used.
                var window = HostProcess.Tool("xdotool", "search", "--sync", "--onlyvisible", "--pid", host.Id.ToString()).Split('\n')[0].Trim();
                RealInputTests.WaitForFirstFrame(Path.Combine(tmp.File("data"), "ascent.log"));
                var g = RealInputTests.Geometry(window);
                // Over the open floor first, then along the bottom row onto the warden at (6, 0).
                foreach (var (x, y) in new[] { (3, 3), (5, 1), (6, 0) })
                {
                    // Aims at the cell's centre, with rows counted upwards from the bottom: (6, 0)
                    // gives x = 4 + 192 + 16 = 212 and y = 100 + 320 + 16 = 436 within the window.
                    HostProcess.Tool("xdotool", "mousemove", "--sync", (g["X"] + BoardLeft + x * CellPixels + CellPixels / 2).ToString(),
                        (g["Y"] + BoardTop + (10 - y) * CellPixels + CellPixels / 2).ToString());
                    Thread.Sleep(300);
                }
            }
            finally
            {
                // Runs even when an xdotool step throws, so no host outlives the test.
                if (!host.WaitForExit(TimeSpan.FromSeconds(30))) host.Kill(entireProcessTree: true);
                host.WaitForExit();
            }
            var run = $"exit {host.ExitCode}\n{stdout.Result}\n{stderr.Result}";
            Assert.True(host.ExitCode == 0, run);
            var state = JsonNode.Parse(File.ReadAllText(dump))!;
            var preview = state["preview"]!;
            var cells = preview["cells"]!.AsArray().Select(c => $"{(int)c![0]!},{(int)c[1]!}").ToArray();
            Assert.True(preview["action"]!.GetValue<string>() == "交谈", $"preview {preview.ToJsonString()}\n{run}");
            // The route leaves out the hero's own cell and includes the warden's.
            Assert.Equal(new[] { "4,0", "5,0", "6,0" }, cells);
            // Only the mouse moved: the hero is where the game began.
            Assert.Equal("3,0", string.Join(",", state["hero"]!["cell"]!.AsArray().Select(n => (int)n!)));
        }
    }
}
