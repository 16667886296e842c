using Ascent.Frontend;

namespace Ascent.Screens;

/// <summary>
/// The play screen's key help, in one line for the in-game menu and in full for the key help panel, written from
/// the key bindings in use. Everything else the play screen and its tools need they reach directly: the UI manager,
/// the sound manager, the video bridge, the remote switches and analytics.
/// </summary>
internal static class PlayScreenLinks
{
    /// <summary>The play screen's keys in one line, for the in-game menu's help line.</summary>
    public static string KeyHelpLine
    {
        get
        {
            var k = KeyBindings.Current;
            return k.Short(BindAction.QuickSave) + " 存档 · " + k.Short(BindAction.QuickLoad) + " 读档 · " +
                   k.Short(BindAction.Handbook) + " 手册 · " + k.Short(BindAction.Fly) + " 飞行 · " + k.Short(BindAction.Notepad) + " 记事 · " +
                   k.Short(BindAction.Menu) + " 菜单 · 1–9 道具 · " + k.Short(BindAction.KeyHelp) + " 按键";
        }
    }

    /// <summary>The play screen's keys and pad buttons in full, for the key help panel.</summary>
    public static string KeyHelp
    {
        get
        {
            var k = KeyBindings.Current;
            string D(BindAction a) => k.Describe(a);
            var ways = new[] { BindAction.WalkUp, BindAction.WalkDown, BindAction.WalkLeft, BindAction.WalkRight };
            // "↑↓←→ / WASD": the first keys of the four ways, then the second ones.
            string walk = string.Join(" / ", Enumerable.Range(0, KeyBindings.Slots)
                .Select(s => string.Concat(ways.Select(w => k.Get(w, s)?.ToString() ?? "")))
                .Where(t => t != ""));
            return "<color=#fff0a0>键盘</color>\n" + walk + "　行走\n" +
                   D(BindAction.Undo) + "　撤销　　" + D(BindAction.Redo) + "　重做\n" +
                   D(BindAction.QuickSave) + "　快速存档\n" + D(BindAction.QuickLoad) + "　快速读档\n" +
                   D(BindAction.Handbook) + "　怪物手册　　" + D(BindAction.Fly) + "　飞行器\n" +
                   D(BindAction.Notepad) + "　记事本　　" + D(BindAction.QuickShop) + "　快捷商店\n" +
                   D(BindAction.Damage) + "　显伤　　" + D(BindAction.Gift) + "　精灵的眷顾\n" +
                   D(BindAction.Menu) + "　菜单　　1–9　背包道具\n" +
                   "<color=#fff0a0>手柄</color>\n十字键 / 摇杆　行走\n" + PadLines(k) + "LT / RT　选择道具　　A　使用";
        }
    }

    /// <summary>The play screen's acts that have a pad button, two to a line ("LB　快速存档　　RB　快速读档").</summary>
    private static string PadLines(KeyBindings k)
    {
        var pads = KeyBindings.Actions.Where(a => a.PadBindable && k.PadOf(a.Action) != null)
            .Select(a => KeyBindings.PadName(k.PadOf(a.Action)!.Value) + "　" + a.Label).ToList();
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < pads.Count; i += 2)
            sb.Append(pads[i]).Append(i + 1 < pads.Count ? "　　" + pads[i + 1] : "").Append('\n');
        return sb.ToString();
    }
}
