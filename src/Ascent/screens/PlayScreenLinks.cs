using Ascent.Core;
using Ascent.Entities;
using Ascent.Platform;
using Ascent.Rules;
using Ascent.World;

namespace Ascent.Screens;

/// <summary>
/// Every call the play screen, its tools, the fly screen and the handbook make into parts of the game that live
/// elsewhere: the battle, the save store, the other screens, the advertising bridge and analytics. Each does the
/// honest thing that is possible today and is the one place to connect when that part arrives.
/// </summary>
internal static class PlayScreenLinks
{
    /// <summary>The tip for a screen or service that is not in the game yet.</summary>
    public const string NotOpenYet = "该功能尚未开放，敬请期待";

    /// <summary>The play screen's keys in one line, for the in-game menu's help line.</summary>
    public const string KeyHelpLine = "Ctrl+S 存档 · L 读档 · H 手册 · F 飞行 · N 记事 · Esc 菜单 · 1–9 道具 · F1 按键";

    /// <summary>The play screen's keys and pad buttons in full, for the key help panel.</summary>
    public const string KeyHelp =
        "<color=#fff0a0>键盘</color>\n方向键 / WASD　行走\nCtrl+S 或 F5　快速存档\nL 或 F9　快速读档\nH　怪物手册　　F　飞行器\n" +
        "N　记事本　　Q　快捷商店\nM　显伤　　G　精灵的眷顾\nEsc　菜单　　1–9　背包道具\n" +
        "<color=#fff0a0>手柄</color>\n十字键 / 摇杆　行走\nLB　快速存档　　RB　快速读档\nX　怪物手册　　Y　飞行器\nBack　记事本　　Start　菜单";

    // ---- screens ------------------------------------------------------------------------------------------

    /// <summary>Opens a screen template under the UI root; a screen the game does not have yet says so in a tip.</summary>
    public static GameObject? OpenScreen(Engine engine, string path)
    {
        var root = UIManager.HasInstance ? UIManager.Instance!.GameObject : null;
        if (engine.Templates.Get(path) == null)
        {
            Log.Warning($"{path} is not in the content yet");
            Tip(NotOpenYet);
            return null;
        }
        return engine.Instantiate(path, root);
    }

    public static void Tip(string text)
    {
        if (UIManager.HasInstance) UIManager.Instance!.ShowTips(text, 3);
        else Log.Info("tip: " + text);
    }

    public static void Confirm(string text, Action ok)
    {
        if (UIManager.HasInstance) UIManager.Instance!.Confirm(text, ok);
        else Log.Warning("no UI root to ask: " + text);
    }

    public static void PlaySound(string clip) => Frontend.SoundManager.Instance?.PlaySound(clip, 1);

    // ---- remote switches and advertisements ---------------------------------------------------------------

    /// <summary><c>GlobalData.showAd</c>: the account server lets the help features cost a video. Off until the services land.</summary>
    public static bool ShowAd;

    /// <summary><c>GlobalData.remainFlyAdTimes</c> and <c>remainMonsterCostAdTimes</c>: uses left from the last video, for the whole run.</summary>
    public static int RemainFlyAdTimes;
    public static int RemainMonsterCostAdTimes;

    public static string FlyPlacement => BuildSettings.Current.adPlacementFlyer;
    public static string DamagePlacement => BuildSettings.Current.adPlacementDamage;

    /// <summary>
    /// <c>DouyinSDKManager.ShowExpressRewarded</c>: shows a rewarded video and calls back when it closes. With no
    /// bridge in the game there is no video to show, so nothing is called back (as with a failed video).
    /// </summary>
    public static Action<string, Action<bool>>? ShowRewardedVideo;

    public static void RewardedVideo(string placement, Action<bool> closed)
    {
        if (ShowRewardedVideo != null) ShowRewardedVideo(placement, closed);
        else Log.Warning($"no advertising bridge: no video for placement {placement}");
    }

    /// <summary>An analytics event; logged until the analytics SDK lands.</summary>
    public static void Analytics(string eventId) => Log.Info("analytics: " + eventId);
}
