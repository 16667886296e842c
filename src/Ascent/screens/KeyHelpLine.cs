using Ascent.Platform;
using Ascent.Platform.UI;

namespace Ascent.Screens;

/// <summary>
/// A label that shows the play screen's keys (the in-game menu's footer), in two lines broken at the separator
/// nearest the middle: the whole line is wider than a panel, and a wrap of its own would part a key from what it does.
/// </summary>
public sealed class KeyHelpLine : Component
{
    public const string Separator = " · ";

    protected internal override void Awake()
    {
        var label = GetComponent<Text>();
        if (label != null) label.text = BreakNearMiddle(PlayScreenLinks.KeyHelpLine);
    }

    /// <summary>The line in two at the separator nearest its middle (the separator becomes the break).</summary>
    public static string BreakNearMiddle(string line)
    {
        int best = -1;
        for (int i = line.IndexOf(Separator, StringComparison.Ordinal); i >= 0; i = line.IndexOf(Separator, i + 1, StringComparison.Ordinal))
            if (best < 0 || Math.Abs(i - line.Length / 2) < Math.Abs(best - line.Length / 2)) best = i;
        return best < 0 ? line : line[..best] + "\n" + line[(best + Separator.Length)..];
    }
}
