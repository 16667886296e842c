using Ascent.Platform;
using Ascent.Platform.Audio;

namespace Ascent.Frontend;

/// <summary>
/// The one way to music and sound effects: the clips by role, background music that never restarts a track
/// already playing, one-shot effects, and the two global volumes the settings control.
/// </summary>
public sealed class SoundManager : Component
{
    private static SoundManager? _instance;

    public string bgMusic = "bgMusic";
    public string startBgMusic = "startBgMusic";
    public string endBgMusic = "endBgMusic";
    public string bossBgMusic = "bossBgMusic";
    public string bg3FMusic = "bg3FMusic";
    public string bg10FBgMusic = "bg10FBgMusic";
    public string bg20FBgMusic = "bg20FBgMusic";
    public string door = "door";
    public string fight = "fight";
    public string attack = "attack";
    public string fly = "fly";
    public string item = "item";
    public string shop = "shop";
    public string talk = "talk";

    public static SoundManager? Instance => _instance != null && _instance.Exists && _instance.Engine == Engine.CurrentOrNull ? _instance : null;

    public float GlobalMusicVolume { set => Engine.Audio.MusicVolume = Math.Clamp(value, 0f, 1f); }

    public float GlobalSoundsVolume { set => Engine.Audio.SoundVolume = Math.Clamp(value, 0f, 1f); }

    protected internal override void Awake() => _instance = this;

    protected internal override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected internal override void Start()
    {
        var setting = Persistence.SaveLoad.HasInstance ? Persistence.SaveLoad.Instance.LoadSetting() : new Persistence.SaveSettingInfo();
        GlobalMusicVolume = setting.musicVolume;
        GlobalSoundsVolume = setting.soundVolume;
    }

    private (string clip, float volume, bool loop, bool persist)? _pendingMusic;

    /// <summary>
    /// Plays background music; the track already playing goes on untouched (−1). A track not made yet (rendered or
    /// read from the cache on a worker) starts as soon as it is ready, and −1 is returned meanwhile.
    /// </summary>
    public int PlayBgMusic(string clipName, float volume = 1, bool loop = true, bool persist = false)
    {
        _pendingMusic = null;
        var state = GameBoot.Sounds(Engine).Request(clipName, out var clip);
        if (state == ClipState.Making)
        {
            _pendingMusic = (clipName, volume, loop, persist);
            return -1;
        }
        if (clip == null) Log.Error($"no sound named {clipName}");
        if (clip != null && Engine.Audio.FindMusic(clip) is int id && id >= 0 && Engine.Audio.IsPlaying(id)) return -1;
        return Engine.Audio.PlayMusic(clip, volume, loop, persist);
    }

    /// <summary>Plays an effect, made here the first time it is wanted (a short read, or a few milliseconds of rendering).</summary>
    public int PlaySound(string clipName, float volume = 1, bool loop = false) => Engine.Audio.PlaySound(Clip(clipName), volume, loop);

    protected internal override void Update()
    {
        if (_pendingMusic is not { } m || GameBoot.Sounds(Engine).Request(m.clip, out _) == ClipState.Making) return;
        PlayBgMusic(m.clip, m.volume, m.loop, m.persist);
    }

    private AudioClip? Clip(string name)
    {
        if (GameBoot.Sounds(Engine).TryGet(name, out var clip)) return clip;
        Log.Error($"no sound named {name}");
        return null;
    }
}
