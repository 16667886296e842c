namespace Ascent.Platform.UI;

/// <summary>An on/off switch: a click or Enter flips <see cref="isOn"/>, shows or hides <see cref="graphic"/> (the check mark) and fires <see cref="onValueChanged"/>.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private UiEvent<bool> _onValueChanged;

    public Toggle() => _onValueChanged = new UiEvent<bool> { Owner = this };

    /// <summary>The check mark, enabled while the toggle is on.</summary>
    public Graphic? graphic;

    /// <summary>Setting it fires <see cref="onValueChanged"/> (but not while a template is still filling it in).</summary>
    public bool isOn
    {
        get => _isOn;
        set => Set(value, notify: Awoken);
    }

    public UiEvent<bool> onValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = (value ?? new UiEvent<bool>()).CopyFor(this);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEvent e) => Flip();

    public void OnSubmit() => Flip();

    protected internal override void Awake()
    {
        base.Awake();
        ShowGraphic();
    }

    private void Flip()
    {
        if (IsActiveAndEnabled && IsInteractable()) isOn = !_isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        ShowGraphic();
        if (notify) _onValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (graphic != null) graphic.Enabled = _isOn;
        if (Exists) Engine.MarkDirty();
    }
}
