using Ascent.Hosting;
using Ascent.Platform.Http;
using Ascent.Services;
using Ascent.Tests.Frontend;
using Xunit;

namespace Ascent.Tests.Recording;

/// <summary>
/// The server's answers reach the game at a frame the network chose. A recording keeps each one at its frame, and
/// a replay hands it over at that frame without asking the server, whatever the server would say now.
/// </summary>
public class ServerAnswerTests : FrontendTestBase
{
    private const string NotInReview = "{\"code\":0,\"configs\":{\"inReview\":false}}";

    [Fact]
    public void A_recording_keeps_each_answer_at_the_frame_it_reached_the_game()
    {
        var heard = new List<(long Frame, int Request, string Text)>();
        var answers = OutsideAnswers.Attach(engine, replaying: false);
        answers.Recorded = (n, text, _) => heard.Add((engine.Time.FrameCount, n, text));
        server.Answer(ServerApi.AppInit, NotInReview);
        Open("StartScene");
        AwaitSwitches();
        // The switches were asked first; the start menu asks for its banners too, and either may come back first.
        var (frame, _, text) = heard.Single(h => h.Request == 1);
        Assert.Equal(NotInReview, text);
        Assert.Equal(engine.Time.FrameCount, frame);
        Assert.False(GlobalData.Instance.inReview);
    }

    [Fact]
    public void A_replay_takes_the_recorded_answer_on_its_frame_and_asks_the_server_nothing()
    {
        var answers = OutsideAnswers.Attach(engine, replaying: true);
        // What the server would say now is not what it said then.
        server.Answer(ServerApi.AppInit, "{\"code\":0,\"configs\":{\"inReview\":true}}");
        GlobalData.Instance.inReview = true;
        Open("StartScene");
        Step(30);
        Assert.Equal(1, InitConfigs.Instance.InFlight);
        var script = InputScript.Parse($"40 answer 1 {InputScript.EscapeTyped(NotInReview)}\n", "play.txt");
        while (engine.Time.FrameCount < 40)
        {
            script.Apply(engine.Time.FrameCount + 1, engine.Input, engine.MainCamera, answers);
            Step();
            Assert.Equal(engine.Time.FrameCount < 40 ? 1 : 0, InitConfigs.Instance.InFlight);
        }
        Assert.False(GlobalData.Instance.inReview);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void A_sign_in_answer_is_recorded_with_its_shape_and_none_of_its_words()
    {
        var text = new StringWriter();
        var header = new RecordingHeader("1", ContentHash.Prefix + "0", RecordingHeader.GameRate, "StartScene", "none", RecordingHeader.NewGame, null);
        var recorder = new PlayRecorder(text, header, () => false);
        recorder.Answer(12, 3, "{\"code\":0,\"openid\":\"u-7f3a9c\",\"msg\":\"欢迎 阿岚\"}", isPrivate: true);
        recorder.Answer(13, 4, "{\"code\":0,\"configs\":{\"showAd\":false}}", isPrivate: false);
        var lines = text.ToString().Split('\n').Where(l => l.Contains(" answer ")).ToList();
        Assert.Equal("12 answer 3 {\"code\":0,\"openid\":\"*\",\"msg\":\"*\"}", lines[0]);
        Assert.Equal("13 answer 4 {\"code\":0,\"configs\":{\"showAd\":false}}", lines[1]);
        var replayed = InputScript.Parse(text.ToString(), "play.txt").Events.Where(e => e.Kind == InputScript.Kind.Answer).Select(e => e.Text).ToList();
        Assert.Equal(["{\"code\":0,\"openid\":\"*\",\"msg\":\"*\"}", "{\"code\":0,\"configs\":{\"showAd\":false}}"], replayed);
    }
}
