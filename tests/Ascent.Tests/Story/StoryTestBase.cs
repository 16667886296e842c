/*
 * Gives the story tests a running game: the constructor configures the engine, loads the main
 * scene, lets it take one step and then puts the fixture story into the scene's flowchart. The
 * properties look their objects up anew at each use, through the managers' instances, so they rely
 * on that scene being up. The helpers feed input and let time pass.
 */
using Ascent.Platform;
using Ascent.Platform.Story;
using Ascent.Platform.UI;
using Ascent.Screens;
using Ascent.Script;
using Ascent.World;
using Xunit;

namespace Ascent.Tests.Story;

/// <summary>The real play scene with the fixture story (tests/Ascent.Tests/Fixtures/Story) read into its flowchart.</summary>
public abstract class StoryTestBase : EngineTestBase
{
    protected StoryTestBase() : base(TestPaths.ContentDir)
    {
        GameBoot.Configure(engine);
        engine.LoadSceneNow("MainScene");
        Step();
        var story = StoryLoader.LoadFolder(Path.Combine(TestPaths.FixturesDir, "Story"), "Story", DialogManager.Surface);
        Assert.Empty(story.Problems);
        Flowchart.Load(story);
    }

    protected DialogManager Dialogs => DialogManager.Instance;

    protected Flowchart Flowchart => Dialogs.flowchart!;

    protected GameManager Game => GameManager.Instance;

    protected UIManager UI => UIManager.Instance!;

    protected bool MaskShown => UI.GameObject.Find("Mask")!.ActiveSelf;

    protected UISay? Say => UI.GameObject.GetComponentInChildren<UISay>();

    protected UIStoryMenu? Menu => UI.GameObject.GetComponentInChildren<UIStoryMenu>();

    /// <summary>
    /// Key down and key up each get their own step, so the game can see both states and a second
    /// Press counts as a new one.
    /// </summary>
    protected void Press(Key key)
    {
        engine.Input.SetKey(key, true);
        Step();
        engine.Input.SetKey(key, false);
        Step();
    }

    protected void PressPad(PadButton button)
    {
        engine.Input.SetPad(button, true);
        Step();
        engine.Input.SetPad(button, false);
        Step();
    }

    /// <summary>A tap in the middle of the board, over the dialog's catcher.</summary>
    protected void TapScreen() => UiTestDriver.Tap(engine, new System.Numerics.Vector2(540, 1000));

    /// <summary>
    /// Rounded to whole steps at 60 a second: 0.5 gives 30, and less than half a step gives none.
    /// </summary>
    protected void StepSeconds(float seconds) => Step((int)Math.Round(seconds * 60));
}
