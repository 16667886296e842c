/*
 * Checks how a text field edits, limits, shows and reports its text when input arrives through the
 * engine. The tests start from BuildField, because the widget paths they look up exist only once
 * the template is built. Input is then added to engine.Input or sent through the test driver, and
 * a stepped frame lets the field consume it. Results are read from the field, from its two labels
 * and from Calls, the record of the end-of-edit call made by the template.
 */
using Ascent.Platform;
using Ascent.Platform.UI;
using Xunit;

namespace Ascent.Tests.UI;

public class InputFieldTests : UiTestBase
{
    /// <summary>
    /// The limit is written into the template, so the field reads it as part of its setup; the
    /// default of 0 serves the tests that expect nothing to be cut.
    /// </summary>
    private InputField BuildField(int limit = 0)
    {
        // With two dollar signs only doubled braces are filled in, so the single braces of the
        // YAML stay literal.
        Build($$"""
            name: Rename
            components:
              - UiCallProbe
            children:
              - name: Field
                rect: { size: [600, 100] }
                components:
                  - Image
                  - InputField: { characterLimit: {{limit}}, placeholder: "@Field/Hint", onEndEdit: { call: Renamed } }
                children:
                  - name: Hint
                    components:
                      - Text: { text: 请输入名字 }
                  - name: Shown
                    components:
                      - Text: { alignment: MiddleLeft }
            """);
        return Widget<InputField>("Rename/Field");
    }

    /// <summary>
    /// Looked up anew on each read, so it must be used after the build; an ended edit adds "renamed
    /// " and the text.
    /// </summary>
    private List<string> Calls => Widget<UiCallProbe>("Rename").calls;

    [Fact]
    public void A_tap_starts_editing_and_typed_Chinese_goes_in_at_the_caret()
    {
        var field = BuildField();
        Click("Rename/Field");
        Assert.True(field.isFocused);
        Assert.Equal("Rename/Field", UiQuery.Focus(engine));
        UiTestDriver.Type(engine, "守灯人");
        // The caret stands at 3 after typing and Left moves it to 2, so the next character lands
        // between 灯 and 人.
        Press(Key.Left);
        UiTestDriver.Type(engine, "的");
        Assert.Equal("守灯的人", field.text);
        Assert.Equal("守灯的人", Widget<Text>("Rename/Field/Shown").text);
        Assert.False(Widget<Text>("Rename/Field/Hint").Enabled);
    }

    [Fact]
    public void Keys_typed_within_one_frame_apply_in_the_order_they_came()
    {
        var field = BuildField();
        field.text = "x";
        field.ActivateInputField();
        field.caretPosition = 1;
        // From "x" with the caret at 1 the text runs "xa", "xab", "xa", "xac". Applying the
        // backspace after all the typed text would leave "xab" instead.
        engine.Input.AddText("a");
        engine.Input.AddText("b");
        engine.Input.AddBackspace();
        engine.Input.AddText("c");
        UiTestDriver.Step(engine);
        Assert.Equal("xac", field.text);
    }

    [Fact]
    public void Backspace_and_delete_remove_around_the_caret_and_the_placeholder_returns_when_empty()
    {
        var field = BuildField();
        field.text = "岚阙";
        field.ActivateInputField();
        // No caret is set here: activation leaves it at the end, so 阙 is the character removed.
        engine.Input.AddBackspace();
        UiTestDriver.Step(engine);
        Assert.Equal("岚", field.text);
        Press(Key.Home);
        Press(Key.Delete);
        Assert.Equal("", field.text);
        Assert.True(Widget<Text>("Rename/Field/Hint").Enabled);
        // A backspace on an empty field must leave it empty and not throw.
        engine.Input.AddBackspace();
        UiTestDriver.Step(engine);
        Assert.Equal("", field.text);
    }

    [Fact]
    public void The_character_limit_counts_characters_and_cuts_what_is_typed_past_it()
    {
        var field = BuildField(limit: 4);
        field.ActivateInputField();
        UiTestDriver.Type(engine, "老测绘师的笔记");
        Assert.Equal("老测绘师", field.text);
        UiTestDriver.Type(engine, "a");
        Assert.Equal("老测绘师", field.text);
    }

    [Theory]
    // A stored slot name handed to the field must come back unchanged when the player only confirms it.
    [InlineData("第十二层前的存档·别覆盖")]
    [InlineData("两行\n的名字")]
    [InlineData("a\r\nb")]
    public void Text_set_from_code_comes_back_exactly_even_past_the_limit_or_with_line_breaks(string stored)
    {
        // The stored names are 12, 6 and 4 characters long, so with a limit of 4 none leaves room
        // for the "x" typed later.
        var field = BuildField(limit: 4);
        field.text = stored;
        Assert.Equal(stored, field.text);
        // It shows on one line, and typing adds nothing beyond the limit while backspace still edits.
        Assert.DoesNotContain('\n', Widget<Text>("Rename/Field/Shown").text);
        field.ActivateInputField();
        UiTestDriver.Type(engine, "x");
        Assert.Equal(stored, field.text);
        // Ending the edit makes the call, which must carry the stored line breaks and not the
        // one-line form on the label.
        field.DeactivateInputField();
        Assert.Equal(new[] { "renamed " + stored }, Calls);
    }

    [Fact]
    public void Enter_ends_the_edit_without_clicking_and_reports_the_text_space_is_typed_as_text()
    {
        var field = BuildField();
        field.ActivateInputField();
        // The key tap and the text arrive in the same frame; taking Space as a confirm key would
        // end the edit here.
        engine.Input.TapKey(Key.Space);
        engine.Input.AddText("a b");
        UiTestDriver.Step(engine);
        Assert.True(field.isFocused);
        Press(Key.Enter);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "renamed a b" }, Calls);
        // Editing has ended, yet the field keeps the UI focus: isFocused and UiQuery.Focus answer
        // different questions.
        Assert.Equal("Rename/Field", UiQuery.Focus(engine));
    }

    [Fact]
    public void Tapping_elsewhere_ends_the_edit_and_typing_then_goes_nowhere()
    {
        var field = BuildField();
        field.ActivateInputField();
        UiTestDriver.Type(engine, "一");
        // The field spans x 240..840 and y 910..1010, so this point lies outside it.
        TapAt(50, 50);
        UiTestDriver.Type(engine, "二");
        Assert.Equal("一", field.text);
        Assert.Equal(new[] { "renamed 一" }, Calls);
    }

    [Fact]
    public void The_caret_blinks_where_the_next_character_goes()
    {
        var field = BuildField();
        field.ActivateInputField();
        Assert.True(field.TryGetCaretRect(out var atStart));
        UiTestDriver.Type(engine, "一二");
        Assert.True(field.TryGetCaretRect(out var after));
        // Both characters are full width, one font size each, so the caret moves by two font
        // sizes.
        Assert.Equal(2 * Widget<Text>("Rename/Field/Shown").fontSize, after.Center.X - atStart.Center.X, 2);
        // After 40 frames without typing the caret is in the hidden part of its blink.
        UiTestDriver.Step(engine, 40);
        Assert.False(field.TryGetCaretRect(out _));
        field.DeactivateInputField();
        UiTestDriver.Step(engine, 40);
        Assert.False(field.TryGetCaretRect(out _));
    }
}
