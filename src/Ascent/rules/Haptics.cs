using Ascent.Platform;

namespace Ascent.Rules;

/// <summary>The one haptic pulse the game asks for. A desktop has nothing to vibrate, so it is only written down.</summary>
public static class Haptics
{
    public static void MediumImpact() => Log.Info("haptics: medium impact (no vibration on this platform)");
}
