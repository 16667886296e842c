/*
 * Checks on each frame for the menu key and instantiates the menu under the UI root once every
 * guard has passed.
 */
using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.Screens;
using Ascent.World;

namespace Ascent.Frontend;

/// <summary>Escape or the pad's Start opens the in-game menu while nothing else holds the hero.</summary>
public sealed class MenuHotkey : Component
{
    protected internal override void Update()
    {
        var input = Engine.Input;
        if (!input.GetKeyDown(Key.Escape) && !input.GetPadDown(PadButton.Start)) return;
        if (!GameManager.HasInstance || !GameManager.Instance.playerCanMove || !UIManager.HasInstance) return;
        // Escape pressed while typing in a focused text field must not open the menu.
        if (EventSystem.Of(Engine).currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true }) return;
        if (FrontKeys.OverlayOpen(Engine)) return;
        var root = UIManager.Instance!.GameObject;
        // Keeps a second menu from being stacked on one already found under the root.
        if (root.GetComponentInChildren<UIMenu>() != null) return;
        Engine.Instantiate("Prefabs/UI/Menu", root);
    }
}
