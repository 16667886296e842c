using Ascent.Platform;
using Ascent.Platform.Ads;
using Ascent.Rules;
using Ascent.Screens;
using static Ascent.Frontend.ShowcaseStep;

namespace Ascent.Frontend;

/// <summary>
/// Every screen of the game and how a player reaches it, from a fresh start of its scene. One list serves the
/// layout check (every screen at every window size, in the tests) and <c>tools screenshots</c> (the README's
/// pictures, through the window's <c>--show NAME</c>). A new screen joins both with one entry here: its name,
/// the scene it opens from, and the steps that open it, keys and clicks where a player would use them.
/// <see cref="Entry.Picture"/> names the README's picture of it, when it has one; <see cref="Entry.Shows"/> is the
/// object the steps must bring up (a screen under a UI root, or a root of its own), so a step that silently
/// missed is caught.
/// </summary>
public static class ScreenCatalogue
{
    public sealed record Entry(string Name, string Scene, IReadOnlyList<ShowcaseStep> Steps, string? Picture = null, string? Shows = null)
    {
        public override string ToString() => Name;
    }

    private static Entry Start(string name, string? picture, string? shows, params ShowcaseStep[] steps) => new(name, "StartScene", steps, picture, shows);

    /// <summary>The play scene of a new game with its opening answered, then the steps.</summary>
    private static Entry Play(string name, string? picture, string? shows, params ShowcaseStep[] steps) =>
        new(name, "MainScene", new[] { AnswerStory() }.Concat(steps).ToArray(), picture, shows);

    public static readonly IReadOnlyList<Entry> All = new List<Entry>
    {
        Start("start menu", "start", "StartMenu"),
        Start("difficulty", "difficulty", "SelectDifficult", Click("StartMenu/Buttons/Play")),
        Start("settings from the start menu", null, "Settings", Click("StartMenu/Buttons/Settings")),
        Start("key bindings", null, "KeyBindings", Click("StartMenu/Buttons/Settings"), Click("Settings/Panel/Back/Keys")),
        Start("save slots to load", null, "Save", Click("StartMenu/Buttons/Load")),
        Start("recommended games", null, "RecGames", Click("StartMenu/Buttons/RecGames")),
        Start("hall of fame", null, "HallOfFame", Click("StartMenu/Buttons/Rank")),
        Start("sign-in", null, "SignIn", Do(e => e.Instantiate(Platform.Login.SocialLoginSdk.DialogTemplate))),

        new("opening story line", "MainScene", new[] { Wait(240), Do(SayIfQuiet), Wait(200) }, "story-say", "SayDialog"),
        Play("play screen", "play", "Main"),
        Play("play screen with everything owned", null, "Main", Do(OwnEverything)),
        // In a wide window the pad comes out on a long press on the board (PadOnRequest); here it is asked for at once.
        Play("play screen with the pad out", "pad", "Controller", Do(e => Movement.UIController.Find(e)?.GetComponent<Platform.UI.LandscapeRect>()?.Reveal(true))),
        Play("story choice", "story-menu", "StoryMenu", Do(e => Open(e, "Prefabs/UI/StoryMenu")?.GetComponent<UIStoryMenu>()?.Show(new[] { "好的，我收下了", "让我想想", "不了，谢谢" }, _ => { }))),
        // the longest choice the story offers (floor 35's merchant) wraps inside its button
        Play("story choice with the longest option", null, "StoryMenu", Do(e => Open(e, "Prefabs/UI/StoryMenu")?.GetComponent<UIStoryMenu>()?.Show(new[] { "黄钥匙（四把：前两把 100 金币，后两把 150）", "蓝钥匙（两把：300 金币，第二把 400）", "不用了" }, _ => { }))),
        Play("in-game menu", "menu", "Menu", Press(Key.Escape)),
        Play("settings in the game", "settings", "Settings", Press(Key.Escape), Click("Menu/Panel/Settings")),
        Play("save slots to save", "save", "Save", Press(Key.Escape), Click("Menu/Panel/Save")),
        Play("key bindings in the game", "bindings", "KeyBindings", Press(Key.Escape), Click("Menu/Panel/Settings"), Click("Settings/Panel/Back/Keys")),
        Play("key help", "keys", "KeyHelp", Press(Key.F1)),
        Play("handbook", "handbook", "Handbook", Do(e => Own(10011)), Press(Key.H)),
        Play("notepad", "story-notepad", "Notepad", Do(e => Own(10012)), Press(Key.N)),
        Play("floor fly", "fly", "Fly", Do(e => Open(e, "Prefabs/UI/Fly"))),
        Play("shop", "story-shop", "Shop", Do(e =>
        {
            var shop = Open(e, "Prefabs/UI/Shop")?.GetComponent<UIShop>();
            if (shop == null) return;
            shop.AddButton("生命+800", "gold", 25, "HP", 800);
            shop.AddButton("攻击+4", "gold", 25, "ATK", 4);
            shop.AddButton("防御+4", "gold", 25, "DEF", 4);
            shop.Show(25, "贪婪之神", null, null);
        })),
        Play("quick shop", null, "QuickShop", Do(e => Open(e, "Prefabs/UI/QuickShop"))),
        // The slime behind the gate the warden opens, fought with the confirm key.
        Play("battle view", "battle", "Battle", TapCell(5, 2), Press(Key.Enter), Wait(10)),
        // With the server's video switch on, the sponsor screen comes first: sat through, its reward is the badges.
        Play("damage badges", "badges", "MonstersCost", Press(Key.M), Wait(330), Click("SponsorScreen/Close")),
        Play("gifts", null, "Gift", Do(e => Open(e, "Prefabs/UI/Gift"))),
        Play("defeat", "gameover", "GameOver", Do(e => Open(e, "Prefabs/UI/GameOver"))),
        // The game's own victory, so the screen shows the hero's numbers and where the run goes, as a player sees it.
        Play("victory", "victory", "GameEnd", Do(e => World.GameManager.Instance.GameWin()), Wait(30)),
        Play("tips", "tips", "Tips", Press(Key.F5), Wait(20), Do(e => UIManager.Instance?.ShowTips("还没有获得该道具", 3)), Wait(40)),
        Play("confirm box", "dialog", "ConfirmBox", Do(e => UIManager.Instance?.Confirm("确认要读档吗？", null))),
        Play("alert", null, "ConfirmBox", Do(e => UIManager.Instance?.Alert("勇者，若你喜欢这座塔，请给它一个好评。", null))),
        Play("input box", null, "InputBox", Do(e => UIManager.Instance?.InputBox("存档 12", _ => { }, null))),
        Play("sponsor screen", null, "SponsorScreen", Do(e => e.Instantiate(RewardVideoSdk.ScreenTemplate)?.GetComponent<SponsorScreen>()?.Play(5, null!, null))),
    };

