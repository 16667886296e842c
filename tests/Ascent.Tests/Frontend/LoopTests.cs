/*
 * Two end-to-end runs cross the scenes in opposite ways. The first drives the test base's own
 * engine frame by frame and checks the active scene after each leg, so every leg leans on the
 * state left by the one before. The second writes a timed input script, hands it to HeadlessHost
 * with launch options, and judges the run only by its exit code and the state it dumps as JSON.
 */
using System.Text.Json.Nodes;
using Ascent.Frontend;
using Ascent.Hosting;
using Ascent.Platform;
using Ascent.World;
using Xunit;

namespace Ascent.Tests.Frontend;

/// <summary>The whole way round, by keys and taps: start menu, difficulty, play, menu, back, continue, both ends.</summary>
public class LoopTests : FrontendTestBase
{
    /// <summary>
    /// Unlike Press, which lets go after a single frame, this keeps the key down for the given
    /// frames. The last Step lets the engine see the release before the caller checks anything.
    /// </summary>
    private void Hold(Key key, int frames)
    {
        engine.Input.SetKey(key, true);
        Step(frames);
        engine.Input.SetKey(key, false);
        Step();
    }

    [Fact]
    public void From_launch_through_a_game_the_menu_continue_defeat_and_victory_back_to_the_start_menu()
    {
        Open("StartScene");
        // With no saved game Play has the focus, so this Enter opens the difficulties and the next
        // one takes the first, classic.
        Press(Key.Enter);
        Press(Key.Enter);
        Step();
        Assert.Equal("MainScene", engine.ActiveScene);
        Assert.Equal("classic", GameManager.DIFFICULT);

        // Play: the hero walks left along the entrance (right of it the warden would start talking).
        var start = MapManager.Instance.Player!.grid;
        Hold(Key.Left, 15);
        Assert.True(MapManager.Instance.Player!.grid.x < start.x, $"the hero did not walk from {start}");

        // The save store keeps the game in the current-game file as the hero changes floors.
        GameInProgress();
        Press(Key.Escape);
        // Four steps down from the first entry reach the fifth, the way back to the start menu.
        Press(Key.Down, 4);
        Press(Key.Enter);
        Step();
        Assert.Equal("StartScene", engine.ActiveScene);

        // Continue: the game in progress is first and has the focus.
        Assert.Equal("StartMenu/Buttons/Resume", Focus);
        Press(Key.Enter);
        Step();
        Assert.Equal("MainScene", engine.ActiveScene);

        GameManager.Instance.GameOver();
        Step();
        Press(Key.Enter);
        Step();
        Assert.Equal("StartScene", engine.ActiveScene);
        Assert.True(File.Exists(DataFile(CurrentGameFile)), "defeat must not delete the game in progress");

        // The file survived the defeat, so the focus is on Resume again and Enter goes back into
        // the tower.
        Press(Key.Enter);
        Step();
        GameManager.Instance.GameWin();
        Step();
        Click(UiRoot.GetComponentInChildren<UIGameEnd>()!.GameObject.Name + "/Panel/Back");
        Step();
        Assert.Equal("StartScene", engine.ActiveScene);
        // The whole list is compared, so an error line other than this one fails the test.
        Assert.Equal(new[] { "GameWin" }, Log.ErrorLines);
    }

    [Fact]
    public void A_scripted_headless_run_starts_a_game_opens_the_menu_and_returns_to_the_start_menu()
    {
        var dir = engine.App.DataDir;
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "loop.txt");
        // Each line starts with its frame number. A key goes down in one frame and up in the next,
        // and the gap between frames 12 and 60 gives the hero time to walk to the tapped cell.
        File.WriteAllText(script, string.Join('\n',
            "# new game, classic",
            "3 down Enter", "4 up Enter", "6 down Enter", "7 up Enter",
            "# walk, then the menu and its fifth entry, the start menu",
            "12 tapcell 3 0",
            "60 down Escape", "61 up Escape",
            "70 down Down", "71 up Down", "73 down Down", "74 up Down", "76 down Down", "77 up Down", "79 down Down", "80 up Down",
            "83 down Enter", "84 up Enter"));
        var dump = Path.Combine(dir, "state.json");
        // The run gets a data directory of its own below this one. Its 100 frames leave some after
        // the last release at 84 for the scene change.
        var options = LaunchOptions.Parse(new[] { "--headless", "--content", TestPaths.ContentDir, "--data-dir", Path.Combine(dir, "run"), "--input", script, "--frames", "100", "--dump-state", dump }, out _)!;
        Assert.Equal(0, HeadlessHost.Run(options));
        var state = JsonNode.Parse(File.ReadAllText(dump))!.AsObject();
        Assert.Equal("StartScene", (string?)state["scene"]);
        Assert.Equal(0, (int)state["errors"]!);
        // Play and not Resume has the focus, because no game in progress was stored in the run's
        // directory.
        Assert.Equal("StartMenu/Buttons/Play", (string?)state["focus"]);
    }
}
