using System.Runtime.CompilerServices;
using Ascent.Platform;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using PColor = Ascent.Platform.Color;
using XColor = Microsoft.Xna.Framework.Color;

namespace Ascent.Desktop.Rendering;

/// <summary>
/// Draws the world layer: every active sprite renderer and tile map outside the UI canvas, through the main camera
/// and the letterbox, point-sampled. Order: the renderer's sorting order, tile maps under sprites at the same
/// order, then the tree order (siblings ordered by their own sorting order).
/// </summary>
public sealed class WorldRenderer
{
    private readonly List<Item> _items = new();
    private readonly ConditionalWeakTable<TileMap, TileRows> _tileRows = new();
    private readonly RasterizerState _clipToCanvas = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private int _sequence;

    private readonly record struct Item(int Order, int Layer, int Sequence, Component Renderer);

    private const int TileLayer = 0;
    private const int SpriteLayer = 1;

    private static readonly Comparison<Item> DrawOrder = (a, b) =>
    {
        int c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        c = a.Layer.CompareTo(b.Layer);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };

    /// <summary>Sprites and tiles drawn by the last <see cref="Draw"/>, for the start-up log.</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>The renderers in the order they draw, without drawing them.</summary>
    public IReadOnlyList<Component> Collect(Engine engine)
    {
        CollectItems(engine);
        return _items.Select(i => i.Renderer).ToArray();
    }

    private void CollectItems(Engine engine)
    {
        _items.Clear();
        _sequence = 0;
        foreach (var root in engine.Roots)
        {
            if (root.IsDestroyed || !root.ActiveInHierarchy || UiRoots.IsUiRoot(root)) continue;
            Visit(root);
        }
        _items.Sort(DrawOrder);
    }

    public void Draw(SpriteBatch batch, Engine engine, Letterbox box, TextureCache textures, Texture2D pixel, XColor canvasBackground)
    {
        CollectItems(engine);
        var device = batch.GraphicsDevice;
        var oldScissor = device.ScissorRectangle;
        device.ScissorRectangle = new Rectangle(box.OffsetX, box.OffsetY, box.Width, box.Height);
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, _clipToCanvas);
        batch.Draw(pixel, new Rectangle(box.OffsetX, box.OffsetY, box.Width, box.Height), canvasBackground);
        int drawn = 0;
        var camera = engine.MainCamera;
        foreach (var item in _items)
        {
            if (item.Renderer is SpriteRenderer sr) drawn += DrawSprite(batch, sr, camera, box, textures);
            else if (item.Renderer is TileMap map) drawn += DrawTiles(batch, map, camera, box, textures);
        }
        batch.End();
        device.ScissorRectangle = oldScissor;
        LastDrawCount = drawn;
    }

    private void Visit(GameObject o)
    {
        foreach (var c in o.Components)
        {
            if (c is SpriteRenderer sr && sr.IsActiveAndEnabled && sr.sprite != null)
                _items.Add(new Item(sr.sortingOrder, SpriteLayer, _sequence++, sr));
            else if (c is TileMap map && map.IsActiveAndEnabled && map.Count > 0)
                _items.Add(new Item(map.sortingOrder, TileLayer, _sequence++, map));
        }
        var children = o.Children;
        if (children.Count == 0) return;
        bool sameOrder = true;
        for (int i = 1; i < children.Count && sameOrder; i++) sameOrder = children[i].SortingOrder == children[0].SortingOrder;
        if (sameOrder)
        {
            for (int i = 0; i < children.Count; i++) VisitChild(children[i]);
            return;
        }
        // Siblings draw in their own sorting order; OrderBy is stable, so the tree order holds among equals.
        foreach (var child in children.OrderBy(c => c.SortingOrder).ToArray()) VisitChild(child);
    }

    private void VisitChild(GameObject child)
    {
        if (!child.IsDestroyed && child.ActiveInHierarchy) Visit(child);
    }

    private static int DrawSprite(SpriteBatch batch, SpriteRenderer sr, Camera camera, Letterbox box, TextureCache textures)
    {
        var sprite = sr.sprite!;
        var tint = Premultiplied(sr.color);
        if (tint.A == 0) return 0;
        var obj = sr.GameObject;
        var scale = obj.LossyScale;
        var (min, size) = WorldPlacement.SpriteWorldRect(sprite, obj.Position, scale);
        var dest = WorldPlacement.ToWindow(min, size, camera, box);
        if (!WorldPlacement.IsVisible(dest, box)) return 0;
        var effects = SpriteEffects.None;
        if (sr.flipX ^ (scale.X < 0)) effects |= SpriteEffects.FlipHorizontally;
        if (scale.Y < 0) effects |= SpriteEffects.FlipVertically;
        batch.Draw(textures.Get(sprite.Texture), ToXna(dest), Source(sprite), tint, 0f, Vector2.Zero, effects, 0f);
        return 1;
    }

    private int DrawTiles(SpriteBatch batch, TileMap map, Camera camera, Letterbox box, TextureCache textures)
    {
        var tint = Premultiplied(map.color);
        if (tint.A == 0) return 0;
        var obj = map.GameObject;
        var position = obj.Position;
        var scale = obj.LossyScale;
        int drawn = 0;
        foreach (var (x, y, name) in RowsOf(map))
        {
            var sprite = map.SpriteOf(name);
            if (sprite == null) continue;
            var (min, size) = WorldPlacement.TileWorldRect(sprite, position, scale, x, y);
            var dest = WorldPlacement.ToWindow(min, size, camera, box);
            if (!WorldPlacement.IsVisible(dest, box)) continue;
            batch.Draw(textures.Get(sprite.Texture), ToXna(dest), Source(sprite), tint);
            drawn++;
        }
        return drawn;
    }

    /// <summary>
    /// The map's cells from the top row down, so a tile taller than its cell overlaps the row above it and not the
    /// other way round; sorted again only when the map changed.
    /// </summary>
    public (int x, int y, string name)[] RowsOf(TileMap map)
    {
        var rows = _tileRows.GetOrCreateValue(map);
        if (rows.Cells == null || rows.Version != map.Version)
        {
            rows.Cells = map.Tiles.Select(t => (t.Key.x, t.Key.y, t.Value)).OrderByDescending(t => t.y).ThenBy(t => t.x).ToArray();
            rows.Version = map.Version;
        }
        return rows.Cells;
    }

    private sealed class TileRows
    {
        public int Version;
        public (int x, int y, string name)[]? Cells;
    }

    private static Rectangle ToXna(PixelRect r) => new(r.X, r.Y, r.Width, r.Height);

    private static Rectangle Source(Sprite s) => new(s.Rect.X, s.Rect.Y, s.Rect.Width, s.Rect.Height);

    /// <summary>Our straight colour as the premultiplied tint the batch expects.</summary>
    public static XColor Premultiplied(PColor c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new XColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }
}
