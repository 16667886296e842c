/*
 * Walks through the key bindings page as a player would and checks what reaches
 * KeyBindings.Current, the settings file and the hints on the play screen. Most page tests follow
 * one path: open the page, move the focus to an action's slot, press Enter to make the page wait,
 * then press the key or button to bind. Others write a settings file by hand and load it, to see
 * damaged entries replaced by the defaults. The bindings and the auto pick-up switch are static
 * state shared between tests, so they are put back after each one.
 */
using Ascent.Frontend;
using Ascent.Platform;
using Ascent.Platform.Saves;
using Ascent.Screens;
using Xunit;

namespace Ascent.Tests.Frontend;

/// <summary>The key bindings page, reached from the settings by keys, and the bindings kept in the settings file.</summary>
public class KeyBindingsTests : FrontendTestBase
{
    /// <summary>
    /// Both settings are static and would leak into the next test. They are reset before the base
    /// class cleans up, because the store is built from the engine's data directory.
    /// </summary>
    public override void Dispose()
    {
        Ascent.Movement.AutoPickup.Set(false, new SaveFileStore(engine.App.DataDir));
        KeyBindings.Use(KeyBindings.Defaults());
        base.Dispose();
    }

    /// <summary>
    /// Each click needs the screen opened by the one before it, hence the frames in between. Screen
    /// throws if the expected screen did not open.
    /// </summary>
    private UIKeyBindings OpenPage()
    {
        Open("StartScene");
        Click("StartMenu/Buttons/Settings");
        Step();
        Click(Screen<UISetting>().GameObject.Name + "/Panel/Back/Keys");
        Step();
        return Screen<UIKeyBindings>();
    }

    private string PageStatus => Screen<UIKeyBindings>().status!.text;

    /// <summary>Moves the focus from the first row to the quick load's first key with the arrows, as a player would.</summary>
    private void GoToQuickLoadKey()
    {
        Assert.EndsWith("Content/WalkUp/Key1", Focus);
        // The rows follow the order of BindAction with WalkUp at 0, so an action's value is the
        // number of Down presses to its row. Changing one order without the other sends the focus
        // to the wrong row.
        Press(Key.Down, (int)BindAction.QuickLoad);
    }

    /// <summary>
    /// Expects the focus to be on the slot already. Once the page is waiting, the next key is taken
    /// as the new binding and not as a command, so callers press it straight after this.
    /// </summary>
    private void ChooseQuickLoadKey()
    {
        Assert.EndsWith("Content/QuickLoad/Key1", Focus);
        Press(Key.Enter);
        Assert.True(Screen<UIKeyBindings>().IsWaiting);
    }

    [Fact]
    public void A_key_bound_on_the_page_is_used_by_the_play_screen_after_a_restart_and_shown_in_the_hints()
    {
        OpenPage();
        GoToQuickLoadKey();
        ChooseQuickLoadKey();
        Press(Key.K);
        Assert.Equal("「快速读档」已改为 K", PageStatus);
        Step(3);
        Assert.EndsWith("Content/QuickLoad/Key1", Focus);
        Assert.Equal("K", Label(Screen<UIKeyBindings>().GameObject.Name + "/Panel/List/Content/QuickLoad/Key1/Text"));
        // The first Escape closes the bindings page, the second the settings under it.
        Press(Key.Escape);
        Assert.Empty(UiRoot.GetComponentsInChildren<UIKeyBindings>());
        Press(Key.Escape);

        // A restart: the bindings in memory go, the start-up reads the settings file again.
        KeyBindings.Use(KeyBindings.Defaults());
        GameBoot.Configure(engine);
        Open("MainScene");
        // Binding replaced the first slot alone: L / F9 became K / F9. The button's hint below
        // shows just the first key.
        Assert.Equal("K / F9", KeyBindings.Current.Describe(BindAction.QuickLoad));
        Assert.Equal("K", Label("Main/Tools/Right/Load/Key"));
        // The old key must be dead, not merely joined by the new one, so L is tried before K.
        Press(Key.L);
        Assert.Empty(UiRoot.GetComponentsInChildren<UIConfirmBox>());
        Press(Key.K);
        Assert.Equal("确认要读档吗？", UiRoot.GetComponentInChildren<UIConfirmBox>()!.contentText!.text);
        Press(Key.Escape);
        Step(30);
        Press(Key.F1);
        Assert.Contains("K / F9　快速读档", Screen<UIKeyHelp>().content!.text);
    }

