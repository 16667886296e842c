namespace Ascent.Platform.Audio;

/// <summary>A slow sine wobble of the pitch, in semitones either side, after an optional delay into the note.</summary>
public readonly record struct Vibrato(float Rate, float Depth, float Delay = 0f)
{
    public bool IsActive => Rate > 0f && Depth > 0f;
}
