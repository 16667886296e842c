/*
 * Tests a game session from its launch arguments and input script to its last frame. Parsers are
 * called directly with bad text; whole runs go either through the headless host, judged by its
 * exit code and JSON state dump, or through a session the test steps itself until it reports being
 * finished. xUnit builds a new instance for every test case, so the constructor and Dispose wrap
 * each one. The log's error list, the event manager and the environment variables are shared by
 * the whole process, which is why they are reset around the tests.
 */
using System.Text.Json.Nodes;
using Ascent.Hosting;
using Ascent.Platform;
using Xunit;

namespace Ascent.Tests.Hosting;

public class SessionTests : IDisposable
{
    /// <summary>
    /// The random name gives each test case its own folder, so saves, dumps and logs of one run are
    /// never found by another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ascent-session-" + Guid.NewGuid().ToString("N"));

    public SessionTests()
    {
        Log.ToConsole = false;
        // Later assertions search the logged errors, so lines left by an earlier test must be gone
        // first.
        Log.ResetErrors();
        Directory.CreateDirectory(_dir);
        Ascent.Core.EventManager.Instance.CleanUp();
    }

    public void Dispose()
    {
        Ascent.Core.EventManager.Instance.CleanUp();
        // A file still held open leaves the temporary folder behind instead of failing a test that
        // passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Zero and a missing value share one message, and a blank value counts as missing. 99999999999
    /// is beyond an int, yet must be reported as too large, not as no number.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a whole number")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number")]
    [InlineData(new[] { "--wobble" }, "unknown option '--wobble'")]
    [InlineData(new[] { "--input" }, "--input needs a value")]
    [InlineData(new[] { "--dump-state", "" }, "--dump-state needs a value")]
    [InlineData(new[] { "--data-dir", " " }, "--data-dir needs a value")]
    [InlineData(new[] { "--frames", "99999999999" }, "--frames takes at most 1073741823")]
    public void Bad_arguments_are_refused_with_a_reason(string[] args, string reason)
    {
        Assert.Null(LaunchOptions.Parse(args, out var error));
        Assert.StartsWith(reason, error);
    }

    [Theory]
    [InlineData("0 tap 1 2", 1, "FRAME a whole number from 1")]
    [InlineData("# fine\n5 tapcell x 2", 2, "tapcell needs two numbers")]
    [InlineData("5 down Shiftt", 1, "unknown key 'Shiftt'")]
    [InlineData("5 jump", 1, "unknown event 'jump'")]
    [InlineData("5 down 7", 1, "unknown key '7'")]
    [InlineData("9223372036854775807 up Up", 1, "FRAME a whole number from 1")]
    [InlineData("5 down Left,Back", 1, "unknown key 'Left,Back'")]
    [InlineData("5 down Left, Back", 1, "unknown key 'Left, Back'")]
    [InlineData("5 tap NaN NaN", 1, "tap needs two numbers")]
    [InlineData("5 tapcell 1 Infinity", 1, "tapcell needs two numbers")]
    public void Bad_scripts_name_the_line(string script, int line, string reason)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(script, "walk.txt"));
        // Cuts the message to the length of the expected prefix, 12 characters for "walk.txt:2: ",
        // so file and line must match exactly.
        Assert.Equal($"walk.txt:{line}: ", e.Message[..($"walk.txt:{line}: ".Length)]);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Typing_and_backspaces_of_one_frame_apply_in_their_order()
    {
        var input = new InputState();
        input.AddText("ab\bc");
        // Only Edits keeps the order: applied in turn it leaves "ac", while Text and Backspaces
        // alone can't tell which letter was deleted.
        Assert.Equal("ab\bc", input.Edits);
        Assert.Equal("abc", input.Text);
        Assert.Equal(1, input.Backspaces);
    }

    [Fact]
    public void Text_events_keep_spaces_and_drop_comments()
    {
        var s = InputScript.Parse("3 text 第 一 # a note\n4 text abc", "t.txt");
        // The space before the # survives; the text is cut at the # and not trimmed.
        Assert.Equal("第 一 ", s.Events[0].Text);
        Assert.Equal("abc", s.Events[1].Text);
    }

