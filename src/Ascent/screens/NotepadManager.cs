using Ascent.Platform;
using Ascent.Rules;

namespace Ascent.Screens;

/// <summary>
/// The notepad's unlocked entries, in the order they were unlocked. After start-up the save record shares this
/// very list, so an entry unlocked is saved with the next save without copying.
/// </summary>
public sealed class NotepadManager : Component
{
    /// <summary>The notepad item: entries are only remembered while the hero owns it.</summary>
    public const int NotepadItemId = 10012;

    private static NotepadManager? _instance;

    public List<int> activeIndexes = new();

    public static NotepadManager Instance => _instance ?? throw new InvalidOperationException("no notepad in this scene");

    public static bool HasInstance => _instance != null && _instance.Exists && _instance.Engine == Engine.CurrentOrNull;

    protected internal override void Awake() => _instance = this;

    protected internal override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Takes the save record's list as the live one (after the save is loaded).</summary>
    public void Init()
    {
        if (Persistence.SaveLoad.HasInstance) activeIndexes = Persistence.SaveLoad.Instance.LoadNotepad();
    }

    /// <summary>Unlocks an entry, if the hero owns the notepad and the entry is new.</summary>
    public void Add(int index)
    {
        if (!BagManager.HasInstance || BagManager.Instance.GetItem(NotepadItemId) < 1) return;
        if (activeIndexes.Contains(index)) return;
        activeIndexes.Add(index);
        Log.Info("Notepad Add [" + index + "] OK");
    }
}
