namespace Ascent.Platform.UI;

/// <summary>
/// Something a canvas draws: an <see cref="Image"/> or a <see cref="Text"/>. Its colour is multiplied by the tint of
/// the button that owns it and by the group alpha above it. With <see cref="raycastTarget"/> it takes pointer hits,
/// which then go to the nearest object above it that handles them (a button's label lets its button take the tap).
/// </summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;
    private Color _tint = Color.White;

    public Color color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            LookChanged();
        }
    }

    /// <summary>The colour's alpha alone (what fades animate).</summary>
    public float alpha
    {
        get => _color.A;
        set => color = _color with { A = value };
    }

    /// <summary>Whether pointer hits stop here (and reach the widget above it).</summary>
    public bool raycastTarget = true;

    /// <summary>The state colour a selectable lays over this graphic (white when none does).</summary>
    public Color Tint
    {
        get => _tint;
        internal set
        {
            if (_tint == value) return;
            _tint = value;
            LookChanged();
        }
    }

    /// <summary>The colour drawn, before group alpha: <see cref="color"/> times <see cref="Tint"/>.</summary>
    public Color DisplayColor => _color * _tint;

    public RectTransform rectTransform => RectTransform.Of(GameObject);

    /// <summary>The rectangle on the canvas (y up).</summary>
    public RectF CanvasRect => UiTree.CanvasRectOf(GameObject);

    protected void Changed()
    {
        if (Exists) Engine.MarkDirty(GameObject);
    }

    /// <summary>Only the colour changed: it is drawn anew, and nothing is laid out or hit-tested again for it.</summary>
    protected void LookChanged()
    {
        if (Exists) Engine.MarkLookChanged();
    }
}
