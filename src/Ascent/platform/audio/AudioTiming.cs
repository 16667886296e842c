namespace Ascent.Platform.Audio;

/// <summary>The sound system's fixed numbers.</summary>
public static class AudioTiming
{
    /// <summary>How long music takes to fade in or out unless told otherwise.</summary>
    public const float MusicFade = 1f;

    /// <summary>
    /// Effects sounding at once; a new one beyond this cuts the oldest short. With the music's two or three tracks
    /// it stays well inside the 32 voices OpenAL gives MonoGame.
    /// </summary>
    public const int MaxSounds = 16;
}
