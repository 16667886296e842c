using System.Numerics;
using Ascent.Movement;
using Ascent.Platform;
using Ascent.Platform.UI;

namespace Ascent.Screens;

/// <summary>Connects the direction pad and the long-press buttons to the UI toolkit's focus and hit tests.</summary>
internal static class UiBridge
{
    public static void Install()
    {
        UiNavigation.Focused = () =>
        {
            var engine = Engine.CurrentOrNull;
            return engine == null ? null : EventSystem.Of(engine).currentSelectedGameObject;
        };
        UiNavigation.Move = (focused, way) =>
        {
            var s = focused.GetComponent<Selectable>();
            if (s == null) return;
            var next = way switch
            {
                UiNavigation.Up => s.FindSelectableOnUp(),
                UiNavigation.Down => s.FindSelectableOnDown(),
                UiNavigation.Left => s.FindSelectableOnLeft(),
                _ => s.FindSelectableOnRight(),
            };
            next?.Select();
        };
        // Through the button's own submit, so a greyed-out button stays unclickable.
        UiNavigation.Click = focused => focused.GetComponent<Button>()?.OnSubmit();
        // A press counts only where the button is the top-most thing hit: not through a dialog's dimming mask.
        ButtonLongPress.HitTest = (go, pointer) =>
        {
            var point = Canvas.PointerToCanvas(pointer);
            if (!UiTree.CanvasRectOf(go).Contains(point)) return false;
            var top = EventSystem.Of(go.Engine).Raycast(point);
            return top != null && (top == go || top.IsBelow(go));
        };
    }
}
