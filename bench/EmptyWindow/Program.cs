using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Ascent.EmptyWindow;

/// <summary>
/// The least a window of this stack can do: open, draw one line of Chinese with the game's own font and an 11 × 11
/// board of rectangles, and close after a given number of drawn frames. bench/startup.sh sets the game's start-up
/// beside this one's, so what the game spends on top of the stack itself shows as a ratio.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int frames = 1, width = 540, height = 960;
        string? font = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out var f) && f > 0: frames = f; i++; break;
                case "--font" when i + 1 < args.Length: font = args[++i]; break;
                case "--window" when i + 1 < args.Length && ParseSize(args[i + 1], out width, out height): i++; break;
                default:
                    Console.Error.WriteLine($"EmptyWindow: unknown argument '{args[i]}' (--frames N, --font FILE.ttf, --window WxH)");
                    return 2;
            }
        }
        font ??= FindFont();
        if (font == null || !File.Exists(font))
        {
            Console.Error.WriteLine("EmptyWindow: no font (give --font FILE.ttf; the game's is content/Fonts/ascent-ui.ttf)");
            return 2;
        }
        using var game = new ProbeGame(font, frames, width, height);
        game.Run();
        return 0;
    }

    private static bool ParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], out width) && int.TryParse(parts[1], out height) && width > 0 && height > 0;
    }

    /// <summary>content/Fonts/ascent-ui.ttf of the checkout this program was built in.</summary>
    private static string? FindFont()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "Fonts", "ascent-ui.ttf");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>The probe's window, set up the way the game sets its own up (its own clock, vertical sync asked for).</summary>
public sealed class ProbeGame : Game
{
    private const string Line = "岚阙：第一层，勇者登塔";

    private readonly string _fontFile;
    private readonly int _frames;
    private SpriteBatch? _batch;
    private Texture2D? _pixel;
    private FontSystem? _fonts;
    private int _drawn;

    public ProbeGame(string fontFile, int frames, int width, int height)
    {
        _fontFile = fontFile;
        _frames = frames;
        // The manager registers itself with the game, which keeps it alive.
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = true,
            PreferMultiSampling = false,
        };
        IsFixedTimeStep = false;
        InactiveSleepTime = TimeSpan.Zero;
        Window.Title = "EmptyWindow";
    }

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        _pixel = new Texture2D(GraphicsDevice, 1, 1);
        _pixel.SetData(new[] { Color.White });
        _fonts = new FontSystem(new FontSystemSettings { TextureWidth = 1024, TextureHeight = 1024 });
        _fonts.AddFont(File.ReadAllBytes(_fontFile));
    }

    protected override void UnloadContent()
    {
        _fonts?.Dispose();
        _pixel?.Dispose();
        _batch?.Dispose();
        base.UnloadContent();
    }

    protected override void Draw(GameTime gameTime)
    {
        var pp = GraphicsDevice.PresentationParameters;
        int cell = Math.Max(1, Math.Min(pp.BackBufferWidth, pp.BackBufferHeight) / 12);
        int left = (pp.BackBufferWidth - 11 * cell) / 2, top = (pp.BackBufferHeight - 11 * cell) / 2;
        GraphicsDevice.Clear(new Color(8, 7, 12));
        _batch!.Begin(samplerState: SamplerState.PointClamp);
        for (int y = 0; y < 11; y++)
        {
            for (int x = 0; x < 11; x++)
            {
                var shade = (x + y) % 2 == 0 ? new Color(52, 44, 70) : new Color(40, 34, 56);
                _batch.Draw(_pixel!, new Rectangle(left + x * cell, top + y * cell, cell - 1, cell - 1), shade);
            }
        }
        _fonts!.GetFont(Math.Max(14, cell / 2)).DrawText(_batch, Line, new Vector2(left, Math.Max(0, top - cell)), Color.White);
        _batch.End();
        base.Draw(gameTime);
        if (++_drawn >= _frames) Exit();
    }
}
