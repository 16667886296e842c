using Ascent.Core;
using Ascent.Entities;
using Ascent.Platform;
using Ascent.Rules;
using Ascent.World;

namespace Ascent.Screens;

/// <summary>
/// The play screen's texts and the few calls it, its tools, the fly screen and the handbook share: opening a
/// screen under the UI root, a tip, a confirm box, a sound. The advertising bridge, the remote switches and
/// analytics are reached directly (DouyinSDKManager, GlobalData, GameAnalytics).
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
        "<color=#fff0a0>手柄</color>\n十字键 / 摇杆　行走\nLB　快速存档　　RB　快速读档\nX　怪物手册　　Y　飞行器\nBack　记事本　　Start　菜单\nLT / RT　选择道具　　A　使用";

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
}
