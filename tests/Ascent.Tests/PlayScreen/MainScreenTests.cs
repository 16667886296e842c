/*
 * Checks what the player sees on the play screen: floor label, gold, equipment, bag strip, tool
 * buttons and quick save. The base class loads the real MainScene, turns videos off and empties
 * the bag before each test, so a test gives the hero only what it needs. Tests change the game
 * through Own, PutHero, Click or the managers, step the engine, then read texts and object states
 * back by path. The stepping matters: redraws and videos arrive some frames after their cause, at
 * 60 frames a second. Tests that need videos set showAd themselves.
 */
using Ascent.Core;
using Ascent.Platform;
using Ascent.Platform.Ads;
using Ascent.Platform.UI;
using Ascent.Screens;
using Ascent.Services;
using Ascent.World;
using Xunit;

namespace Ascent.Tests.PlayScreen;

/// <summary>The play screen's redraws, equipment, bag strip, tool buttons and cheat trigger.</summary>
public class MainScreenTests : PlayScreenTestBase
{
    /// <summary>
    /// Floor 0 is a case of its own; any other number in these rows goes into the numbered pattern
    /// without padding.
    /// </summary>
    [Theory]
    [InlineData(0, "地下室")]
    [InlineData(1, "第1层")]
    [InlineData(12, "第12层")]
    public void The_floor_label_names_the_basement_and_numbers_the_rest(int floor, string label) =>
        Assert.Equal(label, UIMain.FloorLabel(floor));

    [Fact]
    public void The_floor_on_screen_is_labelled_and_a_flight_relabels_it()
    {
        Assert.Equal("第1层", TextOf("Main/StatusBand/Floor/Text"));
        // GridCoord.Invalid stands where a landing cell would go, since only the floor number
        // matters here.
        Map.FlyTo(2, GridCoord.Invalid);
        Step();
        Assert.Equal("第2层", TextOf("Main/StatusBand/Floor/Text"));
    }

    [Fact]
    public void A_burst_of_attribute_changes_is_redrawn_once_a_tenth_of_a_second_after_the_last()
    {
        // The count is taken after the base set-up has had its own redraws, so only differences
        // from it mean anything.
        int before = Main.AttributeRedraws;
        for (int i = 0; i < 5; i++)
        {
            Hero.AddGold(10);
            Step(); // five changes in about 0.07 s
        }
        // The loop already stepped one frame after the last AddGold, so this makes 5 frames; the
        // next two make 7, or 0.117 s, just past the tenth of a second. Were the wait counted from
        // the first change instead, the redraw would have come before this point.
        Step(4); // 0.083 s after the last change
        Assert.Equal(before, Main.AttributeRedraws);
        Assert.NotEqual("50", TextOf("Main/StatusBand/Stats/Gold/Value"));
        Step(2);
        Assert.Equal(before + 1, Main.AttributeRedraws);
        Assert.Equal("50", TextOf("Main/StatusBand/Stats/Gold/Value"));
        // Half a second of quiet shows that the five changes left no further redraw queued.
        StepSeconds(0.5f);
        Assert.Equal(before + 1, Main.AttributeRedraws);
    }

    [Fact]
    public void The_best_weapon_owned_is_shown_with_its_picture_and_none_shows_nothing()
    {
        // The picture object is found while hidden and kept: the redraw switches this same object
        // on and gives it a sprite.
        var icon = UiQuery.Find(engine, "Main/StatusBand/Equip/Weapon/Picture")!;
        Assert.Equal("无", TextOf("Main/StatusBand/Equip/Weapon/Name"));
        Assert.False(icon.ActiveSelf);

        // One gift fills both slots, so the weapon and the shield must each be picked from the
        // items that belong to them.
        Own((10042, 1), (10044, 1), (10047, 1));
        Assert.Equal("骑士剑", TextOf("Main/StatusBand/Equip/Weapon/Name"));
        Assert.True(icon.ActiveSelf);
        Assert.Same(engine.Assets!.GetSheet("Sprites/item3")![2], icon.GetComponent<Image>()!.sprite);
        Assert.Equal("铁盾", TextOf("Main/StatusBand/Equip/Shield/Name"));
        Assert.Equal("0", TextOf("Main/StatusBand/Keys/Yellow/Value"));
    }

