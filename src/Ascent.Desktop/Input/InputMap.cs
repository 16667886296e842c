using Ascent.Platform;
using Microsoft.Xna.Framework.Input;

namespace Ascent.Desktop.Input;

/// <summary>
/// Our keys and pad buttons against MonoGame's, matched by name once: our names were chosen to be the desktop
/// host's, so a name that finds no partner is a fault worth a test, not a silent dead key.
/// </summary>
public static class InputMap
{
    public static IReadOnlyList<(Keys Host, Key Game)> KeyPairs { get; } = Pair<Key, Keys>(Key.None).Select(p => (p.Host, p.Game)).ToArray();

    public static IReadOnlyList<(Buttons Host, PadButton Game)> PadPairs { get; } = Pair<PadButton, Buttons>(null).ToArray();

    /// <summary>Our keys with no MonoGame key of the same name (should stay empty).</summary>
    public static IReadOnlyList<Key> UnmappedKeys { get; } = Enum.GetValues<Key>().Where(k => k != Key.None && KeyPairs.All(p => p.Game != k)).ToArray();

    public static IReadOnlyList<PadButton> UnmappedPadButtons { get; } = Enum.GetValues<PadButton>().Where(b => PadPairs.All(p => p.Game != b)).ToArray();

    private static IEnumerable<(THost Host, TGame Game)> Pair<TGame, THost>(TGame? skip)
        where TGame : struct, Enum where THost : struct, Enum
    {
        foreach (var game in Enum.GetValues<TGame>())
        {
            if (skip.HasValue && game.Equals(skip.Value)) continue;
            if (Enum.TryParse<THost>(game.ToString(), ignoreCase: false, out var host)) yield return (host, game);
        }
    }
}
