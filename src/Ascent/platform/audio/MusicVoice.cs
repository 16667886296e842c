namespace Ascent.Platform.Audio;

/// <summary>One music track as the fader sees it: how far it has faded, which way it is going, where it is.</summary>
public sealed class MusicVoice
{
    internal MusicVoice(int id, AudioClip clip, float volume, bool loop, bool persist)
    {
        Id = id;
        Clip = clip;
        Volume = volume;
        Loop = loop;
        Persist = persist;
    }

    public int Id { get; }
    public AudioClip Clip { get; }

    /// <summary>The volume the track was started with, before the fade and the global music volume.</summary>
    public float Volume { get; internal set; }

    public bool Loop { get; internal set; }
    public bool Persist { get; internal set; }

    /// <summary>The fade's level, 0 (silent) to 1 (full).</summary>
    public float Fade { get; internal set; }

    /// <summary>Change of <see cref="Fade"/> a second: above zero while fading in, below while fading out.</summary>
    public float FadeRate { get; internal set; }

    public bool FadingOut => FadeRate < 0f;

    /// <summary>Seconds into the clip; wraps round for a looping track.</summary>
    public double Position { get; internal set; }

    /// <summary>The level it sounds at under a global music volume.</summary>
    public float LevelAt(float musicVolume) => Fade * Volume * musicVolume;

    public override string ToString() => $"#{Id} {Clip.Name} fade {Fade:0.00}{(FadingOut ? " (out)" : FadeRate > 0 ? " (in)" : "")}";
}
