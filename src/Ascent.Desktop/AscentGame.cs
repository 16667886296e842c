using Ascent.Desktop.Input;
using Ascent.Desktop.Rendering;
using Ascent.Hosting;
using Ascent.Persistence;
using Ascent.Platform;
using Ascent.Platform.Audio;
using Ascent.Platform.Saves;
using Ascent.Screens;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;

namespace Ascent.Desktop;

/// <summary>
/// The game's window: a resizable MonoGame window that steps the session at 60 Hz, feeds it live input and draws
/// the world and the UI canvas, portrait and letterboxed in a tall window, landscape in a wide one. Frames where nothing changed are not drawn at all.
/// </summary>
public sealed class AscentGame : Game
{
    public const string Title = "岚阙 Ascent";

    /// <summary>Outside the canvas.</summary>
    public static readonly XColor BarColor = new(8, 7, 12);

    /// <summary>The canvas behind the world, the ink of the tower's night.</summary>
    public static readonly XColor CanvasColor = new(20, 16, 28);

    // Set by Setup, which the constructors share (so not readonly).
    private GameSession _session = null!;
    private GraphicsDeviceManager _graphics = null!;
    private DesktopInput _input = null!;
    private SdlWindowEvents _windowEvents = null!;
    private readonly PictureLog? _pictures = PictureLog.FromEnvironment();
    private int _stepsSincePicture;
    private readonly StopSignals _signals = new();
    private readonly WorldRenderer _world = new();
    private IAudioBackend _audio = null!;
    private SpriteBatch? _batch;
    private TextureCache? _textures;
    private Texture2D? _pixel;
    private FontSystem? _fonts;
    private UiRenderer? _ui;
    private Letterbox _box;
    private float _glyphsWarmedAt = -1;
    private long _relayoutFrame;

    /// <summary>Frames a new window size must hold before every text's glyphs are rasterised for it ahead of time.</summary>
    private const int WarmAfterResizeFrames = 8;

    private const int RedrawsAfterResize = 10;

    private FrameScheduler _scheduler = null!;
    private long _framesDrawn;
    private bool _needsRedraw = true;
    private int _redrawsAfterResize;
    private bool _finishing;
    private bool _firstFrameLogged;
    private bool _uiFailed;
    private bool _fullscreen;
    private bool _fullscreenAsked;
    private bool _applyingSize;
    private Rectangle _windowedBounds;
    private Point? _rememberedPlace;
    private bool _rememberedFullscreen;
    private SaveFileStore _settings = null!;
    private long _checkRealSizeAtFrame = RealSizeCheckDelay;

    /// <summary>Frames after a size change before the window's real size is checked (a window manager takes a moment).</summary>
    private const int RealSizeCheckDelay = 15;

    /// <summary>
    /// A window for a session still being built on a worker. SDL starts and the window opens (in Game's own
    /// constructor) while the scene is made; the window needs only the session's data folder (its remembered
    /// place) before it makes the graphics device. Meanwhile workers open the sound device and the UI font, and
    /// the session's worker begins its first frame (the scene's start-up, which touches no graphics); the window
    /// takes the session when its device is up (<see cref="LoadContent"/>) and runs the rest of that frame. Throws <see cref="SessionCannotStartException"/> when the session
    /// could not start before it had a data folder; a later failure comes out of <c>Run</c>.
    /// </summary>
    public AscentGame(LaunchOptions options, Task<GameSession> starting, Task<string> dataDir)
    {
        StartupTrace.Mark("SDL started");
        try
        {
            dataDir.GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
            // The session stopped before its data folder: its own reason says why.
            starting.GetAwaiter().GetResult();
            throw;
        }
        Setup(options, dataDir.Result);
        var shape = _box.Shape;
        var audio = Task.Run(() =>
        {
            var device = DesktopServices.StartAudio();
            StartupTrace.Mark("audio device (worker)");
            return device;
        });
        var fonts = Task.Run(() =>
        {
            var font = FontLoader.Load(GameSession.ContentOf(options));
            StartupTrace.Mark("font (worker)");
            return font;
        });
        _audioStarting = audio;
        // The first input poll matches our keys and pad buttons to MonoGame's by name (enum reflection, some
        // milliseconds the first time): worked out here, beside the device, rather than in the first update.
        _ = Task.Run(() => InputMap.KeyPairs.Count + InputMap.PadPairs.Count);
        _ready = Task.Run(async () =>
        {
            var session = await starting.ConfigureAwait(false);
            // In the order the window's own thread kept before: the sound device (the first update may start
            // music), the canvas's shape, the font's metrics for the text layout, then the update itself.
            var sound = await audio.ConfigureAwait(false);
            session.AttachAudio(sound);
            session.Engine.SetScreen(shape);
            var font = await fonts.ConfigureAwait(false);
            UiRenderer.MeasureWith(font);
            // A script has every frame's input already: its first frame runs whole. A player's first frame waits
            // for the window's input; only its start (the scene's start-up, building the floor) runs here.
            bool whole = session.ScriptDriven;
            if (whole) session.Step(EngineTime.FixedStep);
            else session.BeginStep(EngineTime.FixedStep);
            StartupTrace.Mark(whole ? "first update (worker)" : "first update begun (worker)");
            return (session, font, sound, whole);
        });
    }

