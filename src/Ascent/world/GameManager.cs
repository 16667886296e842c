using Ascent.Core;
using Ascent.Persistence;
using Ascent.Platform;
using Ascent.Rules;
using Ascent.Screens;
using Ascent.Script;

namespace Ascent.World;

/// <summary>
/// The play scene's game manager: difficulty, debug flag and the movement lock; the start-up that turns the
/// current-game file into a playable floor; and the two ends of a run.
/// </summary>
public sealed class GameManager : Component
{
    private static GameManager? _instance;

    public static bool DEBUG;

    public static string DIFFICULT = "classic";

    private int _playerCanMove;

    public static GameManager Instance => _instance ?? throw new InvalidOperationException("no game manager in this scene");

    public static bool HasInstance => _instance != null && _instance.Exists && _instance.Engine == Engine.CurrentOrNull;

    /// <summary>True exactly while nothing holds the hero still.</summary>
    public bool playerCanMove => _playerCanMove == 0;

    /// <summary>The number of blocks held now.</summary>
    public int LockCount => _playerCanMove;

    /// <summary>
    /// The story block a new game opens with, started once the scene is up (the warden's scene at the gate);
    /// "" starts none. A story without the block simply has no opening.
    /// </summary>
    public static string OpeningBlock = "NewGame";

    protected internal override void Awake()
    {
        _instance = this;
        DEBUG = false;
        DIFFICULT = "classic";
    }

    protected internal override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected internal override void Start()
    {
        Log.Info("GameManager Start!");
        Services.InitConfigs.Instance.DoInit();
        // A scene without the save store (the interface showcase) plays a fresh game and keeps nothing.
        var save = SaveLoad.HasInstance ? SaveLoad.Instance : null;
        save?.Load(null);
        bool isNewGame = save?.isNewGame ?? true;
        DEBUG = save?.LoadDebugMode() ?? false;
        DIFFICULT = save?.LoadDifficultMode() ?? "classic";
        int floor = save?.LoadPlayerFloorNum() ?? 1;
        var cell = save?.LoadPlayerGrid() ?? new GridCoord(0, 0);
        if (MapManager.HasInstance)
        {
            var map = MapManager.Instance;
            map.maxFloorNum = save?.LoadPlayerMaxFloorNum() ?? 1;
            map.LoadMap(floor, cell);
        }
        else
        {
            Log.Error("MainScene has no MapManager; no floor is built");
        }
        Log.Info("NewGame: " + (isNewGame ? "True" : "False"));
        Log.Info("DEBUG: " + (DEBUG ? "True" : "False"));
        if (isNewGame) DIFFICULT = Services.GlobalData.Instance.difficult == "easy" ? "easy" : "classic";
        EnterRun(save, isNewGame);
        Log.Info("Mode: " + DIFFICULT);
        // The hero's numbers, then the bag, each from the save just loaded (the notepad follows them).
        if (PlayerManager.HasInstance) PlayerManager.Instance.Init();
        if (BagManager.HasInstance) BagManager.Instance.Init();
        if (Screens.NotepadManager.HasInstance) Screens.NotepadManager.Instance.Init();
        Services.DouyinSDKManager.Instance.Init(null);
        // One frame later, so every screen of the scene has started before the first dialog opens.
        if (isNewGame && OpeningBlock != "") DelayCallManager.Instance().AddDelay(StartOpening, null, 1, true, false, true);
    }

    /// <summary>A new game begins a run of its own; a continued one carries on the run its save belongs to.</summary>
    private void EnterRun(SaveLoad? save, bool isNewGame)
    {
        var runs = Services.HallOfFame.RunTracker.Of(Engine);
        if (save == null) return;
        if (isNewGame) save.save.runId = runs.NewRunId(Engine.Time.FrameCount);
        runs.Entered(save.save.runId ?? "", isNewGame);
    }

    // An instance method, so the scheduler drops it when this scene's game manager is gone.
    private void StartOpening(object? _)
    {
        if (Script.DialogManager.HasInstance) Script.DialogManager.Instance.Show(OpeningBlock);
    }

    public void SetPlayerCanMove(bool value)
    {
        if (!value) _playerCanMove++;
        else _playerCanMove = Math.Max(0, _playerCanMove - 1);
    }

    protected internal override void Update()
    {
        // Typing a slot name with a "t" must not open a box.
        if (Engine.Input.GetKeyDown(Key.T) && !UIManager.TextFieldHasFocus(Engine) && UIManager.HasInstance)
            UIManager.Instance!.Confirm("HAHA，测试!", null);
    }

    /// <summary>The run has ended in defeat: the game-over screen is up.</summary>
    public bool IsOver { get; private set; }

    /// <summary>
    /// The run ends in defeat, once: a second caller on the same end (two magic attacks ending one step, a lost
    /// fight after a deadly attack) finds the screen already open.
    /// </summary>
    public void GameOver()
    {
        if (IsOver)
        {
            Log.Info("GameOver again: the game-over screen is already open");
            return;
        }
        IsOver = true;
        if (DialogManager.HasInstance) DialogManager.Instance.flowchart?.StopAllBlocks();
        SetPlayerCanMove(false);
        Engine.Instantiate("Prefabs/UI/GameOver", UiRoot);
    }

    /// <summary>The line the victory writes to the log, at error level so that it stands out in any log.</summary>
    public const string VictoryLogLine = "GameWin";

    public void GameWin()
    {
        Log.Error(VictoryLogLine);
        SetPlayerCanMove(false);
        var screen = Engine.Instantiate("Prefabs/UI/GameEnd", UiRoot);
        GameObject? label = null;
        foreach (var child in screen?.Children ?? [])
        {
            label = child.Find("attr");
            if (label != null) break;
        }
        var runs = Services.HallOfFame.RunTracker.Of(Engine);
        var victory = new Services.HallOfFame.RunTracker.Victory(runs.CurrentRunId, DIFFICULT, Attr(p => p.HP), Attr(p => p.ATK), Attr(p => p.DEF),
            Engine.Time.FrameCount, DEBUG || runs.CheatIn(runs.CurrentRunId));
        string text = DIFFICULT == "easy"
            ? "简单模式，通关数据将不会上报到名人堂。您可以继续挑战经典模式。祝你开心每一天"
            : victory.Cheat
                ? "作弊模式，通关数据不会进入名人堂\n生命：" + victory.Hp + "\n攻击：" + victory.Atk + "\n防御：" + victory.Def + "\n祝你开心每一天"
                : "通关数据将上传到名人堂\n生命：" + victory.Hp + "\n攻击：" + victory.Atk + "\n防御：" + victory.Def + "\n祝你开心每一天";
        var textWidget = label?.GetComponent<Ascent.Platform.UI.Text>();
        if (textWidget != null) textWidget.text = text;
        runs.Victorious(victory);
    }

    /// <summary>Where the end screens go: the scene's interface root.</summary>
    private static GameObject? UiRoot => UIManager.HasInstance ? UIManager.Instance!.GameObject : null;

    private static int Attr(Func<PlayerManager, int> read) => PlayerManager.HasInstance ? read(PlayerManager.Instance) : 0;
}
