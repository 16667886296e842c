using System.Numerics;
using Ascent.Core;
using Ascent.Entities;
using Ascent.Movement;
using Ascent.Platform;
using Ascent.Platform.PathFinding;
using Ascent.Platform.UI;
using Ascent.Rules;
using Ascent.World;

namespace Ascent.Screens;

/// <summary>
/// With the mouse over a cell of the board, the route a tap there would walk is marked cell by cell, and where it
/// ends at a monster, a door, a character, an item or stairs a label says what the tap would do: the cost of the
/// fight, the key the door takes, the gain, the floor the stairs lead to. Nothing shows while the hero walks, while something holds the hero (a box, a
/// screen, a fight, a story block) or while the pointer is pressed. It asks the route finder and the fight's rules
/// the same questions a tap would, changes nothing, and works again only when the cell, the hero or the floor
/// changed, so a still pointer costs a comparison a frame.
/// </summary>
public sealed class HoverPreview : Component
{
    public string tipTemplate = "Prefabs/UI/Main/PreviewTip";

    /// <summary>The marks' colours: the walk, and the cell where the tap acts.</summary>
    public Color stepColor = new(1f, 0.9f, 0.45f, 0.7f);
    public Color endColor = new(1f, 0.45f, 0.3f, 0.45f);

    /// <summary>The cells the preview marks now (the walk, then the cell acted on), for tests and the state dump.</summary>
    public IReadOnlyList<GridCoord> Cells => _cells;

    /// <summary>What the tap would do at the end of the walk ("" when it only walks).</summary>
    public string Action { get; private set; } = "";

    private readonly List<GridCoord> _cells = new();
    private readonly List<GameObject> _marks = new();
    private GameObject? _holder;
    private GameObject? _tip;
    private Text? _tipText;
    private Key? _shown;

    /// <summary>Everything the preview depends on; the same key means the same picture.</summary>
    private readonly record struct Key(GridCoord Target, GridCoord Hero, int Refresh, int Hp, int Atk, int Def, int Keys, Vector2 Camera);

    /// <summary>The process-wide instance of the play screen, if one is up (the state dump reads it).</summary>
    public static HoverPreview? Find(Engine engine) => engine.FindAll<HoverPreview>().FirstOrDefault();

    protected internal override void Update()
    {
        var key = Current();
        if (key == _shown) return;
        _shown = key;
        if (key is { } k) Show(k);
        else Clear();
    }

    /// <summary>What the pointer is over now, or null when no preview belongs on screen.</summary>
    private Key? Current()
    {
        var input = Engine.Input;
        if (input.PointerHeld || !MapManager.HasInstance) return null;
        if (GameManager.HasInstance && !GameManager.Instance.playerCanMove) return null;
        var map = MapManager.Instance;
        var grid = map.tilemapManager;
        var hero = map.Player;
        if (grid?.wallTilemap == null || hero == null || !grid.IsReady) return null;
        if (hero.state is MoveableObjectState.FollowingPath or MoveableObjectState.AwaitingPath) return null;
        // The same test as a tap: a control over the board takes the pointer.
        var es = EventSystem.Of(Engine);
        if (es.Raycast(Canvas.PointerToCanvas(input.PointerPosition))?.GetComponentInParent<Selectable>() != null) return null;
        var (tx, ty) = grid.wallTilemap.WorldToCell(Engine.MainCamera.ScreenToWorld(input.PointerPosition));
        var cell = Utils.TilePositionToGrid(new TileCell(tx, ty));
        if (!cell.IsOnBoard || grid.GetTile(cell) == null) return null;
        var heroes = PlayerManager.HasInstance ? PlayerManager.Instance : null;
        var bag = BagManager.HasInstance ? BagManager.Instance : null;
        int keys = bag == null ? 0 : bag.GetItem(ItemIds.YellowKey) + bag.GetItem(ItemIds.BlueKey) * 1000 + bag.GetItem(ItemIds.RedKey) * 1000000;
        return new Key(cell, hero.grid, grid.RefreshCount, heroes?.HP ?? 0, heroes?.ATK ?? 0, heroes?.DEF ?? 0, keys,
            Engine.MainCamera.WorldToScreen(Vector2.Zero));
    }

