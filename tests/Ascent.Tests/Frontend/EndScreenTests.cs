/*
 * Plays the end screens and the gift screen on the real main scene, using keys, taps and stepped
 * frames. A gift takes one of two paths: with videos switched off it is granted on the press, and
 * with them on the press asks for a sponsor video, whose end calls GiftCallback, which grants it.
 * Both paths share the record of gifts already taken, so a repeated claim meets the same refusal.
 * The sound backend, the loopback server and the shortened videos come from the base class, and
 * tests that depend on a load or an answer step until it arrives.
 */
using Ascent.Frontend;
using Ascent.Platform;
using Ascent.Platform.Ads;
using Ascent.Platform.Story;
using Ascent.Rules;
using Ascent.Script;
using Ascent.Services;
using Ascent.World;
using Xunit;

namespace Ascent.Tests.Frontend;

public class EndScreenTests : FrontendTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each one starts from a freshly opened scene.
    /// </summary>
    public EndScreenTests() => Open("MainScene");

    private bool PadShown => UiRoot.Find("Controller")!.ActiveSelf;

    [Fact]
    public void Victory_plays_the_ending_hides_the_pad_and_returns_by_its_button()
    {
        // The floor music has come in fully (global music volume one half).
        StepWithSound(70);
        // The track is kept in a variable because CurrentMusic names the ending as soon as the
        // game is won, while the fading floor track still has to be measured.
        var floor = audio.CurrentMusic!;
        Assert.Equal(0.5f, audio.MusicLevel(floor), 3);
        GameManager.Instance.GameWin();
        Step();
        Assert.Equal("endBgMusic", audio.CurrentMusic?.Name);
        // A one-second cross-fade: half-way both tracks sound, after it only the ending.
        StepWithSound(30);
        // Thirty of the fade's sixty frames leave each track at about half of the 0.5 volume,
        // which is 0.25.
        Assert.InRange(audio.MusicLevel(floor), 0.2f, 0.3f);
        Assert.InRange(audio.MusicLevel(audio.CurrentMusic!), 0.2f, 0.3f);
        // 30 + 35 = 65 frames, just past the one-second fade, so the floor track has been removed
        // and not merely silenced.
        StepWithSound(35);
        Assert.Single(audio.Music);
        Assert.False(PadShown);
        Press(Key.Enter);
        Step();
        Assert.Equal("StartScene", engine.ActiveScene);
    }

    [Fact]
    public void Defeat_hides_the_pad_keeps_the_hero_held_and_returns_by_a_tap()
    {
        GameManager.Instance.GameOver();
        Step();
        Assert.False(PadShown);
        Assert.False(GameManager.Instance.playerCanMove);
        // Escape opens no menu over the end screen.
        Press(Key.Escape);
        Assert.Null(UiRoot.GetComponentInChildren<UIMenu>());
        Click(UiRoot.GetComponentInChildren<UIGameOver>()!.GameObject.Name + "/Panel/Back");
        Step();
        Assert.Equal("StartScene", engine.ActiveScene);
    }
}

public class GiftTests : FrontendTestBase
{
    private Flowchart Story => DialogManager.Instance.flowchart!;

    public GiftTests() => Open("MainScene");

    /// <summary>
    /// Puts the gift prefab straight under the UI root and steps one frame so that it is set up
    /// before a test reads it. The instance is returned because the paths below are built from its
    /// name.
    /// </summary>
    private UIGift OpenGifts()
    {
        var gift = engine.Instantiate("Prefabs/UI/Gift", UiRoot)!.GetComponent<UIGift>()!;
        Step();
        return gift;
    }

    /// <summary>
    /// The index counts from 0: gift 0 is the 2000 HP, gift 1 the three yellow keys (item 10001),
    /// gift 2 the two blue keys (item 10002).
    /// </summary>
    private string GiftPath(UIGift gift, int i) => gift.GameObject.Name + "/Panel/Gift" + i;

    [Fact]
    public void Without_videos_a_gift_is_given_at_once_once_per_game_and_shown_as_taken()
    {
        // The server has turned the videos off.
        GlobalData.Instance.showAd = false;
        var gift = OpenGifts();
        Assert.False(GameManager.Instance.playerCanMove);
        Assert.False(UiRoot.Find("Controller")!.ActiveSelf);
        Assert.All(Enumerable.Range(0, 4), i => Assert.False(UiRoot.Find(GiftPath(gift, i) + "/Image")!.ActiveSelf));
        int hp = PlayerManager.Instance.HP;

        // No arrow key comes first: the screen opens with its focus on gift 0, so Enter claims
        // that one.
        Press(Key.Enter);
        Assert.Equal(hp + 2000, PlayerManager.Instance.HP);
        Assert.Equal("生命 +2000", Tips[0]);
        // The story variable holds the index of the taken gift. It outlives the screen, which is
        // how a reopened one knows what is gone.
        Assert.Equal("0", Story.GetStringVariable("Gifts"));
        Assert.DoesNotContain(Events(), e => e.StartsWith("ClickGift", StringComparison.Ordinal));
        Press(Key.Enter);
        Assert.Equal("只能领取一次", Tips[0]);
        Assert.Equal(hp + 2000, PlayerManager.Instance.HP);

        Click(gift.GameObject.Name + "/Panel/Close");
        Step();
        Assert.True(GameManager.Instance.playerCanMove);
        Assert.True(UiRoot.Find("Controller")!.ActiveSelf);

        // Reopened later in the same game: the taken gift says so exactly once.
        gift = OpenGifts();
        Assert.Equal("生命 +2000 (已领取)", Label(GiftPath(gift, 0) + "/Text"));
        // Refreshing a label that already carries the suffix must not append it again.
        gift.RefreshButtonStatus();
        Assert.Equal("生命 +2000 (已领取)", Label(GiftPath(gift, 0) + "/Text"));
    }

