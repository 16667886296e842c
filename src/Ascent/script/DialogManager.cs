using System.Numerics;
using Ascent.Core;
using Ascent.Entities;
using Ascent.Frontend;
using Ascent.Movement;
using Ascent.Persistence;
using Ascent.Platform;
using Ascent.Platform.Story;
using Ascent.Rules;
using Ascent.Screens;
using Ascent.World;

namespace Ascent.Script;

/// <summary>
/// The bridge between the game and the story. It starts blocks by name for the game (holding the hero still and
/// dimming the play screen while one runs) and carries out the script commands that blocks invoke by name: the
/// story flow and the world here, the economy in the other half of this class.
/// </summary>
public sealed partial class DialogManager : Component
{
    private static DialogManager? _instance;

    /// <summary>Scheduler passes between a block's end and the release of the hero.</summary>
    public const int ReleaseDelayFrames = 5;

    /// <summary>The story flowchart of the play scene.</summary>
    public Flowchart? flowchart;

    /// <summary>The interface root; the scene's UI manager when not set.</summary>
    public UIManager? uIManager;

    // Blocks started by Show that still hold the mask (their release is pending or they still run).
    private int _maskHolders;

    public static DialogManager Instance => _instance ?? throw new InvalidOperationException("no story bridge in this scene");

    public static bool HasInstance => _instance != null && _instance.Exists && _instance.Engine == Engine.CurrentOrNull;

    /// <summary>The commands a story may invoke, read from this class.</summary>
    public static CommandSurface Surface => CommandSurface.Of(typeof(DialogManager));

    private UIManager? UI => uIManager != null && uIManager.Exists ? uIManager : UIManager.HasInstance ? UIManager.Instance : null;

    protected internal override void Awake()
    {
        _instance = this;
        flowchart ??= Engine.Find("Flowchart")?.GetComponent<Flowchart>();
        if (flowchart == null) return;
        flowchart.Commands = Surface.Bind(this);
        flowchart.Presenter = new StoryDialogPresenter(() => UI?.GameObject);
        // Read on a worker while the window opens; taken in when first asked for.
        if (!flowchart.StoryLoaded) flowchart.BeginLoadingStory();
    }

    protected internal override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    // ---- block control -----------------------------------------------------------------------------------------

    /// <summary>
    /// Starts the block of that name with the hero held still and the mask shown; <paramref name="callback"/> runs
    /// when it ends. False when there is no flowchart or no such block (then nothing is held).
    /// </summary>
    public bool Show(string blockId, Action? callback = null)
    {
        if (flowchart == null)
        {
            Log.Error("No Flowchart");
            return false;
        }
        if (!flowchart.HasBlock(blockId)) return false;
        OnBlockBegin(blockId);
        // A block that is already running runs again after that run, with its own completion, so every lock
        // taken here is given back by exactly one end.
        flowchart.ExecuteBlock(blockId,
            () =>
            {
                OnBlockEnd(blockId);
                callback?.Invoke();
            },
            () => OnBlockEnd(blockId));
        return true;
    }

    /// <summary>One more movement lock, and the main mask shown.</summary>
    public void OnBlockBegin(string blockId)
    {
        if (GameManager.HasInstance) GameManager.Instance.SetPlayerCanMove(false);
        _maskHolders++;
        UI?.ShowMainMask(true);
    }

    /// <summary>
    /// Five scheduler passes later, the lock this block took is released and, once no block holds it, the mask
    /// hidden. Each end schedules its own release: two blocks ending close together give back both locks.
    /// </summary>
    public void OnBlockEnd(string blockId) =>
        DelayCallManager.Instance().AddDelay(ReleaseOneBlock, blockId, ReleaseDelayFrames, isSameFunctionCallOnce: false);

    private void ReleaseOneBlock(object? _)
    {
        if (GameManager.HasInstance) GameManager.Instance.SetPlayerCanMove(true);
        _maskHolders = Math.Max(0, _maskHolders - 1);
        if (_maskHolders == 0) UI?.ShowMainMask(false);
    }

    // ---- flow and world --------------------------------------------------------------------------------------

    private static GameObject? FindOnFloor(string path)
    {
        var found = MapManager.HasInstance ? MapManager.Instance.Find(path) : null;
        if (found == null) Log.Error(path + " 不存在");
        return found;
    }

    private static void RefreshGrid()
    {
        if (MapManager.HasInstance) MapManager.Instance.tilemapManager?.Refresh();
    }

    private static GridCoord Cell(Vector2 grid) => new((int)grid.X, (int)grid.Y);

    [StoryCommand]
    public void OpenDoor(string name, bool notDestroy)
    {
        var door = FindOnFloor("Doors/" + name);
        door?.GetComponent<Door>()?.Open(!notDestroy);
    }

