using Ascent.Core;
using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.Services;

namespace Ascent.Frontend;

/// <summary>Two other games worth a look, each opening its store page in the browser.</summary>
public sealed class UIRecGames : Component
{
    public Action? closeCallback;

    /// <summary>The buttons in keyboard order: the two games, then back.</summary>
    public List<Selectable> buttons = new();

    protected internal override void Start()
    {
        // A game the build has no store address for is not offered.
        var settings = BuildSettings.Current;
        string[] addresses = { settings.recommendedGame1Address, settings.recommendedGame2Address };
        for (int i = 0; i < addresses.Length && i < buttons.Count; i++)
            if (!FrontLinks.IsSet(addresses[i])) buttons[i].GameObject.SetActive(false);
        var shown = buttons.Where(b => b.GameObject.ActiveSelf).ToList();
        var focus = GetComponent<Movement.HoldFocus>();
        if (focus == null || shown.Count == 0) return;
        focus.buttons = shown;
        focus.GroupButtons();
        shown[0].Select();
        focus.selectedButton = shown[0];
    }

    protected internal override void Update()
    {
        if (FrontKeys.BackPressed(this)) OnQuitClick();
    }

    public void OnVaroNewClick()
    {
        GameAnalytics.OnEvent("recGames_varonew");
        FrontLinks.Open(Engine, BuildSettings.Current.recommendedGame1Address);
    }

    public void OnVaro24Click()
    {
        GameAnalytics.OnEvent("recGames_varo24");
        FrontLinks.Open(Engine, BuildSettings.Current.recommendedGame2Address);
    }

    private bool _closed;

    public void OnQuitClick()
    {
        // A repeated call, such as a click after the back key, must not run the callback twice.
        if (_closed) return;
        _closed = true;
        closeCallback?.Invoke();
        Engine.Destroy(GameObject);
    }

    /// <summary>
    /// Holds one callback: a later call replaces the earlier one, and null on closing is simply
    /// skipped.
    /// </summary>
    public void SetCloseCallback(Action _closeCallback) => closeCallback = _closeCallback;
}
