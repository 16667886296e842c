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

    /// <summary>Plays background music; the track already playing goes on untouched (−1).</summary>
    public int PlayBgMusic(string clipName, float volume = 1, bool loop = true, bool persist = false)
    {
        if (GameBoot.Sounds(Engine) == null)
        {
            // The sounds are still being made at start-up: the track starts as soon as they are ready.
            _pendingMusic = (clipName, volume, loop, persist);
            return -1;
        }
        var clip = Clip(clipName);
        if (clip != null && Engine.Audio.FindMusic(clip) is int id && id >= 0 && Engine.Audio.IsPlaying(id)) return -1;
        return Engine.Audio.PlayMusic(clip, volume, loop, persist);
    }

    /// <summary>Plays an effect; while the sounds are still being made at start-up it is skipped (−1).</summary>
    public int PlaySound(string clipName, float volume = 1, bool loop = false) =>
        GameBoot.Sounds(Engine) == null ? -1 : Engine.Audio.PlaySound(Clip(clipName), volume, loop);

    protected internal override void Update()
    {
        if (_pendingMusic is not { } m || GameBoot.Sounds(Engine) == null) return;
        _pendingMusic = null;
        PlayBgMusic(m.clip, m.volume, m.loop, m.persist);
    }

    private AudioClip? Clip(string name)
    {
        var lib = GameBoot.Sounds(Engine);
        if (lib != null && lib.TryGet(name, out var clip)) return clip;
        Log.Error($"no sound named {name}");
        return null;
    }
}