    [StoryCommand]
    public void CloseDoor(string name)
    {
        var door = FindOnFloor("Doors/" + name);
        door?.GetComponent<Door>()?.Close();
    }

    [StoryCommand]
    public void TriggerHiddenWall(string name)
    {
        var wall = FindOnFloor("HiddenWall/" + name);
        if (wall == null) return;
        wall.SetActive(true);
        wall.GetComponent<HiddenWall>()?.Trigger();
    }

    [StoryCommand]
    public void Move(string path, Vector2 grid)
    {
        var obj = FindOnFloor(path);
        if (obj == null) return;
        var mover = obj.GetComponent<MoveableObject>();
        if (mover == null)
        {
            Log.Error(path + "中，MoveableObject 不存在");
            return;
        }
        mover.MoveToGrid(Cell(grid));
    }

    [StoryCommand]
    public void TweenTo(string path, Vector2 grid, float time)
    {
        var obj = FindOnFloor(path);
        if (obj == null) return;
        Tweens.MoveTo(RectOrSelf(obj), Utils.GridToXY(grid), time);
    }

    [StoryCommand]
    public void Remove(string path)
    {
        var obj = FindOnFloor(path);
        if (obj == null) return;
        Engine.Destroy(obj);
        RefreshGrid();
    }

    [StoryCommand]
    public void SetActive(string path, bool active)
    {
        var obj = FindOnFloor(path);
        if (obj == null) return;
        obj.SetActive(active);
        RefreshGrid();
    }

    [StoryCommand]
    public void FadeIn(string path, float time)
    {
        var obj = FindOnFloor(path);
        if (obj == null) return;
        obj.SetActive(true);
        var sprite = obj.GetComponent<SpriteRenderer>();
        if (sprite != null)
        {
            sprite.color = sprite.color with { A = 0 };
            Tweens.FadeTo(sprite, 1, time);
        }
        RefreshGrid();
    }

    [StoryCommand]
    public void FadeOut(string path, float time, bool not_destroy)
    {
        var obj = FindOnFloor(path);
        if (obj == null) return;
        void End()
        {
            if (not_destroy) obj.SetActive(false);
            else Remove(path);
            RefreshGrid();
        }
        var sprite = obj.GetComponent<SpriteRenderer>();
        if (sprite == null)
        {
            End();
            return;
        }
        sprite.color = sprite.color with { A = 1 };
        Tweens.FadeTo(sprite, 0, time).OnComplete(End);
    }

    [StoryCommand]
    public bool CheckAllExists(string paths)
    {
        foreach (var path in paths.Split('|'))
        {
            var obj = MapManager.HasInstance ? MapManager.Instance.Find(path) : null;
            if (obj == null || !obj.ActiveInHierarchy) return false;
        }
        return true;
    }

    [StoryCommand]
    public bool CheckAllNotExists(string paths)
    {
        foreach (var path in paths.Split('|'))
        {
            var obj = MapManager.HasInstance ? MapManager.Instance.Find(path) : null;
            if (obj != null && obj.ActiveInHierarchy) return false;
        }
        return true;
    }

    /// <summary>
    /// Turns the hero. The story turns it while the block holds it still, so this goes around the hero's own
    /// refusal to turn under the lock.
    /// </summary>
    [StoryCommand]
    public void ChangeDirection(int direction)
    {
        var hero = MapManager.HasInstance ? MapManager.Instance.Player : null;
        if (hero == null || direction < 0) return;
        hero.ChangeSpriteDirection(direction switch { 0 => 3, 1 => 2, 2 => 0, 3 => 1, _ => direction });
    }

    [StoryCommand]
    public void PlayAnimation(string frameAnimation, Vector2 grid)
    {
        var path = "Prefabs/frameAnimations/" + frameAnimation;
        var template = Engine.Templates.Get(path);
        if (template == null)
        {
            Log.Error(path + " LOAD FAILED");
            return;
        }
        var parent = MapManager.HasInstance ? MapManager.Instance.curMap : null;
        var obj = Engine.Templates.Instantiate(template, parent, Utils.GridToXY(grid));
        var anim = obj.GetComponent<SimpleFrameAnimation>();
        if (anim == null)
        {
            Log.Error(path + " has no frame animation");
            Engine.Destroy(obj);
            return;
        }
        anim.PlayOnce(() => Engine.Destroy(obj), false);
    }

    [StoryCommand]
    public void ShowConfirmBox(string content, [BlockName] string callbackBlockId)
    {
        var ui = UI;
        if (ui == null) return;
        ui.Confirm(content, string.IsNullOrEmpty(callbackBlockId) ? null : () => Show(callbackBlockId));
    }

    [StoryCommand]
    public void ShowPopTips(string content) => UI?.ShowTips(content, 3);

    [StoryCommand]
    public void Battle(string monsterName)
    {
        var monster = FindOnFloor("Monsters/" + monsterName)?.GetComponent<Monster>();
        if (monster != null) StartBattle(monster, beBattle: false);
    }

