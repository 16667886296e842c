using Ascent.Desktop.Audio;
using Ascent.Platform.Audio;

namespace Ascent.Desktop;

/// <summary>
/// What the window offers the game beyond drawing: for now the sound system. The game reaches it here until it
/// has a place of its own to receive it.
/// </summary>
public static class DesktopServices
{
    private static IAudioBackend? _audio;

    /// <summary>The sound system of this run; a silent one before the window starts or when there is no device.</summary>
    public static IAudioBackend Audio => _audio ??= new SilentAudioBackend();

    /// <summary>Opens the sound device (call after the MonoGame Game is constructed); falls back to silence.</summary>
    public static IAudioBackend StartAudio()
    {
        _audio?.Dispose();
        _audio = DesktopAudio.Create();
        return _audio;
    }

    public static void StopAudio()
    {
        _audio?.Dispose();
        _audio = null;
    }
}
