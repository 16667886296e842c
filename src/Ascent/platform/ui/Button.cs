namespace Ascent.Platform.UI;

/// <summary>
/// A tap target: a click (press and release on it), or Enter / Space / the pad's A while it has the focus, runs
/// <see cref="onClick"/> when it is interactable.
/// </summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    private UiEvent _onClick;

    public Button() => _onClick = new UiEvent { Owner = this };

    public UiEvent onClick
    {
        get => _onClick;
        set => _onClick = (value ?? new UiEvent()).CopyFor(this);
    }

    public void OnPointerClick(PointerEvent e) => Press();

    public void OnSubmit() => Press();

    private void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }
}
