using System.Runtime.CompilerServices;

namespace Ascent.Platform.Audio;

/// <summary>The effects a whole track or effect layer passes through after its notes are summed.</summary>
internal static class Filters
{
    /// <summary>Two one-pole low-passes in a row (12 dB an octave): takes the fizz off squares and saws.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void LowPass(Span<float> buffer, float cutoff, int sampleRate)
    {
        if (cutoff <= 0f || cutoff >= sampleRate * 0.5f) return;
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / sampleRate);
        float y1 = 0f, y2 = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            y1 += a * (buffer[i] - y1);
            y2 += a * (y1 - y2);
            buffer[i] = y2;
        }
    }

    /// <summary>Feedback delay mixed onto the dry sound; the buffer must already leave room for the echoes' tail.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void ApplyEcho(Span<float> buffer, Echo echo, int sampleRate)
    {
        if (!echo.IsActive) return;
        int delay = Math.Max(1, (int)MathF.Round(echo.Delay * sampleRate));
        float feedback = Math.Clamp(echo.Feedback, 0f, 0.95f);
        float mix = echo.Mix;
        var line = new float[delay];
        int p = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            float delayed = line[p];
            line[p] = buffer[i] + feedback * delayed;
            buffer[i] += mix * delayed;
            if (++p == delay) p = 0;
        }
    }
}
