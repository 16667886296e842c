using Ascent.Movement;
using Ascent.Persistence;
using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.Screens;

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

    /// <summary>The widgets in keyboard order; hidden ones are left out when the screen starts.</summary>
    public List<Selectable> buttons = new();

    private bool _closed;

    protected internal override void Awake() => giftCode?.SetActive(!FrontServices.inReview);

    protected internal override void Start()
    {
        var setting = SaveLoad.HasInstance ? SaveLoad.Instance.LoadSetting() : new SaveSettingInfo();
        if (musicVolumeSlide != null) musicVolumeSlide.value = setting.musicVolume;
        if (soundVolumeSlide != null) soundVolumeSlide.value = setting.soundVolume;
        RefreshQQLogin(null);
        GetAdBanner();

        var shown = buttons.Where(b => b != null && b.GameObject.ActiveInHierarchy).ToList();
        var focus = GetComponent<HoldFocus>();
        if (focus == null || shown.Count == 0) return;
        focus.buttons = shown;
        focus.GroupButtons();
        shown[0].Select();
        focus.selectedButton = shown[0];
    }

    protected internal override void Update()
    {
        if (FrontKeys.BackPressed(this)) Close();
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
        else if (FrontServices.loginName != "") label.text = "你已经使用[" + FrontServices.loginName + "]登录";
        else label.text = "你还没有登录，请点击下方按钮登录";
    }

    public void OnClickQQLogin() => FrontServices.AuthGetUserInfo(QQLoginCallback);

    public void QQLoginCallback(IDictionary<string, object?> data)
    {
        int code = data.TryGetValue("code", out var c) && c is int i ? i : 1;
        Log.Info("Code: " + code);
        if (code != 0)
        {
            RefreshQQLogin("登录失败");
            return;
        }
        string Get(string key) => data.TryGetValue(key, out var v) ? v as string ?? "" : "";
        FrontServices.Login("QQ", Get("openID"), Get("unionID"), Get("userName"), Get("userIcon"), "", RefreshQQLogin);
    }

    public void SubmitGiftCode()
    {
        string code = giftCodeInput?.text ?? "";
        string openid = FrontServices.openid;
        if (openid.Length <= 5)
        {
            UIManager.Instance?.ShowTips("请先登录账号，才能使用礼包码", 3);
            return;
        }
        if (code.Length <= 5)
        {
            UIManager.Instance?.ShowTips("请输入正确的礼包码", 3);
            return;
        }
        FrontServices.UseCdKey(code, message => UIManager.Instance?.ShowTips(message, 3));
    }

    public void GetAdBanner()
    {
        var banner = GameObject.Find("AdBanner");
        if (banner == null) return;
        banner.SetActive(false);
        var image = banner.GetComponent<Image>();
        if (image != null) FrontServices.GetBanner(image, "setting");
    }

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