    private void Show(Key key)
    {
        _cells.Clear();
        Action = "";
        var grid = MapManager.Instance.tilemapManager!;
        var hero = MapManager.Instance.Player!;
        var start = grid.NearestIndex(hero.GameObject.Position);
        // A tap searches with the entities weighted heavily (it walks round them where it can); so does the preview.
        var status = grid.FindRoute(start, new CellIndex(key.Target.x, key.Target.y), out var route, influence: 1000);
        if (status != RouteStatus.PathFound || route == null)
        {
            Clear();
            return;
        }
        // With the auto pick-up on, the walk a tap makes has its side trips: the preview shows them too.
        if (Movement.AutoPickup.Enabled) route = Movement.AutoPickup.Extend(route, grid);
        GameObject? actedOn = null;
        for (int i = 1; i < route.Count; i++)
        {
            var index = route[i].Index;
            var cell = new GridCoord(index.X, index.Y);
            var entity = grid.GetGameTile(cell)?.entity;
            _cells.Add(cell);
            if (entity is { IsDestroyed: false } && entity.ActiveInHierarchy && entity.Tag is "Door" or "Monster" or "NPC" or "HiddenWall")
            {
                // The walk stops in front of it and bumps it.
                actedOn = entity;
                break;
            }
            if (i == route.Count - 1 && entity is { IsDestroyed: false, Tag: "Item" } && entity.ActiveInHierarchy) actedOn = entity;
        }
        Action = actedOn == null ? StairsAt(key.Target) : Describe(actedOn);
        Draw(grid, actedOn != null || Action != "");
    }

    /// <summary>What bumping (or stepping onto) an entity would do, as the player reads it.</summary>
    public static string Describe(GameObject entity)
    {
        switch (entity.Tag)
        {
            case "Monster" when entity.GetComponent<Monster>() is { } monster:
            {
                // The same forecast the bump asks before it fights (it reads and changes nothing).
                var fight = BattleManager.HasInstance ? BattleManager.Instance.Forecast(monster) : null;
                var name = monster.monsterName == "" ? monster.Name : monster.monsterName;
                if (fight is not { CanHurt: true } f) return "攻击" + name + "：不可战胜";
                if (!f.Survives) return "攻击" + name + "：损失 " + f.Damage + " 生命，会战死";
                return "攻击" + name + "：损失 " + f.Damage + " 生命";
            }
            case "Door" when entity.GetComponent<Door>() is { } door:
            {
                if (door.eventName != DoorEvents.NEED_ITEM) return "开门";
                int id = door.NeededItemId;
                var item = ItemIds.NameOf(id);
                int owned = BagManager.HasInstance ? BagManager.Instance.GetItem(id) : 0;
                return owned > 0 ? "开门：用掉 1 把" + item + "（剩 " + (owned - 1) + "）" : "开门：没有" + item;
            }
            case "NPC":
                return "交谈";
            case "Item" when entity.GetComponent<Item>() is { } item:
                return "获得" + Gain(item);
            default:
                return "";
        }
    }

    /// <summary>Where the stairs on the walk's last cell lead ("" when there are none).</summary>
    private string StairsAt(GridCoord end)
    {
        if (_cells.Count == 0 || _cells[^1] != end || MapManager.Instance.Find("Stairs") is not { } stairs) return "";
        foreach (var child in stairs.Children)
        {
            if (child.IsDestroyed || !child.ActiveInHierarchy || Utils.XYtoGrid(child.Position) != end) continue;
            if (child.GetComponent<Entities.Stairs>() is { toFloorNum: >= 0 } s) return "前往" + UIMain.FloorLabel(s.toFloorNum);
        }
        return "";
    }

    private static string Gain(Item item)
    {
        var parts = new List<string>();
        if (item.HP > 0) parts.Add("生命+" + item.HP * item.NUM);
        if (item.ATK > 0) parts.Add("攻击+" + item.ATK * item.NUM);
        if (item.DEF > 0) parts.Add("防御+" + item.DEF * item.NUM);
        if (item.GOLD > 0) parts.Add("金币+" + item.GOLD * item.NUM);
        if (item.ITEMID > 0 && ItemIds.NameOf(item.ITEMID) is { Length: > 0 } name) parts.Add(name + (item.NUM > 1 ? "×" + item.NUM : ""));
        if (parts.Count == 0 && item.itemName != "") parts.Add(item.itemName);
        return parts.Count == 0 ? "" : " " + string.Join(" ", parts);
    }

