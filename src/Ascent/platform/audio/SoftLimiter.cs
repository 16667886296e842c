using System.Runtime.CompilerServices;

namespace Ascent.Platform.Audio;

/// <summary>
/// Turns a float mix into 16-bit samples. Below the knee the signal passes unchanged; above it peaks bend smoothly
/// towards the ceiling instead of clipping, so however many tracks pile up no sample reaches full scale.
/// </summary>
public static class SoftLimiter
{
    /// <summary>Level (of full scale) where the curve starts to bend.</summary>
    public const float Knee = 0.8f;

    /// <summary>The largest magnitude a rendered sample can have; full scale (32767) is never reached.</summary>
    public const short Ceiling = 31800;

    public static float Shape(float x)
    {
        float a = MathF.Abs(x);
        if (a <= Knee) return x;
        if (float.IsNaN(a)) return 0f;
        float bent = Knee + (1f - Knee) * MathF.Tanh((a - Knee) / (1f - Knee));
        return MathF.CopySign(MathF.Min(bent, 1f), x);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static short[] ToPcm(ReadOnlySpan<float> mix, float gain = 1f)
    {
        var pcm = new short[mix.Length];
        for (int i = 0; i < mix.Length; i++)
            pcm[i] = (short)MathF.Round(Shape(mix[i] * gain) * Ceiling);
        return pcm;
    }
}
