using System.Numerics;
using Ascent.Core;
using Ascent.Platform;
using Ascent.Platform.Saves;
using Ascent.Platform.Story;
using Ascent.Rules;
using Ascent.Screens;
using Ascent.Services;
using Ascent.World;

namespace Ascent.Persistence;

/// <summary>
/// The one home of everything the game writes to disk. It holds the save record, the authoritative state of
/// every floor not on screen, and keeps the story facts (defeated monsters, revealed walls, counters) in the
/// flowchart's variables. The record lives under "save" in the current-game file; every slot ("autosave",
/// "fastsave", "save1" … "save100") is a copy of that file taken when the slot is saved.
/// </summary>
public sealed class SaveLoad : Component
{
    private static SaveLoad? _instance;

    /// <summary>The key of the record in the current-game file and in every slot file.</summary>
    public const string SaveKey = "save";

    /// <summary>The longest slot name a player may give (UTF-16 units).</summary>
    public const int MaxSaveNameLength = 26;

    public const string SettingFile = "SettingSave";
    public const string LoginFile = "LoginInfo";

    /// <summary>The folder of the slot files, inside the data directory.</summary>
    public const string SlotFolder = "save";

    /// <summary>The in-memory save record.</summary>
    public SaveStruct save = new();

    /// <summary>The story flowchart whose variables travel in the record.</summary>
    public Flowchart? flowchart;

    /// <summary>The folder of the slot files (data directory + "/save").</summary>
    public string saveDirectory = "";

    /// <summary>The floor's entity containers whose children the record keeps, in this order.</summary>
    public List<string> floorElements = new() { "Doors", "Stairs", "Monsters", "Items", "NPC", "GridTrigger", "HiddenWall" };

    /// <summary>The number of numbered slots.</summary>
    public int maxSave = 100;

    /// <summary>True when the scene woke without a usable current-game file.</summary>
    public bool isNewGame = true;

    private SaveFileStore? _store;
    private readonly List<string> _pendingTips = new();
    private double _lastTipTime = double.NegativeInfinity;
    private string _lastTip = "";

    public static SaveLoad Instance => _instance ?? throw new InvalidOperationException("no save store in this scene");

    public static bool HasInstance => _instance != null && ((Component)_instance).Exists && _instance.Engine == Engine.CurrentOrNull;

    /// <summary>The file store under the data directory.</summary>
    public SaveFileStore Store => _store ??= MakeStore();

    /// <summary>Files written so far by this component (the current-game file, slots, settings, login).</summary>
    public int WriteCount { get; private set; }

    protected internal override void Awake()
    {
        _instance = this;
        flowchart ??= Engine.Find("Flowchart")?.GetComponent<Flowchart>();
        saveDirectory = Path.Combine(Engine.App.DataDir, SlotFolder);
        save = new SaveStruct();
        // Writes cut short by a crash leave only their temporary files; they go before anything is read.
        Store.RemoveLeftoverTemporaries();
        Store.RemoveLeftoverTemporaries(SlotFolder);
        // A current-game file that cannot be read is moved aside here, so the start-up sees a new game.
        var record = ReadRecord(null);
        isNewGame = record == null;
        // The floor the game goes on with is read on a worker while the window opens (the play scene only).
        if (World.MapManager.HasInstance)
            Engine.Templates.Prefetch(World.MapManager.FloorTemplate(record is { PlayerFloorNum: >= 0 } r ? r.PlayerFloorNum : 1));
    }

    protected internal override void Start() => FlushTips();

    protected internal override void OnDestroy()
    {
        if (_instance == this) _instance = null;
        if (_store != null)
        {
            _store.FileSetAside -= OnFileSetAside;
            _store.WriteFailed -= OnWriteFailed;
        }
    }

    private SaveFileStore MakeStore()
    {
        var store = new SaveFileStore(Engine.App.DataDir);
        store.FileSetAside += OnFileSetAside;
        store.WriteFailed += OnWriteFailed;
        return store;
    }

    // ---- the record and the current-game file ----------------------------------------------------------------

    /// <summary>Folds the live game into the record and writes it to the current-game file.</summary>
    public void Save(string saveName) => SaveRecord(saveName);

    private bool SaveRecord(string saveName)
    {
        Log.Info("SaveLoad Save!");
        // Outside the play scene there is no game to fold in; writing the empty record would wipe the one on disk.
        if (!FoldLiveGame(saveName))
        {
            Log.Error("there is no game in play to save; the current-game file is left as it is");
            return false;
        }
        return Written(Store.Write(SaveKey, save, null));
    }

