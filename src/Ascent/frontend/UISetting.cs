using System.Collections;
using Ascent.Movement;
using Ascent.Persistence;
using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.Screens;
using Ascent.Services;

namespace Ascent.Frontend;

/// <summary>
/// The settings: music and sound volumes (heard at once, stored on closing), the QQ login and, outside store
/// review, the gift-code entry. Opened from the start menu and from the in-game menu.
/// </summary>
public sealed class UISetting : Component
{
    public Slider? musicVolumeSlide;
    public Slider? soundVolumeSlide;
    public GameObject? giftCode;
    public GameObject? QQLogin;
    public Button? quitButton;
    public InputField? giftCodeInput;
    public Action? closeCallback;

    /// <summary>The slot of the account server's banner inside the panel, hidden until its picture arrives.</summary>
    public GameObject? adBanner;

    /// <summary>The widgets in keyboard order; hidden ones are left out when the screen starts.</summary>
    public List<Selectable> buttons = new();

    private bool _closed;
    private GameObject? _banner;
    private Button? _bannerButton;

    protected internal override void Awake()
    {
        giftCode?.SetActive(!GlobalData.Instance.inReview);
        // A gift code is as good as money: it never goes into a recording of play.
        if (giftCodeInput != null) giftCodeInput.keepOutOfRecordings = true;
        // An answer of the account server arriving while the screen is open shows or hides the gift codes at once.
        InitConfigs.SwitchesChanged += OnSwitchesChanged;
    }

    protected internal override void OnDestroy() => InitConfigs.SwitchesChanged -= OnSwitchesChanged;

    protected internal override void Start()
    {
        var setting = SaveLoad.HasInstance ? SaveLoad.Instance.LoadSetting() : new SaveSettingInfo();
        if (musicVolumeSlide != null) musicVolumeSlide.value = setting.musicVolume;
        if (soundVolumeSlide != null) soundVolumeSlide.value = setting.soundVolume;
        RefreshQQLogin(null);
        ShowAutoPickup();
        GetAdBanner();
        RebuildKeyOrder(selectFirst: true);
    }

    protected internal override void Update()
    {
        if (_bannerButton == null && _banner is { ActiveSelf: true } && _banner.GetComponent<Button>() is { } button)
        {
            // The banner became a button when its picture arrived: it joins the keys' order where it stands in the
            // panel, before the first row below it.
            _bannerButton = button;
            int back = buttons.FindIndex(b => b != null && RowOf(b.GameObject).SiblingIndex > _banner.SiblingIndex);
            buttons.Insert(back >= 0 ? back : buttons.Count, button);
            RebuildKeyOrder(selectFirst: false);
        }
        if (FrontKeys.BackPressed(this)) Close();
    }

    /// <summary>The panel's row a widget sits in (the panel's child above it).</summary>
    private GameObject RowOf(GameObject widget)
    {
        var row = widget;
        while (row.Parent != null && row.Parent != _banner?.Parent) row = row.Parent;
        return row;
    }

    private void OnSwitchesChanged()
    {
        if (!Exists || giftCode == null) return;
        bool show = !GlobalData.Instance.inReview;
        if (giftCode.ActiveSelf == show) return;
        giftCode.SetActive(show);
        RebuildKeyOrder(selectFirst: false);
    }

    /// <summary>The shown widgets chained for the keys; a focus left on a widget that was just hidden moves to the login.</summary>
    private void RebuildKeyOrder(bool selectFirst)
    {
        var shown = buttons.Where(b => b != null && b.GameObject.ActiveInHierarchy).ToList();
        var focus = GetComponent<HoldFocus>();
        if (focus == null || shown.Count == 0) return;
        focus.buttons = shown;
        focus.GroupButtons();
        var current = focus.selectedButton;
        if (selectFirst || current == null || !current.GameObject.ActiveInHierarchy)
        {
            var next = selectFirst ? shown[0] : shown.FirstOrDefault(b => b.GameObject.IsBelow(QQLogin ?? GameObject)) ?? shown[0];
            var selected = EventSystem.Of(Engine).currentSelectedGameObject;
            // Only a focus that is this screen's (or lost) is moved: a dialog over the settings keeps its own.
            if (selectFirst || selected == null || !selected.ActiveInHierarchy || selected.IsBelow(GameObject)) next.Select();
            focus.selectedButton = next;
        }
    }

