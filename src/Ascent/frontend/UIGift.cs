using Ascent.Core;
using Ascent.Movement;
using Ascent.Platform;
using Ascent.Platform.Story;
using Ascent.Platform.UI;
using Ascent.Rules;
using Ascent.Screens;
using Ascent.Script;
using Ascent.Services;
using Ascent.World;

namespace Ascent.Frontend;

/// <summary>
/// The easy game's four one-time gifts. Claimed gifts are kept in the story list "Gifts" (their indexes), which is
/// saved with the game, so each can be claimed once per game.
/// </summary>
public sealed class UIGift : Component
{
    public const string GiftsKey = "Gifts";

    /// <summary>Focus order; entries 0 to 3 are the gift buttons, each with a child "Text" and a child "Image".</summary>
    public List<Selectable> buttons = new();

    public Flowchart? flowchart;

    public int itemClickIndex = -1;

    private bool _locked;

    /// <summary>A taken gift's label goes stone grey, so the ones still to take stand out.</summary>
    private static readonly Color TakenColour = new(0.8f, 0.78f, 0.84f);

    protected internal override void Awake()
    {
        DouyinSDKManager.RequestFailed += OnVideoFailed;
        InitConfigs.SwitchesChanged += RefreshButtonStatus;
    }

    protected internal override void Start()
    {
        if (GameManager.HasInstance)
        {
            GameManager.Instance.SetPlayerCanMove(false);
            _locked = true;
        }
        UIManager.Instance?.ShowController(false);
        var focus = GetComponent<HoldFocus>();
        if (focus != null && buttons.Count > 0)
        {
            focus.buttons = buttons;
            focus.GroupButtons();
            buttons[0].Select();
            focus.selectedButton = buttons[0];
        }
        flowchart = DialogManager.HasInstance ? DialogManager.Instance.flowchart : null;
        RefreshButtonStatus();
    }

    protected internal override void OnDestroy()
    {
        DouyinSDKManager.RequestFailed -= OnVideoFailed;
        InitConfigs.SwitchesChanged -= RefreshButtonStatus;
        if (_locked && GameManager.HasInstance) GameManager.Instance.SetPlayerCanMove(true);
        if (UIManager.HasInstance) UIManager.Instance!.ShowController(true);
    }

    protected internal override void Update()
    {
        if (FrontKeys.BackPressed(this)) Close();
    }

    private bool Claimed(int index) => flowchart != null && Utils.SagaStringsContains(flowchart, GiftsKey, index.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void RefreshButtonStatus()
    {
        if (!Exists) return;
        for (int i = 0; i < 4 && i < buttons.Count; i++)
        {
            var button = buttons[i].GameObject;
            var mark = button.Find("Image");
            if (Claimed(i))
            {
                var label = button.Find("Text")?.GetComponent<Text>();
                if (label != null && !label.text.Contains("已领取", StringComparison.Ordinal))
                {
                    label.text += " (已领取)";
                    label.color = TakenColour;
                }
            }
            // The video mark follows the server's switch, also when it changes while the screen is open.
            mark?.SetActive(!Claimed(i) && GlobalData.Instance.showAd);
        }
    }

    public void ItemClick(int index)
    {
        if (flowchart == null)
        {
            // Without the story's list a gift could be claimed again and again: none is given.
            Log.Error("the gift screen has no story flowchart to keep the claimed gifts in");
            UIManager.Instance?.ShowTips("礼包暂时无法领取", 3);
            return;
        }
        if (Claimed(index))
        {
            UIManager.Instance?.ShowTips("只能领取一次", 3);
            return;
        }
        itemClickIndex = index;
        if (!GlobalData.Instance.showAd)
        {
            GiftCallback(true);
            return;
        }
        _waitingForVideo = true;
        DouyinSDKManager.Instance.ShowExpressRewarded(GiftCallback, DouyinSDKManager.GiftsPlacement);
        GameAnalytics.OnEvent("ClickGift" + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Every load of the gift's video failed: the player hears why nothing happened and may try again.</summary>
    private void OnVideoFailed(string placement)
    {
        if (!Exists || !_waitingForVideo || placement != DouyinSDKManager.GiftsPlacement) return;
        _waitingForVideo = false;
        UIManager.Instance?.ShowTips(VideoFailedTip, 3);
    }

    public const string VideoFailedTip = "视频暂时无法播放，请稍后再试";

    private bool _waitingForVideo;

    public void GiftCallback(bool isRewarded)
    {
        _waitingForVideo = false;
        Log.Info("GiftCallback , isRewarded: " + (isRewarded ? "True" : "False"));
        // The video may close after the screen did (or the scene changed): nothing is granted then.
        if (!Exists || flowchart == null) return;
        if (Claimed(itemClickIndex))
        {
            UIManager.Instance?.ShowTips("只能领取一次", 3);
            return;
        }
        if (itemClickIndex is < 0 or > 3) return;
        Utils.SagaStringsAdd(flowchart, GiftsKey, itemClickIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
        string tip;
        switch (itemClickIndex)
        {
            case 0:
                if (PlayerManager.HasInstance) PlayerManager.Instance.AddHP(2000);
                tip = "生命 +2000";
                break;
            case 1:
                if (BagManager.HasInstance) BagManager.Instance.Increase(10001, 3);
                tip = "黄钥匙 +3";
                break;
            case 2:
                if (BagManager.HasInstance) BagManager.Instance.Increase(10002, 2);
                tip = "蓝钥匙 +2";
                break;
            default:
                if (BagManager.HasInstance) BagManager.Instance.Increase(10003, 1);
                tip = "红钥匙 +1";
                break;
        }
        UIManager.Instance?.ShowTips(tip, 3);
        RefreshButtonStatus();
    }

    public void Close() => Engine.Destroy(GameObject);
}
