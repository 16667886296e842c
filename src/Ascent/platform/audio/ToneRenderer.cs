using System.Runtime.CompilerServices;

namespace Ascent.Platform.Audio;

/// <summary>Renders one sounding note (a tone with its envelope and pitch movements) into a float buffer.</summary>
internal static class ToneRenderer
{
    // Pitch movements (slides, vibrato, arpeggio steps) and the envelope are worked out once every this many samples
    // (about 1.5 ms at our rate, far finer than the ear follows) and the envelope is drawn straight between them.
    // That keeps exp2, sin and the envelope's branches out of the per-sample loop.
    private const int ControlBlock = 32;

    // Vibrato grows in over this long after its delay instead of switching on at full depth.
    private const float VibratoFadeIn = 0.25f;

    /// <summary>Number of samples a note held for <paramref name="hold"/> seconds lasts, release included.</summary>
    public static int Length(Timbre timbre, float hold, int sampleRate) =>
        (int)MathF.Ceiling((MathF.Max(hold, 0f) + timbre.Envelope.ReleaseTime) * sampleRate);

    /// <summary>
    /// Adds the note to <paramref name="target"/> from its first sample; whatever would fall past its end is cut.
    /// <paramref name="seed"/> drives the noise, so the same note always renders the same samples.
    /// </summary>
    public static void Add(Span<float> target, Timbre timbre, float frequency, float hold, float gain, uint seed, int sampleRate)
    {
        int length = Math.Min(Length(timbre, hold, sampleRate), target.Length);
        if (length <= 0 || gain == 0f || frequency <= 0f) return;
        var note = new Note(timbre, frequency, MathF.Max(hold, 0f), gain, seed, sampleRate);
        target = target[..length];
        // One loop per waveform: each is compiled for its own shape with nothing to decide per sample.
        switch (timbre.Waveform)
        {
            case Waveform.Square: Run<SquareWave>(target, ref note); break;
            case Waveform.Saw: Run<SawWave>(target, ref note); break;
            case Waveform.Triangle: Run<TriangleWave>(target, ref note); break;
            case Waveform.Sine: Run<SineWave>(target, ref note); break;
            default: Run<NoiseWave>(target, ref note); break;
        }
    }

    private struct Note
    {
        public Note(Timbre timbre, float frequency, float hold, float gain, uint seed, int sampleRate)
        {
            Timbre = timbre;
            Frequency = frequency;
            Hold = hold;
            Gain = gain;
            SampleRate = sampleRate;
            Duty = Math.Clamp(timbre.Duty, 0.01f, 0.99f);
            // A pulse that is not half high carries a constant offset; taking it out keeps every voice centred on
            // zero, so notes starting and stopping never thump.
            SquareOffset = 2f * Duty - 1f;
            NoiseMix = Math.Clamp(timbre.Noise, 0f, 1f);
            Rng = seed * 2654435761u + 0x9E3779B9u;
            if (Rng == 0) Rng = 1;
        }

        public readonly Timbre Timbre;
        public readonly float Frequency;
        public readonly float Hold;
        public readonly float Gain;
        public readonly int SampleRate;
        public readonly float Duty;
        public readonly float SquareOffset;
        public readonly float NoiseMix;
        public uint Rng;
    }

    private interface IWave
    {
        static abstract bool IsNoise { get; }

        static abstract float Sample(double phase, double inc, float duty, float offset);
    }

    private struct SquareWave : IWave
    {
        public static bool IsNoise => false;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static float Sample(double phase, double inc, float duty, float offset)
        {
            float v = (phase < duty ? 1f : -1f) - offset;
            double fall = phase - duty;
            if (fall < 0) fall += 1.0;
            return v + PolyBlep(phase, inc) - PolyBlep(fall, inc);
        }
    }

    private struct SawWave : IWave
    {
        public static bool IsNoise => false;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static float Sample(double phase, double inc, float duty, float offset) => (float)(2.0 * phase - 1.0) - PolyBlep(phase, inc);
    }

    private struct TriangleWave : IWave
    {
        public static bool IsNoise => false;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static float Sample(double phase, double inc, float duty, float offset) =>
            phase < 0.5 ? (float)(4.0 * phase - 1.0) : (float)(3.0 - 4.0 * phase);
    }

