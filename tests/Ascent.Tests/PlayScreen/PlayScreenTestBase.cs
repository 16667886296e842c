using Ascent.Core;
using Ascent.Platform;
using Ascent.Platform.Ads;
using Ascent.Platform.UI;
using Ascent.Rules;
using Ascent.Screens;
using Ascent.Services;
using Ascent.World;
using Xunit;

namespace Ascent.Tests.PlayScreen;

/// <summary>The real play scene (the game's own content), driven through the play screen's buttons and keys.</summary>
public abstract class PlayScreenTestBase : EngineTestBase
{
    protected PlayScreenTestBase() : base(TestPaths.ContentDir)
    {
        // The desktop's sponsor video, made quick.
        RewardVideoSdk.LoadDelay = 0.1f;
        RewardVideoSdk.VideoSeconds = 1f;
        RewardVideoSdk.FailNextLoads = 0;
        GameBoot.Configure(engine);
        engine.LoadSceneNow("MainScene");
        Step();
        // Videos are off unless a test turns them on (the server's switch); the counters start at 0 each run.
        GlobalData.Instance.showAd = false;
        // These tests give the hero exactly what they need: the heirlooms a new game starts with go first.
        BagManager.Instance.items.Clear();
        Ascent.Core.EventManager.Instance.TriggerEvent("OnBagChanged");
        StepSeconds(0.2f);
    }

    public override void Dispose()
    {
        RewardVideoSdk.LoadDelay = 0.8f;
        RewardVideoSdk.VideoSeconds = 5f;
        base.Dispose();
    }

    protected UIMain Main => engine.FindAll<UIMain>().Single();
    protected BagManager Bag => BagManager.Instance;
    protected PlayerManager Hero => PlayerManager.Instance;
    protected MapManager Map => MapManager.Instance;

    protected void StepSeconds(float seconds) => Step((int)Math.Round(seconds * 60));

    protected void Click(string path) => UiTestDriver.Click(engine, path);

    protected void Press(Key key)
    {
        UiTestDriver.PressKey(engine, key);
        Step();
    }

    /// <summary>Gives items and lets the bag's redraw run.</summary>
    protected void Own(params (int id, int count)[] items)
    {
        foreach (var (id, count) in items) Bag.Increase(id, count);
        StepSeconds(0.15f);
    }

    protected void PutHero(int x, int y)
    {
        Map.Player!.SetPosition(Utils.GridToXY(new GridCoord(x, y)));
        Step();
    }

    protected GridCoord HeroCell => Utils.XYtoGrid(Map.Player!.GameObject.Position);

    protected string? LastTip => UIManager.Instance!.tipsList.FirstOrDefault()?.tipsText?.text;

    protected List<UIConfirmBox> Boxes => UIManager.Instance!.GameObject.GetComponentsInChildren<UIConfirmBox>().Where(b => !b.IsClosing).ToList();

    /// <summary>Answers the newest box with OK, as the player's Return.</summary>
    protected void AnswerOk()
    {
        Assert.NotEmpty(Boxes);
        Press(Key.Enter);
        StepSeconds(0.4f);
    }

    /// <summary>Steps until the sponsor video is up; null when none came within a few seconds of play.</summary>
    protected SponsorScreen? AwaitVideo(int frames = 300)
    {
        for (int i = 0; i < frames; i++)
        {
            var screens = engine.FindAll<SponsorScreen>();
            if (screens.Count > 0) return screens[0];
            Step();
        }
        return null;
    }

    /// <summary>The analytics events recorded so far, in order.</summary>
    protected List<string> Events()
    {
        var file = Path.Combine(engine.App.DataDir, Platform.Analytics.AnalyticsSdk.FileName);
        if (!File.Exists(file)) return new List<string>();
        return File.ReadAllLines(file).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()!).ToList();
    }

    protected string TextOf(string path) => UiQuery.Find(engine, path)!.GetComponent<Text>()!.text;
}
