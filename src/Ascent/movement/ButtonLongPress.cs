using Ascent.Platform;
using Ascent.Platform.UI;

namespace Ascent.Movement;

/// <summary>
/// On an arrow button of the pad: while the pointer holds it down (until release or until the pointer leaves
/// it) <see cref="callback"/> runs once every frame.
/// </summary>
public sealed class ButtonLongPress : Component
{
    public bool pressing;
    public Action? callback;
    public byte keyCode;

    protected internal override void Update()
    {
        var input = Engine.Input;
        bool over = PointerOver(input);
        if (input.PointerDown && over) pressing = true;
        if (!input.PointerHeld || !over) pressing = pressing && input.PointerHeld && over;
        if (input.PointerUp) pressing = false;
        if (pressing) callback?.Invoke();
    }

    protected internal override void OnDisable() => pressing = false;

    /// <summary>A press counts only where the button is the top-most thing hit: not through a dialog's dimming mask.</summary>
    private bool PointerOver(InputState input)
    {
        var point = Canvas.PointerToCanvas(input.PointerPosition);
        if (!UiTree.CanvasRectOf(GameObject).Contains(point)) return false;
        var top = EventSystem.Of(Engine).Raycast(point);
        return top != null && (top == GameObject || top.IsBelow(GameObject));
    }
}
