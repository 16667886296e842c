/*
 * Drives the title menu with keys, pad and clicks, then checks which screen is showing, where the
 * focus sits, and what reached the event log, the opened links and the saved-game file. Apart from
 * the test of a machine without an opener, the tests open StartScene themselves; a game in
 * progress, a banner or a missing link address is arranged before that, so the scene comes up with
 * it. Engine, audio and the loopback server come from the base class. Key presses are counted from
 * the button focused at that moment, so a change in the menu's order shifts many of these tests.
 */
using Ascent.Frontend;
using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.World;
using Xunit;

namespace Ascent.Tests.Frontend;

public class StartMenuTests : FrontendTestBase
{
    /// <summary>
    /// Only paths under Buttons use this prefix. The privacy link, the version label and the banner
    /// sit directly under StartMenu, so their paths are written out.
    /// </summary>
    private const string Menu = "StartMenu/Buttons/";

    /// <summary>
    /// Reads the live list on each call, so it gives the order the keys follow now, with hidden
    /// buttons left out. It returns bare object names, not paths that Click could take.
    /// </summary>
    private List<string> FocusOrder() => Screen<UIStartMenu>().buttons.Select(b => b.GameObject.Name).ToList();

    [Fact]
    public void First_launch_has_no_resume_and_a_new_classic_game_starts_from_the_first_choices()
    {
        Open("StartScene");
        Assert.False(UiRoot.Find(Menu + "Resume")!.ActiveSelf);
        // The comparison is exact: a button added, dropped or moved fails here. Privacy comes last
        // in the keys' order although it is not a child of Buttons.
        Assert.Equal(new[] { "Play", "Load", "Rank", "Settings", "RecGames", "Quit", "Privacy" }, FocusOrder());
        Assert.Equal(Menu + "Play", Focus);
        Assert.Equal("开始游戏", Label(Menu + "Play/Text"));
        Assert.Equal("v" + engine.App.Version, Label("version"));
        Assert.Equal("startBgMusic", audio.CurrentMusic?.Name);

        Press(Key.Enter);
        Assert.False(UiRoot.Find("StartMenu")!.ActiveSelf);
        Assert.Equal("SelectDifficult/Panel/Classic", Focus);
        // Classic already has the focus, so a second Enter starts the game without any choice
        // being made.
        Press(Key.Enter);
        Step();
        Assert.Equal("MainScene", engine.ActiveScene);
        Assert.Equal("classic", GameManager.DIFFICULT);
        Assert.Contains("classicMode", Events());
        // The title music does not follow the player into the tower.
        Assert.Equal("bgMusic", audio.CurrentMusic?.Name);
    }

    [Fact]
    public void With_a_game_in_progress_resume_leads_and_a_difficulty_replaces_the_game()
    {
        GameInProgress();
        Open("StartScene");
        Assert.Equal("重新开始游戏", Label(Menu + "Play/Text"));
        Assert.Equal(new[] { "Resume", "Play", "Load", "Rank", "Settings", "RecGames", "Quit", "Privacy" }, FocusOrder());
        Assert.Equal(Menu + "Resume", Focus);

        // Resume has the focus, so one Down reaches Play. Enter opens the difficulties on Classic,
        // and one more Down reaches Easy.
        Press(Key.Down);
        Press(Key.Enter);
        Press(Key.Down);
        Assert.Equal("SelectDifficult/Panel/Easy", Focus);
        Press(Key.Enter);
        Step();
        // Choosing a difficulty, not pressing Play, is what has happened by now: the stored game
        // is gone. Resume must leave the same file in place, as its own test checks.
        Assert.False(File.Exists(DataFile(CurrentGameFile)));
        Assert.Equal("MainScene", engine.ActiveScene);
        Assert.Equal("easy", GameManager.DIFFICULT);
        Assert.Equal(new[] { "easyMode" }, Events());
    }

