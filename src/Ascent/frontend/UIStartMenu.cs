using Ascent.Core;
using Ascent.Movement;
using Ascent.Persistence;
using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.Screens;
using Ascent.Services;

namespace Ascent.Frontend;

/// <summary>
/// The front door: continue the game in progress, start a new one through the difficulty choice, load a slot,
/// the settings, the recommended games, the privacy policy, and leave. Opening it also restores the remembered
/// login, asks for the remote switches, warms the video service up and fetches the banner.
/// </summary>
public sealed class UIStartMenu : Component
{
    public Button? ResumeButton;
    public Button? PlayButton;
    public Button? LoadButton;
    public Button? SettingsButton;
    public Button? QuitButton;
    public Button? RateButton;
    public Button? RankButton;
    public Button? RecGamesButton;
    public Button? PrivacyButton;

    /// <summary>The buttons in keyboard order, built at start.</summary>
    public List<Selectable> buttons = new();

    private GameObject? Root => UIManager.HasInstance ? UIManager.Instance!.GameObject : GameObject.Parent;

    protected internal override void Awake()
    {
        // A link the build has no address for has no button.
        var settings = BuildSettings.Current;
        if (!FrontLinks.IsSet(settings.privacyPolicyAddress)) PrivacyButton?.GameObject.SetActive(false);
        if (!FrontLinks.IsSet(settings.recommendedGame1Address) && !FrontLinks.IsSet(settings.recommendedGame2Address))
            RecGamesButton?.GameObject.SetActive(false);
    }

    protected internal override void Start()
    {
        if (SaveLoad.HasInstance) SaveLoad.Instance.LoadLoginInfo();
        Log.Info("deviceModel: " + Engine.App.DeviceModel);
        // Whether, not who: the account's id stays out of the log, which goes into problem reports.
        Log.Info(GlobalData.Instance.openid.Length > 0 ? "account: signed in" : "account: not signed in");

        buttons = new List<Selectable>();
        if (SaveLoad.HasInstance && SaveLoad.Instance.LoadSaveFileInfo(null) != null)
        {
            var label = PlayButton?.GameObject.Find("Text")?.GetComponent<Text>();
            if (label != null) label.text = "重新开始游戏";
            if (ResumeButton != null) buttons.Add(ResumeButton);
        }
        else
        {
            ResumeButton?.GameObject.SetActive(false);
        }
        AddIfShown(PlayButton);
        AddIfShown(LoadButton);
        AddIfShown(RankButton);
        AddIfShown(SettingsButton);
        AddIfShown(RecGamesButton);
        AddIfShown(QuitButton);
        // The privacy link sits under the menu; the keys reach it last.
        AddIfShown(PrivacyButton);

        var focus = GetComponent<HoldFocus>();
        if (focus != null && buttons.Count > 0)
        {
            focus.buttons = buttons;
            focus.GroupButtons();
            buttons[0].Select();
            focus.selectedButton = buttons[0];
        }

        var sound = SoundManager.Instance;
        sound?.PlayBgMusic(sound.startBgMusic, 1, true, false);
        InitConfigs.Instance.DoInit();
        DouyinSDKManager.Instance.Init(null);
        Log.Info("Version: " + Engine.App.Version);
        var version = Engine.Find("version")?.GetComponent<Text>();
        if (version != null) version.text = "v" + Engine.App.Version;
        GetAdBanner();
        // A won run that could not be sent last time (offline) goes now.
        Services.HallOfFame.HallOfFameClient.Of(Engine).SendQueued();
    }

    protected internal override void Update()
    {
        // The banner becomes a button only once its picture has arrived: then the keys reach it too.
        if (_bannerButton != null || _banner is not { ActiveSelf: true }) return;
        var button = _banner.GetComponent<Button>();
        if (button == null) return;
        _bannerButton = button;
        int at = PrivacyButton != null && buttons.Contains(PrivacyButton) ? buttons.IndexOf(PrivacyButton) : buttons.Count;
        buttons.Insert(at, button);
        var focus = GetComponent<HoldFocus>();
        if (focus == null) return;
        focus.buttons = buttons;
        focus.GroupButtons();
    }

    private GameObject? _banner;
    private Button? _bannerButton;

    private void AddIfShown(Button? b)
    {
        if (b != null && b.GameObject.ActiveInHierarchy) buttons.Add(b);
    }

    public void GetAdBanner()
    {
        var banner = GameObject.Find("AdBanner");
        if (banner == null) return;
        banner.SetActive(false);
        _banner = banner;
        var image = banner.GetComponent<Image>();
        if (image != null) SelfSDK.Instance.GetBanner(image, "startMenu");
    }

    /// <summary>The menu comes back (a screen over it closed), with the focus where it was.</summary>
    public void ShowMenu()
    {
        if (!Exists) return;
        GameObject.SetActive(true);
        var focus = GetComponent<HoldFocus>();
        (focus?.selectedButton ?? buttons.FirstOrDefault())?.Select();
    }

    private void HideMenu() => GameObject.SetActive(false);

    public void OnResumeClick() => Engine.LoadScene("MainScene");

    public void OnPlayClick()
    {
        HideMenu();
        var panel = Root?.Find("SelectDifficult");
        if (panel == null)
        {
            Log.Error("StartScene has no SelectDifficult panel");
            ShowMenu();
            return;
        }
        var choice = panel.GetComponent<UISelectDifficult>();
        if (choice != null) choice.Show();
        else panel.SetActive(true);
    }

    public void OnLoadClick()
    {
        if (UISave.Open(UISaveType.Load, ShowMenu) != null) HideMenu();
    }

    public void OnSettingsClick()
    {
        var screen = Engine.Instantiate("Prefabs/UI/Settings", Root)?.GetComponent<UISetting>();
        if (screen == null) return;
        screen.SetCloseCallback(ShowMenu);
        HideMenu();
    }

    public void OnRecClick()
    {
        var screen = Engine.Instantiate("Prefabs/UI/RecGames", Root)?.GetComponent<UIRecGames>();
        if (screen == null) return;
        screen.SetCloseCallback(ShowMenu);
        HideMenu();
    }

    public void OnPrivateClick() => FrontLinks.Open(Engine, BuildSettings.Current.privacyPolicyAddress);

    public void OnQuitClick()
    {
        Log.Info("Application Quit");
        Engine.Quit();
    }

    /// <summary>The hall of fame: the best twenty from the server and the player's own runs.</summary>
    public void OnRankClick()
    {
        var screen = Engine.Instantiate("Prefabs/UI/HallOfFame", Root)?.GetComponent<UIHallOfFame>();
        if (screen == null) return;
        screen.closeCallback = ShowMenu;
        HideMenu();
    }

    public void OnRateClick() { }
}
