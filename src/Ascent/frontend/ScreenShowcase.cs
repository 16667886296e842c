using Ascent.Platform;
using Ascent.Platform.UI;

namespace Ascent.Frontend;

/// <summary>One thing a player does to reach a screen: a key, a click on a widget, a wait, or a call into the game.</summary>
public sealed record ShowcaseStep(ShowcaseStep.Kind Does, Key Key = Key.None, string Path = "", int Frames = 0, Action<Engine>? Call = null)
{
    public enum Kind { Press, Click, TapCell, Wait, Call, AnswerStory }

    public static ShowcaseStep Press(Key key) => new(Kind.Press, Key: key);

    /// <summary>A click on the centre of the widget at a path under the UI root (found when the step runs).</summary>
    public static ShowcaseStep Click(string path) => new(Kind.Click, Path: path);

    /// <summary>A tap on a board cell, where the camera draws it.</summary>
    public static ShowcaseStep TapCell(int x, int y) => new(Kind.TapCell, Frames: x * 100 + y);

    public static ShowcaseStep Wait(int frames) => new(Kind.Wait, Frames: frames);

    public static ShowcaseStep Do(Action<Engine> call) => new(Kind.Call, Call: call);

    /// <summary>The confirm key, every few frames, while a story line or choice is up (a new game's opening: its first choice).</summary>
    public static ShowcaseStep AnswerStory() => new(Kind.AnswerStory);
}

/// <summary>
/// Plays a screen's steps from <see cref="ScreenCatalogue"/> in the running game, a frame at a time and through the
/// input queue a host applies before each frame, so a key or a click reaches the game as the player's would.
/// The window starts it with <c>--show NAME</c> (for screenshots); the layout check steps it headless.
/// </summary>
public sealed class ScreenShowcase : Component
{
    /// <summary>Frames between steps: long enough for a box's spring-open and a panel's slide to settle.</summary>
    public const int SettleFrames = 30;

    private ScreenCatalogue.Entry? _screen;
    private int _step;
    private int _waitUntil;
    private int _frame;
    private int _answered;

    /// <summary>Whether every step has run and the screen has settled.</summary>
    public bool Done { get; private set; }

    public ScreenCatalogue.Entry? Screen => _screen;

    public void Play(ScreenCatalogue.Entry screen)
    {
        _screen = screen;
        _step = 0;
        _frame = 0;
        _waitUntil = SettleFrames;
        Done = false;
    }

    protected internal override void Update()
    {
        if (_screen == null || Done) return;
        _frame++;
        // The window's real pointer rests wherever the desktop left it (the middle of a bare X screen): the tips
        // that follow the mouse over the board would show for no one.
        foreach (var hover in Engine.FindAll<Screens.HoverPreview>()) hover.Enabled = false;
        foreach (var badge in Engine.FindAll<Screens.UIBadgeTip>()) badge.Enabled = false;
        if (_frame < _waitUntil) return;
        if (_step >= _screen.Steps.Count)
        {
            Done = true;
            Log.Info($"showing {_screen.Name}");
            return;
        }
        var step = _screen.Steps[_step];
        var input = Engine.Input;
        switch (step.Does)
        {
            case ShowcaseStep.Kind.Press:
                input.QueueKey(step.Key, true);
                input.QueueKey(step.Key, false);
                break;
            case ShowcaseStep.Kind.Click:
                var widget = UiQuery.Find(Engine, step.Path);
                if (widget == null || !widget.ActiveInHierarchy)
                {
                    Log.Warning($"showcase {_screen.Name}: no widget {step.Path} to click");
                    break;
                }
                Canvas.ForceUpdateCanvases(Engine);
                var at = Canvas.CanvasToPointer(UiTree.CanvasRectOf(widget).Center);
                input.QueuePointer(at, true);
                input.QueuePointer(at, false);
                break;
            case ShowcaseStep.Kind.TapCell:
                var cell = Core.Utils.GridToXY(new Core.GridCoord(step.Frames / 100, step.Frames % 100));
                var tap = Engine.MainCamera.WorldToScreen(cell);
                input.QueuePointer(tap, true);
                input.QueuePointer(tap, false);
                break;
            case ShowcaseStep.Kind.Wait:
                _step++;
                _waitUntil = _frame + step.Frames;
                return;
            case ShowcaseStep.Kind.Call:
                try
                {
                    step.Call?.Invoke(Engine);
                }
                catch (Exception e)
                {
                    Log.Error($"showcase {_screen.Name}: {e.Message}");
                }
                break;
            case ShowcaseStep.Kind.AnswerStory:
                if (_answered < 60 && (Engine.FindAll<Screens.UISay>().Count > 0 || Engine.FindAll<Screens.UIStoryMenu>().Count > 0))
                {
                    _answered++;
                    input.QueueKey(Key.Enter, true);
                    input.QueueKey(Key.Enter, false);
                    _waitUntil = _frame + 10;
                    return;
                }
                break;
        }
        _step++;
        _waitUntil = _frame + SettleFrames;
    }
}
