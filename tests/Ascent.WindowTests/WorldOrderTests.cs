/*
 * Builds a small object tree in a real engine, asks WorldRenderer.Collect what it would draw, and
 * compares the names in order. Objects that must be left out stand in the same tree, so one
 * expected list checks both the filtering and the sorting.
 */
using Ascent.Desktop.Rendering;
using Ascent.Platform;
using Ascent.Platform.UI;
using Xunit;

namespace Ascent.WindowTests;

/// <summary>Which world renderers draw, and in what order, on a small tree.</summary>
public sealed class WorldOrderTests
{
    private static readonly Sprite Dot = new("dot", new Texture("dot", 1, 1, new byte[4]), new RectI(0, 0, 1, 1));

    /// <summary>
    /// The order goes to the renderer's own sortingOrder, which is separate from the
    /// GameObject.SortingOrder that ranks siblings.
    /// </summary>
    private static SpriteRenderer Sprite(Engine e, string name, GameObject? parent = null, int order = 0)
    {
        var r = e.CreateObject(name, parent).AddComponent<SpriteRenderer>();
        r.sprite = Dot;
        r.sortingOrder = order;
        return r;
    }

    [Fact]
    public void World_draws_by_sorting_order_then_tiles_under_sprites_then_tree_order()
    {
        var e = new Engine(new ContentPaths(Path.GetTempPath()));
        var floor = e.CreateObject("Floor");
        var tiles = floor.AddComponent<TileMap>();
        tiles.SetTile(0, 0, "terrian_0");
        var hero = Sprite(e, "Hero", floor, order: 2);
        var door = Sprite(e, "Door", floor);
        var effect = Sprite(e, "Effect", order: 2);
        var items = e.CreateObject("Items");
        var late = Sprite(e, "Late", items);
        var early = Sprite(e, "Early", items);
        early.GameObject.SortingOrder = -1; // listed second among its siblings, drawn first
        var overlay = e.CreateObject("Overlay").AddComponent<TileMap>();
        overlay.SetTile(1, 1, "mist");
        // Ties with Hero and Effect at 2, so although created after both, it must come first as a
        // tile map.
        overlay.sortingOrder = 2;

        // Not world pictures: an inactive object, a disabled renderer, a sprite-less renderer, the UI.
        Sprite(e, "Asleep").GameObject.SetActive(false);
        Sprite(e, "Off").Enabled = false;
        e.CreateObject("Empty").AddComponent<SpriteRenderer>();
        var ui = e.CreateObject("UIRoot");
        ui.AddComponent<Canvas>();
        Sprite(e, "Label", ui);
        var hiddenUi = e.CreateObject("Hud");
        // Badge's own renderer stays enabled: a canvas keeps its subtree out of the world even
        // when disabled.
        hiddenUi.AddComponent<Canvas>().Enabled = false;
        Sprite(e, "Badge", hiddenUi);

        var drawn = new WorldRenderer().Collect(e).Select(c => c.GameObject.Name);

        // Order 0 gives Floor's tiles, then Door, Early and Late; order 2 gives Overlay's tiles,
        // then Hero and Effect.
        Assert.Equal(new[] { "Floor", "Door", "Early", "Late", "Overlay", "Hero", "Effect" }, drawn);
        e.Shutdown();
    }
}
