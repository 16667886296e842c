using System.Numerics;
using Ascent.Core;
using Ascent.Desktop.Rendering;
using Ascent.Platform;
using Ascent.Tools.Gallery;
using Ascent.World;

namespace Ascent.Tools.Render;

/// <summary>
/// Draws floors the way the window does: the play scene is started headless on a throw-away data folder, the floor
/// is built by the floor manager, and every sprite and tile of the world is placed by the window's own placement
/// and drawing order, then painted on the CPU (point-sampled, alpha-blended) and cropped to the board.
/// </summary>
public sealed class FloorPicture : IDisposable
{
    private readonly Engine _engine;
    private readonly string _dataDir;
    private readonly WorldRenderer _order = new();

    /// <summary>Window pixels of one board cell: 48 is the default 540 × 960 window.</summary>
    public int CellPixels { get; }

    public FloorPicture(ContentPaths content, int cellPixels = 48)
    {
        CellPixels = cellPixels;
        _dataDir = Path.Combine(Path.GetTempPath(), "ascent-render-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDir);
        Log.ToConsole = false;
        _engine = new Engine(content, new AppInfo(_dataDir));
        GameBoot.Configure(_engine);
        _engine.LoadSceneNow("MainScene");
        Step(2);
    }

    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _engine.Frame(EngineTime.FixedStep);
            _engine.Input.EndFrame();
        }
    }

    /// <summary>The floor numbers whose templates exist, lowest first.</summary>
    public static List<int> Floors(ContentPaths content)
    {
        var dir = Path.Combine(content.Root, "Prefabs", "Floors");
        var found = new List<int>();
        if (!Directory.Exists(dir)) return found;
        foreach (var file in Directory.EnumerateFiles(dir, "Floor_*.yaml"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (int.TryParse(name.AsSpan("Floor_".Length), out int n) && n >= 0) found.Add(n);
        }
        found.Sort();
        return found;
    }

    /// <summary>Builds floor <paramref name="floor"/> and paints its board; null (with the reason logged) when it cannot be built.</summary>
    public Canvas? Draw(int floor, bool withHero = false)
    {
        if (!MapManager.HasInstance) return null;
        var map = MapManager.Instance;
        if (!map.LoadMap(floor, new GridCoord(5, 0))) return null;
        Step(2);
        var hero = map.curMap?.Find("Player");
        bool heroWasActive = hero?.ActiveSelf ?? false;
        if (hero != null && !withHero) hero.SetActive(false);
        try
        {
            return Paint();
        }
        finally
        {
            if (hero != null && !withHero) hero.SetActive(heroWasActive);
        }
    }

    private Canvas Paint()
    {
        var camera = _engine.MainCamera;
        // A virtual window whose canvas scale gives the wanted cell size (a cell is 96 canvas pixels).
        float scale = CellPixels / 96f;
        int windowW = (int)MathF.Round(Ascent.Platform.UI.Canvas.ReferenceWidth * scale), windowH = (int)MathF.Round(Ascent.Platform.UI.Canvas.ReferenceHeight * scale);
        var box = new Letterbox(scale, 0, 0, windowW, windowH);
        // The board: cell (0, 0) bottom-left to (10, 10) top-right, one world unit a cell.
        var min = Utils.GridToXY(new GridCoord(0, 0)) - new Vector2(0.5f, 0.5f);
        var board = WorldPlacement.ToWindow(min, new Vector2(GameDefine.MaxX, GameDefine.MaxY), camera, box);
        var canvas = new Canvas(board.Width, board.Height);
        canvas.Fill(0, 0, board.Width, board.Height, 0x101018);
        foreach (var renderer in _order.Collect(_engine))
        {
            if (renderer is SpriteRenderer sr && sr.sprite != null)
            {
                var obj = sr.GameObject;
                var s = obj.LossyScale;
                var (wmin, size) = WorldPlacement.SpriteWorldRect(sr.sprite, obj.Position, s);
                var dest = WorldPlacement.ToWindow(wmin, size, camera, box);
                Blit(canvas, sr.sprite, dest, board, sr.color, sr.flipX ^ (s.X < 0), s.Y < 0);
            }
            else if (renderer is TileMap tiles)
            {
                var obj = tiles.GameObject;
                var position = obj.Position;
                var s = obj.LossyScale;
                // In the window's own row order, so a tall tile overlaps the row above it as it does there.
                foreach (var (x, y, name) in _order.RowsOf(tiles))
                {
                    var sprite = tiles.SpriteOf(name);
                    if (sprite == null) continue;
                    var (wmin, size) = WorldPlacement.TileWorldRect(sprite, position, s, x, y);
                    Blit(canvas, sprite, WorldPlacement.ToWindow(wmin, size, camera, box), board, tiles.color, false, false);
                }
            }
        }
        return canvas;
    }

    /// <summary>Nearest-neighbour scaled copy of one sprite frame into <paramref name="dest"/> (window pixels), tinted, alpha-blended.</summary>
    private static void Blit(Canvas canvas, Sprite sprite, PixelRect dest, PixelRect board, Platform.Color tint, bool flipX, bool flipY)
    {
        if (dest.Width <= 0 || dest.Height <= 0 || tint.A <= 0) return;
        var tex = sprite.Texture;
        var r = sprite.Rect;
        for (int dy = 0; dy < dest.Height; dy++)
        {
            int y = dest.Y + dy - board.Y;
            if (y < 0 || y >= canvas.Height) continue;
            int sy = Math.Min(r.Height - 1, dy * r.Height / dest.Height);
            if (flipY) sy = r.Height - 1 - sy;
            for (int dx = 0; dx < dest.Width; dx++)
            {
                int x = dest.X + dx - board.X;
                if (x < 0 || x >= canvas.Width) continue;
                int sx = Math.Min(r.Width - 1, dx * r.Width / dest.Width);
                if (flipX) sx = r.Width - 1 - sx;
                int src = ((r.Y + sy) * tex.Width + r.X + sx) * 4;
                float a = tex.Rgba[src + 3] / 255f * Math.Clamp(tint.A, 0f, 1f);
                if (a <= 0) continue;
                canvas.BlendPixel(x, y,
                    tex.Rgba[src] * Math.Clamp(tint.R, 0f, 1f),
                    tex.Rgba[src + 1] * Math.Clamp(tint.G, 0f, 1f),
                    tex.Rgba[src + 2] * Math.Clamp(tint.B, 0f, 1f), a);
            }
        }
    }

    public void Dispose()
    {
        _engine.Shutdown();
        try
        {
            Directory.Delete(_dataDir, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
