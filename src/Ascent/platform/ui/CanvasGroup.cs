namespace Ascent.Platform.UI;

/// <summary>
/// Fades and locks a whole branch: its alpha multiplies everything below it (and the groups below), a
/// non-interactable group disables the widgets below, and a group that does not block raycasts lets taps pass
/// through to what lies underneath.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float alpha
    {
        get => _alpha;
        set
        {
            if (_alpha == value) return;
            _alpha = value;
            // Alpha changes nothing a tap can hit: drawn anew, not laid out again.
            if (Exists) Engine.MarkLookChanged();
        }
    }

    private bool _interactable = true;
    private bool _blocksRaycasts = true;
    private bool _ignoreParentGroups;

    // Each of these changes what a tap hits or how the widgets below look: the interface is hit-tested again.
    public bool interactable
    {
        get => _interactable;
        set => Set(ref _interactable, value);
    }

    public bool blocksRaycasts
    {
        get => _blocksRaycasts;
        set => Set(ref _blocksRaycasts, value);
    }

    /// <summary>Starts afresh: the groups above do not apply below this one.</summary>
    public bool ignoreParentGroups
    {
        get => _ignoreParentGroups;
        set => Set(ref _ignoreParentGroups, value);
    }

    private void Set(ref bool field, bool value)
    {
        if (field == value) return;
        field = value;
        if (Exists) Engine.MarkDirty(GameObject);
    }

    /// <summary>Whether the groups above and on an object leave it interactable.</summary>
    public static bool AllowsInteraction(GameObject o)
    {
        for (var cur = o; cur != null; cur = cur.Parent)
        {
            var g = cur.Exact<CanvasGroup>();
            if (g == null || !g.Enabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) return true;
        }
        return true;
    }
}