    [Fact]
    public void A_key_that_already_does_something_on_the_play_screen_is_refused_with_the_action_that_has_it()
    {
        OpenPage();
        // Null stands for a settings file that does not exist yet, so the comparison further down
        // also catches a refused key that creates one.
        var before = File.Exists(DataFile(SettingsFile)) ? File.ReadAllText(DataFile(SettingsFile)) : null;
        GoToQuickLoadKey();
        ChooseQuickLoadKey();
        Press(Key.H);
        Assert.Contains("「H」已用于「怪物手册」，未更改", PageStatus);
        Assert.Equal("L / F9", KeyBindings.Current.Describe(BindAction.QuickLoad));
        Assert.Equal(before, File.Exists(DataFile(SettingsFile)) ? File.ReadAllText(DataFile(SettingsFile)) : null);
        Step(3);
        // The menus' keys are another place: Return may also quick-load; a walking key may not (it moves the focus too).
        ChooseQuickLoadKey();
        // The page is waiting, so this Enter is bound and does not press the focused button.
        Press(Key.Enter);
        Assert.Equal("Enter / F9", KeyBindings.Current.Describe(BindAction.QuickLoad));
        Step(3);
        // With answers a refusal with null and gives the reason through the out parameter; slot 0
        // is the first key.
        Assert.Null(KeyBindings.Current.With(BindAction.QuickLoad, 0, new KeyChord(Key.W), out var why));
        Assert.Equal("「W」已用于「向上走」，未更改", why);
        // Esc while waiting gives up and changes nothing.
        Press(Key.Down);
        Press(Key.Enter);
        Press(Key.Escape);
        Assert.Equal("未更改", PageStatus);
        // The page is still open: while it waits, Escape cancels the wait and does not close the
        // page.
        Assert.NotEmpty(UiRoot.GetComponentsInChildren<UIKeyBindings>());
    }

