namespace Ascent.Platform.Audio;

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
