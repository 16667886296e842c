using System.Numerics;

namespace Ascent.Platform.UI;

/// <summary>
/// The second anchoring of a widget, for a landscape canvas: whichever of <see cref="anchor"/>, <see cref="pivot"/>,
/// <see cref="size"/>, <see cref="position"/> and <see cref="scale"/> are given replace the authored ones while the
/// canvas is wider than tall, and the authored ones come back when it turns tall again. <see cref="hidden"/> folds
/// the widget away in landscape (scaled to nothing, so it neither draws nor takes clicks) until
/// <see cref="Reveal"/> asks for it; <see cref="wrap"/> switches the row layout of the object into lines.
/// The same screen, the same components and the same logic serve both layouts.
/// In templates: <c>- LandscapeRect: { anchor: left, size: [420, 1056], position: [0, 0] }</c>.
/// </summary>
public sealed class LandscapeRect : Component
{
    public AnchorPreset? anchor;
    public Vector2? pivot;
    public Vector2? size;
    public Vector2? position;
    public float? scale;
    public bool hidden;
    public bool? wrap;

    private Authored? _authored;
    private bool? _applied;
    private bool _revealed;
    private Action<CanvasShape>? _listener;

    private sealed record Authored(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 SizeDelta, Vector2 Position, Vector2 Scale, bool? Wrap);

    /// <summary>Whether the landscape anchoring is the one in force now.</summary>
    public bool InLandscape => _applied == true;

    /// <summary>Shows (or folds away again) a widget that is <see cref="hidden"/> in landscape.</summary>
    public void Reveal(bool show)
    {
        if (_revealed == show) return;
        _revealed = show;
        if (_applied == true) Apply(true, force: true);
    }

    /// <summary>Whether a widget hidden in landscape has been asked for.</summary>
    public bool Revealed => _revealed;

    protected internal override void Awake()
    {
        _listener = shape => Apply(shape.Landscape);
        Engine.ScreenChanged += _listener;
        Apply(Engine.Screen.Landscape);
    }

    protected internal override void OnDestroy()
    {
        if (_listener != null) Engine.ScreenChanged -= _listener;
    }

    private void Apply(bool landscape, bool force = false)
    {
        if (!Exists || (_applied == landscape && !force)) return;
        if (_applied == null && !landscape)
        {
            _applied = false;
            return;
        }
        var rt = RectTransform.Of(GameObject);
        var group = GetComponent<HorizontalLayoutGroup>();
        _authored ??= new Authored(rt.anchorMin, rt.anchorMax, rt.pivot, rt.sizeDelta, GameObject.LocalPosition, GameObject.LocalScale, group?.wrap);
        var a = _authored;
        _applied = landscape;
        if (!landscape)
        {
            rt.anchorMin = a.AnchorMin;
            rt.anchorMax = a.AnchorMax;
            rt.pivot = a.Pivot;
            rt.sizeDelta = a.SizeDelta;
            GameObject.LocalPosition = a.Position;
            GameObject.LocalScale = a.Scale;
            if (group != null && a.Wrap is bool w) group.wrap = w;
            Engine.MarkDirty();
            return;
        }
        if (anchor is AnchorPreset p && p != AnchorPreset.Custom)
        {
            var (min, max, piv) = RectTransform.Preset(p);
            rt.anchorMin = min;
            rt.anchorMax = max;
            rt.pivot = pivot ?? piv;
        }
        else if (pivot is Vector2 pv) rt.pivot = pv;
        if (size is Vector2 sz) rt.sizeDelta = sz;
        if (position is Vector2 pos) GameObject.LocalPosition = pos;
        float k = hidden && !_revealed ? 0f : scale ?? a.Scale.X;
        GameObject.LocalScale = new Vector2(k, k);
        if (group != null && wrap is bool wr) group.wrap = wr;
        Engine.MarkDirty();
    }
}
