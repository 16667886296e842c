using Ascent.Platform;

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

    /// <summary>Tells whether a canvas point (y down) lies on this button; the UI toolkit sets it.</summary>
    public static Func<GameObject, System.Numerics.Vector2, bool>? HitTest;

    protected internal override void Update()
    {
        var input = Engine.Input;
        bool over = HitTest?.Invoke(GameObject, input.PointerPosition) ?? false;
        if (input.PointerDown && over) pressing = true;
        if (!input.PointerHeld || !over) pressing = pressing && input.PointerHeld && over;
        if (input.PointerUp) pressing = false;
        if (pressing) callback?.Invoke();
    }

    protected internal override void OnDisable() => pressing = false;
}
