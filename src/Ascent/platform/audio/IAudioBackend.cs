namespace Ascent.Platform.Audio;

/// <summary>
/// What the game asks of the sound system. One music track plays at a time: starting another cross-fades to it.
/// Sound effects overlap freely. Times are in seconds, volumes from 0 to 1, and ids are positive (−1 means
/// nothing was started). <see cref="Update"/> is called once a frame with the frame's time and drives the fades.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Global music volume: scales every music track, whatever volume it was started with.</summary>
    float MusicVolume { get; set; }

    /// <summary>Global sound-effect volume: scales every effect, including the ones already playing.</summary>
    float SoundVolume { get; set; }

    /// <summary>The music playing or fading in; null when there is none or the last one is fading out.</summary>
    AudioClip? CurrentMusic { get; }

    /// <summary>The id of the music track playing <paramref name="clip"/> (not one on its way out), or −1.</summary>
    int FindMusic(AudioClip clip);

    /// <summary>Whether the music track or sound effect with this id is still sounding (fading out counts).</summary>
    bool IsPlaying(int id);

    /// <summary>
    /// Fades <paramref name="clip"/> in over <paramref name="fadeSeconds"/> and every other track out over the same
    /// time. The clip already playing keeps playing (its id is returned); one that is fading out turns round and
    /// fades back in from where it is. A null clip is logged and plays nothing (−1). <paramref name="persist"/>
    /// false lets <see cref="StopSceneMusic"/> take the track away when another scene loads.
    /// </summary>
    int PlayMusic(AudioClip? clip, float volume = 1f, bool loop = true, bool persist = false, float fadeSeconds = AudioTiming.MusicFade);

    /// <summary>Fades all music out and stops it.</summary>
    void StopMusic(float fadeSeconds = AudioTiming.MusicFade);

    /// <summary>A new scene is loading: fades out the tracks that were not asked to persist.</summary>
    void StopSceneMusic(float fadeSeconds = AudioTiming.MusicFade);

    /// <summary>Plays an effect once (or looping until stopped); a null clip is logged and plays nothing (−1).</summary>
    int PlaySound(AudioClip? clip, float volume = 1f, bool loop = false);

    void StopSound(int id);

    void StopAllSounds();

    void Update(float dt);
}
