using System.Numerics;

namespace Ascent.Platform.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>: a press on the track jumps there and a drag
/// follows the pointer; with the focus, the arrows along its direction step it by <see cref="keyStep"/> and the
/// others move the focus on. It stretches <see cref="fillRect"/> and moves <see cref="handleRect"/> along its
/// parent's width (or height) to show the value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IMoveHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;
    private UiEvent<float> _onValueChanged;

    public Slider() => _onValueChanged = new UiEvent<float> { Owner = this };

    public float minValue
    {
        get => _min;
        set
        {
            _min = value;
            Revalidate();
        }
    }

    public float maxValue
    {
        get => _max;
        set
        {
            _max = value;
            Revalidate();
        }
    }

    public bool wholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Revalidate();
        }
    }

    /// <summary>Setting it clamps (and rounds, with whole numbers) and fires <see cref="onValueChanged"/> when it changes.</summary>
    public float value
    {
        get => Constrain(_value);
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float normalizedValue
    {
        get => _max == _min ? 0 : (value - _min) / (_max - _min);
        set => this.value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public SliderDirection direction = SliderDirection.LeftToRight;

    public RectTransform? fillRect;

    public RectTransform? handleRect;

    /// <summary>How far one arrow press moves the value: 0 means 1 for whole numbers, else a tenth of the range.</summary>
    public float keyStep;

    public UiEvent<float> onValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = (value ?? new UiEvent<float>()).CopyFor(this);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private bool Horizontal => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;

    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    protected internal override void Awake()
    {
        base.Awake();
        _value = Constrain(_value);
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnBeginDrag(PointerEvent e)
    {
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnDrag(PointerEvent e)
    {
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnEndDrag(PointerEvent e)
    {
    }

    public bool OnMove(MoveDirection d)
    {
        if (!IsInteractable()) return false;
        int sign;
        if (Horizontal) sign = d == MoveDirection.Right ? 1 : d == MoveDirection.Left ? -1 : 0;
        else sign = d == MoveDirection.Up ? 1 : d == MoveDirection.Down ? -1 : 0;
        if (sign == 0) return false;
        if (Reversed) sign = -sign;
        float step = keyStep > 0 ? keyStep : _wholeNumbers ? 1f : (_max - _min) / 10f;
        value += sign * step;
        return true;
    }

    private void SetFromPointer(Vector2 canvasPoint)
    {
        var track = (handleRect ?? fillRect)?.GameObject.Parent ?? GameObject;
        var r = UiTree.CanvasRectOf(track);
        float t = Horizontal
            ? (r.Width <= 0 ? 0 : (canvasPoint.X - r.X) / r.Width)
            : (r.Height <= 0 ? 0 : (canvasPoint.Y - r.Y) / r.Height);
        t = Math.Clamp(t, 0f, 1f);
        normalizedValue = Reversed ? 1f - t : t;
    }

    private float Constrain(float v)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        // A template may write the value before the range; it is clamped once the slider wakes.
        if (!Awoken)
        {
            _value = v;
            return;
        }
        float next = Constrain(v);
        if (next == _value) return;
        _value = next;
        UpdateVisuals();
        if (notify) _onValueChanged.Invoke(next);
    }

    private void Revalidate()
    {
        if (!Awoken) return;
        _value = Constrain(_value);
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        float t = normalizedValue;
        if (Reversed) t = 1f - t;
        int axis = Horizontal ? 0 : 1;
        if (fillRect != null)
        {
            var min = fillRect.anchorMin;
            var max = fillRect.anchorMax;
            if (Reversed)
            {
                SetAxis(ref min, axis, t);
                SetAxis(ref max, axis, 1f);
            }
            else
            {
                SetAxis(ref min, axis, 0f);
                SetAxis(ref max, axis, t);
            }
            fillRect.anchorMin = min;
            fillRect.anchorMax = max;
        }
        if (handleRect != null)
        {
            var min = handleRect.anchorMin;
            var max = handleRect.anchorMax;
            SetAxis(ref min, axis, t);
            SetAxis(ref max, axis, t);
            handleRect.anchorMin = min;
            handleRect.anchorMax = max;
        }
        if (Exists) Engine.MarkDirty();
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }
}
