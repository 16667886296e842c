namespace Ascent.Platform.UI;

// The events the event system sends. A component on any object of the canvas receives them by implementing the
// interface; pointer events go to the nearest object, from the hit one upwards, that handles them.

public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEvent e);
}

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEvent e);
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent e);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent e);
}

/// <summary>A press and a release on the same object, with no drag in between.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent e);
}

/// <summary>
/// Dragging. An object that takes both the press and the drag (a slider) drags at once; a drag handler above
/// the pressed object (a scroll view around a button) starts once the pointer has moved a little, and the
/// button then gets no click.
/// </summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEvent e);
    void OnDrag(PointerEvent e);
    void OnEndDrag(PointerEvent e);
}

public interface IScrollHandler
{
    void OnScroll(PointerEvent e);
}

/// <summary>Enter, Space or the pad's A on the focused widget.</summary>
public interface ISubmitHandler
{
    void OnSubmit();
}

/// <summary>An arrow on the focused widget; returning true keeps the focus where it is (a slider steps instead).</summary>
public interface IMoveHandler
{
    bool OnMove(MoveDirection direction);
}

public interface ISelectHandler
{
    void OnSelect();
}

public interface IDeselectHandler
{
    void OnDeselect();
}
