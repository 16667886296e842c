using System.Numerics;
using Ascent.Platform;
using Ascent.Platform.UI;

namespace Ascent.Screens;

/// <summary>
/// What the confirm box and the input box share: the panel child "Bg" springs open (scale 0 → 1 over 0.25 s,
/// out-back) and shrinks away on close (0.2 s), and the box is destroyed 0.3 s after closing. Once closing, a box
/// answers nothing more.
/// </summary>
public abstract class UIBox : Component
{
    private bool _closing;
    private Tween? _opening;
    private GameObject? _focusBefore;

    /// <summary>Remembers what had the focus, so it can have it back when the box is gone.</summary>
    protected internal override void Awake() => _focusBefore = EventSystem.Of(Engine).currentSelectedGameObject;

    protected internal override void OnDestroy()
    {
        var es = EventSystem.Of(Engine);
        if (es.currentSelectedGameObject == null && _focusBefore is { IsDestroyed: false, ActiveInHierarchy: true })
            es.SetSelectedGameObject(_focusBefore);
    }

    public bool IsClosing => _closing;

    protected GameObject? Bg => GameObject.Find("Bg");

    protected void SpringOpen()
    {
        var bg = Bg;
        if (bg == null) return;
        bg.LocalScale = Vector2.Zero;
        _opening = Tweens.ScaleTo(bg.GetComponent<RectTransform>() ?? (Component)this, 1f, 0.25f, Ease.OutBack);
    }

    /// <summary>Runs an answer once: the callback first, then the closing animation.</summary>
    protected void Answer(Action? callback)
    {
        if (_closing) return;
        try
        {
            callback?.Invoke();
        }
        catch (Exception e)
        {
            // A failing answer must not leave the box open and the hero locked behind it.
            Log.Error($"{GameObject.Name}: the answer failed: {e}");
        }
        finally
        {
            Close();
        }
    }

    public virtual void Close()
    {
        if (_closing) return;
        _closing = true;
        // A box closed while still springing open must not pop back to full size when that tween ends.
        _opening?.Kill();
        var bg = Bg;
        if (bg != null) Tweens.ScaleTo(bg.GetComponent<RectTransform>() ?? (Component)this, 0f, 0.2f);
        Engine.Destroy(GameObject, 0.3f);
    }
}
