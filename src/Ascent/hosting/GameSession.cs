using Ascent.Platform;

namespace Ascent.Hosting;

/// <summary>
/// One run of the game, shared by the window and the headless host: data directory and log, content, the
/// engine with the game's scenes, scripted input, the frame budget and the state dump at the end.
/// The host fills <see cref="Input"/> each frame (unless a script drives it) and calls <see cref="Step"/>.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly InputScript? _script;
    private bool _finished;
    private bool _hostDrivesAudio;
    private PlayRecorder? _recorder;
    private Platform.Http.OutsideAnswers? _answers;
    private string? _scratchDataDir;
    private string? _unpackedRun;

    private GameSession(LaunchOptions options, Engine engine, InputScript? script)
    {
        Options = options;
        Engine = engine;
        _script = script;
    }

    /// <summary>The recording this run writes, when it writes one.</summary>
    public PlayRecording? Recording { get; private set; }

    public LaunchOptions Options { get; }
    public Engine Engine { get; }
    public InputState Input => Engine.Input;

    /// <summary>The frame of the script's last event (0 without a script).</summary>
    public long ScriptLastFrame => _script?.LastFrame ?? 0;

    /// <summary>A script drives the run: frames step at exactly 1/60 s and live input is ignored.</summary>
    public bool ScriptDriven => _script != null;

    /// <summary>Frames run so far (a frame only begun is not counted yet).</summary>
    public long Frame => Engine.Time.FrameCount - (Engine.FrameBegun ? 1 : 0);

    /// <summary>The run is over: its frame budget is spent or the game asked to quit.</summary>
    public bool IsFinished => _finished || Engine.QuitWasRequested || (Options.Frames is int n && Frame >= n);

    /// <summary>
    /// Sets everything up and loads the first scene. Returns null, with the reason in <paramref name="error"/>,
    /// only when the run cannot start at all (an input script that does not parse, content that is missing).
    /// </summary>
    /// <param name="dataDirReady">told the data folder once it is made and its log is open (the window reads its
    /// remembered place from there while the rest of the session is still being built)</param>
    public static GameSession? Start(LaunchOptions options, bool windowed, out string? error, Action<string>? dataDirReady = null)
    {
        error = null;
        if (options.LogDebug is bool debug) Log.DebugEnabled = debug;
        // The component classes the templates name are looked up by reflection over the game's assemblies; a
        // worker does that while the session starts, rather than the first scene's first template.
        _ = Task.Run(ComponentTypes.Prepare);
        var content = ContentOf(options);
        Replay? replay = null;
        if (options.ReplayFile != null)
        {
            replay = Replay.Open(options, content, out error);
            if (replay == null) return null;
        }

        // A kept route starts a new game of its own, wherever the command line was (see RouteStart).
        string? inputText = null, routeScratch = null;
        RouteStart? route = null;
        if (replay == null && options.InputFile != null)
        {
            try
            {
                inputText = ContentPaths.ReadTextCapped(options.InputFile, InputScript.MaxChars);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = $"cannot read the input script {options.InputFile}: {e.Message}";
                return null;
            }
            route = options.StartRoutes ? RouteStart.Of(inputText, options.InputFile, out error) : null;
            if (error != null) return null;
            if (route != null && options.DataDir != null && (error = RouteStart.DataDirProblem(Path.GetFullPath(options.DataDir), options.InputFile)) != null) return null;
            if (route != null && options.DataDir == null) routeScratch = Path.Combine(Path.GetTempPath(), "ascent-route-" + Guid.NewGuid().ToString("N"));
        }

        var dataDir = replay?.DataDir ?? routeScratch ?? (options.DataDir != null ? Path.GetFullPath(options.DataDir) : AppInfo.DefaultDataDir());
        var app = new AppInfo(dataDir);
        if (!windowed)
        {
            app.OpenUrlHandler = url =>
            {
                Log.Info($"headless: would open {url}");
                return true;
            };
        }
        if (app.EnsureWritable(out var problem))
        {
            Log.OpenFile(Path.Combine(dataDir, "ascent.log"));
        }
        else
        {
            // The game still runs; the player is told at once that nothing will be kept.
            Log.Error(problem!);
        }
        Log.Info($"Ascent {app.Version} starting ({(windowed ? "window" : "headless")}), data in {dataDir}");
        StartupTrace.Mark("data folder and log");
        dataDirReady?.Invoke(dataDir);
        // The window builds its session on a worker: the device id (the first read of a stored value costs the
        // JSON reader's start, some 10 ms) is worked out beside it rather than in the title's first update, and
        // the content's fingerprint for the recording's header beside that (whoever asks first waits for either).
        if (windowed) _ = Task.Run(() => app.DeviceUniqueId);
        bool records = options.RecordFile != null || (windowed && replay == null && options.InputFile == null);
        var contentHash = records ? Task.Run(() => ContentHash.Of(content.Root)) : null;
        // The recordings the new one must not push out (the current run's links, queued uploads) are read from
        // the run index beside the rest too: nothing before the recording begins changes that index.
        var pinned = records && options.RecordFile == null ? Task.Run(() => RunChain.Pinned(dataDir)) : null;

        if (!Directory.Exists(content.Root))
        {
            error = $"the content folder {content.Root} does not exist";
            return null;
        }

        InputScript? script = null;
        if (replay != null)
        {
            script = replay.Script;
            replay.RestoreStartFiles();
            if (options.Frames == null && replay.Frames is long end) options.Frames = (int)end;
            Log.Info($"replaying {options.ReplayFile} ({replay.Header.Start}, difficulty {replay.Header.Difficulty})");
        }
        else if (inputText != null)
        {
            try
            {
                script = InputScript.Parse(inputText, options.InputFile!);
            }
            catch (FormatException e)
            {
                error = e.Message;
                return null;
            }
        }

        var engine = new Engine(content, app);
        StartupTrace.Mark("engine");
        GameBoot.Configure(engine);
        StartupTrace.Mark("game wired (pictures, sounds)");
        var session = new GameSession(options, engine, script) { _scratchDataDir = replay?.ScratchDataDir ?? routeScratch, _windowed = windowed, _unpackedRun = replay?.UnpackedDir };
        var scene = replay?.Header.Scene ?? (route != null ? RouteStart.Scene
            : (options.Show != null ? Frontend.ScreenCatalogue.Find(options.Show)?.Scene : null) ?? options.Scene);
        if (route != null)
        {
            // What the difficulty screen leaves for the play scene's start-up.
            Services.GlobalData.Instance.difficult = route.Difficulty;
            Log.Info($"{options.InputFile} is a route: a new {route.Difficulty} game in {scene}{(routeScratch != null ? ", in a data folder of its own" : "")}");
        }
        else if (replay?.Header.Start == RecordingHeader.NewGame)
        {
            // A new game begun in the play scene (a recorded route) had its difficulty chosen before its first frame.
            Services.GlobalData.Instance.difficult = replay.Header.Difficulty == "easy" ? "easy" : "classic";
        }
        if (!engine.HasScene(scene))
        {
            Log.Error($"scene {scene} does not exist; starting StartScene");
            scene = "StartScene";
        }
        GameBoot.ReadAhead(engine, scene);
        // A recording's answers from the server stand in for the server: nothing is asked, the answers come on their frames.
        // A replay never asks a server, even where the play it replays had no answers to record.
        if (replay != null || script is { HasAnswers: true }) session._answers = Platform.Http.OutsideAnswers.Attach(engine, replaying: true);
        // New games of a replay get the ids the recorded play gave them.
        if (replay != null) Services.HallOfFame.RunTracker.Of(engine).Seed = replay.Header.Seed;
        // The window records every play of a person; a scripted run only when asked to.
        if (options.RecordFile != null || (windowed && script == null)) session.BeginRecording(scene, route?.Difficulty, contentHash, pinned);
        engine.LoadSceneNow(scene);
        Platform.Story.StoryLoader.ForgetReadsAhead();
        StartupTrace.Mark($"scene {scene} built");
        if (options.Show != null && Frontend.ScreenCatalogue.Find(options.Show) is { } shown)
        {
            session._showcase = engine.CreateObject("Showcase").AddComponent<Frontend.ScreenShowcase>();
            session._showcase.Play(shown);
        }
        return session;
    }

    /// <summary>The content folder a run with these options plays: the one asked for, else the game's own.</summary>
    public static ContentPaths ContentOf(LaunchOptions options) =>
        options.ContentDir != null ? new ContentPaths(options.ContentDir) : ContentPaths.FindDefault();

    /// <summary>
    /// Starts the recording: the start files first (before the first scene can write a save), then the header.
    /// A recording that cannot be written is a warning: the game is played all the same.
    /// </summary>
    /// <param name="newGameDifficulty">the difficulty of the new game a route starts, which its replay must start too</param>
    /// <param name="contentHash">the content's fingerprint being worked out on a worker, if it is</param>
    /// <param name="pinned">the recordings kept whatever their age, being read on a worker, if they are</param>
    private void BeginRecording(string scene, string? newGameDifficulty, Task<string>? contentHash, Task<HashSet<string>>? pinned)
    {
        var dataDir = Engine.App.DataDir;
        StreamWriter? writer = null;
        try
        {
            string path;
            if (Options.RecordFile != null)
            {
                path = Path.GetFullPath(Options.RecordFile);
                var dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            }
            else
            {
                RecordingStore.Prune(dataDir, RecordingStore.Kept - 1, pinned != null ? pinned.GetAwaiter().GetResult() : RunChain.Pinned(dataDir));
                path = RecordingStore.NewRecordingPath(dataDir, DateTime.Now);
            }
            // The file first: where it cannot be made, no start files are left behind either.
            writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new System.Text.UTF8Encoding(false), 16 * 1024);
            var startFiles = RecordingStore.StartFilesOf(path);
            bool kept = RecordingStore.KeepStartFiles(dataDir, startFiles);
            var difficulty = newGameDifficulty ?? RecordingStore.DifficultyToContinue(dataDir);
            var fingerprint = contentHash != null ? contentHash.GetAwaiter().GetResult() : ContentHash.Of(Engine.Content.Root);
            var header = new RecordingHeader(Engine.App.Version, fingerprint, RecordingHeader.GameRate, scene,
                difficulty, difficulty == "none" || newGameDifficulty != null ? RecordingHeader.NewGame : "the current game (CurrentGame)", kept ? Path.GetFileName(startFiles) : null)
            {
                // 32 hex digits from the system's secure generator (what Guid.NewGuid draws from, 122 random bits):
                // RandomNumberGenerator would load OpenSSL here, before the first frame, for these 16 bytes.
                Seed = Guid.NewGuid().ToString("N"),
            };
            Services.HallOfFame.RunTracker.Of(Engine).Seed = header.Seed;
            _recorder = new PlayRecorder(writer, header, () => PlayRecorder.TypingIsPrivate(Engine));
            Recording = new PlayRecording(path, kept ? startFiles : null, _recorder.Flush);
            _answers = Platform.Http.OutsideAnswers.Attach(Engine, replaying: false);
            _answers.Recorded = RecordAnswer;
            Engine.AddSystem(Recording);
            // Each recording is a link of the runs it plays; a won classic run is queued for the hall of fame.
            if (kept) RunChain.Begin(Engine, path, startFiles, _recorder.Flush);
            Log.Info($"recording this play to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"this play cannot be recorded: {e.Message}");
            _recorder = null;
            try
            {
                writer?.Dispose();
            }
            catch (IOException)
            {
                // The same fault again while letting go of the file.
            }
        }
    }

    private void Record(long frame)
    {
        try
        {
            var shape = Engine.Screen;
            if ((shape.WindowWidth, shape.WindowHeight) != _recordedWindow)
            {
                _recordedWindow = (shape.WindowWidth, shape.WindowHeight);
                _recorder!.Window(frame, shape.WindowWidth, shape.WindowHeight);
            }
            _recorder!.Capture(frame, Engine.Input);
        }
        catch (IOException e)
        {
            // A full disk ends the recording, never the game.
            Log.Warning($"the recording of this play stops at frame {frame}: {e.Message}");
            _recorder!.Dispose();
            _recorder = null;
        }
    }

    private void RecordAnswer(int request, string text, bool isPrivate)
    {
        try
        {
            _recorder?.Answer(Engine.Time.FrameCount, request, text, isPrivate);
        }
        catch (IOException e)
        {
            Log.Warning($"the recording of this play stops at frame {Frame}: {e.Message}");
            _recorder?.Dispose();
            _recorder = null;
        }
    }

    /// <summary>Writes what is recorded so far to the file (a problem report is about to take it).</summary>
    public void FlushRecording() => Recording?.Flush();

    /// <summary>Gives the game the host's sound system; the host then calls its Update itself.</summary>
    public void AttachAudio(Platform.Audio.IAudioBackend audio)
    {
        // The first scene may have started its music before the device was open: carry it over.
        var playing = Engine.Audio.CurrentMusic;
        Engine.Audio = audio;
        _hostDrivesAudio = true;
        if (playing != null) audio.PlayMusic(playing);
    }

    /// <summary>
    /// Runs one frame. With a script the frame covers exactly 1/60 s whatever <paramref name="deltaSeconds"/> says,
    /// and the script's events for this frame are applied first.
    /// </summary>
    public void Step(float deltaSeconds)
    {
        if (IsFinished) return;
        long frame = Frame + 1;
        if (_script != null)
        {
            // A recording made in a window of another shape is played in the canvas it was made in; in the window
            // itself the canvas follows the window that is really there.
            _script.Apply(frame, Engine.Input, Engine.MainCamera, _answers, _windowed ? null : (w, h) => Engine.SetWindowSize(w, h));
            deltaSeconds = EngineTime.FixedStep;
        }
        if (_recorder != null) Record(frame);
        // A close of the window reaches the game as this frame's input (recorded, and replayed on its frame): with
        // a game on the board it asks first; otherwise, or asked again while it asks, the game ends.
        if (Engine.Input.CloseRequested && !Screens.LeaveConfirm.AskFirst(Engine)) Engine.Quit();
        Engine.Frame(deltaSeconds);
        Engine.Input.EndFrame();
        if (!_hostDrivesAudio) Engine.Audio.Update(deltaSeconds);
        // --show without --frames: the run ends a moment after the screen is up (its picture is the last frame).
        if (_showcase is { Done: true } && Options.Frames == null) Options.Frames = (int)Math.Min(int.MaxValue, Frame + ShowcaseTailFrames);
    }

    /// <summary>
    /// Begins the next frame before the host has gathered its input (see <see cref="Engine.BeginFrame"/>): the
    /// next <see cref="Step"/> runs the rest of it. The window does this for its first frame while its device is
    /// being made; the frame is the same as one stepped whole.
    /// </summary>
    public void BeginStep(float deltaSeconds)
    {
        if (IsFinished) return;
        Engine.BeginFrame(_script != null ? EngineTime.FixedStep : deltaSeconds);
    }

    private Frontend.ScreenShowcase? _showcase;

    private bool _windowed;

    /// <summary>The window size last written to the recording; the reference canvas is never written.</summary>
    private (int, int) _recordedWindow = (Platform.UI.CanvasShape.Reference.WindowWidth, Platform.UI.CanvasShape.Reference.WindowHeight);

    /// <summary>Frames drawn after a shown screen is up, for its last tweens and typed text to settle.</summary>
    private const int ShowcaseTailFrames = 20;

    /// <summary>
    /// Ends the run: writes the state dump when one was asked for. Safe to call twice. False when the dump was
    /// asked for and could not be written: the host then exits with an error rather than pretend it worked.
    /// </summary>
    public bool Finish()
    {
        if (_finished) return !_dumpFailed;
        _finished = true;
        if (Options.DumpState != null) _dumpFailed = !StateDump.Write(Engine, Options.DumpState);
        if (_recorder != null)
        {
            try
            {
                _recorder.Close(Frame);
            }
            catch (IOException e)
            {
                Log.Warning($"the end of this play's recording could not be written: {e.Message}");
            }
        }
        Log.Info($"Ascent stopped after {Frame} frames");
        return !_dumpFailed;
    }

    private bool _dumpFailed;

    public void Dispose()
    {
        Finish();
        // Music asked for is made on a worker into the shared cache: a run that ends meanwhile lets it finish
        // (a few hundred milliseconds at most), so no half-written file is left behind.
        GameBoot.Sounds(Engine).Idle().Wait(TimeSpan.FromSeconds(10));
        Engine.Shutdown();
        Log.CloseFile();
        RunArchiveFile.Remove(_unpackedRun);
        if (_scratchDataDir != null)
        {
            try
            {
                Directory.Delete(_scratchDataDir, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A scratch folder under the system's temporary files; it is cleaned up with them.
            }
        }
    }
}