    /// <summary>
    /// Folds the live game (the hero, the bag, the notepad, the floor on screen, the story's variables) into the
    /// record, in memory only. False, and nothing changed, when no floor is in play. <paramref name="quiet"/> (the
    /// undo history, at every step) leaves a floor's duplicate names for the saves to report.
    /// </summary>
    internal bool FoldLiveGame(string saveName, bool quiet = false)
    {
        if (!MapManager.HasInstance || MapManager.Instance.curMap == null) return false;
        save.isDebug = GameManager.DEBUG;
        save.difficult = GameManager.DIFFICULT;
        save.saveName = saveName ?? "";
        var map = MapManager.Instance;
        if (map.Player is { } hero) save.PlayerGrid = hero.grid;
        save.PlayerFloorNum = map.curFloorNum;
        save.PlayerMaxFloorNum = map.maxFloorNum;
        if (map.curMap is { IsDestroyed: false } floor) SaveFloor(map.curFloorNum, floor, logDuplicates: !quiet);
        if (PlayerManager.HasInstance) save.PlayerAttr = PlayerManager.Instance.GetAttr();
        if (BagManager.HasInstance) save.Bag = BagManager.Instance.items;
        if (NotepadManager.HasInstance) save.NotepadActiveIndexes = NotepadManager.Instance.activeIndexes;
        FoldVariables();
        return true;
    }

    private void FoldVariables()
    {
        if (flowchart == null) return;
        foreach (var v in flowchart.Variables)
        {
            switch (v.Kind)
            {
                case VariableKind.Boolean: save.SagaBoolVars[v.Name] = flowchart.GetBooleanVariable(v.Name); break;
                case VariableKind.Integer: save.SagaIntVars[v.Name] = flowchart.GetIntegerVariable(v.Name); break;
                case VariableKind.String: save.SagaStringVars[v.Name] = flowchart.GetStringVariable(v.Name); break;
            }
        }
    }

    /// <summary>Replaces the record with the one in the file (a fresh one when absent) and pushes its variables into the flowchart.</summary>
    public void Load(string? filename)
    {
        Log.Info("SaveLoad Load!");
        save = new SaveStruct();
        if (filename == null || CheckSlot(filename))
            save = ReadRecord(filename == null ? null : SlotPath(filename)) ?? new SaveStruct();
        PushVariables();
    }

    internal void PushVariables()
    {
        if (flowchart == null) return;
        foreach (var v in flowchart.Variables.ToArray())
        {
            try
            {
                switch (v.Kind)
                {
                    case VariableKind.Boolean: flowchart.SetBooleanVariable(v.Name, save.SagaBoolVars.GetValueOrDefault(v.Name)); break;
                    case VariableKind.Integer: flowchart.SetIntegerVariable(v.Name, save.SagaIntVars.GetValueOrDefault(v.Name)); break;
                    case VariableKind.String: flowchart.SetStringVariable(v.Name, save.SagaStringVars.GetValueOrDefault(v.Name) ?? ""); break;
                }
            }
            catch (Exception e)
            {
                Log.Warning($"flowchart variable {v.Name} could not be restored: {e.Message}");
            }
        }
        // Facts the game recorded under names the story does not declare (a defeated monster's list, a counter)
        // come back too: otherwise a monster beaten before the save would stand again after it.
        foreach (var (name, value) in save.SagaBoolVars)
            if (!flowchart.HasVariable(name)) flowchart.DeclareVariable(name, VariableKind.Boolean, value);
        foreach (var (name, value) in save.SagaIntVars)
            if (!flowchart.HasVariable(name)) flowchart.DeclareVariable(name, VariableKind.Integer, value);
        foreach (var (name, value) in save.SagaStringVars)
            if (!flowchart.HasVariable(name)) flowchart.DeclareVariable(name, VariableKind.String, value);
    }

    /// <summary>The record stored in a file (a store path), or null when absent or unusable (then set aside).</summary>
    private SaveStruct? ReadRecord(string? path)
    {
        if (!Store.FileExists(path) || !Store.TryRead<SaveStruct>(SaveKey, path, out var record)) return null;
        var problem = record.Problem();
        if (problem == null) return record;
        Store.SetAside(path, problem);
        return null;
    }

    // ---- slots --------------------------------------------------------------------------------------------