    /// <summary>
    /// Each row pairs a stored text with a part of the expected reason. Entries read action=keys,
    /// are joined by semicolons, and put the pad button after a bar. An action left out keeps its
    /// default, which is why Fly=H alone already clashes: H belongs to the monster handbook.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "garbage", "is not one action with its keys" },
        { "Fly=Nope", "is not a key that can be bound" },
        { "Fly=D3", "is not a key that can be bound" },
        { "Fly=H", "「H」已用于「飞行器」" },
        { "Fly=F|Nope", "is not a pad button" },
        { "Fly=F|A", "「A」不能绑定" },
        { "Fly=F|LeftShoulder", "「LB」已用于「飞行器」" },
        // Every action of the play screen on one key.
        { string.Join(";", KeyBindings.Actions.Select(a => a.Action + "=Q")), "已用于" },
    };

    [Fact]
    public void A_bindings_entry_that_is_not_a_text_falls_back_to_the_defaults_with_a_log_line()
    {
        var store = new SaveFileStore(engine.App.DataDir);
        // A number under the key makes the entry readable but of the wrong type, a different
        // failure from text that cannot be parsed.
        Assert.True(store.OpenWriter(SettingsFile).Set(KeyBindings.StoreKey, 42).Commit());
        KeyBindings.Load(store);
        Assert.Equal(KeyBindings.Defaults().Serialize(), KeyBindings.Current.Serialize());
        Assert.Contains(logged, l => l.StartsWith("the key bindings in SettingSave cannot be used (it is not a text)"));
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_bindings_section_falls_back_to_the_defaults_with_a_log_line(string stored, string reason)
    {
        var store = new SaveFileStore(engine.App.DataDir);
        // The volume is written beside the broken entry so that the last assertion can show it
        // survives the fallback.
        Assert.True(store.OpenWriter(SettingsFile).Set("musicVolume", 0.3f).Set(KeyBindings.StoreKey, stored).Commit());
        KeyBindings.Load(store);
        // Comparing the serialized forms covers the whole set of bindings, so a half-applied entry
        // would show.
        Assert.Equal(KeyBindings.Defaults().Serialize(), KeyBindings.Current.Serialize());
        Assert.Contains(logged, l => l.StartsWith("the key bindings in SettingSave cannot be used") && l.Contains(reason));
        // The rest of the file is untouched.
        Assert.Equal(0.3f, store.Read("musicVolume", 0f, SettingsFile));
    }

    [Fact]
    public void The_auto_pick_up_is_off_until_turned_on_in_the_settings_and_stays_on_after_a_restart()
    {
        Open("StartScene");
        Click("StartMenu/Buttons/Settings");
        Step();
        var button = Screen<UISetting>().GameObject.Name + "/Panel/Options/AutoPickup";
        Assert.Equal("自动拾取：关", Label(button + "/Text"));
        Click(button);
        Step();
        // Only the start of the label is compared, so text after the state does not matter here.
        Assert.StartsWith("自动拾取：开", Label(button + "/Text"));
        Press(Key.Escape);
        GameBoot.Configure(engine);
        Assert.True(Ascent.Movement.AutoPickup.Enabled);
    }

    /// <summary>
    /// Calls with one argument in this class pick this overload over the base class's, which has an
    /// optional count. It lets three frames pass after the release where the base lets one.
    /// </summary>
    private void PressPad(PadButton button)
    {
        engine.Input.SetPad(button, true);
        Step();
        engine.Input.SetPad(button, false);
        Step(3);
    }

    [Fact]
    public void A_pad_button_freed_with_Delete_goes_to_another_act_by_the_pad_and_a_taken_one_is_refused()
    {
        OpenPage();
        Press(Key.Down, (int)BindAction.Fly);
        // The columns run first key, second key, pad button, so two steps right reach the pad
        // slot.
        Press(Key.Right, 2);
        Assert.EndsWith("Content/Fly/Pad", Focus);
        Press(Key.Enter);
        // Delete pressed while the slot waits empties it instead of being bound. That frees Y,
        // which the undo takes further down.
        Press(Key.Delete);
        Assert.Equal("「飞行器」的这个按键已清除", PageStatus);
        Assert.Null(KeyBindings.Current.PadOf(BindAction.Fly));
        Step(3);

        // Up the pad column with the pad's own d-pad, to the undo's empty pad button; A chooses it, Y binds.
        for (int i = 0; i < BindAction.Fly - BindAction.Undo; i++) PressPad(PadButton.DPadUp);
        // Subtracting the two enum values gave the number of rows between them, by the same row
        // order that the Down presses rely on.
        Assert.EndsWith("Content/Undo/Pad", Focus);
        PressPad(PadButton.A);
        Assert.True(Screen<UIKeyBindings>().IsWaiting);
        PressPad(PadButton.Y);
        Assert.Equal("「撤销」已改为 Y", PageStatus);
        // One row down from the undo is the redo, whose pad slot is empty too. The refused button
        // must leave it empty.
        PressPad(PadButton.DPadDown);
        PressPad(PadButton.A);
        PressPad(PadButton.LeftShoulder);
        Assert.Contains("「LB」已用于「快速存档」，未更改", PageStatus);
        Assert.Null(KeyBindings.Current.PadOf(BindAction.Redo));

        // On the play screen Y now undoes (nothing yet) and no longer opens the flyer.
        Open("MainScene");
        Step(10);
        PressPad(PadButton.Y);
        // With nothing to undo, the tip is the visible proof that Y reached the undo action.
        Assert.Contains(Ascent.Persistence.UndoManager.NothingToUndoTip, Tips);
        Assert.Empty(UiRoot.GetComponentsInChildren<Ascent.Screens.UIFly>());
        // The help text is built from the current bindings, so it names the new button as well.
        Assert.Contains("Y　撤销", PlayScreenLinks.KeyHelp);
    }
}
