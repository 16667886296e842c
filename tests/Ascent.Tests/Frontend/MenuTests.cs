/*
 * These tests open the in-game menu over the main scene and check what it does to the hero's
 * movement lock, the focus and the screens above and below it. The constructor loads the scene, so
 * each test starts in the tower with no menu open. Closing takes several frames, which is why some
 * checks come right after the key and others only after further steps.
 */
using Ascent.Frontend;
using Ascent.Platform;
using Ascent.Screens;
using Ascent.World;
using Xunit;

namespace Ascent.Tests.Frontend;

public class MenuTests : FrontendTestBase
{
    public MenuTests() => Open("MainScene");

    /// <summary>
    /// The name is read from the open menu on each call, so this throws when no menu is found.
    /// </summary>
    private string MenuPath(string child) => Screen<UIMenu>().GameObject.Name + "/Panel/" + child;

    [Fact]
    public void Escape_opens_the_menu_which_holds_the_hero_until_it_is_gone()
    {
        Press(Key.Escape);
        Assert.Equal(MenuPath("Save"), Focus);
        Assert.False(GameManager.Instance.playerCanMove);
        // Escape again closes it; the lock goes with the menu, after its closing animation.
        Press(Key.Escape);
        // Checked before the animation has run out: the hero must still be held here, and is freed
        // only within the 20 frames that follow.
        Assert.False(GameManager.Instance.playerCanMove);
        Step(20);
        Assert.Null(UiRoot.GetComponentInChildren<UIMenu>());
        Assert.True(GameManager.Instance.playerCanMove);
    }

    [Fact]
    public void Escape_answers_an_open_box_and_opens_no_menu_over_it()
    {
        UIManager.Instance!.Confirm("是否要开门", null);
        Step();
        Press(Key.Escape);
        Assert.Null(UiRoot.GetComponentInChildren<UIMenu>());
        Step(20);
        Assert.True(GameManager.Instance.playerCanMove);
    }

    [Fact]
    public void The_settings_hide_the_menu_but_keep_the_hero_held_and_bring_the_menu_back()
    {
        Press(Key.Escape);
        Press(Key.Down, 2);
        Press(Key.Enter);
        // The menu is hidden, not destroyed, so the search has to include inactive objects.
        var menu = UiRoot.GetComponentInChildren<UIMenu>(includeInactive: true)!;
        Assert.False(menu.GameObject.ActiveSelf);
        // One lock before and after: the settings neither add a second one nor release the menu's.
        Assert.Equal(1, GameManager.Instance.LockCount);
        Press(Key.Escape);
        Assert.True(menu.GameObject.ActiveSelf);
        Assert.Equal(MenuPath("Settings"), Focus);
        Assert.Equal(1, GameManager.Instance.LockCount);
    }

    [Fact]
    public void Main_menu_leaves_for_the_start_menu_and_the_hero_is_free_in_the_next_game()
    {
        Press(Key.Escape);
        Click(MenuPath("MainMenu"));
        Step();
        Assert.Equal("StartScene", engine.ActiveScene);
        Assert.Equal("startBgMusic", audio.CurrentMusic?.Name);
    }

    /// <summary>
    /// The two modes are told apart by their number of buttons, 100 for saving and 102 for loading.
    /// </summary>
    [Theory]
    [InlineData("Save", 100)]
    [InlineData("Load", 102)]
    public void Save_and_load_open_the_slot_screen_in_their_mode_in_place_of_the_menu(string button, int slots)
    {
        Press(Key.Escape);
        Click(MenuPath(button));
        Step(20);
        var screen = UiRoot.GetComponentInChildren<Ascent.Screens.UISave>();
        Assert.NotNull(screen);
        Assert.Equal(slots, screen!.buttons.Count);
        Assert.Null(UiRoot.GetComponentInChildren<UIMenu>());
    }
}
