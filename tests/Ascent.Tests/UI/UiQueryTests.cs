/*
 * Checks the queries that describe the open interface as screen names, texts by path and the
 * focused path. One test builds a tree mixing active, hidden and same-named objects and reads it
 * back; the other removes the canvas and expects empty answers.
 */
using Ascent.Platform.UI;
using Xunit;

namespace Ascent.Tests.UI;

public class UiQueryTests : UiTestBase
{
    [Fact]
    public void Screens_texts_and_focus_describe_what_is_open()
    {
        Build("""
            name: Main
            children:
              - name: Floor
                components:
                  - Text: { text: 第<color=red>12</color>层 }
              - name: Slot
                components: [Image, Button]
                children:
                  - { name: Text, components: [{ Text: { text: 存档 } }] }
              - name: Slot
                components: [Image, Button]
                children:
                  - { name: Text, components: [{ Text: { text: 读档 } }] }
              - name: Hidden
                active: false
                components:
                  - Text: { text: 看不见 }
            """);
        // An inactive root must be missing from the screen list, as the inactive Hidden child is
        // from the texts.
        Build("{ name: Menu, active: false }");
        Build("{ name: Tips }");
        Find("Main").FindDeep("Slot")!.GetComponent<Button>()!.Select();

        Assert.Equal(new[] { "Main", "Tips" }, UiQuery.Screens(engine));
        // Markup is reported raw. The two Slots give their texts the same path, so the second gets
        // #2 at the end of the whole path.
        Assert.Equal(new Dictionary<string, string>
        {
            ["Main/Floor"] = "第<color=red>12</color>层",
            ["Main/Slot/Text"] = "存档",
            ["Main/Slot/Text#2"] = "读档",
        }, UiQuery.Texts(engine));
        Assert.Equal("Main/Slot", UiQuery.Focus(engine));
        Assert.Equal("""["Main","Tips"]""", UiQuery.ScreensJson(engine).ToJsonString());
    }

    [Fact]
    public void Nothing_is_reported_without_a_canvas()
    {
        engine.DestroyImmediate(root);
        Assert.Empty(UiQuery.Screens(engine));
        Assert.Empty(UiQuery.Texts(engine));
        Assert.Null(UiQuery.Focus(engine));
    }
}
