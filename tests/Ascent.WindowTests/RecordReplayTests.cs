using System.Text.Json.Nodes;
using Xunit;

namespace Ascent.WindowTests;

/// <summary>
/// A minute of play in the real window, driven by real X events (xdotool) at a person's pace: the warden's
/// opening answered, walks by key and by click, a fight, a key picked up, a door opened, a quick save, the
/// menu. The window records it on its own; the recording then replays headless to the very same game state. The fault this
/// pins down: anything in the window that runs on the wall clock, or input the recording leaves out, makes
/// the replay end somewhere else. The whole dump is compared: screens, focus, texts and tips as well.
/// </summary>
[Collection(RealDisplay.Name)]
public sealed class RecordReplayTests
{
    // A 360 × 640 window draws the canvas at a third: the board's cells are 32 pixels from (4, 100).
    private const int CellPixels = 32, BoardLeft = 4, BoardTop = 100;

    /// <summary>
    /// Everything the dump holds but the log's error count and lines: the window may log a fault of its own (a
    /// GL driver, a sound device) that is no part of the game.
    /// </summary>
    private static IEnumerable<string> GameState(JsonNode a, JsonNode b) =>
        a.AsObject().Select(p => p.Key).Union(b.AsObject().Select(p => p.Key)).Where(k => k is not ("errors" or "errorLines"));

    [SkippableFact]
    public void A_minute_played_in_the_window_replays_headless_to_the_same_state()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs an X display of its own (DISPLAY) to send events to");
        Skip.IfNot(HostProcess.OnPath("xdotool"), "needs xdotool to send real X events");
        using var tmp = new TempDir();
        var data = tmp.File("data");
        var played = tmp.File("played.json");
        int exit;
        var (host, stdout, stderr) = HostProcess.StartOnDisplay(
            ["--scene", "MainScene", "--window", "360x640", "--frames", "3600", "--dump-state", played, "--data-dir", data]);
        using (host)
        {
            try
            {
                var window = HostProcess.Tool("xdotool", "search", "--sync", "--onlyvisible", "--pid", host.Id.ToString()).Split('\n')[0].Trim();
                RealInputTests.WaitForFirstFrame(Path.Combine(data, "ascent.log"));
                var g = RealInputTests.Geometry(window);
                void Keys(int pauseMs, params string[] keys)
                {
                    foreach (var k in keys)
                    {
                        HostProcess.Tool("xdotool", "key", k);
                        Thread.Sleep(pauseMs);
                    }
                }
                // A new game opens on the warden's scene, which holds the hero. Return shows a line still being typed
                // whole, goes on to the next, and picks his question's first answer; the spare ones at the end, on the
                // board, do nothing.
                Keys(400, Enumerable.Repeat("Return", 30).ToArray());
                // Up into the gate he opened and on into the slime at (5, 2), then time for the fight.
                Keys(800, "Up", "Up");
                Thread.Sleep(3000);
                // A click on the key at (4, 4): the hero walks there by the route finder.
                var (cx, cy) = (BoardLeft + 4 * CellPixels + CellPixels / 2, BoardTop + (10 - 4) * CellPixels + CellPixels / 2);
                HostProcess.Tool("xdotool", "mousemove", "--sync", (g["X"] + cx).ToString(), (g["Y"] + cy).ToString(), "click", "1");
                Thread.Sleep(1500);
                // Down, and left into the door at (3, 3), which the key opens.
                Keys(800, "Down", "Left");
                Thread.Sleep(1000);
                Keys(800, "F5", "Escape", "Down", "Escape");
            }
            finally
            {
                if (!host.WaitForExit(TimeSpan.FromSeconds(90))) host.Kill(entireProcessTree: true);
                host.WaitForExit();
            }
            exit = host.ExitCode;
        }
        var run = $"exit {exit}\n{stdout.Result}\n{stderr.Result}";
        Assert.True(exit == 0, run);
        var inWindow = JsonNode.Parse(File.ReadAllText(played))!.AsObject();
        // The play did what it set out to do, or equal states would prove nothing.
        Assert.True((bool?)inWindow["variables"]?["OPENING_DONE"] == true, $"the warden's opening was not answered\n{inWindow}");
        Assert.Null(inWindow["entities"]!["Monsters"]!["GreenSlime_8"]);
        Assert.Null(inWindow["entities"]!["Items"]!["YellowKey_4"]);
        Assert.Null(inWindow["entities"]!["Doors"]!["Door_5"]);
        Assert.True(File.Exists(Path.Combine(data, "save", "fastsave")), "no quick save");

        var recording = Assert.Single(Directory.GetFiles(Path.Combine(data, "recordings"), "play-*.txt"));
        var replayed = tmp.File("replayed.json");
        var replay = HostProcess.Run(["--headless", "--replay", recording, "--dump-state", replayed], window: false);
        Assert.True(replay.ExitCode == 0, replay.ToString());
        var headless = JsonNode.Parse(File.ReadAllText(replayed))!.AsObject();
        foreach (var key in GameState(inWindow, headless))
            Assert.True(JsonNode.DeepEquals(inWindow[key], headless[key]),
                $"'{key}' differs: the window ended with {inWindow[key]?.ToJsonString()}, the replay with {headless[key]?.ToJsonString()}\n{File.ReadAllText(recording)}");
    }

    /// <summary>
    /// A recording watched in the window at eight times the speed: the window checks the header as headless does,
    /// plays no live input of its own, and stops on the recording's last frame in the recorded state.
    /// </summary>
    [SkippableFact]
    public void A_recording_watched_in_the_window_at_eight_times_the_speed_ends_in_the_recorded_state()
    {
        var display = HostProcess.Display();
        Skip.IfNot(display.Possible, display.Why);
        using var tmp = new TempDir();
        var script = tmp.File("walk.txt");
        File.WriteAllText(script, "30 down Right\n31 up Right\n70 down Right\n71 up Right\n110 down Up\n111 up Up\n150 tap 540 1020\n");
        var recording = tmp.File("play.txt");
        var played = tmp.File("played.json");
        var record = HostProcess.Run(["--headless", "--scene", "MainScene", "--data-dir", tmp.File("data"), "--input", script, "--frames", "600",
            "--record", recording, "--dump-state", played], window: false);
        Assert.True(record.ExitCode == 0, record.ToString());

        var watched = tmp.File("watched.json");
        var watch = HostProcess.Run(["--replay", recording, "--speed", "8", "--window", "360x640", "--dump-state", watched], window: true);
        Assert.True(watch.ExitCode == 0, watch.ToString());
        var (a, b) = (JsonNode.Parse(File.ReadAllText(played))!, JsonNode.Parse(File.ReadAllText(watched))!);
        foreach (var key in GameState(a, b))
            Assert.True(JsonNode.DeepEquals(a[key], b[key]), $"'{key}': recorded {a[key]?.ToJsonString()}, watched {b[key]?.ToJsonString()}\n{watch}");

        // The same recording with its content fingerprint changed is refused in the window too, before it opens.
        File.WriteAllText(recording, File.ReadAllText(recording).Replace("# content: sha256:", "# content: sha256:0"));
        var refused = HostProcess.Run(["--replay", recording], window: true);
        Assert.Equal(2, refused.ExitCode);
        Assert.Contains("it was recorded with other content", refused.Stderr);
    }
}
