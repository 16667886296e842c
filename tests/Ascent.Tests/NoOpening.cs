using System.Runtime.CompilerServices;

namespace Ascent.Tests;

internal static class NoOpening
{
    // A play scene started by a test is a new game, and the warden's opening would hold the hero in its first
    // line. Tests run without it; the tests of the opening switch it back on for themselves.
    [ModuleInitializer]
    internal static void SwitchOff() => Ascent.World.GameManager.OpeningBlock = "";
}
