using System.Text.Json.Nodes;
using Xunit;

namespace Ascent.WindowTests;

/// <summary>
/// How the window ends, driven by real X events: a close the player takes back is part of the play (the key that
/// answered the question must not reach the board in a replay), and a log-out's SIGTERM ends the window as a
/// close does, so the recording closes and the window's place is kept.
/// </summary>
[Collection(RealDisplay.Name)]
public sealed class CloseAndSignalTests
{
    /// <summary>A game in progress on floor 1 with the warden's opening behind it: nothing holds the hero at the start.</summary>
    private static void GameInProgress(string dataDir)
    {
        var store = new Ascent.Platform.Saves.SaveFileStore(dataDir);
        Assert.True(store.Write(Ascent.Persistence.SaveLoad.SaveKey, new Ascent.Persistence.SaveStruct
        {
            PlayerFloorNum = 1,
            PlayerMaxFloorNum = 1,
            PlayerGrid = new Ascent.Core.GridCoord(5, 0),
            SagaBoolVars = new() { ["OPENING_DONE"] = true },
        }));
    }

    /// <summary>Waits until the game has asked its close question <paramref name="times"/> times (its log says so), however busy the machine.</summary>
    private static void WaitForQuestion(string log, int times)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (DateTime.UtcNow < until)
        {
            try
            {
                using var f = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                var text = new StreamReader(f).ReadToEnd();
                if (text.Split("asking before leaving without saving").Length - 1 >= times) break;
            }
            catch (IOException)
            {
                // Not written yet.
            }
            Thread.Sleep(50);
        }
        // The box springs open over a quarter of a second; the answer comes after it, as a player's would.
        Thread.Sleep(400);
    }

    private static string WindowOf(System.Diagnostics.Process host) =>
        HostProcess.Tool("xdotool", "search", "--sync", "--onlyvisible", "--pid", host.Id.ToString()).Split('\n')[0].Trim();

    [SkippableFact]
    public void A_close_taken_back_is_recorded_and_the_replay_ends_where_the_play_did()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs an X display of its own (DISPLAY) to send events to");
        Skip.IfNot(HostProcess.OnPath("xdotool"), "needs xdotool to send real X events");
        using var tmp = new TempDir();
        var data = tmp.File("data");
        GameInProgress(data);
        var played = tmp.File("played.json");
        var (host, stdout, stderr) = HostProcess.StartOnDisplay(["--scene", "MainScene", "--window", "360x640", "--frames", "3600", "--dump-state", played, "--data-dir", data]);
        using (host)
        {
            try
            {
                var window = WindowOf(host);
                RealInputTests.WaitForFirstFrame(Path.Combine(data, "ascent.log"));
                void Key(string k, int pauseMs = 600)
                {
                    HostProcess.Tool("xdotool", "key", k);
                    Thread.Sleep(pauseMs);
                }
                // Close, and take it back with Escape: on the board alone Escape would open the in-game menu.
                var log = Path.Combine(data, "ascent.log");
                WindowClose.Request(window);
                WaitForQuestion(log, 1);
                Key("Escape");
                Key("Up");
                Key("Up");
                // Close again: the question again; and once more while it asks, which leaves at once.
                WindowClose.Request(window);
                WaitForQuestion(log, 2);
                WindowClose.Request(window);
                host.WaitForExit(TimeSpan.FromSeconds(20));
            }
            finally
            {
                if (!host.HasExited) host.Kill(entireProcessTree: true);
                host.WaitForExit();
            }
            Assert.True(host.ExitCode == 0, $"exit {host.ExitCode}\n{stdout.Result}\n{stderr.Result}");
        }
        var inWindow = JsonNode.Parse(File.ReadAllText(played))!.AsObject();
        Assert.DoesNotContain("Menu", inWindow["screens"]!.AsArray().Select(n => (string?)n));
        var recording = Assert.Single(Directory.GetFiles(Path.Combine(data, "recordings"), "play-*.txt"));
        var text = File.ReadAllText(recording);
        Assert.True(2 == text.Split('\n').Count(l => l.EndsWith(" close", StringComparison.Ordinal)), text);

        var replayed = tmp.File("replayed.json");
        var replay = HostProcess.Run(["--headless", "--replay", recording, "--dump-state", replayed], window: false);
        Assert.True(replay.ExitCode == 0, replay.ToString());
        var headless = JsonNode.Parse(File.ReadAllText(replayed))!.AsObject();
        foreach (var key in new[] { "scene", "frame", "screens", "focus", "floor", "hero", "texts" })
            Assert.True(JsonNode.DeepEquals(inWindow[key], headless[key]),
                $"'{key}' differs: the window ended with {inWindow[key]?.ToJsonString()}, the replay with {headless[key]?.ToJsonString()}\n{text}");
    }

    [SkippableFact]
    public void Sigterm_ends_the_window_as_a_close_does()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs an X display of its own (DISPLAY)");
        Skip.IfNot(HostProcess.OnPath("xdotool"), "needs xdotool to find the window");
        using var tmp = new TempDir();
        var data = tmp.File("data");
        GameInProgress(data);
        var (host, stdout, stderr) = HostProcess.StartOnDisplay(["--scene", "MainScene", "--frames", "3600", "--data-dir", data]);
        using (host)
        {
            try
            {
                WindowOf(host);
                RealInputTests.WaitForFirstFrame(Path.Combine(data, "ascent.log"));
                HostProcess.Tool("kill", "-TERM", host.Id.ToString());
                host.WaitForExit(TimeSpan.FromSeconds(20));
            }
            finally
            {
                if (!host.HasExited) host.Kill(entireProcessTree: true);
                host.WaitForExit();
            }
            var run = $"exit {host.ExitCode}\n{stdout.Result}\n{stderr.Result}";
            Assert.True(host.ExitCode == 0, run);
            Assert.Contains("stopped by SIGTERM", run);
        }
        var recording = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(data, "recordings"), "play-*.txt")));
        Assert.Matches(@"# end: \d+ frames\n$", recording);
        var settings = new Ascent.Platform.Saves.SaveFileStore(data);
        Assert.True(settings.TryRead<int>("windowWidth", Ascent.Persistence.SaveLoad.SettingFile, out var width) && width > 0);
    }
}