    [Fact]
    public void The_pad_reaches_the_hall_of_fame_which_says_when_it_is_offline_and_B_goes_back_to_its_button()
    {
        // Nothing listens on the build's server address here: the screen must say it is offline, not wait for ever.
        Open("StartScene");
        Assert.Equal("名人堂", Label(Menu + "Rank/Text"));
        // With no game in progress the focus starts on Play, so two steps go through Load to Rank.
        PressPad(PadButton.DPadDown, 2);
        Assert.Equal(Menu + "Rank", Focus);
        PressPad(PadButton.A);
        Step(2);
        // Taken while the screen is open, because the check after B asks this same object whether
        // it still exists.
        var screen = Screen<UIHallOfFame>();
        Assert.False(UiRoot.Find("StartMenu")!.ActiveSelf);
        Assert.Equal("HallOfFame/Panel/Buttons/Back", Focus);
        // A limit in real time, since the answer depends on the network and not on engine steps.
        // If it runs out, the label still holds the reading text and the assertion below fails
        // instead of the loop hanging.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (Label("HallOfFame/Panel/Status") == "正在读取名人堂……" && DateTime.UtcNow < until)
        {
            Thread.Sleep(20);
            Step();
        }
        // Either beginning is accepted, for offline or for no server set. The label is passed as
        // the failure message too, so a third text is shown in the test's output.
        Assert.True(Label("HallOfFame/Panel/Status").StartsWith("离线", StringComparison.Ordinal) || Label("HallOfFame/Panel/Status").StartsWith("没有设置", StringComparison.Ordinal),
            Label("HallOfFame/Panel/Status"));
        PressPad(PadButton.B);
        Assert.False(screen.Exists);
        Assert.True(UiRoot.Find("StartMenu")!.ActiveSelf);
        Assert.Equal(Menu + "Rank", Focus);
    }