    private struct SineWave : IWave
    {
        public static bool IsNoise => false;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static float Sample(double phase, double inc, float duty, float offset) => SineTable.At(phase);
    }

    private struct NoiseWave : IWave
    {
        public static bool IsNoise => true;

        public static float Sample(double phase, double inc, float duty, float offset) => 0f;
    }

    // Rendering runs once at start-up, so the loop is compiled fully optimised straight away instead of spending
    // its first (and only) run in the quick unoptimised tier.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Run<TWave>(Span<float> target, ref Note note) where TWave : struct, IWave
    {
        var timbre = note.Timbre;
        var envelope = timbre.Envelope;
        float invRate = 1f / note.SampleRate;
        var steps = timbre.Steps;
        bool stepping = steps.Count > 0 && timbre.StepTime > 0f;
        bool moving = timbre.Slide.IsActive || timbre.Vibrato.IsActive || stepping;
        float noiseMix = note.NoiseMix;
        float toneMix = 1f - noiseMix;
        float duty = note.Duty, offset = note.SquareOffset, gain = note.Gain, hold = note.Hold;
        uint rng = note.Rng;

        double phase = 0.0;
        double inc = Increment(note.Frequency, 0f, note.SampleRate);
        float held = NextNoise(ref rng);
        float envEnd = envelope.Level(0f, hold);

        for (int block = 0; block < target.Length; block += ControlBlock)
        {
            int end = Math.Min(block + ControlBlock, target.Length);
            float t = block * invRate;
            if (moving)
            {
                float semis = timbre.Slide.At(t);
                var vib = timbre.Vibrato;
                if (vib.IsActive && t > vib.Delay)
                {
                    float into = t - vib.Delay;
                    semis += vib.Depth * MathF.Min(1f, into / VibratoFadeIn) * MathF.Sin(2f * MathF.PI * vib.Rate * into);
                }
                if (stepping) semis += steps[(int)(t / timbre.StepTime) % steps.Count];
                inc = Increment(note.Frequency, semis, note.SampleRate);
            }

            float env = envEnd;
            envEnd = envelope.Level(end * invRate, hold);
            float envStep = (envEnd - env) / (end - block);
            for (int i = block; i < end; i++)
            {
                float v;
                if (TWave.IsNoise)
                {
                    v = held;
                }
                else
                {
                    v = TWave.Sample(phase, inc, duty, offset);
                }
                phase += inc;
                if (phase >= 1.0)
                {
                    phase -= 1.0;
                    if (TWave.IsNoise) held = NextNoise(ref rng);
                }
                if (noiseMix > 0f) v = v * toneMix + NextNoise(ref rng) * noiseMix;
                target[i] += v * env * gain;
                env += envStep;
            }
        }
    }

    private static double Increment(float frequency, float semitones, int sampleRate)
    {
        double f = semitones == 0f ? frequency : frequency * Math.Pow(2.0, semitones / 12.0);
        // Noise may step once a sample; tones stay well below it.
        return Math.Clamp(f / sampleRate, 0.0, 1.0);
    }

    // Smooths the jump of a square or saw edge across the sample it falls in, which removes most of the aliasing
    // that naive edges fold back as whistles at a 22 kHz rate.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float PolyBlep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return (float)(t + t - t * t - 1.0);
        }
        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return (float)(t * t + t + t + 1.0);
        }
        return 0f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>One cycle of a sine, looked up and interpolated: as exact as 16 bits can show and far cheaper than sin.</summary>
    private static class SineTable
    {
        private const int Size = 4096;
        private static readonly float[] Table = Build();

        private static float[] Build()
        {
            var table = new float[Size + 1];
            for (int i = 0; i <= Size; i++) table[i] = MathF.Sin(2f * MathF.PI * i / Size);
            return table;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static float At(double phase)
        {
            double x = phase * Size;
            int i = (int)x;
            if ((uint)i >= Size) i = Size - 1;
            float frac = (float)(x - i);
            var table = Table;
            return table[i] + (table[i + 1] - table[i]) * frac;
        }
    }
}
