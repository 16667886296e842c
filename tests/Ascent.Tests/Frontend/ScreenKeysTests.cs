/*
 * One theory opens each screen in its scene and compares two lists: the widgets that can be tapped
 * and the order the keys walk through. Rows without a template check the start menu that the scene
 * brings along; the others instantiate the template under the UI root.
 */
using Ascent.Movement;
using Ascent.Platform;
using Ascent.Platform.UI;
using Xunit;

namespace Ascent.Tests.Frontend;

/// <summary>Every front-end screen opens without an error, and every widget a player can tap is reachable by keys.</summary>
public class ScreenKeysTests : FrontendTestBase
{
    [Theory]
    [InlineData("StartScene", null)]
    [InlineData("StartScene", "Prefabs/UI/Settings")]
    [InlineData("StartScene", "Prefabs/UI/RecGames")]
    [InlineData("MainScene", "Prefabs/UI/Menu")]
    [InlineData("MainScene", "Prefabs/UI/Gift")]
    [InlineData("MainScene", "Prefabs/UI/GameOver")]
    [InlineData("MainScene", "Prefabs/UI/GameEnd")]
    public void A_screen_opens_cleanly_with_the_focus_on_it_and_every_tap_target_in_its_key_order(string scene, string? template)
    {
        Open(scene);
        var screen = template == null ? UiRoot.Find("StartMenu")! : engine.Instantiate(template, UiRoot)!;
        Step(2);
        Assert.Empty(Log.ErrorLines);

        var focused = EventSystem.Of(engine).currentSelectedGameObject;
        Assert.NotNull(focused);
        // A focus left behind on the screen underneath would fail here.
        Assert.True(focused!.IsBelow(screen), $"the focus is on {focused.Path}, not on the screen");

        var taps = screen.GetComponentsInChildren<Selectable>().Where(s => s.IsInteractable()).Select(s => s.GameObject).ToList();
        var order = screen.GetComponent<HoldFocus>()?.buttons.Select(b => b.GameObject).ToList();
        if (order == null)
        {
            // A screen with one way out keeps its focus there.
            Assert.Equal(new[] { focused }, taps);
            return;
        }
        // Only one direction is checked: a tap target missing from the key order fails and is
        // named by its path, while extra entries in the order are allowed.
        Assert.Empty(taps.Except(order).Select(g => g.Path));
    }
}