    [Fact]
    public void Owned_items_move_to_the_front_in_authored_order_with_their_counts_and_the_rest_stay_grey()
    {
        var content = Main.bagItems!.content!.GameObject;
        // The order is noted while the bag is empty, before any owned item has been moved forward.
        var authored = content.Children.Select(c => c.Name).ToArray();
        // Given in the opposite order to the one expected below, so sorting by time of gain would
        // fail.
        Own((10012, 3), (10011, 1));
        var names = content.Children.Select(c => c.Name).ToArray();
        Assert.Equal(new[] { "10011_Button", "10012_Button" }, names.Take(2));
        // The items not owned must also keep their order among themselves, not just follow the
        // owned ones.
        Assert.Equal(authored.Where(n => n is not ("10011_Button" or "10012_Button")), names.Skip(2));
        Assert.Equal("3", content.Find("10012_Button/Num/Text")!.GetComponent<Text>()!.text);
        Assert.False(content.Find("10052_Button/Num")!.ActiveSelf);
        Assert.NotEqual(Color.White, content.Find("10052_Button")!.GetComponent<Image>()!.color);
        Assert.Equal(Color.White, content.Find("10011_Button")!.GetComponent<Image>()!.color);

        // Spent down to nothing, an item goes grey and back among the others.
        Bag.Decrease(10011, 1);
        // Own waits for the redraw by itself, but a direct Decrease does not; 0.15 s is 9 frames,
        // enough to pass the bag's delay.
        StepSeconds(0.15f);
        Assert.Equal("10012_Button", content.Children[0].Name);
        Assert.False(content.Find("10011_Button/Num")!.ActiveSelf);
    }

    [Fact]
    public void A_bag_button_without_an_id_only_logs_and_one_not_owned_says_so()
    {
        // Errors logged during the scene load are dropped, so the line found next comes from this
        // click.
        Log.ResetErrors();
        Main.OnBagItemClick(0);
        Assert.Contains(Log.ErrorLines, l => l.Contains("没有配置 item_id"));
        Click("Main/Bag/View/Content/10011_Button");
        Assert.Equal("还没有获得该道具", LastTip);
        Assert.Empty(engine.FindAll<UIHandbook>());
    }

    [Fact]
    public void The_flyer_costs_a_video_once_per_scene_load_while_the_switch_is_on()
    {
        GlobalData.Instance.showAd = true;
        // The switch was set straight on the data, so the buttons are redrawn by hand before their
        // labels are read.
        Main.RefreshButtons();
        Assert.Equal("飞 行 器       ", TextOf("Main/Tools/Left/Fly/Text"));
        Assert.True(UiQuery.Find(engine, "Main/Tools/Left/Fly/Image")!.ActiveSelf);

        Click("Main/Tools/Left/Fly");
        Assert.NotNull(AwaitVideo());
        Assert.Equal(DouyinSDKManager.FlyerPlacement, DouyinSDKManager.Instance.adID);
        Assert.Contains("clickFly", Events());
        Assert.False(Map.hasGetFlyTools);
        // The video covers the screen: the hero is held, and the Escape that skips it opens no menu under it.
        Assert.False(GameManager.Instance.playerCanMove);
        Press(Key.Escape); // granted even when the video was cut short
        Step();
        Assert.Empty(engine.FindAll<SponsorScreen>());
        Assert.Empty(engine.FindAll<Ascent.Frontend.UIMenu>());
        Assert.True(GameManager.Instance.playerCanMove);
        Assert.True(Map.hasGetFlyTools);
        // The grant goes straight on to try the flight, which stops at the rule about stairs
        // because the hero stands away from them.
        Assert.Equal("飞行器必须在楼梯旁使用", LastTip);
        Assert.Equal("飞 行 器", TextOf("Main/Tools/Left/Fly/Text"));
        Assert.False(UiQuery.Find(engine, "Main/Tools/Left/Fly/Image")!.ActiveSelf);

        Click("Main/Tools/Left/Fly");
        // Thirty frames are half a second, well over the 0.1 s load delay, so a second video would
        // have shown by now.
        Step(30);
        Assert.Empty(engine.FindAll<SponsorScreen>());
        Assert.Single(Events(), "clickFly");
    }

