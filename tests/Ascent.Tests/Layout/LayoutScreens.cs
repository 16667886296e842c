/*
 * Pairs each screen's name with the scene it starts in and an action that brings it up through a
 * LayoutWalk. The scene has to be loaded before the action runs, because the actions click paths
 * in it, press keys or reach managers such as UIManager.Instance. An empty action means the loaded
 * scene is itself the screen to look at. Building the list opens nothing: each action waits as a
 * delegate until a caller hands it a walk.
 */
using Ascent.Platform;
using Ascent.Platform.Ads;
using Ascent.Rules;
using Ascent.Screens;

namespace Ascent.Tests.Layout;

/// <summary>
/// Every screen of the game, and how a player reaches it, for the layout check. A new screen joins the check
/// with one line here: a name, the scene it opens from, and what to do to open it (through keys and clicks where
/// a player would use them). The check then looks at it in every window size of <see cref="LayoutCheckTests"/>.
/// </summary>
public static class LayoutScreens
{
    /// <summary>
    /// The walk is a parameter, so the shared static list holds no engine and an entry can be
    /// opened on whichever engine the caller has.
    /// </summary>
    public sealed record Screen(string Name, string Scene, Action<LayoutWalk> Open)
    {
        /// <summary>
        /// Replaces the record's generated text, which would print the scene and the delegate
        /// beside the name.
        /// </summary>
        public override string ToString() => Name;
    }

    public static readonly IReadOnlyList<Screen> All = new List<Screen>
    {
        new("start menu", "StartScene", _ => { }),
        new("difficulty", "StartScene", w => w.Click("StartMenu/Buttons/Play")),
        new("settings from the start menu", "StartScene", w => w.Click("StartMenu/Buttons/Settings")),
        new("key bindings", "StartScene", w =>
        {
            w.Click("StartMenu/Buttons/Settings");
            // The first Click has already stepped 30 frames, which gives the settings panel time
            // to come up before a button inside it is clicked.
            w.Click("Settings/Panel/Back/Keys");
        }),
        new("save slots to load", "StartScene", w => w.Click("StartMenu/Buttons/Load")),
        new("recommended games", "StartScene", w => w.Click("StartMenu/Buttons/RecGames")),
        new("sign-in", "StartScene", w => w.Root(SocialLoginSdkTemplate)),
        new("sponsor screen", "MainScene", w => w.Root(RewardVideoSdk.ScreenTemplate)?.GetComponent<SponsorScreen>()?.Play(5, null!, null)),

        new("play screen", "MainScene", _ => { }),
        new("play screen with everything owned", "MainScene", w => w.OwnEverything()),
        new("story line", "MainScene", w => w.Say()),
        new("story choice", "MainScene", w => w.Open("Prefabs/UI/StoryMenu")?.GetComponent<UIStoryMenu>()?.Show(new[] { "好的", "让我想想", "不了，谢谢" }, _ => { })),
        new("in-game menu", "MainScene", w => w.Press(Key.Escape)),
        new("settings in the game", "MainScene", w =>
        {
            w.Press(Key.Escape);
            w.Click("Menu/Panel/Settings");
        }),
        new("save slots to save", "MainScene", w =>
        {
            w.Press(Key.Escape);
            w.Click("Menu/Panel/Save");
        }),
        new("key help", "MainScene", w => w.Press(Key.F1)),
        new("handbook", "MainScene", w =>
        {
            w.Own(10011);
            // The item must be in the bag before its key is pressed; Own also steps 12 frames in
            // between.
            w.Press(Key.H);
        }),
        new("notepad", "MainScene", w =>
        {
            w.Own(10012);
            w.Press(Key.N);
        }),
        new("floor fly", "MainScene", w => w.Open("Prefabs/UI/Fly")),
        new("shop", "MainScene", w =>
        {
            // A null from Open or GetComponent throws at the next use, where the sponsor screen's
            // ?. would skip its call silently.
            var shop = w.Open("Prefabs/UI/Shop")!.GetComponent<UIShop>()!;
            shop.AddButton("生命+800", "gold", 25, "HP", 800);
            shop.AddButton("攻击+4", "gold", 25, "ATK", 4);
            shop.AddButton("防御+4", "gold", 25, "DEF", 4);
            // Shown only after its three buttons are added.
            shop.Show(25, "贪婪之神", null, null);
        }),
        new("quick shop", "MainScene", w => w.Open("Prefabs/UI/QuickShop")),
        new("battle view", "MainScene", w => w.Open(BattleManager.BattleViewPath)),
        new("damage badges", "MainScene", w => w.Press(Key.M)),
        new("gifts", "MainScene", w => w.Open("Prefabs/UI/Gift")),
        new("defeat", "MainScene", w => w.Open("Prefabs/UI/GameOver")),
        new("victory", "MainScene", w => w.Open("Prefabs/UI/GameEnd")),
        new("tips", "MainScene", w =>
        {
            UIManager.Instance!.ShowTips("快速存档成功", 3);
            w.Step(20);
            // Raised 20 frames after the first tip, so at the end the two have had 90 and 70
            // frames and are seen together.
            UIManager.Instance!.ShowTips("还没有获得该道具", 3);
            // Risen into place, not yet faded.
            w.Step(70);
        }),
        new("confirm box", "MainScene", w => UIManager.Instance!.Confirm("确认要读档吗？", null)),
        new("alert", "MainScene", w => UIManager.Instance!.Alert("勇者，若你喜欢这座塔，请给它一个好评。", null)),
        new("input box", "MainScene", w => UIManager.Instance!.InputBox("存档 12", _ => { }, null)),
    };

    /// <summary>
    /// A compile-time constant, so standing below the list that uses it has no effect on
    /// initialisation order.
    /// </summary>
    private const string SocialLoginSdkTemplate = Ascent.Platform.Login.SocialLoginSdk.DialogTemplate;
}
