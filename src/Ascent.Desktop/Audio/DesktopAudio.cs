using Ascent.Platform;
using Ascent.Platform.Audio;
using Microsoft.Xna.Framework.Audio;

namespace Ascent.Desktop.Audio;

/// <summary>
/// The desktop's sound backend: MonoGame, which opens the sound device the first time something is to sound
/// (the title's music, held until the first frame is on screen, or the first effect), and stays silent when no
/// device answers then.
/// </summary>
public static class DesktopAudio
{
    /// <summary>Call once, after the MonoGame <c>Game</c> is constructed; the device itself is not opened yet.</summary>
    public static IAudioBackend Create() => new MonoGameAudioBackend();

    /// <summary>
    /// Opens the sound device; false, logged once, when there is none. Without a device (or its library) MonoGame
    /// throws on every audio call from then on, so the caller never touches it again and keeps only its books.
    /// </summary>
    internal static bool TryOpenDevice()
    {
        AlsaMessages.Silence();
        try
        {
            SoundEffect.Initialize();
            // Initialising can succeed on a device that then refuses to take a buffer; find out now.
            using var probe = new SoundEffect(new byte[256], AudioSynth.SampleRate, AudioChannels.Mono);
            Log.Debug("audio: the sound device is open");
            return true;
        }
        catch (Exception e)
        {
            var alsa = AlsaMessages.Last is string last ? $"; ALSA: {last}" : "";
            Log.Warning($"audio: no sound device ({e.GetType().Name}{alsa}); the game runs silent");
            return false;
        }
    }
}
