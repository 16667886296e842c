namespace Ascent.Platform.Audio;

/// <summary>A pitch glide from <see cref="From"/> to <see cref="To"/> semitones (relative to the note) over <see cref="Time"/> seconds.</summary>
public readonly record struct PitchSlide(float From, float To, float Time)
{
    public bool IsActive => From != 0f || To != 0f;

    internal float At(float t)
    {
        if (Time <= 0f || t >= Time) return To;
        return From + (To - From) * (t / Time);
    }
}
