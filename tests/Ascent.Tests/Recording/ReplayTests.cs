/*
 * Runs whole games headless in this process, through the same option parser as the command line,
 * and compares the state files they dump at the end. The usual path is to write an input script,
 * play it with --record, replay the recording and check that both dumps agree on the game's state.
 * Other tests spoil a recording's header, or call RecordingStore and RecordingEnd directly, to pin
 * down what is refused, cut short, hidden or thrown away. The games share the process-wide
 * EventManager and Log, so each test class clears the events before and after its tests. A second
 * class does the round trip in a wide window.
 */
using System.IO.Compression;
using System.Text.Json.Nodes;
using Ascent.Hosting;
using Ascent.Platform;
using Xunit;

namespace Ascent.Tests.Recording;

/// <summary>Recordings made headless with --record, replayed with --replay; and the recordings that must be refused.</summary>
public class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets a folder of its own and no saves pass
    /// from one to another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ascent-replay-tests-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The event manager and the log outlive a test, so they are reset here in case an earlier one
    /// left something in them.
    /// </summary>
    public ReplayTests()
    {
        Log.ToConsole = false;
        Log.ResetErrors();
        Directory.CreateDirectory(_dir);
        Ascent.Core.EventManager.Instance.CleanUp();
    }

    public void Dispose()
    {
        Ascent.Core.EventManager.Instance.CleanUp();
        // A file still held open must not turn a passed test into a failed one, so the leftover
        // folder is tolerated.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string File_(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// The parts of a dump that a replay must match exactly. Others, such as the open screens, are
    /// read only by the tests that need them.
    /// </summary>
    private static readonly string[] GameState = ["scene", "frame", "floor", "hero", "attributes", "bag", "variables", "entities"];

    /// <summary>
    /// Returns the host's exit code, 0 for success. Arguments the parser rejects throw with its
    /// message, so a mistyped option is not mistaken for a failed game.
    /// </summary>
    private static int Run(params string[] args) => HeadlessHost.Run(LaunchOptions.Parse(args, out var error) ?? throw new ArgumentException(error));

    private static JsonObject Dump(string file) => JsonNode.Parse(File.ReadAllText(file))!.AsObject();

    /// <summary>
    /// Talks to the warden beside the entrance and answers his scene (Return for each line and for his question),
    /// fights the slime inside the gate he opens, takes the key to its left and opens the door beyond it, then saves.
    /// </summary>
    private static readonly string Walk = "30 down Right\n31 up Right\n" +
                                          string.Concat(Enumerable.Range(0, 40).Select(i => $"{50 + 8 * i} down Enter\n{51 + 8 * i} up Enter\n")) +
                                          "400 tapcell 5 2\n650 tapcell 4 4\n750 tapcell 3 3\n850 down F5\n851 up F5\n";

    [Fact]
    public void A_play_that_continued_a_game_replays_from_that_game_and_leaves_the_player_s_files_alone()
    {
        var data = File_("data");
        var script = File_("walk.txt");
        // Enter goes down every 8 frames from 50 to 362 and is last released at 363, so the talk
        // is over before the first tap at 400. The save key is released at 851, inside the 900
        // frames played.
        File.WriteAllText(script, Walk);
        // A first play leaves a game to continue; the second, recorded, goes on from it.
        Assert.Equal(0, Run("--headless", "--content", TestPaths.ContentDir, "--data-dir", data, "--scene", "MainScene", "--input", script, "--frames", "900"));
        // Without this file the second play would start a new game, and the test would no longer
        // cover continuing.
        Assert.True(File.Exists(Path.Combine(data, "CurrentGame")));
        var recording = File_("second.txt");
        var played = File_("played.json");
        // The same script in the same data folder: the recording has to carry the saved game with
        // it, since the input alone would not lead to this state.
        Assert.Equal(0, Run("--headless", "--content", TestPaths.ContentDir, "--data-dir", data, "--scene", "MainScene", "--input", script,
            "--frames", "900", "--record", recording, "--dump-state", played));
        var header = RecordingHeader.Parse(File.ReadAllText(recording), recording, out var problem);
        Assert.True(header != null, problem);
        Assert.Equal("classic", header.Difficulty);
        // The archive takes the recording's name with .start.zip in place of .txt, and the header
        // holds only the file name, as it is looked for beside the recording.
        Assert.Equal("second.start.zip", header.StartFiles);
        Assert.Contains("CurrentGame", header.Start);
        // Read after the recorded play and before the replay, so a difference at the end could
        // only come from the replay.
        var playerGame = File.ReadAllText(Path.Combine(data, "CurrentGame"));

        var replayed = File_("replayed.json");
        // No scene, input, frame count or data folder is given: the replay gets what it needs from
        // the recording.
        Assert.Equal(0, Run("--headless", "--content", TestPaths.ContentDir, "--replay", recording, "--dump-state", replayed));
        var (a, b) = (Dump(played), Dump(replayed));
        foreach (var key in GameState)
            Assert.True(JsonNode.DeepEquals(a[key], b[key]), $"'{key}': played {a[key]?.ToJsonString()}, replayed {b[key]?.ToJsonString()}");
        // The second play went on from where the first stopped, beyond the door the first opened.
        Assert.Null(a["entities"]!["Doors"]!["Door_5"]);
        // The replay plays the save key too, so this shows that its save went somewhere other than
        // the player's folder.
        Assert.Equal(playerGame, File.ReadAllText(Path.Combine(data, "CurrentGame")));
    }

    /// <summary>
    /// Plays a script from a fresh start and returns the dumped state. The name picks the data
    /// folder as well as the files, so two plays in one test must have different names or the
    /// second would continue the first. The 1000 frames leave room for input after the walk, which
    /// ends at 851.
    /// </summary>
    private JsonObject Play(string name, string script, string? recording = null)
    {
        var input = File_(name + ".txt");
        File.WriteAllText(input, script);
        var dump = File_(name + ".json");
        var args = new List<string> { "--headless", "--content", TestPaths.ContentDir, "--data-dir", File_(name), "--scene", "MainScene",
            "--input", input, "--frames", "1000", "--dump-state", dump };
        if (recording != null) args.AddRange(["--record", recording]);
        Assert.Equal(0, Run(args.ToArray()));
        return Dump(dump);
    }

    [Fact]
    public void Undos_and_a_redo_in_a_recorded_play_replay_to_the_same_game()
    {
        // After the warden, the slime, the key and the door: two steps back (the door, the key), one forward (the key).
        const string undo = "900 down LeftControl\n901 down Z\n902 up Z\n910 down Z\n911 up Z\n920 down Y\n921 up Y\n922 up LeftControl\n";
        // The same walk without undos, as the state to differ from; otherwise an undo that did
        // nothing would still replay correctly.
        var plain = Play("plain", Walk);
        var recording = File_("undo-play.txt");
        // Control is held from 900 to 922, so Z at 901 and 910 undoes twice and Y at 920 redoes
        // once.
        var played = Play("undo", Walk + undo, recording);
        // The undos did something: the door the plain play opened stands again, and the key is back in the bag.
        Assert.Null(plain["entities"]!["Doors"]!["Door_5"]);
        Assert.NotNull(played["entities"]!["Doors"]!["Door_5"]);
        // The plain play spent the key on the door, while this one still has it.
        Assert.False(JsonNode.DeepEquals(plain["bag"], played["bag"]));

        var replayed = File_("replayed.json");
        Assert.Equal(0, Run("--headless", "--content", TestPaths.ContentDir, "--replay", recording, "--dump-state", replayed));
        var again = Dump(replayed);
        foreach (var key in GameState)
            Assert.True(JsonNode.DeepEquals(played[key], again[key]), $"'{key}': played {played[key]?.ToJsonString()}, replayed {again[key]?.ToJsonString()}");
    }

    /// <summary>
    /// Each row is a header field, the value written into it and a piece of the expected reason.
    /// The pieces may stop early: the version row ends before this game's own number, and "frame 5"
    /// also matches frame 59, where a 60-frame recording of the walk has its last key release. The
    /// magic row has no value because its line is removed.
    /// </summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        { "content", "sha256:0123456789abcdef", "it was recorded with other content (sha256:0123456789ab…) than this game has" },
        { "version", "0.0.0-other", "it was recorded by Ascent 0.0.0-other and this is Ascent" },
        { "rate", "30", "it was recorded at 30 updates a second and this game steps at 60" },
        { "start-files", "../CurrentGame", "the recording's start files '../CurrentGame' are not a file name beside it" },
        { "start-files", "gone.start.zip", "the files its play started from (gone.start.zip) are not beside it" },
        { "magic", "", "is not a recording of play" },
        { "scene", "../../Prefabs/UI/Menu", "the recording's scene '../../Prefabs/UI/Menu' is not a scene name" },
        // The end line is the recording's word too: a run as long as --frames allows at most, and not before its own input.
        { "end", "99999999999 frames", "its end line says 99999999999 frames, more than the 1073741823 a run may last" },
        { "end", "10 frames", "its end line says 10 frames, but its input goes on to frame 5" },
    };

    [Theory]
    [InlineData(null, 40L, null)]
    [InlineData(900L, 40L, 900L)]
    [InlineData(40L + RecordingEnd.MaxIdleFrames, 40L, 40L + RecordingEnd.MaxIdleFrames)]
    // A window left open for days: the replay plays a day of stillness after the last input, not hours of frames.
    [InlineData(LaunchOptions.MaxFrames, 40L, 40L + RecordingEnd.MaxIdleFrames)]
    public void A_replay_runs_to_the_recording_s_end_but_no_more_than_a_day_past_its_last_input(long? end, long lastInput, long? frames)
    {
        // With the last input at frame 40, an unknown end stays unknown and 900 stays 900. An end
        // exactly MaxIdleFrames after the input is still kept whole, so the limit is inclusive;
        // only the MaxFrames row is cut, to 40 + MaxIdleFrames.
        Assert.Equal(frames, RecordingEnd.Bound(end, lastInput, "play.txt", out var problem, out var note));
        Assert.Null(problem);
        // The note appears only when the end was shortened, so the player is told of a cut and of
        // nothing else.
        Assert.Equal(frames != end, note != null);
    }

    [Fact]
    public void A_scripted_close_asks_on_the_board_is_taken_back_by_its_answer_and_a_second_close_while_asking_leaves()
    {
        var script = File_("close.txt");
        // Close, take it back (Escape answers the question, so the in-game menu stays shut), close again and again.
        File.WriteAllText(script, "30 close\n60 down Escape\n61 up Escape\n90 close\n120 close\n");
        var first = File_("first.json");
        // Stopping at 100 catches the game between the close at 90, which asks again, and the one
        // at 120.
        Assert.Equal(0, Run("--headless", "--content", TestPaths.ContentDir, "--data-dir", File_("data"), "--scene", "MainScene", "--input", script,
            "--frames", "100", "--dump-state", first));
        var asked = Dump(first);
        Assert.Contains("ConfirmBox", asked["screens"]!.AsArray().Select(n => (string?)n));
        Assert.DoesNotContain("Menu", asked["screens"]!.AsArray().Select(n => (string?)n));
        var last = File_("last.json");
        // A new data folder, so that nothing the first run saved changes this one.
        Assert.Equal(0, Run("--headless", "--content", TestPaths.ContentDir, "--data-dir", File_("data2"), "--scene", "MainScene", "--input", script,
            "--frames", "600", "--dump-state", last));
        // The run was allowed 600 frames but left at the close on frame 120, and it still wrote
        // its state and returned 0.
        Assert.Equal(120, (long)Dump(last)["frame"]!);
    }

    [Fact]
    public void A_recording_named_bare_is_found_among_the_player_s_recordings()
    {
        var home = File_("home");
        // The test does not create this folder; recording to a path inside it has to.
        var kept = Path.Combine(home, RecordingStore.Folder, "play-20260101-120000.txt");
        Assert.Equal(0, Run("--headless", "--content", TestPaths.ContentDir, "--data-dir", File_("data"), "--frames", "10", "--record", kept));
        // Set only after the recording is made. The variable belongs to the whole process, so the
        // finally block removes it again even when an assertion fails.
        Environment.SetEnvironmentVariable("ASCENT_DATA_DIR", home);
        try
        {
            var options = LaunchOptions.Parse(["--headless", "--content", TestPaths.ContentDir, "--replay", "play-20260101-120000.txt"], out _)!;
            // Disposed before the next start, so two sessions are not alive together.
            using (var session = GameSession.Start(options, windowed: false, out var error))
                Assert.True(session != null, error);
            options = LaunchOptions.Parse(["--headless", "--content", TestPaths.ContentDir, "--replay", "play-20990101-000000.txt"], out _)!;
            // The refusal names both places searched, the current folder and the recordings
            // folder.
            Assert.Null(GameSession.Start(options, windowed: false, out var missing));
            Assert.Equal($"no recording play-20990101-000000.txt here nor in {Path.Combine(home, RecordingStore.Folder)}", missing);
        }
        finally
        {
            Environment.SetEnvironmentVariable("ASCENT_DATA_DIR", null);
        }
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_recording_that_does_not_fit_this_game_is_refused_with_the_reason(string field, string value, string reason)
    {
        var recording = File_("play.txt");
        var script = File_("walk.txt");
        File.WriteAllText(script, Walk);
        // A good recording is made first, so the one line changed below is the only reason to
        // refuse it.
        Assert.Equal(0, Run("--headless", "--content", TestPaths.ContentDir, "--data-dir", File_("data"), "--scene", "MainScene", "--input", script,
            "--frames", "60", "--record", recording));
        var lines = File.ReadAllLines(recording).ToList();
        // The first line is what marks the file as a recording, so removing it leaves a plain text
        // with comments and input.
        if (field == "magic") lines.RemoveAt(0);
        else
        {
            // A field the header already has is replaced where it stands. A missing one goes in at
            // index 1, so the marking line stays first and the file is still recognised.
            int at = lines.FindIndex(l => l.StartsWith($"# {field}:", StringComparison.Ordinal));
            if (at < 0) lines.Insert(1, $"# {field}: {value}");
            else lines[at] = $"# {field}: {value}";
        }
        File.WriteAllLines(recording, lines);

        var options = LaunchOptions.Parse(["--headless", "--content", TestPaths.ContentDir, "--replay", recording], out _)!;
        // The options themselves parse; it is the start of the session that refuses, before any
        // frame is played. A using declaration accepts null, so the expected refusal needs no
        // special care.
        using var session = GameSession.Start(options, windowed: false, out var error);
        Assert.Null(session);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_replay_does_not_play_in_a_data_folder_that_holds_someone_s_files()
    {
        var recording = File_("play.txt");
        // This run also fills the data folder that the replay is then pointed at.
        Assert.Equal(0, Run("--headless", "--content", TestPaths.ContentDir, "--data-dir", File_("data"), "--frames", "10", "--record", recording));
        var options = LaunchOptions.Parse(["--headless", "--content", TestPaths.ContentDir, "--replay", recording, "--data-dir", File_("data")], out _)!;
        Assert.Null(GameSession.Start(options, windowed: false, out var error));
        Assert.Contains("is not empty", error);
        // A separate rule, checked by the parser: an option that belongs to replays is an error
        // without one.
        Assert.Null(LaunchOptions.Parse(["--speed", "2"], out error));
        Assert.Equal("--speed only goes with --replay", error);
    }

    [Fact]
    public void A_recording_that_cannot_be_written_is_a_warning_and_the_game_plays_on()
    {
        // A folder stands where the file should go.
        var taken = File_("taken");
        Directory.CreateDirectory(taken);
        var dump = File_("state.json");
        var logged = new List<string>();
        void Hear(LogLevel level, string message) => logged.Add(message);
        // Log.Written outlives the test, so the handler is taken off in the finally block.
        Log.Written += Hear;
        try
        {
            // The exit code stays 0: losing the recording does not count as a failed run.
            Assert.Equal(0, Run("--headless", "--content", TestPaths.ContentDir, "--data-dir", File_("data"), "--frames", "30", "--record", taken, "--dump-state", dump));
        }
        finally
        {
            Log.Written -= Hear;
        }
        Assert.Contains(logged, m => m.StartsWith("this play cannot be recorded", StringComparison.Ordinal));
        // All 30 frames were played, so the failed recording did not end the game early either.
        Assert.Equal(30, (int)Dump(dump)["frame"]!);
    }

    [Fact]
    public void The_start_files_keep_whether_the_player_was_signed_in_and_nothing_of_the_account()
    {
        var data = File_("data");
        Directory.CreateDirectory(data);
        // Covers the shapes a value can take: plain strings, an empty one, a nested object and an
        // array mixing a string with a number.
        File.WriteAllText(Path.Combine(data, RecordingStore.LoginFile),
            "{\"openid\":\"u-7f3a9c\",\"platform\":\"QQ\",\"loginName\":\"阿岚\",\"loginIcon\":\"\",\"more\":{\"token\":[\"t0k3n\", 4]}}");
        var archive = File_("play.start.zip");
        Assert.True(RecordingStore.KeepStartFiles(data, archive));
        var back = File_("back");
        Directory.CreateDirectory(back);
        RecordingStore.RestoreStartFiles(archive, back);
        // Strings with content become "*" at any depth, while the empty string, the number and the
        // field names stay. The game can thus still see that someone was signed in.
        Assert.Equal("{\"openid\":\"*\",\"platform\":\"*\",\"loginName\":\"*\",\"loginIcon\":\"\",\"more\":{\"token\":[\"*\",4]}}",
            File.ReadAllText(Path.Combine(back, RecordingStore.LoginFile)));
        using var zip = ZipFile.OpenRead(archive);
        // Reads the entry inside the archive, because masking done only while restoring would pass
        // the check above and still leave the account in the file.
        using var raw = new StreamReader(zip.GetEntry(RecordingStore.LoginFile)!.Open());
        var kept = raw.ReadToEnd();
        Assert.DoesNotContain("u-7f3a9c", kept);
        Assert.DoesNotContain("阿岚", kept);
    }

    [Fact]
    public void Start_files_give_back_only_game_files_and_old_recordings_make_room()
    {
        var archive = File_("evil.start.zip");
        using (var zip = ZipFile.Open(archive, ZipArchiveMode.Create))
        {
            // Only the first two are names of game files. The others climb out of the folder, once
            // openly and once through save/, or name a file that is no save.
            foreach (var name in new[] { "CurrentGame", "save/save1", "../outside", "save/../../outside2", "device-id", "save/.hidden" })
            {
                using var w = new StreamWriter(zip.CreateEntry(name).Open());
                w.Write(name);
            }
        }
        var target = File_("target");
        Directory.CreateDirectory(target);
        RecordingStore.RestoreStartFiles(archive, target);
        // The search starts one folder above the target, where "../outside" and
        // "save/../../outside2" would have landed. Backslashes are turned so the names compare
        // alike on Windows.
        var got = Directory.GetFiles(_dir, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(_dir, f).Replace('\\', '/')).Order();
        Assert.Equal(["evil.start.zip", "target/CurrentGame", "target/save/save1"], got);

        // Someone else's archive: a save far larger than any game (zeros compress to almost nothing), thousands of
        // entries that are no slot of the game, a slot twice. Only the game's own names come out, each once, and
        // none larger than a save may be.
        var flood = File_("flood.start.zip");
        using (var zip = ZipFile.Open(flood, ZipArchiveMode.Create))
        {
            // One byte more than a save may have, under a name that would otherwise be accepted,
            // so size alone must stop it.
            using (var big = zip.CreateEntry("CurrentGame", CompressionLevel.SmallestSize).Open())
                big.Write(new byte[Platform.Saves.SaveFileStore.MaxFileBytes + 1]);
            // The repeated save9 tests duplicates, and save0 and save101 are numbers that must not
            // pass as slots.
            foreach (var name in new[] { "save/save9", "save/save9", "save/save101", "save/save0", "save/autosave" }
                         .Concat(Enumerable.Range(0, 3000).Select(i => $"save/extra{i}")))
            {
                using var w = new StreamWriter(zip.CreateEntry(name).Open());
                w.Write(name);
            }
        }
        var flooded = File_("flooded");
        Directory.CreateDirectory(flooded);
        var warnings = new List<string>();
        void Heard(LogLevel level, string line)
        {
            if (level == LogLevel.Warning) warnings.Add(line);
        }
        Log.Written += Heard;
        try
        {
            RecordingStore.RestoreStartFiles(flood, flooded);
        }
        finally
        {
            Log.Written -= Heard;
        }
        // The good entries still come out although others in the archive are dropped: a bad entry
        // does not stop the restore.
        Assert.Equal(["save/autosave", "save/save9"],
            Directory.GetFiles(flooded, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(flooded, f).Replace('\\', '/')).Order());
        Assert.Contains(warnings, l => l.Contains("'CurrentGame' of more than 8 MB"));
        // The 3000 extras, save101, save0 and the second save9 make 3003. They share one warning
        // instead of flooding the log, and the oversized CurrentGame has its own.
        Assert.Contains(warnings, l => l.Contains("3003 entries that are not game files"));

        // An archive of a size no start files come to is refused before it is opened.
        var huge = File_("huge.start.zip");
        // SetLength gives the file its size without writing the content, one byte over the limit.
        using (var fs = File.Create(huge)) fs.SetLength(RecordingStore.MaxStartArchiveBytes + 1);
        // Here the whole archive is refused with an exception, unlike single bad entries, which
        // are skipped with a warning.
        Assert.Throws<InvalidDataException>(() => RecordingStore.RestoreStartFiles(huge, flooded));

        var data = File_("data");
        var folder = Path.Combine(data, RecordingStore.Folder);
        Directory.CreateDirectory(folder);
        for (int i = 0; i < 12; i++)
        {
            // The two digits before the extension run from 00 to 11, so sorting by name gives the
            // order of age.
            File.WriteAllText(Path.Combine(folder, $"play-20260101-0000{i:00}.txt"), "");
            File.WriteAllText(Path.Combine(folder, $"play-20260101-0000{i:00}.start.zip"), "");
        }
        // One less than the limit, which leaves room for the recording about to be made.
        RecordingStore.Prune(data, RecordingStore.Kept - 1);
        var kept = Directory.GetFiles(folder, "play-*.txt").Select(Path.GetFileName).Order().ToList();
        // Of twelve recordings nine stay, so 00, 01 and 02 went and 03 is now the oldest.
        Assert.Equal(9, kept.Count);
        Assert.Equal("play-20260101-000003.txt", kept[0]);
        // Each removed recording took its start archive along, so no archive is left without its
        // text.
        Assert.Equal(9, Directory.GetFiles(folder, "*.start.zip").Length);
    }
}

/// <summary>A play in a wide window is recorded with the window's shape, and replays in the canvas it was played in.</summary>
public class WideRecordingTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ascent-wide-replay-" + Guid.NewGuid().ToString("N"));

    public WideRecordingTests()
    {
        Log.ToConsole = false;
        Directory.CreateDirectory(_dir);
        Ascent.Core.EventManager.Instance.CleanUp();
    }

    public void Dispose()
    {
        Ascent.Core.EventManager.Instance.CleanUp();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static int Run(params string[] args) => HeadlessHost.Run(LaunchOptions.Parse(args, out var error) ?? throw new ArgumentException(error));

    /// <summary>Where the menu button of the play screen is in a wide window, as a pointer point (y down), from the game's own layout.</summary>
    private static System.Numerics.Vector2 MenuButtonInAWideWindow()
    {
        // A separate engine, used only to measure the layout, so the test follows the button if
        // the layout changes.
        var engine = new Engine(new ContentPaths(TestPaths.ContentDir));
        try
        {
            GameBoot.Configure(engine);
            // The window is widened before the scene loads, and a frame and a forced canvas update
            // follow, so the rectangle read is the final one.
            engine.SetWindowSize(1920, 1080);
            engine.LoadSceneNow("MainScene");
            engine.Frame(EngineTime.FixedStep);
            Platform.UI.Canvas.ForceUpdateCanvases(engine);
            var c = Platform.UI.UiTree.CanvasRectOf(Platform.UI.UiQuery.Find(engine, "Main/Tools/Right/Menu")!).Center;
            // The canvas counts y upwards and the pointer downwards. With a screen height of 1080,
            // a centre at y = 1000 becomes pointer y = 80.
            return new System.Numerics.Vector2(c.X, engine.Screen.Height - c.Y);
        }
        finally
        {
            // Ends this engine and clears its events before the test starts the games it really
            // compares.
            engine.Shutdown();
            Ascent.Core.EventManager.Instance.CleanUp();
        }
    }

    [Fact]
    public void The_window_s_shape_goes_into_the_recording_and_the_replay_plays_in_it()
    {
        var menu = MenuButtonInAWideWindow();
        var script = Path.Combine(_dir, "wide.txt");
        // The window turns wide on the first frame; the warden's scene is answered, then the menu button of the
        // wide layout is clicked where that layout has it (in the tall one the same point is on the board).
        File.WriteAllText(script, "1 window 1920 1080\n30 down Right\n31 up Right\n" +
            string.Concat(Enumerable.Range(0, 40).Select(i => $"{50 + 8 * i} down Enter\n{51 + 8 * i} up Enter\n")) +
            $"500 tap {menu.X:0} {menu.Y:0}\n");
        var recording = Path.Combine(_dir, "rec.txt");
        var played = Path.Combine(_dir, "played.json");
        var replayed = Path.Combine(_dir, "replayed.json");
        // The last Enter is released at frame 363 and the tap comes at 500, which leaves 100
        // frames for the menu to open.
        Assert.Equal(0, Run("--headless", "--content", TestPaths.ContentDir, "--data-dir", Path.Combine(_dir, "data"), "--scene", "MainScene",
            "--input", script, "--frames", "600", "--record", recording, "--dump-state", played));
        // The resize must be stored as input on its own frame, or the replay would have no way to
        // know the shape.
        Assert.Contains("1 window 1920 1080", File.ReadAllText(recording));
        // No window size is passed, so the wide layout can only come from the recording.
        Assert.Equal(0, Run("--headless", "--replay", recording, "--dump-state", replayed));
        // The menu being open in both dumps is the proof: in a canvas of another shape the same
        // tap would miss the button.
        foreach (var file in new[] { played, replayed })
            Assert.Contains("Menu", System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!["screens"]!.AsArray().Select(n => (string)n!));
    }
}
