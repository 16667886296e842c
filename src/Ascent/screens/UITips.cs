using Ascent.Platform;
using Ascent.Platform.UI;

namespace Ascent.Screens;

/// <summary>A short line that slides up from below, stacks above the tips before it and fades away.</summary>
public sealed class UITips : Component
{
    public Image? background;
    public Text? tipsText;
    public float speed = 1;
    public float timeout = 2.5f;
    public CanvasGroup? canvasGroup;

    private Tween? _move;

    public void Show(string content, Action? callback)
    {
        if (tipsText != null) tipsText.text = content;
        if (background != null)
        {
            var p = background.GameObject.LocalPosition;
            background.GameObject.LocalPosition = p with { Y = p.Y - 500 };
        }
        canvasGroup = GetComponent<CanvasGroup>();
        // The fade runs on the tip itself, so it finishes even when the plate is missing from a template.
        var plate = background;
        Tweens.FadeTo(this, () => plate?.alpha ?? 0, a => { if (plate != null) plate.alpha = a; }, 0, timeout, Ease.InFlash)
            .OnComplete(() =>
            {
                callback?.Invoke();
                Engine.Destroy(GameObject);
            });
        if (tipsText != null)
            Tweens.FadeTo(tipsText, () => tipsText.alpha, a => tipsText.alpha = a, 0, timeout, Ease.InFlash);
    }

    /// <summary>Slides to its place in the stack: the newest rests at −350, each older one 120 higher.</summary>
    public void Move(int targetPos)
    {
        if (background == null || !Exists) return;
        _move?.Kill();
        _move = Tweens.LocalMoveY(background, targetPos * 120 - 470, speed);
    }
}