    /// <summary>
    /// Loading takes a short delay, so this steps until exactly one video is up and fails the test
    /// if none comes before StepUntil gives up.
    /// </summary>
    private SponsorScreen AwaitVideo()
    {
        Assert.True(StepUntil(() => engine.FindAll<SponsorScreen>().Count == 1), "no sponsor video came up");
        return engine.FindAll<SponsorScreen>()[0];
    }

    [Fact]
    public void With_videos_a_gift_waits_for_its_video_and_a_late_second_claim_is_refused()
    {
        var gift = OpenGifts();
        Assert.True(UiRoot.Find(GiftPath(gift, 2) + "/Image")!.ActiveSelf);
        Click(GiftPath(gift, 2));
        // The press records the event but hands out nothing: the grant waits for the callback.
        Assert.Equal(0, BagManager.Instance.GetItem(10002));
        Assert.Equal(new[] { "ClickGift2" }, Events());

        // Skipped at once with Escape: no reward for the video, the gift all the same; the gift screen stays.
        AwaitVideo();
        Assert.Equal(DouyinSDKManager.GiftsPlacement, DouyinSDKManager.Instance.adID);
        Press(Key.Escape);
        Assert.Empty(engine.FindAll<SponsorScreen>());
        // Escape went to the video on top, so the gift screen beneath it is still alive.
        Assert.True(gift.Exists);
        Assert.Contains("GiftCallback , isRewarded: False", logged);
        Assert.Equal(2, BagManager.Instance.GetItem(10002));
        Assert.Equal("蓝钥匙 +2", Tips[0]);
        Assert.Equal("蓝钥匙 +2 (已领取)", Label(GiftPath(gift, 2) + "/Text"));
        Assert.False(UiRoot.Find(GiftPath(gift, 2) + "/Image")!.ActiveSelf);

        // A second video for the same gift, watched to the end and closed later, grants nothing more.
        DouyinSDKManager.Instance.ShowExpressRewarded(gift.GiftCallback, DouyinSDKManager.GiftsPlacement);
        var video = AwaitVideo();
        // Videos last 1 s in these tests, so this is 62 frames, two more than the video needs to
        // complete.
        Step((int)(RewardVideoSdk.VideoSeconds * 60) + 2);
        Assert.True(video.Completed);
        Press(Key.Enter);
        // The callback does report a full viewing this time, but the record of taken gifts
        // decides, so the count stays at 2.
        Assert.Contains("GiftCallback , isRewarded: True", logged);
        Assert.Equal(2, BagManager.Instance.GetItem(10002));
        Assert.Equal("只能领取一次", Tips[0]);
    }

    [Fact]
    public void A_video_that_never_loads_grants_nothing_and_tells_the_player()
    {
        var gift = OpenGifts();
        // The first load and all five retries fail.
        RewardVideoSdk.FailNextLoads = 6;
        Click(GiftPath(gift, 1));
        // The retries are spread over time, so the wait is for the tip and not for a fixed number
        // of frames.
        Assert.True(StepUntil(() => Tips.Count > 0), "no tip after the last retry");
        Assert.Equal(UIGift.VideoFailedTip, Tips[0]);
        Assert.Empty(engine.FindAll<SponsorScreen>());
        Assert.Equal(0, BagManager.Instance.GetItem(10001));
        // The label has no taken suffix: a failed video must leave the gift open to another try.
        Assert.Equal("黄钥匙 +3", Label(GiftPath(gift, 1) + "/Text"));

        // Trying again works once the videos load.
        Click(GiftPath(gift, 1));
        AwaitVideo();
        Press(Key.Escape);
        Assert.Equal(3, BagManager.Instance.GetItem(10001));
    }

    [Fact]
    public void The_video_marks_follow_the_servers_switch_while_the_screen_is_open()
    {
        var gift = OpenGifts();
        Assert.True(UiRoot.Find(GiftPath(gift, 0) + "/Image")!.ActiveSelf);
        // The answer has to be in place before DoInit sends the request that it serves.
        server.Answer("/api/appInit", "{\"code\":0,\"configs\":{\"showAd\":false}}");
        InitConfigs.Instance.DoInit();
        AwaitSwitches();
        Assert.False(GlobalData.Instance.showAd);
        // The open screen takes its marks off by itself; the test neither reopens it nor refreshes
        // it.
        Assert.All(Enumerable.Range(0, 4), i => Assert.False(UiRoot.Find(GiftPath(gift, i) + "/Image")!.ActiveSelf));
        // And the gift is now given without a video.
        Click(GiftPath(gift, 0));
        Assert.Equal("生命 +2000", Tips[0]);
        Assert.Empty(engine.FindAll<SponsorScreen>());
    }
}
