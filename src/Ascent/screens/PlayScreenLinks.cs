namespace Ascent.Screens;

/// <summary>
/// The play screen's key help, in one line for the in-game menu and in full for the key help panel. Everything
/// else the play screen and its tools need they reach directly: the UI manager, the sound manager, the video
/// bridge, the remote switches and analytics.
/// </summary>
internal static class PlayScreenLinks
{
    /// <summary>The play screen's keys in one line, for the in-game menu's help line.</summary>
    public const string KeyHelpLine = "Ctrl+S 存档 · L 读档 · H 手册 · F 飞行 · N 记事 · Esc 菜单 · 1–9 道具 · F1 按键";

    /// <summary>The play screen's keys and pad buttons in full, for the key help panel.</summary>
    public const string KeyHelp =
        "<color=#fff0a0>键盘</color>\n方向键 / WASD　行走\nCtrl+S 或 F5　快速存档\nL 或 F9　快速读档\nH　怪物手册　　F　飞行器\n" +
        "N　记事本　　Q　快捷商店\nM　显伤　　G　精灵的眷顾\nEsc　菜单　　1–9　背包道具\n" +
        "<color=#fff0a0>手柄</color>\n十字键 / 摇杆　行走\nLB　快速存档　　RB　快速读档\nX　怪物手册　　Y　飞行器\nBack　记事本　　Start　菜单\nLT / RT　选择道具　　A　使用";
}
