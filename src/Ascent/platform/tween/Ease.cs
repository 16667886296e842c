namespace Ascent.Platform;

public enum Ease
{
    Linear,
    OutBack,
    InBack,
    OutQuad,
    InQuad,
    InOutQuad,
    /// <summary>A fade that blinks while it falls: an ease-in whose value flickers, settling at the end.</summary>
    InFlash,
}

public static class Easing
{
    private const float BackOvershoot = 1.70158f;

    /// <summary>Progress 0..1 to eased progress; out-back overshoots above 1 before it settles.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.OutBack:
            {
                float u = t - 1f;
                return 1f + u * u * ((BackOvershoot + 1f) * u + BackOvershoot);
            }
            case Ease.InBack:
                return t * t * ((BackOvershoot + 1f) * t - BackOvershoot);
            case Ease.OutQuad:
                return 1f - (1f - t) * (1f - t);
            case Ease.InQuad:
                return t * t;
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.InFlash:
            {
                // Ease in (slow, then faster) with a blink every sixth of the run that shrinks to nothing at the end,
                // so a tip stays readable and then flickers away.
                if (t >= 1f) return 1f;
                float baseCurve = t * t;
                float blink = MathF.Abs(MathF.Sin(t * MathF.PI * 6f)) * 0.35f * (1f - t);
                return Math.Clamp(baseCurve + blink, 0f, 1f);
            }
            default:
                return t;
        }
    }
}
