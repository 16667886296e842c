using System.Globalization;
using System.Numerics;
using Ascent.Core;
using Ascent.Frontend;
using Ascent.Hosting;
using Ascent.Movement;
using Ascent.Persistence;
using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.Rules;
using Ascent.Screens;
using Ascent.Script;
using Ascent.World;

namespace Ascent.Tools.Play;

/// <summary>
/// One game of Ascent running headless in this process, played the way a player plays it: taps on board cells
/// and key presses go into the engine's input before a frame, exactly as a replayed input script puts them, and
/// every one of them can be written down as a line of such a script. It waits for the game to settle after each
/// act and says what it is waiting for (a line of story, a choice, a shop, a confirm box, the end).
/// </summary>
public sealed class LiveGame : IDisposable
{
    /// <summary>Frames the game must stay quiet before the next act, so the door's grid refresh and the autosave have run.</summary>
    public const int QuietFrames = 8;

    /// <summary>The longest a single act may take before it counts as stuck: five minutes of play (a long boss fight in the battle view).</summary>
    public const int ActFrames = 60 * 300;

    private readonly List<string> _script = new();
    private readonly string _dataDir;

    private LiveGame(GameSession session, string dataDir, string difficulty)
    {
        Session = session;
        _dataDir = dataDir;
        Difficulty = difficulty;
    }

    public GameSession Session { get; }
    public Engine Engine => Session.Engine;
    public string Difficulty { get; }

    /// <summary>Frames run so far; the next input goes into frame <c>Frame + 1</c>.</summary>
    public long Frame => Session.Frame;

    /// <summary>The inputs given so far, as input script lines.</summary>
    public IReadOnlyList<string> Script => _script;

    /// <summary>The game wrote its victory screen (GameWin) at some point.</summary>
    public bool Won { get; private set; }

    /// <summary>The game showed its defeat screen.</summary>
    public bool Lost { get; private set; }

    /// <summary>
    /// A new game of <paramref name="difficulty"/> in the play scene, as the difficulty screen starts one (or the
    /// game of a save record when <paramref name="record"/> is given), over its own data folder.
    /// </summary>
    public static LiveGame Start(string? contentDir, string difficulty, string dataDir, byte[]? record = null, string? inputFile = null)
    {
        PrepareProcess();
        Directory.CreateDirectory(dataDir);
        var current = Path.Combine(dataDir, "CurrentGame");
        if (record != null) File.WriteAllBytes(current, record);
        else if (File.Exists(current)) File.Delete(current);
        var options = new LaunchOptions { Headless = true, ContentDir = contentDir, DataDir = dataDir, Scene = "MainScene", InputFile = inputFile };
        var session = GameSession.Start(options, windowed: false, out var error);
        if (session == null)
        {
            // The run never started (a script that does not parse): its log and folder go again.
            Log.CloseFile();
            TryDelete(dataDir);
            throw new InvalidOperationException(error);
        }
        // What the difficulty screen leaves behind for the play scene, read by its start-up on the first frame.
        Services.GlobalData.Instance.difficult = difficulty;
        return new LiveGame(session, dataDir, difficulty);
    }

    /// <summary>
    /// A game played through a kept route to its end (the route's inputs through the game's own input script, then
    /// the last act's walk or scene played out), ready to be played on. Throws when the route does not end idle.
    /// </summary>
    public static LiveGame StartFromRoute(string? contentDir, string difficulty, string dataDir, string routePath)
    {
        var game = Start(contentDir, difficulty, dataDir, inputFile: routePath);
        var settled = game.PlayScript();
        if (settled != Settled.Idle || game.Won || game.Lost)
        {
            var why = game.Won ? "it wins" : game.Lost ? "its hero is defeated" : $"the game is not idle at its end ({game.Why()})";
            game.Dispose();
            throw new InvalidOperationException($"{routePath} cannot be played on: {why}");
        }
        return game;
    }

    /// <summary>
    /// Plays the input script the game was started with to its last line, then lets that line's walk, fight or
    /// scene play out without any input of its own; <paramref name="everyFrame"/> hears each frame of the script.
    /// </summary>
    public Settled PlayScript(Action? everyFrame = null)
    {
        long last = Session.ScriptLastFrame;
        while (Frame < last && !Won && !Lost)
        {
            Step();
            everyFrame?.Invoke();
        }
        return Settle(ActFrames, readOn: false);
    }

