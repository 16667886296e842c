using Ascent.Core;
using Ascent.Platform;
using Ascent.Platform.Ads;
using Ascent.Platform.Audio;
using Ascent.Platform.Login;
using Ascent.Platform.UI;
using Ascent.Screens;
using Ascent.Services;
using Xunit;

namespace Ascent.Tests.Frontend;

/// <summary>
/// The real content with a recording sound backend, driven by keys and taps, talking to a loopback account
/// server of its own; the desktop sponsor video is made quick, and the log's lines are kept to check start-up lines.
/// </summary>
public abstract class FrontendTestBase : EngineTestBase
{
    protected readonly SilentAudioBackend audio = new();
    protected readonly List<string> logged = new();

    protected readonly LoopbackAccountServer server = new();

    private static readonly string ServerSetting = BuildSettings.EnvironmentName(nameof(BuildSettings.serverBaseAddress));

    /// <summary>The links a build may set (the bundled settings leave them unset); these tests run a build that has them.</summary>
    protected static readonly (string Setting, string Address)[] Links =
    {
        (BuildSettings.EnvironmentName(nameof(BuildSettings.privacyPolicyAddress)), "https://ascent.example.org/privacy"),
        (BuildSettings.EnvironmentName(nameof(BuildSettings.recommendedGame1Address)), "https://ascent.example.org/games/lantern"),
        (BuildSettings.EnvironmentName(nameof(BuildSettings.recommendedGame2Address)), "https://ascent.example.org/games/harbour"),
    };

    protected FrontendTestBase() : base(TestPaths.ContentDir)
    {
        Environment.SetEnvironmentVariable(ServerSetting, server.BaseAddress);
        foreach (var (setting, address) in Links) Environment.SetEnvironmentVariable(setting, address);
        ResetServices();
        Log.Written += Hear;
        engine.Audio = audio;
        GameBoot.Configure(engine);
        GameBoot.SoundsLoading(engine).Wait();
    }

    private void Hear(LogLevel level, string message)
    {
        lock (logged) logged.Add(message);
    }

    private static void ResetServices()
    {
        RewardVideoSdk.LoadDelay = 0.1f;
        RewardVideoSdk.VideoSeconds = 1f;
        RewardVideoSdk.FailNextLoads = 0;
        SocialLoginSdk.FailNextSignIns = 0;
    }

    public override void Dispose()
    {
        Log.Written -= Hear;
        base.Dispose();
        server.Dispose();
        Environment.SetEnvironmentVariable(ServerSetting, null);
        foreach (var (setting, _) in Links) Environment.SetEnvironmentVariable(setting, null);
        ResetServices();
        RewardVideoSdk.LoadDelay = 0.8f;
        RewardVideoSdk.VideoSeconds = 5f;
    }

    /// <summary>Steps frames until the condition holds (answers come over a real socket); false after a few seconds.</summary>
    protected bool StepUntil(Func<bool> condition, double seconds = 10)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Steps until every remote-switches request has its answer.</summary>
    protected void AwaitSwitches() => Assert.True(StepUntil(() => InitConfigs.Instance.InFlight == 0), "appInit was not answered");

    /// <summary>The analytics events recorded so far, in order.</summary>
    protected List<string> Events()
    {
        var file = DataFile(Platform.Analytics.AnalyticsSdk.FileName);
        if (!File.Exists(file)) return new List<string>();
        return File.ReadAllLines(file).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()!).ToList();
    }

    /// <summary>Frames with the sound backend moving on with them, as the game session drives it.</summary>
    protected void StepWithSound(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Step();
            audio.Update(EngineTime.FixedStep);
        }
    }

    protected string DataFile(string name) => Path.Combine(engine.App.DataDir, name);

    /// <summary>A game in progress, as the save store leaves the current-game file.</summary>
    protected void GameInProgress()
    {
        var store = new Ascent.Platform.Saves.SaveFileStore(engine.App.DataDir);
        Xunit.Assert.True(store.Write(Ascent.Persistence.SaveLoad.SaveKey, new Ascent.Persistence.SaveStruct { PlayerFloorNum = 1 }));
    }

    /// <summary>The current-game file and the settings file of the save store, relative to the data directory.</summary>
    protected const string CurrentGameFile = "CurrentGame";
    protected const string SettingsFile = Ascent.Persistence.SaveLoad.SettingFile;

    protected void Open(string scene)
    {
        engine.LoadSceneNow(scene);
        Step(2);
    }

    /// <summary>A key pressed in one frame and let go in the next, as a player does.</summary>
    protected void Press(Key key, int times = 1) => PressAndLetGo(down => engine.Input.SetKey(key, down), times);

    /// <summary>A pad button pressed in one frame and let go in the next.</summary>
    protected void PressPad(PadButton button, int times = 1) => PressAndLetGo(down => engine.Input.SetPad(button, down), times);

    private void PressAndLetGo(Action<bool> set, int times)
    {
        for (int i = 0; i < times; i++)
        {
            set(true);
            Step();
            set(false);
            Step();
        }
    }

    protected void Click(string path) => UiTestDriver.Click(engine, path);

    protected string? Focus => UiQuery.Focus(engine);

    protected GameObject UiRoot => UIManager.Instance!.GameObject;

    protected List<string> Tips => UIManager.Instance!.tipsList.Select(t => t.tipsText!.text).ToList();

    protected T Screen<T>() where T : class => UiRoot.GetComponentInChildren<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} open");

    protected string Label(string path) => UiRoot.Find(path)!.GetComponent<Text>()!.text;
}
