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
}
