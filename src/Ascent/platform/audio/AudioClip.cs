namespace Ascent.Platform.Audio;

/// <summary>
/// A rendered sound: signed 16-bit PCM, interleaved when there is more than one channel. Music clips loop from
/// their last sample straight back to their first, so they are rendered to join without a seam.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int sampleRate, int channels = 1, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "a clip needs a positive sample rate");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "a clip is mono or stereo");
        if (samples.Length % channels != 0) throw new ArgumentException($"clip {name}: {samples.Length} samples do not split into {channels} channels", nameof(samples));
        Name = name;
        Samples = samples;
        FrameCount = samples.Length / channels;
        SampleRate = sampleRate;
        Channels = channels;
        Loop = loop;
    }

    public string Name { get; }

    public short[] Samples { get; }

    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Whether the clip is meant to repeat (music) rather than play once (sound effects).</summary>
    public bool Loop { get; }

    /// <summary>Sample frames: one sample of every channel.</summary>
    public int FrameCount { get; }

    public TimeSpan Duration => TimeSpan.FromSeconds(FrameCount / (double)SampleRate);

    /// <summary>Host-side object made from these samples (a sound buffer); the game never reads it.</summary>
    public object? HostHandle { get; set; }

    public override string ToString() => $"{Name} ({Duration.TotalSeconds:0.00} s{(Loop ? ", loops" : "")})";
}
