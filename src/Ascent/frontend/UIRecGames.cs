/*
 * Focuses the first button at start, then polls the back key each frame; that key leaves through
 * OnQuitClick, which tells the opener through closeCallback before destroying the screen.
 */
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
        var focus = GetComponent<Movement.HoldFocus>();
        // An empty list must stop here, since buttons[0] below would throw.
        if (focus == null || buttons.Count == 0) return;
        focus.buttons = buttons;
        focus.GroupButtons();
        buttons[0].Select();
        focus.selectedButton = buttons[0];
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
