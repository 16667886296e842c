using Ascent.Platform;
using Ascent.Platform.Ads;
using Ascent.Platform.Login;
using Ascent.Platform.UI;

namespace Ascent.Frontend;

/// <summary>The "back" of the menus: Escape (or the key bound instead) or the pad's B, heard only by the screen on top.</summary>
internal static class FrontKeys
{
    /// <summary>
    /// True in the frame Escape or B went down, when <paramref name="screen"/> is the newest visible screen under
    /// its parent (a box opened over it answers the key itself) and no text field is being typed in.
    /// </summary>
    public static bool BackPressed(Component screen)
    {
        var input = screen.Engine.Input;
        if (!input.CancelPressed) return false;
        if (EventSystem.Of(screen.Engine).currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true }) return false;
        if (OverlayOpen(screen.Engine)) return false;
        return IsTopScreen(screen.GameObject);
    }

    /// <summary>
    /// The sign-in dialog and the sponsor video sit over everything, outside the interface root, and take Escape
    /// and B themselves: the screen under them must not close with the same press.
    /// </summary>
    public static bool OverlayOpen(Engine engine)
    {
        foreach (var root in engine.Roots)
        {
            if (root.IsDestroyed || !root.ActiveInHierarchy) continue;
            if (root.GetComponent<SignInDialog>() != null || root.GetComponent<SponsorScreen>() != null) return true;
        }
        return false;
    }

    /// <summary>No later active sibling covers this screen (tips are only text in passing and do not count).</summary>
    public static bool IsTopScreen(GameObject screen)
    {
        var parent = screen.Parent;
        if (parent == null) return true;
        for (int j = parent.Children.Count - 1; j >= 0; j--)
        {
            var other = parent.Children[j];
            if (other == screen) return true;
            if (other.IsDestroyed || !other.ActiveInHierarchy) continue;
            if (other.GetComponent<Screens.UITips>() != null) continue;
            return false;
        }
        return true;
    }
}