    [Fact]
    public void Resume_keeps_the_game_and_enters_the_tower()
    {
        GameInProgress();
        Open("StartScene");
        Click(Menu + "Resume");
        Step();
        Assert.Equal("MainScene", engine.ActiveScene);
        Assert.True(File.Exists(DataFile(CurrentGameFile)));
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.None)]
    public void Going_back_from_the_difficulty_shows_the_menu_with_its_focus(Key way)
    {
        Open("StartScene");
        Press(Key.Enter);
        if (way == Key.None) Click("SelectDifficult/Panel/Back");
        else Press(way);
        // The difficulty panel is hidden but stays in the tree, so it can still be found. The
        // recommended games screen, by contrast, is gone from the tree once closed.
        Assert.False(UiRoot.Find("SelectDifficult")!.ActiveSelf);
        Assert.True(UiRoot.Find("StartMenu")!.ActiveSelf);
        Assert.Equal(Menu + "Play", Focus);
        Assert.Equal("StartScene", engine.ActiveScene);
    }

    [Fact]
    public void Settings_and_recommended_games_replace_the_menu_and_bring_it_back_as_it_was()
    {
        Open("StartScene");
        Press(Key.Down, 3);
        Assert.Equal(Menu + "Settings", Focus);
        Press(Key.Enter);
        Assert.False(UiRoot.Find("StartMenu")!.ActiveSelf);
        Screen<UISetting>();
        Press(Key.Escape);
        Assert.True(UiRoot.Find("StartMenu")!.ActiveSelf);
        Assert.Equal(Menu + "Settings", Focus);

        Press(Key.Down);
        Press(Key.Enter);
        var rec = Screen<UIRecGames>();
        Click(rec.GameObject.Name + "/Panel/Game2");
        Assert.Equal(new[] { "https://ascent.example.org/games/harbour" }, engine.App.OpenedUrls);
        Assert.Contains("recGames_varo24", Events());
        Click(rec.GameObject.Name + "/Panel/Back");
        Step();
        Assert.True(UiRoot.Find("StartMenu")!.ActiveSelf);
        Assert.Equal(Menu + "RecGames", Focus);
        Assert.Null(UiRoot.GetComponentInChildren<UIRecGames>());
    }

    [Fact]
    public void Privacy_opens_its_page_and_quit_ends_the_application()
    {
        Open("StartScene");
        Click("StartMenu/Privacy");
        Assert.Equal(new[] { "https://ascent.example.org/privacy" }, engine.App.OpenedUrls);
        Click(Menu + "Quit");
        Assert.True(engine.QuitWasRequested);
        Assert.Contains("Application Quit", logged);
    }

    [Fact]
    public void A_page_no_browser_took_is_not_called_opened_and_its_address_is_shown()
    {
        Open("StartScene");
        // Returning false plays a system on which no browser accepted the address.
        engine.App.OpenUrlHandler = _ => false;
        Click("StartMenu/Privacy");
        Step(20);
        Assert.DoesNotContain(FrontLinks.Opened, Tips);
        Assert.Contains(FrontLinks.NoBrowser("https://ascent.example.org/privacy"), engine.FindAll<Ascent.Screens.UIConfirmBox>().Select(b => b.contentText?.text));
    }

    [Fact]
    public void Without_an_opener_on_the_machine_opening_a_page_fails()
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        // An empty folder becomes the whole search path, so no program can be found by its bare
        // name.
        var empty = DataFile("no-programs");
        Directory.CreateDirectory(empty);
        Environment.SetEnvironmentVariable("PATH", empty);
        try
        {
            Assert.False(new AppInfo(DataFile("app")).OpenUrl("https://ascent.example.org/privacy"));
        }
        finally
        {
            // PATH belongs to the whole process, so it is put back even when the assertion fails;
            // otherwise later tests would run without it.
            Environment.SetEnvironmentVariable("PATH", path);
        }
    }

    [Theory]
    // Which of the privacy page and the two games the build gives an address for.
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    public void A_link_the_build_has_no_address_for_has_no_button(bool privacy, bool game1, bool game2)
    {
        bool[] set = { privacy, game1, game2 };
        // The flags follow the order of Links: privacy, first game, second game. Null removes a
        // variable, which is how a build without that address looks, and it must happen before the
        // scene opens.
        for (int i = 0; i < Links.Length; i++) Environment.SetEnvironmentVariable(Links[i].Setting, set[i] ? Links[i].Address : null);
        Open("StartScene");
        Assert.Equal(privacy, UiRoot.Find("StartMenu/Privacy")!.ActiveSelf);
        Assert.Equal(privacy, FocusOrder().Contains("Privacy"));
        Assert.Equal(game1 || game2, FocusOrder().Contains("RecGames"));
        // With neither game there is no RecGames button to click, so the first row ends here.
        if (!(game1 || game2)) return;
        Click(Menu + "RecGames");
        Step();
        var rec = Screen<UIRecGames>();
        var panel = rec.GameObject.Name + "/Panel/";
        Assert.Equal(game1, UiRoot.Find(panel + "Game1")!.ActiveSelf);
        Assert.Equal(game2, UiRoot.Find(panel + "Game2")!.ActiveSelf);
        // The focus must land on the first game that is shown: Game2 in the second row, Game1 in
        // the third.
        Assert.Equal(panel + (game1 ? "Game1" : "Game2"), Focus);
        Press(Key.Enter);
        Assert.Equal(new[] { game1 ? Links[1].Address : Links[2].Address }, engine.App.OpenedUrls);
    }

    [Fact]
    public void A_link_that_is_not_a_web_address_is_not_opened_and_the_player_is_told()
    {
        Open("StartScene");
        // Set with the menu already open, so the refusal shows that the address is read at the
        // click.
        Environment.SetEnvironmentVariable("ASCENT_PRIVACY_POLICY_ADDRESS", "file:///etc/passwd");
        try
        {
            Click("StartMenu/Privacy");
        }
        finally
        {
            Environment.SetEnvironmentVariable("ASCENT_PRIVACY_POLICY_ADDRESS", null);
        }
        Assert.Empty(engine.App.OpenedUrls);
        Assert.Equal("暂时无法打开这个页面", Tips[0]);
    }

    [Fact]
    public void Load_opens_the_slots_over_the_title_and_closing_them_brings_the_menu_back()
    {
        Open("StartScene");
        Press(Key.Down);
        Press(Key.Enter);
        Step(2);
        Assert.NotNull(UiRoot.GetComponentInChildren<Ascent.Screens.UISave>());
        Assert.False(UiRoot.Find("StartMenu")!.ActiveSelf);
        Press(Key.Escape);
        // Closing takes more than one step before the slots leave the tree, hence the generous
        // count.
        Step(30);
        Assert.Null(UiRoot.GetComponentInChildren<Ascent.Screens.UISave>());
        Assert.True(UiRoot.Find("StartMenu")!.ActiveSelf);
    }

    private void ServeOneBanner()
    {
        // One four-byte pixel repeated 300 × 80 = 24,000 times and flattened gives 96,000 bytes,
        // the amount the texture's size calls for.
        var pixels = Enumerable.Repeat(new byte[] { 200, 60, 40, 255 }, 300 * 80).SelectMany(p => p).ToArray();
        // The key is the path alone, because the server looks pictures up by the request's path;
        // the full address goes only into the answer below.
        server.Files["/files/b.png"] = Ascent.Platform.Http.PictureCodec.EncodePng(new Texture("b", 300, 80, pixels));
        server.Answer("/api/getAds", "{\"code\":0,\"data\":[{\"id\":7,\"image\":\"" + server.BaseAddress + "/files/b.png\",\"url\":\"https://ascent.example.org/event\"}]}");
    }

    /// <summary>
    /// The path is relative to the screen that holds the banner. On the title, six steps from Play
    /// pass Load, Rank, Settings, RecGames and Quit to reach it, with Privacy next; in the settings
    /// three steps are enough.
    /// </summary>
    [Theory]
    [InlineData(false, "AdBanner", "startMenu", 6, "Privacy")]
    [InlineData(true, "Panel/AdBanner", "setting", 3, "AutoPickup")]
    public void The_servers_banner_fades_in_joins_the_keys_order_and_opens_its_link(bool inSettings, string path, string from, int downs, string after)
    {
        ServeOneBanner();
        Open("StartScene");
        if (inSettings)
        {
            Click(Menu + "Settings");
            Step();
        }
        var root = inSettings ? Screen<UISetting>().GameObject : UiRoot.Find("StartMenu")!;
        var banner = root.Find(path)!;
        // The list of banners and then the picture come over a socket, so the wait is on the
        // banner itself and not on a fixed number of steps.
        Assert.True(StepUntil(() => banner.ActiveSelf), "the banner did not show");
        var image = banner.GetComponent<Image>()!;
        Assert.Equal(new System.Numerics.Vector2(300, 80), image.rectTransform.sizeDelta);
        // Shown, not yet tapped (over the settings the start menu's own banner may have come in too).
        Assert.Contains("SelfAdBannerShow", Events());
        Assert.DoesNotContain("SelfAdBannerClick", Events());

        Step();
        var order = root.GetComponent<Ascent.Movement.HoldFocus>()!.buttons.Select(b => b.GameObject.Name).ToList();
        // If the banner were missing, IndexOf would give -1 and this would compare the first
        // button, Play on the title, so the check still fails.
        Assert.Equal(after, order[order.IndexOf("AdBanner") + 1]);
        Press(Key.Down, downs);
        Assert.EndsWith("AdBanner", Focus);
        Press(Key.Enter);
        Assert.Equal(new[] { "https://ascent.example.org/event" }, engine.App.OpenedUrls);
        Assert.Equal("SelfAdBannerClick", Events().Last());
        // The click was the last event recorded, so the file's last line is the one carrying its
        // details. The id was served as the number 7 and is logged as text.
        var click = File.ReadAllLines(DataFile(Ascent.Platform.Analytics.AnalyticsSdk.FileName)).Last();
        Assert.Contains("\"ad_id\":\"7\"", click);
        Assert.Contains("\"ad_from\":\"" + from + "\"", click);
    }

    [Fact]
    public void Without_a_banner_the_menu_stays_as_it_is()
    {
        server.Answer("/api/getAds", "{\"code\":0,\"data\":[]}");
        Open("StartScene");
        // The server notes a request before it writes the answer, so this proves only that the
        // menu asked. The steps after it give the empty answer time to arrive.
        Assert.True(StepUntil(() => server.Requests.Any(r => r.Path == "/api/getAds")));
        Step(5);
        Assert.False(UiRoot.Find("StartMenu/AdBanner")!.ActiveSelf);
        Assert.DoesNotContain(FocusOrder(), n => n == "AdBanner");
    }

    [Fact]
    public void The_tower_asks_for_the_switches_again_as_it_opens()
    {
        Open("StartScene");
        // The title's own request must finish first; otherwise it could pick up the new answer,
        // and showAd would be off before the tower had asked.
        AwaitSwitches();
        server.Answer("/api/appInit", "{\"code\":0,\"configs\":{\"showAd\":false}}");
        Press(Key.Enter);
        Press(Key.Enter);
        Step();
        Assert.Equal("MainScene", engine.ActiveScene);
        AwaitSwitches();
        // One request from the title and one from the tower.
        Assert.Equal(2, server.Requests.Count(r => r.Path == "/api/appInit"));
        Assert.False(Ascent.Services.GlobalData.Instance.showAd);
        // The video bridge was warmed up once, on the title.
        Assert.Single(logged, l => l == "Douyin SDK Init");
    }
}
