namespace Ascent.Platform.Audio;

/// <summary>
/// What one clip may cost to render, checked on the score before any sample is made: a small source that asks
/// for millions of notes, a chord of thousands of keys or an hour of ringing is refused with its file and line,
/// instead of holding the game silent for minutes or running it out of memory.
/// </summary>
internal static class AudioBudget
{
    /// <summary>Notes of one song, all tracks and repeats counted; a long tune of ours has a few thousand.</summary>
    public const int MaxNotes = 50_000;

    /// <summary>Keys sounding together in one chord.</summary>
    public const int MaxChordKeys = 16;

    /// <summary>Layers of one sound effect.</summary>
    public const int MaxLayers = 64;

    /// <summary>
    /// Seconds of voice the renderer may synthesise for one clip (every key of every note, every layer, counted
    /// with its release): about a second of work on one core. Our biggest song needs about a thousand.
    /// </summary>
    public const double MaxVoiceSeconds = 6_000;

    public static void Check(SongScore song, string file, int line)
    {
        double voice = 0;
        double spb = song.SecondsPerBeat;
        foreach (var track in song.Tracks)
        {
            var ins = track.Instrument;
            // Filters and echo pass over the whole track once each.
            voice += song.Seconds + ins.Timbre.Envelope.ReleaseTime + ins.Echo.TailSeconds;
            foreach (var note in track.Notes)
            {
                double hold = note.Beats * spb * ins.Gate + ins.Timbre.Envelope.ReleaseTime;
                voice += hold * Math.Max(1, note.Keys.Length);
            }
        }
        if (voice > MaxVoiceSeconds)
            throw new AudioSourceException(file, line, $"the song would need {voice:0} seconds of voices to render, more than the {MaxVoiceSeconds:0} a clip may take (fewer, shorter or smaller chords?)");
    }

    public static void Check(EffectScore effect, string file, int line)
    {
        if (effect.Layers.Count > MaxLayers)
            throw new AudioSourceException(file, line, $"the effect has {effect.Layers.Count} layers, more than {MaxLayers}");
        double length = 0, voice = 0;
        foreach (var layer in effect.Layers)
        {
            double ring = layer.Timbre.Envelope.ReleaseTime + layer.Echo.TailSeconds;
            length = Math.Max(length, layer.Delay + layer.Duration + ring);
            voice += layer.Duration + ring;
        }
        // Each layer is filtered over the whole effect's length.
        voice += length * effect.Layers.Count;
        if (voice > MaxVoiceSeconds)
            throw new AudioSourceException(file, line, $"the effect would need {voice:0} seconds of voices to render, more than the {MaxVoiceSeconds:0} a clip may take");
    }
}
