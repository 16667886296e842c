/*
 * Drives the slot screen in a running engine with clicks, keys and the wheel, and checks its rows,
 * pop-up, tips and save files. The constructor loads the play scene for each test, Open puts the
 * screen up, and the helpers find widgets by their path in the UI tree. Changes take effect over
 * frames, so tests step the engine before checking, for 20 or 30 frames around the rename and
 * confirm boxes. Saves made before Open decide which rows count as used, and the focus path tells
 * where the next key press will land.
 */
using Ascent.Core;
using Ascent.Persistence;
using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.Screens;
using Ascent.World;
using Xunit;

namespace Ascent.Tests.Persistence;

/// <summary>The slot screen in the real play scene, driven by taps, keys and the wheel as a player does.</summary>
public sealed class UISaveTests : EngineTestBase
{
    private const string List = "Save/Bg/Well/List/Content/";

    public UISaveTests() : base(TestPaths.ContentDir)
    {
        GameBoot.Configure(engine);
        engine.LoadSceneNow("MainScene");
        Step();
    }

    private UISave Open(UISaveType type)
    {
        var screen = UISave.Open(type)!;
        Step();
        return screen;
    }

    private string TextOf(string path) => Widget<Text>(path).text;

    /// <summary>
    /// Throws with the type and path, so a renamed widget is reported by name instead of as a null
    /// reference.
    /// </summary>
    private T Widget<T>(string path) where T : class =>
        UiQuery.Find(engine, path)?.GetComponent<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name + " at " + path);

    /// <summary>
    /// A missing widget counts as not shown, so a false result does not prove that the path exists.
    /// </summary>
    private bool Shown(string path) => UiQuery.Find(engine, path)?.ActiveInHierarchy ?? false;

    private void Click(string path) => UiTestDriver.Click(engine, path);

    private void Press(Key key) => UiTestDriver.PressKey(engine, key);

    /// <summary>
    /// Looked up afresh on each use and null while no box is open, which is how a test sees that it
    /// has closed.
    /// </summary>
    private UIInputBox? InputBox => UIManager.Instance!.GameObject.GetComponentInChildren<UIInputBox>();

    /// <summary>
    /// A snapshot of the tips listed at this moment, so it has to be read soon after the action
    /// that raises one.
    /// </summary>
    private List<string> Tips => UIManager.Instance!.tipsList.Select(t => t.tipsText!.text).ToList();

    /// <summary>
    /// Save mode lists save1 to save100, which makes 100 rows; load mode adds autosave and
    /// fastsave, which makes 102.
    /// </summary>
    [Theory]
    [InlineData(UISaveType.Save, 100, "#1", "存档")]
    [InlineData(UISaveType.Load, 102, "自动存档", "读档")]
    public void The_list_holds_every_slot_of_the_mode_and_the_screen_holds_the_hero_while_open(UISaveType type, int count, string first, string title)
    {
        var screen = Open(type);
        Assert.Equal(count, screen.buttons.Count);
        Assert.Equal(title, TextOf("Save/Bg/Title"));
        Assert.Equal(first, TextOf(List + screen.buttons[0].Name + "/Name"));
        Assert.Equal("#100", TextOf(List + "save100/Name"));
        if (type == UISaveType.Load) Assert.Equal("快速存档", TextOf(List + "fastsave/Name"));
        Assert.Null(UiQuery.Find(engine, List + "Slot"));
        Assert.Equal(screen.buttons[0].GameObject, EventSystem.Of(engine).currentSelectedGameObject);
        // Nothing has been saved yet, so the row shows its empty mark and hides the details.
        Assert.True(Shown(List + "save1/NoSave"));
        Assert.False(Shown(List + "save1/FloorNum"));
        // The screen takes one lock on opening and must give it back on closing; a leftover count
        // would go on holding the hero.
        Assert.Equal(1, GameManager.Instance.LockCount);
        Assert.False(Shown("Controller"));

        Press(Key.Escape);
        Step();
        Assert.Null(UiQuery.Find(engine, "Save"));
        Assert.Equal(0, GameManager.Instance.LockCount);
        Assert.True(Shown("Controller"));
    }

    [Fact]
    public void An_empty_slot_saves_at_once_and_a_used_one_only_after_overwrite()
    {
        // The static converter is swapped for a fixed shift of eight hours, so the expected time
        // does not depend on the machine's time zone. The finally block has to put it back, as
        // later tests share it.
        UISave.ToLocalTime = t => t.AddHours(8);
        try
        {
            var screen = Open(UISaveType.Save);
            Click(List + "save1");
            Assert.False(screen.PopOpen);
            Assert.True(SaveLoad.Instance.Exists("save1"));
            Assert.Equal("第<color=red>1</color>层", TextOf(List + "save1/FloorNum"));
            Assert.Equal("血1000     攻100     防100", TextOf(List + "save1/Attr"));
            Assert.Equal("经典模式", TextOf(List + "save1/Mode"));
            Assert.Equal(Color.White, Widget<Text>(List + "save1/Mode").color);
            var shownTime = DateTime.ParseExact(TextOf(List + "save1/Time"), "yyyy-MM-dd  HH:mm:ss", null);
            // Saving, drawing and checking take time, so a minute either way is allowed.
            Assert.InRange(shownTime, DateTime.UtcNow.AddHours(8).AddMinutes(-1), DateTime.UtcNow.AddHours(8).AddMinutes(1));
            Assert.False(Shown(List + "save1/NoSave"));

            // The write count and the changed difficulty both show whether the slot was written:
            // after Cancel the count stays and the row still says classic, after Do the mode text
            // changes.
            int writes = SaveLoad.Instance.WriteCount;
            GameManager.DIFFICULT = "easy";
            Click(List + "save1");
            Assert.True(screen.PopOpen);
            Assert.Equal("覆盖存档", TextOf("Save/Pop/Panel/Do/Label"));
            Assert.Equal("Save/Pop/Panel/Do", UiQuery.Focus(engine));
            Click("Save/Pop/Panel/Cancel");
            Assert.False(screen.PopOpen);
            Assert.Equal(writes, SaveLoad.Instance.WriteCount);
            Assert.Equal("经典模式", TextOf(List + "save1/Mode"));
            Assert.Equal("Save/Bg/Well/List/Content/save1", UiQuery.Focus(engine));

            Click(List + "save1");
            Click("Save/Pop/Panel/Do");
            Assert.False(screen.PopOpen);
            Assert.Equal("简单模式", TextOf(List + "save1/Mode"));
            Assert.Equal(Color.FromBytes(0, 234, 54), Widget<Text>(List + "save1/Mode").color);
        }
        finally
        {
            UISave.ToLocalTime = t => t.ToLocalTime();
        }
    }

    [Theory]
    // Longer than the field's typing limit of 12, with a line break, with text that looks like markup.
    [InlineData("通往第二十层之前的最后一个存档位")]
    [InlineData("上层\n下层")]
    [InlineData("<color=red>别删</color>")]
    public void Renaming_and_only_confirming_gives_the_stored_name_back_exactly(string stored)
    {
        SaveLoad.Instance.SaveFile("save2");
        Assert.True(SaveLoad.Instance.Rename("save2", stored));
        Open(UISaveType.Save);
        // The row shows a line break as a space, while the stored name keeps it.
        Assert.Equal(stored.Replace('\n', ' '), TextOf(List + "save2/Name"));
        Click(List + "save2");
        Click("Save/Pop/Panel/Rename");
        Step(20);
        // The box must start with the exact stored text, since OK writes back what it holds.
        Assert.Equal(stored, InputBox!.contentText!.text);
        Click("InputBox/Bg/Ok");
        Step(30);
        Assert.Equal(stored, SaveLoad.Instance.GetSaveName("save2"));
        Assert.Null(InputBox);
        Assert.Equal("Save/Bg/Well/List/Content/save2", UiQuery.Focus(engine));
    }

    [Fact]
    public void A_typed_name_is_kept_and_an_empty_one_brings_the_number_back()
    {
        SaveLoad.Instance.SaveFile("save5");
        Open(UISaveType.Save);
        Click(List + "save5");
        Click("Save/Pop/Panel/Rename");
        Step(20);
        // The field takes what a slot name may hold (26) and no more.
        UiTestDriver.Type(engine, "塔下" + new string('层', 30));
        Click("InputBox/Bg/Ok");
        Step(30);
        // 32 characters were typed, 2 and then 30; the first 26 stay, which leaves 24 of the
        // repeated one.
        Assert.Equal("塔下" + new string('层', 24), TextOf(List + "save5/Name"));

        Click(List + "save5");
        Click("Save/Pop/Panel/Rename");
        Step(20);
        InputBox!.contentText!.text = "";
        Click("InputBox/Bg/Ok");
        Step(30);
        Assert.Equal("#5", TextOf(List + "save5/Name"));
        Assert.Equal("", SaveLoad.Instance.GetSaveName("save5"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"save\": {\"PlayerFloorNum\": 4, \"Pla")]
    [InlineData("{\"save\": {\"PlayerAttr\": \"lots\"}}")]
    public void A_broken_slot_shows_as_empty_is_kept_aside_and_the_player_is_told(string contents)
    {
        SaveLoad.Instance.SaveFile("save3");
        File.WriteAllText(Path.Combine(engine.App.DataDir, "save", "save3"), contents);
        Open(UISaveType.Load);
        Assert.True(Shown(List + "save3/NoSave"));
        Assert.Equal("#3", TextOf(List + "save3/Name"));
        Assert.Contains("存档文件已损坏，已另存备份，本次按无存档处理", Tips);
        Assert.Equal(contents, File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(engine.App.DataDir, "save"), "save3.unreadable-*"))));
        // Once set aside, the broken file is gone from its place, so loading the slot gets the
        // answer for an absent save.
        Click(List + "save3");
        Assert.Contains("存档不存在", Tips);
        Assert.Equal("MainScene", engine.ActiveScene);
    }

    [Fact]
    public void A_save_the_disk_refuses_says_so_and_the_slot_stays_empty()
    {
        // A folder standing where CurrentGame's temporary would be opened blocks that write.
        // Saving to a slot depends on it, so save6 must not appear either.
        Directory.CreateDirectory(Path.Combine(engine.App.DataDir, ".CurrentGame.writing-" + Environment.ProcessId));
        Open(UISaveType.Save);
        Click(List + "save6");
        Assert.Contains("存档失败：无法写入存档目录", Tips);
        Assert.False(SaveLoad.Instance.Exists("save6"));
        Assert.True(Shown(List + "save6/NoSave"));
        // The screen has to close normally after a failed save and let the hero move again.
        Press(Key.Escape);
        Step();
        Assert.True(GameManager.Instance.playerCanMove);
    }

    [Fact]
    public void Renaming_works_with_the_keys_alone()
    {
        SaveLoad.Instance.SaveFile("save1");
        Open(UISaveType.Save);
        // The focus starts on save1, which is in use, so Enter opens the pop-up instead of saving.
        Press(Key.Enter);
        Press(Key.Down);
        Assert.Equal("Save/Pop/Panel/Rename", UiQuery.Focus(engine));
        Press(Key.Enter);
        Step(20);
        UiTestDriver.Type(engine, "钥匙");
        // Enter in the field is the box's OK.
        Press(Key.Enter);
        Step(30);
        Assert.Equal("钥匙", SaveLoad.Instance.GetSaveName("save1"));
        Assert.Equal("钥匙", TextOf(List + "save1/Name"));
        Assert.Equal(List + "save1", UiQuery.Focus(engine));
        // An Enter that reached the empty row below would have saved there at once.
        Assert.False(SaveLoad.Instance.Exists("save2"));
    }

    [Fact]
    public void Tab_goes_round_the_pop_up_and_the_rename_box()
    {
        SaveLoad.Instance.SaveFile("save1");
        Open(UISaveType.Save);
        Press(Key.Enter);
        Assert.Equal("Save/Pop/Panel/Do", UiQuery.Focus(engine));
        Press(Key.Tab);
        Assert.Equal("Save/Pop/Panel/Rename", UiQuery.Focus(engine));
        // From Rename, the first Tab reaches Delete and the second reaches Cancel, the last of the
        // four.
        Press(Key.Tab);
        Press(Key.Tab);
        Assert.Equal("Save/Pop/Panel/Cancel", UiQuery.Focus(engine));
        // Round from the last of the pop-up's buttons to the first, and back with Shift+Tab.
        Press(Key.Tab);
        Assert.Equal("Save/Pop/Panel/Do", UiQuery.Focus(engine));
        // Shift is held over two Tabs, Do to Cancel and Cancel to Delete, and let go before the
        // plain keys that follow.
        engine.Input.SetKey(Key.LeftShift, true);
        Press(Key.Tab);
        Assert.Equal("Save/Pop/Panel/Cancel", UiQuery.Focus(engine));
        Press(Key.Tab);
        engine.Input.SetKey(Key.LeftShift, false);
        Assert.Equal("Save/Pop/Panel/Delete", UiQuery.Focus(engine));
        Step();
        Press(Key.Up);
        Assert.Equal("Save/Pop/Panel/Rename", UiQuery.Focus(engine));

        // In the rename box: from the field being typed in, to OK and Cancel, and round to the field again.
        Press(Key.Enter);
        Step(20);
        var field = UiQuery.Focus(engine);
        Assert.StartsWith("InputBox/", field);
        var seen = new List<string?>();
        for (int i = 0; i < 3; i++)
        {
            Press(Key.Tab);
            seen.Add(UiQuery.Focus(engine));
        }
        // Three stops, all different, with the third being the field again: the ring holds the
        // field and two others.
        Assert.Equal(field, seen[^1]);
        Assert.All(seen, f => Assert.StartsWith("InputBox/", f));
        Assert.Equal(3, seen.Distinct().Count());
        // Tab in the middle of typing ends the edit; nothing is renamed until OK.
        Assert.Equal("", SaveLoad.Instance.GetSaveName("save1"));
    }

    [Fact]
    public void Delete_asks_first_and_then_the_slot_shows_it_is_empty()
    {
        SaveLoad.Instance.SaveFile("save4");
        var screen = Open(UISaveType.Save);
        Click(List + "save4");
        // By keys: Down past Do and Rename to Delete.
        Press(Key.Down);
        Press(Key.Down);
        Assert.Equal("Save/Pop/Panel/Delete", UiQuery.Focus(engine));
        // Enter only raises the confirm box; the file goes after its OK.
        Press(Key.Enter);
        Assert.True(SaveLoad.Instance.Exists("save4"));
        Step(20);
        Click("ConfirmBox/Bg/Ok");
        Step(30);
        Assert.False(SaveLoad.Instance.Exists("save4"));
        Assert.False(screen.PopOpen);
        Assert.True(Shown(List + "save4/NoSave"));
        foreach (var part in new[] { "FloorNum", "Attr", "Mode", "Time" }) Assert.False(Shown(List + "save4/" + part));
    }

    [Fact]
    public void Loading_an_empty_slot_says_so_and_a_saved_one_restarts_the_play_scene_from_it()
    {
        // Floor 2 and (1, 10) are saved, then the hero is moved to floor 1 and (0, 0), so the
        // final checks can only pass if the load brought the saved place back.
        MapManager.Instance.LoadMap(2, new GridCoord(1, 10));
        Step();
        SaveLoad.Instance.SaveFile("save3");
        MapManager.Instance.LoadMap(1, new GridCoord(0, 0));
        Step();

        Open(UISaveType.Load);
        Click(List + "save1");
        Assert.Contains("存档不存在", Tips);
        Assert.False(Shown("Save/Pop"));

        // The tap put the focus on save1; save3 is two rows down.
        Press(Key.Down);
        Press(Key.Down);
        Assert.Equal(List + "save3", UiQuery.Focus(engine));
        // The first Enter opens the pop-up with its confirm button focused, and the second presses
        // it.
        Press(Key.Enter);
        Assert.Equal("确认读档", TextOf("Save/Pop/Panel/Do/Label"));
        Press(Key.Enter);
        Step();
        Assert.Equal("MainScene", engine.ActiveScene);
        Assert.Equal(2, MapManager.Instance.curFloorNum);
        Assert.Equal(new GridCoord(1, 10), MapManager.Instance.Player!.grid);
        Assert.Null(UiQuery.Find(engine, "Save"));
    }

    [Fact]
    public void Keys_keep_the_focused_slot_in_view_and_the_wheel_scrolls()
    {
        var screen = Open(UISaveType.Save);
        var view = UiTree.CanvasRectOf(UiQuery.Find(engine, "Save/Bg/Well/List")!);
        // 30 steps down from save1 end on save31.
        for (int i = 0; i < 30; i++) Press(Key.Down);
        Assert.Equal(List + "save31", UiQuery.Focus(engine));
        var slot = UiTree.CanvasRectOf(UiQuery.Find(engine, List + "save31")!);
        Assert.True(slot.Y >= view.Y - 0.5f && slot.YMax <= view.YMax + 0.5f, $"{slot} outside {view}");
        // save31 is empty, so Enter saves without a pop-up and proves which row the key acts on.
        Press(Key.Enter);
        Assert.False(screen.PopOpen);
        Assert.True(SaveLoad.Instance.Exists("save31"));

        var scroll = Widget<ScrollRect>("Save/Bg/Well/List");
        float before = scroll.verticalNormalizedPosition;
        // The position is 0 at the bottom of the list, so a larger value means the wheel moved the
        // view up.
        UiTestDriver.Wheel(engine, view.Center, 3);
        Assert.True(scroll.verticalNormalizedPosition > before);
        // From save31, 69 presses reach save100; the 11 extra must leave the focus on that last
        // row.
        for (int i = 0; i < 80; i++) Press(Key.Down);
        Assert.Equal(List + "save100", UiQuery.Focus(engine));
        Assert.Equal(0, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void Over_the_title_the_keys_stay_on_the_slots_and_never_press_the_hidden_menu()
    {
        // This scene shows the slot list over the title; autosave as the first row marks it as
        // load mode.
        engine.LoadSceneNow("SaveSlots");
        Step(2);
        Assert.Equal(List + "autosave", UiQuery.Focus(engine));
        // The title's own button taking the focus back (its menu starting late) is undone at once.
        UiQuery.Find(engine, "StartMenu/Buttons/Play")!.GetComponent<Button>()!.Select();
        Step();
        Assert.Equal(List + "autosave", UiQuery.Focus(engine));
        // Had the title's Play button taken the key, the scene would change; the tip for an empty
        // autosave shows that the row got it.
        Press(Key.Enter);
        Step();
        Assert.Equal("SaveSlots", engine.ActiveScene);
        Assert.Contains("存档不存在", Tips);
        Press(Key.Escape);
        Step();
        Assert.Equal("StartScene", engine.ActiveScene);
    }
}
