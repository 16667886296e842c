namespace Ascent.Platform.Audio;

/// <summary>A slow sine wobble of the pitch, in semitones either side, after an optional delay into the note.</summary>
public readonly record struct Vibrato(float Rate, float Depth, float Delay = 0f)
{
    public bool IsActive => Rate > 0f && Depth > 0f;
}

/// <summary>A pitch glide from <see cref="From"/> to <see cref="To"/> semitones (relative to the note) over <see cref="Time"/> seconds.</summary>
public readonly record struct PitchSlide(float From, float To, float Time)
{
    public bool IsActive => From != 0f || To != 0f;

    internal float At(float t)
    {
        if (Time <= 0f || t >= Time) return To;
        return From + (To - From) * (t / Time);
    }
}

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

/// <summary>
/// Everything that shapes one sounding note apart from its pitch and length: the instrument of a music track, or
/// one layer of a sound effect.
/// </summary>
public sealed record Timbre
{
    public Waveform Waveform { get; init; } = Waveform.Square;

    /// <summary>The high part of a square's cycle, 0.5 for a plain square; thin pulses (0.125, 0.25) sound reedy.</summary>
    public float Duty { get; init; } = 0.5f;

    public Envelope Envelope { get; init; } = Envelope.Organ;

    /// <summary>Loudness before the track and master volumes, 0 to 1.</summary>
    public float Volume { get; init; } = 0.5f;

    public Vibrato Vibrato { get; init; }

    public PitchSlide Slide { get; init; }

    /// <summary>Share of white noise blended into the tone, 0 to 1 (a breathy flute, a scraping door).</summary>
    public float Noise { get; init; }

    /// <summary>Semitone steps cycled every <see cref="StepTime"/> seconds (a chiptune arpeggio); empty for none.</summary>
    public IReadOnlyList<float> Steps { get; init; } = Array.Empty<float>();

    public float StepTime { get; init; }
}