    [Fact]
    public void One_damage_video_buys_three_presses_and_without_the_switch_the_badges_are_free()
    {
        Main.RefreshButtons();
        Assert.Equal("开启显伤[∞]", TextOf("Main/Tools/Left/Damage/Text"));
        Click("Main/Tools/Left/Damage");
        Assert.True(Map.hasShowMonsterCost);

        // Even a free press counts down the uses (3, less this one), as a video would.
        Assert.Equal(2, GlobalData.Instance.remainMonsterCostAdTimes);
        // Cleared so that the last assertion speaks of the presses made with the switch on.
        Map.hasShowMonsterCost = false;
        GlobalData.Instance.remainMonsterCostAdTimes = 0;
        GlobalData.Instance.showAd = true;
        int videos = 0;
        Main.RefreshButtons();
        Assert.Equal("开启显伤       ", TextOf("Main/Tools/Left/Damage/Text"));
        var labels = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            Click("Main/Tools/Left/Damage");
            // A press already paid for brings no video, so AwaitVideo runs out its 30 frames and
            // returns null.
            if (AwaitVideo(frames: 30) is SponsorScreen video)
            {
                videos++;
                // Watched to the end, then closed.
                StepSeconds(RewardVideoSdk.VideoSeconds + 0.1f);
                // The 1.1 s stepped is 66 frames, past the one-second video, so it counts as
                // completed before Enter closes it.
                Assert.True(video.Completed);
                Press(Key.Enter);
                Assert.Empty(engine.FindAll<SponsorScreen>());
            }
            labels.Add(TextOf("Main/Tools/Left/Damage/Text"));
        }
        // With 0 uses left, press 1 plays a video, which sets 3 and spends one: [2]. Press 2
        // leaves 1, press 3 leaves 0 and the label loses its number, and press 4 needs a new video
        // and shows [2] again. Hence two videos for four presses.
        Assert.Equal(new[] { "开启显伤 [2]", "开启显伤 [1]", "开启显伤       ", "开启显伤 [2]" }, labels);
        Assert.Equal(2, videos);
        Assert.True(Map.hasShowMonsterCost);
    }

    [Fact]
    public void A_damage_video_skipped_at_once_says_beforehand_that_the_badges_come_all_the_same()
    {
        GlobalData.Instance.remainMonsterCostAdTimes = 0;
        GlobalData.Instance.showAd = true;
        Click("Main/Tools/Left/Damage");
        var video = AwaitVideo(frames: 30);
        Assert.NotNull(video);
        Assert.Equal(SponsorScreen.SkipKeepsRewardLabel, video!.closeLabel!.text);
        Assert.False(Map.hasShowMonsterCost);
        Press(Key.Escape);
        Assert.Empty(engine.FindAll<SponsorScreen>());
        // Skipped, not completed, and yet the reward is given: the grant does not depend on
        // Completed.
        Assert.False(video.Completed);
        Assert.True(Map.hasShowMonsterCost);
    }

    [Fact]
    public void The_quick_shop_needs_the_flyer_and_stairs_beside_the_hero_not_diagonally()
    {
        Click("Main/Tools/Left/Shop");
        Assert.Equal("获得飞行器后开启", LastTip);
        Own((10052, 1));
        // One column and one row away from the stairs, so only diagonal; (4, 10) below shares
        // their row and is accepted.
        PutHero(4, 9); // the stairs up are at (5, 10)
        Click("Main/Tools/Left/Shop");
        Assert.Equal("快捷商店必须在楼梯旁使用", LastTip);
        PutHero(4, 10);
        Click("Main/Tools/Left/Shop");
        Assert.NotNull(UIManager.Instance!.GameObject.Find("QuickShop"));
    }

    [Fact]
    public void The_gift_is_for_easy_games_only()
    {
        Click("Main/Tools/Left/Gift");
        Assert.Equal("简单模式才可获得精灵的眷顾", LastTip);
    }

    [Fact]
    public void The_tenth_press_of_the_floor_label_offers_the_cheat_and_its_yes_gives_everything()
    {
        for (int i = 0; i < 9; i++) Click("Main/StatusBand/Floor");
        Assert.Empty(Boxes);
        Click("Main/StatusBand/Floor");
        Assert.Single(Boxes);
        // Read after the box is up but before it is answered, so the gains below are due to the
        // yes alone.
        int gold = Hero.GOLD, atk = Hero.ATK;
        AnswerOk();
        Assert.True(GameManager.DEBUG);
        Assert.Equal(gold + 10000, Hero.GOLD);
        Assert.Equal(atk + 100, Hero.ATK);
        Assert.Equal(10, Bag.GetItem(10003));
        Assert.Equal(1, Bag.GetItem(10017));
        Assert.Equal("----- DEBUG -----", LastTip);
        // The press counter starts over once the cheat is given.
        Assert.Equal(0, Main.debugTimes);
    }

    [Fact]
    public void A_quick_save_writes_the_quick_slot_and_says_so()
    {
        var saves = Ascent.Persistence.SaveLoad.Instance;
        // The slot must be empty first, or the later check could pass on an older save.
        Assert.False(saves.Exists("fastsave"));
        Click("Main/Tools/Right/Save");
        Assert.True(saves.Exists("fastsave"));
        Assert.Equal("快速存档成功", LastTip);
    }
}
