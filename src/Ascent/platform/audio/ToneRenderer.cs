using System.Runtime.CompilerServices;

namespace Ascent.Platform.Audio;

/// <summary>Renders one sounding note (a tone with its envelope and pitch movements) into a float buffer.</summary>
internal static class ToneRenderer
{
    // Pitch movements (slides, vibrato, arpeggio steps) are worked out once every this many samples: about 1.5 ms at
    // our rate, far finer than the ear follows, and it keeps exp2 and sin out of the per-sample loop.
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
    // Rendering runs once at start-up, so these loops are compiled fully optimised straight away instead of
    // spending their first (and only) run in the quick unoptimised tier.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Add(Span<float> target, Timbre timbre, float frequency, float hold, float gain, uint seed, int sampleRate)
    {
        int length = Math.Min(Length(timbre, hold, sampleRate), target.Length);
        if (length <= 0 || gain == 0f || frequency <= 0f) return;

        var envelope = timbre.Envelope;
        var wave = timbre.Waveform;
        float duty = Math.Clamp(timbre.Duty, 0.01f, 0.99f);
        // A pulse that is not half high carries a constant offset; taking it out keeps every voice centred on zero,
        // so notes starting and stopping never thump.
        float squareOffset = 2f * duty - 1f;
        float noiseMix = Math.Clamp(timbre.Noise, 0f, 1f);
        float toneMix = 1f - noiseMix;
        float invRate = 1f / sampleRate;
        var steps = timbre.Steps;
        bool stepping = steps.Count > 0 && timbre.StepTime > 0f;
        bool moving = timbre.Slide.IsActive || timbre.Vibrato.IsActive || stepping;

        uint rng = seed * 2654435761u + 0x9E3779B9u;
        if (rng == 0) rng = 1;
        double phase = 0.0;
        double inc = Increment(frequency, 0f, sampleRate);
        float held = NextNoise(ref rng);

        for (int i = 0; i < length; i++)
        {
            float t = i * invRate;
            if (moving && i % ControlBlock == 0)
            {
                float semis = timbre.Slide.At(t);
                var vib = timbre.Vibrato;
                if (vib.IsActive && t > vib.Delay)
                {
                    float into = t - vib.Delay;
                    float depth = vib.Depth * MathF.Min(1f, into / VibratoFadeIn);
                    semis += depth * MathF.Sin(2f * MathF.PI * vib.Rate * into);
                }
                if (stepping) semis += steps[(int)(t / timbre.StepTime) % steps.Count];
                inc = Increment(frequency, semis, sampleRate);
            }

            float v;
            switch (wave)
            {
                case Waveform.Square:
                    v = (phase < duty ? 1f : -1f) - squareOffset;
                    v += PolyBlep(phase, inc);
                    v -= PolyBlep(Wrap(phase + 1.0 - duty), inc);
                    break;
                case Waveform.Saw:
                    v = (float)(2.0 * phase - 1.0) - PolyBlep(phase, inc);
                    break;
                case Waveform.Triangle:
                    v = phase < 0.5 ? (float)(4.0 * phase - 1.0) : (float)(3.0 - 4.0 * phase);
                    break;
                case Waveform.Sine:
                    v = MathF.Sin((float)(2.0 * Math.PI * phase));
                    break;
                default:
                    v = held;
                    break;
            }

            phase += inc;
            if (phase >= 1.0)
            {
                phase -= Math.Floor(phase);
                if (wave == Waveform.Noise) held = NextNoise(ref rng);
            }

            if (noiseMix > 0f) v = v * toneMix + NextNoise(ref rng) * noiseMix;
            target[i] += v * envelope.Level(t, hold) * gain;
        }
    }

    private static double Increment(float frequency, float semitones, int sampleRate)
    {
        double f = semitones == 0f ? frequency : frequency * Math.Pow(2.0, semitones / 12.0);
        // Noise may step once a sample; tones stay below the Nyquist limit.
        return Math.Clamp(f / sampleRate, 0.0, 1.0);
    }

    private static double Wrap(double x) => x >= 1.0 ? x - 1.0 : x;

    // Smooths the jump of a square or saw edge across the sample it falls in, which removes most of the aliasing
    // that naive edges fold back as whistles at a 22 kHz rate.
    private static float PolyBlep(double t, double dt)
    {
        if (dt <= 0.0 || dt >= 0.5) return 0f;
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

    private static float NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (2f / 16777216f) - 1f;
    }
}