    /// <summary>The sound device being opened on a worker.</summary>
    private readonly Task<IAudioBackend> _audioStarting;

    /// <summary>
    /// The session with its first update begun (or, with a script, run whole), the UI font and the sound device,
    /// made on workers.
    /// </summary>
    private readonly Task<(GameSession Session, FontSystem Fonts, IAudioBackend Audio, bool Stepped)> _ready;

    /// <summary>The first update due was already run whole by the worker that built the session.</summary>
    private bool _firstStepTaken;

    private void Setup(LaunchOptions options, string dataDir)
    {
        // A replay watched at N times the speed runs the same 1/60 s updates, N times as often.
        _scheduler = new FrameScheduler(new RealFrameClock(), EngineTime.FixedStep / options.Speed);
        // Made here, not as a field initialiser: those run before Game's constructor has started SDL, whose
        // event watch the input installs.
        _input = new DesktopInput();
        _windowEvents = SdlWindowEvents.Start();
        _graphics = new GraphicsDeviceManager(this)
        {
            // F11 makes a borderless window the size of the screen (see ToggleFullscreen); should anything set
            // IsFullScreen, it must not switch the display's mode either.
            HardwareModeSwitch = false,
            SynchronizeWithVerticalRetrace = true,
            PreferMultiSampling = false,
        };
        var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        var screens = Displays.All();
        // The settings file of the save store, the same one that holds the volumes.
        _settings = new SaveFileStore(dataDir);
        var remembered = WindowMemory.Load(_settings);
        if (remembered != null && screens.Count > 0 && !WindowMemory.IsReachable(remembered, screens))
        {
            Log.Info($"the window's remembered place ({remembered.X}, {remembered.Y}) is on no screen now; it opens centred");
            remembered = null;
        }
        var (w, h) = options.WindowWidth is int ow && options.WindowHeight is int oh ? (ow, oh)
            : remembered != null ? (remembered.Width, remembered.Height)
            : WindowSize.Initial(display.Width, display.Height);
        var (hw, hh) = WindowSize.HoldToDisplay(w, h, display.Width, display.Height);
        if ((hw, hh) != (w, h)) Log.Warning($"a {w}x{h} window does not fit the {display.Width}x{display.Height} display; opening it at {hw}x{hh}");
        (w, h) = (hw, hh);
        _graphics.PreferredBackBufferWidth = w;
        _graphics.PreferredBackBufferHeight = h;
        _windowedBounds = new Rectangle(remembered?.X ?? 0, remembered?.Y ?? 0, w, h);
        _box = Letterbox.Fit(w, h);
        _rememberedPlace = remembered != null ? new Point(remembered.X, remembered.Y) : null;
        // A size asked on the command line is a window of that size, not the screen.
        _rememberedFullscreen = remembered?.Fullscreen == true && options.WindowWidth == null;

        // One clock paces the loop: ours (see FrameScheduler). MonoGame's fixed step on top of it would run
        // several updates after a late frame and our sleep would then sleep them all away again.
        IsFixedTimeStep = false;
        // MonoGame naps 20 ms per tick while the window has no focus, which would halve the frame rate of a
        // window left in the background; the scheduler's sleep is the only one.
        InactiveSleepTime = TimeSpan.Zero;
        IsMouseVisible = true;
        Window.Title = Title;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnClientSizeChanged;
        Window.TextInput += _input.OnTextInput;
        Window.KeyDown += _input.OnKeyDown;
        Window.KeyUp += _input.OnKeyUp;
        _input.FullscreenKeyPressed += () => _fullscreenAsked = true;
        Activated += (_, _) => _needsRedraw = true;
        // Keys held when the focus went will never send their release to us: let go of everything.
        Deactivated += (_, _) =>
        {
            _input.Forget();
            _session?.Input.ReleaseAll();
        };
        StartupTrace.Mark("window settings");
    }

