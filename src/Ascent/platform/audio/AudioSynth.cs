namespace Ascent.Platform.Audio;

/// <summary>The synthesiser's front door: source text in, rendered clip out.</summary>
public static class AudioSynth
{
    /// <summary>Every clip renders at this rate, mono: plenty for square waves and a fraction of the memory of 44.1 kHz.</summary>
    public const int SampleRate = 22050;

    /// <summary>
    /// Parses and renders one source. <paramref name="file"/> only names the source in error messages.
    /// Throws <see cref="AudioSourceException"/> when the source is wrong.
    /// </summary>
    public static AudioClip Render(string name, AudioSourceKind kind, string text, string file)
    {
        if (kind == AudioSourceKind.Music)
        {
            var song = AudioSourceParser.ParseSong(file, text);
            return new AudioClip(name, SongRenderer.Render(song, SampleRate), SampleRate, 1, song.Loop);
        }
        var effect = AudioSourceParser.ParseEffect(file, text);
        return new AudioClip(name, SongRenderer.Render(effect, SampleRate), SampleRate, 1, loop: false);
    }

    /// <summary>Parses a source without rendering it (for the content check); throws like <see cref="Render"/>.</summary>
    public static void Check(AudioSourceKind kind, string text, string file)
    {
        if (kind == AudioSourceKind.Music) AudioSourceParser.ParseSong(file, text);
        else AudioSourceParser.ParseEffect(file, text);
    }
}
