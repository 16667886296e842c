/*
 * Drives the game's online clients in an engine stepped by hand and checks what the player would
 * see. A server test starts a TestServer, points the client at it with UseServer, calls the client
 * and steps frames until a callback, switch or screen shows that the answer has come. Results are
 * read from G, the log, the cache and analytics files, and the server's store. The video tests
 * script RewardVideoSdk through FailNextLoads and compare LoadCount with a value taken beforehand,
 * because the counter is shared between tests.
 */
using System.Text.Json;
using Ascent.Platform;
using Ascent.Platform.Ads;
using Ascent.Platform.Art;
using Ascent.Platform.UI;
using Ascent.Services;
using Xunit;

namespace Ascent.Server.Tests;

/// <summary>The game's online clients against the real account server on a loopback port.</summary>
public sealed class ClientAgainstServerTests : ClientTestBase
{
    /// <summary>
    /// Starts a server and points the client at it, which has to happen before the client sends
    /// anything. The caller owns the server and disposes it.
    /// </summary>
    private async Task<TestServer> Server(string database = "sqlite")
    {
        var s = await TestServer.StartAsync(database);
        UseServer(s.BaseAddress);
        return s;
    }

    /// <summary>
    /// A login reports twice: first the progress text, then the result, which is empty on success
    /// and the refusal's text otherwise. Index 1 of the returned list is therefore the outcome.
    /// </summary>
    private List<string> LoginAndWait(string platformOpenId, string name)
    {
        var messages = new List<string>();
        SelfSDK.Instance.Login("QQ", platformOpenId, "U-" + platformOpenId, name, "", "", messages.Add);
        Assert.True(StepUntil(() => messages.Count == 2));
        return messages;
    }

