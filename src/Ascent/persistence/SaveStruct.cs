using Ascent.Core;
using Ascent.World;

namespace Ascent.Persistence;

/// <summary>The save record: the hero, the bag, the notepad, every floor not on screen and the story's variables.</summary>
public sealed class SaveStruct
{
    public bool isDebug;
    public string difficult = "classic";
    public string saveName = "";
    public GridCoord PlayerGrid = new(0, 0);
    public int PlayerFloorNum = -1;
    public int PlayerMaxFloorNum;
    public int[]? PlayerAttr;
    public Dictionary<int, int>? Bag;
    public List<int> NotepadActiveIndexes = new();
    public Dictionary<int, Dictionary<string, float[]>> Floors = new();
    public Dictionary<int, Dictionary<int, TileTerrian>> FloorWalls = new();
    public Dictionary<string, bool> SagaBoolVars = new();
    public Dictionary<string, string> SagaStringVars = new();
    public Dictionary<string, int> SagaIntVars = new();

    /// <summary>The run this game belongs to, made when it was begun as a new game; "" for a game from before runs were kept.</summary>
    public string runId = "";

    /// <summary>
    /// What makes a stored record unusable (a hand edit, a value cut short), or null when it is sound. A record
    /// the game would trip over later (seven attributes expected, three numbers per entity) is refused whole
    /// at load instead.
    /// </summary>
    public string? Problem()
    {
        if (difficult == null) return "difficult is missing";
        if (saveName == null) return "saveName is missing";
        // -1 is the fresh record's "no floor yet"; anything else names a floor of the tower.
        if (PlayerFloorNum < -1 || PlayerFloorNum > GameDefine.MaxFloorNum) return $"PlayerFloorNum {PlayerFloorNum} is not a floor of the tower (0 to {GameDefine.MaxFloorNum})";
        if (PlayerMaxFloorNum < 0 || PlayerMaxFloorNum > GameDefine.MaxFloorNum) return $"PlayerMaxFloorNum {PlayerMaxFloorNum} is not a floor of the tower";
        if (!PlayerGrid.IsOnBoard) return $"PlayerGrid {PlayerGrid} is off the board";
        if (PlayerAttr != null && PlayerAttr.Length != 7) return $"PlayerAttr holds {PlayerAttr.Length} numbers, not 7";
        if (NotepadActiveIndexes == null) return "NotepadActiveIndexes is missing";
        if (Floors == null || FloorWalls == null || SagaBoolVars == null || SagaStringVars == null || SagaIntVars == null)
            return "a map of the record is missing";
        foreach (var (floor, entries) in Floors)
        {
            if (floor < 0 || floor > GameDefine.MaxFloorNum) return $"Floors names floor {floor}, not a floor of the tower";
            if (entries == null) return $"Floors[{floor}] is missing";
            foreach (var (name, entry) in entries)
                if (entry is not { Length: 3 }) return $"Floors[{floor}][{name}] does not hold 3 numbers";
        }
        foreach (var (floor, walls) in FloorWalls)
        {
            if (floor < 0 || floor > GameDefine.MaxFloorNum) return $"FloorWalls names floor {floor}, not a floor of the tower";
            if (walls == null) return $"FloorWalls[{floor}] is missing";
            foreach (var index in walls.Keys)
                if (index < 0 || index >= GameDefine.MaxX * GameDefine.MaxY) return $"FloorWalls[{floor}] names cell {index}, off the board";
        }
        foreach (var (name, value) in SagaStringVars)
            if (value == null) return $"SagaStringVars[{name}] is missing";
        return null;
    }
}

/// <summary>What a menu shows of a save file.</summary>
public sealed class SaveInfo
{
    public int level;
    public int floorNum;
    public int HP;
    public int ATK;
    public int DEF;
    public DateTime timestamp;
    public string difficult = "classic";
    public string saveName = "";
}

/// <summary>The two volumes; 0.5 each when nothing is stored.</summary>
public sealed class SaveSettingInfo
{
    public float musicVolume = 0.5f;
    public float soundVolume = 0.5f;
}
