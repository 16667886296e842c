using Ascent.Entities;
using Ascent.Platform;
using Ascent.Rules;
using Ascent.Screens;
using Ascent.World;

namespace Ascent.Persistence;

/// <summary>
/// Undo and redo for the play scene. Just before every act of the hero (a bump on a monster, a door, an item or a
/// character, a step onto stairs or a trigger cell, a tool, the quick shop or a gift) the live game is folded into
/// the save record in memory and a copy of it is kept; an undo puts the newest copy that differs from the game now
/// back on the board, a redo the one the undo left. Nothing is written to disk: the automatic save keeps what the
/// last floor change wrote. The history lives with the scene, so a quick load or a slot load starts a fresh one.
/// Everything here follows from the keys and taps of the play, so a recording replays its undos exactly.
/// </summary>
public sealed class UndoManager : Component
{
    private static UndoManager? _instance;

    /// <summary>How many acts can be stepped back.</summary>
    public const int MaxSteps = 100;

    public const string UndoneTip = "已撤销";
    public const string RedoneTip = "已重做";
    public const string NothingToUndoTip = "没有可以撤销的操作";
    public const string NothingToRedoTip = "没有可以重做的操作";
    public const string BusyTip = "现在不能撤销";

    // Oldest first. Each entry is the game just before an act; the newest may be an act that changed nothing yet
    // (a refused bump), which the next act or an undo drops.
    private readonly List<SaveStruct> _undo = new();
    private readonly List<SaveStruct> _redo = new();

    /// <summary>The game an undo or redo last put back; a redo is only offered while the game is still that one.</summary>
    private SaveStruct? _restored;

    public static UndoManager? Instance => _instance != null && _instance.Exists && _instance.Engine == Engine.CurrentOrNull ? _instance : null;

    public int UndoCount => _undo.Count;

    public int RedoCount => _redo.Count;

    protected internal override void Awake() => _instance = this;

    protected internal override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Called by every act of the hero just before it changes anything.</summary>
    public static void BeforeAct() => Instance?.Remember();

    /// <summary>
    /// Nothing holds the hero (no box, fight or story block: their state is not in the record), a floor is in
    /// play, and no door or pick-up of the last act is still on its way off the board.
    /// </summary>
    private static bool Settled =>
        GameManager.HasInstance && GameManager.Instance.playerCanMove && SaveLoad.HasInstance &&
        MapManager.HasInstance && MapManager.Instance.curMap != null && !LastActUnderWay();

    /// <summary>
    /// A door still swinging open or an item still being picked up: the record would show the key spent or the
    /// gain taken with the door or the item still standing. The act before goes on until they are gone.
    /// </summary>
    private static bool LastActUnderWay()
    {
        var map = MapManager.Instance;
        if (map.Find("Doors") is { } doors)
            foreach (var d in doors.Children)
                if (!d.IsDestroyed && d.GetComponent<Door>() is { collided: true }) return true;
        if (map.Find("Items") is { } items)
            foreach (var i in items.Children)
                if (!i.IsDestroyed && i.GetComponent<Item>() is { collided: true }) return true;
        return false;
    }

    /// <summary>The live game as a record of its own, or null when no game is in play.</summary>
    public static SaveStruct? Snapshot()
    {
        if (!SaveLoad.HasInstance) return null;
        var store = SaveLoad.Instance;
        return store.FoldLiveGame(store.save.saveName, quiet: true) ? UndoRecord.Copy(store.save) : null;
    }

    private void Remember()
    {
        if (!Settled || Snapshot() is not { } now) return;
        // Something new happened since the last undo: the steps forward are gone.
        if (_redo.Count > 0 && (_restored == null || !UndoRecord.SameGame(now, _restored)))
        {
            _redo.Clear();
            _restored = null;
        }
        Push(_undo, now);
    }

    /// <summary>Adds a step; one that holds the same game as the newest step replaces it (the act between changed nothing).</summary>
    private static void Push(List<SaveStruct> steps, SaveStruct record)
    {
        if (steps.Count > 0 && UndoRecord.SameGame(steps[^1], record))
        {
            steps[^1] = record;
            return;
        }
        steps.Add(record);
        if (steps.Count > MaxSteps) steps.RemoveAt(0);
    }

    /// <summary>Steps back to just before the last act that changed the game. False when there is none or the hero is held.</summary>
    public bool Undo()
    {
        if (!Settled)
        {
            Tip(BusyTip);
            return false;
        }
        var now = Snapshot()!;
        while (_undo.Count > 0 && UndoRecord.SameGame(_undo[^1], now)) _undo.RemoveAt(_undo.Count - 1);
        if (_undo.Count == 0)
        {
            Tip(NothingToUndoTip);
            return false;
        }
        if (_redo.Count > 0 && (_restored == null || !UndoRecord.SameGame(now, _restored))) _redo.Clear();
        var back = _undo[^1];
        _undo.RemoveAt(_undo.Count - 1);
        Push(_redo, now);
        PutBack(back);
        Tip(UndoneTip);
        return true;
    }

    /// <summary>Steps forward again over the last undo, while nothing new has happened since.</summary>
    public bool Redo()
    {
        if (!Settled)
        {
            Tip(BusyTip);
            return false;
        }
        var now = Snapshot()!;
        if (_redo.Count > 0 && (_restored == null || !UndoRecord.SameGame(now, _restored)))
        {
            _redo.Clear();
            _restored = null;
        }
        if (_redo.Count == 0)
        {
            Tip(NothingToRedoTip);
            return false;
        }
        var forward = _redo[^1];
        _redo.RemoveAt(_redo.Count - 1);
        Push(_undo, now);
        PutBack(forward);
        Tip(RedoneTip);
        return true;
    }

    /// <summary>
    /// Puts a record back into play: the story's variables, the floor it was on with the hero on its cell, the
    /// hero's numbers, the bag and the notepad, as a slot load would, but in place and without writing a file.
    /// </summary>
    private void PutBack(SaveStruct record)
    {
        // The record is handed to the live game, which changes it from now on; the copy is what a redo compares.
        _restored = UndoRecord.Copy(record);
        var store = SaveLoad.Instance;
        store.save = record;
        store.PushVariables();
        GameManager.DEBUG = record.isDebug;
        GameManager.DIFFICULT = record.difficult;
        var map = MapManager.Instance;
        map.maxFloorNum = store.LoadPlayerMaxFloorNum();
        map.LoadMap(store.LoadPlayerFloorNum(), record.PlayerGrid, autosave: false);
        if (PlayerManager.HasInstance) PlayerManager.Instance.Init();
        if (BagManager.HasInstance) BagManager.Instance.Init(startingItems: false);
        if (NotepadManager.HasInstance) NotepadManager.Instance.Init();
    }

    private static void Tip(string text) => UIManager.Tip(text);
}
