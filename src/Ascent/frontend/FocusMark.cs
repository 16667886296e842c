using Ascent.Platform;
using Ascent.Platform.UI;

namespace Ascent.Frontend;

/// <summary>
/// Lights a row while the widget in it has the keys' focus (a slider's knob alone is too small to show it): the
/// row's image shows <see cref="focusedSprite"/> then, and its own sprite otherwise.
/// </summary>
public sealed class FocusMark : Component
{
    public Selectable? target;
    public Sprite? focusedSprite;

    private Image? _image;
    private Sprite? _normal;
    private bool _lit;

    protected internal override void Awake()
    {
        _image = GetComponent<Image>();
        _normal = _image?.sprite;
    }

    protected internal override void LateUpdate()
    {
        bool lit = target != null && target.IsSelected;
        if (lit == _lit || _image == null) return;
        _lit = lit;
        _image.sprite = lit ? focusedSprite ?? _normal : _normal;
    }
}
