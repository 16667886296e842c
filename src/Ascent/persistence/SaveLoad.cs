using Ascent.Core;
using Ascent.Platform;
using Ascent.Platform.Story;

namespace Ascent.Persistence;

/// <summary>
/// The one home of everything the game writes to disk. It holds the save record, the authoritative state of
/// every floor not on screen, and keeps the story facts (defeated monsters, revealed walls, counters) in the
/// flowchart's variables.
/// </summary>
public sealed class SaveLoad : Component
{
    private static SaveLoad? _instance;

    /// <summary>The in-memory save record.</summary>
    public SaveStruct save = new();

    /// <summary>The story flowchart whose variables travel in the record.</summary>
    public Flowchart? flowchart;

    /// <summary>True when the scene woke without a current-game file.</summary>
    public bool isNewGame = true;

    public static SaveLoad Instance => _instance ?? throw new InvalidOperationException("no save store in this scene");

    public static bool HasInstance => _instance != null && _instance.Exists && _instance.Engine == Engine.CurrentOrNull;

    protected internal override void Awake()
    {
        _instance = this;
        flowchart ??= Engine.Find("Flowchart")?.GetComponent<Flowchart>();
    }

    protected internal override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public int[]? LoadPlayerAttr() => save.PlayerAttr;

    public Dictionary<int, int>? LoadBag() => save.Bag;

    public List<int> LoadNotepad() => save.NotepadActiveIndexes;

    public void AddDieMonster(string name)
    {
        if (flowchart != null) Utils.SagaStringsAdd(flowchart, "DIE_MONSTERS", name);
    }

    public bool ContainsDieMonster(string name) => flowchart != null && Utils.SagaStringsContains(flowchart, "DIE_MONSTERS", name);

    public void AddHiddenWall(string name)
    {
        if (flowchart != null) Utils.SagaStringsAdd(flowchart, "HIDDEN_WALLS", name);
    }

    public bool ContainsHiddenWall(string name) => flowchart != null && Utils.SagaStringsContains(flowchart, "HIDDEN_WALLS", name);

    public void AddToCounter(string key, int num)
    {
        if (flowchart != null) flowchart.SetIntegerVariable(key, flowchart.GetIntegerVariable(key) + num);
    }
}