    public void OnMusicVolumeSlideChanged()
    {
        var sound = SoundManager.Instance;
        if (sound != null && musicVolumeSlide != null) sound.GlobalMusicVolume = musicVolumeSlide.value;
    }

    public void OnSoundVolumeSlideChanged()
    {
        var sound = SoundManager.Instance;
        if (sound != null && soundVolumeSlide != null) sound.GlobalSoundsVolume = soundVolumeSlide.value;
    }

    public void RefreshQQLogin(string? content)
    {
        var label = QQLogin?.Find("LoginText")?.GetComponent<Text>();
        if (label == null || !Exists) return;
        if (!string.IsNullOrEmpty(content)) label.text = content;
        else if (GlobalData.Instance.loginName != "") label.text = "你已经使用[" + GlobalData.Instance.loginName + "]登录";
        else label.text = "你还没有登录，请点击下方按钮登录";
    }

    public void OnClickQQLogin() => SDKManager.Instance.AuthGetUserInfo(QQLoginCallback);

    public void QQLoginCallback(Hashtable data)
    {
        int code = data["code"] is int i ? i : 1;
        Log.Info("Code: " + code);
        if (code != 0)
        {
            RefreshQQLogin("登录失败");
            return;
        }
        string Get(string key) => data[key] as string ?? "";
        // The platform's access token goes as the login's extra information: the account server has it checked
        // by the platform before it trusts the open id (it is never logged or kept).
        SelfSDK.Instance.Login("QQ", Get("openID"), Get("unionID"), Get("userName"), Get("userIcon"), Get("token"), RefreshQQLogin);
    }

    public void SubmitGiftCode()
    {
        string code = giftCodeInput?.text ?? "";
        string openid = GlobalData.Instance.openid;
        if (openid.Length <= 5)
        {
            UIManager.Instance?.ShowTips("请先登录账号，才能使用礼包码", 3);
            return;
        }
        if (!GiftCodeRule.IsWellFormed(code))
        {
            UIManager.Instance?.ShowTips("请输入正确的礼包码", 3);
            return;
        }
        SelfSDK.Instance.UseCdKey(code, message => UIManager.Instance?.ShowTips(message, 3));
    }

    public void GetAdBanner()
    {
        var banner = adBanner ?? GameObject.Find("AdBanner");
        if (banner == null) return;
        banner.SetActive(false);
        _banner = banner;
        var image = banner.GetComponent<Image>();
        if (image != null) SelfSDK.Instance.GetBanner(image, "setting");
    }

    /// <summary>Turns the auto pick-up on or off (kept in the settings file at once).</summary>
    public void OnAutoPickupClick()
    {
        var store = SaveLoad.HasInstance ? SaveLoad.Instance.Store : new Platform.Saves.SaveFileStore(Engine.App.DataDir);
        if (!AutoPickup.Set(!AutoPickup.Enabled, store)) UIManager.Instance?.ShowTips("设置无法保存，本次调整只在这次游戏中有效", 3);
        ShowAutoPickup();
    }

    private void ShowAutoPickup()
    {
        var label = GameObject.Find("Panel/Options/AutoPickup/Text")?.GetComponent<Text>();
        if (label != null) label.text = AutoPickup.Enabled ? "自动拾取：开（点击路线旁的道具一并拾取）" : "自动拾取：关";
    }

    /// <summary>The key bindings page, over this screen (which stays open under it).</summary>
    public void OnKeyBindingsClick() => Engine.Instantiate("Prefabs/UI/KeyBindings", GameObject.Parent);

    public void SetCloseCallback(Action _closeCallback) => closeCallback = _closeCallback;

    public void Close()
    {
        if (_closed) return;
        _closed = true;
        var setting = new SaveSettingInfo();
        if (musicVolumeSlide != null) setting.musicVolume = musicVolumeSlide.value;
        if (soundVolumeSlide != null) setting.soundVolume = soundVolumeSlide.value;
        if (!SaveLoad.HasInstance || !SaveLoad.Instance.SaveSetting(setting))
            UIManager.Instance?.ShowTips("设置无法保存，本次调整只在这次游戏中有效", 3);
        closeCallback?.Invoke();
        Engine.Destroy(GameObject);
    }
}
