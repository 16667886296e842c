namespace Ascent.Platform.Audio;

/// <summary>The shapes a voice can sound with.</summary>
public enum Waveform
{
    Square,
    Triangle,
    Saw,
    Sine,

    /// <summary>Random steps held for one cycle of the voice's frequency: high notes hiss, low ones rumble.</summary>
    Noise,
}