    /// <summary>
    /// Whether a name is one of the game's slots: "autosave", "fastsave" or "save" + 1 … maxSave. Nothing else
    /// ever reaches a file path.
    /// </summary>
    public bool IsSlotName(string? filename) => IsSlotName(filename, maxSave);

    /// <summary>The same check for a given number of numbered slots (the game has 100).</summary>
    public static bool IsSlotName(string? filename, int maxSave)
    {
        if (filename is "autosave" or "fastsave") return true;
        if (filename == null || !filename.StartsWith("save", StringComparison.Ordinal) || filename.Length > 7) return false;
        var digits = filename.AsSpan(4);
        if (digits.Length == 0 || digits[0] == '0') return false;
        foreach (var c in digits)
            if (c < '0' || c > '9') return false;
        int n = int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture);
        return n >= 1 && n <= maxSave;
    }

    private bool CheckSlot(string filename)
    {
        if (IsSlotName(filename)) return true;
        Log.Error($"'{filename}' is not a save slot; ignored");
        return false;
    }

    /// <summary>The store path of a slot file, or of the current-game file for null.</summary>
    private static string? SlotPath(string? filename) => filename == null ? null : SlotFolder + "/" + filename;

    /// <summary>Whether the file exists (null: the current-game file). (The component's own liveness is base.Exists.)</summary>
    public new bool Exists(string? filename) => filename == null ? Store.FileExists(null) : CheckSlot(filename) && Store.FileExists(SlotPath(filename));

    /// <summary>
    /// Saves the game under the slot's own name and copies the current-game file onto the slot. False when the
    /// disk refused a write (the player has been told; the slot keeps what it held).
    /// </summary>
    public bool SaveFile(string filename)
    {
        if (!CheckSlot(filename)) return false;
        var name = GetSaveName(filename);
        if (!SaveRecord(name)) return false;
        if (!Store.DirectoryExists(SlotFolder) && !Store.CreateDirectory(SlotFolder))
        {
            Tip("存档失败：无法写入存档目录");
            return false;
        }
        bool copied = Written(Store.Copy(null, SlotPath(filename)));
        if (copied) Remember(SlotPath(filename)!, name);
        return copied;
    }

    /// <summary>
    /// Copies a slot over the current-game file; the caller then reloads the play scene. False, nothing copied,
    /// when the slot is absent or cannot be read (a broken slot must not replace the game in play).
    /// </summary>
    public bool LoadFile(string filename)
    {
        if (!Exists(filename)) return false;
        if (ReadRecord(SlotPath(filename)) == null) return false;
        return Written(Store.Copy(SlotPath(filename), null));
    }

    /// <summary>Sets the player's name of a slot; false when it is longer than 26 or the slot is absent.</summary>
    public bool Rename(string filename, string saveName)
    {
        saveName ??= "";
        if (saveName.Length > MaxSaveNameLength || !Exists(filename)) return false;
        var record = ReadRecord(SlotPath(filename));
        if (record == null) return false;
        record.saveName = saveName;
        bool ok = Written(Store.Write(SaveKey, record, SlotPath(filename)));
        if (ok) Remember(SlotPath(filename)!, saveName);
        return ok;
    }

    /// <summary>The slot's player-given name, "" when there is none or no slot.</summary>
    public string GetSaveName(string filename)
    {
        if (!Exists(filename)) return "";
        var path = SlotPath(filename)!;
        // A slot unchanged since this game wrote or read it keeps the name it had: the automatic save asks at
        // every floor change, and reading a whole record for one name would cost the frame a millisecond.
        if (Store.Stamp(path) is { } stamp && _names.TryGetValue(path, out var known) && known.stamp == stamp) return known.name;
        var name = ReadRecord(path)?.saveName ?? "";
        Remember(path, name);
        return name;
    }

    private readonly Dictionary<string, ((DateTime, long) stamp, string name)> _names = new(StringComparer.Ordinal);

    private void Remember(string path, string name)
    {
        if (Store.Stamp(path) is { } stamp) _names[path] = (stamp, name);
        else _names.Remove(path);
    }

    /// <summary>The summary of a file for menus (null: the current-game file); null when there is none.</summary>
    public SaveInfo? LoadSaveFileInfo(string? filename)
    {
        if (!Exists(filename)) return null;
        var path = SlotPath(filename);
        var record = ReadRecord(path);
        if (record == null) return null;
        var attr = record.PlayerAttr;
        return new SaveInfo
        {
            level = attr?[4] ?? 0,
            floorNum = record.PlayerFloorNum,
            HP = attr?[0] ?? 0,
            ATK = attr?[1] ?? 0,
            DEF = attr?[2] ?? 0,
            timestamp = Store.GetLastWriteTimeUtc(path) ?? DateTime.UtcNow,
            difficult = record.difficult,
            saveName = record.saveName,
        };
    }

    /// <summary>Deletes a file (null: the current-game file); nothing when it is absent.</summary>
    public void Delete(string? filename)
    {
        if (filename != null && !CheckSlot(filename)) return;
        if (!Store.Delete(SlotPath(filename))) Tip("删除存档失败");
    }

    // ---- floors -------------------------------------------------------------------------------------------

    /// <summary>
    /// Captures one floor object's entities into the record (nothing is written to disk). The floor gets a new map
    /// every time and a map once stored is never changed, so the undo history shares them with the record.
    /// </summary>
    public void SaveFloor(int floorNum, GameObject floorObject) => SaveFloor(floorNum, floorObject, logDuplicates: true);

    /// <summary>The same; the undo history folds the floor at every step and leaves the duplicate names to the saves to report.</summary>
    private void SaveFloor(int floorNum, GameObject floorObject, bool logDuplicates)
    {
        var entries = new Dictionary<string, float[]>(StringComparer.Ordinal);
        foreach (var containerName in floorElements)
        {
            var container = floorObject.Find(containerName);
            if (container == null) continue;
            foreach (var child in container.Children)
            {
                if (child.IsDestroyed) continue;
                if (logDuplicates && entries.ContainsKey(child.Name)) Log.Error("Floor_" + floorNum + " HAS DUPLICATE KEYS: " + child.Name);
                var p = child.LocalPosition;
                entries[child.Name] = new[] { p.X, p.Y, child.ActiveSelf ? 1f : 0f };
            }
        }
        save.Floors[floorNum] = entries;
    }

    /// <summary>The same as <see cref="SaveFloor(int, GameObject)"/>.</summary>
    public void SaveOneFloor(int floorNum, GameObject floorObject) => SaveFloor(floorNum, floorObject);

    /// <summary>
    /// Applies the record's state of a floor to a freshly built floor object: entities are placed, shown, hidden
    /// or removed as saved, and removed walls are removed again.
    /// </summary>
    public void LoadFloor(int floorNum, GameObject floorObject)
    {
        if (save.Floors.TryGetValue(floorNum, out var entries))
        {
            foreach (var containerName in floorElements)
            {
                var container = floorObject.Find(containerName);
                if (container == null) continue;
                foreach (var child in container.Children.ToArray())
                {
                    if (child.IsDestroyed) continue;
                    if (!entries.TryGetValue(child.Name, out var entry))
                    {
                        child.SetActive(false);
                        Engine.Destroy(child);
                        continue;
                    }
                    child.SetActive(entry[2] == 1f);
                    child.LocalPosition = new Vector2(entry[0], entry[1]);
                }
            }
        }
        // A wall removed by the story on a floor never visited is gone too when the hero first gets there.
        LoadFloorWalls(floorNum, floorObject);
    }

    /// <summary>Removes again the walls the record says are gone.</summary>
    public void LoadFloorWalls(int floorNum, GameObject floorObject)
    {
        if (!save.FloorWalls.TryGetValue(floorNum, out var walls)) return;
        var grid = floorObject.GetComponent<TilemapManager>();
        if (grid == null) return;
        foreach (var (index, value) in walls)
            grid.SetOneWall(new GridCoord(index % GameDefine.MaxX, index / GameDefine.MaxX), value, refresh: false, save: false);
    }

    /// <summary>Records a terrain override for one cell of a floor (nothing is written to disk).</summary>
    public void SaveFloorWalls(int floorNum, GridCoord cell, TileTerrian value)
    {
        if (!cell.IsOnBoard)
        {
            Log.Error($"Floor_{floorNum}: wall change at {cell} is off the board; not recorded");
            return;
        }
        if (!save.FloorWalls.TryGetValue(floorNum, out var walls)) save.FloorWalls[floorNum] = walls = new Dictionary<int, TileTerrian>();
        walls[cell.x + cell.y * GameDefine.MaxX] = value;
    }

    // ---- plain reads of the record ------------------------------------------------------------------------

    public bool LoadDebugMode() => save.isDebug;

    public string LoadDifficultMode() => save.difficult;

    public GridCoord LoadPlayerGrid() => save.PlayerGrid;

    public int LoadPlayerFloorNum() => save.PlayerFloorNum < 0 ? 1 : save.PlayerFloorNum;

    public int LoadPlayerMaxFloorNum() => save.PlayerMaxFloorNum <= 0 ? 1 : save.PlayerMaxFloorNum;

    public int[]? LoadPlayerAttr() => save.PlayerAttr;

    public Dictionary<int, int>? LoadBag() => save.Bag;

    public List<int> LoadNotepad() => save.NotepadActiveIndexes;

    // ---- settings and login -------------------------------------------------------------------------------

    /// <summary>Writes both volumes to the settings file; false when the disk refused.</summary>
    public bool SaveSetting(SaveSettingInfo info) =>
        Written(Store.OpenWriter(SettingFile).Set("musicVolume", info.musicVolume).Set("soundVolume", info.soundVolume).Commit());

    /// <summary>Both volumes, 0.5 for one not stored (or not readable).</summary>
    public SaveSettingInfo LoadSetting() => new()
    {
        musicVolume = Volume(Store.Read("musicVolume", 0.5f, SettingFile)),
        soundVolume = Volume(Store.Read("soundVolume", 0.5f, SettingFile)),
    };

    private static float Volume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0.5f;

    private static readonly string[] LoginKeys = { "openid", "platform", "platform_openid", "platform_unionid", "loginName", "loginIcon" };

    /// <summary>Writes the six login strings of the shared login state to the login file.</summary>
    public bool SaveLoginInfo()
    {
        var g = GlobalData.Instance;
        var w = Store.OpenWriter(LoginFile);
        string[] values = { g.openid, g.platform, g.platform_openid, g.platform_unionid, g.loginName, g.loginIcon };
        for (int i = 0; i < LoginKeys.Length; i++) w.Set(LoginKeys[i], values[i] ?? "");
        return Written(w.Commit());
    }

    /// <summary>Reads the six login strings into the shared login state, "" for one not stored.</summary>
    public void LoadLoginInfo()
    {
        var g = GlobalData.Instance;
        string R(string key) => Store.Read(key, "", LoginFile);
        g.openid = R("openid");
        g.platform = R("platform");
        g.platform_openid = R("platform_openid");
        g.platform_unionid = R("platform_unionid");
        g.loginName = R("loginName");
        g.loginIcon = R("loginIcon");
    }

    // ---- story lists and counters -------------------------------------------------------------------------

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

    // ---- telling the player -------------------------------------------------------------------------------

    private bool Written(bool ok)
    {
        if (ok) WriteCount++;
        return ok;
    }

    private void OnFileSetAside(string path, string movedTo, string reason) => Tip("存档文件已损坏，已另存备份，本次按无存档处理");

    private void OnWriteFailed(string path, SaveFault fault, string why)
    {
        // A failed delete says so itself ("删除存档失败").
        if (fault != SaveFault.Delete) Tip(WriteFailureTip(fault));
    }

    /// <summary>What the player reads when a save fails: the real reason, in a few words.</summary>
    public static string WriteFailureTip(SaveFault fault) => fault switch
    {
        SaveFault.DiskFull => "存档失败：磁盘空间不足",
        SaveFault.Encoding => "存档失败：存档中有无法写出的内容",
        SaveFault.TooLarge => "存档失败：存档内容过大",
        SaveFault.OldFileStuck => "存档失败：原有存档文件无法读取",
        SaveFault.SourceUnreadable => "存档失败：无法读取当前存档",
        _ => "存档失败：无法写入存档目录",
    };

    /// <summary>A short tip; one every two seconds at most, so a burst of failing writes says it once.</summary>
    private void Tip(string text)
    {
        if (!base.Exists) return;
        double now = Engine.Time.Time;
        if (text == _lastTip && now - _lastTipTime < 2) return;
        _lastTip = text;
        _lastTipTime = now;
        if (UIManager.HasInstance && Started) UIManager.Instance!.ShowTips(text, 3);
        else if (!_pendingTips.Contains(text)) _pendingTips.Add(text);
    }

    private void FlushTips()
    {
        if (!UIManager.HasInstance) return;
        foreach (var t in _pendingTips) UIManager.Instance!.ShowTips(t, 3);
        _pendingTips.Clear();
    }
}
