namespace Ascent.Platform.Audio;

/// <summary>
/// The sound system with no speaker: it keeps the same books a real one does (which music is playing and how far
/// it has faded, which effects are sounding and until when, the volumes), so headless runs and tests can ask what
/// would be heard. The desktop backend keeps its books with one of these and only mirrors them to the device.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    /// <summary>Effects remembered in <see cref="SoundsPlayed"/>; older ones are forgotten so a long run stays small.</summary>
    public const int HistoryLimit = 1024;

    private readonly MusicFader _fader = new();
    private readonly List<PlayedSound> _active = new();
    private readonly List<PlayedSound> _history = new();
    private readonly List<MusicVoice> _ended = new();
    private int _lastId;
    private float _musicVolume = 1f;
    private float _soundVolume = 1f;

    /// <summary>Seconds of <see cref="Update"/> time since the backend was made.</summary>
    public double Time { get; private set; }

    public float MusicVolume
    {
        get => _musicVolume;
        set => _musicVolume = Clamp01(value);
    }

    public float SoundVolume
    {
        get => _soundVolume;
        set => _soundVolume = Clamp01(value);
    }

    public AudioClip? CurrentMusic => _fader.Current?.Clip;

    /// <summary>Every music track still sounding, the current one last.</summary>
    public IReadOnlyList<MusicVoice> Music => _fader.Voices;

    /// <summary>Effects sounding now, oldest first.</summary>
    public IReadOnlyList<PlayedSound> ActiveSounds => _active;

    /// <summary>Every effect started (up to <see cref="HistoryLimit"/>), oldest first.</summary>
    public IReadOnlyList<PlayedSound> SoundsPlayed => _history;

    /// <summary>How loud <paramref name="clip"/> is heard as music right now (fade, start volume and global volume).</summary>
    public float MusicLevel(AudioClip clip)
    {
        float level = 0f;
        foreach (var voice in _fader.Voices)
            if (voice.Clip == clip) level = Math.Max(level, voice.LevelAt(_musicVolume));
        return level;
    }

    /// <summary>How loud an effect is heard right now, or 0 when it is not sounding.</summary>
    public float SoundLevel(int id)
    {
        var sound = _active.Find(s => s.Id == id);
        return sound == null ? 0f : sound.Volume * _soundVolume;
    }

    public int FindMusic(AudioClip clip)
    {
        var current = _fader.Current;
        return current != null && current.Clip == clip ? current.Id : -1;
    }

    public bool IsPlaying(int id)
    {
        if (id <= 0) return false;
        foreach (var voice in _fader.Voices)
            if (voice.Id == id) return true;
        return _active.Exists(s => s.Id == id);
    }

    public int PlayMusic(AudioClip? clip, float volume = 1f, bool loop = true, bool persist = false, float fadeSeconds = AudioTiming.MusicFade)
    {
        if (clip == null)
        {
            Log.Error("audio: asked to play music with no clip; nothing plays");
            return -1;
        }
        var voice = _fader.Play(_lastId + 1, clip, Clamp01(volume), loop, persist, fadeSeconds);
        if (voice.Id > _lastId) _lastId = voice.Id;
        return voice.Id;
    }

    public void StopMusic(float fadeSeconds = AudioTiming.MusicFade) => _fader.StopAll(fadeSeconds);

    public void StopSceneMusic(float fadeSeconds = AudioTiming.MusicFade) => _fader.StopWhere(v => !v.Persist, fadeSeconds);

    public int PlaySound(AudioClip? clip, float volume = 1f, bool loop = false)
    {
        if (clip == null)
        {
            Log.Error("audio: asked to play a sound with no clip; nothing plays");
            return -1;
        }
        if (_active.Count >= AudioTiming.MaxSounds) _active.RemoveAt(0);
        var sound = new PlayedSound(++_lastId, clip, Clamp01(volume), loop, Time);
        _active.Add(sound);
        if (_history.Count >= HistoryLimit) _history.RemoveAt(0);
        _history.Add(sound);
        return sound.Id;
    }

    public void StopSound(int id) => _active.RemoveAll(s => s.Id == id);

    public void StopAllSounds() => _active.Clear();

    public void Update(float dt)
    {
        if (dt > 0f) Time += dt;
        _ended.Clear();
        _fader.Update(dt, _ended);
        // Backwards by index: a predicate capturing the time would be a new delegate every frame.
        for (int i = _active.Count - 1; i >= 0; i--)
            if (Time >= _active[i].EndsAt) _active.RemoveAt(i);
    }

    /// <summary>Forgets the effects played so far (the active ones keep sounding).</summary>
    public void ClearHistory() => _history.Clear();

    public void Dispose()
    {
        _fader.StopAll(0f);
        _fader.Update(0f);
        _active.Clear();
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
