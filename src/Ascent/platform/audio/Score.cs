namespace Ascent.Platform.Audio;

/// <summary>A music track's sound: the tone plus what the track as a whole passes through.</summary>
internal sealed record Instrument(string Name, Timbre Timbre, float Gate, float LowPass, Echo Echo, float HitFrequency);

/// <summary>
/// One note (or chord) of a track, in beats from the start. <see cref="Keys"/> are semitone numbers (60 is middle
/// C); a hit of a drum-like instrument has none and sounds at the instrument's own pitch.
/// </summary>
internal readonly record struct NoteEvent(double Beat, double Beats, float[] Keys, float Velocity)
{
    public bool IsHit => Keys.Length == 0;
}

/// <summary>A named run of notes written once and played by tracks as often as they like.</summary>
internal sealed record Pattern(string Name, IReadOnlyList<NoteEvent> Notes, double Beats);

internal sealed record TrackScore(string Label, Instrument Instrument, float Volume, IReadOnlyList<NoteEvent> Notes, double Beats);

/// <summary>A parsed piece of music: what the renderer needs and nothing of the source text.</summary>
internal sealed record SongScore(double Tempo, float Volume, bool Loop, IReadOnlyList<TrackScore> Tracks, double Beats)
{
    public double SecondsPerBeat => 60.0 / Tempo;

    public double Seconds => Beats * SecondsPerBeat;
}

/// <summary>One voice of a sound effect: a tone gliding from one pitch to another, placed at a delay.</summary>
internal sealed record EffectLayer(Timbre Timbre, float Frequency, float Duration, float Delay, float LowPass, Echo Echo);

internal sealed record EffectScore(float Volume, IReadOnlyList<EffectLayer> Layers);