    public static Entry? Find(string name) => All.FirstOrDefault(e => string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase) || e.Picture == name);

    private static GameObject? Open(Engine engine, string template) =>
        UIManager.Instance is { } ui ? engine.Instantiate(template, ui.GameObject) : null;

    /// <summary>The opening's first line, when the new game has not shown one of its own yet.</summary>
    private static void SayIfQuiet(Engine engine)
    {
        if (engine.FindAll<UISay>().Count > 0) return;
        var presenter = engine.FindAll<Platform.Story.Flowchart>().FirstOrDefault()?.Presenter;
        presenter?.Say(new Platform.Story.SayLine("守门人", "Sprites/Characters/warden#0", "站住，小守灯人。你背上那柄剑、手里那面盾，是老守灯人的吧？我认得上面的灯纹。"), () => { });
    }

    private static void Own(int item) => BagManager.Instance.Increase(item, 1);

    /// <summary>Every bag item, the best gear, and numbers as long as they get.</summary>
    private static void OwnEverything(Engine engine)
    {
        foreach (var id in new[] { 10001, 10002, 10003, 10006, 10011, 10012, 10014, 10015, 10017, 10018, 10019, 10020, 10021, 10022, 10023, 10025, 10041, 10046, 10051, 10052 })
            BagManager.Instance.Increase(id, 9);
        var hero = PlayerManager.Instance;
        hero.HP = 99_999_999;
        hero.ATK = 9_999_999;
        hero.DEF = 9_999_999;
        hero.GOLD = 99_999_999;
        Core.EventManager.Instance.TriggerEvent("OnPlayerAttributeChanged");
    }
}
