using System.Runtime.InteropServices;
using Ascent.Platform;
using Ascent.Platform.Audio;
using Microsoft.Xna.Framework.Audio;

namespace Ascent.Desktop.Audio;

/// <summary>
/// Sound through MonoGame (OpenAL). The books (which track is playing, how far each fade has gone, which effects
/// are sounding) are kept by a <see cref="SilentAudioBackend"/>, exactly as in headless runs; this class only
/// mirrors them onto sound instances: one looping instance per music track, its volume following the fade each
/// frame, so a cross-fade is two instances ramping past each other. The device is opened the first time something
/// is to sound (OpenAL and its mixer are megabytes and milliseconds the first frame does not need): effects played
/// while the window's first frame is still coming (a line of the opening talk) start as it is shown, as the music
/// does, even those the books already count as over by then (a slow start must not swallow them), unless they
/// were stopped. Should the device be missing then, or fail mid-game, the backend logs once and carries on as the silent
/// backend it already contains.
/// </summary>
public sealed class MonoGameAudioBackend : IAudioBackend
{
    private readonly SilentAudioBackend _books = new();
    private readonly Dictionary<int, SoundEffectInstance> _music = new();
    private readonly Dictionary<int, SoundEffectInstance> _sounds = new();
    private readonly List<SoundEffect> _effects = new();
    private readonly List<int> _gone = new();
    private readonly List<(int Id, AudioClip Clip, float Volume, bool Loop)> _held = new();

    /// <summary>
    /// Held effects, started late: they play out whole, then go. The books began them before the first frame and
    /// would end them early (or have already); only a stop ends them sooner.
    /// </summary>
    private readonly Dictionary<int, SoundEffectInstance> _late = new();
    private bool _failed;
    private bool _disposed;
    private bool _opened;

    /// <summary>Use <see cref="DesktopAudio.Create"/>.</summary>
    internal MonoGameAudioBackend()
    {
    }

    /// <summary>True once the device failed (or there was none) and everything since has only been kept in the books.</summary>
    public bool Failed => _failed;

    /// <summary>Whether the sound device has been opened (or tried): only once something was to sound.</summary>
    public bool DeviceOpened => _opened;

    /// <summary>Opens the device on the first call; false when there is none, has failed, or the backend is closed.</summary>
    private bool DeviceReady()
    {
        if (_failed || _disposed) return false;
        if (_opened) return true;
        _opened = true;
        _failed = !DesktopAudio.TryOpenDevice();
        return !_failed;
    }

    public float MusicVolume
    {
        get => _books.MusicVolume;
        set
        {
            _books.MusicVolume = value;
            Sync();
        }
    }

    public float SoundVolume
    {
        get => _books.SoundVolume;
        set
        {
            _books.SoundVolume = value;
            Sync();
        }
    }

    public AudioClip? CurrentMusic => _books.CurrentMusic;

    public int FindMusic(AudioClip clip) => _books.FindMusic(clip);

    public bool IsPlaying(int id) => _books.IsPlaying(id);

    public int PlayMusic(AudioClip? clip, float volume = 1f, bool loop = true, bool persist = false, float fadeSeconds = AudioTiming.MusicFade)
    {
        int id = _books.PlayMusic(clip, volume, loop, persist, fadeSeconds);
        Sync();
        return id;
    }

    public void StopMusic(float fadeSeconds = AudioTiming.MusicFade)
    {
        _books.StopMusic(fadeSeconds);
        Sync();
    }

    public void StopSceneMusic(float fadeSeconds = AudioTiming.MusicFade)
    {
        _books.StopSceneMusic(fadeSeconds);
        Sync();
    }

    public int PlaySound(AudioClip? clip, float volume = 1f, bool loop = false)
    {
        int id = _books.PlaySound(clip, volume, loop);
        if (id > 0 && clip != null)
        {
            if (!_opened && !StartupGate.Open.IsCompleted) _held.Add((id, clip, Math.Clamp(volume, 0f, 1f), loop));
            else StartSound(id, clip, loop);
        }
        Sync();
        return id;
    }