    /// <summary>The session is the window's from now on (its first frame begun, or with a script run).</summary>
    private void Attach(GameSession session, IAudioBackend audio)
    {
        _session = session;
        _audio = audio;
        _session.Engine.QuitRequested += Exit;
        // A new scene brings new texts: rasterise their characters before its first frame is drawn.
        _session.Engine.SceneLoaded += _ => _glyphsWarmedAt = -1;
        // A scripted run in the window ends as a headless one does: a little after the script's last event.
        var options = session.Options;
        if (_session.ScriptDriven && options.Frames == null)
            options.Frames = (int)Math.Min(int.MaxValue, _session.ScriptLastFrame + HeadlessHost.AfterScriptFrames);
    }

    public GameSession Session => _session;

    /// <summary>Frames drawn so far (most frames of a still screen are not drawn at all).</summary>
    public long FramesDrawn => _framesDrawn;

    protected override void Initialize()
    {
        base.Initialize();
        // Only now: creating the graphics device centres the window again.
        if (_rememberedPlace is Point place) Window.Position = place;
        // Closed in fullscreen, opened in fullscreen: over the screen the remembered window is on.
        if (_rememberedFullscreen) _fullscreenAsked = true;
    }

    protected override void LoadContent()
    {
        StartupTrace.Mark("graphics device");
        _batch = new SpriteBatch(GraphicsDevice);
        _textures = new TextureCache(GraphicsDevice);
        _pixel = new Texture2D(GraphicsDevice, 1, 1);
        _pixel.SetData(new[] { XColor.White });
        // The sprite batch's first use makes its shaders (Mesa compiles them then, some 10 ms): done here, while
        // the worker still builds the first frame, with a clear pixel outside the window that the first picture's
        // clearing covers anyway, rather than by the glyph warm-up on the way to the first picture.
        _batch.Begin();
        _batch.Draw(_pixel, new Rectangle(-16, -16, 1, 1), XColor.Transparent);
        _batch.End();
        StartupTrace.Mark("renderers");
        // A session that could not start says why from here, out of Run.
        var (session, fonts, audio, stepped) = _ready.GetAwaiter().GetResult();
        StartupTrace.Mark("session taken");
        Attach(session, audio);
        _firstStepTaken = stepped;
        _fonts = fonts;
        WindowIcon.Apply(Window.Handle, _session.Engine.Assets);
        _ui = new UiRenderer(GraphicsDevice, _fonts, _textures.Get);
        Relayout();
        StartupTrace.Mark("window icon and UI");
    }

    protected override void UnloadContent()
    {
        _ui?.Dispose();
        _textures?.Dispose();
        _pixel?.Dispose();
        _fonts?.Dispose();
        _batch?.Dispose();
        base.UnloadContent();
    }

    /// <summary>
    /// One turn of the loop: the updates the scheduler says are due (one on time, a few after a late turn, none
    /// when early), each with its own input, then a picture if anything changed, then a sleep until the next
    /// update is due.
    /// </summary>
    protected override void Update(GameTime gameTime)
    {
        if (_fullscreenAsked)
        {
            _fullscreenAsked = false;
            ToggleFullscreen();
        }
        if (SdlWindowEvents.TakeLost())
        {
            // Uncovered, shown again or focused: what is on the screen may not be our picture any more.
            Log.Info("the window was shown, uncovered or focused: drawing it again");
            _needsRedraw = true;
            _redrawsAfterResize = Math.Max(_redrawsAfterResize, 1);
        }
        if (_checkRealSizeAtFrame >= 0 && _session.Frame >= _checkRealSizeAtFrame)
        {
            _checkRealSizeAtFrame = -1;
            FitToRealSize();
        }
        if (!_finishing && _signals.Received is { } signal)
        {
            Log.Info($"stopped by {signal} at frame {_session.Frame}: the window ends as a close does");
            _finishing = true;
            Exit();
        }
        int steps = _finishing ? 0 : _scheduler.TakeDueSteps();
        for (int i = 0; i < steps && !_finishing; i++)
        {
            if (_firstStepTaken)
            {
                // The script's first frame ran on the worker that built the session.
                _firstStepTaken = false;
            }
            else
            {
                if (!_session.ScriptDriven) _input.Poll(_session.Input, _box, IsActive);
                _session.Step(EngineTime.FixedStep);
            }
            _audio.Update(EngineTime.FixedStep);
            if (_session.IsFinished) _finishing = true;
        }
        base.Update(gameTime);
        _stepsSincePicture += steps;
        if (!_finishing && !_needsRedraw && !_session.Engine.IsDirty)
        {
            // Updates that changed nothing on screen: no picture for them.
            if (_stepsSincePicture > 0) _pictures?.Turn(_session.Frame, _stepsSincePicture, drawn: false);
            _stepsSincePicture = 0;
            SuppressDraw();
            _scheduler.WaitForNextStep();
        }
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (_framesDrawn == 1)
        {
            StartupTrace.Report("first frame drawn");
            StartupGate.Release();
        }
        // Sleep after the picture is shown, so the next update starts with the freshest input.
        if (!_finishing) _scheduler.WaitForNextStep();
    }

