namespace Ascent.Platform.Audio;

/// <summary>
/// A rendered sound: signed 16-bit PCM, interleaved when there is more than one channel. Music clips loop from
/// their last sample straight back to their first, so they are rendered to join without a seam.
/// </summary>
public sealed class AudioClip
{
    private readonly object _gate = new();
    private Func<short[]>? _loader;
    private short[]? _samples;

    public AudioClip(string name, short[] samples, int sampleRate, int channels = 1, bool loop = false)
        : this(name, (samples ?? throw new ArgumentNullException(nameof(samples))).Length / Math.Max(channels, 1), sampleRate, channels, loop)
    {
        if (samples.Length % channels != 0) throw new ArgumentException($"clip {name}: {samples.Length} samples do not split into {channels} channels", nameof(samples));
        _samples = samples;
    }

    /// <summary>
    /// A clip whose samples are fetched (from the disk cache) the first time anyone asks for them: a minute of
    /// music is 2.6 MB, and a start-up that only needs the title music should not wait for all of it.
    /// </summary>
    internal AudioClip(string name, int frameCount, int sampleRate, int channels, bool loop, Func<short[]> loader)
        : this(name, frameCount, sampleRate, channels, loop)
    {
        _loader = loader;
    }

    private AudioClip(string name, int frameCount, int sampleRate, int channels, bool loop)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "a clip needs a positive sample rate");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "a clip is mono or stereo");
        Name = name;
        FrameCount = frameCount;
        SampleRate = sampleRate;
        Channels = channels;
        Loop = loop;
    }

    public string Name { get; }

    public short[] Samples => Volatile.Read(ref _samples) ?? Fetch();

    /// <summary>Whether the samples are in memory (a cached clip may still be on disk).</summary>
    public bool IsLoaded => Volatile.Read(ref _samples) != null;
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Whether the clip is meant to repeat (music) rather than play once (sound effects).</summary>
    public bool Loop { get; }

    /// <summary>Sample frames: one sample of every channel.</summary>
    public int FrameCount { get; }

    public TimeSpan Duration => TimeSpan.FromSeconds(FrameCount / (double)SampleRate);

    /// <summary>Host-side object made from these samples (a sound buffer); the game never reads it.</summary>
    public object? HostHandle { get; set; }

    private short[] Fetch()
    {
        lock (_gate)
        {
            if (_samples != null) return _samples;
            var samples = _loader!();
            if (samples.Length != FrameCount * Channels)
                throw new InvalidDataException($"clip {Name}: {samples.Length} samples fetched, {FrameCount * Channels} expected");
            Volatile.Write(ref _samples, samples);
            _loader = null;
            return samples;
        }
    }

    public override string ToString() => $"{Name} ({Duration.TotalSeconds:0.00} s{(Loop ? ", loops" : "")})";
}
