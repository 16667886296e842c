namespace Ascent.Platform.Audio;

/// <summary>A repeating delay: each echo comes <see cref="Delay"/> seconds later, <see cref="Feedback"/> times quieter.</summary>
public readonly record struct Echo(float Delay, float Feedback, float Mix)
{
    public bool IsActive => Delay > 0f && Mix > 0f;

    /// <summary>How long the echoes stay audible after the dry sound ends (capped: high feedback never rings forever).</summary>
    internal float TailSeconds
    {
        get
        {
            if (!IsActive) return 0f;
            float fb = Math.Clamp(Feedback, 0f, 0.95f);
            // Repeats until an echo falls below about -60 dB of the dry sound.
            int repeats = fb <= 0f ? 1 : (int)MathF.Ceiling(MathF.Log(0.001f / MathF.Max(Mix, 0.001f)) / MathF.Log(fb)) + 1;
            return MathF.Min(Math.Max(repeats, 1) * Delay, 6f);
        }
    }
}
