/*
 * Exercises helper code directly: joining query strings, scaling a picture into a slot, judging
 * addresses, and what analytics, the rating prompt and HTTP callbacks leave behind. The first
 * group are plain calls checked against tables of inputs and expected results. The others use the
 * engine and captured log lines that come with the base class, so they read the analytics file,
 * count log lines or step frames until queued work has had its turn.
 */
using System.Text.Json;
using Ascent.Platform.Http;
using Ascent.Services;
using Xunit;

namespace Ascent.Server.Tests;

/// <summary>The small pieces under the clients: query building, address rules, analytics start-up, the rating prompt.</summary>
public sealed class ServicesTests : ClientTestBase
{
    [Theory]
    [InlineData("a", "a?x=1&y=b")]
    [InlineData("a?k=v", "a?k=v&x=1&y=b")]
    public void Get_parameters_follow_the_address_in_order(string url, string expected) =>
        Assert.Equal(expected, HttpHelper.CreateGetData(url, new List<KeyValuePair<string, object>> { new("x", 1), new("y", "b") }));

    /// <summary>
    /// The expected sizes follow one scale for both sides, the smaller of slotW / w and slotH / h,
    /// capped at 1. For a 400x400 picture in an 860x160 slot that is min(2.15, 0.4) = 0.4, giving
    /// 160x160; for 960x160 it is 860 / 960, giving 860 by about 143.3.
    /// </summary>
    [Theory]
    // A picture that fits keeps its size in pixels; a larger one is scaled down whole to the slot.
    [InlineData(860, 160, 300, 80, 300, 80)]
    [InlineData(960, 160, 960, 160, 960, 160)]
    [InlineData(860, 160, 960, 160, 860, 860f * 160 / 960)]
    [InlineData(860, 160, 400, 400, 160, 160)]
    // A slot without a size of its own takes the picture as it is.
    [InlineData(0, 0, 1200, 300, 1200, 300)]
    public void A_banner_fits_in_its_slot(float slotW, float slotH, int w, int h, float expW, float expH)
    {
        var size = SelfSDK.FitInSlot(new System.Numerics.Vector2(slotW, slotH), w, h);
        // The third argument compares to three decimals, because a scaled side such as 860 * 160 /
        // 960 has no exact float value.
        Assert.Equal(expW, size.X, 3);
        Assert.Equal(expH, size.Y, 3);
    }

    [Fact]
    public void An_empty_map_still_gets_its_separator() => Assert.Equal("a?", HttpHelper.CreateGetData("a", []));

    [Theory]
    [InlineData("https://accounts.example.org/", true)]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://[::1]:5080", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData("http://10.0.0.2", false)]
    [InlineData("http://accounts.example.org", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("", false)]
    public void Only_https_or_this_machine_is_spoken_to(string address, bool allowed) =>
        Assert.Equal(allowed, WebAddress.Problem(address) == null);

    [Fact]
    public void Analytics_starts_with_the_interface_root_and_writes_one_json_line_per_event()
    {
        // The start scene's interface root has started it already.
        Assert.True(GameAnalytics.Sdk.Started);
        // The order matters: the checks below read the first line as easyMode and the second as
        // the banner event.
        GameAnalytics.OnEvent("easyMode");
        GameAnalytics.OnEvent("SelfAdBannerShow", new Dictionary<string, string> { ["ad_id"] = "7", ["ad_from"] = "startMenu" });
        // Each line is parsed on its own, so a record spread over two lines would throw here. The
        // whole list of events is then compared, so an extra one, written at start-up for
        // instance, would fail the test as well.
        var lines = File.ReadAllLines(Path.Combine(engine.App.DataDir, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(new[] { "easyMode", "SelfAdBannerShow" }, lines.Select(l => l.GetProperty("event").GetString()));
        Assert.Equal("Android", lines[0].GetProperty("channel").GetString());
        Assert.Equal("startMenu", lines[1].GetProperty("attributes").GetProperty("ad_from").GetString());
        // Its own logging is off.
        Assert.DoesNotContain(LogLines(), l => l.StartsWith("analytics:", StringComparison.Ordinal));
    }

    [Fact]
    public void Analytics_with_a_bad_key_does_not_start_and_drops_events_with_one_warning()
    {
        // A separate instance keeps the refused start away from the shared GameAnalytics.Sdk. Two
        // events are sent so that a warning repeated for each dropped event would be noticed.
        var sdk = new Ascent.Platform.Analytics.AnalyticsSdk(engine.App.DataDir);
        Assert.False(sdk.Start("not-a-key", "Android"));
        sdk.OnEvent("clickFly");
        sdk.OnEvent("clickFly");
        Assert.False(File.Exists(sdk.FilePath));
        Assert.Single(LogLines(), l => l.Contains("analytics is not started", StringComparison.Ordinal));
    }

    [Fact]
    public void The_rating_prompt_is_one_object_and_only_logs()
    {
        // The second call must find the object made by the first, yet still write its own log
        // line.
        ReviewSDK.GotoOpenReview();
        ReviewSDK.GotoOpenReview();
        Assert.Single(engine.Roots, r => r.Name == ReviewSDK.ObjectName && !r.IsDestroyed);
        Assert.Equal(2, LogLines().Count(l => l.StartsWith("rating prompt:", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_answer_for_a_destroyed_component_is_dropped()
    {
        var obj = engine.CreateObject("Asker");
        var asker = obj.AddComponent<Ascent.Platform.UI.Image>();
        // This server never replies, so the 200 ms timeout is what ends the request, and by then
        // the asking object has been destroyed.
        using var silent = new SilentServer();
        HttpHelper.Timeout = TimeSpan.FromMilliseconds(200);
        bool called = false;
        HttpHelper.Request(asker, silent.BaseAddress + "/x", HttpHelper.MethodType.POST, null, _ => called = true, HttpHelper.DownloadHanlderType.kHttpTEXT);
        engine.Destroy(obj);
        Step();
        // Wait until the outcome is queued for the main thread. Without this the callback would be
        // uncalled merely because nothing had arrived yet, and the test would prove nothing. The
        // steps after it give the queue its chance to run the callback.
        StepUntil(() => MainThreadQueue.Of(engine).Pending > 0, 3);
        Step(3);
        Assert.False(called);
    }
}