    // ---- drawing ------------------------------------------------------------------------------------------------

    private void Draw(TilemapManager grid, bool endsInAct)
    {
        var holder = Holder();
        float cellPixels = CellPixels();
        for (int i = 0; i < _cells.Count; i++)
        {
            if (i >= _marks.Count) _marks.Add(Mark(holder));
            var mark = _marks[i];
            bool last = i == _cells.Count - 1 && endsInAct;
            var tile = grid.GetGameTile(_cells[i])!;
            var point = Canvas.PointerToCanvas(Engine.MainCamera.WorldToScreen(new Vector2(tile.WorldPosition.X, tile.WorldPosition.Y)));
            var rt = RectTransform.Of(mark);
            rt.anchoredPosition = point;
            bool end = i == _cells.Count - 1;
            float size = last ? cellPixels * 0.9f : end ? cellPixels * 0.5f : cellPixels * 0.32f;
            rt.sizeDelta = new Vector2(size, size);
            mark.GetComponent<Image>()!.color = last ? endColor : stepColor;
            mark.SetActive(true);
        }
        for (int i = _cells.Count; i < _marks.Count; i++) _marks[i].SetActive(false);
        ShowTip(grid);
    }

    private void ShowTip(TilemapManager grid)
    {
        if (Action == "" || _cells.Count == 0)
        {
            _tip?.SetActive(false);
            return;
        }
        if (_tip == null || _tip.IsDestroyed)
        {
            _tip = Engine.Instantiate(tipTemplate, Holder());
            _tipText = _tip?.Find("Text")?.GetComponent<Text>();
            if (_tip == null) return;
        }
        if (_tipText != null) _tipText.text = Action;
        var tile = grid.GetGameTile(_cells[^1])!;
        var point = Canvas.PointerToCanvas(Engine.MainCamera.WorldToScreen(new Vector2(tile.WorldPosition.X, tile.WorldPosition.Y)));
        var rt = RectTransform.Of(_tip);
        float half = rt.sizeDelta.X / 2;
        float lift = CellPixels() * 0.6f;
        float y = point.Y + lift;
        if (y + rt.sizeDelta.Y > Engine.Screen.Height) y = point.Y - lift - rt.sizeDelta.Y;
        rt.anchoredPosition = new Vector2(Math.Clamp(point.X, half, Engine.Screen.Width - half), y);
        _tip.SetActive(true);
    }

    /// <summary>One board cell in canvas pixels, through the camera (96 in the portrait layout).</summary>
    private float CellPixels()
    {
        var cam = Engine.MainCamera;
        return MathF.Abs(cam.WorldToScreen(Vector2.UnitX).X - cam.WorldToScreen(Vector2.Zero).X);
    }

    /// <summary>The marks' layer: over the board, under the badges, the pad and every screen.</summary>
    private GameObject Holder()
    {
        if (_holder is { IsDestroyed: false }) return _holder;
        var ui = UIManager.HasInstance ? UIManager.Instance!.GameObject : GameObject;
        _holder = Engine.CreateObject("RoutePreview", ui);
        RectTransform.Of(_holder).anchor = AnchorPreset.Stretch;
        var badges = ui.Find("MonstersCost");
        var pad = ui.Find("Controller");
        var below = badges != null && badges.Parent == ui ? badges : pad != null && pad.Parent == ui ? pad : null;
        _holder.SiblingIndex = below?.SiblingIndex ?? 0;
        return _holder;
    }

    private GameObject Mark(GameObject holder)
    {
        var mark = Engine.CreateObject("Step", holder);
        var rt = RectTransform.Of(mark);
        rt.anchor = AnchorPreset.BottomLeft;
        rt.pivot = new Vector2(0.5f, 0.5f);
        var image = mark.AddComponent<Image>();
        image.raycastTarget = false;
        return mark;
    }

    private void Clear()
    {
        _cells.Clear();
        Action = "";
        foreach (var m in _marks) m.SetActive(false);
        _tip?.SetActive(false);
    }

    protected internal override void OnDestroy()
    {
        if (_holder is { IsDestroyed: false }) Engine.Destroy(_holder);
    }
}
