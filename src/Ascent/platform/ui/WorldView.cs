using System.Numerics;

namespace Ascent.Platform.UI;

/// <summary>
/// A second camera whose picture is shown inside a UI rectangle: the sprites and tile maps below a source object,
/// as that camera sees them, are mirrored as images of this object (clipped to it). The mirror is built once per
/// source; afterwards each frame only follows the sprites' frames, colours and visibility, without allocating.
/// </summary>
public sealed class WorldView : Component
{
    /// <summary>The camera: its position is the world point at the centre of the rectangle.</summary>
    public readonly Camera camera = new() { ScreenWidth = 1, ScreenHeight = 1 };

    private GameObject? _source;
    private GameObject? _holder;
    private readonly List<Mirror> _mirrors = new();

    private readonly record struct Mirror(SpriteRenderer? Renderer, Image Image);

    /// <summary>The object shown, or none.</summary>
    public GameObject? Source => _source;

    /// <summary>Images in the mirror now (tests read it).</summary>
    public int MirroredCount => _mirrors.Count;

    /// <summary>
    /// Looks at <paramref name="source"/> with the camera centred on <paramref name="center"/>, seeing
    /// <paramref name="halfHeight"/> world units above and below it and as many to the sides as the rectangle's
    /// proportions (<paramref name="aspect"/>, width over height) give.
    /// </summary>
    public void Show(GameObject? source, Vector2 center, float halfHeight, float aspect = 1f)
    {
        Clear();
        _source = source;
        camera.Position = center;
        camera.OrthographicSize = halfHeight;
        camera.ScreenWidth = aspect;
        camera.ScreenHeight = 1;
        if (source == null || source.IsDestroyed) return;
        if (GetComponent<RectMask>() == null) GameObject.AddComponent<RectMask>();
        _holder = Engine.CreateObject("View", GameObject);
        var items = new List<(int order, int layer, int seq, RectF world, Sprite sprite, SpriteRenderer? renderer, Color color)>();
        int seq = 0;
        foreach (var map in source.GetComponentsInChildren<TileMap>(includeInactive: true))
        {
            if (!map.IsActiveAndEnabled) continue;
            var pos = map.GameObject.Position;
            var scale = map.GameObject.LossyScale;
            var cell = new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            foreach (var tile in map.Tiles)
            {
                var sprite = map.SpriteOf(tile.Value);
                if (sprite == null) continue;
                var cellMin = pos + new Vector2(tile.Key.x * cell.X, tile.Key.y * cell.Y);
                var size = sprite.WorldSize * cell;
                var min = cellMin + new Vector2((cell.X - size.X) / 2f, 0);
                items.Add((map.sortingOrder, 0, seq++, new RectF(min.X, min.Y, size.X, size.Y), sprite, null, map.color));
            }
        }
        foreach (var sr in source.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
        {
            if (sr.sprite == null) continue;
            items.Add((sr.sortingOrder, 1, seq++, sr.Bounds, sr.sprite, sr, sr.color));
        }
        items.Sort((a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.layer != b.layer ? a.layer.CompareTo(b.layer) : a.seq.CompareTo(b.seq));
        foreach (var item in items)
        {
            var go = Engine.CreateObject(item.sprite.Name, _holder);
            var rt = RectTransform.Of(go);
            rt.anchorMin = ToView(new Vector2(item.world.X, item.world.Y));
            rt.anchorMax = ToView(new Vector2(item.world.XMax, item.world.YMax));
            rt.sizeDelta = Vector2.Zero;
            var image = go.AddComponent<Image>();
            image.type = ImageType.Simple;
            image.raycastTarget = false;
            image.sprite = item.sprite;
            image.color = item.color;
            if (item.renderer != null) go.SetActive(item.renderer.IsActiveAndEnabled);
            _mirrors.Add(new Mirror(item.renderer, image));
        }
    }

    /// <summary>A world point as a fraction of the rectangle, (0, 0) bottom-left.</summary>
    public Vector2 ToView(Vector2 world)
    {
        var s = camera.WorldToScreen(world);
        return new Vector2(s.X / camera.ScreenWidth, 1f - s.Y / camera.ScreenHeight);
    }

    public void Clear()
    {
        _mirrors.Clear();
        _source = null;
        if (_holder != null) Engine.DestroyImmediate(_holder);
        _holder = null;
    }

    protected internal override void LateUpdate()
    {
        for (int i = 0; i < _mirrors.Count; i++)
        {
            var m = _mirrors[i];
            if (m.Renderer == null || !m.Image.Exists) continue;
            bool shown = m.Renderer.Exists && m.Renderer.IsActiveAndEnabled && m.Renderer.sprite != null;
            if (m.Image.GameObject.ActiveSelf != shown) m.Image.GameObject.SetActive(shown);
            if (!shown) continue;
            m.Image.sprite = m.Renderer.sprite;
            m.Image.color = m.Renderer.color;
        }
    }

    protected internal override void OnDestroy() => _mirrors.Clear();
}