    // What the player reads when the server will not log them in: a login it cannot verify, a database another
    // writer holds. The game keeps no account from either.
    [Theory]
    [InlineData("unverified", "登录验证失败，请重新登录")]
    [InlineData("busy", "服务器繁忙，请稍后再试")]
    public async Task A_login_the_server_refuses_tells_the_player_why_and_keeps_no_account(string why, string message)
    {
        await using var s = await TestServer.StartAsync(configure: o =>
        {
            // In the busy case unverified logins are allowed, so the lock is the only thing in the
            // login's way. The short BusyWait brings the busy answer after about 200 ms.
            o.AllowUnverifiedLogins = why != "unverified";
            o.BusyWait = TimeSpan.FromMilliseconds(200);
        });
        UseServer(s.BaseAddress);
        // Opened only in the busy case. With pooling off, disposing it really closes the
        // connection and lets the lock go, and being declared after the server it is disposed
        // first.
        using var outside = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + s.SqlitePath + ";Pooling=False");
        if (why == "busy")
        {
            outside.Open();
            using var hold = outside.CreateCommand();
            // Takes the write lock at once, without writing a row, and keeps it while the
            // connection stays open.
            hold.CommandText = "BEGIN IMMEDIATE";
            hold.ExecuteNonQuery();
        }
        Assert.Equal(message, LoginAndWait("P1", "岚")[1]);
        Assert.Equal("", G.openid);
    }

    [SkippableTheory]
    [MemberData(nameof(TestServer.Databases), MemberType = typeof(TestServer))]
    public async Task AppInit_sets_the_switches_the_server_gives(string database)
    {
        await using var s = await Server(database);
        Assert.True(G.showAd);
        Assert.True(G.inReview);
        // Rounds are told apart by counting events: showAd is true both before and after the first
        // appInit, so its value alone would not show that an answer had come.
        int changed = 0;
        void OnChanged() => changed++;
        InitConfigs.SwitchesChanged += OnChanged;
        try
        {
            InitConfigs.Instance.DoInit();
            Assert.True(StepUntil(() => changed == 1));
            Assert.True(G.showAd);
            Assert.False(G.inReview);
            // This changes the server's store only; the client learns of it through the next
            // DoInit.
            await s.Store.SetDefaultSwitchAsync("showAd", false);
            InitConfigs.Instance.DoInit();
            Assert.True(StepUntil(() => changed == 2));
            Assert.False(G.showAd);
        }
        finally
        {
            // The event is static and outlives the test, so a handler left on it would go on
            // counting in later tests.
            InitConfigs.SwitchesChanged -= OnChanged;
        }
    }

    [SkippableTheory]
    [MemberData(nameof(TestServer.Databases), MemberType = typeof(TestServer))]
    public async Task A_login_keeps_the_account_and_a_gift_code_turns_advertisements_off_through_the_next_appInit(string database)
    {
        await using var s = await Server(database);
        // The limit of 10 leaves uses over, so the refusal of the second try below comes from this
        // account's earlier use and not from an exhausted code.
        await s.Store.AddCdKeyAsync("NOADS1", "showAd=false", 10, "广告已关闭");
        int loggedIn = 0;
        void OnLoggedIn() => loggedIn++;
        SelfSDK.LoggedIn += OnLoggedIn;
        try
        {
            Assert.Equal(new[] { "登录中..", "" }, LoginAndWait("P1", "岚阙"));
        }
        finally
        {
            SelfSDK.LoggedIn -= OnLoggedIn;
        }
        Assert.Equal(1, loggedIn);
        Assert.Matches("^[0-9a-f]{32}$", G.openid);
        Assert.Equal(("QQ", "P1", "U-P1", "岚阙"), (G.platform, G.platform_openid, G.platform_unionid, G.loginName));
        // The login asks for the account's switches again.
        Assert.True(StepUntil(() => !G.inReview));
        // Advertisements are still on after the login's own appInit, so the gift code is what
        // turns them off below.
        Assert.True(G.showAd);

        string? message = null;
        SelfSDK.Instance.UseCdKey("NOADS1", m => message = m);
        Assert.True(StepUntil(() => message != null));
        Assert.Equal("广告已关闭", message);
        // The message and the switch arrive separately. The test calls no DoInit here, so this
        // wait relies on the client asking for its switches again after the code is accepted.
        Assert.True(StepUntil(() => !G.showAd));

        message = null;
        SelfSDK.Instance.UseCdKey("NOADS1", m => message = m);
        Assert.True(StepUntil(() => message != null));
        Assert.Equal("你已经领取过这个礼包", message);
    }

    [Fact]
    public async Task A_refused_login_shows_the_servers_message_and_changes_nothing()
    {
        await using var s = await Server();
        // The empty platform_openid is what makes this login incomplete; the name alone is not
        // enough.
        Assert.Equal(new[] { "登录中..", "登录信息不完整，请重试" }, LoginAndWait("", "无名"));
        Assert.Equal(("", "", ""), (G.openid, G.platform, G.loginName));
    }

    [Fact]
    public async Task A_gift_code_without_a_login_is_refused_with_a_message()
    {
        await using var s = await Server();
        await s.Store.AddCdKeyAsync("GIFT01", "showAd=false", 10, "");
        string? message = null;
        SelfSDK.Instance.UseCdKey("GIFT01", m => message = m);
        Assert.True(StepUntil(() => message != null));
        Assert.Equal("请先登录再领取礼包", message);
        // The store is checked as well as the message, to show that the refused try was not
        // recorded as a use.
        Assert.Equal(0, (await s.Store.CountRowsAsync())["cdkey_uses"]);
    }

    /// <summary>
    /// The object starts inactive because the tests take its activation by GetBanner as the sign
    /// that the picture is in place. It needs a canvas in the engine, or First throws.
    /// </summary>
    private Image HiddenBannerImage()
    {
        var root = engine.FindAll<Canvas>().First().GameObject;
        var obj = engine.CreateObject("AdBanner", root);
        var image = obj.AddComponent<Image>();
        obj.SetActive(false);
        return image;
    }

    /// <summary>
    /// A missing file counts as no events; otherwise each line is one JSON object.
    /// </summary>
    private static string[] AnalyticsLines(Engine e)
    {
        var file = Path.Combine(e.App.DataDir, "analytics.jsonl");
        return File.Exists(file) ? File.ReadAllLines(file) : [];
    }

    [Fact]
    public async Task A_banner_is_downloaded_once_then_served_from_the_cache_and_its_tap_opens_the_link()
    {
        await using var s = await Server();
        // Four bytes a pixel make 24 bytes. The picture is not square, so a swap of width and
        // height would show in the size checks below.
        var png = PngWriter.Encode(3, 2, Enumerable.Repeat((byte)200, 3 * 2 * 4).ToArray());
        var id = await s.Store.AddBannerAsync(png, "png", "https://ascent.example.org/event");
        var pictureUrl = $"{s.BaseAddress}/banners/{id}.png";

        var first = HiddenBannerImage();
        SelfSDK.Instance.GetBanner(first, "startMenu");
        Assert.True(StepUntil(() => first.GameObject.ActiveSelf));
        Assert.Equal((3, 2), (first.sprite!.Texture.Width, first.sprite.Texture.Height));
        Assert.Equal(new System.Numerics.Vector2(3, 2), first.rectTransform.sizeDelta);
        // The cache file is named after the MD5 of the full picture address, so this string must
        // match the one the client downloads from, port included.
        var cacheFile = Path.Combine(engine.App.DataDir, "picCaches", Ascent.Core.Utils.MD5Encrypt(pictureUrl) + ".png");
        Assert.True(File.Exists(cacheFile));
        Assert.Contains(LogLines(), l => l == "Get Texture: " + pictureUrl);
        StepSeconds(2.1f);
        Assert.Equal(1f, first.alpha, 3);

        // Clears the first banner's download line, which would otherwise fail the check that the
        // second banner downloads nothing.
        log.Clear();
        var written = File.GetLastWriteTimeUtc(cacheFile);
        var second = HiddenBannerImage();
        SelfSDK.Instance.GetBanner(second, "setting");
        Assert.True(StepUntil(() => second.GameObject.ActiveSelf));
        Assert.DoesNotContain(LogLines(), l => l == "Get Texture: " + pictureUrl);
        Assert.Contains(LogLines(), l => l.StartsWith("Get Texture: file://", StringComparison.Ordinal));
        // An unchanged write time shows that the cached file was read and not written again.
        Assert.Equal(written, File.GetLastWriteTimeUtc(cacheFile));

        // HiddenBannerImage adds only an Image, so the button must have come with the banner.
        second.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(new[] { "https://ascent.example.org/event" }, engine.App.OpenedUrls);
        var events = AnalyticsLines(engine).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // One show for each GetBanner call, then the tap. The click at index 2 must carry the
        // second banner's place, "setting".
        Assert.Equal(new[] { "SelfAdBannerShow", "SelfAdBannerShow", "SelfAdBannerClick" }, events.Select(e => e.GetProperty("event").GetString()));
        Assert.Equal(id.ToString(), events[2].GetProperty("attributes").GetProperty("ad_id").GetString());
        Assert.Equal("setting", events[2].GetProperty("attributes").GetProperty("ad_from").GetString());
    }

    [Fact]
    public async Task Five_failed_loads_are_retried_and_the_sixth_load_shows_the_video()
    {
        await using var s = await Server();
        RewardVideoSdk.FailNextLoads = 5;
        int before = RewardVideoSdk.LoadCount;
        var answers = new List<bool>();
        DouyinSDKManager.Instance.ShowExpressRewarded(answers.Add, DouyinSDKManager.FlyerPlacement);
        Assert.True(StepUntil(() => engine.FindAll<SponsorScreen>().Count == 1));
        // One first load and five retries make six, and the sixth is the first that does not fail.
        Assert.Equal(6, RewardVideoSdk.LoadCount - before);
        var retries = LogLines().Where(l => l.StartsWith("播放失败", StringComparison.Ordinal)).ToArray();
        // The logged count starts at 0, so five failures read 0 to 4.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => $"播放失败{i}次，尝试再次播放"), retries);
        // Closing after 1.1 s counts as watched and answers true; the test of an early close steps
        // only about 0.6 s and gets false.
        StepSeconds(1.1f);
        engine.Input.SetKey(Key.Escape, true);
        Step();
        engine.Input.SetKey(Key.Escape, false);
        Step(2);
        Assert.Equal(new[] { true }, answers);
        Assert.Empty(engine.FindAll<SponsorScreen>());
    }

    [Fact]
    public async Task Six_failed_loads_give_up_without_calling_the_requester_and_say_so()
    {
        await using var s = await Server();
        // Six failures use up the first load and all five retries; with one fewer the video would
        // show.
        RewardVideoSdk.FailNextLoads = 6;
        var answers = new List<bool>();
        string? failed = null;
        void OnFailed(string id) => failed = id;
        DouyinSDKManager.RequestFailed += OnFailed;
        try
        {
            DouyinSDKManager.Instance.ShowExpressRewarded(answers.Add, DouyinSDKManager.GiftsPlacement);
            // A fixed stretch is stepped, not a wait for the failure event, so that an unwanted
            // answer or screen has time to appear.
            StepSeconds(1.5f);
        }
        finally
        {
            DouyinSDKManager.RequestFailed -= OnFailed;
        }
        Assert.Equal(DouyinSDKManager.GiftsPlacement, failed);
        Assert.Empty(answers);
        Assert.Equal(0, DouyinSDKManager.Instance.requestCount);
        Assert.Empty(engine.FindAll<SponsorScreen>());
    }

    /// <summary>
    /// Both requests are made before a frame is stepped, and only the second gets a screen. The
    /// first requester hears nothing at all, not even false.
    /// </summary>
    [Fact]
    public void A_video_closed_early_is_not_rewarded_and_the_newest_request_wins()
    {
        var first = new List<bool>();
        var second = new List<bool>();
        DouyinSDKManager.Instance.ShowExpressRewarded(first.Add, DouyinSDKManager.FlyerPlacement);
        DouyinSDKManager.Instance.ShowExpressRewarded(second.Add, DouyinSDKManager.DamagePlacement);
        StepSeconds(0.3f);
        var screens = engine.FindAll<SponsorScreen>();
        Assert.Single(screens);
        Assert.Equal(DouyinSDKManager.DamagePlacement, DouyinSDKManager.Instance.adID);
        StepSeconds(0.3f);
        screens[0].closeButton!.onClick.Invoke();
        Step();
        Assert.Empty(first);
        Assert.Equal(new[] { false }, second);
    }

    [Fact]
    public void A_failed_warm_up_loads_again_a_few_times_and_its_video_is_never_shown()
    {
        // The start menu warmed the bridge up in its first frame; begin again as at launch.
        DouyinSDKManager.Instance.isInit = false;
        DouyinSDKManager.Instance.isFirstCache = true;
        RewardVideoSdk.FailNextLoads = 2;
        int before = RewardVideoSdk.LoadCount;
        DouyinSDKManager.Instance.Init(null);
        StepSeconds(1f);
        // Two failed loads and the one that succeeds.
        Assert.Equal(3, RewardVideoSdk.LoadCount - before);
        Assert.Empty(engine.FindAll<SponsorScreen>());
        Assert.False(DouyinSDKManager.Instance.isFirstCache);

        // Enough failures that the retry limit, and not a successful load, ends the attempts.
        RewardVideoSdk.FailNextLoads = 100;
        DouyinSDKManager.Instance.isInit = false;
        // Retries made in the first half may still be counted, so the private counter goes back to
        // 0 to give this warm-up its full allowance.
        typeof(DouyinSDKManager).GetField("_warmUpRetries", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(DouyinSDKManager.Instance, 0);
        before = RewardVideoSdk.LoadCount;
        DouyinSDKManager.Instance.Init(null);
        StepSeconds(3f);
        // The first load is not a retry, hence the 1 on top of the limit.
        Assert.Equal(1 + DouyinSDKManager.MaxWarmUpRetries, RewardVideoSdk.LoadCount - before);
    }
}