    private void StartSound(int id, AudioClip clip, bool loop)
    {
        if (!DeviceReady()) return;
        try
        {
            var instance = EffectFor(clip).CreateInstance();
            instance.IsLooped = loop;
            instance.Volume = Math.Clamp(_books.SoundLevel(id), 0f, 1f);
            instance.Play();
            _sounds[id] = instance;
        }
        catch (InstancePlayLimitException)
        {
            // The device has no voice left for it: the books still say it played, and it ends by itself there.
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    /// <summary>The first frame is on screen: the effects played before it and not stopped start.</summary>
    private void StartHeld()
    {
        var held = _held.ToArray();
        _held.Clear();
        int late = 0;
        foreach (var (id, clip, volume, loop) in held)
        {
            // A loop ends only when stopped: the books keep it, as any other sound.
            if (loop)
            {
                if (_books.IsPlaying(id)) StartSound(id, clip, loop);
                continue;
            }
            if (!DeviceReady()) return;
            try
            {
                var instance = EffectFor(clip).CreateInstance();
                instance.Volume = Math.Clamp(volume * _books.SoundVolume, 0f, 1f);
                instance.Play();
                _late[id] = instance;
                if (!_books.IsPlaying(id)) late++;
            }
            catch (InstancePlayLimitException)
            {
                // No voice left for it.
            }
            catch (Exception e)
            {
                Fail(e);
                return;
            }
        }
        Log.Debug($"audio: the {held.Length} sounds played before the first frame start now ({late} of them already over in the books)");
    }

    public void StopSound(int id)
    {
        _held.RemoveAll(h => h.Id == id);
        if (_late.ContainsKey(id)) Release(_late, id);
        _books.StopSound(id);
        Sync();
    }

    public void StopAllSounds()
    {
        _held.Clear();
        foreach (var instance in _late.Values) Stop(instance);
        _late.Clear();
        _books.StopAllSounds();
        Sync();
    }

    public void Update(float dt)
    {
        _books.Update(dt);
        Sync();
    }

    /// <summary>Brings the device in line with the books: new tracks start, volumes follow fades, finished ones go.</summary>
    private void Sync()
    {
        if (_failed || _disposed) return;
        if (_held.Count > 0 && StartupGate.Open.IsCompleted) StartHeld();
        // Until something sounds there is nothing to bring in line, and no device to bring it to; the device is
        // never opened before the window's first frame is shown (the first update may run on a worker).
        if (!_opened && (_books.Music.Count == 0 || !StartupGate.Open.IsCompleted || !DeviceReady())) return;
        try
        {
            float musicVolume = _books.MusicVolume;
            foreach (var voice in _books.Music)
            {
                float level = Math.Clamp(voice.LevelAt(musicVolume), 0f, 1f);
                if (!_music.TryGetValue(voice.Id, out var instance))
                {
                    instance = EffectFor(voice.Clip).CreateInstance();
                    instance.IsLooped = voice.Loop;
                    instance.Volume = level;
                    instance.Play();
                    _music[voice.Id] = instance;
                }
                else if (instance.Volume != level)
                {
                    instance.Volume = level;
                }
            }
            _gone.Clear();
            foreach (var id in _music.Keys)
                if (!_books.IsPlaying(id)) _gone.Add(id);
            foreach (var id in _gone) Release(_music, id);

            _gone.Clear();
            foreach (var (id, instance) in _sounds)
            {
                if (!_books.IsPlaying(id) || instance.State == SoundState.Stopped)
                {
                    _gone.Add(id);
                    continue;
                }
                float level = Math.Clamp(_books.SoundLevel(id), 0f, 1f);
                if (instance.Volume != level) instance.Volume = level;
            }
            foreach (var id in _gone)
            {
                Release(_sounds, id);
                _books.StopSound(id);
            }
            _gone.Clear();
            foreach (var (id, instance) in _late)
                if (instance.State == SoundState.Stopped) _gone.Add(id);
            foreach (var id in _gone) Release(_late, id);
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    private static void Release(Dictionary<int, SoundEffectInstance> from, int id)
    {
        var instance = from[id];
        from.Remove(id);
        Stop(instance);
    }

    private static void Stop(SoundEffectInstance instance)
    {
        if (instance.IsDisposed) return;
        instance.Stop(immediate: true);
        instance.Dispose();
    }

    /// <summary>The device-side copy of a clip, made on its first play and kept on the clip.</summary>
    private SoundEffect EffectFor(AudioClip clip)
    {
        if (clip.HostHandle is SoundEffect made && !made.IsDisposed) return made;
        byte[] pcm = MemoryMarshal.AsBytes(clip.Samples.AsSpan()).ToArray();
        var effect = new SoundEffect(pcm, clip.SampleRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
        clip.HostHandle = effect;
        _effects.Add(effect);
        return effect;
    }

    private void Fail(Exception e)
    {
        if (_failed) return;
        _failed = true;
        Log.Warning($"audio: the sound device failed ({e.GetType().Name}: {e.Message}); carrying on without sound");
        foreach (var instance in _music.Values.Concat(_sounds.Values).Concat(_late.Values))
        {
            try { instance.Dispose(); } catch (Exception) { /* the device is gone already */ }
        }
        _music.Clear();
        _sounds.Clear();
        _late.Clear();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            foreach (var instance in _music.Values.Concat(_sounds.Values).Concat(_late.Values)) Stop(instance);
            foreach (var effect in _effects)
            {
                if (!effect.IsDisposed) effect.Dispose();
            }
        }
        catch (Exception e) when (!_failed)
        {
            Log.Warning($"audio: closing the sound device failed: {e.Message}");
        }
        _music.Clear();
        _sounds.Clear();
        _late.Clear();
        _effects.Clear();
        _books.Dispose();
    }
}
