using Ascent.Platform;
using Ascent.Platform.Audio;
using Microsoft.Xna.Framework.Audio;

namespace Ascent.Desktop.Audio;

/// <summary>Picks the desktop's sound backend: MonoGame when a device answers, the silent one when none does.</summary>
public static class DesktopAudio
{
    /// <summary>
    /// Call once, after the MonoGame <c>Game</c> is constructed. Without a sound device (or its library) MonoGame
    /// throws on every audio call from then on, so the failure is caught here, logged once, and the game gets the
    /// silent backend, which keeps the same books and never touches the device again.
    /// </summary>
    public static IAudioBackend Create()
    {
        AlsaMessages.Silence();
        try
        {
            SoundEffect.Initialize();
            // Initialising can succeed on a device that then refuses to take a buffer; find out now, not mid-game.
            using var probe = new SoundEffect(new byte[256], AudioSynth.SampleRate, AudioChannels.Mono);
            return new MonoGameAudioBackend();
        }
        catch (Exception e)
        {
            var alsa = AlsaMessages.Last is string last ? $"; ALSA: {last}" : "";
            Log.Warning($"audio: no sound device ({e.GetType().Name}{alsa}); the game runs silent");
            return new SilentAudioBackend();
        }
    }
}
