using System.Numerics;
using Ascent.Core;
using Ascent.Entities;
using Ascent.Movement;
using Ascent.Persistence;
using Ascent.Platform;
using Ascent.World;

namespace Ascent.Script;

/// <summary>
/// What the story's commands need from parts of the game that are still being built: door and hidden-wall
/// behaviours, battles, the explosion, the haptic pulse, and the save store's floor capture. Each method does
/// the closest thing the game can do today and says so in the log; when the real part is in, its body becomes
/// one call of that part.
/// </summary>
internal static class StoryWorld
{
    /// <summary>Opens a door: removed (destroy) or only deactivated so that it can be closed again.</summary>
    public static void OpenDoor(GameObject door, bool destroy)
    {
        Log.Warning($"door behaviour not available: {door.Name} is {(destroy ? "removed" : "hidden")} without its animation");
        if (destroy) door.Engine.Destroy(door);
        else door.SetActive(false);
        RefreshGrid();
    }

    /// <summary>Brings a door opened with notDestroy back.</summary>
    public static void CloseDoor(GameObject door)
    {
        Log.Warning($"door behaviour not available: {door.Name} comes back without its animation");
        door.SetActive(true);
        RefreshGrid();
    }

    /// <summary>Reveals a hidden wall and records it, as the hero's bump would.</summary>
    public static void TriggerHiddenWall(GameObject wall)
    {
        Log.Warning($"hidden wall behaviour not available: {wall.Name} is only shown and recorded");
        wall.SetActive(true);
        if (SaveLoad.HasInstance) SaveLoad.Instance.AddHiddenWall(wall.Name);
        RefreshGrid();
    }

    /// <summary>Starts a fight with a monster (beAttacked: the monster strikes first); false when no fight started.</summary>
    public static bool StartBattle(Monster monster, bool beAttacked, Action<bool>? done = null)
    {
        Log.Warning($"battle not available: {monster.Name} does not fight");
        return false;
    }

    /// <summary>The explosion at a world position.</summary>
    public static void ShowBoom(Vector2 world)
    {
        var engine = Engine.Current;
        var parent = MapManager.HasInstance ? MapManager.Instance.curMap : null;
        var boom = engine.Instantiate("Prefabs/FrameAnimations/Boom", parent, world);
        if (boom == null) return;
        var anim = boom.GetComponent<SimpleFrameAnimation>();
        if (anim == null) engine.Destroy(boom);
        else anim.PlayOnce(() => engine.Destroy(boom));
    }

    /// <summary>One medium haptic pulse; the desktop has none until the haptics package is in.</summary>
    public static void Shake() => Log.Info("haptics not available: Shake");

    /// <summary>Applies a floor's saved state (entities, then wall overrides) to a fresh copy of it.</summary>
    public static void LoadFloor(int floorNum, GameObject floor)
    {
        if (MapManager.LoadFloor != null)
        {
            MapManager.LoadFloor(floorNum, floor);
            return;
        }
        if (!SaveLoad.HasInstance) return;
        var save = SaveLoad.Instance.save;
        if (save.Floors.TryGetValue(floorNum, out var entries))
        {
            foreach (var container in SaveContainers)
            {
                var box = floor.Find(container);
                if (box == null) continue;
                foreach (var child in box.Children.ToArray())
                {
                    if (!entries.TryGetValue(child.Name, out var e))
                    {
                        child.SetActive(false);
                        floor.Engine.DestroyImmediate(child);
                        continue;
                    }
                    child.SetActive(e[2] == 1f);
                    child.LocalPosition = new Vector2(e[0], e[1]);
                }
            }
        }
        // The wall overrides apply even to a floor whose entities were never saved: a wall the story removed
        // from another floor is gone when the hero gets there.
        var tiles = floor.GetComponent<TilemapManager>();
        if (tiles != null && save.FloorWalls.TryGetValue(floorNum, out var walls))
            foreach (var (index, value) in walls) tiles.SetOneWall(new GridCoord(index % 11, index / 11), value, false, false);
    }

    /// <summary>Captures a floor object's entities into the save record (record only).</summary>
    public static void SaveOneFloor(int floorNum, GameObject floor)
    {
        if (!SaveLoad.HasInstance) return;
        var map = new Dictionary<string, float[]>(StringComparer.Ordinal);
        foreach (var container in SaveContainers)
        {
            var box = floor.Find(container);
            if (box == null) continue;
            foreach (var child in box.Children)
            {
                if (child.IsDestroyed) continue;
                if (map.ContainsKey(child.Name)) Log.Error("Floor_" + floorNum + " HAS DUPLICATE KEYS: " + child.Name);
                map[child.Name] = new[] { child.LocalPosition.X, child.LocalPosition.Y, child.ActiveSelf ? 1f : 0f };
            }
        }
        SaveLoad.Instance.save.Floors[floorNum] = map;
    }

    /// <summary>Records a terrain override of one cell of a floor (record only).</summary>
    public static void SaveFloorWalls(int floorNum, GridCoord cell, TileTerrian value)
    {
        if (!SaveLoad.HasInstance) return;
        var walls = SaveLoad.Instance.save.FloorWalls;
        if (!walls.TryGetValue(floorNum, out var m)) walls[floorNum] = m = new Dictionary<int, TileTerrian>();
        m[cell.x + cell.y * 11] = value;
    }

    private static readonly string[] SaveContainers = { "Doors", "Stairs", "Monsters", "Items", "NPC", "GridTrigger", "HiddenWall" };

    private static void RefreshGrid()
    {
        if (MapManager.HasInstance) MapManager.Instance.tilemapManager?.Refresh();
    }
}
