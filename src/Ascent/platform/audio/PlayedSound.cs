namespace Ascent.Platform.Audio;

/// <summary>A sound effect that was started: what, how loud, and when on the backend's clock.</summary>
public sealed record PlayedSound(int Id, AudioClip Clip, float Volume, bool Loop, double StartedAt)
{
    public double EndsAt => Loop ? double.PositiveInfinity : StartedAt + Clip.Duration.TotalSeconds;
}