    protected override void Draw(GameTime gameTime)
    {
        var engine = _session.Engine;
        if (_framesDrawn == 0) StartupTrace.Mark("update loop");
        // While the window is being dragged to new sizes, the glyphs of each passing size come as they are drawn;
        // the whole tree is warmed once the size has held for a moment (or for a new scene).
        bool settled = _glyphsWarmedAt < 0 || _session.Frame - _relayoutFrame >= WarmAfterResizeFrames;
        if (_box.Scale != _glyphsWarmedAt && _fonts != null && settled)
        {
            // Texts come at the canvas scale's pixel sizes: a new scale means new glyphs.
            _glyphsWarmedAt = _box.Scale;
            GlyphWarmer.Warm(_batch!, _fonts, engine, _box.Scale);
            StartupTrace.Mark("glyphs rasterised");
        }
        GraphicsDevice.Clear(BarColor);
        _world.Draw(_batch!, engine, _box, _textures!, _pixel!, CanvasColor);
        DrawUi(engine);
        engine.ClearDirty();
        _needsRedraw = _redrawsAfterResize > 0;
        if (_redrawsAfterResize > 0) _redrawsAfterResize--;
        _framesDrawn++;
        _pictures?.Turn(_session.Frame, _stepsSincePicture, drawn: true);
        _stepsSincePicture = 0;

        if (!_firstFrameLogged)
        {
            _firstFrameLogged = true;
            // The trace's clock knows the process's start already; asking the system again costs the first frame.
            Log.Info($"first frame drawn after {StartupTrace.Now:0} ms ({_world.LastDrawCount} world pictures, window {_box.WindowWidth}x{_box.WindowHeight}, {(_box.Landscape ? "landscape" : "portrait")}, scale {_box.Scale:0.###})");
        }
        if (_finishing)
        {
            Log.Info($"window drew {_framesDrawn} of {_session.Frame} frames ({_scheduler.DroppedSeconds:0.###} s of stalls dropped)");
            if (_session.Options.Screenshot is string file) Screenshot.Save(GraphicsDevice, file);
            Exit();
        }
        base.Draw(gameTime);
    }

    private void DrawUi(Engine engine)
    {
        if (_ui == null || _uiFailed) return;
        var m = _box.CanvasToWindowMatrix;
        var matrix = new Matrix(m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44);
        try
        {
            _ui.Draw(_batch!, engine, matrix, _box.Scale);
        }
        catch (Exception e)
        {
            // A broken UI must not take the world down with it; one report is enough.
            _uiFailed = true;
            Log.Error($"the UI cannot be drawn and is switched off: {e}");
            try
            {
                _batch!.End();
            }
            catch (InvalidOperationException)
            {
                // The batch was not open.
            }
        }
    }

    /// <summary>
    /// F11: a borderless window over the whole screen the window is on, and back. It needs no window manager
    /// (Xvfb has none, and a fullscreen request there changes nothing), and a window manager treats a
    /// borderless screen-sized window as fullscreen. What the window really got is then checked with the X
    /// server and drawn for, whatever was asked.
    /// </summary>
    private void ToggleFullscreen()
    {
        _applyingSize = true;
        if (_fullscreen)
        {
            _fullscreen = false;
            Window.IsBorderless = false;
            ResizeTo(_windowedBounds.Width, _windowedBounds.Height);
            Window.Position = _windowedBounds.Location;
        }
        else
        {
            var c = Window.ClientBounds;
            _windowedBounds = new Rectangle(Window.Position, new Point(c.Width, c.Height));
            var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            var screen = Displays.Of(Window.Handle) ?? (0, 0, display.Width, display.Height);
            _fullscreen = true;
            Window.IsBorderless = true;
            Window.Position = new Point(screen.X, screen.Y);
            ResizeTo(screen.Width, screen.Height);
        }
        _applyingSize = false;
        _checkRealSizeAtFrame = _session.Frame + RealSizeCheckDelay;
        Relayout();
        Log.Info($"fullscreen {(_fullscreen ? "on" : "off")}: {_box.WindowWidth}x{_box.WindowHeight}");
    }

