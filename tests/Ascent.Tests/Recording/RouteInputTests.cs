/*
 * Checks how a session starts from a script given with --input, depending on the comment lines at
 * its head. A script naming a difficulty starts a new game in the play scene, one with a goal but
 * no difficulty is refused, and one with neither opens the title scene. Each test writes its
 * script to a temporary folder, starts the game through HeadlessHost or GameSession, and then
 * reads a state dump or static game state. Because GameManager, MapManager, EventManager and Log
 * are shared by the whole process, the constructor and Dispose clean up around each test.
 */
using System.Text.Json.Nodes;
using Ascent.Hosting;
using Ascent.Platform;
using Ascent.World;
using Xunit;

namespace Ascent.Tests.Recording;

/// <summary>A kept route played with --input, as a player of the tools would try it: it starts where it was made.</summary>
public sealed class RouteInputTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives every theory row a folder
    /// of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ascent-route-input-" + Guid.NewGuid().ToString("N"));

    public RouteInputTests()
    {
        Log.ToConsole = false;
        Log.ResetErrors();
        Directory.CreateDirectory(_dir);
        Ascent.Core.EventManager.Instance.CleanUp();
    }

    public void Dispose()
    {
        Ascent.Core.EventManager.Instance.CleanUp();
        // A missing folder also raises an IOException, so a failed cleanup of that kind does not
        // fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string File_(string name) => Path.Combine(_dir, name);

    [Fact]
    public void A_kept_route_reaches_its_floor_in_a_folder_of_its_own()
    {
        // Where the player's own saves would be: the route must neither read nor write there.
        var home = File_("home");
        // The variable holds for the whole process, so the finally block must clear it. Nothing
        // here creates the folder, so finding it afterwards would mean the run had.
        Environment.SetEnvironmentVariable("ASCENT_DATA_DIR", home);
        // The route answers the warden's opening of a new game, which tests otherwise leave out.
        GameManager.OpeningBlock = "NewGame";
        var dump = File_("end.json");
        string? playedIn = null;
        void Heard(LogLevel level, string line)
        {
            // The marker ", data in " is 10 characters long, so the slice starts just after it:
            // "Ascent 1, data in /tmp/x" gives "/tmp/x". If no line matches, playedIn stays null
            // and the test fails below.
            if (line.StartsWith("Ascent ", StringComparison.Ordinal) && line.Contains(", data in ")) playedIn = line[(line.IndexOf(", data in ", StringComparison.Ordinal) + 10)..];
        }
        Log.Written += Heard;
        try
        {
            Assert.Equal(0, HeadlessHost.Run(LaunchOptions.Parse(["--headless", "--content", TestPaths.ContentDir,
                "--input", Path.Combine(TestPaths.RepoRoot, "docs", "routes", "classic-floor10.txt"), "--dump-state", dump], out _)!));
        }
        finally
        {
            Environment.SetEnvironmentVariable("ASCENT_DATA_DIR", null);
            GameManager.OpeningBlock = "";
            Log.Written -= Heard;
        }
        var state = JsonNode.Parse(File.ReadAllText(dump))!;
        Assert.Equal("MainScene", (string?)state["scene"]);
        Assert.Equal(10, (int)state["floor"]!);
        Assert.False(Directory.Exists(home));
        // The folder it played in goes with it.
        Assert.NotNull(playedIn);
        // A run that used home and then deleted it would pass both folder checks; only this
        // comparison catches it.
        Assert.NotEqual(home, playedIn);
        Assert.False(Directory.Exists(playedIn));
    }

    [Theory]
    [InlineData("easy")]
    [InlineData("classic")]
    public void A_route_starts_a_new_game_of_its_difficulty_in_the_play_scene(string difficulty)
    {
        var route = File_("route.txt");
        File.WriteAllText(route, $"# A route for Ascent\n# difficulty: {difficulty}\n# goal: floor 1\n10 tapcell 5 1\n");
        var options = LaunchOptions.Parse(["--headless", "--content", TestPaths.ContentDir, "--data-dir", File_("data"), "--input", route], out _)!;
        // A refused start returns null, which using accepts, so the assertion on error shows the
        // reason before session is touched.
        using var session = GameSession.Start(options, windowed: false, out var error)!;
        Assert.Null(error);
        // Twenty steps go past the route's only input, the tap at frame 10.
        for (int i = 0; i < 20; i++) session.Step(EngineTime.FixedStep);
        Assert.Equal("MainScene", session.Engine.ActiveScene);
        Assert.Equal(difficulty, GameManager.DIFFICULT);
        Assert.Equal(1, MapManager.Instance.curFloorNum);
    }

    [Fact]
    public void A_recorded_route_replays_in_its_own_difficulty()
    {
        var route = File_("route.txt");
        File.WriteAllText(route, "# difficulty: easy\n# goal: floor 1\n10 tapcell 5 1\n");
        var recording = File_("played.txt");
        var options = LaunchOptions.Parse(["--headless", "--content", TestPaths.ContentDir, "--input", route, "--record", recording, "--frames", "30"], out _)!;
        // The block closes the first session before the replay starts, since both set the same
        // static difficulty.
        using (var played = GameSession.Start(options, windowed: false, out var error)!)
        {
            Assert.Null(error);
            while (!played.IsFinished) played.Step(EngineTime.FixedStep);
            Assert.Equal("easy", GameManager.DIFFICULT);
        }
        // A fresh start knows nothing of the difficulty chosen before the first frame: the recording must say it.
        options = LaunchOptions.Parse(["--headless", "--content", TestPaths.ContentDir, "--replay", recording], out _)!;
        using var replayed = GameSession.Start(options, windowed: false, out var problem)!;
        Assert.Null(problem);
        for (int i = 0; i < 5; i++) replayed.Step(EngineTime.FixedStep);
        Assert.Equal("easy", GameManager.DIFFICULT);
    }

    [Theory]
    [InlineData("# goal: floor 3\n10 tapcell 5 1\n", "does not say which game it starts: add '# difficulty: classic'")]
    [InlineData("# difficulty: hard\n# goal: floor 3\n", "route.txt:1: a route's difficulty is classic or easy, not 'hard'")]
    [InlineData("# difficulty: easy\n# goal: floor 3\n", "holds a game (CurrentGame)")]
    public void A_route_that_cannot_start_says_what_is_missing_and_touches_nothing(string text, string reason)
    {
        var route = File_("route.txt");
        File.WriteAllText(route, text);
        var data = File_("data");
        Directory.CreateDirectory(data);
        // This game is present in every row, so the first two must still name the header problem.
        File.WriteAllText(Path.Combine(data, "CurrentGame"), "{\"save\":{}}");
        var options = LaunchOptions.Parse(["--headless", "--content", TestPaths.ContentDir, "--data-dir", data, "--input", route], out _)!;
        Assert.Null(GameSession.Start(options, windowed: false, out var error));
        Assert.Contains(reason, error);
        // The whole list is compared, so an added file fails the test as surely as a lost one.
        Assert.Equal(["CurrentGame"], Directory.GetFiles(data).Select(Path.GetFileName));
        Assert.Equal("{\"save\":{}}", File.ReadAllText(Path.Combine(data, "CurrentGame")));
    }

    [Fact]
    public void A_plain_script_still_starts_at_the_title()
    {
        var script = File_("walk.txt");
        // With no goal or difficulty line, this is no route and needs no difficulty.
        File.WriteAllText(script, "# walk about\n10 tapcell 5 1\n");
        var options = LaunchOptions.Parse(["--headless", "--content", TestPaths.ContentDir, "--data-dir", File_("data"), "--input", script], out _)!;
        using var session = GameSession.Start(options, windowed: false, out _)!;
        // One step is enough to see the opening scene, well before the tap at frame 10.
        session.Step(EngineTime.FixedStep);
        Assert.Equal("StartScene", session.Engine.ActiveScene);
    }
}
