namespace Ascent.Platform.Audio;

/// <summary>
/// Attack, decay, sustain, release: times in seconds, sustain as a level from 0 to 1. The decay and the release
/// bend downwards (a square law) the way a plucked string dies away, rather than falling in straight lines.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    // Even a "hard" attack or release ramps over a few samples, so no note starts or stops with a click.
    internal const float MinAttack = 0.002f;
    internal const float MinRelease = 0.004f;

    public static Envelope Organ => new(0.005f, 0.05f, 0.8f, 0.05f);

    internal float AttackTime => MathF.Max(Attack, MinAttack);

    internal float ReleaseTime => MathF.Max(Release, MinRelease);

    /// <summary>Level <paramref name="t"/> seconds after the note starts, for a note held <paramref name="hold"/> seconds.</summary>
    public float Level(float t, float hold)
    {
        if (t < 0f) return 0f;
        if (t < hold) return HeldLevel(t);
        float r = (t - hold) / ReleaseTime;
        if (r >= 1f) return 0f;
        float fall = 1f - r;
        return HeldLevel(hold) * fall * fall;
    }

    private float HeldLevel(float t)
    {
        float a = AttackTime;
        if (t < a) return t / a;
        t -= a;
        if (Decay <= 0f || t >= Decay) return Sustain;
        float fall = 1f - t / Decay;
        return Sustain + (1f - Sustain) * fall * fall;
    }
}
