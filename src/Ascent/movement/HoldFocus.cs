using Ascent.Platform;
using Ascent.Platform.UI;

namespace Ascent.Movement;

/// <summary>
/// Keeps a menu's keyboard focus: its buttons are chained up and down in order, and when the focus is lost
/// (a tap on empty space) it goes back to the button that had it.
/// </summary>
public sealed class HoldFocus : Component
{
    private List<Selectable> _buttons = new();
    private Selectable? _selectedButton;

    public List<Selectable> buttons
    {
        get => _buttons;
        set => _buttons = value ?? new List<Selectable>();
    }

    public Selectable? selectedButton
    {
        get => _selectedButton;
        set => _selectedButton = value;
    }

    /// <summary>Explicit navigation: up to the previous button, down to the next; no left or right.</summary>
    public void GroupButtons()
    {
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            b.navigation = NavigationMode.Explicit;
            b.selectOnUp = i > 0 ? _buttons[i - 1] : null;
            b.selectOnDown = i + 1 < _buttons.Count ? _buttons[i + 1] : null;
            b.selectOnLeft = null;
            b.selectOnRight = null;
        }
    }

    protected internal override void Update()
    {
        if (_buttons.Count == 0) return;
        var es = EventSystem.Of(Engine);
        var focused = es.currentSelectedGameObject;
        if (_selectedButton != null && focused == _selectedButton.GameObject) return;
        var hit = focused == null ? null : _buttons.FirstOrDefault(b => b.GameObject == focused);
        if (hit != null) _selectedButton = hit;
        // Only a focus that was lost comes back. A live widget of another screen (a box opened over this menu,
        // the field of an input box) keeps it; when that screen goes, the focus is lost and returns here.
        else if (focused == null) _selectedButton?.Select();
    }
}