    [StoryCommand]
    public void BeBattle(string monsterName)
    {
        var monster = FindOnFloor("Monsters/" + monsterName)?.GetComponent<Monster>();
        if (monster == null) return;
        monster.SPEED = 9;
        StartBattle(monster, beBattle: true);
    }

    [StoryCommand]
    public void FlyTo(int floorNum, int grid_x, int grid_y)
    {
        if (MapManager.HasInstance) MapManager.Instance.FlyTo(floorNum, new GridCoord(grid_x, grid_y));
    }

    [StoryCommand]
    public void ShowBoom(Vector2 grid)
    {
        if (BattleManager.HasInstance) BattleManager.Instance.ShowBoom(Utils.GridToXY(grid));
    }

    private static void StartBattle(Monster monster, bool beBattle)
    {
        if (!BattleManager.HasInstance) return;
        BattleManager.Instance.SetEnemyData(monster);
        BattleManager.Instance.Go(beBattle);
    }

    [StoryCommand]
    public void HideMap()
    {
        if (MapManager.HasInstance) MapManager.Instance.curMap?.SetActive(false);
    }

    [StoryCommand]
    public void PlayBgMusic(string clip, bool loop) => SoundManager.Instance?.PlayBgMusic(clip, 1, loop, false);

    [StoryCommand]
    public void PlaySound(string clip) => SoundManager.Instance?.PlaySound(clip, 1, false);

    [StoryCommand]
    public void SetActiveInOtherFloor(int floorNum, string path, bool active)
    {
        var copy = OpenFloorCopy(floorNum);
        if (copy == null) return;
        try
        {
            var obj = copy.Find(path);
            if (obj == null) return;
            obj.SetActive(active);
            if (SaveLoad.HasInstance) SaveLoad.Instance.SaveOneFloor(floorNum, copy);
        }
        finally
        {
            Engine.DestroyImmediate(copy);
        }
    }

    [StoryCommand]
    public void DeleteWall(Vector2 grid)
    {
        var tiles = MapManager.HasInstance ? MapManager.Instance.tilemapManager : null;
        if (tiles == null) return;
        var cell = Cell(grid);
        tiles.SetOneWall(cell, TileTerrian.None, refresh: true, save: true);
    }

    [StoryCommand]
    public void DeleteWallInOtherFloor(int floorNum, Vector2 grid)
    {
        var copy = OpenFloorCopy(floorNum);
        if (copy == null) return;
        try
        {
            var cell = Cell(grid);
            copy.GetComponent<TilemapManager>()?.SetOneWall(cell, TileTerrian.None, refresh: false, save: false);
            if (SaveLoad.HasInstance) SaveLoad.Instance.SaveFloorWalls(floorNum, cell, TileTerrian.None);
        }
        finally
        {
            Engine.DestroyImmediate(copy);
        }
    }

    /// <summary>A working copy of another floor with its saved state, far from the one on screen; null when it cannot be built.</summary>
    private GameObject? OpenFloorCopy(int floorNum)
    {
        var path = MapManager.FloorTemplate(floorNum);
        var template = Engine.Templates.Get(path);
        if (template == null)
        {
            Log.Error(path + " LOAD FAILED");
            return null;
        }
        var copy = Engine.Templates.Instantiate(template, null, new Vector2(2000, 2000));
        copy.Name = "Temp_Floor_" + floorNum;
        var tiles = copy.GetComponent<TilemapManager>();
        tiles?.Init();
        if (SaveLoad.HasInstance) SaveLoad.Instance.LoadFloor(floorNum, copy);
        tiles?.DoRefresh();
        return copy;
    }

    [StoryCommand]
    public void SetMaxFloorNum(int floorNum)
    {
        if (MapManager.HasInstance && MapManager.Instance.maxFloorNum < floorNum) MapManager.Instance.maxFloorNum = floorNum;
    }

    [StoryCommand]
    public void AddNotepad(int index)
    {
        if (NotepadManager.HasInstance) NotepadManager.Instance.Add(index);
    }

    [StoryCommand]
    public void Shake() => Haptics.MediumImpact();

    /// <summary>The climb is over: the victory screen (the closing block of the story ends the game this way).</summary>
    [StoryCommand]
    public void GameWin()
    {
        if (GameManager.HasInstance) GameManager.Instance.GameWin();
    }

    /// <summary>A scripted defeat that ends the run: the game-over screen (after a boss's "_WIN" scene).</summary>
    [StoryCommand]
    public void GameOver()
    {
        if (GameManager.HasInstance) GameManager.Instance.GameOver();
    }

    private static Component RectOrSelf(GameObject obj) => obj.Components.Count > 0 ? obj.Components[0] : obj.AddComponent<StoryAnchor>();
}