    [Fact]
    public void A_scripted_run_starts_from_the_title_walks_and_dumps_its_state()
    {
        var script = Path.Combine(_dir, "walk.txt");
        // Each Enter is released one frame after it goes down, so the second is a press of its
        // own.
        File.WriteAllText(script, "# start a new game (the focused button, then the first difficulty), then walk three cells left\n3 down Enter\n4 up Enter\n6 down Enter\n7 up Enter\n12 tapcell 2 0\n");
        var dump = Path.Combine(_dir, "state.json");
        var options = LaunchOptions.Parse(new[] { "--headless", "--content", TestPaths.ContentDir, "--data-dir", _dir, "--input", script, "--frames", "120", "--dump-state", dump }, out _)!;
        // The title asks the account server for its switches and banner: here one that answers on this machine.
        using var server = new Frontend.LoopbackAccountServer();
        var setting = Ascent.Core.BuildSettings.EnvironmentName(nameof(Ascent.Core.BuildSettings.serverBaseAddress));
        Environment.SetEnvironmentVariable(setting, server.BaseAddress);
        try
        {
            Assert.Equal(0, HeadlessHost.Run(options));
        }
        finally
        {
            // Null removes the variable, so nothing later in this process looks for a server that
            // has been disposed.
            Environment.SetEnvironmentVariable(setting, null);
        }
        var state = JsonNode.Parse(File.ReadAllText(dump))!.AsObject();
        Assert.Equal("MainScene", (string?)state["scene"]);
        Assert.Equal(120, (int)state["frame"]!);
        Assert.Equal(0, (int)state["errors"]!);
        Assert.Equal(1, (int)state["floor"]!);
        // The cell named by the script's tapcell, so the walk was finished within the 120 frames.
        Assert.Equal(new[] { 2, 0 }, state["hero"]!["cell"]!.AsArray().Select(n => (int)n!).ToArray());
        Assert.Contains("Main", state["screens"]!.AsArray().Select(n => (string?)n));
        Assert.Equal("第1层", (string?)state["texts"]!["Main/StatusBand/Floor/Text"]);
        Assert.True(File.Exists(Path.Combine(_dir, "ascent.log")));
    }

    /// <summary>
    /// The window begins a player's first frame on a worker, before it has input (the scene's start-up, for the play
    /// scene the building of the floor), and steps the rest of it later with its input. That frame, and every one
    /// after it, must be the frame a whole step makes, and a run of one frame must not end before it is run.
    /// </summary>
    [Fact]
    public void A_first_frame_begun_before_its_input_plays_as_one_stepped_whole()
    {
        // Plays 40 frames in a data folder of its own and returns the state dump with the run's id
        // masked, so two runs can be compared as text.
        string Play(string name, bool begunAhead)
        {
            var options = new LaunchOptions { Headless = true, DataDir = Path.Combine(_dir, name), Scene = "MainScene", Frames = 40, ContentDir = TestPaths.ContentDir };
            using var session = GameSession.Start(options, windowed: false, out var error) ?? throw new InvalidOperationException(error);
            if (begunAhead)
            {
                session.BeginStep(EngineTime.FixedStep);
                // Beginning the same frame again must change nothing: no frame is counted until
                // Step completes it.
                session.BeginStep(EngineTime.FixedStep);
                Assert.Equal(0, session.Frame);
                // Lowers the limit to the very frame that is begun; with Frame still 0, the run
                // must not count as finished.
                options.Frames = 1;
                Assert.False(session.IsFinished);
                options.Frames = 40;
            }
            for (int frame = 1; !session.IsFinished; frame++)
            {
                // The hero walks left from the fifth frame on: the input of the frames after the first one counts.
                if (frame == 5) session.Input.SetKey(Key.Left, true);
                // After a begun frame, the first Step completes that frame instead of starting a
                // second, so both ways take 40 steps.
                session.Step(EngineTime.FixedStep);
            }
            Assert.Equal(40, session.Frame);
            // The run's id is drawn at random for every new game.
            var state = StateDump.ToJson(session.Engine);
            var id = (string?)JsonNode.Parse(state)!["run"]?["id"];
            // Replace throws on an empty search string, hence the check before masking.
            return string.IsNullOrEmpty(id) ? state : state.Replace(id, "(run id)", StringComparison.Ordinal);
        }

        var whole = Play("whole", begunAhead: false);
        var begun = Play("begun", begunAhead: true);
        // Shows that the run got to its last frame, since two equally broken dumps would also be
        // equal.
        Assert.Contains("\"frame\": 40", whole);
        Assert.Equal(whole, begun);
    }

    [Fact]
    public void An_unwritable_data_directory_is_reported_at_start_and_the_game_still_runs()
    {
        // A plain file stands where the parent folder should be, so creating the data folder fails
        // whatever rights the user has.
        var blocked = Path.Combine(_dir, "file-not-dir");
        File.WriteAllText(blocked, "x");
        var options = new LaunchOptions { Headless = true, DataDir = Path.Combine(blocked, "data"), Frames = 3, ContentDir = TestPaths.ContentDir };
        using var session = GameSession.Start(options, windowed: false, out var error)!;
        Assert.NotNull(session);
        Assert.Contains(Log.ErrorLines, l => l.Contains("cannot be written"));
        while (!session.IsFinished) session.Step(EngineTime.FixedStep);
        Assert.Equal(3, session.Frame);
    }
}
