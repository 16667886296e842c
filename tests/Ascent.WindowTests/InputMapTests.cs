using Ascent.Desktop.Input;
using Xunit;

namespace Ascent.WindowTests;

public sealed class InputMapTests
{
    [Fact]
    public void Every_game_key_and_pad_button_has_a_host_partner()
    {
        // A name MonoGame does not know would be a key the player presses and the game never hears.
        Assert.Empty(InputMap.UnmappedKeys);
        Assert.Empty(InputMap.UnmappedPadButtons);
        Assert.Equal(InputMap.KeyPairs.Count, InputMap.KeyPairs.Select(p => p.Host).Distinct().Count());
    }
}
