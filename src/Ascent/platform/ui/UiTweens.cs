using System.Numerics;

namespace Ascent.Platform.UI;

/// <summary>Tweens of UI properties, run by the same <see cref="Tweens"/> runner as the rest (they die with their widget).</summary>
public static class UiTweens
{
    /// <summary>Fades a graphic's alpha, keeping its colour (a tip's plate and text).</summary>
    public static Tween FadeTo(Graphic target, float alpha, float duration, Ease ease = Ease.Linear) =>
        Tweens.Of(target.Engine).To(target, duration, ease, Lerp(target.alpha, alpha, a => target.alpha = a));

    /// <summary>Fades a whole group.</summary>
    public static Tween FadeTo(CanvasGroup target, float alpha, float duration, Ease ease = Ease.Linear) =>
        Tweens.Of(target.Engine).To(target, duration, ease, Lerp(target.alpha, alpha, a => target.alpha = a));

    public static Tween ColorTo(Graphic target, Color to, float duration, Ease ease = Ease.Linear)
    {
        var from = target.color;
        return Tweens.Of(target.Engine).To(target, duration, ease, t => target.color = Color.Lerp(from, to, t));
    }

    /// <summary>Animates a rectangle's size (its <see cref="RectTransform.sizeDelta"/>).</summary>
    public static Tween SizeTo(RectTransform target, Vector2 size, float duration, Ease ease = Ease.Linear)
    {
        var from = target.sizeDelta;
        return Tweens.Of(target.Engine).To(target, duration, ease, t => target.sizeDelta = from + (size - from) * t);
    }

    /// <summary>Scrolls a view to a vertical position (1 = top, 0 = bottom).</summary>
    public static Tween ScrollTo(ScrollRect target, float verticalNormalized, float duration, Ease ease = Ease.OutQuad) =>
        Tweens.Of(target.Engine).To(target, duration, ease, Lerp(target.verticalNormalizedPosition, verticalNormalized, v => target.verticalNormalizedPosition = v));

    private static Action<float> Lerp(float from, float to, Action<float> set) => t => set(from + (to - from) * t);
}