    /// <summary>The input lines of a route file with its header (what it was found by, its goals) left out.</summary>
    public static IEnumerable<string> RouteBody(string routePath) => File.ReadAllLines(routePath).Where(l => !IsHeaderLine(l));

    /// <summary>A line of the header the route tools write (what the route is, its goals, where it ends).</summary>
    public static bool IsHeaderLine(string line) =>
        line.StartsWith("# A route for Ascent", StringComparison.Ordinal) || line.StartsWith("# difficulty:", StringComparison.Ordinal) ||
        line.StartsWith("# goal:", StringComparison.Ordinal) || System.Text.RegularExpressions.Regex.IsMatch(line, @"^# \d+ acts, \d+ frames");

    /// <summary>
    /// What every replayed game in this process shares: no live account server (its switches would make two runs
    /// of one route differ), no sound device, no console chatter, and saves that need not survive a power cut
    /// (their folder is thrown away at the end).
    /// </summary>
    public static void PrepareProcess()
    {
        Log.ToConsole = false;
        Platform.Saves.SaveFileStore.FlushToDisk = false;
        // A loopback port nothing listens on: the switch request fails at once, the same way on every run.
        Environment.SetEnvironmentVariable(BuildSettings.EnvironmentName(nameof(BuildSettings.serverBaseAddress)), "http://127.0.0.1:9");
    }

    /// <summary>A save record packed for keeping and sending (a whole tower's record is mostly the same few words).</summary>
    public static byte[] Pack(byte[] record)
    {
        using var o = new MemoryStream();
        using (var z = new System.IO.Compression.GZipStream(o, System.IO.Compression.CompressionLevel.Fastest)) z.Write(record);
        return o.ToArray();
    }

    public static byte[] Unpack(byte[] packed)
    {
        using var z = new System.IO.Compression.GZipStream(new MemoryStream(packed), System.IO.Compression.CompressionMode.Decompress);
        using var o = new MemoryStream();
        z.CopyTo(o);
        return o.ToArray();
    }

    /// <summary>Puts the game of a save record on screen in place of this one (the play scene is loaded afresh).</summary>
    public void Restore(byte[] record)
    {
        File.WriteAllBytes(Path.Combine(_dataDir, "CurrentGame"), record);
        Services.GlobalData.Instance.difficult = Difficulty;
        Won = Lost = false;
        Engine.LoadSceneNow("MainScene");
        Step();
    }

