using System.Diagnostics;
using Ascent.Desktop.Input;
using Ascent.Desktop.Rendering;
using Ascent.Hosting;
using Ascent.Platform;
using Ascent.Platform.Audio;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using XColor = Microsoft.Xna.Framework.Color;

namespace Ascent.Desktop;

/// <summary>
/// The game's window: a portrait, resizable MonoGame window that steps the session at 60 Hz, feeds it live input
/// and draws the world and the UI canvas letterboxed. Frames where nothing changed are not drawn at all.
/// </summary>
public sealed class AscentGame : Game
{
    public const string Title = "岚阙 Ascent";

    /// <summary>Outside the canvas.</summary>
    public static readonly XColor BarColor = new(8, 7, 12);

    /// <summary>The canvas behind the world, the ink of the tower's night.</summary>
    public static readonly XColor CanvasColor = new(20, 16, 28);

    private readonly GameSession _session;
    private readonly GraphicsDeviceManager _graphics;
    private readonly DesktopInput _input = new();
    private readonly WorldRenderer _world = new();
    private readonly IAudioBackend _audio;
    private SpriteBatch? _batch;
    private TextureCache? _textures;
    private Texture2D? _pixel;
    private FontSystem? _fonts;
    private UiRenderer? _ui;
    private Letterbox _box;
    private float _glyphsWarmedAt = -1;
    private static readonly TimeSpan FrameTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);

    private readonly Stopwatch _pace = Stopwatch.StartNew();
    private TimeSpan _nextFrameAt;
    private long _framesDrawn;
    private bool _needsRedraw = true;
    private bool _finishing;
    private bool _firstFrameLogged;
    private bool _uiFailed;
    private bool _fullscreenKeyHeld;
    private bool _applyingSize;
    private Point _windowedSize;

    public AscentGame(GameSession session)
    {
        _session = session;
        _graphics = new GraphicsDeviceManager(this)
        {
            // Borderless fullscreen at the desktop's own mode: no mode switch, and F11 is instant.
            HardwareModeSwitch = false,
            SynchronizeWithVerticalRetrace = true,
            PreferMultiSampling = false,
        };
        var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        var options = session.Options;
        var (w, h) = options.WindowWidth is int ow && options.WindowHeight is int oh ? (ow, oh) : WindowSize.Initial(display.Width, display.Height);
        _graphics.PreferredBackBufferWidth = w;
        _graphics.PreferredBackBufferHeight = h;
        _windowedSize = new Point(w, h);
        _box = Letterbox.Fit(w, h);

        // VSync means nothing under Xvfb, so the loop keeps its own 60 Hz.
        IsFixedTimeStep = true;
        TargetElapsedTime = FrameTime;
        IsMouseVisible = true;
        Window.Title = Title;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnClientSizeChanged;
        Window.TextInput += _input.OnTextInput;
        Activated += (_, _) => _needsRedraw = true;
        Deactivated += (_, _) => _session.Input.ReleaseAll();
        _session.Engine.QuitRequested += Exit;
        // A new scene brings new texts: rasterise their characters before its first frame is drawn.
        _session.Engine.SceneLoaded += _ => _glyphsWarmedAt = -1;

        _audio = DesktopServices.StartAudio();
        _session.AttachAudio(_audio);
    }

    public GameSession Session => _session;

    /// <summary>Frames drawn so far (most frames of a still screen are not drawn at all).</summary>
    public long FramesDrawn => _framesDrawn;

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        WindowIcon.Apply(Window.Handle, _session.Engine.Assets);
        _textures = new TextureCache(GraphicsDevice);
        _pixel = new Texture2D(GraphicsDevice, 1, 1);
        _pixel.SetData(new[] { XColor.White });
        _fonts = FontLoader.Load(_session.Engine.Content);
        _ui = new UiRenderer(GraphicsDevice, _fonts, _textures.Get);
        Relayout();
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

    protected override void Update(GameTime gameTime)
    {
        var now = _pace.Elapsed;
        // After a stall, start the schedule afresh instead of racing to catch up on it.
        _nextFrameAt = now - _nextFrameAt > FrameTime * 4 ? now + FrameTime : _nextFrameAt + FrameTime;
        float dt = (float)gameTime.ElapsedGameTime.TotalSeconds;
        HandleFullscreenKey();
        if (!_session.ScriptDriven) _input.Poll(_session.Input, _box, IsActive);
        _session.Step(dt);
        _audio.Update(dt);
        if (_session.IsFinished) _finishing = true;
        base.Update(gameTime);
        if (!_finishing && !_needsRedraw && !_session.Engine.IsDirty)
        {
            SuppressDraw();
            WaitForNextFrame();
        }
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        WaitForNextFrame();
    }

    /// <summary>
    /// Sleeps until the next frame is due. MonoGame's fixed step on DesktopGL sleeps in 1 ms naps and then spins
    /// through the last 2 ms of every frame, which keeps a core busy on an idle screen; arriving on time or a
    /// little late lets it go straight to the next update.
    /// </summary>
    private void WaitForNextFrame()
    {
        var wait = _nextFrameAt - _pace.Elapsed;
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
    }

    protected override void Draw(GameTime gameTime)
    {
        var engine = _session.Engine;
        if (_box.Scale != _glyphsWarmedAt && _fonts != null)
        {
            // Texts come at the canvas scale's pixel sizes: a new scale means new glyphs.
            _glyphsWarmedAt = _box.Scale;
            GlyphWarmer.Warm(_batch!, _fonts, engine, _box.Scale);
        }
        GraphicsDevice.Clear(BarColor);
        _world.Draw(_batch!, engine, _box, _textures!, _pixel!, CanvasColor);
        DrawUi(engine);
        engine.ClearDirty();
        _needsRedraw = false;
        _framesDrawn++;

        if (!_firstFrameLogged)
        {
            _firstFrameLogged = true;
            var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
            Log.Info($"first frame drawn after {sinceStart.TotalMilliseconds:0} ms ({_world.LastDrawCount} world pictures, window {_box.WindowWidth}x{_box.WindowHeight}, scale {_box.Scale:0.###})");
        }
        if (_finishing)
        {
            Log.Info($"window drew {_framesDrawn} of {_session.Frame} frames");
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

    private void HandleFullscreenKey()
    {
        bool held = Keyboard.GetState().IsKeyDown(Keys.F11);
        if (held && !_fullscreenKeyHeld) ToggleFullscreen();
        _fullscreenKeyHeld = held;
    }

    private void ToggleFullscreen()
    {
        _applyingSize = true;
        if (_graphics.IsFullScreen)
        {
            _graphics.IsFullScreen = false;
            _graphics.PreferredBackBufferWidth = _windowedSize.X;
            _graphics.PreferredBackBufferHeight = _windowedSize.Y;
        }
        else
        {
            _windowedSize = new Point(Window.ClientBounds.Width, Window.ClientBounds.Height);
            var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            _graphics.IsFullScreen = true;
            _graphics.PreferredBackBufferWidth = display.Width;
            _graphics.PreferredBackBufferHeight = display.Height;
        }
        _graphics.ApplyChanges();
        // Without a window manager (Xvfb) the window does not grow: stay windowed rather than draw for a screen
        // the window does not cover.
        if (_graphics.IsFullScreen && WindowIcon.RealSize(Window.Handle) is var (rw, rh) &&
            (rw != _graphics.PreferredBackBufferWidth || rh != _graphics.PreferredBackBufferHeight))
        {
            _graphics.IsFullScreen = false;
            _graphics.PreferredBackBufferWidth = _windowedSize.X;
            _graphics.PreferredBackBufferHeight = _windowedSize.Y;
            _graphics.ApplyChanges();
            Log.Warning($"fullscreen is not available here (the window stayed {rw}x{rh}); staying in a window");
        }
        // The window may keep another size than asked; draw for the size it really has.
        var bounds = Window.ClientBounds;
        if (bounds.Width > 0 && bounds.Height > 0 &&
            (bounds.Width != _graphics.PreferredBackBufferWidth || bounds.Height != _graphics.PreferredBackBufferHeight))
        {
            _graphics.PreferredBackBufferWidth = bounds.Width;
            _graphics.PreferredBackBufferHeight = bounds.Height;
            _graphics.ApplyChanges();
        }
        _applyingSize = false;
        Relayout();
        Log.Info($"fullscreen {(_graphics.IsFullScreen ? "on" : "off")}: {_box.WindowWidth}x{_box.WindowHeight}");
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
        _box = Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight);
        _needsRedraw = true;
    }
}
