using System.Numerics;
using Ascent.Core;
using Ascent.Entities;
using Ascent.Movement;
using Ascent.Persistence;
using Ascent.Platform;

namespace Ascent.World;

/// <summary>
/// Owns the one floor on screen: builds it from its template, restores its saved state, rebuilds its grid, puts
/// the hero on it and tears the previous floor down, saving on the way. Also the lookups by name below the
/// floor, the fly screen's preview floor, and the damage badges.
/// </summary>
public sealed class MapManager : Component
{
    private static MapManager? _instance;

    private int _curFloorNum;
    private GameObject? _curMap;

    /// <summary>Highest floor reached in this game; only ever raised.</summary>
    public int maxFloorNum;

    public GameObject? snapshotMap;

    public bool hasShowMonsterCost;

    public bool hasGetFlyTools;

    public TilemapManager? tilemapManager;


    public static MapManager Instance => _instance ?? throw new InvalidOperationException("no floor manager in this scene");

    public static bool HasInstance => _instance != null && _instance.Exists && _instance.Engine == Engine.CurrentOrNull;

    public int curFloorNum => _curFloorNum;

    public GameObject? curMap => _curMap;

    /// <summary>Floor loads so far in this scene (the first one writes no automatic save).</summary>
    public int LoadCount { get; private set; }

    /// <summary>The hero on the floor on screen, if there is one.</summary>
    public Player? Player => _curMap?.Find("Player")?.GetComponent<Player>();

    protected internal override void Awake() => _instance = this;

    protected internal override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Replaces the floor on screen with floor <paramref name="floorNum"/> and puts the hero on <paramref name="playerGrid"/>.</summary>
    /// <returns>false when the floor could not be built (nothing changed); callers that go on, such as a flight, stop.</returns>
    public bool LoadMap(int floorNum, GridCoord playerGrid) => LoadMap(floorNum, playerGrid, autosave: true);

    /// <summary>
    /// The same; with <paramref name="autosave"/> false the floor on screen is replaced without saving on the way
    /// (an undo puts back a game from memory: the automatic save must keep what the last floor change wrote).
    /// </summary>
    internal bool LoadMap(int floorNum, GridCoord playerGrid, bool autosave)
    {
        // A floor that cannot be built is refused before the one on screen is torn down, so the hero is never lost.
        var template = Engine.Templates.Get(FloorTemplate(floorNum));
        if (template == null)
        {
            Log.Error($"floor {floorNum} cannot be loaded; staying on floor {_curFloorNum}");
            return false;
        }
        bool replaced = false;
        if (_curMap != null)
        {
            if (autosave && SaveLoad.HasInstance) SaveLoad.Instance.SaveFile("autosave");
            Engine.DestroyImmediate(_curMap);
            tilemapManager = null;
            _curMap = null;
            replaced = true;
        }

        var map = Engine.Templates.Instantiate(template, null, new Vector2(0, 3));
        map.Name = "Floor_" + floorNum;
        _curMap = map;
        _curFloorNum = floorNum;
        LoadCount++;

        tilemapManager = map.GetComponent<TilemapManager>();
        tilemapManager?.Init();
        if (SaveLoad.HasInstance) SaveLoad.Instance.LoadFloor(_curFloorNum, map);
        tilemapManager?.DoRefresh();
        if (maxFloorNum < _curFloorNum) maxFloorNum = _curFloorNum;

        EventManager.Instance.TriggerEvent("OnFloorChanged");

        if (floorNum == 1 && playerGrid == new GridCoord(0, 0)) playerGrid = new GridCoord(5, 0);
        var hero = Engine.Instantiate("Prefabs/Player", null, Utils.GridToXY(playerGrid));
        if (hero != null && !map.IsDestroyed)
        {
            hero.SetParent(map, worldPositionStays: true);
            hero.Name = "Player";
        }

        if (replaced && autosave)
            DelayCallManager.Instance().AddDelay(SaveAutosave, null, 1, true, false, true);
        else if (!autosave)
            DelayCallManager.Instance().RemoveDelay(SaveAutosave);
        var sound = Frontend.SoundManager.Instance;
        sound?.PlayBgMusic(sound.bgMusic, 1, true, false);
        return true;
    }