    private void ResizeTo(int width, int height)
    {
        _graphics.PreferredBackBufferWidth = width;
        _graphics.PreferredBackBufferHeight = height;
        _graphics.ApplyChanges();
    }

    /// <summary>
    /// The window may have kept another size than asked (a window manager's rules, a screen that is smaller):
    /// a moment after a change, draw for the drawable it really has, as the X server reports it; SDL only
    /// knows what it asked for.
    /// </summary>
    private void FitToRealSize()
    {
        var real = Displays.RealDrawableSize(Window.Handle);
        if (real is not var (rw, rh) || rw <= 0 || rh <= 0) return;
        var pp = GraphicsDevice.PresentationParameters;
        if (rw == pp.BackBufferWidth && rh == pp.BackBufferHeight) return;
        Log.Warning($"the window is {rw}x{rh}, not the {pp.BackBufferWidth}x{pp.BackBufferHeight} asked for; drawing for {rw}x{rh}");
        _applyingSize = true;
        ResizeTo(rw, rh);
        _applyingSize = false;
        Relayout();
    }

    /// <summary>
    /// Remembers the window for the next run: its place and size as a window (while fullscreen, the window it
    /// came from) and whether it covered the screen. A run with a size from the command line keeps nothing.
    /// </summary>
    private void RememberPlace()
    {
        var place = _fullscreen ? _windowedBounds : new Rectangle(Window.Position, new Point(Window.ClientBounds.Width, Window.ClientBounds.Height));
        if (place.Width <= 0 || place.Height <= 0 || _session.Options.WindowWidth != null) return;
        WindowMemory.Save(_settings, new WindowSetting(place.X, place.Y, place.Width, place.Height, _fullscreen));
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // The window's close (its title bar, Alt+F4) while a game is on the board asks first: the request goes
        // to the game as the next frame's input, so the recording keeps it. The game's own quit, the end of a
        // scripted or counted run (a replay included: none of the player's play is at stake), and a second close
        // while the question is open close at once.
        if (!_finishing && !_session.ScriptDriven && LeaveConfirm.WouldAsk(_session.Engine))
        {
            args.Cancel = true;
            _session.Input.RequestClose();
            _needsRedraw = true;
            return;
        }
        RememberPlace();
        base.OnExiting(sender, args);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // A window that failed before it took its session lets the worker finish with it first (the session
            // is then ended by whoever started it); what went wrong there is the session's to say.
            foreach (var work in new Task[] { _ready, _audioStarting })
            {
                try
                {
                    work.Wait();
                }
                catch (AggregateException)
                {
                    // Said where the session is taken (SessionCannotStartException), or not wanted any more.
                }
            }
            _input.Dispose();
            _windowEvents.Dispose();
            _pictures?.Dispose();
            _signals.Dispose();
        }
        base.Dispose(disposing);
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (_applyingSize) return;
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        if (bounds.Width != _graphics.PreferredBackBufferWidth || bounds.Height != _graphics.PreferredBackBufferHeight)
        {
            _applyingSize = true;
            _graphics.PreferredBackBufferWidth = bounds.Width;
            _graphics.PreferredBackBufferHeight = bounds.Height;
            _graphics.ApplyChanges();
            _applyingSize = false;
        }
        Relayout();
    }

    private void Relayout()
    {
        var pp = GraphicsDevice.PresentationParameters;
        var was = _box;
        _box = Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight);
        _relayoutFrame = _session.Frame;
        // The canvas takes the window's shape within this frame: a wide window lays the screens out for it.
        _session.Engine.SetScreen(_box.Shape);
        if (was.Landscape != _box.Landscape) Log.Info($"layout: {_box.Shape}");
        _needsRedraw = true;
        // The GL drawable follows a new window size a little after the window does (Mesa's software drawable
        // under Xvfb takes a frame or two): draw a few more pictures, or a still screen stays cut at the old size.
        _redrawsAfterResize = RedrawsAfterResize;
    }
}