    /// <summary>The whole game as a save record (written through the game's own save, read back).</summary>
    public byte[] Snapshot()
    {
        if (!SaveLoad.HasInstance) throw new InvalidOperationException("no save store in the play scene");
        SaveLoad.Instance.Save("");
        return File.ReadAllBytes(Path.Combine(_dataDir, "CurrentGame"));
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Session.Step(EngineTime.FixedStep);
            // Both end screens hold the hero still: while nothing does, neither is up (and the tree needs no search);
            // nor while a fight is on, and a look every few frames finds them soon enough.
            if (Locks == 0 || Fighting() || Frame % 8 != 0) continue;
            if (!Won && Ui?.GetComponentInChildren<UIGameEnd>() != null) Won = true;
            if (!Lost && Ui?.GetComponentInChildren<UIGameOver>() != null) Lost = true;
        }
    }

    // ---- inputs -------------------------------------------------------------------------------------------------

    private string NextFrame => (Frame + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>A tap on a board cell; the frame runs.</summary>
    public void TapCell(GridCoord cell)
    {
        _script.Add($"{NextFrame} tapcell {cell.x} {cell.y}");
        Engine.Input.Tap(Engine.MainCamera.WorldToScreen(Utils.GridToXY(new Vector2(cell.x, cell.y))));
        Step();
    }

    /// <summary>A key pressed for one frame and released on the next.</summary>
    public void Press(Key key)
    {
        _script.Add($"{NextFrame} down {key}");
        Engine.Input.SetKey(key, true);
        Step();
        _script.Add($"{NextFrame} up {key}");
        Engine.Input.SetKey(key, false);
        Step();
    }

    /// <summary>Adds a comment line to the script (what the next inputs are for).</summary>
    public void Note(string text) => _script.Add("# " + text.Replace('\n', ' '));

    // ---- what the game is doing -----------------------------------------------------------------------------------

    private static int Locks => GameManager.HasInstance ? GameManager.Instance.LockCount : 0;

    private GameObject? Ui => UIManager.HasInstance ? UIManager.Instance!.GameObject : null;

    public Player? Hero => MapManager.HasInstance ? MapManager.Instance.Player : null;

    /// <summary>Nothing holds the hero, the hero stands, no box or screen waits for an answer.</summary>
    public bool IsIdle =>
        GameManager.HasInstance && GameManager.Instance.playerCanMove && Hero is { state: MoveableObjectState.Idle } && !BoardBusy() &&
        PendingQuestion() == null && !Won && !Lost;

    /// <summary>
    /// A door is still swinging open (it holds no lock), the grid has a rebuild pending, or a thing on the floor is
    /// still fading (a character the story sends away is only taken off the floor when its fade ends): the board
    /// is not final yet.
    /// </summary>
    private bool BoardBusy()
    {
        if (!MapManager.HasInstance) return false;
        var map = MapManager.Instance;
        if (map.tilemapManager is { } grid && grid.IsInvoking(nameof(TilemapManager.DoRefresh))) return true;
        foreach (var t in Tweens.Of(Engine).Running)
            if (t.IsAlive && t.Owner is SpriteRenderer { Tag: "NPC" or "Monster" or "Door" or "Item" or "HiddenWall" }) return true;
        var doors = map.Find("Doors");
        if (doors == null) return false;
        foreach (var d in doors.Children)
            if (!d.IsDestroyed && d.GetComponent<Entities.Door>() is { collided: true }) return true;
        return false;
    }

    /// <summary>The question on screen that needs an answer other than "go on", or null.</summary>
    public Question? PendingQuestion()
    {
        var ui = Ui;
        if (ui == null) return null;
        var menu = ui.GetComponentInChildren<UIStoryMenu>();
        if (menu != null && menu.buttons.Count > 0)
            return new Question(QuestionKind.Menu, menu.buttons.Count, menu.buttons.Select(b => b.GameObject.GetComponentInChildren<Text>()?.text ?? "").ToList());
        var shop = ui.GetComponentInChildren<UIShop>();
        if (shop != null && shop.buttons.Count > 0)
            return new Question(QuestionKind.Shop, shop.buttons.Count, shop.buttons.Select(b => b.GameObject.GetComponentInChildren<Text>()?.text ?? "").ToList());
        var quick = ui.GetComponentInChildren<UIQuickShop>();
        if (quick != null && quick.buttons.Count > 0)
        {
            // Only the altars the story has opened take a visit from afar.
            var open = quick.shop_ids.Take(quick.buttons.Count)
                .Select(id => DialogManager.HasInstance && DialogManager.Instance.AltarOpened(id)).ToArray();
            return new Question(QuestionKind.QuickShop, quick.buttons.Count, quick.shop_ids.Select(id => "Shop" + id).ToList(), open);
        }
        var box = ui.GetComponentsInChildren<UIConfirmBox>().FirstOrDefault(b => !b.IsClosing);
        if (box != null)
            return new Question(QuestionKind.Confirm, box.type == "Alert" ? 1 : 2, new List<string> { box.contentText?.text ?? "" });
        return null;
    }

    private UISay? WaitingSay => Ui?.GetComponentInChildren<UISay>() is { IsWaiting: true, acceptInput: true } s ? s : null;

    /// <summary>
    /// Runs frames until the game is idle for <see cref="QuietFrames"/>, a question waits, or the game ended.
    /// Lines of story are read on (Enter) as they come, unless <paramref name="readOn"/> is false (a replay adds no
    /// input of its own: a line then counts as a question). <see cref="Settled.Stuck"/> when nothing of that
    /// happens within <paramref name="maxFrames"/>.
    /// </summary>
    public Settled Settle(int maxFrames = ActFrames, bool readOn = true)
    {
        long end = Frame + maxFrames;
        int quiet = 0;
        int asked = 0;
        int unknown = 0, escapes = 0;
        while (Frame < end)
        {
            if (Won || Lost) return Settled.Ended;
            if (Fighting())
            {
                quiet = unknown = 0;
                Step();
                continue;
            }
            if (Locks == 0 && GameManager.HasInstance)
            {
                // Nothing holds the hero: no story, box, shop or fight is on, so only the walk and the board can be busy.
                if (Hero is { state: MoveableObjectState.Idle } && !BoardBusy())
                {
                    if (++quiet >= QuietFrames) return Settled.Idle;
                }
                else quiet = 0;
                Step();
                continue;
            }
            if (WaitingSay != null)
            {
                if (!readOn) return Settled.Question;
                quiet = 0;
                if (++asked >= 3)
                {
                    Press(Key.Enter);
                    asked = 0;
                }
                else Step();
                continue;
            }
            if (PendingQuestion() != null)
            {
                // Boxes spring open and shops pick their first button a pass later: answer once it stands still.
                if (++quiet >= QuietFrames) return Settled.Question;
                Step();
                continue;
            }
            if (readOn && Locks > 0)
            {
                // Something holds the hero that is neither a line, a choice nor a fight: a screen a pick-up or the
                // story opened (the handbook, the notepad). A player closes it with Escape; so does this, a few times.
                if (++unknown >= UnknownFrames)
                {
                    if (++escapes > 3) return Settled.Stuck;
                    unknown = 0;
                    Press(Key.Escape);
                    continue;
                }
            }
            else unknown = 0;
            if (IsIdle)
            {
                if (++quiet >= QuietFrames) return Settled.Idle;
            }
            else quiet = 0;
            Step();
        }
        return Settled.Stuck;
    }

    /// <summary>Frames a screen that asks nothing may hold the hero before it is closed with Escape.</summary>
    public const int UnknownFrames = 300;

    /// <summary>A fight is on (the battle view trades blows, or the instant fight waits for its result).</summary>
    private static bool Fighting() =>
        BattleManager.HasInstance && (BattleManager.Instance.inBattle || BattleManager.Instance.IsInvoking(nameof(BattleManager.BattleFinish)));

    /// <summary>Why the game is not idle, for a trace.</summary>
    public string Why() =>
        $"lock {(GameManager.HasInstance ? GameManager.Instance.LockCount : -1)}, hero {Hero?.state}, question {PendingQuestion()?.Kind}, say {WaitingSay != null}, screens [{string.Join(", ", UiQuery.ScreensJson(Engine)?.AsArray().Select(n => n?.ToString()) ?? Array.Empty<string>())}]";

    /// <summary>Answers the question on screen with option <paramref name="index"/> (the last option of a shop leaves it).</summary>
    public bool Answer(int index)
    {
        var q = PendingQuestion();
        if (q == null || index < 0 || index >= q.Options) return false;
        if (q.Kind == QuestionKind.Confirm)
        {
            Press(index == 0 ? Key.Enter : Key.Escape);
            return true;
        }
        var buttons = q.Kind switch
        {
            QuestionKind.Menu => Ui!.GetComponentInChildren<UIStoryMenu>()!.buttons,
            QuestionKind.QuickShop => Ui!.GetComponentInChildren<UIQuickShop>()!.buttons,
            _ => Ui!.GetComponentInChildren<UIShop>()!.buttons,
        };
        var events = EventSystem.Of(Engine);
        // The focus starts on the first option; Down walks it to the wanted one.
        for (int tries = 0; tries < q.Options + 2 && events.Selected != buttons[index]; tries++)
        {
            int at = events.Selected is { } s ? buttons.IndexOf(s) : -1;
            Press(at > index ? Key.Up : Key.Down);
        }
        if (events.Selected != buttons[index]) return false;
        Press(Key.Enter);
        if (q.Kind == QuestionKind.Shop && index == q.Options - 1)
        {
            // The shop shrinks away for a moment before it is gone; it asks nothing more meanwhile.
            for (int i = 0; i < 120 && Ui?.GetComponentInChildren<UIShop>() != null; i++) Step();
        }
        return true;
    }

    /// <summary>Presses the number key of the bag strip's button for an item (owned items come first); false when it has none in reach.</summary>
    public bool UseBagItem(int itemId)
    {
        var main = Engine.FindAll<UIMain>().FirstOrDefault();
        var content = main?.bagItems?.content?.GameObject;
        if (content == null) return false;
        int place = content.Children.Where(c => !c.IsDestroyed).ToList().FindIndex(c => c.Name == itemId.ToString(CultureInfo.InvariantCulture) + "_Button");
        if (place < 0 || place >= 9) return false;
        Press(Key.D1 + place);
        return true;
    }

    /// <summary>Opens the floor flyer (F), walks its focus to a floor with the arrows and flies there (Enter to pick, Enter to go).</summary>
    public bool FlyTo(int floor)
    {
        Press(Key.F);
        UIFly? fly = null;
        for (int i = 0; i < 30 && (fly = Ui?.GetComponentInChildren<UIFly>()) == null; i++) Step();
        if (fly == null) return false;
        Step(QuietFrames);
        int target = fly.datas.IndexOf(floor);
        if (target < 0 || !fly.buttons[target].interactable) return false;
        var events = EventSystem.Of(Engine);
        int columns = Math.Max(1, fly.columns);
        for (int tries = 0; tries < 40 && events.Selected != fly.buttons[target]; tries++)
        {
            int at = events.Selected is Button b ? fly.buttons.IndexOf(b) : -1;
            if (at < 0) return false;
            Key key = target / columns > at / columns ? Key.Down : target / columns < at / columns ? Key.Up : target > at ? Key.Right : Key.Left;
            Press(key);
        }
        if (events.Selected != fly.buttons[target]) return false;
        // The first press shows the floor, the second flies there.
        if (fly.selectedNum != floor) Press(Key.Enter);
        Press(Key.Enter);
        return true;
    }

    // ---- the hero's numbers -----------------------------------------------------------------------------------------

    public Stats Stats()
    {
        var p = PlayerManager.HasInstance ? PlayerManager.Instance : null;
        var bag = BagManager.HasInstance ? new SortedDictionary<int, int>(BagManager.Instance.items.Where(kv => kv.Value != 0).ToDictionary(kv => kv.Key, kv => kv.Value)) : new SortedDictionary<int, int>();
        var map = MapManager.HasInstance ? MapManager.Instance : null;
        var cell = Hero?.grid ?? new GridCoord(-1, -1);
        return new Stats(Engine.ActiveScene, map?.curFloorNum ?? -1, map?.maxFloorNum ?? -1, cell.x, cell.y,
            p?.HP ?? 0, p?.ATK ?? 0, p?.DEF ?? 0, p?.GOLD ?? 0, p?.EXP ?? 0, p?.LEVEL ?? 0, bag, Won, Lost, Frame);
    }

    public void Dispose()
    {
        Session.Dispose();
        TryDelete(_dataDir);
    }

    private static void TryDelete(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}

public enum QuestionKind { Menu, Shop, Confirm, QuickShop }

public enum Settled { Idle, Question, Ended, Stuck }

/// <summary>
/// A choice on screen: a story menu, a shop (its last button leaves), a confirm box (OK, cancel) or the quick
/// shop's list of altars; <see cref="Open"/> says which options can be taken, when not all can.
/// </summary>
public sealed record Question(QuestionKind Kind, int Options, List<string> Texts, bool[]? Open = null);

/// <summary>The hero's numbers and where the game stands.</summary>
public sealed record Stats(string Scene, int Floor, int MaxFloor, int X, int Y, int HP, int ATK, int DEF, int GOLD, int EXP, int LEVEL,
    SortedDictionary<int, int> Bag, bool Won, bool Lost, long Frame)
{
    public int Keys(int id) => Bag.GetValueOrDefault(id);

    public string Line() =>
        $"floor {Floor} ({X}, {Y})  生命 {HP}  攻击 {ATK}  防御 {DEF}  金币 {GOLD}  经验 {EXP}  keys {Keys(ItemIds.YellowKey)}/{Keys(ItemIds.BlueKey)}/{Keys(ItemIds.RedKey)}";
}
