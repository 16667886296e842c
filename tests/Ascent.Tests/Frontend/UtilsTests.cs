/*
 * Checks the static helpers of Utils against the running engine: text digests, name lists kept in
 * a story variable, button tinting, scroll snapping and sprite assignment. The tests that need
 * objects create them through the inherited engine or build widgets from inline YAML, call one
 * helper, then read the result back from the component or variable it changed. Layout is read only
 * after an engine step has run.
 */
using Ascent.Core;
using Ascent.Platform;
using Ascent.Platform.Story;
using Ascent.Platform.UI;
using Ascent.Tests.UI;
using Xunit;

namespace Ascent.Tests.Frontend;

public class UtilsTests : UiTestBase
{
    /// <summary>
    /// The row with Chinese characters ties the digest to UTF-8, since plain ASCII text has the
    /// same bytes in many encodings.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("岚阙", "3664a2ed80649a70dd759968f28877a1")]
    [InlineData("https://example.org/a.png", "74ce1eb9e15513814a1ef3ebf232cd14")]
    public void MD5_is_the_UTF8_digest_in_32_lowercase_digits(string text, string digest) => Assert.Equal(digest, Utils.MD5Encrypt(text));

    [Fact]
    public void String_lists_keep_names_in_order_without_doubles_and_empty_names_count()
    {
        var story = engine.CreateObject("Flowchart").AddComponent<Flowchart>();
        story.DeclareVariable("Gifts", VariableKind.String);
        // A declared variable with nothing added must read as no entries, not as one empty name.
        Assert.Empty(Utils.SagaStringsGetAll(story, "Gifts"));
        Utils.SagaStringsAdd(story, "Gifts", "2");
        Assert.Equal("2", story.GetStringVariable("Gifts"));
        Utils.SagaStringsAdd(story, "Gifts", "0");
        // Adding "2" again changes nothing: the value stays "2|0", with "2" in its first place.
        Utils.SagaStringsAdd(story, "Gifts", "2");
        Assert.Equal("2|0", story.GetStringVariable("Gifts"));
        Assert.Equal(new[] { "2", "0" }, Utils.SagaStringsGetAll(story, "Gifts"));
        Assert.False(Utils.SagaStringsContains(story, "Gifts", ""));
        // Split at the bars, "a||b" holds "a", an empty name and "b", while "2|0" above holds no
        // empty name.
        story.SetStringVariable("Gifts", "a||b");
        Assert.True(Utils.SagaStringsContains(story, "Gifts", ""));
    }

    [Fact]
    public void Graying_then_colouring_a_button_restores_white_and_leaves_pressed_and_disabled_alone()
    {
        // The normal colour starts red so that the white expected at the end proves a reset to
        // white, not a return to the earlier colour.
        var button = Widget<Button>(Build("{ name: B, rect: { size: [200, 80] }, components: [Image, { Button: { colors: { normalColor: '#ff0000', pressedColor: '#00ff00' } } }] }").Name);
        var before = button.colors;
        Utils.ImageToGray(button);
        Assert.Equal(new Color(0.4f, 0.4f, 0.4f, 0.8f), button.colors.normalColor);
        Assert.Equal(new Color(0.4f, 0.4f, 0.4f, 0.8f), button.colors.selectedColor);
        Utils.ImageToColored(button);
        var after = button.colors;
        Assert.Equal(Color.White, after.normalColor);
        Assert.Equal(Color.White, after.highlightedColor);
        Assert.Equal(Color.White, after.selectedColor);
        Assert.Equal(before.pressedColor, after.pressedColor);
        Assert.Equal(before.disabledColor, after.disabledColor);
        Assert.Equal(before.fadeDuration, after.fadeDuration);
    }

    [Fact]
    public void Snapping_a_horizontal_list_brings_the_item_to_its_left_edge()
    {
        // Twelve items of 100 with gaps of 10 make 1310 units in a 600 view, so the list can
        // scroll by 710. F5 starts at 5 * 110 = 550, within that range, and can therefore reach
        // the left edge.
        Build("""
            name: Fly
            components: []
            children:
              - name: View
                rect: { size: [600, 120] }
                components:
                  - ScrollRect: { content: "@View/Content", horizontal: true, vertical: false }
                children:
                  - name: Content
                    rect: { anchor: stretchLeft }
                    components:
                      - HorizontalLayoutGroup: { spacing: 10, fitContent: true }
                    children:
            """ + string.Concat(Enumerable.Range(0, 12).Select(i => $"\n          - {{ name: F{i}, rect: {{ size: [100, 100] }}, components: [Image] }}")));
        var view = Widget<ScrollRect>("Fly/View");
        Utils.ScrollSnapTo(view, Find("Fly/View/Content/F5"));
        Step();
        Assert.Equal(RectOf("Fly/View").X, RectOf("Fly/View/Content/F5").X, 2);
    }

    [Fact]
    public void ChangeSprite_goes_to_the_renderer_else_the_image_else_nowhere()
    {
        var sprite = new Sprite("s", new Texture("t", 1, 1, new byte[4]), new RectI(0, 0, 1, 1));
        var world = engine.CreateObject("W");
        var renderer = world.AddComponent<SpriteRenderer>();
        var ui = Build("{ name: U, rect: { size: [10, 10] }, components: [Image] }");
        var bare = engine.CreateObject("N");
        Utils.ChangeSprite(world, sprite);
        Utils.ChangeSprite(ui, sprite);
        // This object has neither component, so the check here is simply that the call returns
        // without throwing.
        Utils.ChangeSprite(bare, sprite);
        Assert.Same(sprite, renderer.sprite);
        Assert.Same(sprite, ui.GetComponent<Image>()!.sprite);
    }
}
