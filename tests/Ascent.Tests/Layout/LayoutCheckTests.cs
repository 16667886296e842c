using Ascent.Frontend;
using Ascent.Platform;
using Ascent.Platform.Ads;
using Ascent.Platform.UI;
using Ascent.Services;
using Xunit;

namespace Ascent.Tests.Layout;

/// <summary>
/// The layout check: every screen of <see cref="ScreenCatalogue"/>, opened as a player opens it, looked at in a
/// tall phone-sized window, the portrait reference, the common laptop and desktop screens and a large one. It
/// fails on text below the legibility floor of that window, text cut by its box, controls that overlap and
/// controls outside the window, and names every problem it finds.
/// </summary>
public class LayoutCheckTests : EngineTestBase
{
    public static readonly (int Width, int Height)[] Windows = { (540, 960), (1080, 1920), (1366, 768), (1920, 1080), (2560, 1440) };

    /// <summary>
    /// The least height, in window pixels, of text a player must read: 18 once the window is 1080 pixels in its
    /// short side, 14 from 768, and in a smaller window in proportion to its short side (a 540-pixel-wide window
    /// cannot hold the portrait screens at 14).
    /// </summary>
    public static float LegibilityFloor(int width, int height)
    {
        int shortSide = Math.Min(width, height);
        if (shortSide >= 1080) return 18;
        if (shortSide >= 768) return 14;
        return MathF.Floor(14f * shortSide / 768f);
    }

    /// <summary>The links a build may give (the bundled settings give none, and hide their buttons): checked with both games shown.</summary>
    private static readonly string[] LinkSettings =
    {
        Ascent.Core.BuildSettings.EnvironmentName(nameof(Ascent.Core.BuildSettings.privacyPolicyAddress)),
        Ascent.Core.BuildSettings.EnvironmentName(nameof(Ascent.Core.BuildSettings.recommendedGame1Address)),
        Ascent.Core.BuildSettings.EnvironmentName(nameof(Ascent.Core.BuildSettings.recommendedGame2Address)),
    };

    public LayoutCheckTests() : base(TestPaths.ContentDir)
    {
        RewardVideoSdk.FailNextLoads = 0;
        // A new game's opening plays, as it does for a player: the play screen is looked at behind it.
        Ascent.World.GameManager.OpeningBlock = "NewGame";
        foreach (var setting in LinkSettings) Environment.SetEnvironmentVariable(setting, "https://ascent.example.org/page");
        GameBoot.Configure(engine);
    }

    public override void Dispose()
    {
        Ascent.World.GameManager.OpeningBlock = "";
        foreach (var setting in LinkSettings) Environment.SetEnvironmentVariable(setting, null);
        base.Dispose();
    }

    public static TheoryData<string> ScreenNames()
    {
        var data = new TheoryData<string>();
        foreach (var s in ScreenCatalogue.All) data.Add(s.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(ScreenNames))]
    public void Every_screen_reads_well_and_keeps_its_controls_apart_in_every_window(string name)
    {
        var screen = ScreenCatalogue.All.Single(s => s.Name == name);
        engine.LoadSceneNow(screen.Scene);
        Step();
        GlobalData.Instance.showAd = false;
        Open(screen);

        var report = new List<string>();
        foreach (var (w, h) in Windows)
        {
            engine.SetWindowSize(w, h);
            Step(2);
            foreach (var p in UiLayoutCheck.Run(engine, LegibilityFloor(w, h))) report.Add($"{w}x{h} {p}");
        }
        engine.SetScreen(CanvasShape.Reference);
        Assert.True(report.Count == 0, $"{name}:\n" + string.Join("\n", report.Distinct()));
    }

    /// <summary>Plays the screen's steps as the window's --show does: keys and clicks through the input queue.</summary>
    private void Open(ScreenCatalogue.Entry screen)
    {
        var showcase = engine.CreateObject("Showcase").AddComponent<ScreenShowcase>();
        showcase.Play(screen);
        for (int i = 0; i < 6000 && !showcase.Done; i++)
        {
            engine.Input.ApplyQueued();
            Step();
        }
        Assert.True(showcase.Done, $"{screen.Name} did not finish opening");
        if (screen.Shows is string shows)
            Assert.True(UiQuery.Screens(engine).Contains(shows) || engine.Roots.Any(r => r.Name == shows && r.ActiveInHierarchy),
                $"{screen.Name}: {shows} is not up; the screens are {string.Join(", ", UiQuery.Screens(engine))}");
        // The victory writes its own line at error level; anything else is a fault.
        Assert.DoesNotContain(Log.ErrorLines, l => l != Ascent.World.GameManager.VictoryLogLine);
    }
}
