using System.Numerics;

namespace Ascent.Platform.UI;

/// <summary>
/// A scroll view: <see cref="content"/> moves inside <see cref="viewport"/> (default: this object) by drag, by the
/// wheel, and by keys — moving the focus to an item brings it into view — always clamped so the content never
/// leaves a gap. The viewport clips what is drawn and tapped. Give the content a layout group with
/// <c>fitContent: true</c> so it grows with its items.
/// </summary>
public sealed class ScrollRect : Component, IDragHandler, IScrollHandler
{
    private Vector2 _dragStartContent;
    private Vector2 _dragStartPointer;

    public RectTransform? content;

    public RectTransform? viewport;

    public bool horizontal;

    public bool vertical = true;

    /// <summary>Canvas units one wheel notch scrolls.</summary>
    public float scrollSensitivity = 120f;

    private GameObject ViewportObject => viewport?.GameObject ?? GameObject;

    public RectF ViewportRect => UiTree.CanvasRectOf(ViewportObject);

    /// <summary>0 at the bottom, 1 at the top (also when the content fits without scrolling).</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            if (content == null) return 1;
            var (c, v) = (content.CanvasRect, ViewportRect);
            float range = c.Height - v.Height;
            return range <= 0 ? 1 : Math.Clamp(1f - (c.YMax - v.YMax) / range, 0f, 1f);
        }
        set
        {
            if (content == null) return;
            var (c, v) = (content.CanvasRect, ViewportRect);
            float range = MathF.Max(0, c.Height - v.Height);
            float wantTop = v.YMax + (1f - Math.Clamp(value, 0f, 1f)) * range;
            MoveBy(new Vector2(0, wantTop - c.YMax));
        }
    }

    /// <summary>0 at the left, 1 at the right.</summary>
    public float horizontalNormalizedPosition
    {
        get
        {
            if (content == null) return 0;
            var (c, v) = (content.CanvasRect, ViewportRect);
            float range = c.Width - v.Width;
            return range <= 0 ? 0 : Math.Clamp((v.X - c.X) / range, 0f, 1f);
        }
        set
        {
            if (content == null) return;
            var (c, v) = (content.CanvasRect, ViewportRect);
            float range = MathF.Max(0, c.Width - v.Width);
            float wantLeft = v.X - Math.Clamp(value, 0f, 1f) * range;
            MoveBy(new Vector2(wantLeft - c.X, 0));
        }
    }

    protected internal override void Awake()
    {
        // The viewport clips without a mask being written in the template.
        var vp = ViewportObject;
        if (vp.GetComponent<RectMask>() == null) vp.AddComponent<RectMask>();
    }

    protected internal override void LateUpdate() => Clamp();

    /// <summary>Scrolls the least that shows the whole of <paramref name="target"/> (an item of the content).</summary>
    public void ScrollIntoView(GameObject target)
    {
        if (content == null || !target.IsBelow(content.GameObject)) return;
        UiLayout.Refresh(GameObject.Root);
        var t = UiTree.CanvasRectOf(target);
        var v = ViewportRect;
        var d = Vector2.Zero;
        if (vertical)
        {
            if (t.YMax > v.YMax) d.Y = v.YMax - t.YMax;
            else if (t.Y < v.Y) d.Y = v.Y - t.Y;
        }
        if (horizontal)
        {
            if (t.X < v.X) d.X = v.X - t.X;
            else if (t.XMax > v.XMax) d.X = v.XMax - t.XMax;
        }
        MoveBy(d);
    }

    /// <summary>Scrolls so that <paramref name="target"/> starts at the viewport's start (left, or top), as far as the content allows.</summary>
    public void SnapTo(GameObject target)
    {
        if (content == null) return;
        UiLayout.Refresh(GameObject.Root);
        var t = UiTree.CanvasRectOf(target);
        var v = ViewportRect;
        MoveBy(new Vector2(horizontal ? v.X - t.X : 0, vertical ? v.YMax - t.YMax : 0));
    }

    /// <summary>Keeps the content covering the viewport (or, when smaller, at its top-left).</summary>
    public void Clamp()
    {
        if (content == null || !content.Exists) return;
        var c = content.CanvasRect;
        var v = ViewportRect;
        var d = Vector2.Zero;
        if (vertical)
        {
            if (c.Height <= v.Height || c.YMax < v.YMax) d.Y = v.YMax - c.YMax;
            else if (c.Y > v.Y) d.Y = v.Y - c.Y;
        }
        if (horizontal)
        {
            if (c.Width <= v.Width || c.X > v.X) d.X = v.X - c.X;
            else if (c.XMax < v.XMax) d.X = v.XMax - c.XMax;
        }
        if (MathF.Abs(d.X) > 0.001f || MathF.Abs(d.Y) > 0.001f) Shift(d);
    }

    public void OnBeginDrag(PointerEvent e)
    {
        if (content == null) return;
        _dragStartContent = content.anchoredPosition;
        _dragStartPointer = e.PressPosition;
    }

    public void OnDrag(PointerEvent e)
    {
        if (content == null) return;
        var s = ParentScale();
        var d = e.Position - _dragStartPointer;
        var local = new Vector2(s.X == 0 ? 0 : d.X / s.X, s.Y == 0 ? 0 : d.Y / s.Y);
        var pos = _dragStartContent;
        if (horizontal) pos.X += local.X;
        if (vertical) pos.Y += local.Y;
        content.anchoredPosition = pos;
        Clamp();
    }

    public void OnEndDrag(PointerEvent e)
    {
    }

    public void OnScroll(PointerEvent e)
    {
        if (content == null || e.ScrollDelta == 0) return;
        // The wheel away from the player shows what lies above (or, in a row, to the left).
        float amount = e.ScrollDelta * scrollSensitivity;
        if (vertical) MoveBy(new Vector2(0, -amount));
        else if (horizontal) MoveBy(new Vector2(amount, 0));
    }

    private void MoveBy(Vector2 canvasDelta)
    {
        if (content == null) return;
        if (canvasDelta != Vector2.Zero) Shift(canvasDelta);
        Clamp();
    }

    private void Shift(Vector2 canvasDelta)
    {
        var s = ParentScale();
        content!.anchoredPosition += new Vector2(s.X == 0 ? 0 : canvasDelta.X / s.X, s.Y == 0 ? 0 : canvasDelta.Y / s.Y);
    }

    private Vector2 ParentScale() => content!.GameObject.Parent == null ? Vector2.One : UiTree.FrameOf(content.GameObject.Parent).Scale;
}
