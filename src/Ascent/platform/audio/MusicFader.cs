namespace Ascent.Platform.Audio;

/// <summary>
/// The cross-fading of background music, kept apart from any sound device so the headless game and the desktop
/// one fade in exactly the same way. The newest track not fading out is the current one.
/// </summary>
public sealed class MusicFader
{
    private readonly List<MusicVoice> _voices = new();

    public IReadOnlyList<MusicVoice> Voices => _voices;

    public MusicVoice? Current
    {
        get
        {
            for (int i = _voices.Count - 1; i >= 0; i--)
                if (!_voices[i].FadingOut) return _voices[i];
            return null;
        }
    }

    /// <summary>Makes <paramref name="clip"/> the current track (see <see cref="IAudioBackend.PlayMusic"/>).</summary>
    public MusicVoice Play(int newId, AudioClip clip, float volume, bool loop, bool persist, float fadeSeconds)
    {
        var current = Current;
        if (current != null && current.Clip == clip)
        {
            current.Volume = volume;
            current.Persist = persist;
            return current;
        }

        var voice = _voices.FindLast(v => v.Clip == clip);
        if (voice != null)
        {
            // Still fading out: bring it back from where it is rather than starting it over.
            _voices.Remove(voice);
            voice.Volume = volume;
            voice.Loop = loop;
            voice.Persist = persist;
        }
        else
        {
            voice = new MusicVoice(newId, clip, volume, loop, persist);
        }

        foreach (var other in _voices) FadeOut(other, fadeSeconds);
        _voices.Add(voice);
        if (fadeSeconds <= 0f)
        {
            voice.Fade = 1f;
            voice.FadeRate = 0f;
        }
        else if (voice.Fade < 1f)
        {
            voice.FadeRate = 1f / fadeSeconds;
        }
        return voice;
    }

    public void StopAll(float fadeSeconds)
    {
        foreach (var voice in _voices) FadeOut(voice, fadeSeconds);
    }

    public void StopWhere(Func<MusicVoice, bool> which, float fadeSeconds)
    {
        foreach (var voice in _voices)
            if (which(voice)) FadeOut(voice, fadeSeconds);
    }

    private static void FadeOut(MusicVoice voice, float fadeSeconds)
    {
        if (fadeSeconds <= 0f)
        {
            voice.Fade = 0f;
            voice.FadeRate = -1f;
            return;
        }
        // Each track takes the full fade time from full level; a half-faded one is done in half the time.
        voice.FadeRate = -1f / fadeSeconds;
    }

    /// <summary>Moves every fade and position on by <paramref name="dt"/>; tracks that fell silent or ran out go into <paramref name="ended"/>.</summary>
    public void Update(float dt, List<MusicVoice>? ended = null)
    {
        if (dt < 0f) dt = 0f;
        for (int i = 0; i < _voices.Count; i++)
        {
            var voice = _voices[i];
            if (voice.FadeRate != 0f)
            {
                voice.Fade = Math.Clamp(voice.Fade + voice.FadeRate * dt, 0f, 1f);
                if (voice.Fade >= 1f && voice.FadeRate > 0f) voice.FadeRate = 0f;
            }

            double length = voice.Clip.Duration.TotalSeconds;
            voice.Position += dt;
            bool ranOut = false;
            if (voice.Position >= length)
            {
                if (voice.Loop && length > 0) voice.Position %= length;
                else ranOut = true;
            }

            if (ranOut || (voice.FadingOut && voice.Fade <= 0f))
            {
                _voices.RemoveAt(i--);
                ended?.Add(voice);
            }
        }
    }
}