    // An instance method, so the scheduler drops it when this scene's floor manager is gone.
    private void SaveAutosave(object? _)
    {
        if (SaveLoad.HasInstance) SaveLoad.Instance.SaveFile("autosave");
    }

    public static string FloorTemplate(int floorNum) => "Prefabs/Floors/Floor_" + floorNum;

    /// <summary>Moves the hero to another floor; with (−1, −1) onto the stairs it would arrive by.</summary>
    public void FlyTo(int floorNum, GridCoord grid)
    {
        if (floorNum == _curFloorNum) return;
        int left = _curFloorNum;
        if (!LoadMap(floorNum, grid)) return;
        if (grid == GridCoord.Invalid) MovePlayerToStairs(left >= floorNum);
    }

    /// <summary>Puts the hero on the floor's up or down stairs marker.</summary>
    public void MovePlayerToStairs(bool upStairs)
    {
        var path = upStairs ? "Stairs/StairsUp" : "Stairs/StairsDown";
        var marker = Find(path);
        var player = Player;
        if (marker == null)
        {
            // The hero stays where it is (the off-board marker) rather than vanishing into a missing stairway.
            Log.Error($"Floor_{_curFloorNum} has no {path}; the hero cannot be put on the stairs");
            return;
        }
        player?.SetPosition(marker.Position);
    }

    /// <summary>The object at a path below the floor on screen ("Stairs/StairsUp"), or none.</summary>
    public GameObject? Find(string name) => _curMap?.Find(name);

    /// <summary>Every active monster below "Monsters", in hierarchy order.</summary>
    public List<Monster> GetAllMonsters()
    {
        var container = Find("Monsters");
        return container == null ? new List<Monster>() : container.GetComponentsInChildren<Monster>();
    }

    /// <summary>Shows a copy of another floor far away, with its saved state, for the fly screen.</summary>
    public void LoadMapSnapshot(int floorNum)
    {
        CloseMapSnapshot();
        var snap = Engine.Instantiate(FloorTemplate(floorNum), null, new Vector2(-1000, -1000));
        if (snap == null) return;
        snap.Name = "Snapshoot_Floor_" + floorNum;
        snap.GetComponent<TilemapManager>()?.Init();
        if (SaveLoad.HasInstance) SaveLoad.Instance.LoadFloor(floorNum, snap);
        snapshotMap = snap;
    }

    public void CloseMapSnapshot()
    {
        if (snapshotMap == null) return;
        Engine.DestroyImmediate(snapshotMap);
        snapshotMap = null;
    }

    /// <summary>Creates or updates the damage badge of every monster on the floor.</summary>
    public void ShowMonsterCost()
    {
        if (_curMap == null) return;
        // Badges are text, so they hang below the interface's root (under every screen); each monster owns its
        // badge and takes it along when it goes. A floor without an interface keeps them itself.
        var ui = Screens.UIManager.HasInstance ? Screens.UIManager.Instance!.GameObject : _curMap;
        var holder = ui.Find("MonstersCost");
        if (holder == null)
        {
            // Over the status band (the top row's badges reach into it), under the pad and every screen.
            holder = Engine.CreateObject("MonstersCost", ui);
            var pad = ui.Find("Controller");
            holder.SiblingIndex = pad != null && pad.Parent == ui ? pad.SiblingIndex : 0;
        }
        var battle = Rules.BattleManager.HasInstance ? Rules.BattleManager.Instance : null;
        foreach (var monster in GetAllMonsters())
        {
            int cost = battle?.SimpleMonsterCost(monster, true) ?? -1;
            if (monster.monsterCost == null || !monster.monsterCost.Exists)
            {
                var badge = Engine.Instantiate("Prefabs/UI/MonsterCost", holder);
                if (badge == null) return;
                badge.Name = "Cost_" + monster.Name;
                monster.monsterCost = badge.GetComponent<Screens.UIMonsterCost>();
                if (monster.monsterCost == null)
                {
                    Log.Error("Prefabs/UI/MonsterCost has no UIMonsterCost");
                    Engine.Destroy(badge);
                    return;
                }
            }
            monster.UpdateMonsterCost(cost);
        }
    }

    /// <summary>The badge refresh one scheduler pass after a grid rebuild.</summary>
    internal void ShowMonsterCostLater(object? _)
    {
        if (hasShowMonsterCost) ShowMonsterCost();
    }
}
