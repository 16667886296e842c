using Ascent.Platform.UI;
using Xunit;

namespace Ascent.Tests.UI;

/// <summary>
/// The event system hit-tests from the last collection of the interface while nothing that can move it changed:
/// every kind of change that does move it must still reach the very next tap.
/// </summary>
public class HitTestCacheTests : UiTestBase
{
    // A button on the right half; a tap at 900 hits it, a tap at 200 does not.
    private const string Screen = """
        name: Screen
        children:
          - name: Target
            rect: { size: [400, 400] }
            position: [360, 0]
            components:
              - Image
              - Button
        """;

    public enum Change { Moved, ImageOff, Hidden, GroupPassesTaps, ParentGroupPassesTaps, Scaled }

    [Theory]
    [InlineData(Change.Moved, false, true)]
    [InlineData(Change.ImageOff, false, false)]
    [InlineData(Change.Hidden, false, false)]
    [InlineData(Change.GroupPassesTaps, false, false)]
    [InlineData(Change.ParentGroupPassesTaps, false, false)]
    [InlineData(Change.Scaled, true, true)]
    public void A_change_that_moves_what_a_tap_hits_reaches_the_next_tap(Change change, bool hitAtRight, bool hitAtLeft)
    {
        Build(Screen);
        var target = Find("Screen/Target");
        int taps = 0;
        target.GetComponent<Button>()!.onClick.AddListener(() => taps++);
        TapAt(900, 960);
        Assert.Equal(1, taps);
        // A group set up before the tap that warmed the hit test, changed only afterwards.
        var parentGroup = Find("Screen").AddComponent<CanvasGroup>();
        TapAt(900, 960);
        Assert.Equal(2, taps);

        switch (change)
        {
            case Change.Moved: target.LocalPosition = new System.Numerics.Vector2(-340, 0); break;
            case Change.ImageOff: target.GetComponent<Image>()!.Enabled = false; break;
            case Change.Hidden: target.SetActive(false); break;
            case Change.GroupPassesTaps: target.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case Change.ParentGroupPassesTaps: parentGroup.blocksRaycasts = false; break;
            case Change.Scaled: target.LocalScale = new System.Numerics.Vector2(4, 1); break;
        }

        TapAt(900, 960);
        TapAt(200, 960);
        Assert.Equal(2 + (hitAtRight ? 1 : 0) + (hitAtLeft ? 1 : 0), taps);
    }
}
