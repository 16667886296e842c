using System.Numerics;

namespace Ascent.Platform.UI;

/// <summary>
/// Where a widget sits in its parent's rectangle, in canvas units with y up. The anchors are fractions of the
/// parent's rectangle (0..1); the pivot is the point of this rectangle that the anchored position places. The
/// anchored position is the object's <see cref="GameObject.LocalPosition"/>, so a tip moved to local y −350 sits
/// 350 units below its anchor. The rectangle's size is the anchors' span plus <see cref="sizeDelta"/>.
/// An object below a canvas without this component fills its parent.
/// In templates: <c>rect: { anchor: center, size: [600, 120] }</c>.
/// </summary>
[TemplateShorthand("rect")]
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta;
    private bool _pivotWritten;

    public Vector2 anchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    public Vector2 anchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    /// <summary>The point of the rectangle, 0..1 from its bottom-left, that sits at the anchored position.</summary>
    public Vector2 pivot
    {
        get => _pivot;
        set
        {
            _pivotWritten = true;
            Set(ref _pivot, value);
        }
    }

    /// <summary>The size beyond the anchors' span: the whole size for point anchors.</summary>
    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    /// <summary>The same as <see cref="sizeDelta"/>, the short name templates use.</summary>
    public Vector2 size
    {
        get => _sizeDelta;
        set => sizeDelta = value;
    }

    /// <summary>The pivot's offset from the anchors: the object's local position.</summary>
    public Vector2 anchoredPosition
    {
        get => GameObject.LocalPosition;
        set => GameObject.LocalPosition = value;
    }

    /// <summary>
    /// A named anchor setting. It also moves the pivot to the matching edge or corner (top → top middle), unless a
    /// pivot is written too, in any order.
    /// </summary>
    public AnchorPreset anchor
    {
        get => PresetOf(_anchorMin, _anchorMax);
        set
        {
            if (value == AnchorPreset.Custom) return;
            var (min, max, piv) = Preset(value);
            anchorMin = min;
            anchorMax = max;
            if (!_pivotWritten) Set(ref _pivot, piv);
        }
    }

    /// <summary>The bottom-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - offsetMin;
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - _pivot);
        }
    }

    /// <summary>The top-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - offsetMax;
            sizeDelta += offset;
            anchoredPosition += offset * _pivot;
        }
    }

    /// <summary>The rectangle in this object's own units, relative to its pivot (before any scale).</summary>
    public RectF rect => UiTree.FrameOf(GameObject).Rect;

    /// <summary>The rectangle on the canvas (y up), with every scale above applied.</summary>
    public RectF CanvasRect => UiTree.FrameOf(GameObject).CanvasRect;

    /// <summary>The RectTransform of an object, added when it has none.</summary>
    public static RectTransform Of(GameObject o) => o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();

    /// <summary>Sets the size along one axis (0 = x, 1 = y) whatever the anchors are.</summary>
    public void SetSize(int axis, float value)
    {
        var parentSize = GameObject.Parent == null ? new Vector2(Engine.Screen.Width, Engine.Screen.Height) : UiTree.FrameOf(GameObject.Parent).Rect.Size;
        var d = _sizeDelta;
        if (axis == 0) d.X = value - (_anchorMax.X - _anchorMin.X) * parentSize.X;
        else d.Y = value - (_anchorMax.Y - _anchorMin.Y) * parentSize.Y;
        sizeDelta = d;
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        if (Exists) Engine.MarkDirty(GameObject);
    }

    internal static (Vector2 min, Vector2 max, Vector2 pivot) Preset(AnchorPreset p) => p switch
    {
        AnchorPreset.Top => (new(0.5f, 1), new(0.5f, 1), new(0.5f, 1)),
        AnchorPreset.Bottom => (new(0.5f, 0), new(0.5f, 0), new(0.5f, 0)),
        AnchorPreset.Left => (new(0, 0.5f), new(0, 0.5f), new(0, 0.5f)),
        AnchorPreset.Right => (new(1, 0.5f), new(1, 0.5f), new(1, 0.5f)),
        AnchorPreset.TopLeft => (new(0, 1), new(0, 1), new(0, 1)),
        AnchorPreset.TopRight => (new(1, 1), new(1, 1), new(1, 1)),
        AnchorPreset.BottomLeft => (new(0, 0), new(0, 0), new(0, 0)),
        AnchorPreset.BottomRight => (new(1, 0), new(1, 0), new(1, 0)),
        AnchorPreset.Stretch => (new(0, 0), new(1, 1), new(0.5f, 0.5f)),
        AnchorPreset.StretchTop => (new(0, 1), new(1, 1), new(0.5f, 1)),
        AnchorPreset.StretchMiddle => (new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f)),
        AnchorPreset.StretchBottom => (new(0, 0), new(1, 0), new(0.5f, 0)),
        AnchorPreset.StretchLeft => (new(0, 0), new(0, 1), new(0, 0.5f)),
        AnchorPreset.StretchCenter => (new(0.5f, 0), new(0.5f, 1), new(0.5f, 0.5f)),
        AnchorPreset.StretchRight => (new(1, 0), new(1, 1), new(1, 0.5f)),
        _ => (new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f)),
    };

    private static AnchorPreset PresetOf(Vector2 min, Vector2 max)
    {
        foreach (var p in Enum.GetValues<AnchorPreset>())
        {
            if (p == AnchorPreset.Custom) continue;
            var (pmin, pmax, _) = Preset(p);
            if (pmin == min && pmax == max) return p;
        }
        return AnchorPreset.Custom;
    }
}
